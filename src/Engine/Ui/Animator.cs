using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Ui;

/// <summary>One named animation: the object's opacity (and optional slide) over a duration, with events on the way.</summary>
public sealed class AnimationState
{
    public string Name = "";

    /// <summary>Length in real seconds (animations run while time is stopped: fades over pause screens).</summary>
    public float Duration = 1f;

    public float AlphaFrom = 1f;
    public float AlphaTo = 1f;

    /// <summary>Canvas units the element slides by over the state, for menu transitions.</summary>
    public System.Numerics.Vector2 Slide;

    public List<AnimationEvent> Events = new();
}

public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the state.</summary>
    public float Time;
    public MethodBinding? Call;
}

/// <summary>Plays named states on its object's image and text opacity. <see cref="DefaultState"/> plays when the object appears.</summary>
public sealed class Animator : Behaviour
{
    public List<AnimationState> States = new();
    public string DefaultState = "";

    private AnimationState? _current;
    private float _elapsed;
    private int _nextEvent;
    private System.Numerics.Vector2 _slideOrigin;

    public string? CurrentState => _current?.Name;
    public bool IsPlaying => _current is not null && _elapsed < _current.Duration;

    /// <summary>Plays a state from its start; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        var found = States.Find(s => s.Name == state);
        if (found is null)
        {
            Log.Warning($"{GameObject.Path}: no animation state '{state}'");
            return;
        }
        _current = found;
        _elapsed = 0;
        _nextEvent = 0;
        var rect = GameObject.GetComponent<UiRect>();
        if (rect is not null) _slideOrigin = rect.Position;
        Apply();
    }

    public override void Start()
    {
        if (DefaultState.Length > 0 && _current is null) Play(DefaultState);
    }

    public override void Update()
    {
        if (_current is null) return;
        _elapsed += Time.UnscaledDeltaTime;
        Apply();
        while (_nextEvent < _current.Events.Count && _current.Events[_nextEvent].Time <= _elapsed)
        {
            var call = _current.Events[_nextEvent++].Call;
            call?.Invoke();
            if (_current is null) return;
        }
    }

    private void Apply()
    {
        if (_current is null) return;
        float t = _current.Duration <= 0 ? 1 : Math.Clamp(_elapsed / _current.Duration, 0, 1);
        float alpha = _current.AlphaFrom + (_current.AlphaTo - _current.AlphaFrom) * t;
        foreach (var c in GameObject.Components)
        {
            if (c is UiImage image) image.Alpha = alpha;
            else if (c is UiText text) text.Alpha = alpha;
        }
        var rect = GameObject.GetComponent<UiRect>();
        if (rect is not null && _current.Slide != default) rect.Position = _slideOrigin + _current.Slide * t;
    }
}

using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Feedback;

/// <summary>A click for every button pressed in the scene, whatever the button does.</summary>
public sealed class UiClickSound : Behaviour
{
    public AudioSource? Source;
    public string Clip = "click";

    private Action<UiButton>? _listener;

    public override void Start()
    {
        _listener = _ => Source?.PlayOneShot(Clip);
        Runtime.Ui.ButtonClicked += _listener;
    }

    public override void OnDestroy()
    {
        if (_listener is not null) Runtime.Ui.ButtonClicked -= _listener;
    }
}

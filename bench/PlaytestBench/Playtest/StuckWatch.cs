using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game;
using Cloudhook.Game.Swing;

namespace Cloudhook.Playtest;

/// <summary>
/// Watches, frame by frame, whether the figure is touching a building or resting on a cloud, and keeps the longest
/// unbroken stretch of it. Short breaks (a bounce off a wall, a twitch on a cloud) do not end a stretch: a figure
/// that keeps falling back against the same wall is still trapped.
/// </summary>
public sealed class StuckWatch
{
    /// <summary>A stretch ends once the figure has been free this long, in seconds.</summary>
    public const double FreeGap = 0.3;

    /// <summary>Below this torso speed a figure on a cloud counts as resting, in world units per second.</summary>
    public const float RestingSpeed = 1.5f;

    private readonly List<Collider> _touching = new();
    private double _stretchStart = -1, _lastStuck = -1;

    public double Longest { get; private set; }
    public string LongestWhat { get; private set; } = "";
    public double LongestAt { get; private set; }
    private string _what = "";

    public void AfterFrame(Runtime runtime, SwingScript c)
    {
        if (runtime.Clock.TimeScale == 0 || c.torso is not { IsAlive: true } torso) return;
        double now = runtime.Clock.RealTime;
        float speed = torso.GetComponent<Body>()?.Velocity.Length() ?? 0f;
        _touching.Clear();
        foreach (var body in runtime.Physics.Bodies)
            if (body.IsAlive && body.GameObject.Tag == TagNames.Player && body.IsDynamic) body.GetTouching(_touching);
        string? what = null;
        foreach (var collider in _touching)
        {
            var root = collider.GameObject;
            if (root.Tag != TagNames.Grab) continue;
            if (root.Name == "Building1") { what = "building"; break; }
            if (root.Name is "Cloud" or "FirstCloud" && speed < RestingSpeed) what = "cloud";
            else if (root.Name == "HotAir" && speed < RestingSpeed) what ??= "balloon";
        }
        if (what is not null)
        {
            if (_stretchStart < 0 || now - _lastStuck > FreeGap) { _stretchStart = now; _what = what; }
            _lastStuck = now;
            double length = now - _stretchStart;
            if (length > Longest) { Longest = length; LongestWhat = _what; LongestAt = _stretchStart; }
        }
    }
}

using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Game;
using Cloudhook.Game.Swing;

namespace Cloudhook.Playtest;

/// <summary>
/// Plays the endless run the way a person does, through screen taps only: it sees an anchor, decides, and its tap
/// lands a human reaction later (150 to 300 ms), on the anchor as it showed on screen a tenth of a second before (the
/// eye follows what it goes for; the finger commits a moment before it lands) and up to 40 pixels off. It lets go on the upswing once the rope leans forward by its own, varying,
/// amount. Seeded, so a seed replays a run.
/// </summary>
public sealed class HumanTapper : ITouchDriver
{
    public const float MinReaction = 0.15f, MaxReaction = 0.30f, MaxAimOffPixels = 40f;

    private const int MinHoldFrames = 5, MaxHoldFrames = 8;

    private readonly GameRandom _random;
    private SwingScript? _controller;

    private enum Intent { None, Jump, Grab, Release }

    private Intent _pending = Intent.None;
    private double _tapAt;
    private Vector2 _aim;
    private Vector2 _aimOff;
    private GameObject? _target;

    /// <summary>Where the target showed on screen over the last 0.1 s (six frames at 60 per second).</summary>
    private readonly Vector2[] _seen = new Vector2[6];
    private int _seenCount;
    private int _holdLeft;
    private Intent _holding;
    private double _releasedAt = double.NegativeInfinity;
    private double _grabbedAt;
    private double _pressedAt;
    private float _lean;
    private float _flight;
    private Vector2 _openSky = new(1152, 540);

    public HumanTapper(long seed)
    {
        _random = new GameRandom(seed * 7919 + 17);
        NewSwingHabits();
    }

    /// <summary>
    /// A beginner's first swing: let go this many seconds after the first rope caught, whatever the swing does
    /// (null: let go on the upswing like every other swing).
    /// </summary>
    public double? FirstLetGoAfter { get; init; }

    /// <summary>
    /// A beginner: every rope is let go exactly this many seconds after it caught, whatever the swing does; the tap is
    /// counted out, not reacted to, so it lands on the second (null: let go on the upswing, as a practised player does).
    /// </summary>
    public double? LetGoAfter { get; init; }

    /// <summary>Taps aimed at an anchor seen on screen, and how many of them caught.</summary>
    public int AimedTaps { get; private set; }
    public int Caught { get; private set; }

    /// <summary>Whether the last rope was let go while the figure rose (null: none let go yet).</summary>
    public bool? LetGoRising { get; private set; }

    /// <summary>Since the last let-go: taps that missed, and whether a look for an anchor found none in reach.</summary>
    public int MissedSinceLetGo { get; private set; }
    public bool FoundNoneSinceLetGo { get; private set; }

    /// <summary>Since the last let-go, a look for an anchor found none in view while one that would do lay outside it.</summary>
    public bool AnchorOutOfViewSinceLetGo { get; private set; }

    public Vector2? Next(Runtime runtime)
    {
        if (_controller is not { IsAlive: true }) _controller = runtime.FindFirst<SwingScript>();
        var c = _controller;
        if (_holdLeft > 0)
        {
            _holdLeft--;
            if (_holdLeft == 0)
            {
                if (_holding == Intent.Grab && c is { IsInSwing: true })
                {
                    Caught++;
                    _grabbedAt = runtime.Clock.RealTime;
                    NewSwingHabits();
                    if (LetGoAfter is { } count) CountOut(_pressedAt + count);
                }
                if (_holding == Intent.Grab && c is { IsInSwing: false }) MissedSinceLetGo++;
                if (_holding == Intent.Release)
                {
                    _releasedAt = runtime.Clock.RealTime;
                    LetGoRising = c?.torso?.GetComponent<Body>() is { } b && b.Velocity.Y > 0;
                    MissedSinceLetGo = 0;
                    FoundNoneSinceLetGo = false;
                    AnchorOutOfViewSinceLetGo = false;
                }
                _holding = Intent.None;
                return null;
            }
            return _aim;
        }
        if (c is null || runtime.Clock.TimeScale == 0 || c.torso is not { IsAlive: true } torso) return null;
        var body = torso.GetComponent<Body>();
        var camera = runtime.MainCamera;
        if (body is null || camera is null) return null;
        _openSky = new Vector2(runtime.Screen.Width * 0.6f, runtime.Screen.Height * 0.5f);
        double now = runtime.Clock.RealTime;

        if (_pending != Intent.None)
        {
            if (_target is { IsAlive: true } followed && followed.GetComponent<Collider>() is { } shape)
                _seen[_seenCount++ % _seen.Length] = camera.WorldToScreen(AimPoint(followed, shape), runtime.Screen);
            if (now < _tapAt) return null;
            var intent = _pending;
            _pending = Intent.None;
            // The world may have changed while the finger travelled; a person taps all the same.
            if (intent == Intent.Grab) AimedTaps++;
            // The finger commits a moment before it lands, so it goes where the anchor was then.
            if (_target is not null && _seenCount > 0)
                _aim = _seen[(_seenCount >= _seen.Length ? _seenCount : 0) % _seen.Length] + _aimOff;
            _holding = intent;
            _pressedAt = now;
            _holdLeft = _random.Range(MinHoldFrames, MaxHoldFrames);
            return _aim;
        }

        Vector2 t = torso.Transform.Position2;
        Vector2 v = body.Velocity;
        if (!body.IsDynamic)
        {
            // Told to tap to jump: they tap the first cloud they see, or the middle of the screen.
            var first = ChooseAnchor(runtime, camera, c, t, v, desperate: true);
            Decide(Intent.Jump, first, now);
            return null;
        }

        if (c.IsInSwing)
        {
            Vector2 anchor = c.currentswing is { IsAlive: true } rope ? rope.Transform.Position2 : c.TouchedPos;
            float ropeLength = Vector2.Distance(t, anchor);
            double held = now - _grabbedAt;
            bool upswing = v.X > 0f && v.Y > 0f && t.X - anchor.X > ropeLength * _lean;
            bool stalled = held > 1.2 && v.Length() < 2f;
            bool tired = held > 4.5;
            if (LetGoAfter is not null) return null;
            if (Caught == 1 && FirstLetGoAfter is { } after)
            {
                if (held >= after) Decide(Intent.Release, null, now);
                return null;
            }
            if (upswing || stalled || tired) Decide(Intent.Release, null, now);
            return null;
        }

        // Falling low, or lying still somewhere: any anchor ahead will do.
        bool low = t.Y < 12f || v.Y < -14f || v.LengthSquared() < 1f;
        if (now - _releasedAt < _flight && !low) return null;
        var target = ChooseAnchor(runtime, camera, c, t, v, desperate: low, out bool outOfView);
        if (target is not null) Decide(Intent.Grab, target, now);
        else
        {
            FoundNoneSinceLetGo = true;
            AnchorOutOfViewSinceLetGo |= outOfView;
        }
        return null;
    }

    /// <summary>Commits to a tap a reaction from now: on <paramref name="target"/>, or on open sky when none.</summary>
    private void Decide(Intent intent, GameObject? target, double now)
    {
        _pending = intent;
        _target = target;
        _seenCount = 0;
        _tapAt = now + _random.Range(MinReaction, MaxReaction);
        float angle = _random.Range(0f, MathF.Tau);
        float off = MaxAimOffPixels * MathF.Sqrt(_random.Value);
        _aimOff = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * off;
        _aim = _openSky + _aimOff;
    }

    /// <summary>A let-go counted from the catch: it lands at <paramref name="at"/>, wherever the figure is then.</summary>
    private void CountOut(double at)
    {
        _pending = Intent.Release;
        _target = null;
        _seenCount = 0;
        _tapAt = at;
        _aim = _openSky;
    }

    /// <summary>Each swing is let go at a slightly different lean and followed by a slightly different flight.</summary>
    private void NewSwingHabits()
    {
        _lean = _random.Range(0.2f, 0.6f);
        _flight = _random.Range(0.2f, 0.6f);
    }


    /// <summary>The anchor a person would go for: one they can see, ahead and above, near a comfortable reach.</summary>
    private static GameObject? ChooseAnchor(Runtime runtime, Engine.Input.Camera camera, SwingScript c, Vector2 torso,
        Vector2 velocity, bool desperate) => ChooseAnchor(runtime, camera, c, torso, velocity, desperate, out _);

    /// <param name="outOfView">Set when an anchor that would have done lay outside the view.</param>
    private static GameObject? ChooseAnchor(Runtime runtime, Engine.Input.Camera camera, SwingScript c, Vector2 torso,
        Vector2 velocity, bool desperate, out bool outOfView)
    {
        outOfView = false;
        var screen = runtime.Screen;
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var obj in runtime.Objects)
        {
            if (obj.Tag != TagNames.Grab || !obj.ActiveInHierarchy || obj.IsDestroying) continue;
            if (obj.GetComponent<Collider>() is not { } collider) continue;
            Vector2 point = AimPoint(obj, collider);
            Vector2 d = point - torso;
            Vector2 s = camera.WorldToScreen(point, screen);
            bool wouldDo = (d.X > 2f && d.X < 24f && d.Y > 2f) || (desperate && d.X > -2f && d.Y > -1f);
            if (s.X < 20 || s.Y < 20 || s.X > screen.Width - 20 || s.Y > screen.Height - 20) { outOfView |= wouldDo; continue; }
            if (s.X < 20 || s.Y < 20 || s.X > screen.Width - 20 || s.Y > screen.Height - 20) continue;
            // The pause button sits in that corner; nobody aims a swing there.
            if (s.X < screen.Width / c.xwidth && s.Y > screen.Height / c.yheight) continue;
            bool fits = d.X > 2f && d.X < 24f && d.Y > 2f;
            if (!fits && !(desperate && d.X > -2f && d.Y > -1f)) continue;
            float score = Vector2.DistanceSquared(d, new Vector2(9f, 9f)) + (fits ? 0f : 500f);
            if (score < bestScore)
            {
                bestScore = score;
                best = obj;
            }
        }
        return best;
    }

    /// <summary>Where the eye goes on an anchor: the middle of a cloud or balloon, the upper part of a building.</summary>
    public static Vector2 AimPoint(GameObject obj, Collider collider)
    {
        Vector2 scale = obj.Transform.LossyScale;
        Vector2 centre = obj.Transform.Position2 + collider.Offset * scale;
        if (collider is BoxCollider { Size.Y: > 6f } tall) return centre + new Vector2(0, tall.Size.Y * scale.Y / 2 - 2.5f);
        return centre;
    }
}

using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Levels;

/// <summary>
/// A level played as a person plays it, through screen taps only and from what the screen showed a tenth of a second
/// ago: the figure, the rope and the anchors in view. Each tap is decided on that picture and lands a reaction later,
/// off the point meant by the model's aim error; an anchor is aimed at where it showed on screen, so a moving camera
/// or a moving anchor costs what it costs a person. Seeded: a seed replays an attempt.
/// </summary>
public sealed class ScreenPlayer : ITouchDriver
{
    private const int LagFrames = 6;
    private const float Margin = 20f;

    private readonly PlayerModel _model;
    private readonly GameRandom _random;
    private readonly TapFinger _finger = new();
    private readonly Seen[] _seen = new Seen[LagFrames + 1];
    private int _frame;
    private lvlSwingScript? _controller;

    private enum Intent { None, Start, Grab, LetGo }

    private Intent _pending;
    private double _tapAt;
    private GameObject? _target;
    private Vector2 _aimOff;
    private double _caughtAt = double.NaN, _releasedAt = double.NegativeInfinity;
    private float _lean;
    private double _quietUntil;
    private double _hold, _flight;

    /// <summary>What one frame of the screen showed: the figure's state and every anchor in view, in screen pixels.</summary>
    private sealed class Seen
    {
        public bool Valid, Moving, InSwing;
        public Vector2 Torso, Velocity, RopeEnd;
        public readonly List<(GameObject Anchor, Vector2 World, Vector2 Screen)> Anchors = new();
    }

    public ScreenPlayer(PlayerModel model, long seed)
    {
        _model = model;
        _random = new GameRandom(seed * 7919 + (model.LetGo == LetGo.Upswing ? 17 : 29));
        for (int i = 0; i < _seen.Length; i++) _seen[i] = new Seen();
    }

    public int Taps { get; private set; }

    public Vector2? Next(Runtime runtime)
    {
        var now = _seen[_frame % _seen.Length];
        Look(runtime, now);
        _frame++;
        if (_finger.Busy(out var held)) return held;
        if (_controller is not { IsAlive: true })
        {
            _controller = runtime.FindFirst<lvlSwingScript>();
            _pending = Intent.None;
            _caughtAt = double.NaN;
            for (int i = 0; i < _seen.Length; i++) _seen[i].Valid = false;
        }
        var c = _controller;
        if (c is null || c.gameover) return null;
        double t = runtime.Clock.RealTime;
        if (runtime.Clock.TimeScale == 0)
        {
            // A prompt stops time and waits for a touch: read, then tapped.
            if (!c.PromptWaiting) return null;
            if (_pending == Intent.None) Decide(Intent.Start, null, t);
            return t >= _tapAt ? Land(runtime, t) : null;
        }
        if (_pending != Intent.None) return t >= _tapAt ? Land(runtime, t) : null;
        // A tap's effect shows on screen only a moment later; nobody taps again before they have seen it.
        if (t < _quietUntil) return null;

        var seen = _seen[(_frame - 1 - LagFrames + _seen.Length * 4) % _seen.Length];
        if (!seen.Valid || _frame <= LagFrames) return null;
        if (!seen.Moving)
        {
            Decide(Intent.Start, null, t);
            return null;
        }
        if (seen.InSwing)
        {
            if (double.IsNaN(_caughtAt)) { _caughtAt = t; NewHabits(); }
            double heldFor = t - _caughtAt;
            Vector2 d = seen.Torso - seen.RopeEnd;
            float rope = d.Length();
            bool letGo = _model.LetGo == LetGo.Random
                ? heldFor >= _hold
                : (seen.Velocity.X > 0 && seen.Velocity.Y > 0 && d.X > rope * _lean) || (heldFor > 1.2 && seen.Velocity.Length() < 2f) || heldFor > 4.5;
            if (letGo) Decide(Intent.LetGo, null, t);
            return null;
        }
        if (!double.IsNaN(_caughtAt)) { _caughtAt = double.NaN; _releasedAt = t; }
        bool low = seen.Torso.Y < 12f || seen.Velocity.Y < -14f;
        bool resting = seen.Velocity.LengthSquared() < 1f;
        if (t - _releasedAt < _flight && !low && !resting) return null;
        if (Choose(seen, low || resting) is { } target) Decide(Intent.Grab, target, t);
        return null;
    }

    /// <summary>Records what the screen shows this frame.</summary>
    private void Look(Runtime runtime, Seen s)
    {
        s.Valid = false;
        s.Anchors.Clear();
        var c = _controller;
        if (c is null || c.torso is not { IsAlive: true } torso || torso.GetComponent<Body>() is not { } body || runtime.MainCamera is not { } camera) return;
        s.Valid = true;
        s.Moving = body.IsDynamic;
        s.Torso = torso.Transform.Position2;
        s.Velocity = body.Velocity;
        s.InSwing = c.IsInSwing;
        s.RopeEnd = c.currentswing is { IsAlive: true } rope ? rope.Transform.Position2 : c.TouchedPos;
        var screen = runtime.Screen;
        foreach (var obj in runtime.Objects)
        {
            if (obj.Tag != TagNames.Grab || !obj.ActiveInHierarchy || obj.IsDestroying || obj.GetComponent<Collider>() is not { } collider) continue;
            Vector2 world = AimPoint(obj, collider);
            Vector2 p = camera.WorldToScreen(world, screen);
            if (p.X < Margin || p.Y < Margin || p.X > screen.Width - Margin || p.Y > screen.Height - Margin) continue;
            if (p.X < screen.Width / c.xwidth && p.Y > screen.Height / c.yheight) continue;
            s.Anchors.Add((obj, world, p));
        }
    }

    /// <summary>The anchor a person reaches for: one in view, ahead and above, nearest a comfortable reach.</summary>
    private static GameObject? Choose(Seen seen, bool hurry)
    {
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var (anchor, world, _) in seen.Anchors)
        {
            Vector2 d = world - seen.Torso;
            bool fits = d.X > 2f && d.X < 24f && d.Y > 2f && d.Length() > 5f;
            if (!fits && !(hurry && d.X > -1f && d.Y > -2f && d.Length() > 3f)) continue;
            float score = Vector2.DistanceSquared(d, new Vector2(9f, 9f)) + (fits ? 0f : 500f);
            if (score < bestScore) { bestScore = score; best = anchor; }
        }
        return best;
    }

    private void Decide(Intent intent, GameObject? target, double now)
    {
        _pending = intent;
        _target = target;
        _tapAt = now + _model.MinReaction + _random.Value * (_model.MaxReaction - _model.MinReaction);
        // A tap's miss is a round spread about the point meant; its mean distance is the model's aim.
        float sigma = _model.AimPixels / MathF.Sqrt(MathF.PI / 2f);
        _aimOff = new Vector2(Gauss(), Gauss()) * sigma;
    }

    private float Gauss()
    {
        float u = MathF.Max(1e-6f, _random.Value), v = _random.Value;
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(MathF.Tau * v);
    }

    private Vector2? Land(Runtime runtime, double now)
    {
        var screen = runtime.Screen;
        float scale = screen.Height / 1080f;
        Vector2 at = new(screen.Width * 0.6f, screen.Height * 0.5f);
        if (_pending == Intent.Grab)
        {
            // Where the target showed on screen a moment ago; gone from view, the finger goes there all the same.
            var seen = _seen[(_frame - 1 - LagFrames + _seen.Length * 4) % _seen.Length];
            bool found = false;
            foreach (var (anchor, _, p) in seen.Anchors)
                if (anchor == _target) { at = p; found = true; break; }
            if (!found) foreach (var (anchor, _, p) in _seen[(_frame - 1 + _seen.Length) % _seen.Length].Anchors)
                if (anchor == _target) { at = p; break; }
        }
        if (_pending == Intent.LetGo) _releasedAt = now;
        at += _aimOff * scale;
        at = Vector2.Clamp(at, Vector2.Zero, new Vector2(screen.Width - 1, screen.Height - 1));
        _pending = Intent.None;
        _quietUntil = now + PlayerModel.SeesLate + 0.05;
        Taps++;
        return _finger.Tap(at);
    }

    /// <summary>Every rope is held a little differently.</summary>
    private void NewHabits()
    {
        _lean = _random.Range(0.1f, 0.45f);
        _flight = _model.MinFlight + _random.Value * (_model.MaxFlight - _model.MinFlight);
        _hold = _model.MinHold + _random.Value * (_model.MaxHold - _model.MinHold);
    }

    /// <summary>Where the eye goes on an anchor: the middle of a cloud or balloon, the upper part of a building.</summary>
    private static Vector2 AimPoint(GameObject obj, Collider collider)
    {
        Vector2 scale = obj.Transform.LossyScale;
        Vector2 centre = obj.Transform.Position2 + collider.Offset * scale;
        if (collider is BoxCollider { Size.Y: > 6f } tall) return centre + new Vector2(0, tall.Size.Y * scale.Y / 2 - 2.5f);
        return centre;
    }
}

using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game;

/// <summary>
/// A bot that plays the endless run with a player's means only: it looks at the screen (object positions) and taps
/// screen points. It grabs the next anchor ahead and above when one is in reach, and lets go on the upswing. When the
/// figure comes to rest on an anchor it climbs off by a rope to something ahead and above, and on the screens that
/// stop a run it presses what plays on (watch, resume, restart). Used for demos, soak runs, benchmarks and tests.
/// </summary>
public sealed class Autoplayer : ITouchDriver
{
    /// <summary>Where, relative to the torso, an anchor is best grabbed from (world units).</summary>
    private static readonly Vector2 IdealGrab = new(9f, 9f);

    private const float MaxReach = 40f, MinRope = 6f;

    /// <summary>Lowest height a swing's arc should reach, in world units above the ground's mean.</summary>
    private const float SafeArcBottom = 5f;

    private readonly TapFinger _finger = new();
    private double _swingStarted;
    private double _releasedAt = double.NegativeInfinity;

    /// <summary>Seconds of free flight after a release before the next grab, and the height below which it grabs at once.</summary>
    private const double FlightSeconds = 0.35;
    private const float LowY = 14f;

    /// <summary>How close ahead an anchor should be before the bot grabs it, when it is not in a hurry.</summary>
    private const float NearAhead = 14f;

    /// <summary>How far forward the rope leans (as a share of its length) before the bot lets go: later is steeper.</summary>
    private const float ReleaseLean = 0.7f;
    private ISwingRig? _controller;
    private long _scene = -1;

    /// <summary>
    /// The figure counts as stuck when it lies on an anchor and its torso stays within this radius (world
    /// units) for this long (scaled seconds): on a roof or a cloud, roping the very anchor it lies on. Hanging still
    /// below an anchor is left to the swing's own time limit.
    /// </summary>
    private const float StillRadius = 2f;
    private const double StillSeconds = 3;

    private Vector2 _stillAt;
    private double _stillSince;
    private readonly PlayAgainButtons _playAgain = new();

    public int Taps { get; private set; }

    public Vector2? Next(Runtime runtime)
    {
        if (_finger.Busy(out var touch)) return touch;
        if (_playAgain.Next(runtime) is { } button) return Tap(button);
        // Once per scene (a menu has no controller to find, and looking every frame is a search of every object).
        if (runtime.SceneLoads != _scene || _controller?.Controller is { IsAlive: false })
        {
            _scene = runtime.SceneLoads;
            _controller = runtime.FindFirst<SwingScript>() as ISwingRig ?? runtime.FindFirst<lvlSwingScript>();
        }
        var c = _controller;
        if (c is null || runtime.Clock.TimeScale == 0 || c.torso is not { IsAlive: true } torso) return null;
        var body = torso.GetComponent<Body>();
        var camera = runtime.MainCamera;
        if (body is null || camera is null) return null;

        Vector2 t = torso.Transform.Position2;
        double now = runtime.Clock.FixedTime;
        if (!body.IsDynamic)
        {
            BeginStill(t, now);
            return Tap(FreeTapPoint(runtime.Screen));
        }

        Vector2 v = body.Velocity;
        bool stuck = IsStill(t, now) && LiesOnAnchor(runtime, t);
        if (c.IsInSwing)
        {
            double held = runtime.Clock.FixedTime - _swingStarted;
            Vector2 anchor = c.currentswing is { IsAlive: true } rope ? rope.Transform.Position2 : c.TouchedPos;
            // Let go on the upswing once the rope leans forward, so the figure leaves rising at a good angle.
            float ropeLength = Vector2.Distance(t, anchor);
            bool upswing = v.X > 2f && v.Y > 0.5f && t.X - anchor.X > ropeLength * ReleaseLean;
            // A swing that runs out of speed ahead of the anchor is at its apex: go now or fall back.
            bool apex = t.X > anchor.X && v.X > 0f && v.Y > -1f && v.Length() < 6f && held > 0.4;
            bool tooHigh = t.Y > anchor.Y + 0.5f && held > 0.3;
            bool tooLong = held > 3.5;
            if (!(upswing || apex || tooHigh || tooLong)) return null;
            _releasedAt = runtime.Clock.FixedTime;
            return Tap(FreeTapPoint(runtime.Screen));
        }

        // Let a release carry the figure a moment before looking for the next hold, unless it is getting low.
        if (runtime.Clock.FixedTime - _releasedAt < FlightSeconds && t.Y > LowY) return null;
        var target = ChooseAnchor(runtime, camera, c, t, v, stuck);
        if (target is not { } screen) return null;
        _swingStarted = runtime.Clock.FixedTime;
        // A rope to climb off by gets its own time to carry the figure away before it counts as stuck again.
        if (stuck) BeginStill(t, now);
        return Tap(screen);
    }

    private void BeginStill(Vector2 torso, double now)
    {
        _stillAt = torso;
        _stillSince = now;
    }

    private bool IsStill(Vector2 torso, double now)
    {
        if (Vector2.DistanceSquared(torso, _stillAt) > StillRadius * StillRadius) BeginStill(torso, now);
        return now - _stillSince > StillSeconds;
    }

    private Vector2 Tap(Vector2 screen)
    {
        Taps++;
        return _finger.Tap(screen);
    }

    /// <summary>
    /// The screen point of the best anchor in view: ahead, above, and nearest the ideal spot. A stuck figure takes
    /// only anchors above it and never the one it lies on, which would hold it where it is.
    /// </summary>
    /// <remarks>
    /// A patient chooser (the bot) waits for an anchor to come near while the figure is high and safe; a player who
    /// pressed the hook key wants a rope now, so the best of what is in reach is taken at once.
    /// </remarks>
    private static Vector2? ChooseAnchor(Runtime runtime, Engine.Input.Camera camera, ISwingRig c, Vector2 torso, Vector2 velocity,
        bool stuck, bool patient = true)
    {
        bool falling = velocity.Y < 0;
        bool low = torso.Y < LowY || velocity.Y < -10f;
        var screenSize = runtime.Screen;
        Vector2? best = null;
        float bestScore = float.MaxValue;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!IsAnchor(obj)) continue;
            var collider = obj.GetComponent<Collider>();
            if (collider is null) continue;
            // A tall wall swings the figure into itself unless it is grabbed from above its roof.
            if (collider is BoxCollider { Size.Y: > 6f } wall && torso.Y < obj.Transform.Position.Y + wall.Offset.Y + wall.Size.Y / 2 + 1f) continue;
            if (stuck && LiesOn(obj, collider, torso)) continue;
            Vector2 point = GrabPoint(obj, collider, torso);
            Vector2 d = point - torso;
            // Too close makes a rope too short to swing; too far makes one so long it sweeps the ground.
            // Resting on top of an anchor: anything ahead will do, even level with the figure.
            bool resting = velocity.LengthSquared() < 1f;
            float minRise = resting && !stuck ? -3f : 0.5f;
            if (d.X < 3f || d.Y < minRise || d.Length() < MinRope || d.Length() > MaxReach) continue;
            // Wait for the anchor to come near (a short rope swings high), unless the ground is getting close.
            if (patient && !low && !resting && (d.X > NearAhead || (!falling && d.X > 6f))) continue;
            // The rope bites at two thirds of the reach; the lowest point of the swing must clear the ground.
            float arcBottom = point.Y - d.Length() / SwingRules.RopeShortening;
            Vector2 screen = camera.WorldToScreen(point, screenSize);
            if (screen.X < 8 || screen.Y < 8 || screen.X > screenSize.Width - 8 || screen.Y > screenSize.Height - 8) continue;
            if (screen.X < screenSize.Width / c.xwidth && screen.Y > screenSize.Height / c.yheight) continue;
            float score = Vector2.DistanceSquared(d, IdealGrab) + (arcBottom < SafeArcBottom ? 1000f + (SafeArcBottom - arcBottom) * 100f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = screen;
            }
        }
        return best;
    }

    /// <summary>
    /// The screen point of the anchor the bot's rule picks as the best in reach ahead of the figure right now, or
    /// null when none is (for a hook key that stands for a tap).
    /// </summary>
    public static Vector2? BestAnchorInReach(Runtime runtime, ISwingRig rig)
    {
        if (rig.torso is not { IsAlive: true } torso || torso.GetComponent<Body>() is not { } body || runtime.MainCamera is not { } camera)
            return null;
        return ChooseAnchor(runtime, camera, rig, torso.Transform.Position2, body.Velocity, stuck: false, patient: false);
    }

    /// <summary>Where a tap that only jumps or lets go lands: the middle right of the screen, clear of the pause corner.</summary>
    public static Vector2 FreeTapPoint(Engine.Input.Screen screen) => new(screen.Width * 0.6f, screen.Height * 0.5f);

    private static bool LiesOnAnchor(Runtime runtime, Vector2 torso)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!IsAnchor(obj) || obj.GetComponent<Collider>() is not { } collider) continue;
            if (LiesOn(obj, collider, torso)) return true;
        }
        return false;
    }

    private static bool IsAnchor(GameObject obj) => obj.Tag == TagNames.Grab && obj.ActiveInHierarchy && !obj.IsDestroying;

    /// <summary>How far (world units) above an anchor's top, or out past its side, the torso may be and still lie on it.</summary>
    private const float RestingGap = 2.5f;

    /// <summary>
    /// Whether the torso lies on this anchor: over it and in its upper half or just above. A torso hanging beside or
    /// under an anchor is held by a rope, not lying on it.
    /// </summary>
    private static bool LiesOn(GameObject obj, Collider collider, Vector2 torso)
    {
        Vector2 origin = obj.Transform.Position2;
        switch (collider)
        {
            case BoxCollider box:
            {
                Vector2 centre = origin + box.Offset;
                return Math.Abs(torso.X - centre.X) < box.Size.X / 2 + RestingGap
                       && torso.Y >= centre.Y && torso.Y < centre.Y + box.Size.Y / 2 + RestingGap;
            }
            case CircleCollider circle:
            {
                Vector2 centre = origin + circle.Offset;
                return torso.Y >= centre.Y && Vector2.Distance(torso, centre) < circle.Radius + RestingGap;
            }
            default:
                return torso.Y >= origin.Y && Vector2.Distance(torso, origin) < RestingGap;
        }
    }

    private static Vector2 GrabPoint(GameObject obj, Collider collider, Vector2 torso)
    {
        Vector2 origin = obj.Transform.Position2;
        switch (collider)
        {
            case BoxCollider box:
            {
                Vector2 centre = origin + box.Offset;
                float top = centre.Y + box.Size.Y / 2 - 0.6f;
                float y = Math.Min(top, Math.Max(centre.Y, torso.Y + IdealGrab.Y));
                float x = Math.Clamp(torso.X + IdealGrab.X, centre.X - box.Size.X / 2 + 0.4f, centre.X + box.Size.X / 2 - 0.4f);
                return new Vector2(x, y);
            }
            case CircleCollider circle:
                return origin + circle.Offset;
            default:
                return origin;
        }
    }
}

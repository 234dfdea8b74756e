using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game;

/// <summary>
/// A bot that plays the endless run with a player's means only: it looks at the screen (object positions) and taps
/// screen points. It grabs the next anchor ahead and above when one is in reach, and lets go on the upswing. Used for
/// demos, soak runs, benchmarks and tests.
/// </summary>
public sealed class Autoplayer : ITouchDriver
{
    /// <summary>Frames a tap is held, and the least number of frames between taps.</summary>
    private const int HoldFrames = 2, GapFrames = 3;

    /// <summary>Where, relative to the torso, an anchor is best grabbed from (world units).</summary>
    private static readonly Vector2 IdealGrab = new(9f, 9f);

    private const float MaxReach = 17f;

    private int _holdLeft;
    private int _gap;
    private Vector2 _touch;
    private double _swingStarted;
    private SwingScript? _controller;

    public int Taps { get; private set; }

    public Vector2? Next(Runtime runtime)
    {
        if (_holdLeft > 0)
        {
            _holdLeft--;
            return _touch;
        }
        if (_gap > 0)
        {
            _gap--;
            return null;
        }
        if (_controller is not { IsAlive: true }) _controller = runtime.FindFirst<SwingScript>();
        var c = _controller;
        if (c is null || runtime.Clock.TimeScale == 0 || c.torso is not { IsAlive: true } torso) return null;
        var body = torso.GetComponent<Body>();
        var camera = runtime.MainCamera;
        if (body is null || camera is null) return null;

        if (!body.IsDynamic)
            return Tap(new Vector2(runtime.Screen.Width * 0.6f, runtime.Screen.Height * 0.5f));

        Vector2 t = torso.Transform.Position2;
        Vector2 v = body.Velocity;
        if (c.IsInSwing)
        {
            double held = runtime.Clock.FixedTime - _swingStarted;
            Vector2 anchor = c.currentswing is { IsAlive: true } rope ? rope.Transform.Position2 : c.TouchedPos;
            bool upswing = v.X > 3f && v.Y > 1.5f && t.X > anchor.X - 1f;
            bool tooHigh = t.Y > anchor.Y - 1.5f;
            bool tooLong = held > 3.5;
            if (upswing || tooHigh || tooLong) return Tap(new Vector2(runtime.Screen.Width * 0.6f, runtime.Screen.Height * 0.5f));
            return null;
        }

        var target = ChooseAnchor(runtime, t, v);
        if (target is not { } point) return null;
        Vector2 screen = camera.WorldToScreen(point, runtime.Screen);
        if (screen.X < 0 || screen.Y < 0 || screen.X > runtime.Screen.Width || screen.Y > runtime.Screen.Height) return null;
        if (screen.X < runtime.Screen.Width / c.xwidth && screen.Y > runtime.Screen.Height / c.yheight) return null;
        _swingStarted = runtime.Clock.FixedTime;
        return Tap(screen);
    }

    private Vector2 Tap(Vector2 screen)
    {
        _touch = screen;
        _holdLeft = HoldFrames - 1;
        _gap = GapFrames;
        Taps++;
        return screen;
    }

    /// <summary>The grab point of the best anchor in reach: ahead, above, and nearest the ideal spot.</summary>
    private static Vector2? ChooseAnchor(Runtime runtime, Vector2 torso, Vector2 velocity)
    {
        bool falling = velocity.Y < 0;
        bool low = torso.Y < 12f;
        Vector2? best = null;
        float bestScore = float.MaxValue;
        foreach (var obj in runtime.Objects)
        {
            if (obj.Tag != SwingRules.GrabTag || !obj.ActiveInHierarchy || obj.IsDestroying) continue;
            var collider = obj.GetComponent<Collider>();
            if (collider is null) continue;
            Vector2 point = GrabPoint(obj, collider, torso);
            Vector2 d = point - torso;
            if (d.X < 2f || d.Y < 2.5f || d.Length() > MaxReach) continue;
            // Grab on the way down, or at once when the ground is getting close.
            if (!falling && !low && d.X > 6f) continue;
            float score = Vector2.DistanceSquared(d, IdealGrab);
            if (score < bestScore)
            {
                bestScore = score;
                best = point;
            }
        }
        return best;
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

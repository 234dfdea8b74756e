using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// The swing before it is committed to. With a mouse resting over the sky, the anchor a click there would catch is
/// ringed and the arc the figure would swing on from that rope is drawn, its lowest point marked, and in red where
/// it would meet the ground; without a pointer (keys, a pad) the same is shown for the anchor the hook key would
/// pick. Only while the figure flies: a click while hanging lets go, one before the first jump jumps, and a crashed
/// figure shoots no more. It reads the run and never writes it: what a click does is the rope's own business.
/// </summary>
public sealed class SwingPreview : Behaviour
{
    /// <summary>The arc, as many points as it has (set in the scene); collapsed when there is nothing to show.</summary>
    public LineRenderer? Arc;

    /// <summary>The stretch of the arc that runs into the ground, drawn over it in red.</summary>
    public LineRenderer? Danger;

    /// <summary>A ring on the point the rope would bite.</summary>
    public GameObject? Target;

    /// <summary>The marker of the arc's lowest point, and its shape (recoloured when it lies in the ground).</summary>
    public GameObject? Lowest;
    public ShapeRenderer? LowestShape;
    public Colour SafeColour = new(255, 255, 255, 200);
    public Colour DangerColour = new(255, 70, 60, 235);

    /// <summary>The widest the drawn arc swings either side of straight down, in degrees.</summary>
    public float MaxSweep = 110f;

    /// <summary>The least the drawn arc swings either side of straight down, in degrees (a figure that falls straight in).</summary>
    public float MinSweep = 35f;

    private ISwingRig? _rig;
    private SceneTerrain _ground;
    private TerrainGenerator? _terrain;
    private Vector2? _pointerAt;
    private bool _pointerMoved;

    public override void LateUpdate()
    {
        // A pointer counts once it has moved in this scene: a mouse left resting where the window opened (or a
        // virtual display's pointer) is not a player aiming with it, and the hook key's pick is shown instead.
        var pointer = Runtime.Edits.Pointer;
        if (pointer is { } seen && _pointerAt is { } before && seen != before) _pointerMoved = true;
        _pointerAt = pointer;
        if (Arc is null || Arc.Points.Length < 2) return;
        if (Catch() is not { } c)
        {
            Hide();
            return;
        }
        Draw(c.point, c.hand, c.torso, c.fall);
    }

    /// <summary>Where the rope would bite, the hand that would hold it and the torso now; null when no catch would happen.</summary>
    private (Vector2 point, Vector2 hand, Vector2 torso, float fall)? Catch()
    {
        if (_rig is not { Controller.IsAlive: true }) _rig = Runtime.FindFirst<ISwingRig>();
        var rig = _rig;
        var camera = Runtime.MainCamera;
        if (rig is null || camera is null || Runtime.Clock.TimeScale == 0 || rig.IsInSwing || Crashed(rig)) return null;
        if (rig.torso is not { IsAlive: true } torso || torso.GetComponent<Body>() is not { IsDynamic: true }) return null;
        if (Runtime.Ui.Focus.ScreenShowing()) return null;
        var arm = rig.CurrentHand ? rig.Rarm : rig.Larm;
        if (arm is not { IsAlive: true }) return null;

        Vector2? screen = _pointerMoved ? Runtime.Edits.Pointer : null;
        if (screen is { } h)
        {
            // The corner under the pause button takes no taps.
            if (h.X < Runtime.Screen.Width / rig.xwidth && h.Y > Runtime.Screen.Height / rig.yheight) return null;
        }
        else screen = Autoplayer.BestAnchorInReach(Runtime, rig);
        if (screen is not { } s) return null;
        var world = camera.ScreenToWorld(s, Runtime.Screen);
        var point = new Vector2(world.X, world.Y);
        if (CatchProbe.AnchorAt(Runtime, point, SwingRules.GrabRadius) is null) return null;
        return (point, arm.Transform.Position2, torso.Transform.Position2, -torso.GetComponent<Body>()!.Velocity.Y);
    }

    /// <summary>From the crash on (the wait before the offer, the offer, the cards) the figure swings no more.</summary>
    private static bool Crashed(ISwingRig rig) => rig switch
    {
        SwingScript endless => endless.GOTime,
        lvlSwingScript level => level.gameover,
        _ => false,
    };

    private void Draw(Vector2 point, Vector2 hand, Vector2 torso, float fall)
    {
        _terrain = _ground.Of(Runtime);
        // The arc is the one the torso's underside sweeps, as it is the torso that must clear the ground.
        float radius = SwingReach.Radius(Vector2.Distance(hand, point) / SwingRules.RopeShortening, fall);
        float start = MathF.Atan2(torso.X - point.X, point.Y - torso.Y) * (180f / MathF.PI);
        start = Math.Clamp(start, -MaxSweep, MaxSweep);
        float end = -start;
        if (MathF.Abs(start) < MinSweep)
        {
            start = MathF.CopySign(MinSweep, start == 0 ? -1 : start);
            end = -start;
        }

        var points = Arc!.Points;
        int n = points.Length;
        Vector3 lowest = default;
        int dangerFrom = -1, dangerTo = -1;
        for (int i = 0; i < n; i++)
        {
            float a = (start + (end - start) * i / (n - 1)) * (MathF.PI / 180f);
            var p = new Vector3(point.X + radius * MathF.Sin(a), point.Y - radius * MathF.Cos(a), 0);
            points[i] = p;
            if (i == 0 || p.Y < lowest.Y) lowest = p;
            if (Underground(p) && dangerTo < 0)
            {
                if (dangerFrom < 0) dangerFrom = i;
            }
            else if (dangerFrom >= 0 && dangerTo < 0) dangerTo = i - 1;
        }
        if (dangerFrom >= 0 && dangerTo < 0) dangerTo = n - 1;
        // The sweep passes straight down: the lowest point is right under the bite, not the nearest drawn point.
        if (MathF.Min(start, end) <= 0 && MathF.Max(start, end) >= 0) lowest = new Vector3(point.X, point.Y - radius, 0);
        DrawDanger(points, dangerFrom, dangerTo);

        bool lowestInGround = Underground(lowest);
        if (Lowest is not null)
        {
            Lowest.Transform.Position = new Vector3(lowest.X, lowest.Y, 0);
            if (!Lowest.ActiveSelf) Lowest.SetActive(true);
        }
        if (LowestShape is not null) LowestShape.Colour = lowestInGround ? DangerColour : SafeColour;
        if (Target is not null)
        {
            Target.Transform.Position = new Vector3(point, 0);
            if (!Target.ActiveSelf) Target.SetActive(true);
        }
    }

    private bool Underground(Vector3 p) => _terrain is not null && p.Y < _terrain.HeightAt(p.X);

    /// <summary>The red stretch: the arc's points from the first in the ground to the last, the rest folded onto its end.</summary>
    private void DrawDanger(Vector3[] arc, int from, int to)
    {
        if (Danger is null) return;
        var points = Danger.Points;
        for (int i = 0; i < points.Length; i++)
        {
            if (from < 0) points[i] = Vector3.Zero;
            else points[i] = arc[Math.Clamp(from + (to - from) * i / Math.Max(1, points.Length - 1), from, to)];
        }
    }

    private void Hide()
    {
        var points = Arc!.Points;
        for (int i = 0; i < points.Length; i++) points[i] = Vector3.Zero;
        DrawDanger(points, -1, -1);
        if (Lowest is { ActiveSelf: true }) Lowest.SetActive(false);
        if (Target is { ActiveSelf: true }) Target.SetActive(false);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Swing;

/// <summary>
/// The swing itself, shared by both play controllers: the rig lookups, the touch latch, shooting and dropping the
/// rope, the arm pull and torso push, the wind and the rope line. Where the twins differ (only in what they log),
/// the caller says which one it is.
/// </summary>
public static class SwingRules
{
    /// <summary>Where every run's rig appears.</summary>
    public static readonly Vector3 RigSpawn = new(0, 17, 1);

    /// <summary>How far from the touched point a grabbable collider may be, in world units.</summary>
    public const float GrabRadius = 1.25f;

    /// <summary>How fast the holding arm is pulled toward the touched point, in world units per second.</summary>
    public const float ArmPullSpeed = 7.5f;

    /// <summary>The rope takes hold at two thirds of the arm's distance, so it pulls the figure up as it bites.</summary>
    public const float RopeShortening = 1.5f;

    // ---- rig -----------------------------------------------------------------------------------------------------

    /// <summary>Every run starts with time running and sound on.</summary>
    public static void BeginRun(ISwingRig c)
    {
        c.Controller.Runtime.Clock.TimeScale = 1;
        c.Controller.Runtime.Audio.Paused = false;
    }

    /// <summary>The rig's start: made at the spawn point, looked up, and frozen with every other body until the first tap.</summary>
    public static void StartRig(ISwingRig c)
    {
        var runtime = c.Controller.Runtime;
        CreateRig(c, RigSpawn);
        GetRefrence(c);
        c.MainCamera = runtime.MainCamera;
        FindLimbs(c);
        runtime.Physics.SetAllBodyTypes(BodyType.Static);
    }

    public static void CreateRig(ISwingRig c, Vector3 at)
    {
        var runtime = c.Controller.Runtime;
        if (c.PlayerGameObject is null) { runtime.Log.Error("No player template on the controller"); return; }
        c.CurrentPlayer = runtime.Instantiate(c.PlayerGameObject, at);
    }

    public static void GetRefrence(ISwingRig c)
    {
        var runtime = c.Controller.Runtime;
        c.Head = runtime.Find(ObjectNames.Head);
        c.torso = runtime.Find(ObjectNames.Torso);
        c.Wind = c.torso?.GetComponent<AudioSource>();
    }

    public static void FindLimbs(ISwingRig c)
    {
        var runtime = c.Controller.Runtime;
        c.LShooter = runtime.Find("Lshooter");
        c.RShooter = runtime.Find("Rshooter");
        c.Larm = runtime.Find("Larm");
        c.Rarm = runtime.Find("Rarm");
    }

    /// <summary>A removed rig (between a respawn and the next lookup) leaves the controller nothing to work on.</summary>
    public static bool RigIsGone(ISwingRig c) => c.torso is not { IsAlive: true };

    public static Body? TorsoBody(ISwingRig c) => c.torso is { IsAlive: true } t ? t.GetComponent<Body>() : null;

    /// <summary>The first-tap jump: a push, a short wait, then a spin, applied to whichever torso is current then.</summary>
    public static IEnumerator StartingJump(ISwingRig c)
    {
        TorsoBody(c)?.AddForce(c.StartJump);
        yield return Wait.Scaled(0.15f);
        TorsoBody(c)?.AddTorque(c.StartRotate);
    }

    // ---- touch ---------------------------------------------------------------------------------------------------

    /// <summary>Reads the touch once per physics step and acts on a new press outside the ignored corner.</summary>
    public static void GetTouchPosition(ISwingRig c, bool levelLogs)
    {
        var runtime = c.Controller.Runtime;
        var input = runtime.Input;
        if (input.TouchCount > 0 && !c._touch)
        {
            Vector2 p = input.GetTouch(0);
            if (c.MainCamera is { IsAlive: true } camera)
            {
                Vector3 world = camera.ScreenToWorld(p, runtime.Screen);
                c.TouchedPos = new Vector2(world.X, world.Y);
            }
            c.RawTouchPos = p;
            float cornerX = runtime.Screen.Width / c.xwidth;
            float cornerY = runtime.Screen.Height / c.yheight;
            if (p.X < cornerX && p.Y > cornerY)
            {
                if (levelLogs) LogTouch(runtime.Log, p, cornerX, cornerY);
                return;
            }
            c._touch = true;
            if (levelLogs)
            {
                runtime.Log.Info("XW:" + runtime.Screen.Width.ToString(CultureInfo.InvariantCulture));
                runtime.Log.Info("XH:" + runtime.Screen.Height.ToString(CultureInfo.InvariantCulture));
            }
            LogTouch(runtime.Log, p, cornerX, cornerY);
            SendRayCast(c, levelLogs);
        }
        else if (input.TouchCount == 0 && c._touch)
        {
            c._touch = false;
        }
    }

    private static void LogTouch(Engine.Platform.Log log, Vector2 p, float cornerX, float cornerY)
    {
        log.Info(FormatVector(p));
        log.Info("X:" + cornerX.ToString(CultureInfo.InvariantCulture));
        log.Info("Y:" + cornerY.ToString(CultureInfo.InvariantCulture));
    }

    public static string FormatVector(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");

    /// <summary>Acts on the tap just read: the first tap of a run jumps, a tap while hanging lets go, any other tries to grab.</summary>
    public static void SendRayCast(ISwingRig c, bool levelLogs)
    {
        var runtime = c.Controller.Runtime;
        var log = runtime.Log;
        var torsoBody = TorsoBody(c);
        if (torsoBody is not null && !torsoBody.IsDynamic)
        {
            runtime.Physics.SetAllBodyTypes(BodyType.Dynamic);
            c.Controller.StartRoutine(c.Controller is IStartingJump jump ? jump.StartingJump() : StartingJump(c));
            return;
        }
        if (c.IsInSwing)
        {
            c.moveleft = false;
            c.IsInSwing = false;
            c.moveright = false;
            runtime.Destroy(c.currentswing);
            CollapseRopeLine(c);
            SwitchOffShooters(c);
            if (levelLogs) log.Info("Cannot Shoot");
            return;
        }
        var hit = runtime.Physics.OverlapCircle(c.TouchedPos, GrabRadius);
        if (hit is null)
        {
            if (levelLogs) log.Info("Cannot Shoot");
            return;
        }
        c.Anchor = hit.GameObject;
        if (c.Anchor.Tag != TagNames.Grab)
        {
            if (levelLogs) log.Info("Cannot Shoot");
            return;
        }
        c.IsInSwing = true;
        if (levelLogs) log.Info("Canshoot choosing hand");
        bool right = c.CurrentHand;
        var arm = right ? c.Rarm : c.Larm;
        var shooter = right ? c.RShooter : c.LShooter;
        if (!right && levelLogs) log.Info("LeftHand");
        c.SwingDistance = arm is { IsAlive: true } ? Vector2.Distance(arm.Transform.Position2, c.TouchedPos) : 0f;
        if (right && levelLogs) log.Info("Right hand");
        c.CurrentHand = !c.CurrentHand;
        if (c.Swinger is null) { log.Error("No rope template on the controller"); return; }
        var rope = runtime.Instantiate(c.Swinger, new Vector3(c.TouchedPos, 1));
        c.currentswing = rope;
        rope.Transform.SetParent(c.Anchor.Transform, keepWorldPosition: true);
        if (right) c.moveright = true; else c.moveleft = true;
        var joint = shooter is { IsAlive: true } ? shooter.GetComponent<DistanceJoint>() : null;
        if (joint is not null)
        {
            joint.Enabled = true;
            joint.ConnectedBody = rope.GetComponent<Body>();
            joint.Distance = c.SwingDistance / RopeShortening;
        }
    }

    // ---- swing step ----------------------------------------------------------------------------------------------

    /// <summary>While a hand holds the rope: pull that arm to the touched point and push the torso; let go if the rope end vanished.</summary>
    public static void HandSteps(ISwingRig c)
    {
        if (c.moveleft) HandStep(c, c.Larm);
        if (c.moveright) HandStep(c, c.Rarm);
    }

    private static void HandStep(ISwingRig c, GameObject? arm)
    {
        if (c.currentswing is not { IsAlive: true })
        {
            ReleaseVanishedRope(c);
            return;
        }
        if (arm is { IsAlive: true })
        {
            float maxStep = ArmPullSpeed * c.Controller.Runtime.Clock.FixedDeltaTime;
            Vector2 from = arm.Transform.Position2;
            Vector2 to = c.TouchedPos;
            Vector2 delta = to - from;
            float distance = delta.Length();
            Vector2 next = distance <= maxStep || distance == 0 ? to : from + delta / distance * maxStep;
            arm.Transform.Position = new Vector3(next, 0);
        }
        TorsoBody(c)?.AddForce(c.swingjump);
    }

    public static void ReleaseVanishedRope(ISwingRig c)
    {
        c.moveleft = false;
        c.IsInSwing = false;
        c.moveright = false;
        c.Controller.Runtime.Destroy(c.currentswing);
        SwitchOffShooters(c);
        CollapseRopeLine(c);
    }

    /// <summary>Drops the rope for good at the end of a run: wind off, hands free, rope gone.</summary>
    public static void DropRopeForGameOver(ISwingRig c)
    {
        c.Wind?.Stop();
        c.IsInSwing = false;
        c.moveright = false;
        c.moveleft = false;
        c.Controller.Runtime.Destroy(c.currentswing);
        CollapseRopeLine(c);
        SwitchOffShooters(c);
    }

    public static void SwitchOffShooters(ISwingRig c)
    {
        if (c.LShooter is { IsAlive: true } l && l.GetComponent<DistanceJoint>() is { } lj) lj.Enabled = false;
        if (c.RShooter is { IsAlive: true } r && r.GetComponent<DistanceJoint>() is { } rj) rj.Enabled = false;
    }

    public static void CollapseRopeLine(ISwingRig c)
    {
        if (c.lineRenderer is not { } line) return;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.Zero);
    }

    /// <summary>The wind starts once the torso moves faster than 3 units a second and grows with speed.</summary>
    public static void PlayWind(ISwingRig c)
    {
        var body = TorsoBody(c);
        if (body is null) return;
        float v = body.Velocity.Length();
        if (v > 3f && !c.Windplay)
        {
            c.Wind?.Play();
            c.Windplay = true;
        }
        if (v > 0.5f && c.Wind is not null) c.Wind.Volume = v / 100f - 0.1f;
    }

    /// <summary>The rope line from the holding shooter to the rope end, drawn after the frame's last step.</summary>
    public static void DrawRope(ISwingRig c)
    {
        if (c.moveleft) DrawFrom(c, c.LShooter);
        if (c.moveright) DrawFrom(c, c.RShooter);
    }

    private static void DrawFrom(ISwingRig c, GameObject? shooter)
    {
        if (c.lineRenderer is not { } line) return;
        if (c.currentswing is { IsAlive: true } rope && shooter is { IsAlive: true })
        {
            line.SetPosition(0, new Vector3(shooter.Transform.Position2, 0));
            line.SetPosition(1, new Vector3(rope.Transform.Position2, 0));
        }
        else
        {
            CollapseRopeLine(c);
        }
    }

    /// <summary>Rounds a distance up to the whole number the labels show (12.01 gives 13, -3.5 gives -3).</summary>
    public static int RoundUp(float score) => (int)MathF.Ceiling(score);
}

/// <summary>A controller whose starting jump does more than the shared one (the level tutorial).</summary>
public interface IStartingJump
{
    IEnumerator StartingJump();
}

/*
 * Awake draws the delay and the spin, and Start then places the decorations and launches Cutrope,
 * which waits out that delay. Until it ends, Update pins the rope's two ends to the hand and the
 * grapple on each frame. Cutrope then clears isonscreen, the flag the two share, so Update leaves
 * the line alone while the figure falls and is finally removed.
 */
using System.Collections;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Flow;

/// <summary>
/// The menu's background: a figure hanging from a rope beside a cloud or a balloon, which lets go after about two
/// seconds and tumbles away.
/// </summary>
public sealed class DemoSwing : Behaviour
{
    public const float RopeDepth = 100f;
    public const float DecorationDepth = 200f;

    /// <summary>Scaled seconds the released figure stays before it is removed.</summary>
    public const float FallSeconds = 4.5f;

    public LineRenderer? swing;
    public GameObject? hand;
    public GameObject? grapple;
    public bool isonscreen = true;
    public GameObject? PlayerRef;
    public float Timing;
    public GameObject? Torso;
    public float TorqueAmount;
    public int randomspawn;
    public Template? Cloud;
    public Template? Balloon;
    public GameObject? selectedobject;
    public GameObject? randcloud;
    public GameObject? canvas;

    public override void Awake()
    {
        TorqueAmount = Runtime.Random.Range(-550, 549);
        Timing = Runtime.Random.Range(1.85f, 2.35f);
    }

    public override void Start()
    {
        randomspawn = Runtime.Random.Range(1, 2);
        if (randomspawn == 1 && Cloud is not null)
            selectedobject = Decorate(Cloud, new Vector3(-3.75f, 3.09f, DecorationDepth), 40f);
        if (randomspawn == 2 && Balloon is not null)
            selectedobject = Decorate(Balloon, new Vector3(-3.75f, 5f, DecorationDepth), 30f);
        if (Cloud is not null) randcloud = Instantiate(Cloud, new Vector3(6f, 1f, -9f));

        if (selectedobject is not null)
        {
            Attach(selectedobject);
            selectedobject.Transform.Position = AtDecorationDepth(selectedobject);
        }
        if (randcloud is not null)
        {
            Attach(randcloud);
            // Only the depth changes here: a cloud made at (6, 1, -9) ends at (6, 1, 200), level
            // with the other decoration.
            randcloud.Transform.Position = AtDecorationDepth(randcloud);
            randcloud.Transform.LocalScale = new Vector2(40f, 40f);
        }
        StartRoutine(Cutrope());
    }

    private GameObject Decorate(Template template, Vector3 at, float scale)
    {
        var made = Instantiate(template, at);
        Attach(made);
        // Set after parenting, so the scale counts relative to the canvas when there is one.
        made.Transform.LocalScale = new Vector2(scale, scale);
        return made;
    }

    private void Attach(GameObject obj)
    {
        // Keeping the world position lets callers give scene coordinates; with no live canvas the
        // object stays unparented.
        if (canvas is { IsAlive: true }) obj.Transform.SetParent(canvas.Transform, keepWorldPosition: true);
    }

    private static Vector3 AtDecorationDepth(GameObject obj)
    {
        var p = obj.Transform.Position;
        return new Vector3(p.X, p.Y, DecorationDepth);
    }

    public override void Update()
    {
        if (!isonscreen || swing is null) return;
        // Each end is checked on its own, so one whose object is gone keeps its last point.
        if (hand is { IsAlive: true }) swing.SetPosition(0, new Vector3(hand.Transform.DrawnPosition2, RopeDepth));
        if (grapple is { IsAlive: true }) swing.SetPosition(1, new Vector3(grapple.Transform.DrawnPosition2, RopeDepth));
    }

    public IEnumerator Cutrope()
    {
        yield return Wait.Scaled(Timing);
        // Must come before the points are zeroed, or the next Update would stretch the line back
        // to the hand.
        isonscreen = false;
        swing?.SetPosition(0, Vector3.Zero);
        swing?.SetPosition(1, Vector3.Zero);
        Destroy(grapple);
        Torso?.GetComponent<Body>()?.AddTorque(TorqueAmount);
        // With a delay of 1.85 to 2.35, the figure goes about 6.35 to 6.85 scaled seconds after
        // Start.
        yield return Wait.Scaled(FallSeconds);
        Destroy(PlayerRef);
    }
}

using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// What the player sees happen: a burst where the rope bites and a squeeze of the holding hand, a cloud that gives
/// under the pull, a ring where a tap found nothing, a trail at speed, and a flash with a burst on a crash. All of
/// it is shapes moved by this behaviour alone, with no body and no random draw, so a seed plays the same run with
/// or without it.
/// </summary>
public sealed class SwingEffects : Behaviour
{
    public SwingWatch? Watch;
    public SwingScript? SS;

    /// <summary>A level's controller, for the hand and the trail where the scene has no endless one.</summary>
    public lvlSwingScript? LS;

    private ISwingRig? Rig => SS is not null ? SS : LS;

    /// <summary>Full-screen image that flashes on a crash; its own colour is the flash's colour at full strength.</summary>
    public UiImage? CrashFlash;

    /// <summary>Torso speed, in world units per second, above which the figure leaves a trail.</summary>
    public float TrailAbove = 17f;

    private static readonly Colour TrailWarm = new(0xff, 0xf1, 0xb0), TrailHot = new(0xff, 0x86, 0x5a);

    /// <summary>Names of the anchors that give under the pull: the soft ones.</summary>
    public List<string> GivingAnchors = new() { "Cloud", "FirstCloud" };

    /// <summary>How far a grabbed cloud sinks under the pull, in its own units, and how long it takes to settle.</summary>
    public float CloudGive = 0.22f, GiveSeconds = 0.45f;

    private ParticlePool? _sparks, _trail;
    private GameObject? _ring;
    private ShapeRenderer? _ringShape;
    private float _ringAge = -1;
    private const float RingSeconds = 0.35f;

    private Colour _flashColour;
    private float _flashAge = -1;
    private const float FlashSeconds = 0.35f;

    private ShapeRenderer? _hand;
    private Vector2 _handSize;
    private float _handAge = -1;
    private const float HandSeconds = 0.2f;

    private GameObject? _giving;
    private readonly Transform?[] _givingParts = new Transform?[8];
    private readonly Vector3[] _givingRest = new Vector3[8];
    private float _giveAge = -1;

    private float _trailClock;

    public override void Start()
    {
        _sparks = new ParticlePool(Runtime, GameObject, "Spark", 48, layer: 16);
        _trail = new ParticlePool(Runtime, GameObject, "Trail", 32, layer: 7);
        _ring = Runtime.CreateObject("MissRing", GameObject);
        _ringShape = _ring.AddComponent<ShapeRenderer>();
        _ringShape.Shape = ShapeKind.Circle;
        _ringShape.Colour = Colour.Clear;
        _ringShape.Layer = 16;
        _ringShape.Visible = false;
        if (CrashFlash is not null)
        {
            _flashColour = CrashFlash.Colour;
            CrashFlash.Colour = Colour.Clear;
        }
        if (Watch is null) return;
        Watch.Caught += OnCaught;
        Watch.Missed += OnMissed;
        Watch.Crashed += OnCrashed;
        Watch.LetGo += at => _sparks?.Burst(at, 5, 3f, 0.18f, new Colour(255, 255, 255, 170), 0.25f);
        Watch.Jumped += at => _sparks?.Burst(at - new Vector2(0, 0.8f), 8, 4f, 0.3f, new Colour(255, 255, 255, 150), 0.35f);
    }

    private void OnCaught(Vector2 at, GameObject? anchor)
    {
        _sparks?.Burst(at, 12, 9f, 0.55f, new Colour(255, 226, 120), 0.4f, turn: at.X);
        _sparks?.Burst(at, 7, 4f, 0.9f, new Colour(255, 255, 255, 210), 0.35f, turn: at.Y);
        SqueezeHand();
        if (anchor is { IsAlive: true } && GivingAnchors.Contains(anchor.Name)) BeginGive(anchor);
    }

    private void OnMissed(Vector2 at)
    {
        if (_ring is null || _ringShape is null) return;
        _ring.Transform.Position = new Vector3(at, 0);
        _ringAge = 0;
        _ringShape.Visible = true;
        _sparks?.Burst(at, 5, 3f, 0.4f, new Colour(230, 238, 250, 200), 0.35f, turn: 0.6f);
    }

    private void OnCrashed(Vector2 at)
    {
        _sparks?.Burst(at, 16, 13f, 0.8f, new Colour(122, 92, 60), 0.7f);
        _sparks?.Burst(at, 10, 7f, 1.2f, new Colour(255, 255, 255, 220), 0.6f, turn: 0.3f);
        _flashAge = 0;
    }

    /// <summary>The holding hand swells for a moment as the rope takes the weight.</summary>
    private void SqueezeHand()
    {
        RestoreHand();
        var rig = Rig;
        var shooter = rig is null ? null : rig.moveleft ? rig.LShooter : rig.moveright ? rig.RShooter : null;
        _hand = shooter is { IsAlive: true } ? shooter.GetComponent<ShapeRenderer>() : null;
        if (_hand is null) return;
        _handSize = _hand.Size;
        _handAge = 0;
    }

    private void RestoreHand()
    {
        if (_hand is not null && _hand.IsAlive) _hand.Size = _handSize;
        _hand = null;
        _handAge = -1;
    }

    private void BeginGive(GameObject cloud)
    {
        EndGive();
        int k = 0;
        foreach (var child in cloud.Transform.Children)
        {
            if (k == _givingParts.Length) break;
            // Only the look moves: the rope's end (a body parented to the cloud) must stay where it bit.
            var part = child.GameObject;
            if (part.GetComponent<ShapeRenderer>() is null || part.GetComponent<Body>() is not null || part.GetComponent<Collider>() is not null) continue;
            _givingParts[k] = child;
            _givingRest[k] = child.LocalPosition;
            k++;
        }
        _giving = cloud;
        _giveAge = 0;
    }

    private void EndGive()
    {
        for (int k = 0; k < _givingParts.Length; k++)
        {
            if (_givingParts[k] is { } part && _giving is { IsAlive: true }) part.LocalPosition = _givingRest[k];
            _givingParts[k] = null;
        }
        _giving = null;
        _giveAge = -1;
    }

    public override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        float real = Runtime.Clock.UnscaledDeltaTime;
        _sparks?.Advance(dt);
        _trail?.Advance(dt);
        AdvanceRing(dt);
        AdvanceHand(dt);
        AdvanceGive(dt);
        AdvanceFlash(real);
        LeaveTrail(dt);
    }

    private void AdvanceRing(float dt)
    {
        if (_ringAge < 0 || _ringShape is null) return;
        _ringAge += dt;
        float k = _ringAge / RingSeconds;
        if (k >= 1)
        {
            _ringShape.Visible = false;
            _ringAge = -1;
            return;
        }
        // It opens to the grab radius: how close a tap must come to catch.
        float d = 2 * SwingRules.GrabRadius * (0.35f + 0.65f * MathF.Sqrt(k));
        _ringShape.Size = new Vector2(d, d);
        _ringShape.Outline = new Colour(255, 255, 255).WithAlpha(0.85f * (1 - k));
        _ringShape.OutlineWidth = 0.12f;
    }

    private void AdvanceHand(float dt)
    {
        if (_handAge < 0 || _hand is null) return;
        if (!_hand.IsAlive) { _hand = null; _handAge = -1; return; }
        _handAge += dt;
        float k = _handAge / HandSeconds;
        if (k >= 1) { RestoreHand(); return; }
        _hand.Size = _handSize * (1f + 0.7f * MathF.Sin(MathF.PI * k));
    }

    /// <summary>The cloud's puffs dip under the pull and bounce back, a damped spring; its collider stays put.</summary>
    private void AdvanceGive(float dt)
    {
        if (_giveAge < 0) return;
        if (_giving is not { IsAlive: true }) { EndGive(); return; }
        _giveAge += dt;
        float k = _giveAge / GiveSeconds;
        if (k >= 1) { EndGive(); return; }
        float dip = CloudGive * MathF.Sin(k * MathF.PI * 2.5f) * (1 - k);
        for (int i = 0; i < _givingParts.Length; i++)
        {
            if (_givingParts[i] is not { } part) continue;
            Vector3 rest = _givingRest[i];
            // Puffs further from the middle give less, so the cloud bends rather than drops.
            float weight = 1f / (1f + MathF.Abs(rest.X) * 0.4f);
            part.LocalPosition = rest - new Vector3(0, dip * weight, 0);
        }
    }

    private void AdvanceFlash(float real)
    {
        if (_flashAge < 0 || CrashFlash is null) return;
        _flashAge += real;
        float k = _flashAge / FlashSeconds;
        if (k >= 1)
        {
            CrashFlash.Colour = Colour.Clear;
            _flashAge = -1;
            return;
        }
        CrashFlash.Colour = _flashColour.WithAlpha(_flashColour.A / 255f * (1 - k) * (1 - k));
    }

    private void LeaveTrail(float dt)
    {
        var rig = Rig;
        if (_trail is null || rig is null || dt <= 0) return;
        var body = SwingRules.TorsoBody(rig);
        if (body is not { IsDynamic: true }) return;
        float v = body.Velocity.Length();
        if (v < TrailAbove) return;
        _trailClock += dt;
        if (_trailClock < 0.025f) return;
        _trailClock = 0;
        float strength = Math.Clamp((v - TrailAbove) / 12f, 0.25f, 1f);
        // Warm at a trail's first speed, hot and bolder the faster the figure goes.
        _trail.Emit(rig.torso!.Transform.Position2, Vector2.Zero, 0.75f, TrailWarm.Lerp(TrailHot, strength).WithAlpha(0.3f + 0.35f * strength), 0.3f);
    }
}

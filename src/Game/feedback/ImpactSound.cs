using System.Collections;
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Time;
using Cloudhook.Game.Options;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// A thump when a body of the figure hits something, louder the harder it hits; hard hits shake the camera. The
/// first touch of the ground sounds once and then silences the whole figure until a new one starts.
/// </summary>
public sealed class ImpactSound : Behaviour
{
    public AudioSource? Impact;
    public string fImpact = "impact";

    /// <summary>Shared by every instance in the world: set for 0.1 s after a sounded hit, during which all contacts are ignored.</summary>
    public bool wait { get => Shared.Wait; set => Shared.Wait = value; }

    /// <summary>Shared by every instance in the world: the figure has reached the ground.</summary>
    public bool Fin { get => Shared.Fin; set => Shared.Fin = value; }

    /// <summary>The flags live once per world rather than in statics, so worlds (and parallel tests) never see each other's.</summary>
    public sealed class SharedFlags
    {
        public bool Wait;
        public bool Fin;
    }

    private SharedFlags? _shared;

    private SharedFlags Shared
    {
        get
        {
            if (_shared is not null) return _shared;
            _shared = Runtime.GetService<SharedFlags>();
            if (_shared is null) Runtime.AddService(_shared = new SharedFlags());
            return _shared;
        }
    }

    public GameObject? _target;
    public Vector3 _initialpos;

    /// <summary>Seconds of shake still owed, counted in real time.</summary>
    public float pendnigshake;

    public bool isshaking;

    /// <summary>Contact speeds (units per second) above which a hit sounds, shakes, and shakes on the ground.</summary>
    public const float SoundAbove = 7.5f, ShakeAbove = 15.5f, GroundShakeAbove = 10f;


    public override void Start()
    {
        Fin = false;
        wait = false;
        _target = Runtime.MainCamera?.GameObject;
        if (_target is not null) _initialpos = _target.Transform.LocalPosition;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (wait || Fin) return;
        float v = collision.RelativeVelocity.Length();
        var other = collision.GameObject;
        if (other.Name == ObjectNames.Ground)
        {
            Impact?.PlayOneShot(fImpact, v / 5f);
            if (v > GroundShakeAbove) Shake(0.5f);
            Fin = true;
            return;
        }
        if (other.Tag != TagNames.Player && v > SoundAbove)
        {
            Impact?.PlayOneShot(fImpact, v / 10f);
            if (v > ShakeAbove) Shake(0.5f);
            StartRoutine(Reload());
        }
    }

    /// <summary>Adds seconds to the shake budget.</summary>
    public void Shake(float duration)
    {
        if (duration > 0) pendnigshake += duration;
    }

    private IEnumerator Reload()
    {
        wait = true;
        yield return Wait.Scaled(0.1f);
        wait = false;
    }

    public override void Update()
    {
        if (pendnigshake > 0 && !isshaking) StartRoutine(Doshake());
    }

    private IEnumerator Doshake()
    {
        isshaking = true;
        double start = Time.RealTime;
        while (Time.RealTime < start + pendnigshake)
        {
            if (_target is { IsAlive: true } camera)
            {
                Vector3 p = camera.Transform.Position;
                // Reduced shake narrows the jitter but draws the same numbers, so a run plays the same either way.
                float reach = 0.35f * (Runtime.GetService<PlayerOptions>()?.ShakeScale ?? 1f);
                float x = Runtime.Random.Range(p.X - reach, p.X + reach);
                float y = Runtime.Random.Range(p.Y - reach, p.Y + reach);
                camera.Transform.Position = new Vector3(x, y, _initialpos.Z);
            }
            yield return Wait.NextFrame;
        }
        pendnigshake = 0;
        isshaking = false;
    }
}

using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// A sound for everything the player does or meets in the run: the jump, the rope's shot and catch, a tap on
/// nothing, the let-go, the crash, the continue offer and its last seconds. Beside the controller's own wind (which
/// the rules keep silent below 10 units a second) a softer breeze follows the figure's speed from the first swing.
/// </summary>
public sealed class SwingSounds : Behaviour
{
    public SwingWatch? Watch;
    public SwingScript? SS;

    /// <summary>Plays the one-shots; its volume is the loudness of every effect.</summary>
    public AudioSource? Effects;

    /// <summary>The breeze loop; its volume is set here from the torso's speed.</summary>
    public AudioSource? Breeze;

    /// <summary>Breeze loudness (0..1) when the figure stands still and at <see cref="BreezeFullSpeed"/>.</summary>
    public float BreezeQuiet = 0.06f, BreezeLoud = 0.55f;

    /// <summary>Speed, in world units per second, at which the breeze is at its loudest.</summary>
    public float BreezeFullSpeed = 28f;

    /// <summary>The continue offer's screen and its countdown bar (which fills a little every frame).</summary>
    public GameObject? Offer;
    public UiImage? Countdown;

    /// <summary>How many of the countdown's last seconds tick.</summary>
    public int TickSeconds = 3;

    private bool _offerShown;
    private int _lastTick = int.MaxValue;
    private bool _breezing;

    public override void Start()
    {
        if (Watch is null) return;
        Watch.Jumped += _ => { Play("jump", 0.9f); StartBreeze(); };
        Watch.Caught += (_, _) => { Play("shoot", 0.7f); Play("catch", 1f); };
        Watch.Missed += _ => Play("miss", 0.8f);
        Watch.LetGo += _ => Play("letgo", 0.8f);
        Watch.Crashed += _ => { Play("crash", 1f); StopBreeze(); };
    }

    public override void Update()
    {
        FollowSpeed();
        ListenToOffer();
    }

    private void Play(string clip, float scale) => Effects?.PlayOneShot(clip, scale);

    private void StartBreeze()
    {
        if (Breeze is null) return;
        Breeze.Volume = BreezeQuiet;
        if (!Breeze.IsPlaying) Breeze.Play();
        _breezing = true;
    }

    private void StopBreeze()
    {
        _breezing = false;
        Breeze?.Stop();
    }

    private void FollowSpeed()
    {
        if (!_breezing || Breeze is null || SS is null) return;
        float v = SwingRules.TorsoBody(SS)?.Velocity.Length() ?? 0f;
        Breeze.Volume = BreezeQuiet + (BreezeLoud - BreezeQuiet) * Math.Clamp(v / BreezeFullSpeed, 0f, 1f);
    }

    /// <summary>A chime when the offer comes up, then a tick for each of its last seconds.</summary>
    private void ListenToOffer()
    {
        bool shown = Offer is { IsAlive: true } offer && offer.ActiveInHierarchy;
        if (shown && !_offerShown)
        {
            Play("offer", 0.9f);
            _lastTick = int.MaxValue;
        }
        _offerShown = shown;
        if (!shown || Countdown is not { IsAlive: true } bar) return;
        var watch = Offer!.GetComponent<Ads.WatchAD>();
        float perFrame = watch?.loadtime ?? 0f;
        float frame = Runtime.Clock.UnscaledDeltaTime;
        if (perFrame <= 0 || frame <= 0) return;
        float secondsLeft = (1f - bar.FillAmount) / perFrame * frame;
        int whole = (int)MathF.Ceiling(secondsLeft);
        if (whole < _lastTick && whole <= TickSeconds && whole >= 1) Play(whole == 1 ? "ticklast" : "tick", 0.9f);
        _lastTick = Math.Min(_lastTick, whole);
    }
}

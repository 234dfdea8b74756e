using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Standins;

/// <summary>
/// The interstitial test card while it is up. It counts real time, so it closes by itself (when asked to) while the
/// game has stopped time too; its card is <see cref="TestInterstitialScreen"/>.
/// </summary>
public sealed class TestInterstitialAd : Behaviour
{
    public MediationAds? Ads;

    private double _shown;
    private bool _closed;

    public bool IsClosed => _closed;

    internal void Begin()
    {
        _shown = Time.RealTime;
        TestInterstitialScreen.Build(GameObject, Close);
    }

    public override void Update()
    {
        if (Ads is { AutoClose: true } ads && Time.RealTime + 1e-9 >= _shown + ads.InterstitialSeconds) Close();
    }

    /// <summary>The close control.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Ads?.Closed(this);
        Destroy(GameObject);
    }
}

namespace Cloudhook.Game.Ads;

/// <summary>The ad types the mediation SDK takes, as its own bit values.</summary>
public static class AdTypes
{
    public const int Interstitial = 3;
    public const int Banner = 4;
    public const int InterstitialAndBanner = 7;
    public const int BottomBanner = 8;
}

/// <summary>
/// What the game asks of the mediation SDK for banners and interstitials. The scene manager sets it up at every
/// start; the banner routines poll it; nothing here reports back beyond <see cref="IsLoaded"/>.
/// </summary>
public interface IMediationAds
{
    void SetTestMode(bool on);

    /// <summary>Keeps one ad network out of the mediation; only meaningful before <see cref="Initialize"/>.</summary>
    void DisableNetwork(string network);

    /// <param name="appKey">The application key (48 lowercase hexadecimal characters).</param>
    /// <param name="adTypes">The <see cref="AdTypes"/> to prepare, or-ed together.</param>
    /// <param name="consent">Whether the player agreed to personalised ads.</param>
    void Initialize(string appKey, int adTypes, bool consent);

    bool IsLoaded(int adType);

    void Show(int adType);

    void Hide(int adType);

    /// <summary>Tells the SDK the application is in the foreground again.</summary>
    void OnResume();
}

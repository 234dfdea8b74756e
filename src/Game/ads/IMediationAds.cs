namespace Cloudhook.Game.Ads;

/// <summary>
/// What the game asks of the mediation SDK for banners and interstitials. The scene manager sets it up at every
/// start; the banner routines poll it; nothing here reports back beyond <see cref="IsLoaded"/>.
/// </summary>
public interface IMediationAds
{
    void SetTesting(bool testing);

    /// <summary>Keeps one ad network out of the mediation; only meaningful before <see cref="Initialize"/>.</summary>
    void DisableNetwork(string network);

    /// <param name="appKey">The application key (48 lowercase hexadecimal characters).</param>
    /// <param name="adTypes">The <see cref="Standins.MediationAdType"/> values to prepare, or-ed together.</param>
    /// <param name="consent">Whether the player agreed to personalised ads.</param>
    void Initialize(string appKey, int adTypes, bool consent);

    bool IsLoaded(int adType);

    void Show(int adType);

    void Hide(int adType);

    /// <summary>Tells the SDK the application is in the foreground again.</summary>
    void OnResume();
}

using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Rating;

/// <summary>
/// The rating prompt: stars, then the store page for a good rating or a feedback mail otherwise. Postponing moves
/// the question on by <see cref="remindRating"/> starts; closing it or visiting the store ends it for good.
/// </summary>
public sealed class RateGame : Behaviour
{
    /// <summary>The store page; taken from the "storePageUrl" setting when the prompt wakes.</summary>
    public string link = "[store page link]";
    public string mailFrom = "[mail from]";
    public string mailFromPassword = "[mail password]";
    public string mailTo = "[mail to]";

    /// <summary>Starts before the first question, and starts added each time the player postpones it (1 or more).</summary>
    // A step of 0 or below would show the prompt at every start and never move it on.
    [Limits(1, int.MaxValue)]
    public int remindRating = 5;

    /// <summary>The star controls, first star first; each one's children are its filled look.</summary>
    public UiButton[] starButton = Array.Empty<UiButton>();
    public GameObject? mainPanel;
    public UiButton? acceptButton;
    public GameObject? ratingMarketPanel;
    public GameObject? feedBackPanel;

    // The engine has no text entry; these are labels where a mail form would be, and nothing reads them.
    public UiText? userMail;
    public UiText? userMessage;

    /// <summary>Stars chosen, 0 for none.</summary>
    public int ratedApp;

    private const string RatedAndOpenStore = "Rated and open Google Play";
    private const string RateLaterType = "Rate later";
    private const string RatedAndClose = "Rated and close";

    // Without a preference store nothing is stored: each read is the default, and each write is dropped.
    private int Stored(string key, int fallback) =>
        Runtime.GetService<PreferenceStore>() is { } preferences ? preferences.GetInt(key, fallback) : fallback;

    private void Store(string key, int value) => Runtime.GetService<PreferenceStore>()?.SetInt(key, value);
    private IAnalytics? Analytics => Runtime.GetService<IAnalytics>();

    public override void Awake()
    {
        if (Runtime.GetService<GameSettings>() is { } settings) link = settings.StorePageUrl;
    }

    /// <summary>Shows the prompt when this start has reached the threshold and the player has not finished it.</summary>
    public void Init(int gameOpenCounter)
    {
        int threshold = Stored(PreferenceKeys.RemindRating, remindRating);
        int rated = Stored(PreferenceKeys.IsAppRated, 0);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Game open: {gameOpenCounter}, remind rating: {threshold}, is app rated: {(rated == 1 ? "True" : "False")}"));

        if (threshold <= gameOpenCounter && rated != 1)
        {
            ratedApp = 0;
            RateApplication(0);
            mainPanel?.SetActive(true);
            if (acceptButton is not null) acceptButton.Interactable = false;
        }
        else
        {
            mainPanel?.SetActive(false);
        }
        ratingMarketPanel?.SetActive(false);
        feedBackPanel?.SetActive(false);
    }

    /// <summary>Fills stars 1 to <paramref name="rate"/> and empties the rest; 0 empties them all.</summary>
    public void RateApplication(int rate)
    {
        if (rate > starButton.Length)
        {
            Log.Warning($"{GameObject.Path}: star {rate} asked for, but the prompt has {starButton.Length} stars; ignored.");
            return;
        }
        ratedApp = rate;
        if (rate >= 1 && acceptButton is not null) acceptButton.Interactable = true;
        for (int i = 0; i < starButton.Length; i++)
        {
            if (starButton[i] is not { IsAlive: true } star) continue;
            foreach (var filled in star.Transform.Children) filled.GameObject.SetActive(i < rate);
        }
    }

    public void AcceptRating()
    {
        Analytics?.ReportRateApp(ratedApp);
        if (ratedApp >= 4) ShowRateMarket();
        else ShowFeedBack();
    }

    private void ShowRateMarket()
    {
        mainPanel?.SetActive(false);
        ratingMarketPanel?.SetActive(true);
    }

    private void ShowFeedBack()
    {
        mainPanel?.SetActive(false);
        feedBackPanel?.SetActive(true);
    }

    /// <summary>Opens the store page and finishes the prompt; it stays on screen until closed.</summary>
    public void RateMarket()
    {
        Analytics?.ReportRateType(RatedAndOpenStore);
        Runtime.GetService<IUrlOpener>()?.Open(link);
        Store(PreferenceKeys.IsAppRated, 1);
    }

    /// <summary>Opens a feedback mail to the support address with the stars and the machine's details.</summary>
    public void SendMail()
    {
        var settings = Runtime.GetService<GameSettings>();
        if (settings is null) return;
        string mail = MailLink.To(settings.SupportMail)
            .Fixed("?subject=").Value(ratedApp.ToString(CultureInfo.InvariantCulture)).Fixed("Stars%20given&body=")
            .DeviceDetails(Runtime.GetService<IDeviceInfo>())
            .ToString();
        Runtime.GetService<IUrlOpener>()?.Open(mail);
    }

    /// <summary>Asks again <see cref="remindRating"/> starts after the current threshold.</summary>
    public void RateLater()
    {
        Analytics?.ReportRateType(RateLaterType);
        int threshold = Stored(PreferenceKeys.RemindRating, remindRating);
        Store(PreferenceKeys.RemindRating, threshold + remindRating);
        GameObject.SetActive(false);
    }

    /// <summary>Closes the prompt for good; <paramref name="isRated"/> says the player got as far as rating.</summary>
    public void CloseWindow(bool isRated)
    {
        if (isRated) Analytics?.ReportRateType(RatedAndClose);
        GameObject.SetActive(false);
        Store(PreferenceKeys.IsAppRated, 1);
    }
}

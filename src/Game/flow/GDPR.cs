using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Flow;

/// <summary>
/// The advertising-consent answer, on the scene manager: loaded when it starts, stored the moment the player
/// answers, and handed to the consent check again 0.1 s later.
/// </summary>
public sealed class GDPR : Behaviour
{
    public const int Declined = 0;
    public const int Accepted = 1;
    public const int NoAnswer = 2;

    /// <summary>What the consent window says when the scene gives it no words of its own.</summary>
    public const string DefaultWording =
        "We personalise the ads in this game through our ad mediation partner.\n" +
        "The partner and its ad networks may collect and process personal data\n" +
        "such as device identifiers, location data, and demographic and interest\n" +
        "data, to show you ads they consider more relevant to you.\n\n" +
        "By agreeing you confirm that you are over the age of 16\n" +
        "and would like a personalised ad experience.";

    public UiImage? mainPanel;
    public UiImage? yesPanel;
    public UiImage? noPanel;
    public int consent = NoAnswer;
    public GameObject? Scenes;

    /// <summary>The window's question text; filled with <see cref="DefaultWording"/> when the scene leaves it empty.</summary>
    public UiText? wording;

    public override void Start()
    {
        if (wording is { IsAlive: true } && string.IsNullOrWhiteSpace(wording.Text)) wording.Text = DefaultWording;
        var save = Runtime.GetService<SaveStore>();
        save?.Configure();
        consent = save?.Load(SaveKeys.Consent, NoAnswer) ?? NoAnswer;
        Log.Info(consent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void onYesClick() => Answer(Accepted, yesPanel);

    public void onNoClick() => Answer(Declined, noPanel);

    public void onPLClick()
    {
        if (Runtime.GetService<GameSettings>() is { } settings)
            Runtime.GetService<IUrlOpener>()?.Open(settings.PrivacyPolicyUrl);
    }

    private void Answer(int answer, UiImage? confirmation)
    {
        consent = answer;
        Runtime.GetService<SaveStore>()?.Save(SaveKeys.Consent, answer);
        if (mainPanel is { IsAlive: true }) mainPanel.GameObject.SetActive(false);
        if (confirmation is { IsAlive: true }) confirmation.GameObject.SetActive(true);
        if (Scenes is { IsAlive: true } scenes) scenes.GetComponent<SceneChanger>()?.CheckConsentI();
        Log.Info(consent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

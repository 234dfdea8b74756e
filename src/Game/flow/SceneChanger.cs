using System.Collections;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Time;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Flow;

/// <summary>
/// The scene manager on the kept object "SceneManager": it sets the ad SDKs up, replaces older copies of itself,
/// loads the unlocked levels, checks consent, watches the connection, runs the banner routines and the menu's way
/// into the endless run. Every entry into a scene that holds one runs the whole start again.
/// </summary>
public sealed class SceneChanger : Behaviour, IBannerHost
{
        public const string Tag = "Sm";
    
    /// <summary>Scaled seconds between two probes of the connection.</summary>
    public const float ReprobeSeconds = 10f;

    /// <summary>Scaled seconds between two polls of a banner routine.</summary>
    public const float BannerPollSeconds = 0.5f;

    /// <summary>Real seconds the menu's fade plays before the endless run loads.</summary>
    public const float FadeSeconds = 2.5f;

    public static readonly string[] DisabledNetworks = ["inmobi", "startapp"];

    public GameObject[] activego = [];
    public List<GameObject> activegoL = new();
    public GameObject? ConsentWindow;
    public int adTime;
    public int Highscore;
    public GameObject? FadeTBlack;
    public GameObject? FinishLine;
    public bool HasWifi;
    public string lvlload = "";
    public GameObject? fadein;
    public Animator? FadeinAnim;
    public GameObject? Play;
    public GameObject? Settings;
    public GameObject? Store;
    public GameObject? Level;
    public bool L2, L3, L4, L5, L6, L7;
#pragma warning disable CS0414 // kept as the scene manager's record has it; nothing reads it
    private bool hasentery;
#pragma warning restore CS0414
    public bool hasconsent;
    public int savedata;
    public string appKey = "";
    public List<string> unlockedlevels = new();
    public bool hasconset;

    private GameSettings? _settings;
    private IMediationAds? _mediation;
    private ProbeSource? _probes;
    private IHttpProbe? _probe;
    private BannerWaiters? _banners;

    /// <summary>The mediation SDK this manager talks to (none in a world without ads).</summary>
    public IMediationAds? Mediation => _mediation;

    /// <summary>True while a probe request is out and its outcome not yet applied.</summary>
    public bool IsProbing { get; private set; }

    /// <summary>Banner routines still polling.</summary>
    public int PendingBannerRoutines => _banners?.Count ?? 0;

    public override void Awake()
    {
        _settings = Runtime.GetService<GameSettings>();
        _mediation = Runtime.GetService<IMediationAds>();
        _probes = Runtime.GetService<ProbeSource>();
        _banners = new BannerWaiters(Math.Max(1, (int)MathF.Round(BannerPollSeconds / Time.FixedDeltaTime)));
        if (appKey.Length == 0 && _settings is not null) appKey = _settings.MediationAppKey;
        hasentery = false;

        Runtime.KeepOnLoad(GameObject);
        InitialisePlacement();
    }

    public override void Start()
    {
        Time.TimeScale = 1;
        Runtime.Audio.Paused = false;
        Runtime.GetService<SaveStore>()?.Configure();

        bool testMode = _settings?.AdsTestMode ?? true;
        _mediation?.SetTesting(testMode);
        foreach (var network in DisabledNetworks) _mediation?.DisableNetwork(network);

        activego = Runtime.FindAllWithTag(Tag).ToArray();
        activegoL = activego.ToList();
        activegoL.Remove(GameObject);
        foreach (var older in activegoL) Destroy(older);

        if (Runtime.GetService<SaveStore>() is { } save) unlockedlevels = save.Load(SaveKeys.UnlockedLevels, unlockedlevels);

        StartRoutine(CheckConsent());

        InitialisePlacement();
        InitialisePlacement();

        if (_settings is not null) StartRoutine(GetHtmlFromUri(_settings.ProbeUrl, FirstProbeAnswered));
    }

    public override void OnDestroy()
    {
        if (_probe is not null) _probes?.Release(_probe);
        _probe = null;
        // Each manager holds the older copies it removed, and each of those held its own older ones, and with them
        // the objects of their menus: let go, or every visit to the menu keeps the last one alive.
        activego = Array.Empty<GameObject>();
        activegoL.Clear();
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (focused) _mediation?.OnResume();
    }

    // ---- consent ------------------------------------------------------------------------------------------------

    public void CheckConsentI() => StartRoutine(CheckConsent());

    public IEnumerator CheckConsent()
    {
        yield return Wait.Scaled(0.1f);
        var gdpr = GameObject.GetComponent<GDPR>();
        if (gdpr is null) yield break;
        if (gdpr.consent == 2)
        {
            Log.Info("Active");
            ConsentWindow?.SetActive(true);
            yield break;
        }
        if (gdpr.consent == 1)
        {
            hasconsent = true;
            Log.Info("Consent");
            Log.Info(YesNo(_mediation?.IsLoaded(MediationAdType.Banner) ?? false));
            Log.Info(YesNo(_mediation?.IsLoaded(MediationAdType.BottomBanner) ?? false));
            _mediation?.Initialize(appKey, MediationAdType.InterstitialAndBanner, consent: true);
            ShowBannerWhenReady();
        }
        if (gdpr.consent == 0)
        {
            hasconsent = false;
            Log.Info("No Consent");
            _mediation?.Initialize(appKey, MediationAdType.InterstitialAndBanner, consent: false);
            ShowBannerWhenReady();
        }
    }

    private static string YesNo(bool value) => value ? "True" : "False";

    // ---- connectivity -------------------------------------------------------------------------------------------

    /// <summary>
    /// The probe, as a routine: the request runs off the main thread and this waits frame by frame for its text
    /// ("" for every failure, else the first 80 characters padded with U+0000), then hands it to
    /// <paramref name="answered"/> on the main thread.
    /// </summary>
    public IEnumerator GetHtmlFromUri(string resource, Action<string> answered)
    {
        _probe ??= _probes?.Open();
        if (_probe is null)
        {
            answered("");
            yield break;
        }
        // A shared probe may still hold the answer of a manager that was replaced before it came in.
        while (_probe.IsBusy && !_probe.TryTakeResult(out _)) yield return Wait.NextFrame;
        _probe.Begin(resource);
        IsProbing = true;
        string text;
        while (!_probe.TryTakeResult(out text)) yield return Wait.NextFrame;
        IsProbing = false;
        answered(text);
    }

    private bool HasMarker(string text) => _settings is { } s && text.Contains(s.ProbeMarker, StringComparison.Ordinal);

    private void FirstProbeAnswered(string text)
    {
        if (WentWithoutConnection(text) || !HasMarker(text)) return;
        Log.Info("Connection");
        InitialisePlacement();
        HasWifi = true;
        Invoke(nameof(WaitForConnection), ReprobeSeconds);
        ShowBannerWhenReady();
        Log.Info("HasConnecionCheckingagain");
        Log.Info("AlreadyHasConnecionCheckingagain");
    }

    /// <summary>An empty answer is every kind of failure: say so and try again in ten seconds.</summary>
    private bool WentWithoutConnection(string text)
    {
        if (text.Length > 0) return false;
        Log.Info("No Connection");
        Invoke(nameof(WaitForConnection), ReprobeSeconds);
        HasWifi = false;
        return true;
    }

    /// <summary>The re-probe; only its one-shot timer calls it.</summary>
    public void WaitForConnection()
    {
        if (_settings is not null) StartRoutine(GetHtmlFromUri(_settings.ProbeUrl, ReprobeAnswered));
    }

    private void ReprobeAnswered(string text)
    {
        if (WentWithoutConnection(text) || !HasMarker(text)) return;
        if (!HasWifi)
        {
            Log.Info("Connection");
            InitialisePlacement();
            HasWifi = true;
        }
        Invoke(nameof(WaitForConnection), ReprobeSeconds);
    }

    private void InitialisePlacement()
    {
        if (_settings is not null)
            Runtime.GetService<PlacementAds>()?.Initialize(_settings.PlacementGameId, _settings.AdsTestMode);
    }

    // ---- banners ------------------------------------------------------------------------------------------------

    /// <summary>Starts the gameplay banner routine on this object.</summary>
    public void GSBWR() => GameplayShowBannerWhenReady();

    void IBannerHost.StartGameplayBanner() => GameplayShowBannerWhenReady();

    public void HideBanner() => _mediation?.Hide(MediationAdType.BottomBanner);

    /// <summary>The menu banner routine: shows the bottom banner once a banner is loaded, if the menu is up then.</summary>
    private void ShowBannerWhenReady() => StartBannerRoutine(menu: true);

    /// <summary>The gameplay banner routine: shows the bottom banner once a banner is loaded, wherever the player is.</summary>
    private void GameplayShowBannerWhenReady() => StartBannerRoutine(menu: false);

    private void StartBannerRoutine(bool menu)
    {
        Log.Info("Showing");
        if (_mediation?.IsLoaded(MediationAdType.Banner) == true)
        {
            BannerSeen(menu);
            return;
        }
        // Its polls every half second from now are counted with the others that poll on the same steps.
        _banners?.Add(Time.StepCount, menu);
    }

    public override void FixedUpdate()
    {
        if (_banners is not { Count: > 0 } banners || _mediation is null) return;
        long step = Time.StepCount;
        if (!banners.HasDue(step)) return;
        var (menu, gameplay) = banners.TakeDue(step, _mediation.IsLoaded(MediationAdType.Banner));
        for (int i = 0; i < menu; i++) BannerSeen(menu: true);
        for (int i = 0; i < gameplay; i++) BannerSeen(menu: false);
    }

    private void BannerSeen(bool menu)
    {
        if (menu)
        {
            Log.Info("Show");
            if (Runtime.ActiveSceneName == SceneNames.Menu) _mediation?.Show(MediationAdType.BottomBanner);
        }
        else _mediation?.Show(MediationAdType.BottomBanner);
    }

    // ---- the menu -----------------------------------------------------------------------------------------------

    /// <summary>The menu's way into the endless run: the four buttons come loose and tumble while the screen fades.</summary>
    public void FadeinT()
    {
        GameObject?[] buttons = [Play, Settings, Store, Level];
        foreach (var button in buttons)
            if (button is { IsAlive: true } && button.GetComponent<Body>() is null)
                button.AddComponent(new Body { Type = BodyType.Dynamic });
        if (fadein is { IsAlive: true } fade)
        {
            fade.SetActive(true);
            fade.GetComponent<Animator>()?.Play("ScreenDarkAnim");
        }
        var random = Runtime.Random;
        foreach (var button in buttons)
        {
            if (button is not { IsAlive: true } || button.GetComponent<Body>() is not { } body) continue;
            body.AddTorque(random.Range(-100, 99));
            int x = random.Range(4, 24);
            int y = random.Range(4, 24);
            body.AddForce(new Vector2(x, y));
        }
        StartRoutine(LoadIn());
    }

    public IEnumerator LoadIn()
    {
        yield return Wait.Real(FadeSeconds);
        Runtime.LoadScene(SceneNames.Endless);
    }

    /// <summary>Opens a support mail that names the device, its system and the game's version.</summary>
    public void BugReport()
    {
        if (_settings is null || Runtime.GetService<IUrlOpener>() is not { } opener) return;
        var device = Runtime.GetService<IDeviceInfo>() ?? new FixedDeviceInfo("", "", "");
        opener.Open(BugReportLink.Build(_settings.SupportMail, device));
    }
}

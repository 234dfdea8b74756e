using System.Collections;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Time;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Standins;

namespace Cloudhook.Game.Ads;

/// <summary>
/// The continue offer: a countdown that fills frame by frame (in proportion to each frame's length), and the rewarded video that, watched to the end,
/// brings the run back. The outcome goes into <see cref="shouldrespawn"/> for <c>Link</c> to pick up.
/// </summary>
public sealed class WatchAD : Behaviour
{
    public GameObject? canvas;
    public GameObject? GameOver;
    public UiImage? Loading;
    /// <summary>Fill added to the countdown each frame of <see cref="ReferenceFrameSeconds"/>; a longer or shorter frame
    /// adds in proportion, so the offer stands as long on a 144 Hz screen as on a 60 Hz one.</summary>
    public float loadtime = 0.003f;

    /// <summary>The frame <see cref="loadtime"/> is given for: at 60 frames a second the countdown fills by exactly
    /// <see cref="loadtime"/> a frame.</summary>
    public const float ReferenceFrameSeconds = 1f / 60f;
    /// <summary>0 no outcome yet, 1 continue, 2 no continue.</summary>
    public int shouldrespawn;

    private PlacementAds? Ads => Runtime.GetService<PlacementAds>();

    /// <summary>The countdown has run out: the offer is over, and no video may be shown or rewarded after it.</summary>
    public bool RanOut { get; private set; }

    public override void Start()
    {
        var settings = Runtime.GetService<GameSettings>();
        if (settings is not null) Ads?.Initialize(settings.PlacementGameId, settings.AdsTestMode);
    }

    public override void Update()
    {
        if (Loading is null) return;
        // Real time: the offer stops the game's time, and the countdown must run on.
        Loading.FillAmount += loadtime * (Runtime.Clock.UnscaledDeltaTime / ReferenceFrameSeconds);
        if (Loading.FillAmount >= 1f)
        {
            RanOut = true;
            GameOver?.SetActive(true);
            Destroy(canvas);
        }
    }

    public void ShowAd()
    {
        Log.Info("StartShowAd");
        StartRoutine(WaitForAd());
    }

    /// <summary>The player turned the offer down (NO THANKS), rather than letting it run out.</summary>
    public bool Declined { get; private set; }

    /// <summary>The no-thanks control: the offer ends exactly as if its countdown had run out.</summary>
    public void NoThanks()
    {
        if (Loading is null) return;
        if (!RanOut) Declined = true;
        Loading.FillAmount = 1f;
    }

    private IEnumerator WaitForAd()
    {
        Log.Info("WaitfortheAd");
        loadtime = 0;
        while (!RanOut)
        {
            var ads = Ads;
            if (ads is not null && ads.IsReady(PlacementAds.RewardedPlacement))
            {
                var content = ads.GetPlacementContent(PlacementAds.RewardedPlacement);
                if (PlacementAds.CanShowAsAd(content))
                {
                    canvas?.SetActive(false);
                    ads.Show(content!, AdFinished);
                }
                yield break;
            }
            loadtime = 0.005f;
            yield return Wait.NextFrame;
        }
    }

    private void AdFinished(ShowResult result)
    {
        // The end screen is already up; a video that slipped through must not bring the figure back under it.
        if (RanOut) return;
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("ADHasFinished");
                Log.Info("Changing Fillamount");
                loadtime = 0.005f;
                Log.Info("changing Fill Speed");
                Log.Info("Succsesful");
                Log.Info("Deactivate Canvas");
                shouldrespawn = 1;
                break;
            case ShowResult.Skipped:
                Log.Info("Skipped");
                NoContinue();
                break;
            case ShowResult.Failed:
                Log.Error("Video failed to show");
                NoContinue();
                break;
        }
    }

    private void NoContinue()
    {
        loadtime = 0.005f;
        Destroy(canvas);
        GameOver?.SetActive(true);
        shouldrespawn = 2;
    }
}

using System.Collections;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Time;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Run;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Flow;

/// <summary>
/// The scene manager's part in level play: the change to the next level after a finish, with an interstitial at every
/// fifth change, the saved unlocked list, and the level select's way into a level.
/// </summary>
public sealed partial class SceneChanger
{
    public const string LevelFadeName = "ScreenTransitionb";
    public const string FinishLineName = "FinishLine";
    public const string DarkState = "ScreenDarkAnim";

    /// <summary>Real seconds the level's fade plays between a finish and the next level.</summary>
    public const float NextLevelFadeSeconds = 3.5f;

    /// <summary>Real seconds the menu's fade plays between a level button's click and its level.</summary>
    public const float LevelSelectFadeSeconds = 2.5f;

    /// <summary>Scaled seconds between two looks for a loaded interstitial.</summary>
    public const float InterstitialPollSeconds = 0.5f;

    /// <summary>The level change that shows an interstitial: every fifth since the last one.</summary>
    public const int ChangesPerInterstitial = 5;

    /// <summary>Looks up the finished level's fade and finish line, then starts the change to the next level.</summary>
    public void Nextlvl()
    {
        FadeTBlack = Find(LevelFadeName);
        FinishLine = Find(FinishLineName);
        StartRoutine(Nxtlvlload());
    }

    private bool _changePending, _stay;

    /// <summary>
    /// A retry while a finished level waits for the next one (from its win card, or the retry key): the player stays,
    /// and the change the finish started ends without loading anything or counting toward an interstitial. Untouched,
    /// the change goes on as the finish started it.
    /// </summary>
    public void StayOnLevel()
    {
        if (_changePending) _stay = true;
    }

    private bool Stayed()
    {
        if (!_stay) return false;
        _stay = _changePending = false;
        adTime--;
        return true;
    }

    public IEnumerator Nxtlvlload()
    {
        // Taken now: a crash after the finish may reload the level while this waits, and its finish line goes with it.
        string next = FinishLine is { IsAlive: true } line ? line.GetComponent<FinishLvl>()?.nextlevel ?? "" : "";
        _changePending = true;
        _stay = false;
        GameplayShowBannerWhenReady();
        adTime++;
        PlayDark(FadeTBlack);
        yield return Wait.Real(NextLevelFadeSeconds);
        if (Stayed()) yield break;
        if (adTime < ChangesPerInterstitial)
        {
            LoadNextLevel(next);
            yield break;
        }

        double giveUpAt = Time.RealTime + (_settings?.InterstitialWaitSeconds ?? 0f);
        while (true)
        {
            if (Stayed()) yield break;
            if (_mediation?.IsLoaded(MediationAdType.Interstitial) == true)
            {
                _mediation.Show(MediationAdType.Interstitial);
                adTime = 0;
                LoadNextLevel(next);
                yield break;
            }
            if (Time.RealTime >= giveUpAt)
            {
                // No consent or no connection: none will come. The next due change tries again in five.
                Log.Warning($"No interstitial loaded in {_settings?.InterstitialWaitSeconds ?? 0f} s; loading {next} without one");
                adTime = 0;
                LoadNextLevel(next);
                yield break;
            }
            yield return Wait.Scaled(InterstitialPollSeconds);
        }
    }

    private void LoadNextLevel(string next)
    {
        _changePending = false;
        Runtime.GetService<PlacementAds>()?.HideBanner();
        LoadOrMenu(next);
    }

    /// <summary>Saves the unlocked list whole; a disk that refuses is logged, and play goes on with the list in memory.</summary>
    /// <summary>
    /// Past this many entries the unlocked list loses its repeats before it is saved. Every finish appends, repeats
    /// included, and only membership is ever read; left alone, thousands of replays would grow the file past what a
    /// load accepts, and the next start would lose every unlock.
    /// </summary>
    public const int MaxUnlockedEntries = 1000;

    public void Savelvls() => unlockedlevels = SaveUnlocked(Runtime, unlockedlevels);

    /// <summary>Saves an unlocked list, folding its repeats once it grows past <see cref="MaxUnlockedEntries"/>;
    /// returns the list as saved.</summary>
    internal static List<string> SaveUnlocked(Runtime runtime, List<string> list)
    {
        if (runtime.GetService<SaveStore>() is not { } store) return list;
        if (list.Count > MaxUnlockedEntries) list = list.Distinct(StringComparer.Ordinal).ToList();
        try { store.Save(SaveKeys.UnlockedLevels, list); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"The unlocked levels could not be saved ({e.GetType().Name}); they are kept until the game closes");
        }
        return list;
    }

    /// <summary>A level button's click: the button is the selected control, and its name is the level.</summary>
    public void Loadlvl()
    {
        lvlload = Runtime.Ui.Selected?.Name ?? "";
        StartRoutine(LoadInLvl());
    }

    public IEnumerator LoadInLvl()
    {
        PlayDark(fadein);
        yield return Wait.Real(LevelSelectFadeSeconds);
        LoadOrMenu(lvlload);
    }

    /// <summary>A level this build does not hold (a final level set past the last one) must not leave the fade on for good.</summary>
    private void LoadOrMenu(string scene)
    {
        if (!Runtime.HasScene(scene))
        {
            Log.Warning($"There is no level '{scene}'; going back to the menu");
            scene = SceneNames.Menu;
        }
        Runtime.LoadScene(scene);
    }

    private static void PlayDark(GameObject? fade)
    {
        if (fade is not { IsAlive: true }) return;
        fade.SetActive(true);
        fade.GetComponent<Animator>()?.Play(DarkState);
    }
}

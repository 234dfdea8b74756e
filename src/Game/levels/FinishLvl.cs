using System.Collections;
using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The finish line of a level: the first part of the figure to cross it opens the next level, saves the list and
/// hands the change to the scene manager; the final level goes back to the menu.
/// </summary>
public sealed class FinishLvl : Behaviour
{
    /// <summary>Set once the finish has been handled; the other body parts crossing after it change nothing.</summary>
    public bool next;
    public GameObject? fade;
    public GameObject? SceneChange;
    public string current = "";
    public string nextlevel = "";
    public int intlevel;
    public string FinalLevel = "L20";
    public string exactlevel = "";

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != TagNames.Player || next) return;
        fade?.SetActive(true);
        Runtime.Audio.Paused = true;
        string scene = Runtime.ActiveSceneName;

        if (Runtime.GetService<OwnLevels>()?.Of(scene) is { } own)
        {
            // Not one of the game's twenty: nothing to unlock or count toward an ad, only the way back.
            next = true;
            Log.Info($"Level finished: {own.Name}");
            StartRoutine(BackFrom(own));
            return;
        }

        if (scene == FinalLevel)
        {
            Runtime.LoadScene(SceneNames.Menu);
            next = true;
            Manager()?.Savelvls();
            return;
        }

        current = scene.Length > 0 ? scene[1..] : "";
        Log.Info(current);
        if (!LevelNames.TryNumber(scene, out int number) || number == int.MaxValue)
        {
            // A level that cannot name its successor must not strand the player on a faded screen.
            Log.Warning($"Level scene '{scene}' is not named \"L\" and a number; going back to the menu");
            Runtime.LoadScene(SceneNames.Menu);
            next = true;
            return;
        }
        intlevel = number + 1;
        nextlevel = LevelNames.Of(intlevel);

        SceneChange = Find(ObjectNames.SceneManager);
        var manager = SceneChange?.GetComponent<SceneChanger>();
        if (manager is null)
        {
            Log.Warning($"No scene manager; loading {nextlevel} without one");
            Runtime.LoadScene(nextlevel);
            SaveUnlockWithoutManager();
            next = true;
            return;
        }
        manager.Nextlvl();
        manager.unlockedlevels.Add(nextlevel);
        manager.Savelvls();
        next = true;
    }

    /// <summary>
    /// The unlock a finish earns is kept even with no scene manager to hold the list: it joins the saved list (or,
    /// before anything was saved, the first level, which the menu opens from the start).
    /// </summary>
    private void SaveUnlockWithoutManager()
    {
        if (Runtime.GetService<SaveStore>() is not { } store) return;
        var list = store.Load(SaveKeys.UnlockedLevels, new List<string> { LevelNames.Of(1) });
        list.Add(nextlevel);
        SceneChanger.SaveUnlocked(Runtime, list);
    }

    private IEnumerator BackFrom(OwnLevel own)
    {
        if (Find(SceneChanger.LevelFadeName) is { } fadeOut)
        {
            fadeOut.SetActive(true);
            fadeOut.GetComponent<Engine.Ui.Animator>()?.Play(SceneChanger.DarkState);
        }
        yield return Engine.Time.Wait.Real(SceneChanger.NextLevelFadeSeconds);
        Runtime.LoadScene(own.ReturnScene);
    }

    private SceneChanger? Manager() => Find(ObjectNames.SceneManager)?.GetComponent<SceneChanger>();
}

/// <summary>Level scenes are "L" and their number in decimal: "L1", "L2", ...</summary>
public static class LevelNames
{
    public const string Prefix = "L";

    public static string Of(int number) => Prefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number of a level scene name; false for anything that is not "L" and plain decimal digits.</summary>
    public static bool TryNumber(string scene, out int number)
    {
        number = 0;
        return scene.Length > 1 && scene.StartsWith(Prefix, StringComparison.Ordinal) &&
               int.TryParse(scene.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}

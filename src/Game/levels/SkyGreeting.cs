using System.Globalization;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Flow;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The menu's greeting after the last level is first crossed: once, the whole sky's stars earned so far, and a button
/// to go on. The last level's own return to the menu is as the rules have it; this only shows what the player did.
/// </summary>
public sealed class SkyGreeting : Behaviour
{
    /// <summary>Preference key: 1 once the greeting has been shown.</summary>
    public const string ShownKey = "skygreeted";

    public GameObject? Panel;
    public UiText? Stars;
    public AudioSource? Sound;

    /// <summary>The level whose finish earns the greeting.</summary>
    public string FinalLevel = "L20";

    public override void Start()
    {
        var stars = Runtime.GetService<StarStore>();
        var prefs = Runtime.GetService<PreferenceStore>();
        if (Panel is null || stars is null || prefs is null) return;
        if (stars.Best(FinalLevel) == 0 || prefs.GetInt(ShownKey, 0) != 0) return;
        prefs.SetInt(ShownKey, 1);
        int total = 0, levels = 0;
        for (int n = 1; LevelNames.TryNumber(FinalLevel, out int last) && n <= last; n++, levels++) total += stars.Best(LevelNames.Of(n));
        if (Stars is not null)
            Stars.Text = string.Create(CultureInfo.InvariantCulture, $"STARS  {total} / {levels * StarStore.MaxStars}");
        Panel.SetActive(true);
        Sound?.PlayOneShot("best", 1f);
        Log.Info("Sky greeting");
    }

    public void Close() => Panel?.SetActive(false);
}

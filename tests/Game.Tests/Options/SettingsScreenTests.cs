/*
 * Clicks through the settings panel in a running world and checks that each change reaches both
 * the preference store and the thing it governs: audio volumes, display mode, shake scale or clock
 * speed. MenuWithSettingsOpen starts the Menu scene with the panel open, and its caller must
 * dispose of the world it returns. Controls are addressed by path below the panel, while Prefs
 * reads what was stored and Label what is shown. One test also starts a second world on the first
 * one's data folder, and another reaches the settings from the pause screen instead of the menu.
 */
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Options;
using Cloudhook.Game.Tests.Flow;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Options;

public sealed class SettingsScreenTests
{
    private const string Panel = "MenuCanvas/SettingsPanel";

    private static GameWorld MenuWithSettingsOpen(string? dataDir = null)
    {
        var w = FlowWorld.Start(out _, scene: "Menu", dataDir: dataDir);
        w.Frames(3);
        w.Click("MenuCanvas/SettingsHit");
        w.Frames(2);
        // ActiveInHierarchy also needs the parents to be active, so a panel that did not open
        // fails here and not at some later click.
        Assert.True(w.Runtime.FindPath(Panel)!.ActiveInHierarchy);
        return w;
    }

    private static PreferenceStore Prefs(GameWorld w) => w.Runtime.GetService<PreferenceStore>()!;
    /// <summary>
    /// The path is relative to the panel's card, unlike the full paths that Click takes.
    /// </summary>
    private static string Label(GameWorld w, string path) => w.Runtime.FindPath($"{Panel}/Card/{path}")!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData("MasterRow", OptionKeys.MasterVolume)]
    [InlineData("EffectsRow", OptionKeys.EffectsVolume)]
    [InlineData("MusicRow", OptionKeys.MusicVolume)]
    public void Volume_buttons_step_by_ten_within_0_to_100_store_the_value_and_show_it(string row, string key)
    {
        using var w = MenuWithSettingsOpen();
        w.Click($"{Panel}/Card/{row}/Down");
        w.Click($"{Panel}/Card/{row}/Down");
        // The fallback of -1 lies outside 0 to 100, so a value that was never stored cannot pass
        // for a volume. Two steps down from 100 give 80.
        Assert.Equal(80, Prefs(w).GetInt(key, -1));
        w.Frames(1);
        Assert.Equal("80 %", Label(w, $"{row}/Value"));
        // Four steps up from 80 would reach 120, so a stored 100 shows that the upper limit holds.
        for (int i = 0; i < 4; i++) w.Click($"{Panel}/Card/{row}/Up");
        Assert.Equal(100, Prefs(w).GetInt(key, -1));
    }

    [Fact]
    public void Volumes_and_mute_reach_a_music_loop_and_an_effect_already_playing()
    {
        using var w = MenuWithSettingsOpen();
        var backend = (RecordingAudioBackend)w.Runtime.Audio.Backend;
        var music = w.Runtime.CreateObject("Loop").AddComponent(new AudioSource { Clip = "wind", Loop = true, Group = AudioGroup.Music, Volume = 0.8f });
        // No group is given here; the expected volumes below show that such a source follows the
        // master volume but not the music volume.
        var effect = w.Runtime.CreateObject("Thump").AddComponent(new AudioSource { Clip = "thump", Volume = 0.5f });
        // Both sources play before the first click, so the new volumes have to reach sounds that
        // have already begun.
        music.Play();
        effect.Play();

        for (int i = 0; i < 5; i++) w.Click($"{Panel}/Card/MusicRow/Down");   // music 50 %
        w.Click($"{Panel}/Card/MasterRow/Down");                                // master 90 %
        // The source's own volume, the master and the group multiply: 0.8 × 0.9 × 0.5 = 0.36 for
        // the music, and 0.5 × 0.9 = 0.45 for the effect.
        Assert.Equal(0.8f * 0.9f * 0.5f, backend.Volumes[music], 4);
        Assert.Equal(0.5f * 0.9f, backend.Volumes[effect], 4);

        w.Click($"{Panel}/Card/MuteRow/Toggle");
        Assert.Equal(1, Prefs(w).GetInt(OptionKeys.Muted, 0));
        Assert.Equal(0f, backend.Volumes[music]);
        Assert.Equal(0f, backend.Volumes[effect]);
        // A one-shot begun after muting must be silent too, even at a scale of 2; its event is the
        // last one recorded.
        effect.PlayOneShot("thump", 2f);
        Assert.Equal(0f, backend.Events[^1].Volume);
    }

    [Fact]
    public void Fullscreen_shake_and_outline_switches_store_and_apply()
    {
        using var w = MenuWithSettingsOpen();
        var options = w.Runtime.GetService<PlayerOptions>()!;

        w.Click($"{Panel}/Card/FullscreenRow/Toggle");
        Assert.Equal(1, Prefs(w).GetInt(OptionKeys.Fullscreen, 0));
        Assert.True(w.Runtime.GetService<IDisplayMode>()!.Fullscreen);

        // Checked before the click, so that the reduced scale below is known to come from the
        // switch.
        Assert.Equal(1f, options.ShakeScale);
        w.Click($"{Panel}/Card/ShakeRow/Toggle");
        Assert.Equal(1, Prefs(w).GetInt(OptionKeys.ReducedShake, 0));
        Assert.Equal(PlayerOptions.ReducedShakeScale, options.ShakeScale);

        w.Click($"{Panel}/Card/OutlinesRow/Toggle");
        Assert.Equal(1, Prefs(w).GetInt(OptionKeys.GrabOutlines, 0));
        w.Frames(1);
        Assert.Equal("ON", Label(w, "OutlinesRow/Toggle/Label"));
        Assert.Equal("ON", Label(w, "FullscreenRow/Toggle/Label"));
    }

    [Fact]
    public void Game_speed_cycles_100_75_50_and_slows_scaled_time_under_a_time_scale_of_1()
    {
        using var w = MenuWithSettingsOpen();
        var clock = w.Runtime.Clock;
        // The third click wraps from 50 back to 100, and the fourth leaves the speed at 75 for the
        // clock checks that follow.
        foreach (int expected in new[] { 75, 50, 100, 75 })
        {
            w.Click($"{Panel}/Card/SpeedRow/Toggle");
            Assert.Equal(expected, Prefs(w).GetInt(OptionKeys.GameSpeed, 0));
            Assert.Equal(expected / 100f, clock.SpeedFactor);
        }
        clock.TimeScale = 1;
        double before = clock.ScaledTime, real = clock.RealTime;
        w.Frames(60);
        // Speed acts apart from TimeScale, which stays at 1: one second of real time adds 0.75
        // seconds of scaled time.
        Assert.Equal((clock.RealTime - real) * 0.75, clock.ScaledTime - before, 3);
        // A time scale of 0 must still stop scaled time completely, whatever the speed setting.
        clock.TimeScale = 0;
        before = clock.ScaledTime;
        w.Frames(10);
        Assert.Equal(before, clock.ScaledTime);
    }

    [Fact]
    public void Settings_survive_a_restart_on_the_same_data_folder_and_apply_before_the_first_frame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes of the first world before the second opens, so the second can
            // know the settings only from the data folder.
            using (var w = MenuWithSettingsOpen(dir))
            {
                w.Click($"{Panel}/Card/MasterRow/Down");
                w.Click($"{Panel}/Card/MuteRow/Toggle");
                w.Click($"{Panel}/Card/SpeedRow/Toggle");
                w.Click($"{Panel}/Card/FullscreenRow/Toggle");
                w.Click($"{Panel}/Card/OutlinesRow/Toggle");
            }
            using var again = new GameWorld("SampleScene", dataDir: dir);
            var r = again.Runtime;
            // No frame has been asked for yet, so these values must have been applied while the
            // world was being set up. One step down from 100 gives 0.9.
            Assert.Equal(0.9f, r.Audio.MasterVolume, 4);
            Assert.True(r.Audio.Muted);
            Assert.Equal(0.75f, r.Clock.SpeedFactor);
            Assert.True(r.GetService<IDisplayMode>()!.Fullscreen);
            again.Seconds(1);
            // The first cloud wears its ring once outlines are on.
            var ring = r.FindWithTag(TagNames.Grab)!.Transform.Children.Select(c => c.GameObject).Single(c => c.Name == GrabOutlines.RingName);
            Assert.All(ring.Components.OfType<ShapeRenderer>(), s => Assert.True(s.Visible && s.Outline is { A: > 0 }));
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not hide
            // the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_pause_screen_opens_the_same_settings_and_back_returns_to_it()
    {
        using var w = new GameWorld();
        w.Frames(3);
        w.Click("HUD/Scorepanel/PauseButton");
        w.Click("HUD/PauseScreen/SettingsButton");
        Assert.True(w.Runtime.FindPath("HUD/PauseScreen/SettingsPanel")!.ActiveInHierarchy);
        w.Click("HUD/PauseScreen/SettingsPanel/Card/ShakeRow/Toggle");
        // The switch is clicked on the pause screen's own panel, yet it must change the shared
        // PlayerOptions service.
        Assert.True(w.Runtime.GetService<PlayerOptions>()!.ReducedShake);
        w.Click("HUD/PauseScreen/SettingsPanel/Card/Back");
        Assert.False(w.Runtime.FindPath("HUD/PauseScreen/SettingsPanel")!.ActiveSelf);
        Assert.True(w.Runtime.FindPath("HUD/PauseScreen")!.ActiveSelf);
        // Back closes the settings only; the time scale of 0 shows that the game is still paused.
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
    }
}

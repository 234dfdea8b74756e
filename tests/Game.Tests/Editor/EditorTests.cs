using System.Numerics;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Editor;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Editor;

/// <summary>The level editor driven as a player drives it: clicks, drags and keys through the engine's input.</summary>
public class EditorTests
{
    private static GameWorld OpenEditor(string? dataDir = null, Action<Engine.Core.Runtime>? before = null)
    {
        var w = new GameWorld(EditorSession.SceneName, dataDir: dataDir, beforeStart: before);
        w.Frames(2);
        return w;
    }

    private static LevelEditor Editor(GameWorld w) => w.Runtime.FindFirst<LevelEditor>()!;

    private static Vector2 Screen(GameWorld w, float x, float y) => w.Runtime.MainCamera!.WorldToScreen(new Vector2(x, y), w.Runtime.Screen);

    private static void Click(GameWorld w, string button) => w.Tap(w.Runtime.Ui.Layout(w.Runtime.FindPath(button)!).Centre);

    private static void Drag(GameWorld w, Vector2 from, Vector2 to)
    {
        w.Host.Press(from);
        w.Frames(1);
        for (int i = 1; i <= 4; i++)
        {
            w.Host.Press(Vector2.Lerp(from, to, i / 4f));
            w.Frames(1);
        }
        w.Host.Release();
        w.Frames(1);
    }

    private static void Key(GameWorld w, EditKey key, bool control = false, bool shift = false)
    {
        w.Runtime.Edits.Press(key, control, shift);
        w.Frames(1);
    }

    [Fact]
    public void Clicks_place_drags_move_delete_removes_and_undo_and_redo_walk_the_steps()
    {
        using var w = OpenEditor();
        var draft = Editor(w).Session.Draft;
        Assert.Single(draft.Level.Anchors);

        w.Tap(Screen(w, 30.2f, 26.9f));                      // the cloud tool is in hand: a cloud, on the grid
        Click(w, "EditorHud/Toolbar/tiny-cloud");
        w.Tap(Screen(w, 46, 24));
        Assert.Equal(new[] { new LevelAnchor("cloud", 14, 27), new LevelAnchor("cloud", 30, 27), new LevelAnchor("tiny-cloud", 46, 24) }, draft.Level.Anchors);

        Drag(w, Screen(w, 30, 27), Screen(w, 36, 29));      // one drag is one step, however many frames it took
        Assert.Equal(new LevelAnchor("cloud", 36, 29), draft.Level.Anchors[1]);
        Click(w, "EditorHud/Toolbar/building");
        w.Tap(Screen(w, 52, 20));
        Assert.Equal(new LevelAnchor("building", 52, 0.8), draft.Level.Anchors[3]);

        Key(w, EditKey.Delete);
        Assert.Equal(3, draft.Level.Anchors.Count);
        Key(w, EditKey.Z, control: true);
        Assert.Equal(4, draft.Level.Anchors.Count);
        Key(w, EditKey.Z, control: true);
        Key(w, EditKey.Z, control: true);
        Assert.Equal(new LevelAnchor("cloud", 30, 27), draft.Level.Anchors[1]);
        Key(w, EditKey.Y, control: true);
        Key(w, EditKey.Z, control: true, shift: true);
        Assert.Equal(new LevelAnchor("building", 52, 0.8), draft.Level.Anchors[3]);

        Click(w, "EditorHud/Toolbar/finish");
        w.Tap(Screen(w, 80.4f, 10));
        Assert.Equal(80, draft.Level.FinishX);
        Assert.Empty(w.Failures);
    }

    public static TheoryData<int, int> Shapes => new() { { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 1080 } };

    [Theory, MemberData(nameof(Shapes))]
    public void The_ground_fills_the_view_below_its_line_wherever_and_however_wide_the_editor_looks(int width, int height)
    {
        using var w = OpenEditor();
        w.Runtime.Screen.Resize(width, height);
        var session = Editor(w).Session;
        var ground = new[] { "Ground", "Underground" }.Select(n => w.Runtime.Find(n)!).Select(o =>
        {
            var shape = o.GetComponent<Engine.Graphics.ShapeRenderer>()!;
            var centre = new Vector2(o.Transform.Position.X, o.Transform.Position.Y);
            return (Min: centre - shape.Size / 2, Max: centre + shape.Size / 2);
        }).ToArray();
        float line = ground.Max(g => g.Max.Y);
        var far = new Vector2(1e6f, 1e6f);
        foreach (var (centre, size) in new[]
        {
            (session.ViewCentre, session.ViewSize),
            (LevelEditor.HeldView(-far), LevelEditor.MaxViewSize),   // the farthest left and lowest, zoomed all the way out
            (LevelEditor.HeldView(new Vector2(far.X, -far.Y)), LevelEditor.MaxViewSize),
            (LevelEditor.HeldView(-far), LevelEditor.MinViewSize),
        })
        {
            (session.ViewCentre, session.ViewSize) = (centre, size);
            w.Frames(1);
            var camera = w.Runtime.MainCamera!;
            float halfWidth = camera.HalfWidth(w.Runtime.Screen), halfHeight = camera.ViewHalfHeight(w.Runtime.Screen);
            float bottom = centre.Y - halfHeight, top = Math.Min(centre.Y + halfHeight, line - 0.01f);
            Assert.True(bottom < line, "the view shows some ground");
            foreach (var x in new[] { centre.X - halfWidth, centre.X, centre.X + halfWidth })
                foreach (var y in new[] { bottom, (bottom + top) / 2, top })
                    Assert.True(ground.Any(g => x >= g.Min.X && x <= g.Max.X && y >= g.Min.Y && y <= g.Max.Y), $"sky at ({x}, {y}) in the view at {centre} of {size}");
        }
    }

    /// <summary>The anchor kinds the level template lists, read from the file itself.</summary>
    private static string[] TemplateKinds()
    {
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameSetup.FindContentDirectory(), "level-template.json")), documentOptions: options)!;
        return root["kinds"]!.AsObject().Select(k => k.Key).ToArray();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(3840, 1080)]
    public void Every_kind_the_template_lists_has_a_tool_on_screen_places_from_it_and_is_saved(int width, int height)
    {
        using var w = OpenEditor();
        w.Runtime.Screen.Resize(width, height);
        w.Frames(1);
        var session = Editor(w).Session;
        string[] kinds = TemplateKinds();
        var boxes = kinds.Append(EditorSession.FinishTool)
            .Select(t => w.Runtime.Ui.Layout(w.Runtime.FindPath("EditorHud/Toolbar/" + t) ?? throw new Xunit.Sdk.XunitException($"no tool for {t}"))).ToArray();
        for (int i = 0; i < boxes.Length; i++)
        {
            Assert.True(boxes[i].X >= 0 && boxes[i].X + boxes[i].Width <= width && boxes[i].Y >= 0 && boxes[i].Y + boxes[i].Height <= height, $"tool {i} at {boxes[i]}");
            if (i > 0) Assert.True(boxes[i].X >= boxes[i - 1].X + boxes[i - 1].Width, $"tool {i} overlaps the one before");
        }

        // Each tool in turn, each placed in its own strip of the sky, staggered so none lands on the one before.
        for (int i = 0; i < kinds.Length; i++)
        {
            Click(w, "EditorHud/Toolbar/" + kinds[i]);
            w.Tap(new Vector2(width * (0.06f + 0.88f * i / kinds.Length), height * (i % 2 == 0 ? 0.4f : 0.6f)));
        }
        Assert.Equal(kinds, session.Draft.Level.Anchors.Skip(1).Select(a => a.Kind));
        Key(w, EditKey.S, control: true);
        var saved = LevelReader.ReadFile(session.SavePath, "saved", EditorSession.Kinds(w.Runtime));
        Assert.Equal(kinds, saved.Anchors.Skip(1).Select(a => a.Kind));
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void An_editor_left_open_adds_no_allocation_to_a_frame()
    {
        using var w = OpenEditor();
        w.Tap(Screen(w, 40, 28));
        w.Seconds(EditorSession.AutosaveSeconds + 1);     // the change is autosaved; from here on nothing is new
        // The least of a few stretches: the runtime may allocate once when it recompiles a hot method, a steady
        // allocation shows in every stretch. The world's own frames are the engine's; the editor must add nothing.
        long Least()
        {
            long least = long.MaxValue;
            for (int round = 0; round < 8; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                w.Frames(60);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
        long withEditor = Least();
        Editor(w).Enabled = false;
        Assert.Equal(Least(), withEditor);
    }

    [Fact]
    public void A_drag_on_empty_sky_pans_the_wheel_zooms_and_arrows_pan_without_editing()
    {
        using var w = OpenEditor();
        var session = Editor(w).Session;
        int version = session.Draft.Version;
        var centre = session.ViewCentre;
        Drag(w, Screen(w, 40, 10), Screen(w, 30, 10));
        Assert.Equal(centre.X + 10, session.ViewCentre.X, 1);
        w.Runtime.Edits.PointAt(Screen(w, 60, 20));
        w.Runtime.Edits.Scroll(2);
        w.Frames(1);
        Assert.True(session.ViewSize < 26);
        w.Runtime.Keys.Press(Engine.Input.Key.Right);
        w.Frames(1);
        Assert.True(session.ViewCentre.X > centre.X + 10);
        Assert.Equal(version, session.Draft.Version);
    }

    [Fact]
    public void The_title_takes_typing_and_ctrl_s_saves_the_level_whole_owner_only_where_the_list_finds_it()
    {
        using var w = OpenEditor();
        var session = Editor(w).Session;
        Click(w, "EditorHud/TitleField");
        for (int i = 0; i < 2; i++) w.Runtime.Edits.Press(EditKey.Backspace);
        w.Frames(1);
        w.Runtime.Edits.Type('!');
        foreach (char c in "Windy") w.Runtime.Edits.Type(c);
        w.Frames(1);
        Assert.Equal("My sky!Windy", session.Draft.Level.Title);
        Key(w, EditKey.S, control: true);

        string path = Path.Combine(w.DataDirectory, "levels", "sky1.json");
        Assert.True(File.Exists(path));
        var kinds = EditorSession.Kinds(w.Runtime);
        Assert.Equal(session.Draft.Level.Anchors, LevelReader.ReadFile(path, "saved", kinds).Anchors);
        Assert.Equal("My sky!Windy", LevelReader.ReadFile(path, "saved", kinds).Title);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.False(session.Draft.Dirty);

        var list = PlayerLevelList.Scan(Path.Combine(w.DataDirectory, "levels"), kinds, null);
        Assert.Equal("My sky!Windy", Assert.Single(list).Level!.Title);
    }

    [Fact]
    public void A_save_never_writes_over_a_file_the_editor_did_not_write_and_an_autosave_comes_back_after_a_kill()
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        string levels = Path.Combine(data, "levels");
        Directory.CreateDirectory(levels);
        string theirs = Path.Combine(levels, "shared.json");
        File.WriteAllText(theirs, File.ReadAllText(Path.Combine(GameSetup.FindContentDirectory(), "levels", "L2.json")));
        byte[] before = File.ReadAllBytes(theirs);

        using (var w = OpenEditor(data, r => EditorSession.Create(r, "shared")))
        {
            w.Tap(Screen(w, 40, 30));
            w.Seconds(EditorSession.AutosaveSeconds + 0.5);
            Assert.True(File.Exists(Path.Combine(levels, "shared" + EditorSession.AutosaveSuffix)));
            Key(w, EditKey.S, control: true);
            Assert.Equal("shared-2", Editor(w).Session.Name);
        }
        Assert.Equal(before, File.ReadAllBytes(theirs));
        Assert.True(File.Exists(Path.Combine(levels, "shared-2.json")));
        Assert.False(File.Exists(Path.Combine(levels, "shared" + EditorSession.AutosaveSuffix)));

        // Edit it, change it, and stop without a save: the next editing starts from the change.
        using (var w = OpenEditor(data, r => EditorSession.Open(r, Path.Combine(levels, "shared-2.json"))))
        {
            w.Tap(Screen(w, 50, 31));
            w.Seconds(EditorSession.AutosaveSeconds + 0.5);
        }
        using (var w = OpenEditor(data, r => EditorSession.Open(r, Path.Combine(levels, "shared-2.json"))))
        {
            var draft = Editor(w).Session.Draft;
            Assert.Contains(new LevelAnchor("cloud", 50, 31), draft.Level.Anchors);
            Assert.True(draft.Undo());
            Assert.DoesNotContain(new LevelAnchor("cloud", 50, 31), draft.Level.Anchors);
        }
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_new_level_never_saved_is_listed_from_its_autosave_and_its_first_save_makes_its_file()
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        string levels = Path.Combine(data, "levels");
        using (var w = OpenEditor(data))
        {
            w.Tap(Screen(w, 40, 30));
            w.Seconds(EditorSession.AutosaveSeconds + 0.5);
        }
        using (var menu = new GameWorld("Menu", dataDir: data))
        {
            var page = menu.Runtime.Objects.Select(o => o.GetComponent<MyLevelsPage>()).First(p => p is not null)!;
            page.Refresh();
            var entry = Assert.Single(page.Entries);
            Assert.Equal(("sky1", true), (entry.Name, entry.Unsaved));
            page.Edit(entry);
            menu.Frames(2);
            Assert.Equal(EditorSession.SceneName, menu.Runtime.ActiveSceneName);
            var session = Editor(menu).Session;
            Assert.Contains(new LevelAnchor("cloud", 40, 30), session.Draft.Level.Anchors);
            Key(menu, EditKey.S, control: true);
        }
        Assert.Equal(new[] { "sky1.json" }, Directory.GetFiles(levels).Select(Path.GetFileName));
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_broken_file_is_refused_by_the_editor_listed_as_broken_and_left_as_it_was()
    {
        using var w = new GameWorld("Menu");
        string levels = Path.Combine(w.DataDirectory, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "broken.json"), "{ \"title\": \"x\", ");
        File.WriteAllText(Path.Combine(levels, "good.json"), File.ReadAllText(Path.Combine(GameSetup.FindContentDirectory(), "levels", "L3.json")));
        byte[] before = File.ReadAllBytes(Path.Combine(levels, "broken.json"));

        var page = w.Runtime.Objects.Select(o => o.GetComponent<MyLevelsPage>()).First(p => p is not null)!;
        page.Refresh();
        Assert.Equal(new[] { ("broken", true), ("good", false) }, page.Entries.Select(e => (e.Name, e.Broken)));
        Assert.Contains("invalid JSON", page.Entries[0].Problem);
        page.Edit(page.Entries[0]);
        w.Frames(2);
        Assert.Equal("Menu", w.Runtime.ActiveSceneName);
        Assert.StartsWith("Cannot edit broken:", w.Runtime.FindPath("LevelSelect/MyLevels/Status")!.GetComponent<UiText>()!.Text);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(levels, "broken.json")));
        Assert.Single(Directory.GetFiles(levels, "broken*"));
    }

    [Theory]
    [InlineData("play")]
    [InlineData("edit")]
    public void Leaving_a_level_played_or_edited_from_my_levels_comes_back_to_that_page(string how)
    {
        using var w = new GameWorld("Menu");
        string levels = Path.Combine(w.DataDirectory, "levels");
        Directory.CreateDirectory(levels);
        string l3 = File.ReadAllText(Path.Combine(GameSetup.FindContentDirectory(), "levels", "L3.json"));
        for (int i = 0; i < MyLevelsPage.RowsPerPage + 2; i++) File.WriteAllText(Path.Combine(levels, $"sky{i}.json"), l3);
        w.Frames(2);
        var myLevels = w.Runtime.FindPath("LevelSelect/MyLevels")!;
        myLevels.Transform.Parent!.GameObject.SetActive(true);
        myLevels.SetActive(true);
        var page = w.Runtime.Objects.Select(o => o.GetComponent<MyLevelsPage>()).First(p => p is not null)!;
        page.Refresh();
        page.NextPage();
        Assert.Equal(1, page.Page);

        if (how == "play") page.Play(page.Entries[MyLevelsPage.RowsPerPage]);
        else page.Edit(page.Entries[MyLevelsPage.RowsPerPage]);
        w.Frames(2);
        Assert.NotEqual("Menu", w.Runtime.ActiveSceneName);
        if (how == "play") w.Runtime.FindFirst<Cloudhook.Game.Swing.lvlSwingScript>()!.MenuButton();
        else Editor(w).Back();
        w.RunUntil(() => w.Runtime.ActiveSceneName == "Menu", 5, "back at the menu");
        w.Frames(2);

        Assert.True(w.Runtime.FindPath("LevelSelect/MyLevels") is { ActiveInHierarchy: true }, "MY LEVELS is open");
        var back = w.Runtime.Objects.Select(o => o.GetComponent<MyLevelsPage>()).First(p => p is not null)!;
        Assert.Equal(1, back.Page);
        Assert.Equal(MyLevelsPage.RowsPerPage + 2, back.Entries.Count);

        // Any later visit to the menu opens it as usual.
        w.Runtime.LoadScene("Menu");
        w.Frames(2);
        Assert.False(w.Runtime.FindPath("LevelSelect/MyLevels")!.Transform.Parent!.GameObject.ActiveSelf, "the level select stays closed");
    }

    [Fact]
    public void My_levels_shows_a_levels_best_as_filled_and_outlined_stars_clear_of_its_buttons()
    {
        using var w = new GameWorld("Menu");
        string levels = Path.Combine(w.DataDirectory, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "two.json"), File.ReadAllText(Path.Combine(GameSetup.FindContentDirectory(), "levels", "L3.json")));
        w.Runtime.GetService<StarStore>()!.Record(OwnLevels.ScenePrefix + "two", 2, 30);
        w.Runtime.FindPath("LevelSelect/MyLevels")!.SetActive(true);
        var page = w.Runtime.Objects.Select(o => o.GetComponent<MyLevelsPage>()).First(p => p is not null)!;
        page.Refresh();
        w.Frames(1);

        var ui = w.Runtime.Ui;
        string row = "LevelSelect/MyLevels/List/Row0";
        var stars = Enumerable.Range(1, StarStore.MaxStars).Select(i => w.Runtime.FindPath($"{row}/Stars/Star{i}")!).ToArray();
        Assert.Equal(new[] { UiShape.Star, UiShape.Star, UiShape.StarOutline }, stars.Select(s => s.GetComponent<UiImage>()!.Shape));
        var rowBox = ui.Layout(w.Runtime.FindPath(row)!);
        foreach (var star in stars)
        {
            var box = ui.Layout(star);
            Assert.True(box.X >= rowBox.X && box.X + box.Width <= rowBox.X + rowBox.Width, $"{star.Name} outside its row");
            foreach (var button in new[] { "Play", "Edit", "Info", "Title" })
            {
                var other = ui.Layout(w.Runtime.FindPath($"{row}/{button}")!);
                bool apart = box.X + box.Width <= other.X || other.X + other.Width <= box.X || box.Y + box.Height <= other.Y || other.Y + other.Height <= box.Y;
                Assert.True(apart, $"{star.Name} at {box} under {button} at {other}");
            }
        }
    }

    [Fact]
    public void Play_from_the_editor_finishes_and_comes_back_to_the_same_draft_and_view()
    {
        using var w = OpenEditor();
        w.Host.Driver = new LevelAutoplayer();
        var session = Editor(w).Session;
        foreach (var x in new[] { 33, 52, 70, 88 }) w.Tap(Screen(w, x, 28));
        Click(w, "EditorHud/Toolbar/finish");
        w.Tap(Screen(w, 75, 10));
        Drag(w, Screen(w, 60, 8), Screen(w, 50, 8));
        var (view, size, version) = (session.ViewCentre, session.ViewSize, session.Draft.Version);

        Click(w, "EditorHud/Actions/Play");
        w.RunUntil(() => w.Runtime.ActiveSceneName == OwnLevels.ScenePrefix + session.Name, 3, "the level");
        w.RunUntil(() => w.Log.Count($"Level finished: {session.Name}") == 1, 60, "the bot at the finish");
        w.RunUntil(() => w.Runtime.ActiveSceneName == EditorSession.SceneName, 6, "the editor again");
        w.Frames(2);
        Assert.Same(session, Editor(w).Session);
        Assert.Equal((view, size, version), (session.ViewCentre, session.ViewSize, session.Draft.Version));
        Assert.Equal(5, w.Runtime.Find("EditedLevel")!.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Cloud ", StringComparison.Ordinal)));
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void Check_has_the_good_player_sit_at_the_level_off_the_frame_with_progress_and_sets_the_par_by_the_shipped_rule()
    {
        using var w = OpenEditor();
        var session = Editor(w).Session;
        foreach (var x in new[] { 33, 52, 70, 88 }) w.Tap(Screen(w, x, 28));
        Click(w, "EditorHud/Toolbar/finish");
        w.Tap(Screen(w, 75, 10));
        // The first sitting runs, the rest wait at the gate: the bar must show the check part-way through.
        var gate = new ManualResetEventSlim(false);
        int started = 0;
        session.BeforeCheckSitting = () => { if (Interlocked.Increment(ref started) > 1) gate.Wait(); };
        Click(w, "EditorHud/Actions/Check");
        var check = session.Check!;
        var fill = w.Runtime.FindPath("EditorHud/CheckBar/Fill")!.GetComponent<UiImage>()!;
        var text = w.Runtime.FindPath("EditorHud/CheckText")!.GetComponent<UiText>()!;
        // The check runs on workers in real time while the world's frames go on: wait for it, bounded only against a hang.
        var hang = TimeSpan.FromMinutes(4);
        try
        {
            SpinWait.SpinUntil(() => check.Done >= 1 || check.Failure is not null, hang);
            w.Frames(1);
            Assert.Equal((1, 1f / check.Total), (check.Done, fill.FillAmount));
            Assert.Equal($"CHECK: 1 of {check.Total} runs played", text.Text);
        }
        finally
        {
            gate.Set();
        }
        SpinWait.SpinUntil(() => check.Complete, hang);
        w.Frames(1);
        Assert.True(check.Complete, "the check did not end");
        Assert.Null(check.Failure);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(LevelCheck.DefaultSeeds, check.Seeds);
        var sittings = check.Sittings.Select(s => s!.Value).ToArray();

        // Each seed is the good player's sitting with that seed, as the level bench plays it.
        string content = w.Runtime.GetService<OwnLevels>()!.ContentDirectory;
        foreach (int seed in new[] { 1, 2 })
        {
            string data = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
            var runtime = LevelSession.NewWorld(seed, data, content);
            string scene = runtime.GetService<OwnLevels>()!.Add(session.Playable(), "again.json", SceneNames.Menu, fromEditor: false);
            var again = LevelSession.Play(runtime, scene, PlayerModel.Good, seed);
            GameSetup.Stop(runtime);
            Directory.Delete(data, recursive: true);
            Assert.Equal((again.Finished, again.Deaths, again.Seconds, again.Ropes), (sittings[seed - 1].Finished, sittings[seed - 1].Deaths, sittings[seed - 1].Seconds, sittings[seed - 1].Ropes));
        }
        int finished = sittings.Count(s => s.Finished);
        Assert.InRange(finished, 1, check.Seeds);
        var par = ParRule.From(sittings)!.Value;
        Assert.Equal(((double)par.Seconds, par.Ropes), (session.Draft.Level.ParSeconds, session.Draft.Level.ParRopes));
        Assert.Contains($"{finished} of {check.Seeds} finished", w.Runtime.FindPath("EditorHud/CheckText")!.GetComponent<UiText>()!.Text);
        Assert.Contains($"par {par.Seconds} s, {par.Ropes} ropes", w.Runtime.FindPath("EditorHud/CheckText")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_view_the_editor_measures_gaps_by_is_the_one_a_level_plays_in_and_a_wider_gap_is_named()
    {
        using (var level = new GameWorld("L2"))
        {
            level.Frames(1);
            var camera = level.Runtime.MainCamera!;
            Assert.Equal((PlayView.HalfHeight, PlayView.Aspect), (camera.OrthographicSize, camera.FitAspect));
            Assert.Equal(PlayView.FollowAhead, camera.GameObject.GetComponent<Cloudhook.Game.Feedback.CameraFollow>()!.offset.X);
            Assert.Equal(new Vector3(PlayView.StartX, PlayView.StartY, 1), Cloudhook.Game.Swing.SwingRules.RigSpawn);
        }

        using var w = OpenEditor();
        var status = w.Runtime.FindPath("EditorHud/Status")!.GetComponent<UiText>()!;
        w.Tap(Screen(w, 40, 28));
        w.Frames(1);
        Assert.DoesNotContain("Gap", status.Text);
        Editor(w).Session.ViewCentre = new Vector2(60, 14);
        w.Frames(1);
        w.Tap(Screen(w, 83, 28));                            // 43 m on from the last: past the 42 m the player sees
        w.Frames(1);
        Assert.StartsWith("Gap of 43 m after x 40", status.Text);
        Assert.True(w.Runtime.FindPath("EditedLevel/Gap0")!.ActiveSelf);
        // Air in the gap holds nothing to rope: the gap stays one.
        Editor(w).Session.Tool = "updraft";
        w.Tap(Screen(w, 62, 20));
        w.Frames(1);
        Assert.StartsWith("Gap of 43 m after x 40", status.Text);
        Key(w, EditKey.Z, control: true);
        Key(w, EditKey.Z, control: true);
        Assert.DoesNotContain("Gap", status.Text);
    }
}

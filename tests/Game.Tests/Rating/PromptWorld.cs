using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Rating;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Rating;

/// <summary>
/// Starts of the game on one data folder, each a fresh world on a copy of the shipped content plus a scene that
/// holds the rating prompt; what the player sees is read off the prompt's panels.
/// </summary>
public sealed class PromptWorld : IDisposable
{
    public const string SceneName = "RateScene";

    // A folder of its own for each build: a name that a later process could share (its id comes round again)
    // would meet the files an older build of the content left there.
    private static readonly Lazy<string> Content = new(() =>
    {
        string dir = BuildContent(null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteQuietly(dir);
        return dir;
    });

    private readonly string? _content;
    private GameWorld? _world;

    /// <param name="remindRating">A value written into the prompt in place of the shipped one; null keeps it.</param>
    public PromptWorld(int? remindRating = null, IDeviceInfo? device = null)
    {
        _content = remindRating is int step ? BuildContent(step) : null;
        Device = device ?? new FixedDeviceInfo("test-box", "Linux 6.1", "1.4.2");
        DataDirectory = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
    }

    public string DataDirectory { get; }
    public IDeviceInfo Device { get; }
    public RecordingUrlOpener Links { get; } = new();

    public GameWorld World => _world ?? throw new InvalidOperationException("No start yet.");
    public Runtime Runtime => World.Runtime;
    public RateGame Prompt => Runtime.Find("RatePrompt")!.GetComponent<RateGame>()!;

    /// <summary>Stores the open counter as if <paramref name="starts"/> starts had already happened.</summary>
    public void StartedBefore(int starts)
    {
        // Owner-only, as the game makes its own data folder, so no exposure warning joins the log under test.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(DataDirectory);
        else Directory.CreateDirectory(DataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        new PreferenceStore(DataDirectory, new Log()).SetInt(PreferenceKeys.GameOpenCounter, starts);
    }

    /// <summary>Ends the running world (if any) and starts the game again on the same data folder.</summary>
    public void Start()
    {
        _world?.Dispose();
        _world = new GameWorld(SceneName, dataDir: DataDirectory, contentDirectory: _content ?? Content.Value,
            beforeStart: r =>
            {
                r.AddService<IUrlOpener>(Links);
                r.AddService(Device);
            });
        _world.Frames(2);
    }

    /// <summary>Loads a scene in the running world, as a player going there would, and lets it start.</summary>
    public void Enter(string scene)
    {
        Runtime.LoadScene(scene);
        World.Frames(3);
    }

    /// <summary>The open counter as the running world holds it.</summary>
    public int Counted => Runtime.GetService<PreferenceStore>()!.GetInt(PreferenceKeys.GameOpenCounter, 0);

    /// <summary>Taps a control of the prompt by its path below "RatePrompt", as a finger would.</summary>
    public void Tap(string path)
    {
        var control = Runtime.FindPath("RatePrompt/" + path) ?? throw new InvalidOperationException($"No control {path}.");
        if (!control.ActiveInHierarchy) throw new InvalidOperationException($"{path} is not on screen to tap.");
        World.Tap(Runtime.Ui.Layout(control).Centre);
        World.Frames(1);
    }

    public GameObject Panel(string name) => Runtime.FindPath("RatePrompt/" + name)!;

    /// <summary>"none", "store", "feedback" or "main" with each star filled (1) or empty (0) and the accept control
    /// "on" or "off".</summary>
    public string View()
    {
        if (Panel("StorePanel").ActiveInHierarchy) return "store";
        if (Panel("FeedbackPanel").ActiveInHierarchy) return "feedback";
        if (!Panel("MainPanel").ActiveInHierarchy) return "none";
        var stars = string.Concat(Enumerable.Range(1, 5).Select(i =>
            Panel($"MainPanel/Card/Star{i}/Filled").ActiveSelf ? '1' : '0'));
        bool accept = Panel("MainPanel/Card/AcceptButton").GetComponent<UiButton>()!.Interactable;
        return $"main {stars} {(accept ? "on" : "off")}";
    }

    /// <summary>The three counters as stored, "-" for absent.</summary>
    public string Stored()
    {
        var prefs = new PreferenceStore(DataDirectory, new Log());
        string Of(string key) => prefs.HasKey(key) ? prefs.GetInt(key, 0).ToString() : "-";
        return $"gameOpenCounter={Of(PreferenceKeys.GameOpenCounter)} remindRating={Of(PreferenceKeys.RemindRating)} " +
               $"isAppRated={Of(PreferenceKeys.IsAppRated)}";
    }

    /// <summary>The analytics file's lines, oldest first, as they are stored.</summary>
    public string[] AnalyticsLines()
    {
        World.Flush();
        string path = Path.Combine(DataDirectory, AnalyticsFile.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    public void Dispose()
    {
        _world?.Dispose();
        DeleteQuietly(DataDirectory);
        if (_content is not null) DeleteQuietly(_content);
    }

    internal static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The shipped content and the prompt's scene, in a folder of their own so the shipped scene list
    /// stays as it is.</summary>
    internal static string BuildContent(int? remindRating)
    {
        string shipped = GameSetup.FindContentDirectory();
        // A folder of this call's own: one named by the process id meets the leftovers of an earlier run that had the
        // same id (and content laid out differently), and two tests with the same step would write over each other.
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-tests",
            $"rate-content-{remindRating?.ToString() ?? "shipped"}-{Guid.NewGuid():N}");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Rating", "Fixtures", SceneName + ".json"),
            Path.Combine(dir, "scenes", SceneName + ".json"), overwrite: true);
        if (remindRating is int step)
        {
            string prompt = Path.Combine(dir, "fragments", "RatePrompt.json");
            string text = File.ReadAllText(prompt);
            string replaced = System.Text.RegularExpressions.Regex.Replace(text, "\"remindRating\": -?\\d+",
                $"\"remindRating\": {step}");
            if (replaced == text && !text.Contains($"\"remindRating\": {step}"))
                throw new InvalidOperationException("The prompt's remindRating was not found to replace.");
            File.WriteAllText(prompt, replaced);
        }
        return dir;
    }
}

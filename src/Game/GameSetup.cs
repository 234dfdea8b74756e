using System.Reflection;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Options;
using Cloudhook.Game.Rating;
using Cloudhook.Game.Run;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game;

/// <summary>How a world is wanted: where the data lives, which scene comes first, how random draws are seeded.</summary>
public sealed record GameOptions
{
    public string? Scene { get; init; }
    public string? DataDirectory { get; init; }
    public long? Seed { get; init; }
    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    public string? ContentDirectory { get; init; }

    /// <summary>Test videos close themselves when done (nobody is there to click in a headless run).</summary>
    public bool AutoCloseAds { get; init; }

    /// <summary>A window on a real desktop: links really open, the probe really asks the network, the device is
    /// this machine. Headless runs and tests keep to recording and scripted stand-ins.</summary>
    public bool Windowed { get; init; }

    /// <summary>The environment that overrides settings; null reads the process environment.</summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }

    /// <summary>What day it is (the daily sky's): the window's host gives the machine's; null is a fixed day.</summary>
    public ICalendar? Calendar { get; init; }

    /// <summary>
    /// The shipped levels are left out of the content read up front and read on a worker once
    /// <see cref="GameSetup.AfterFrame"/> is first called (a window calls it after every frame; the first shows no
    /// level): the world starts sooner on a small machine. Looking for a scene the world lacks waits for them (or
    /// reads them there and then); a level that is not sound fails at the frame after they are read.
    /// </summary>
    public bool LevelsLater { get; init; }
}

/// <summary>
/// Builds a ready world for any host: settings, data folder, content, the game's services, the first scene.
/// The window, the headless runner and the tests all come through here, so they play the same game.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = SceneNames.Boot;

    /// <summary>The scenes that bring their own scene manager; any other scene started directly gets one made.</summary>
    private static readonly string[] ScenesWithManager = [FirstScene, SceneNames.Gdpr, SceneNames.Menu];

    /// <summary>What headless runs report as the machine, so their output never depends on where they ran.</summary>
    public static readonly FixedDeviceInfo HeadlessDevice = new("Headless host", "Cloudhook headless", "1.0.0");

    private static readonly Dictionary<(string, bool), (ContentLibrary Library, LevelTemplate? Levels)> LibraryCache = new();

    /// <summary>The assemblies whose component types content may name.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } =
        new[] { typeof(Runtime).Assembly, typeof(GameSetup).Assembly };

    /// <summary>Finds content/ beside the program, or in the source tree above it (tests, dotnet run).</summary>
    public static string FindContentDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("The game's content folder (content/scenes) was not found beside the program.");
    }

    /// <summary>Content is parsed and checked once per process; every world shares the immutable result.</summary>
    public static ContentLibrary LoadContent(string directory) => LoadAll(directory).Library;

    /// <summary>The level template of that content, for building levels that are not shipped.</summary>
    public static LevelTemplate? LoadLevelTemplate(string directory) => LoadAll(directory).Levels;

    private static (ContentLibrary Library, LevelTemplate? Levels) LoadAll(string directory, bool levels = true)
    {
        lock (LibraryCache)
        {
            string full = Path.GetFullPath(directory);
            if (!LibraryCache.TryGetValue((full, levels), out var loaded))
            {
                // The shipped levels are short files of their own; each becomes its scene with the shared template.
                var template = LevelTemplate.Load(full);
                LibraryCache[(full, levels)] = loaded =
                    (ContentLibrary.Load(full, ComponentAssemblies, levels ? ShippedLevels.Scenes(full, template) : null), template);
            }
            return loaded;
        }
    }

    /// <summary>
    /// What a window's host does for the world after each frame: the shipped levels of a world made with
    /// <see cref="GameOptions.LevelsLater"/> start being read on a worker after the first, and join its scenes at the
    /// frame after they are read.
    /// </summary>
    /// <exception cref="ContentException">A shipped level is not sound (every fault is listed).</exception>
    public static void AfterFrame(Runtime runtime)
    {
        if (runtime.Scenes is not SceneCatalog catalog) return;
        if (catalog.LaterReady) catalog.TakeLater();
        else catalog.StartLater();
    }

    /// <summary>Each shipped level checked against the library as it would have been read with it; every fault listed.</summary>
    private static IReadOnlyList<MadeScene> ReadLevels(ContentLibrary library, string contentDirectory, LevelTemplate? template)
    {
        var made = new List<MadeScene>();
        var errors = new List<ContentError>();
        foreach (var document in ShippedLevels.Scenes(contentDirectory, template))
        {
            if (library.HasScene(document.Name))
            {
                errors.Add(new ContentError(document.RelativePath, 0, "$",
                    $"a scene named '{document.Name}' is already in scenes/{document.Name}.json; expected one scene of each name"));
                continue;
            }
            try { made.Add(library.ReadScene(document)); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return made;
    }

    /// <summary>A world with everything but a scene: hosts attach traces before the first scene loads.</summary>
    public static Runtime CreateRuntime(GameOptions options, IAudioBackend? audio = null, Log? log = null)
    {
        string contentDir = options.ContentDirectory ?? FindContentDirectory();
        // The content is read on another core while the settings are: neither needs the other. A fault in the
        // settings is still the one told first.
        var content = Task.Run(() => LoadAll(contentDir, levels: !options.LevelsLater));
        var dataFolder = DataFolder.Open(options.DataDirectory);
        var settingsWarnings = new List<string>();
        var settings = GameSettings.Load(Path.Combine(contentDir, SettingsLoader.FileName), dataFolder.Path,
            options.Environment, settingsWarnings.Add);
        var (library, levels) = content.GetAwaiter().GetResult();

        long seed = options.Seed ?? new GameRandom().Seed;
        var runtime = new Runtime(log, seed);
        runtime.Screen.Resize(options.Width, options.Height);
        if (audio is not null) runtime.Audio.Backend = audio;
        var scenes = new SceneCatalog(library);
        if (options.LevelsLater) scenes.AddLater(new Task<IReadOnlyList<MadeScene>>(() => ReadLevels(library, contentDir, levels)));
        runtime.Scenes = scenes;
        if (levels is not null) runtime.AddService(new OwnLevels(runtime, levels, contentDir));
        runtime.AddService(settings);
        runtime.AddService(dataFolder);
        runtime.AddService(options.Calendar ?? new FixedCalendar(FixedCalendar.HeadlessDay));
        if (dataFolder.Exposure is { } exposure) runtime.Log.Warning(exposure);
        foreach (string warning in settingsWarnings) runtime.Log.Warning(warning);
        runtime.AddService<IUrlOpener>(options.Windowed ? new UrlOpener(runtime.Log) : new RecordingUrlOpener());
        runtime.AddService<IDeviceInfo>(options.Windowed ? new DeviceInfo() : HeadlessDevice);
        StorageServices.Register(runtime, settings, dataFolder);
        OptionServices.Register(runtime);
        SwingServices.Register(runtime, settings);
        RunServices.Register(runtime, settings);
        LevelServices.Register(runtime, settings);
        FeedbackServices.Register(runtime, settings);
        FlowServices.Register(runtime, settings, options);
        AdsServices.Register(runtime, settings);
        RatingServices.Register(runtime, settings);
        StandinServices.Register(runtime, settings, options);

        return runtime;
    }

    /// <summary>Opens the first scene (or the one asked for); an unknown name lists the scenes there are.</summary>
    public static void Start(Runtime runtime, string? scene)
    {
        scene ??= FirstScene;
        if (!runtime.HasScene(scene))
        {
            var names = (runtime.Scenes as SceneCatalog)?.SceneNames ?? Enumerable.Empty<string>();
            throw new ArgumentException($"There is no scene '{scene}'. Scenes: {string.Join(", ", names)}");
        }
        // A play scene opened directly has no menu before it: give it the kept scene manager the menu would have.
        if (!ScenesWithManager.Contains(scene) && runtime.Find(ObjectNames.SceneManager) is null &&
            runtime.FindTemplate(ObjectNames.SceneManager) is { } manager)
            runtime.Instantiate(manager, System.Numerics.Vector3.Zero);
        runtime.LoadSceneNow(scene);
    }

    /// <summary>Ends a world's outside work before its host exits: saves and analytics written behind the frame reach
    /// the disk.</summary>
    public static void Stop(Runtime runtime)
    {
        runtime.GetService<SaveStore>()?.Flush();
        (runtime.GetService<IAnalytics>() as AnalyticsFile)?.Flush();
    }

    /// <summary>A world with its first scene loaded.</summary>
    public static Runtime CreateAndStart(GameOptions options, IAudioBackend? audio = null, Log? log = null)
    {
        var runtime = CreateRuntime(options, audio, log);
        Start(runtime, options.Scene);
        return runtime;
    }
}

using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Editor;

/// <summary>
/// One editing of one level, kept by the world while its scenes come and go: the draft and its history, the file it
/// saves to, the view, the tool. A play from the editor and the way back find everything as it was.
/// </summary>
public sealed class EditorSession
{
    public const string SceneName = "Editor";

    /// <summary>Where the player's own levels live, inside the data folder.</summary>
    public const string Folder = "levels";

    /// <summary>The side file of unsaved changes: not a ".json", so no list of levels ever shows it.</summary>
    public const string AutosaveSuffix = ".autosave";

    /// <summary>Real seconds between autosaves of a changed draft: a crash or a kill loses at most these.</summary>
    public const double AutosaveSeconds = 5;

    private readonly string _folder;
    private int _autosavedVersion;

    private EditorSession(string folder, string name, LevelDraft draft, string? owned)
    {
        _folder = folder;
        Name = name;
        Draft = draft;
        OwnedPath = owned;
        _autosavedVersion = draft.Version;
    }

    public LevelDraft Draft { get; }

    /// <summary>The level's name: its file's name without ".json".</summary>
    public string Name { get; private set; }

    /// <summary>The one file the editor may write over: the level it opened from the player's folder, or saved there.</summary>
    public string? OwnedPath { get; private set; }

    public string SavePath => Path.Combine(_folder, Name + ".json");
    public string AutosavePath => Path.Combine(_folder, Name + AutosaveSuffix);

    /// <summary>The view: where the camera looks and how much of the sky it shows (half its height, in metres).</summary>
    public Vector2 ViewCentre { get; set; } = new(20, 14);
    public float ViewSize { get; set; } = 26;

    /// <summary>The tool a click on empty sky uses: an anchor kind's key, or <see cref="FinishTool"/>.</summary>
    public string Tool { get; set; } = "cloud";
    public const string FinishTool = "finish";

    /// <summary>Metres of the snap grid; 0 for none.</summary>
    public double Grid { get; set; } = 1;

    public EditTarget? Selected { get; set; }

    public LevelCheck? Check { get; set; }

    /// <summary>Runs on the check's workers before each of its sittings: lets a watcher hold a check mid-way.</summary>
    public Action? BeforeCheckSitting { get; set; }

    /// <summary>What the last check found, shown until the next.</summary>
    public string? CheckSummary { get; set; }

    /// <summary>What the editor last said: saved, restored, refused.</summary>
    public string Status { get; set; } = "";

    /// <summary>Where leaving the editor goes.</summary>
    public string ReturnScene { get; set; } = SceneNames.Menu;

    public static EditorSession? Of(Runtime runtime) => runtime.GetService<EditorSession>();

    public static string FolderOf(Runtime runtime) =>
        Path.Combine(runtime.GetService<DataFolder>()?.Path ?? throw new InvalidOperationException("This world has no data folder."), Folder);

    /// <summary>A new level under the first free name ("sky1", "sky2", ...), made the world's editing.</summary>
    public static EditorSession Create(Runtime runtime)
    {
        string folder = FolderOf(runtime);
        int n = 1;
        while (File.Exists(Path.Combine(folder, $"sky{n}.json")) || File.Exists(Path.Combine(folder, $"sky{n}{AutosaveSuffix}"))) n++;
        return Create(runtime, $"sky{n}", $"My sky {n}");
    }

    /// <summary>A new level that saves as levels/NAME.json (or the next free name, if that is taken).</summary>
    public static EditorSession Create(Runtime runtime, string name, string? title = null)
    {
        var session = new EditorSession(FolderOf(runtime), name, new LevelDraft(LevelDraft.Blank(title ?? name, "meadow")), owned: null);
        runtime.AddService(session);
        return session;
    }

    /// <summary>
    /// Opens a level file for editing. A file that is not a sound level is refused (nothing is changed or written);
    /// unsaved changes left by an earlier editing that ended without a save are taken up again.
    /// </summary>
    /// <exception cref="LevelFileException">The file is not a sound level.</exception>
    public static EditorSession Open(Runtime runtime, string path)
    {
        var kinds = Kinds(runtime);
        var level = LevelReader.ReadFile(path, path, kinds);
        string folder = FolderOf(runtime);
        string name = OwnLevels.NameOf(path);
        bool ours = string.Equals(Path.GetFullPath(Path.GetDirectoryName(path) ?? "."), Path.GetFullPath(folder), StringComparison.Ordinal);
        if (path.EndsWith(AutosaveSuffix, StringComparison.Ordinal))
        {
            // A new level that was never saved: its autosave is all there is, and the save makes its file.
            var fresh = new EditorSession(folder, name, new LevelDraft(level), owned: null) { Status = "Not saved yet: Ctrl+S keeps it" };
            runtime.AddService(fresh);
            return fresh;
        }
        var session = new EditorSession(folder, name, new LevelDraft(level), ours ? Path.GetFullPath(path) : null);
        if (File.Exists(session.AutosavePath))
        {
            try
            {
                var unsaved = LevelReader.ReadFile(session.AutosavePath, session.AutosavePath, kinds);
                session = new EditorSession(folder, name, new LevelDraft(level), session.OwnedPath);
                session.Draft.Restore(unsaved);
                session.Status = "Unsaved changes from the last editing are back (Ctrl+Z takes them out)";
            }
            catch (LevelFileException e)
            {
                runtime.Log.Warning($"The autosave of {name} is not a level and is left alone: {e.Message}");
            }
        }
        runtime.AddService(session);
        return session;
    }

    public static IReadOnlyDictionary<string, AnchorKind> Kinds(Runtime runtime) =>
        runtime.GetService<OwnLevels>()?.Template.Kinds ?? throw new InvalidOperationException("This content has no level template.");

    /// <summary>
    /// Writes the level whole and atomically, owner-only, to levels/NAME.json. A file of that name the editor did not
    /// write or open is never written over: the level takes the next free name instead.
    /// </summary>
    public string Save(Runtime runtime)
    {
        Directory.CreateDirectory(_folder);
        string autosave = AutosavePath;
        if (OwnedPath is null || !string.Equals(Path.GetFullPath(SavePath), OwnedPath, StringComparison.Ordinal))
        {
            string baseName = Name;
            for (int n = 2; File.Exists(SavePath) || Directory.Exists(SavePath); n++) Name = $"{baseName}-{n}";
        }
        var level = Draft.Level;
        if (string.IsNullOrWhiteSpace(level.Title)) Draft.SetTitle(Name);
        AtomicFile.WriteAllText(SavePath, LevelWriter.Write(Draft.Level, Kinds(runtime), schema: null));
        OwnedPath = Path.GetFullPath(SavePath);
        Draft.MarkSaved();
        _autosavedVersion = Draft.Version;
        foreach (string side in new[] { autosave, AutosavePath })
            try { File.Delete(side); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return SavePath;
    }

    /// <summary>Writes the side file when the draft changed since the last save or autosave; true when it wrote.</summary>
    public bool Autosave(Runtime runtime)
    {
        if (!Draft.Dirty || Draft.Version == _autosavedVersion) return false;
        try
        {
            Directory.CreateDirectory(_folder);
            AtomicFile.WriteAllText(AutosavePath, LevelWriter.Write(Playable(), Kinds(runtime), schema: null));
            _autosavedVersion = Draft.Version;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"The autosave of {Name} could not be written ({e.GetType().Name})");
            return false;
        }
    }

    /// <summary>The draft as a level that reads back: a title it may lack while being typed is its name.</summary>
    public LevelFile Playable() => string.IsNullOrWhiteSpace(Draft.Level.Title) ? Draft.Level with { Title = Name } : Draft.Level;

    /// <summary>Plays the draft: a level of the player's own, whose finish or crash comes back to the editor.</summary>
    public void Play(Runtime runtime)
    {
        var levels = runtime.GetService<OwnLevels>() ?? throw new InvalidOperationException("This content has no level template.");
        runtime.LoadScene(levels.Add(Playable(), SavePath, SceneName, fromEditor: true));
    }
}

using System.Reflection;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Content;

/// <summary>
/// The game's scenes and templates, read from a content folder (<c>scenes/*.json</c>, <c>templates/*.json</c>,
/// and the <c>fragments/*.json</c> that both may include) and checked in full when loaded: every type, field, value and reference. A library that loaded builds without
/// surprises; one that did not throws a <see cref="ContentException"/> listing every problem with its file, line
/// and JSON path. Building reuses what loading worked out, so instantiating a template never touches JSON.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly Dictionary<string, FilePlan> _scenes;
    private readonly Dictionary<string, TemplateEntry> _templates;
    private readonly FileReader _reader;
    private readonly Linker _linker;

    private ContentLibrary(Dictionary<string, FilePlan> scenes, Dictionary<string, TemplateEntry> templates, FileReader reader, Linker linker)
    {
        _scenes = scenes;
        _templates = templates;
        _reader = reader;
        _linker = linker;
        SceneNames = scenes.Keys.Order(CountingOrder.Instance).ToArray();
        TemplateNames = templates.Keys.Order(CountingOrder.Instance).ToArray();
    }

    public IReadOnlyCollection<string> SceneNames { get; }
    public IReadOnlyCollection<string> TemplateNames { get; }

    /// <summary>
    /// Reads and checks every scene and template under <paramref name="contentDirectory"/>. Component types are
    /// looked up by simple class name in the engine and in <paramref name="componentAssemblies"/>.
    /// </summary>
    /// <param name="madeScenes">Scenes a caller made from data of its own (read and checked like the files of
    /// <c>scenes/</c>, and named by the path each gives).</param>
    /// <exception cref="ContentException">Any file has any problem; the exception lists them all.</exception>
    public static ContentLibrary Load(string contentDirectory, IEnumerable<Assembly> componentAssemblies,
        IReadOnlyList<SceneDocument>? madeScenes = null)
    {
        if (!Directory.Exists(contentDirectory))
            throw new DirectoryNotFoundException($"Content folder '{contentDirectory}' does not exist.");

        var errors = new List<ContentError>();
        var components = new ComponentTypes(componentAssemblies);
        var templates = new Dictionary<string, TemplateEntry>(StringComparer.Ordinal);
        var templateFiles = Files(contentDirectory, "templates");
        foreach (var (name, path) in templateFiles)
        {
            var entry = new TemplateEntry(name, new SourceFile(Relative(contentDirectory, path), errors));
            entry.Handle = new Template(name, runtime => TreeBuilder.BuildTemplate(entry.Plan!, runtime));
            templates.Add(name, entry);
        }

        // Reading and checking a file touches nothing another file's reading does, so every file is parsed and read
        // on its own core: start-up waits for the slowest file, not for the sum of them. Only linking is in order.
        var fragmentFiles = Files(contentDirectory, "fragments");
        var fragmentTrees = new JsonNode?[fragmentFiles.Count];
        var fragmentSources = fragmentFiles.Select(f => new SourceFile(Relative(contentDirectory, f.Path), errors)).ToArray();
        Parallel.For(0, fragmentFiles.Count, i => fragmentTrees[i] = Parse(fragmentFiles[i].Path, fragmentSources[i]));
        var fragments = new Dictionary<string, FragmentEntry>(StringComparer.Ordinal);
        for (int i = 0; i < fragmentFiles.Count; i++)
            fragments.Add(fragmentFiles[i].Name, new FragmentEntry(fragmentFiles[i].Name, fragmentSources[i].RelativePath, fragmentTrees[i]));

        var values = new ValueReader(components, templates);
        var reader = new FileReader(components, values, templates, fragments);
        Parallel.ForEach(templateFiles, file =>
        {
            var entry = templates[file.Name];
            if (Parse(file.Path, entry.Source) is { } json) entry.Plan = reader.ReadTemplate(json, entry.Source);
        });

        var sceneFiles = Files(contentDirectory, "scenes");
        madeScenes ??= Array.Empty<SceneDocument>();
        var scenePlans = new FilePlan?[sceneFiles.Count + madeScenes.Count];
        Parallel.For(0, scenePlans.Length, i =>
        {
            if (i < sceneFiles.Count)
            {
                var source = new SourceFile(Relative(contentDirectory, sceneFiles[i].Path), errors);
                if (Parse(sceneFiles[i].Path, source) is { } json) scenePlans[i] = reader.ReadScene(json, source);
            }
            else scenePlans[i] = Read(madeScenes[i - sceneFiles.Count], reader, errors);
        });
        var scenes = new Dictionary<string, FilePlan>(StringComparer.Ordinal);
        for (int i = 0; i < scenePlans.Length; i++)
        {
            string name = i < sceneFiles.Count ? sceneFiles[i].Name : madeScenes[i - sceneFiles.Count].Name;
            if (scenePlans[i] is not { } plan) continue;
            if (!scenes.TryAdd(name, plan))
                plan.Source.Error(0, "$", $"a scene named '{name}' is already in {scenes[name].Source.RelativePath}; expected one scene of each name");
        }

        var linker = new Linker(templates);
        linker.Link(scenes);

        if (errors.Count > 0) throw new ContentException(OncePerFault(errors));
        return new ContentLibrary(scenes, templates, reader, linker);
    }

    /// <summary>
    /// Reads and checks one more scene against this library's templates, fragments and kept objects, for a world
    /// that wants a scene of its own (a level made while the game runs). The library itself is not changed.
    /// </summary>
    /// <exception cref="ContentException">The document has any problem; the exception lists them all.</exception>
    public MadeScene ReadScene(SceneDocument document)
    {
        var errors = new List<ContentError>();
        var plan = Read(document, _reader, errors);
        if (plan is not null && errors.Count == 0)
            lock (_linker) _linker.LinkOne(plan);
        if (plan is null || errors.Count > 0) throw new ContentException(errors);
        return new MadeScene(document.Name, plan);
    }

    /// <summary>Makes the objects of a scene read by <see cref="ReadScene"/>.</summary>
    public static IReadOnlyList<GameObject> BuildScene(MadeScene scene, Runtime runtime) => TreeBuilder.BuildScene(scene.Plan, runtime);

    private static FilePlan? Read(SceneDocument document, FileReader reader, List<ContentError> errors)
    {
        var source = new SourceFile(document.RelativePath, errors);
        return JsonTree.Parse(document.Json.Span, source) is { } json ? reader.ReadScene(json, source) : null;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Makes the scene's objects; the runtime calls this while building and wakes the roots afterwards.</summary>
    public IReadOnlyList<GameObject> BuildScene(string name, Runtime runtime)
    {
        if (!_scenes.TryGetValue(name, out var scene)) throw new ArgumentException($"No scene '{name}' in the content.", nameof(name));
        return TreeBuilder.BuildScene(scene, runtime);
    }

    /// <summary>The template of that name (the same object on every call), or none.</summary>
    public Template? FindTemplate(string name) => _templates.TryGetValue(name, out var entry) ? entry.Handle : null;

    /// <summary>
    /// A fault in a fragment is found once per file that includes it (a fragment included twice by one file, twice
    /// there): it is told once, naming the files that include it, not once per scene that shares the fragment.
    /// </summary>
    private static List<ContentError> OncePerFault(List<ContentError> errors) => errors
        .GroupBy(e => (e.File, e.Line, e.Path, e.Message))
        .Select(fault => fault.First() with { IncludedBy = Includers(fault.Select(e => e.IncludedBy)) })
        .OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Path, StringComparer.Ordinal)
        .ThenBy(e => e.IncludedBy, StringComparer.Ordinal).ThenBy(e => e.Message, StringComparer.Ordinal)
        .ToList();

    private static string? Includers(IEnumerable<string?> chains)
    {
        var files = chains.OfType<string>().Distinct().Order(CountingOrder.Instance).ToList();
        const int Named = 3;
        return files.Count switch
        {
            0 => null,
            1 => files[0],
            <= Named => $"{string.Join(", ", files[..^1])} and {files[^1]}",
            _ => $"{string.Join(", ", files.Take(Named))} and {files.Count - Named} more",
        };
    }

    private static JsonNode? Parse(string path, SourceFile source)
    {
        var read = BoundedFile.Read(path, BoundedFile.DocumentLimit, followLinks: true);
        if (read.Status != FileReadStatus.Read)
        {
            source.Error(0, "$", $"cannot read the file: {read.Problem}");
            return null;
        }
        return JsonTree.Parse(read.Bytes, source);
    }

    private static List<(string Name, string Path)> Files(string root, string folder)
    {
        string dir = System.IO.Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return new();
        // Folders, links and the like too: what stands where a file should is an error naming it, not a file that
        // is silently not there (and then the errors of everything that uses it).
        return Directory.GetFileSystemEntries(dir, "*.json")
            .Order(StringComparer.Ordinal)
            .Select(p => (System.IO.Path.GetFileNameWithoutExtension(p), p))
            .ToList();
    }

    private static string Relative(string root, string path) => System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');
}

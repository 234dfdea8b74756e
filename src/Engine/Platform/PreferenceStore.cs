using System.Text.Json;
using System.Text.Unicode;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// Small integer preferences by key (consent answer, launch counter, rating reminders), kept in one JSON object in
/// the data folder. Read once when constructed; every change rewrites the whole file atomically, so a crash leaves
/// either the old file or the new one. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    // Stops the search for a free "corrupt-n" name from running forever in a folder full of them.
    private const int MaxCorruptCopies = 1000;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    public PreferenceStore(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>The file the preferences live in.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>Stores the value and writes the file. A failed write is logged and the value kept in memory, so
    /// the session goes on; the next successful write brings the file up to date.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = value;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values) writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and only locked or unreadable for now: leave it where it is.
            _log.Warning($"Preferences file {FilePath} could not be read ({e.Message}); using defaults.");
            return;
        }

        // The parser checks the UTF-8 of values only lazily, when a name or string is read.
        if (!Utf8.IsValid(bytes))
        {
            SetAside("is not valid UTF-8");
            return;
        }

        var loaded = new List<(string Key, int Value)>();
        var dropped = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("does not hold a JSON object");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Name.Length > 0 && property.Value.ValueKind == JsonValueKind.Number &&
                    property.Value.TryGetInt32(out int value))
                    loaded.Add((property.Name, value));
                else
                    dropped.Add(property.Name);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // InvalidOperationException: a name whose escapes decode to broken UTF-16, such as a lone surrogate.
            SetAside("is not valid JSON");
            return;
        }

        foreach (var (key, value) in loaded) _values[key] = value;
        foreach (string key in dropped)
            _log.Warning($"Preferences file {FilePath}: dropped '{key}', which is not an integer in the int range.");
    }

    private void SetAside(string fault)
    {
        for (int n = 1; n <= MaxCorruptCopies; n++)
        {
            string aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences file {FilePath} {fault} and could not be moved aside ({e.Message}); " +
                             "using defaults.");
                return;
            }
            _log.Warning($"Preferences file {FilePath} {fault}; kept it as {aside} and started from defaults.");
            return;
        }
        _log.Warning($"Preferences file {FilePath} {fault}; no free name to keep it aside, using defaults.");
    }
}

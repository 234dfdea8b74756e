using System.Text.Json;
using System.Text.Unicode;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// Small integer preferences by key (consent answer, launch counter, rating reminders), kept in one JSON object in
/// the data folder. Read once when constructed; every change rewrites the whole file atomically, so a crash leaves
/// either the old file or the new one. A file that may be intact but cannot be read now, or a damaged one that cannot
/// be moved aside, is never written over: this run keeps its changes in memory only. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    // Stops the search for a free "corrupt-n" name from running forever in a folder full of them.
    private const int MaxCorruptCopies = 1000;

    // The file still holds what an earlier run wrote, unread; writing now would replace it with defaults.
    private bool _fileHeldBack;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    public PreferenceStore(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        FilePath = Path.Combine(folder, FileName);
        AtomicFile.RemoveStaleTemporaries(folder);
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
        if (_fileHeldBack) return;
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
        var read = BoundedFile.Read(FilePath, BoundedFile.SmallFileLimit, followLinks: false);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.Unavailable:
                _fileHeldBack = true;
                _log.Warning($"Preferences file {FilePath} could not be read ({read.Problem}); using defaults and leaving the file as it is, unchanged, this run.");
                return;
            case FileReadStatus.Unfit:
                SetAside($"cannot be used: {read.Problem}");
                return;
        }
        byte[] bytes = read.Bytes;

        // The parser checks the UTF-8 of values only lazily, when a name or string is read.
        if (!Utf8.IsValid(bytes))
        {
            SetAside("is not valid UTF-8");
            return;
        }

        var loaded = new List<(string Key, int Value)>();
        var dropped = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new List<string>();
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
                if (!seen.Add(property.Name) && !repeated.Contains(property.Name)) repeated.Add(property.Name);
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
        // The file is still the player's and readable: one word of it, and the next write leaves one of each.
        if (repeated.Count > 0)
            _log.Warning($"Preferences file {FilePath} names {string.Join(", ", repeated.Select(k => $"'{k}'"))} more than once; the last value of each is used.");
    }

    private void SetAside(string fault)
    {
        var aside = DamagedFile.MoveAside(FilePath, MaxCorruptCopies);
        if (aside.Moved)
        {
            _log.Warning($"Preferences file {FilePath} {fault}; kept it as {aside.KeptAs} and started from defaults.");
            return;
        }
        _fileHeldBack = true;
        _log.Warning($"Preferences file {FilePath} {fault} and could not be moved aside ({aside.Failure}); " +
                     "using defaults and leaving the file as it is, unchanged, this run.");
    }
}

using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Unicode;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Rating;

/// <summary>
/// The game's own analytics: every event is one JSON line, {"event": name, "params": {...}}, appended to
/// <see cref="FileName"/> in the data folder, where the player can read it. Nothing is ever sent anywhere.
/// </summary>
/// <remarks>
/// The log sits beside the saves and is kept by their rules: each event is written behind the frame, as the old lines
/// plus the new one, atomically and owner-only, so a crash leaves the log whole and the game never waits on the disk.
/// Only a regular file is read and nothing is followed: a link, a folder, a FIFO or a file that is not lines of
/// JSON is kept aside as "analytics.jsonl.corrupt-n" with one warning and a new log begun. A log that cannot be read
/// just now is never written over; its events wait in memory for a write that can.
/// </remarks>
public sealed class AnalyticsFile : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>A few dozen bytes an event and a few events a month: a log past this is not the game's own.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    // Stops the search for a free "corrupt-n" name from running forever in a folder full of them.
    private const int MaxAsideCopies = 1000;

    private readonly Log _log;
    private readonly SaveWriter _writer;

    // What the writer has to say, told on the main thread (the log is not shared between threads).
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _notes = new();

    // The writer's own: lines not on disk yet, and whether this run already said the log is held back.
    private readonly List<byte[]> _unwritten = new();
    private bool _toldHeldBack;

    public AnalyticsFile(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        FilePath = Path.Combine(folder, FileName);
        _writer = new SaveWriter((_, line) => Write((byte[])line));
    }

    public string FilePath { get; }

    /// <summary>Runs before each write, on the thread that writes; tests hold the writer back with it.</summary>
    internal Action? BeforeWrite { get; set; }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        Tell();
        _writer.Enqueue(FileName, Line(name, parameters));
    }

    /// <summary>Waits until every event so far is on disk (or has failed) and logs what the writer found.</summary>
    public void Flush()
    {
        _writer.Flush();
        Tell();
    }

    private void Tell()
    {
        while (_notes.TryDequeue(out var note)) _log.Write(note.Level, note.Message);
        foreach (string failure in _writer.TakeFailures()) _log.Error(failure);
    }

    private void Write(byte[] line)
    {
        BeforeWrite?.Invoke();
        _unwritten.Add(line);
        try
        {
            if (Existing() is not { } existing) return;
            using var whole = new MemoryStream(existing.Length + _unwritten.Sum(l => l.Length));
            whole.Write(existing);
            foreach (byte[] pending in _unwritten) whole.Write(pending);
            AtomicFile.WriteAllBytes(FilePath, whole.GetBuffer().AsSpan(0, (int)whole.Length));
            _unwritten.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _notes.Enqueue((LogLevel.Error, $"Analytics could not be written to {FilePath}: {e.Message}; " +
                                            $"{_unwritten.Count} event(s) are kept until the game closes."));
        }
    }

    /// <summary>The log's lines as they are, empty for a new log, or null when it must not be written this time.</summary>
    private byte[]? Existing()
    {
        var read = BoundedFile.Read(FilePath, MaxFileBytes, followLinks: false);
        return read.Status switch
        {
            FileReadStatus.Missing => [],
            FileReadStatus.Unavailable => HeldBack($"could not be read ({read.Problem})"),
            FileReadStatus.Unfit => SetAside($"cannot be used: {read.Problem}"),
            _ when IsLog(read.Bytes) => read.Bytes,
            _ => SetAside("is not lines of JSON events"),
        };
    }

    private byte[]? SetAside(string fault)
    {
        var aside = DamagedFile.MoveAside(FilePath, MaxAsideCopies);
        if (!aside.Moved) return HeldBack($"{fault} and could not be moved aside ({aside.Failure})");
        _notes.Enqueue((LogLevel.Warning, $"Analytics file {FilePath} {fault}; kept it as {aside.KeptAs} and began a new one."));
        return [];
    }

    private byte[]? HeldBack(string fault)
    {
        if (!_toldHeldBack)
            _notes.Enqueue((LogLevel.Warning, $"Analytics file {FilePath} {fault}; it is left as it is and this run's " +
                                              "events are kept in memory until it can be written."));
        _toldHeldBack = true;
        return null;
    }

    /// <summary>Whole lines, each one JSON object: what this class writes and nothing else.</summary>
    private static bool IsLog(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return true;
        if (bytes[^1] != (byte)'\n' || !Utf8.IsValid(bytes)) return false;
        foreach (var range in bytes[..^1].Split((byte)'\n'))
        {
            var reader = new Utf8JsonReader(bytes[range]);
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !reader.TrySkip() || reader.Read())
                    return false;
            }
            catch (JsonException) { return false; }
        }
        return true;
    }

    private static byte[] Line(string name, IReadOnlyDictionary<string, object> parameters)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("event", name);
            writer.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case int i: writer.WriteNumberValue(i); break;
                    case long l: writer.WriteNumberValue(l); break;
                    case float f: writer.WriteNumberValue(f); break;
                    case double d: writer.WriteNumberValue(d); break;
                    case bool b: writer.WriteBooleanValue(b); break;
                    default: writer.WriteStringValue(value?.ToString()); break;
                }
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }
}

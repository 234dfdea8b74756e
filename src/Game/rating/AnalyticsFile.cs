using System.Text;
using System.Text.Json;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Rating;

/// <summary>
/// The game's own analytics: every event is one JSON line, {"event": name, "params": {...}}, appended to
/// <see cref="FileName"/> in the data folder, where the player can read it. Nothing is ever sent anywhere.
/// </summary>
/// <remarks>
/// A log only grows, so it is appended to rather than rewritten whole; each line goes out in a single write and is
/// flushed, so a crash can cost at most the line being written, never the lines before it.
/// </remarks>
public sealed class AnalyticsFile : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Log _log;

    public AnalyticsFile(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        FilePath = Path.Combine(folder, FileName);
    }

    public string FilePath { get; }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        byte[] line = Line(name, parameters);
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Analytics event '{name}' could not be written to {FilePath}: {e.Message}");
        }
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

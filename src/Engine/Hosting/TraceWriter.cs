using System.Globalization;
using System.Text;
using System.Text.Json;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Hosting;

/// <summary>
/// Writes what happened as JSON lines: each log line (those written before it opened first), each scene load, and a
/// snapshot of every object at the end.
/// Only simulated time goes in, so the same seed and input give the same bytes.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly TextWriter _out;
    private readonly Runtime _runtime;

    public TraceWriter(TextWriter output, Runtime runtime)
    {
        _out = output;
        _runtime = runtime;
        // What start-up logged before the trace was asked for (a damaged preferences file, say) belongs in it too.
        foreach (var entry in runtime.Log.Entries) OnLog(entry);
        runtime.Log.Written += OnLog;
        runtime.SceneLoaded += OnScene;
    }

    private void OnLog(LogEntry e)
    {
        using var w = Line(out var buffer);
        w.WriteStartObject();
        w.WriteNumber("t", Round(e.Time));
        w.WriteNumber("frame", e.Frame);
        w.WriteString("level", e.Level.ToString().ToLowerInvariant());
        w.WriteString("msg", e.Message);
        w.WriteEndObject();
        Flush(w, buffer);
    }

    private void OnScene(string scene)
    {
        using var w = Line(out var buffer);
        w.WriteStartObject();
        w.WriteNumber("t", Round(_runtime.Clock.RealTime));
        w.WriteString("scene", scene);
        w.WriteEndObject();
        Flush(w, buffer);
    }

    /// <summary>The closing snapshot: time, scene, time scale and every object with its position and any label or fill.</summary>
    public void WriteEnd()
    {
        using var w = Line(out var buffer);
        w.WriteStartObject();
        w.WriteBoolean("end", true);
        w.WriteNumber("t", Round(_runtime.Clock.RealTime));
        w.WriteString("scene", _runtime.ActiveSceneName);
        w.WriteNumber("timeScale", _runtime.Clock.TimeScale);
        w.WriteStartArray("objects");
        foreach (var o in _runtime.Objects)
        {
            if (!o.IsAlive) continue;
            var p = o.Transform.Position;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("tag", o.Tag);
            w.WriteBoolean("active", o.ActiveInHierarchy);
            w.WriteNumber("x", Math.Round(p.X, 4));
            w.WriteNumber("y", Math.Round(p.Y, 4));
            if (o.GetComponent<UiText>() is { } text) w.WriteString("text", text.Text);
            if (o.GetComponent<UiImage>() is { FillMethod: not FillMethod.None } image) w.WriteNumber("fill", Math.Round(image.FillAmount, 4));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        Flush(w, buffer);
    }

    private static double Round(double t) => Math.Round(t, 4);

    private static Utf8JsonWriter Line(out MemoryStream buffer)
    {
        buffer = new MemoryStream();
        return new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private void Flush(Utf8JsonWriter w, MemoryStream buffer)
    {
        w.Flush();
        _out.Write(Encoding.UTF8.GetString(buffer.ToArray()));
        _out.Write('\n');
    }

    public void Dispose()
    {
        _runtime.Log.Written -= OnLog;
        _runtime.SceneLoaded -= OnScene;
        _out.Flush();
    }
}

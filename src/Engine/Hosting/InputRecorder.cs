using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;

namespace Cloudhook.Engine.Hosting;

/// <summary>
/// Writes what a host fed the game as an input script (<see cref="InputScript"/>): every change of the touch and of
/// the resting pointer, every key press and back press, stamped with the real time at the start of the frame it went into. The stamps and
/// points are written so they read back to the very same values, so a replay with the same seed and frame length
/// feeds the same frames the same input.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter _out;
    private Vector2? _touch;
    private Vector2? _pointer;
    private int _lines;
    private Runtime? _runtime;

    /// <param name="output">Where the script goes; the recorder owns it and closes it on dispose.</param>
    /// <param name="header">Comment lines for the top of the file (how to replay it), without the '#'.</param>
    public InputRecorder(TextWriter output, IEnumerable<string>? header = null)
    {
        _out = output;
        foreach (string line in header ?? []) _out.WriteLine($"# {line}");
    }

    /// <summary>Lines written so far (comments left out).</summary>
    public int Lines => _lines;

    /// <summary>Call once per frame after the host has fed its input and before the frame runs.</summary>
    public void Frame(Runtime runtime)
    {
        _runtime = runtime;
        double t = runtime.Clock.RealTime;
        if (runtime.Input.BackPending) Write(t, $"key {InputScript.BackKeyName}");
        uint keys = runtime.Keys.Pending;
        for (int k = 0; keys != 0; k++, keys >>= 1)
            if ((keys & 1) != 0) Write(t, $"key {KeyInput.Name((Key)k)}");
        Vector2? pointer = runtime.Edits.PendingPointer;
        if (pointer != _pointer)
        {
            _pointer = pointer;
            Write(t, pointer is { } at ? $"point {Number(at.X)} {Number(at.Y)}" : "point none");
        }
        Vector2? touch = runtime.Input.PendingTouch;
        if (touch == _touch) return;
        _touch = touch;
        if (touch is { } p) Write(t, $"press {Number(p.X)} {Number(p.Y)}");
        else Write(t, "release");
    }

    private void Write(double t, string command)
    {
        _out.Write(t.ToString("R", CultureInfo.InvariantCulture));
        _out.Write(' ');
        _out.WriteLine(command);
        _lines++;
    }

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Notes where the run ended (a window stops on real time, between frames), so a replay can stop there too.</summary>
    public void Dispose()
    {
        if (_runtime is not null)
        {
            string end = _runtime.Clock.RealTime.ToString("R", CultureInfo.InvariantCulture);
            _out.WriteLine($"# the run ended at {end} s: add --seconds {end} to replay it to the same end");
        }
        _out.Dispose();
    }
}

using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;

namespace Cloudhook.Engine.Hosting;

/// <summary>
/// Scripted touches, one per line: "T press X Y" (screen pixels from the lower-left), "T press-world X Y" (world
/// units through the main camera at that moment) or "T release", with T in seconds of real time; '#' starts a comment.
/// A press holds until the next release or press. "T key NAME" presses a key once (space, enter, up, down, left,
/// right, pad-a, retry, or escape for the back control). "T point X Y" rests the mouse pointer there (pixels from the
/// lower-left) and "T point none" takes it off the screen, so what showed under a player's pointer shows again.
/// </summary>
public sealed class InputScript : ITouchDriver
{
    public enum Kind { Press, PressWorld, Release, Key, Back, Point, PointGone }

    /// <param name="Key">The key of a <see cref="Kind.Key"/> command.</param>
    public readonly record struct Command(double Time, Kind Kind, Vector2 Point, Key Key = default);

    /// <summary>The script's name for the back control.</summary>
    public const string BackKeyName = "escape";

    private readonly List<Command> _commands;
    private int _next;
    private Command? _held;

    /// <summary>
    /// The largest coordinate a line may give, in pixels or world units. Far beyond any screen or level; anything
    /// larger is a typo or a generated file gone wrong, and as a float it would become a touch at infinity.
    /// </summary>
    public const double MaxCoordinate = 1_000_000;

    public InputScript(IEnumerable<Command> commands) =>
        _commands = commands.OrderBy(c => c.Time).ToList();

    public IReadOnlyList<Command> Commands => _commands;

    public static InputScript Parse(string text, string source = "input")
    {
        var commands = new List<Command>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{source}:{i + 1}";
            if (!TryNumber(parts[0], out double t) || t < 0)
                throw new FormatException($"{where}: expected a time in seconds (>= 0) first, got '{parts[0]}'");
            switch (parts[1..])
            {
                case ["point", "none"]:
                    commands.Add(new Command(t, Kind.PointGone, default));
                    break;
                case ["point", var px, var py]:
                    if (!TryNumber(px, out double pointX) || !TryNumber(py, out double pointY)
                        || Math.Abs(pointX) > MaxCoordinate || Math.Abs(pointY) > MaxCoordinate)
                        throw new FormatException($"{where}: expected two numbers (pixels) or 'none' after 'point'");
                    commands.Add(new Command(t, Kind.Point, new Vector2((float)pointX, (float)pointY)));
                    break;
                case ["release"]:
                    commands.Add(new Command(t, Kind.Release, default));
                    break;
                case ["key", BackKeyName]:
                    commands.Add(new Command(t, Kind.Back, default));
                    break;
                case ["key", var name]:
                    if (!KeyInput.TryParse(name, out var key))
                        throw new FormatException(
                            $"{where}: unknown key '{name}'; expected one of {string.Join(", ", Enum.GetValues<Key>().Select(KeyInput.Name))}, {BackKeyName}");
                    commands.Add(new Command(t, Kind.Key, default, key));
                    break;
                case [("press" or "press-world") and var verb, var xs, var ys]:
                    if (!TryNumber(xs, out double x) || !TryNumber(ys, out double y))
                        throw new FormatException($"{where}: expected two numbers after '{verb}'");
                    if (Math.Abs(x) > MaxCoordinate || Math.Abs(y) > MaxCoordinate)
                        throw new FormatException(
                            $"{where}: coordinates must lie between -{MaxCoordinate:0} and {MaxCoordinate:0}, got '{xs} {ys}'");
                    commands.Add(new Command(t, verb == "press" ? Kind.Press : Kind.PressWorld, new Vector2((float)x, (float)y)));
                    break;
                default:
                    throw new FormatException($"{where}: expected 'T press X Y', 'T press-world X Y', 'T release', 'T key NAME' or 'T point X Y'");
            }
        }
        return new InputScript(commands);
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public Vector2? Next(Runtime runtime)
    {
        // A command is due once the clock has reached its time at the start of the frame it applies to.
        double now = runtime.Clock.RealTime + 1e-9;
        Command? pressedThisPoll = null;
        while (_next < _commands.Count && _commands[_next].Time <= now)
        {
            var c = _commands[_next++];
            if (c.Kind == Kind.Key) { runtime.Keys.Press(c.Key); continue; }
            if (c.Kind == Kind.Back) { runtime.Input.PressBack(); continue; }
            if (c.Kind == Kind.Point) { runtime.Edits.PointAt(c.Point); continue; }
            if (c.Kind == Kind.PointGone) { runtime.Edits.PointAt(null); continue; }
            _held = c.Kind == Kind.Release ? null : c;
            if (_held is not null) pressedThisPoll = _held;
        }
        // A press released again before this frame still counts: it is down for this one frame, as a click is.
        if ((_held ?? pressedThisPoll) is not { } held) return null;
        if (held.Kind == Kind.Press) return held.Point;
        var camera = runtime.MainCamera;
        return camera is null ? null : camera.WorldToScreen(held.Point, runtime.Screen);
    }
}

/*
 * Turns the argument list into one immutable LaunchOptions record, or throws an ArgumentException
 * whose message Cli.Run prints before returning 2. Parse walks the arguments once, replacing the
 * record with an updated copy for each option, while small helpers convert and range-check the
 * values. Rules that join several options are checked only after the walk, so the order of options
 * on the line doesn't matter to them. No file is opened here; Cli does that later with the paths
 * the record carries.
 */
using System.Globalization;

namespace Cloudhook.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null, here and in the other nullable options, means the option was not given; the defaults
    /// are filled in by the code that reads the record.
    /// </summary>
    public string? Scene { get; init; }

    /// <summary>A level file to play instead of a scene.</summary>
    public string? LevelFile { get; init; }

    /// <summary>A level file to open in the editor (a new level when there is none).</summary>
    public string? EditFile { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null lets a window run until something else ends it; a headless run can't have null here,
    /// because Parse refuses it.
    /// </summary>
    public double? Seconds { get; init; }
    /// <summary>
    /// Set together with Height or not at all. Cli relies on this: a null Width alone tells it that
    /// no size was given, so the window may use its remembered one unless the run is recorded.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? InputFile { get; init; }
    public string? TraceFile { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>
    /// May be negative. When it is null and a recording is asked for, Cli draws a seed and puts it
    /// in a copy of the record, so the replay line can name it.
    /// </summary>
    public long? Seed { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool Autoplay { get; init; }
    public string? ContentDirectory { get; init; }
    /// <summary>
    /// Counted by Cli's frame observer, which cancels the window's stop token once this many frames
    /// have been shown.
    /// </summary>
    public int? Frames { get; init; }
    public string? RecordFile { get; init; }
    public bool Quiet { get; init; }
    public bool TextLayers { get; init; }
    public bool Help { get; init; }
}

/// <summary>Parses the command line; a bad argument is a clear message, never a crash.</summary>
public static class CommandLine
{
    /// <summary>
    /// Printed as it stands for --help. The text is not tied to the switch in Parse, so a new
    /// option has to be added in both places.
    /// </summary>
    public const string Usage = """
        Usage: cloudhook [options]

          --scene NAME        start in this scene (default: the game's first scene)
          --level FILE        play this level file (a shipped one, or any other; see docs/content.md); its finish
                              goes back to the menu
          --edit FILE         open this level file in the level editor (a new level of that name if there is
                              none); saving writes levels/NAME.json in the data folder
          --headless          no window, no audio; simulated clock at 60 frames per second, as fast as the machine goes
          --seconds S         stop after S seconds (headless: simulated, window: real); required with --headless
          --size WxH          screen size in pixels (headless) or window size (default 1920x1080 / 1280x720)
          --input FILE        scripted input: lines "T press X Y", "T press-world X Y", "T release", "T key NAME",
                              "T point X Y" (the mouse resting there); T in seconds, X Y pixels from the lower-left
                              or world units; keys: space, enter, up, down, left, right, pad-a, retry, escape;
                              '#' comments
          --record FILE       write the touches, pointer and keys of this run (the player's or the bot's) as an --input
                              file; replay it with the same --seed (and --scene, --size) to play the same run.
                              The window runs on a steady 60 frames per second clock while it records
          --autoplay          let the bot play (taps like a player would)
          --trace FILE        write JSON lines: log lines, scene loads and a closing snapshot of every object
          --data-dir DIR      keep saves and preferences here
          --seed N            seed every random draw: the same seed and input give the same trace, headless
          --screenshot FILE   window: save a PNG of the last frame
          --text-layers       with --screenshot: also save that frame without its labels (FILE-notext.png) and
                              with each label in a key colour (FILE-text.png, listed in FILE-text.txt)
          --frames N          window: stop after N frames, saying "first frame shown" on standard output when the
                              first is on screen (start-up timing)
          --content DIR       load scenes, templates and settings from this folder (default: the game's own)
          --quiet             keep the game's warnings and errors off the console (they still go to --trace)
          --help              show this help

        Files named by --trace, --screenshot and --record get their folder made; --input, --level and --content must
        exist.

        In the window: tap or click to play. Space, Enter or a pad's A shoots the rope at the best anchor ahead, or
        lets go; on a screen, the arrows or the pad's stick choose a button and Enter or A presses it. R (or the
        pad's Y) plays again at once. Escape (or the pad's B) pauses and goes back, and in the menu asks "Quit?"
        (so does its QUIT button); F11 or Alt+Enter toggles fullscreen; Ctrl+Q quits.
        """;

    /// <summary>The smallest screen (the window's own least size, so headless and window agree) and the largest side.</summary>
    public const int MinWidth = DesktopWindow.MinWidth, MinHeight = DesktopWindow.MinHeight, MaxSide = 16384;

    /// <summary>
    /// When an option is repeated the last value wins, since each copy overwrites the one before;
    /// "--seed 1 --seed 2" gives 2.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value, so the value isn't read again as an
            // option. Call it once per option, and only for options that take a value.
            string Value()
            {
                // A following option is not swallowed as a value: "--scene --headless" fails with
                // "--scene needs a value." A single dash is let through, which is what makes
                // "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            // Names match exactly and in lower case, with the value as a separate argument, so
            // "--seed=5" is an unknown option.
            o = a switch
            {
                "--help" or "-h" => o with { Help = true },
                "--headless" => o with { Headless = true },
                "--autoplay" => o with { Autoplay = true },
                "--scene" => o with { Scene = NonEmpty(a, Value()) },
                "--level" => o with { LevelFile = NonEmpty(a, Value()) },
                "--edit" => o with { EditFile = NonEmpty(a, Value()) },
                "--seconds" => o with { Seconds = PositiveNumber(a, Value()) },
                "--size" => WithSize(o, Value()),
                "--input" => o with { InputFile = NonEmpty(a, Value()) },
                "--trace" => o with { TraceFile = NonEmpty(a, Value()) },
                "--data-dir" => o with { DataDirectory = NonEmpty(a, Value()) },
                "--seed" => o with { Seed = Seed(Value()) },
                "--screenshot" => o with { ScreenshotFile = NonEmpty(a, Value()) },
                "--content" => o with { ContentDirectory = NonEmpty(a, Value()) },
                "--frames" => o with { Frames = FrameCount(Value()) },
                "--record" => o with { RecordFile = NonEmpty(a, Value()) },
                "--quiet" => o with { Quiet = true },
                "--text-layers" => o with { TextLayers = true },
                _ => throw new ArgumentException($"Unknown option '{a}'."),
            };
        }
        // Help skips the combination checks below, so "--headless --help" works without --seconds.
        // A bad value or unknown option anywhere on the line has already thrown by now.
        if (o.Help) return o;
        if (o.Headless && o.Seconds is null) throw new ArgumentException("--headless needs --seconds (how long to simulate).");
        if (o.Headless && o.Frames is not null) throw new ArgumentException("--frames counts window frames; drop --headless.");
        if (o.Headless && o.ScreenshotFile is not null) throw new ArgumentException("--screenshot needs the window; drop --headless.");
        // The layers are saved only as part of saving a screenshot, so without one the option
        // would do nothing.
        if (o.TextLayers && o.ScreenshotFile is null) throw new ArgumentException("--text-layers saves beside a screenshot; give --screenshot FILE.");
        // Each of the three decides what the run opens with. None at all is fine and gives the
        // game's own start.
        if (new[] { o.Scene, o.LevelFile, o.EditFile }.Count(v => v is not null) > 1)
            throw new ArgumentException("Use one of --scene, --level and --edit.");
        // Both would supply the run's single touch driver.
        if (o.Autoplay && o.InputFile is not null) throw new ArgumentException("Use either --autoplay or --input, not both.");
        return o;
    }

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{option} needs a non-empty value.") : value;

    /// <summary>
    /// The finite check is needed because "NaN" and "Infinity" parse as doubles. Exponents are
    /// accepted, so "1e1" is 10 seconds, and the decimal mark is a point whatever the system's
    /// language.
    /// </summary>
    private static double PositiveNumber(string option, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v > 0
            ? v
            : throw new ArgumentException($"{option} expects a number of seconds above 0, not '{value}'.");

    /// <summary>
    /// Digits only: a sign, a space or a number too large for an int fails the parse and gets the
    /// same message as 0.
    /// </summary>
    private static int FrameCount(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1
            ? v
            : throw new ArgumentException($"--frames expects a whole number of frames of at least 1, not '{value}'.");

    private static long Seed(string value) =>
        long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)
            ? v
            : throw new ArgumentException($"--seed expects a whole number, not '{value}'.");

    /// <summary>
    /// "1280x720" splits into 1280 and 720; "1280" or "1280x720x2" gives the wrong number of parts
    /// and is refused. Both limits are inclusive, so 320x180 passes and 319x180 does not.
    /// </summary>
    private static LaunchOptions WithSize(LaunchOptions o, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide)
            return o with { Width = w, Height = h };
        throw new ArgumentException(
            $"--size expects WIDTHxHEIGHT in pixels, from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, not '{value}'.");
    }
}

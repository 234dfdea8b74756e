/*
 * Turns the command line into one record of run settings, and derives from it the number of frames
 * to play and the setup of a bench window. Parse starts from the property defaults and replaces
 * the record with a changed copy for each option it reads, then applies the rules that span
 * several options once the whole line has been read. Bad input ends in an exception, so no
 * half-read record is returned. The limits are checked only in Parse: a record built directly
 * through the init properties is not validated.
 */
using System.Globalization;

namespace Cloudhook.Bench.Endless;

/// <summary>What to run: the seed, how many simulated minutes, the window size, and whether to open a window at all.</summary>
internal sealed record BenchOptions
{
    public const string Usage = """
        dotnet run -c Release --project bench/EndlessBench [-- options]

          --scene NAME    the scene to play (default SampleScene; the bot only plays the endless run, other
                          scenes such as Sandbox run untouched)
          --seed N        seeds the run (default 1)
          --minutes M     simulated minutes of the endless run, whole (default 10)
          --size WxH      window size (default 1920x1080)
          --no-window     headless figures only
          --save-frame    window only: the game-over card's frame with a first-ever save (a fresh data folder)
                          minus the same card's frame with nothing to save, paired run by run (about 1 min a pair)
          --repeats N     --save-frame: pairs of runs (default 15)
          --tour          the window alone, a window each for the endless run, a level of each kind of anchor
                          and wind (L5 updrafts and small clouds, L6 buildings, L8 thin clouds, L11 gliding
                          clouds, L13 headwinds, L16 balloons, L20 all of them) and the menu, each for --minutes
                          (default 1 here): frame work beside its replayed floor, one row a scene
          --screenshot F  window: save the run's last frame as a PNG and skip the floor (the same seed and
                          minutes give the same world, so two builds' pictures can be compared)
          --help          this text

        On Linux without a display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run ...
        """;

    public string Scene { get; init; } = "SampleScene";
    public long Seed { get; init; } = 1;
    public int Minutes { get; init; } = 10;
    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    public bool Window { get; init; } = true;
    public bool Help { get; init; }
    /// <summary>
    /// Null means no picture was asked for; Parse relies on that to detect a clash with the tour.
    /// </summary>
    public string? Screenshot { get; init; }
    public bool SaveFrame { get; init; }
    public int Repeats { get; init; } = 15;
    public bool Tour { get; init; }

    public const string MenuScene = "Menu";

    /// <summary>What the tour plays: the endless run, a level of each kind, the menu.</summary>
    public static readonly string[] TourScenes = { "SampleScene", "L5", "L6", "L8", "L11", "L13", "L16", "L20", MenuScene };

    /// <summary>Every frame is this long in simulated time, in the window and headless alike.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// 60 frames a second for 60 seconds. It is written out separately from FrameSeconds, so a
    /// change to one needs the same change to the other or a simulated minute stops lasting a
    /// minute.
    /// </summary>
    public const int FramesPerMinute = 3600;

    /// <summary>Real time each phase runs before it is measured: tiered compilation is several times slower at first.</summary>
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The default 10 minutes give 36,000 frames. The product fits an int up to 596,523 minutes.
    /// </summary>
    public int Frames => Minutes * FramesPerMinute;

    /// <summary>A bench window: this size, every frame a fixed step, no frame cap, watched and stopped by the bench.</summary>
    public Cloudhook.Desktop.WindowOptions WindowFor(string title, Cloudhook.Engine.Hosting.ITouchDriver driver,
        Action<Cloudhook.Engine.Core.Runtime, double> observer, CancellationToken stop, string? screenshot = null) =>
        new(Width, Height, Seconds: null, ScreenshotPath: screenshot, Title: title, Driver: driver)
        {
            FixedFrameSeconds = FrameSeconds,
            Uncapped = true,
            FrameObserver = observer,
            StopToken = stop,
        };

    /// <summary>
    /// Reads left to right, so a repeated option keeps its last value. Option names are
    /// case-sensitive. Unknown options, missing values and broken limits throw ArgumentException,
    /// while text that is not a number for the seed, minutes or repeats throws FormatException.
    /// Help only sets a flag, so a bad argument after it still throws.
    /// </summary>
    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new BenchOptions();
        // The value alone cannot tell an explicit "--minutes 10" from the default 10, and the
        // tour's own default depends on the difference.
        bool minutesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option: "--seed
            // 7" at index 0 returns "7", leaves i at 1, and the loop moves on to 2. With nothing
            // left, i stays put and the message names the option. The next argument is taken
            // whatever it looks like, even if it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene":
                    options = options with { Scene = Value() };
                    break;
                case "--seed":
                    options = options with { Seed = long.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture) };
                    break;
                case "--minutes":
                    int minutes = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                    if (minutes < 1) throw new ArgumentException("--minutes must be at least 1");
                    options = options with { Minutes = minutes };
                    minutesGiven = true;
                    break;
                case "--size":
                    string size = Value();
                    var parts = size.Split('x');
                    // NumberStyles.None admits digits only, so signs and spaces are refused.
                    // "1280x720" splits into 1280 and 720; "1280X720" stays in one part and is
                    // refused.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 320 || h < 180)
                        throw new ArgumentException($"--size wants WxH of at least 320x180, not '{size}'");
                    options = options with { Width = w, Height = h };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Value() };
                    break;
                case "--repeats":
                    options = options with { Repeats = int.Parse(Value(), CultureInfo.InvariantCulture) };
                    if (options.Repeats < 1) throw new ArgumentException("--repeats needs at least 1");
                    break;
                case "--save-frame":
                    options = options with { SaveFrame = true };
                    break;
                case "--tour":
                    options = options with { Tour = true };
                    break;
                case "--no-window":
                    options = options with { Window = false };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // Done after the loop so that "--tour" and "--minutes" work in either order: "--tour"
        // alone plays 3,600 frames a scene, while "--minutes 10 --tour" keeps 36,000.
        if (options.Tour && !minutesGiven) options = options with { Minutes = 1 };
        if (options.Tour && (options.SaveFrame || !options.Window || options.Screenshot is not null))
            throw new ArgumentException("--tour is the window alone, without --save-frame, --no-window or --screenshot");
        return options;
    }
}

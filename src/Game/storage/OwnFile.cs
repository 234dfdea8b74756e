using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Storage;

/// <summary>
/// Reads a file the game keeps of its own beside the saves (a ghost, the daily sky): bounded, links never followed,
/// and a damaged one set aside as "&lt;name&gt;.corrupt-&lt;n&gt;" with one warning, so the player goes on from nothing
/// and never from a crash. A file that cannot be read just now, or a damaged one that cannot be moved, is held back:
/// the caller must not write over it this run, since what it would write was worked out without it.
/// </summary>
public static class OwnFile
{
    /// <summary>What a read found: the value (null for none), and whether the file must be left alone this run.</summary>
    public readonly record struct Result<T>(T? Value, bool HeldBack) where T : class;

    /// <param name="what">The file's name in messages ("Ghost of L3", "Daily sky file").</param>
    /// <param name="fallback">What the game goes on with, in a few words ("no ghost", "starting afresh").</param>
    /// <param name="decode">The value from the bytes, or null with the reason in a few words.</param>
    public static Result<T> Read<T>(string path, int maxBytes, string what, string fallback, Log log, Func<byte[], (T? Value, string Problem)> decode)
        where T : class
    {
        var read = BoundedFile.Read(path, maxBytes, followLinks: false);
        string problem;
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return new(null, false);
            case FileReadStatus.Unavailable:
                log.Warning($"{what} could not be read: {read.Problem}. {Capital(fallback)} for now; the file is left as it is and not written this run.");
                return new(null, true);
            case FileReadStatus.Unfit:
                problem = read.Problem;
                break;
            default:
                (T? value, problem) = decode(read.Bytes);
                if (value is not null) return new(value, false);
                break;
        }
        var aside = DamagedFile.MoveAside(path, maxCopies: 100);
        if (aside.Moved)
        {
            log.Warning($"{what} could not be read ({problem}); {fallback}, the file was kept as '{Path.GetFileName(aside.KeptAs)}'");
            return new(null, false);
        }
        log.Warning($"{what} could not be read ({problem}) nor moved aside ({aside.Failure}); {fallback}, the file is left as it is and not written this run.");
        return new(null, true);
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

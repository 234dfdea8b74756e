namespace Cloudhook.Engine.Platform;

/// <summary>How a bounded read went.</summary>
public enum FileReadStatus
{
    /// <summary>The bytes are in <see cref="FileRead.Bytes"/>.</summary>
    Read,

    /// <summary>Nothing is at the path.</summary>
    Missing,

    /// <summary>The file is there but could not be read just now (held by another process, its mode forbids it, an
    /// I/O error): it may well be intact, so a store must neither replace it nor treat it as damage.</summary>
    Unavailable,

    /// <summary>The path holds something that is not a value of this kind: a directory, a FIFO, a device, a link
    /// where none is followed, or a file larger than the kind's bound.</summary>
    Unfit,
}

/// <summary>The outcome of <see cref="BoundedFile.Read"/>; <see cref="Problem"/> says what went wrong, in a few words
/// chosen here (never text from the file).</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string Problem);

/// <summary>
/// Reads a whole file only when it is a regular file of at most a given size. Every file the game reads may be
/// something else (a 1 GB file, a link to /dev/zero, a FIFO that hangs the first read for ever), so nothing reads a file
/// except through here.
/// </summary>
public static class BoundedFile
{
    /// <summary>prefs.json and settings.json hold a few lines.</summary>
    public const int SmallFileLimit = 64 * 1024;

    /// <summary>A scene file or an --input script.</summary>
    public const int DocumentLimit = 8 * 1024 * 1024;

    /// <param name="followLinks">False where the file belongs to the game (a save, the preferences): a link there is
    /// not the game's own file, and what it points at is never read or written.</param>
    public static FileRead Read(string path, int maxBytes, bool followLinks)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);

        if (KindProblem(path, followLinks) is { } kind) return kind;
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.Read,
                BufferSize = 0,
            });
            if (stream.CanSeek && stream.Length > maxBytes) return TooLarge(maxBytes);
            // Read up to one byte past the bound: a file that grows while we read, or one whose length lies, is still
            // caught. The buffer is sized to the length the file gives, and a full buffer asks for one byte more
            // before it grows, so a file that is what it says is read into an array of its own size, with no copy.
            long limit = maxBytes + 1L;
            var buffer = new byte[(int)Math.Min(limit, stream.CanSeek ? stream.Length : 4096)];
            Span<byte> probe = stackalloc byte[1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length == limit || stream.Read(probe) == 0) break;
                    Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(16, buffer.Length * 2L)));
                    buffer[total++] = probe[0];
                    continue;
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return TooLarge(maxBytes);
            return new FileRead(FileReadStatus.Read, total == buffer.Length ? buffer : buffer[..total], "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileRead(FileReadStatus.Missing, [], "it does not exist");
        }
        catch (UnauthorizedAccessException) when (Directory.Exists(path))
        {
            return Unfit("it is a folder");
        }
        catch (UnauthorizedAccessException)
        {
            return new FileRead(FileReadStatus.Unavailable, [], "access was denied");
        }
        catch (IOException e)
        {
            return new FileRead(FileReadStatus.Unavailable, [], $"it could not be read ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>For files a person points the game at (content, --input, settings): the bytes, or an
    /// <see cref="IOException"/> whose one-line message names the file and what is wrong with it.</summary>
    public static byte[] ReadOrThrow(string path, int maxBytes, string what)
    {
        var read = Read(path, maxBytes, followLinks: true);
        if (read.Status == FileReadStatus.Read) return read.Bytes;
        throw new IOException($"The {what} {path} cannot be read: {read.Problem}.");
    }

    /// <summary>A size for people: "64 KiB", "8 MiB".</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KiB"
        : $"{bytes} bytes";

    private static FileRead? KindProblem(string path, bool followLinks)
    {
        if (UnixFiles.KindOf(path, followLinks) is { } kind)
        {
            return kind switch
            {
                UnixFiles.Kind.Regular => null,
                UnixFiles.Kind.Missing => new FileRead(FileReadStatus.Missing, [], "it does not exist"),
                UnixFiles.Kind.Directory => Unfit("it is a folder"),
                UnixFiles.Kind.SymbolicLink => Unfit("it is a symbolic link"),
                UnixFiles.Kind.Fifo => Unfit("it is a FIFO, not a regular file"),
                UnixFiles.Kind.CharacterDevice or UnixFiles.Kind.BlockDevice => Unfit("it is a device, not a regular file"),
                UnixFiles.Kind.Socket => Unfit("it is a socket, not a regular file"),
                _ => new FileRead(FileReadStatus.Unavailable, [], "its kind could not be found out"),
            };
        }

        // Elsewhere .NET's own view has to do: links and folders it can see; devices and pipes are rare there.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return Unfit("it is a symbolic link");
        if (Directory.Exists(path)) return Unfit("it is a folder");
        return null;
    }

    private static FileRead Unfit(string problem) => new(FileReadStatus.Unfit, [], problem);

    private static FileRead TooLarge(int maxBytes) => Unfit($"it is larger than {Size(maxBytes)}");
}

using System.Text;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Storage;

/// <summary>
/// The game's saved values: one password-protected file per key in the data folder. A file that cannot be read is
/// never fatal and never thrown away: the caller gets its default, the log gets one line, and the file is renamed to
/// "&lt;key&gt;.corrupt-&lt;n&gt;" so the next save starts clean without destroying what the player had.
/// </summary>
public sealed class SaveStore
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Enough to never stop a real player; a bound so a folder full of old copies cannot hang a load.
    private const int MaxAsideCopies = 10_000;

    private readonly string _password;
    private readonly Log _log;
    private SaveCodec? _codec;

    /// <param name="dataFolder">Where the files live; created on the first save.</param>
    /// <param name="password">From the game's settings. Kept in memory only, never logged.</param>
    /// <param name="log">Receives one line per unreadable file.</param>
    public SaveStore(string dataFolder, string password, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(log);
        DataFolder = dataFolder;
        _password = password;
        _log = log;
    }

    public string DataFolder { get; }

    /// <summary>True once <see cref="Configure"/> has run, directly or through the first save or load.</summary>
    public bool IsConfigured => Volatile.Read(ref _codec) is not null;

    /// <summary>
    /// Switches on encoding with the password encoder and the JSON serializer. The game does this at start-up; a save
    /// or load that comes first does it itself, so the files are the same either way. Calling it again changes nothing.
    /// </summary>
    public void Configure() => _ = Codec;

    private SaveCodec Codec
    {
        get
        {
            var codec = Volatile.Read(ref _codec);
            if (codec is not null) return codec;
            Interlocked.CompareExchange(ref _codec, new SaveCodec(_password), null);
            return _codec!;
        }
    }

    /// <summary>The file that holds <paramref name="key"/>: the data folder plus the key, no extension.</summary>
    public string PathFor(string key)
    {
        ValidateKey(key);
        return Path.Join(DataFolder, key);
    }

    /// <summary>Writes the value atomically: a crash leaves either the old file or the new one, never a mix.</summary>
    /// <exception cref="IOException">The disk refused the write; the previous file is left as it was.</exception>
    public void Save(string key, int value) => AtomicFile.WriteAllText(PathFor(key), Codec.Encode(value));

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, IReadOnlyList<string> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        string path = PathFor(key);
        AtomicFile.WriteAllText(path, Codec.Encode(value));
    }

    public int Load(string key, int defaultValue) => Load(key, defaultValue, static (codec, text) => codec.DecodeInt(text));

    /// <summary>The saved list, or <paramref name="defaultValue"/> itself (the same instance) when there is none.</summary>
    public List<string> Load(string key, List<string> defaultValue) =>
        Load(key, defaultValue, static (codec, text) => codec.DecodeList(text));

    private T Load<T>(string key, T defaultValue, Func<SaveCodec, string, T> decode)
    {
        string path = PathFor(key);
        var codec = Codec;
        if (!File.Exists(path)) return defaultValue;

        string reason;
        try
        {
            return decode(codec, ReadText(path));
        }
        catch (FileNotFoundException) { return defaultValue; }
        catch (DirectoryNotFoundException) { return defaultValue; }
        catch (SaveDamageException e) { reason = e.Message; }
        catch (IOException e) { reason = $"I/O error reading it ({e.GetType().Name})"; }
        catch (UnauthorizedAccessException) { reason = "access denied reading it"; }

        SetAside(key, path, reason);
        return defaultValue;
    }

    private static string ReadText(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.StartsWith(SaveCodec.Utf8Bom)) span = span[SaveCodec.Utf8Bom.Length..];
        try { return StrictUtf8.GetString(span); }
        catch (DecoderFallbackException e) { throw new SaveDamageException("file is not UTF-8 text", e); }
    }

    private void SetAside(string key, string path, string reason)
    {
        string? failure = null;
        for (int n = 1; n <= MaxAsideCopies; n++)
        {
            string aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                _log.Warning($"Save '{key}' could not be read: {reason}. Using the default; the file was kept as '{Path.GetFileName(aside)}'.");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another copy took this number between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.GetType().Name;
                break;
            }
        }
        failure ??= $"no free name up to .corrupt-{MaxAsideCopies}";
        _log.Error($"Save '{key}' could not be read: {reason}. Using the default; the file could not be moved aside ({failure}) and the next save will replace it.");
    }

    /// <summary>
    /// Keys are the game's own constants, so a bad one is a bug in the caller, not player data: it must never be able
    /// to name a file outside the data folder.
    /// </summary>
    private static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("save key is empty", nameof(key));
        if (key == "." || key.Contains("..") || key.IndexOfAny(['/', '\\', '\0']) >= 0 || Path.IsPathRooted(key))
            throw new ArgumentException($"save key '{key.Replace("\0", "\\0")}' could name a file outside the data folder", nameof(key));
    }
}

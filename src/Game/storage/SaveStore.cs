using System.Text;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Storage;

/// <summary>
/// The game's saved values: one password-protected file per key in the data folder. A file that cannot be read is
/// never fatal and never thrown away. Damage (bad text, bad cipher, bad JSON, something that is not a small regular
/// file) gives the caller its default, one log line, and the file renamed to "&lt;key&gt;.corrupt-&lt;n&gt;" so the next
/// save starts clean. A file that may be intact but cannot be read just now (locked, access denied), or a damaged one
/// that cannot be moved aside, stays where it is, and that key is not written again until a load of it succeeds:
/// a value worked out from the default must never replace the player's.
/// </summary>
public sealed class SaveStore
{
    /// <summary>A save holds a few hundred bytes; anything far larger is not one of ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Enough to never stop a real player; a bound so a folder full of old copies cannot hang a load.
    private const int MaxAsideCopies = 10_000;

    private readonly string _password;
    private readonly Log _log;
    private readonly HashSet<string> _heldBack = new(StringComparer.Ordinal);
    private SaveCodec? _codec;
    private SaveWriter? _behind;

    /// <param name="dataFolder">Where the files live; created on the first save. Temporary files that a killed save
    /// left there are removed now.</param>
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
        AtomicFile.RemoveStaleTemporaries(dataFolder);
    }

    public string DataFolder { get; }

    /// <summary>
    /// Saves go to a background writer instead of the disk on the caller's frame (the game's worlds switch this on;
    /// a store used directly writes at once). A load sees a queued value at once; <see cref="Flush"/> waits for the
    /// disk. A write that fails is logged as an error on the next use of the store.
    /// </summary>
    public bool WriteBehind
    {
        get => _behind is not null;
        init => _behind = value ? new SaveWriter(Write) : null;
    }

    /// <summary>Waits until every save made so far is on disk, and logs any that failed. Hosts call it before they exit.</summary>
    public void Flush()
    {
        _behind?.Flush();
        ReportFailures();
    }

    private void ReportFailures()
    {
        if (_behind is null) return;
        foreach (var message in _behind.TakeFailures()) _log.Error(message);
    }

    /// <summary>Runs before each write, on the thread that writes; tests hold the writer back with it.</summary>
    internal Action? BeforeWrite { get; set; }

    private void Write(string key, object value)
    {
        BeforeWrite?.Invoke();
        string text = value is int number ? Codec.Encode(number) : Codec.Encode((IReadOnlyList<string>)value);
        // A file the store itself would refuse to load must never replace one it can.
        if (Encoding.UTF8.GetByteCount(text) > MaxFileBytes)
            throw new IOException($"the encoded value is larger than {MaxFileBytes / 1024} KiB, which a load refuses; the previous file is kept");
        AtomicFile.WriteAllText(PathFor(key), text);
    }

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

    /// <summary>Writes the value atomically: a crash leaves either the old file or the new one, never a mix. Does
    /// nothing while the key is held back (see the class summary).</summary>
    /// <exception cref="IOException">The disk refused the write; the previous file is left as it was.</exception>
    public void Save(string key, int value) => Save(key, (object)value);

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, IReadOnlyList<string> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // A copy: the caller may change its list after the save, and the writer reads it later.
        Save(key, (object)value.ToArray());
    }

    private void Save(string key, object value)
    {
        ValidateKey(key);
        ReportFailures();
        if (HeldBack(key)) return;
        if (_behind is not null) _behind.Enqueue(key, value);
        else Write(key, value);
    }

    public int Load(string key, int defaultValue) =>
        Queued(key) is int queued ? queued : Load(key, defaultValue, static (codec, text) => codec.DecodeInt(text));

    /// <summary>The saved list, or <paramref name="defaultValue"/> itself (the same instance) when there is none.</summary>
    public List<string> Load(string key, List<string> defaultValue) =>
        Queued(key) is string[] queued ? queued.ToList() : Load(key, defaultValue, static (codec, text) => codec.DecodeList(text));

    /// <summary>A value saved but not yet on disk: what the file will hold once the writer gets to it.</summary>
    private object? Queued(string key)
    {
        ValidateKey(key);
        ReportFailures();
        return _behind is not null && _behind.TryPeek(key, out var value) ? value : null;
    }

    private T Load<T>(string key, T defaultValue, Func<SaveCodec, string, T> decode)
    {
        string path = PathFor(key);
        var codec = Codec;
        var read = BoundedFile.Read(path, MaxFileBytes, followLinks: false);
        string reason;
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                Release(key);
                return defaultValue;
            case FileReadStatus.Unavailable:
                HoldBack(key);
                _log.Warning($"Save '{key}' could not be read: {read.Problem}. Using the default for now; the file is left as it is and '{key}' will not be saved until it can be read.");
                return defaultValue;
            case FileReadStatus.Unfit:
                reason = read.Problem;
                break;
            default:
                try
                {
                    var value = decode(codec, DecodeText(read.Bytes));
                    Release(key);
                    return value;
                }
                catch (SaveDamageException e) { reason = e.Message; }
                break;
        }

        SetAside(key, path, reason);
        return defaultValue;
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(SaveCodec.Utf8Bom)) span = span[SaveCodec.Utf8Bom.Length..];
        try { return StrictUtf8.GetString(span); }
        catch (DecoderFallbackException e) { throw new SaveDamageException("file is not UTF-8 text", e); }
    }

    private void SetAside(string key, string path, string reason)
    {
        var aside = DamagedFile.MoveAside(path, MaxAsideCopies);
        if (aside.Moved)
        {
            Release(key);
            _log.Warning($"Save '{key}' could not be read: {reason}. Using the default; the file was kept as '{Path.GetFileName(aside.KeptAs)}'.");
            return;
        }
        HoldBack(key);
        _log.Warning($"Save '{key}' could not be read: {reason}. Using the default; the file could not be moved aside ({aside.Failure}), so it is left as it is and '{key}' will not be saved until it can be read.");
    }

    private void HoldBack(string key) { lock (_heldBack) _heldBack.Add(key); }

    private void Release(string key) { lock (_heldBack) _heldBack.Remove(key); }

    private bool HeldBack(string key)
    {
        lock (_heldBack)
        {
            if (!_heldBack.Contains(key)) return false;
        }
        _log.Info($"Save '{key}' was not written: its file could not be read this run.");
        return true;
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

namespace Cloudhook.Game.Storage;

/// <summary>
/// A save file that exists but does not hold a value we can read. The message is one of a few fixed phrases chosen
/// here, never text taken from the file or from a library's error, so it is always safe to put in the log.
/// </summary>
internal sealed class SaveDamageException : Exception
{
    public SaveDamageException(string reason) : base(reason) { }
    public SaveDamageException(string reason, Exception inner) : base(reason, inner) { }
}

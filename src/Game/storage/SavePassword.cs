namespace Cloudhook.Game.Storage;

/// <summary>
/// What the save password setting must be. Saves from other builds of the game are encrypted with a password of
/// this shape, so it is part of the file format like the constants of <see cref="PasswordEncoder"/>.
/// </summary>
public static class SavePassword
{
    public const int Length = 10;

    public const string Expected = "exactly 10 printable ASCII characters (0x20 to 0x7E)";

    public static bool IsValid(string password) =>
        password.Length == Length && password.All(c => c is >= ' ' and <= '~');
}

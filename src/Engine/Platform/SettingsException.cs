namespace Cloudhook.Engine.Platform;

/// <summary>
/// A setting that could not be loaded. The message names the setting, where the value came from and what was
/// expected, and never carries the value of a secret.
/// </summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string origin, string? setting, string message) : base(message)
    {
        Origin = origin;
        Setting = setting;
    }

    /// <summary>The file path or environment variable the bad value came from.</summary>
    public string Origin { get; }

    /// <summary>The setting's name, or null when the fault is with the whole file (e.g. broken JSON).</summary>
    public string? Setting { get; }
}

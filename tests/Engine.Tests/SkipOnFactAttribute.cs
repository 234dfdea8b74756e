namespace Cloudhook.Engine.Tests;

/// <summary>
/// A test of behaviour some systems do not have: skipped on those (names as <see cref="OperatingSystem.IsOSPlatform"/>
/// takes them, such as "windows" or "macos"), saying why in the test output rather than passing without a check.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SkipOnFactAttribute : FactAttribute
{
    public SkipOnFactAttribute(string because, params string[] systems)
    {
        if (systems.Any(OperatingSystem.IsOSPlatform)) Skip = $"Not on {Environment.OSVersion.Platform}: {because}.";
    }
}

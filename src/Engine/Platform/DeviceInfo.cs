using System.Reflection;
using System.Runtime.InteropServices;

namespace Cloudhook.Engine.Platform;

/// <summary>What the game tells about the machine it runs on (support mails, analytics).</summary>
public interface IDeviceInfo
{
    string DeviceName { get; }
    string OperatingSystem { get; }
    string AppVersion { get; }
}

/// <summary>Fixed values, for tests and headless runs whose output must not depend on the machine.</summary>
public sealed record FixedDeviceInfo(string DeviceName, string OperatingSystem, string AppVersion) : IDeviceInfo;

/// <summary>The real machine, read once.</summary>
public sealed class DeviceInfo : IDeviceInfo
{
    public const string FallbackVersion = "1.0.0";

    public DeviceInfo()
    {
        DeviceName = ReadMachineName();
        OperatingSystem = RuntimeInformation.OSDescription;
        AppVersion = VersionOf(Assembly.GetEntryAssembly());
    }

    public string DeviceName { get; }
    public string OperatingSystem { get; }
    public string AppVersion { get; }

    /// <summary>The assembly's informational version without the "+commit" the SDK appends to it, or
    /// <see cref="FallbackVersion"/> when there is none.</summary>
    public static string VersionOf(Assembly? assembly)
    {
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        int metadata = version?.IndexOf('+') ?? -1;
        if (metadata >= 0) version = version![..metadata];
        return string.IsNullOrWhiteSpace(version) ? FallbackVersion : version.Trim();
    }

    private static string ReadMachineName()
    {
        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "unknown";
        }
    }
}

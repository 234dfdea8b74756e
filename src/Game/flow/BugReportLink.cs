using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Flow;

/// <summary>
/// The support mail a player sends from the menu: a fixed subject, and a body naming the device, its system and the
/// game's version. The three values come from the machine and may hold anything (a device called "Tom's PC #2 &
/// co"), so each is percent-encoded as a mailto field value must be; the fixed parts are already encoded.
/// </summary>
public static class BugReportLink
{
    public const string Subject = "?subject=Report%20Bug%20or%20Request%20a%20feature&body=Device%20Name:";
    public const string SystemLabel = "%0D%0AOperating%20System:";
    public const string VersionLabel = "%0D%0AGame%20Version:";
    public const string Ending = "%0D%0A%20%0D%0A%20%0D%0A%20";

    public static string Build(string supportMail, IDeviceInfo device) =>
        "mailto:" + supportMail + Subject + Encode(device.DeviceName) + SystemLabel + Encode(device.OperatingSystem) +
        VersionLabel + Encode(device.AppVersion) + Ending;

    /// <summary>Every character but the unreserved ones as UTF-8 percent escapes (RFC 6068 over RFC 3986).</summary>
    public static string Encode(string value) => Uri.EscapeDataString(value);
}

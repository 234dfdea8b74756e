using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Flow;

/// <summary>
/// The support mail a player sends from the menu: a fixed subject, and a body naming the device, its system and the
/// game's version. The three values come from the machine and may hold anything (a device called "Tom's PC #2 &
/// co"), so <see cref="MailLink"/> encodes each; the fixed parts stay as they are.
/// </summary>
public static class BugReportLink
{
    public static string Build(string supportMail, IDeviceInfo device) =>
        MailLink.To(supportMail).Fixed("?subject=Report%20Bug%20or%20Request%20a%20feature&body=").DeviceDetails(device)
            .ToString();
}

using System.Text;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game;

/// <summary>
/// Builds the mail links the game hands to the desktop (feedback, bug reports). The game's own text goes in as it is
/// sent, already percent-encoded ("Stars%20given", "Device%20Name:"); values from the machine are percent-encoded as
/// UTF-8, so a device name holding "&amp;", "?", "#", "%" or a line break can neither end a field early nor add one
/// of its own.
/// </summary>
public sealed class MailLink
{
    private readonly StringBuilder _text = new("mailto:");

    private MailLink(string address) => _text.Append(address);

    /// <param name="address">A plain address (the settings check it has no '?', '&amp;' or '%').</param>
    public static MailLink To(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        return new MailLink(address);
    }

    /// <summary>The game's own text, written as it is sent.</summary>
    public MailLink Fixed(string encoded)
    {
        _text.Append(encoded);
        return this;
    }

    /// <summary>A value the game does not control; every character outside the unreserved set is escaped.</summary>
    public MailLink Value(string? value)
    {
        _text.Append(Uri.EscapeDataString(value ?? ""));
        return this;
    }

    /// <summary>The body both mails share: the device's name, its system and the game's version, a line each, and
    /// three blank lines for the player to write in.</summary>
    public MailLink DeviceDetails(IDeviceInfo? device) =>
        Fixed("Device%20Name:").Value(device?.DeviceName)
            .Fixed("%0D%0AOperating%20System:").Value(device?.OperatingSystem)
            .Fixed("%0D%0AGame%20Version:").Value(device?.AppVersion)
            .Fixed("%0D%0A%20%0D%0A%20%0D%0A%20");

    public override string ToString() => _text.ToString();
}

using System.Text;

namespace Cloudhook.Game;

/// <summary>
/// Builds the mail links the game hands to the desktop (feedback, bug reports). Subject and body are given as plain
/// text and every character outside the unreserved set is percent-encoded as UTF-8, so a device name holding "&amp;",
/// "?", "#", "%" or a line break can neither end a field early nor add one of its own.
/// </summary>
public static class MailLink
{
    /// <summary>"mailto:address?subject=..&amp;body=..".</summary>
    /// <param name="address">A plain address (the settings check it has no '?', '&amp;' or '%').</param>
    public static string Build(string address, string subject, string body)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(body);
        return new StringBuilder("mailto:").Append(address)
            .Append("?subject=").Append(Uri.EscapeDataString(subject))
            .Append("&body=").Append(Uri.EscapeDataString(body))
            .ToString();
    }
}

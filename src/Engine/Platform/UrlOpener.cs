using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cloudhook.Engine.Platform;

/// <summary>Hands a link (store page, privacy policy, support mail) to the desktop.</summary>
public interface IUrlOpener
{
    /// <returns>True when the link was handed over; false when it was refused or the launcher failed.</returns>
    bool Open(string url);
}

/// <summary>
/// Opens http, https and mailto links with the desktop's own handler. Nothing goes through a shell on Linux or
/// macOS: the URL is one argument to xdg-open or open, so no character in it can become a command.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    // RFC 3986 characters only. Anything else (spaces, quotes, backslashes, control or non-ASCII characters) has no
    // business in a link the game builds, and refusing it keeps launchers from reading it as something else.
    private const string UrlCharacters =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~:/?#[]@!$&'()*+,;=%";

    private readonly Log _log;
    private readonly Func<ProcessStartInfo, Process?> _start;

    public UrlOpener(Log log) : this(log, Process.Start)
    {
    }

    /// <param name="start">Starts the launcher; tests pass their own to see what would run.</param>
    public UrlOpener(Log log, Func<ProcessStartInfo, Process?> start)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _start = start ?? throw new ArgumentNullException(nameof(start));
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Warning($"Refused to open a link that is not a plain http, https or mailto URL: {Describe(url)}");
            return false;
        }

        var platform = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
            : OSPlatform.Linux;
        try
        {
            using var process = _start(CreateStartInfo(url, platform));
            _log.Info($"Opened {Describe(url)}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException
                                      or IOException)
        {
            _log.Error($"Could not open {Describe(url)}: {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https URL with a host, or a mailto URL with an address, written in
    /// plain URL characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return false;
        foreach (char c in url)
        {
            if (!UrlCharacters.Contains(c)) return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        // Uri lowercases the scheme it reports, so "HTTPS://" is as good as "https://".
        return uri.Scheme switch
        {
            "http" or "https" => uri.Host.Length > 0 && url.Contains("://", StringComparison.Ordinal),
            "mailto" => IsPlainMailLink(url),
            _ => false,
        };
    }

    /// <summary>The header fields a mail link of the game may carry; anything else (cc, bcc, to, from...) is out.</summary>
    private static readonly string[] MailFields = ["subject", "body"];

    /// <summary>
    /// One address, then at most a subject and a body: a link that names more recipients or other header fields
    /// was not written by the game.
    /// </summary>
    private static bool IsPlainMailLink(string url)
    {
        string rest = url["mailto:".Length..];
        int question = rest.IndexOf('?');
        string address = question < 0 ? rest : rest[..question];
        if (!IsOneAddress(address)) return false;
        if (question < 0) return true;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string field in rest[(question + 1)..].Split('&'))
        {
            int equals = field.IndexOf('=');
            if (equals <= 0) return false;
            string name = field[..equals];
            if (!MailFields.Contains(name, StringComparer.OrdinalIgnoreCase) || !seen.Add(name)) return false;
            string value = field[(equals + 1)..];
            if (value.Contains('?') || value.Contains('#')) return false;
            // A line break in the subject would start a header of its own.
            if (name.Equals("subject", StringComparison.OrdinalIgnoreCase) &&
                (value.Contains("%0a", StringComparison.OrdinalIgnoreCase) || value.Contains("%0d", StringComparison.OrdinalIgnoreCase)))
                return false;
        }
        return true;
    }

    private static bool IsOneAddress(string address)
    {
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        foreach (char c in address)
        {
            // No percent escapes, commas or semicolons: each could smuggle in a second recipient.
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '+' or '@')) return false;
        }
        string domain = address[(at + 1)..];
        return !domain.StartsWith('.') && !domain.EndsWith('.') && !domain.Contains("..");
    }

    /// <summary>
    /// What the log may show of a link: its scheme and host. Paths, query strings and credentials can carry
    /// personal data or secrets, and logs travel further than links do.
    /// </summary>
    public static string Describe(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(empty)";
        int colon = url.IndexOf(':');
        string scheme = colon > 0 && url[..colon].All(char.IsAsciiLetterOrDigit) ? url[..colon].ToLowerInvariant() : "";
        if (scheme.Length == 0 || scheme.Length > 16) return "(not a URL)";
        if (scheme == "mailto")
        {
            string rest = url[(colon + 1)..];
            int end = rest.IndexOfAny(['?', '#']);
            if (end >= 0) rest = rest[..end];
            int at = rest.LastIndexOf('@');
            return at >= 0 && Uri.CheckHostName(rest[(at + 1)..]) != UriHostNameType.Unknown
                ? $"mailto:…@{rest[(at + 1)..].ToLowerInvariant()}"
                : "mailto:";
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Length > 0
            && Uri.CheckHostName(uri.Host) != UriHostNameType.Unknown)
            return $"{scheme}://{uri.Host}";
        return scheme + ":";
    }

    /// <summary>How the launcher is started on <paramref name="platform"/>; the URL must already be allowed.</summary>
    public static ProcessStartInfo CreateStartInfo(string url, OSPlatform platform)
    {
        if (platform == OSPlatform.Windows)
        {
            // The shell's protocol association is the standard way to reach the browser or mail client there; the
            // URL is the only thing handed to it.
            return new ProcessStartInfo { FileName = url, UseShellExecute = true };
        }
        var info = new ProcessStartInfo
        {
            FileName = platform == OSPlatform.OSX ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardInput = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }
}

/// <summary>Remembers what would have been opened instead of opening it; refuses exactly what
/// <see cref="UrlOpener"/> refuses.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    private readonly List<string> _refused = new();

    /// <summary>Links handed over, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Links refused, oldest first.</summary>
    public IReadOnlyList<string> Refused => _refused;

    /// <summary>What <see cref="Open"/> answers for an allowed link; false plays a machine with no browser.</summary>
    public bool LauncherWorks { get; set; } = true;

    public bool Open(string url)
    {
        if (!UrlOpener.IsAllowed(url))
        {
            _refused.Add(url);
            return false;
        }
        _opened.Add(url);
        return LauncherWorks;
    }
}

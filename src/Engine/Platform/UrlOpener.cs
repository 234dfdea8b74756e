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
            _log.Warning($"Refused to open a link that is not a plain http, https or mailto URL: {Printable(url)}");
            return false;
        }

        var platform = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
            : OSPlatform.Linux;
        try
        {
            using var process = _start(CreateStartInfo(url, platform));
            _log.Info($"Opened {url}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException
                                      or IOException)
        {
            _log.Error($"Could not open {url}: {e.Message}");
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
            "mailto" => url.Length > "mailto:".Length && url.Contains('@'),
            _ => false,
        };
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

    private static string Printable(string? url)
    {
        if (url is null) return "(null)";
        string shown = new(url.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return url.Length > 120 ? shown + "…" : shown;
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

using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class UrlOpenerTests
{
    private readonly Log _log = new();
    private readonly List<ProcessStartInfo> _started = new();

    private UrlOpener Opener() => new(_log, info =>
    {
        _started.Add(info);
        return null;
    });

    [Theory]
    [InlineData("https://cloudhook.example/store")]
    [InlineData("http://cloudhook.example")]
    [InlineData("HTTPS://cloudhook.example/privacy.html")]
    [InlineData("https://cloudhook.example/store?ref=menu&lang=de#top")]
    [InlineData("mailto:support@cloudhook.example")]
    [InlineData("mailto:support@cloudhook.example?subject=Cloudhook%20feedback")]
    public void Web_and_mail_links_are_allowed(string url) => Assert.True(UrlOpener.IsAllowed(url));

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://cloudhook.example/store")]
    [InlineData("smb://cloudhook.example/share")]
    [InlineData("data:text/html,hi")]
    [InlineData("cloudhook.example/store")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https:cloudhook.example")]
    [InlineData("https://cloudhook.example/a b")]
    [InlineData("https://cloudhook.example/\"&calc")]
    [InlineData("https://cloudhook.example/\nsecond-line")]
    [InlineData("https://cloudhook.example/\u00e9")]
    [InlineData("mailto:")]
    public void Everything_else_is_refused(string url) => Assert.False(UrlOpener.IsAllowed(url));

    [Fact]
    public void Refused_links_start_nothing_and_are_logged()
    {
        Assert.False(Opener().Open("file:///etc/passwd"));

        Assert.Empty(_started);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("file:///etc/passwd", warning.Message);
    }

    [Fact]
    public void Allowed_links_start_the_launcher_for_this_platform()
    {
        const string url = "https://cloudhook.example/store?a=1&b=$(reboot)";

        Assert.True(Opener().Open(url));

        var info = Assert.Single(_started);
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(url, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal([url], info.ArgumentList);
        }
    }

    [Fact]
    public void A_launcher_that_fails_is_logged_not_thrown()
    {
        var opener = new UrlOpener(_log, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://cloudhook.example/store"));

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("No such file or directory", error.Message);
    }

    public static TheoryData<string, string, bool> Launchers => new()
    {
        { "LINUX", "xdg-open", false },
        { "FREEBSD", "xdg-open", false },
        { "OSX", "open", false },
    };

    [Theory]
    [MemberData(nameof(Launchers))]
    public void Unix_launchers_take_the_url_as_one_argument(string platform, string launcher, bool shell)
    {
        const string url = "mailto:support@cloudhook.example?subject=a;b";

        var info = UrlOpener.CreateStartInfo(url, OSPlatform.Create(platform));

        Assert.Equal(launcher, info.FileName);
        Assert.Equal(shell, info.UseShellExecute);
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Windows_hands_only_the_url_to_the_shell_association()
    {
        const string url = "https://cloudhook.example/store";

        var info = UrlOpener.CreateStartInfo(url, OSPlatform.Windows);

        Assert.True(info.UseShellExecute);
        Assert.Equal(url, info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void Recording_opener_refuses_what_the_real_one_refuses()
    {
        var opener = new RecordingUrlOpener();

        Assert.True(opener.Open("https://cloudhook.example/store"));
        Assert.False(opener.Open("javascript:alert(1)"));
        opener.LauncherWorks = false;
        Assert.False(opener.Open("mailto:support@cloudhook.example"));

        Assert.Equal(["https://cloudhook.example/store", "mailto:support@cloudhook.example"], opener.Opened);
        Assert.Equal(["javascript:alert(1)"], opener.Refused);
    }
}

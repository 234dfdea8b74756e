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
    [InlineData("mailto:support@cloudhook.example?subject=Hi&body=Line%0Aline")]
    [InlineData("mailto:support@cloudhook.example?BODY=x")]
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
    [InlineData("mailto:x?y@z")]                                          // the "address" is only "x"
    [InlineData("mailto:a@b.example,c@d.example")]                       // a second recipient
    [InlineData("mailto:a@b.example%2Cc@d.example")]                     // the same, escaped
    [InlineData("mailto:a@b.example?cc=c@d.example")]                    // header fields the game never writes
    [InlineData("mailto:a@b.example?bcc=c@d.example")]
    [InlineData("mailto:a@b.example?subject=x&to=c@d.example")]
    [InlineData("mailto:a@b.example?subject=a&subject=b")]
    [InlineData("mailto:a@b.example?subject=Hi%0D%0ABcc:c@d.example")]   // a header smuggled through the subject
    [InlineData("mailto:a@b.example?subject")]
    public void Everything_else_is_refused(string url) => Assert.False(UrlOpener.IsAllowed(url));

    [Fact]
    public void Refused_links_start_nothing_and_are_logged()
    {
        Assert.False(Opener().Open("file:///etc/passwd"));

        Assert.Empty(_started);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.EndsWith(": file:", warning.Message);
    }

    [Theory]
    [InlineData("https://user:secret@cloudhook.example:8443/store/item?token=abc#x", "https://cloudhook.example")]
    [InlineData("http://cloudhook.example", "http://cloudhook.example")]
    [InlineData("mailto:someone.private@cloudhook.example?subject=Hi&body=my%20code", "mailto:…@cloudhook.example")]
    [InlineData("javascript:alert(document.cookie)", "javascript:")]
    [InlineData("file:///home/me/secret.txt", "file:")]
    [InlineData("not a url at all", "(not a URL)")]
    public void The_log_shows_only_the_scheme_and_host(string url, string shown) =>
        Assert.Equal(shown, UrlOpener.Describe(url));

    [Fact]
    public void Opened_and_failed_links_are_logged_without_their_secrets()
    {
        const string url = "https://cloudhook.example/store?session=s3cr3t";
        Assert.True(Opener().Open(url));
        var failing = new UrlOpener(_log, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(failing.Open(url));
        Assert.False(Opener().Open("https://user:pw@cloudhook.example/a b?token=t0k"));

        Assert.Equal(3, _log.Entries.Count);
        Assert.All(_log.Entries, e =>
        {
            Assert.DoesNotContain("s3cr3t", e.Message);
            Assert.DoesNotContain("pw", e.Message);
            Assert.DoesNotContain("t0k", e.Message);
        });
        Assert.Contains("cloudhook.example", _log.Entries[0].Message);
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

using Cloudhook.Engine.Platform;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Flow;

/// <summary>The scene manager's connection probe against a real server on this machine, and the re-probe chain.</summary>
public sealed class ProbeTests : IDisposable
{
    private const string Marker = "cloudhook-ok";
    private readonly ProbeServer _server = new();

    public void Dispose() => _server.Dispose();

    // Long enough that no answer from this machine's own server misses it, however loaded the machine.
    private static GameWorld MenuProbing(string url, float timeoutSeconds = 60, IHttpProbe? probe = null) =>
        FlowWorld.Start(out _, scene: "Menu", probe: probe,
            environment: new Dictionary<string, string>
            {
                ["CLOUDHOOK_PROBE_URL"] = url,
                ["CLOUDHOOK_PROBE_TIMEOUT_SECONDS"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            },
            also: r => r.AddService(ProbeSource.PerManager(() => new HttpProbe(r.GetService<GameSettings>()!.ProbeTimeoutSeconds))));

    /// <summary>
    /// Runs frames until the probe's outcome is applied, and counts those that ended with the request still out: a
    /// probe that waited inside a frame would let no frame end before the request had.
    /// </summary>
    private static int UntilAnswered(GameWorld w)
    {
        // Only a probe that never ends reaches this bound.
        var limit = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        int whileOut = 0;
        w.Frames(1);
        var manager = w.Manager();
        while (manager.IsProbing)
        {
            if (DateTime.UtcNow > limit) throw new Xunit.Sdk.XunitException("The probe never answered");
            w.Host.Frame();
            if (manager.IsProbing) whileOut++;
        }
        return whileOut;
    }

    public static TheoryData<string, int, string, string?> Pages => new()
    {
        { "accepted", 200, $"<html>{Marker}</html>", "Connection" },
        { "top of the accepted range", 298, $"<html>{Marker}</html>", "Connection" },
        { "just above it", 299, $"<html>{Marker}</html>", "No Connection" },
        { "just below it", 199, $"<html>{Marker}</html>", "No Connection" },
        { "a short body", 200, Marker, "Connection" },
        { "the marker past 80 characters", 200, new string('x', 80) + Marker, null },
        { "no marker (a captive portal)", 200, "<html>Sign in to the hotel wifi</html>", null },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_first_probe_reads_the_status_and_the_first_80_characters(string why, int status, string body, string? logged)
    {
        string url = _server.Answer("/probe", ProbeServer.Response(status, body));
        using var w = MenuProbing(url);
        UntilAnswered(w);
        w.Frames(5);
        var manager = w.Manager();
        Assert.True(logged is null ? !w.Log.Contains("Connection") && !w.Log.Contains("No Connection") : w.Log.Contains(logged), why);
        Assert.Equal(logged == "Connection", manager.HasWifi);
        // Success and failure keep probing; a page without the marker ends the chain.
        Assert.Equal(logged is not null, manager.IsInvoking(nameof(SceneChanger.WaitForConnection)));
        if (logged == "Connection")
            Assert.Equal(["Connection", "Showing", "HasConnecionCheckingagain", "AlreadyHasConnecionCheckingagain"],
                w.Log.Entries.Select(e => e.Message).SkipWhile(m => m != "Connection").Take(4));
    }

    [Fact]
    public void A_redirect_is_followed_to_the_page_it_names()
    {
        string target = _server.Answer("/real", ProbeServer.Response(200, Marker));
        string url = _server.Answer("/moved", ProbeServer.Response(302, "", $"Location: {target}\r\n"));
        using var w = MenuProbing(url);
        UntilAnswered(w);
        Assert.True(w.Log.Contains("Connection"));
    }

    public static TheoryData<string> Misbehaving => new() { "hang", "drip", "reset" };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void A_server_that_hangs_drips_or_resets_is_no_connection_and_no_frame_waits_for_it(string how)
    {
        string url = how switch
        {
            "hang" => _server.Hang("/probe"),
            "drip" => _server.Drip("/probe", ProbeServer.Response(200, Marker), TimeSpan.FromSeconds(1)),
            _ => _server.Reset("/probe"),
        };
        using var w = MenuProbing(url, timeoutSeconds: 1.5f);
        int whileOut = UntilAnswered(w);
        Assert.True(w.Log.Contains("No Connection"));
        Assert.False(w.Manager().HasWifi);
        if (how == "reset") return;
        // The request ran for the whole time limit, and frames went on all the while (a menu frame takes well under a
        // millisecond, so even a starved machine runs far more than ten in 1.5 s); a probe that blocked would have
        // held the one frame that started it for the whole limit, and the next would have taken its answer.
        Assert.True(whileOut >= 10, $"only {whileOut} frames ended while the request was out");
    }

    [Fact]
    public void Offline_probes_every_ten_scaled_seconds_holds_while_time_stops_and_logs_the_first_success_once()
    {
        var probe = new ScriptedHttpProbe();
        using var w = FlowWorld.Start(out _, scene: "Menu", probe: probe);
        w.Seconds(25);
        var misses = w.Log.Entries.Where(e => e.Message == "No Connection").Select(e => e.Time).ToList();
        Assert.Equal(3, misses.Count);
        Assert.InRange(misses[1] - misses[0], 9.95, 10.05);
        Assert.InRange(misses[2] - misses[1], 9.95, 10.05);

        w.Runtime.Clock.TimeScale = 0;
        w.Seconds(30);
        Assert.Equal(3, w.Count("No Connection"));
        w.Runtime.Clock.TimeScale = 1;

        probe.Respond(w.Runtime.GetService<GameSettings>()!.ProbeUrl, $"<p>{Marker}</p>");
        w.Seconds(40);
        Assert.Equal(1, w.Count("Connection"));
        Assert.True(w.Manager().HasWifi);
        Assert.True(w.Manager().IsInvoking(nameof(SceneChanger.WaitForConnection)));
        Assert.Equal(3 + 4, probe.Requests.Count); // at 0, 10, 20, then 30, 40, 50, 60 of scaled time
    }
}

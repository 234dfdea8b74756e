/*
 * Tests HttpProbe, which fetches a URL in the background and hands over a fixed-length text, or an
 * empty one on failure. LoopbackServer plays scripted replies over real sockets: the test thread
 * registers them with Serve, and its background tasks answer. The tests call Begin and then poll
 * TryTakeResult through Await, much as a frame loop would. FixedResponse replaces the network for
 * statuses that a real connection would not surface, and ScriptedHttpProbe is held to the same
 * result rules.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers each path with a scripted raw response, so statuses HttpListener
/// would not send (199, 298) can be played too. Paths it does not know are held open without an answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so test runs side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Shared between the test thread and the connection tasks, so every access takes the lock on
    /// it.
    /// </summary>
    private readonly Dictionary<string, byte[]> _responses = new(StringComparer.Ordinal);
    private readonly Task _accepting;

    public LoopbackServer()
    {
        _listener.Start();
        // The chosen port is known only once the listener has started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Registers the reply for a path, replacing an earlier one, and returns its URL.
    /// Content-Length counts bytes, not characters: 100 times "ü" is 200. The connection closes
    /// after one reply, so each request arrives on a new one.
    /// </summary>
    public string Serve(string path, int status, string body, string contentType = "text/plain; charset=utf-8")
    {
        byte[] content = Encoding.UTF8.GetBytes(body);
        string head = $"HTTP/1.1 {status} Scripted\r\nContent-Type: {contentType}\r\n" +
                      $"Content-Length: {content.Length}\r\nConnection: close\r\n\r\n";
        lock (_responses) _responses[path] = [.. Encoding.ASCII.GetBytes(head), .. content];
        return Url(path);
    }

    public void Dispose()
    {
        // Cancelling comes first because it also releases the connections that are held open; the
        // accept loop waits for them before it ends.
        _stop.Cancel();
        _listener.Stop();
        // The wait is bounded so that a stuck connection cannot hang the test run.
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    private async Task AcceptAsync()
    {
        var connections = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Each connection has its own task, so a path that is held open does not keep
                // others from being answered.
                connections.Add(Task.Run(() => AnswerAsync(client)));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        await Task.WhenAll(connections);
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[1024];
                // A request can arrive in several pieces, so reading goes on until the blank line
                // that ends the headers. The length check bounds a request that never ends.
                while (!request.ToString().Contains("\r\n\r\n") && request.Length < 16_384)
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // The request line reads "GET /probe HTTP/1.1", so the second word is the path.
                string path = request.ToString().Split(' ')[1];
                byte[]? response;
                lock (_responses) _responses.TryGetValue(path, out response);
                if (response is null)
                {
                    // Ends by cancellation when the server is disposed or, for the client, when
                    // its own time limit runs out.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(response, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        }
    }
}

public sealed class HttpProbeTests : IDisposable
{
    /// <summary>
    /// 30 items of 7 characters make 210. The first 80 are eleven whole items and "lin", so a cut
    /// in the wrong place shows.
    /// </summary>
    private static readonly string LongBody = string.Concat(Enumerable.Range(0, 30).Select(i => $"line{i:D2};"));
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>A time limit no answer from this machine's own server can miss, however loaded the machine.</summary>
    private static readonly TimeSpan Patient = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The shape of a success: filled up with NUL characters to the fixed length. Longer text is
    /// not cut here, so callers cut it themselves.
    /// </summary>
    private static string Padded(string text) => text.PadRight(HttpProbe.ResultLength, '\0');

    /// <summary>Polls like a frame loop would, giving up well past any time limit so a hang fails rather than stalls.</summary>
    private static string Await(IHttpProbe probe)
    {
        var limit = DateTime.UtcNow + 2 * Patient;
        while (DateTime.UtcNow < limit)
        {
            if (probe.TryTakeResult(out string text)) return text;
            Thread.Sleep(10);
        }
        Assert.Fail("The probe never finished.");
        return "";
    }

    /// <summary>
    /// Status, body and expected result. An accepted reply with an empty body gives 80 NULs, while
    /// a refused status gives an empty string, so callers can tell the two apart.
    /// </summary>
    public static TheoryData<int, string, string> Responses => new()
    {
        { 200, "cloudhook-ok", Padded("cloudhook-ok") },
        { 298, "cloudhook-ok", Padded("cloudhook-ok") },
        { 200, "", Padded("") },
        { 200, LongBody, LongBody[..80] },
        { 200, new string('\u00fc', 100), new string('\u00fc', 80) }, // characters, not bytes
        { 299, "cloudhook-ok", "" },
        { 199, "cloudhook-ok", "" },
        { 404, "cloudhook-ok", "" },
        { 500, "cloudhook-ok", "" },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void Outcome_follows_status_and_first_80_characters(int status, string body, string expected)
    {
        using var probe = new HttpProbe(Patient);

        probe.Begin(_server.Serve("/probe", status, body));
        string result = Await(probe);

        Assert.Equal(expected, result);
        Assert.True(result.Length is 0 or HttpProbe.ResultLength);
    }

    [Theory]
    [InlineData("text/plain; charset=utf-7")] // a name .NET knows but refuses to decode
    [InlineData("text/plain; charset=x-no-such-charset")]
    [InlineData("text/plain; charset=\"utf-8\"")]
    [InlineData("text/html")]
    public void A_charset_that_cannot_be_decoded_falls_back_to_utf8(string contentType)
    {
        using var probe = new HttpProbe(Patient);

        // The "ü" is two bytes in UTF-8, so decoding with another charset would change the text
        // and not just its padding.
        probe.Begin(_server.Serve("/probe", 200, "cloudhook-ok \u00fc", contentType));

        Assert.Equal(Padded("cloudhook-ok \u00fc"), Await(probe));
    }

    [Fact]
    public void A_silent_server_times_out_to_empty_without_blocking_the_caller()
    {
        using var probe = new HttpProbe(TimeSpan.FromMilliseconds(200));

        probe.Begin(_server.Url("/never-answers"));

        Assert.True(probe.IsBusy);
        Assert.False(probe.TryTakeResult(out _)); // the server has not said anything, so nothing can be in yet
        // The time limit of 200 ms ends the request, and the result looks like any other failure.
        Assert.Equal("", Await(probe));
        Assert.False(probe.IsBusy);
    }

    [Fact]
    public void Refused_connections_and_other_schemes_give_empty()
    {
        // Starting and stopping a listener yields a port that nothing listens on any more, so the
        // connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var probe = new HttpProbe(Patient);

        probe.Begin($"http://127.0.0.1:{port}/probe");
        Assert.Equal("", Await(probe));

        // The path does have a good answer, so an empty result for the ftp address comes from its
        // scheme.
        _server.Serve("/probe", 200, "cloudhook-ok");
        foreach (string url in new[] { $"ftp://127.0.0.1:{_server.Port}/probe", "not a url" })
        {
            // The same probe serves every address in turn: once a failure has been taken, Begin
            // works again, and a malformed address does not throw.
            probe.Begin(url);
            Assert.Equal("", Await(probe));
        }
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(199, false)]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(298, true)]
    [InlineData(299, false)]
    [InlineData(302, false)]
    [InlineData(503, false)]
    public void Only_statuses_200_to_298_pass(int status, bool accepted)
    {
        // A transport stub reaches statuses a real connection never surfaces (HttpClient swallows 1xx replies).
        using var probe = new HttpProbe(Patient, new FixedResponse((HttpStatusCode)status, "ok"));

        // The handler answers in place of the network, so this host name is never looked up.
        probe.Begin("http://probe.test/");

        Assert.Equal(accepted ? Padded("ok") : "", Await(probe));
    }

    [Fact]
    public void One_request_at_a_time_and_each_result_is_taken_once()
    {
        using var probe = new HttpProbe(Patient);
        Assert.False(probe.TryTakeResult(out _));

        probe.Begin(_server.Serve("/probe", 200, "cloudhook-ok"));
        // The first answer may already be in by now; the probe still counts as busy until its
        // result is taken.
        Assert.Throws<InvalidOperationException>(() => probe.Begin(_server.Url("/probe")));

        Assert.Equal(Padded("cloudhook-ok"), Await(probe));
        // Taking the result clears it, so a second poll finds nothing.
        Assert.False(probe.TryTakeResult(out _));
    }

    [Fact]
    public void Scripted_probe_shapes_answers_like_the_real_one()
    {
        var probe = new ScriptedHttpProbe { PollsBeforeResult = 2 }
            .Respond("https://cloudhook.example/probe.html", "cloudhook-ok")
            .Respond("https://cloudhook.example/down", "cloudhook-ok", status: 503);

        probe.Begin("https://cloudhook.example/probe.html");
        // With PollsBeforeResult at 2, two polls come back empty and the third delivers.
        Assert.False(probe.TryTakeResult(out _));
        Assert.False(probe.TryTakeResult(out _));
        Assert.True(probe.TryTakeResult(out string text));
        Assert.Equal(Padded("cloudhook-ok"), text);

        probe.PollsBeforeResult = 0;
        probe.Begin("https://cloudhook.example/down");
        Assert.True(probe.TryTakeResult(out string down));
        Assert.Equal("", down);
        // An address without a scripted answer fails like an unreachable one and does not throw.
        probe.Begin("https://cloudhook.example/unknown");
        Assert.True(probe.TryTakeResult(out string unknown));
        Assert.Equal("", unknown);

        // Requests records every Begin, including the failed and unknown ones.
        Assert.Equal(3, probe.Requests.Count);
    }

    /// <summary>
    /// Returns the same status and body for any request, already completed, so neither the token
    /// nor the time limit comes into play.
    /// </summary>
    private sealed class FixedResponse(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body), RequestMessage = request });
    }
}

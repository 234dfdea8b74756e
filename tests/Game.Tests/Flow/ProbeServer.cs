/*
 * Accepts connections on a loopback port and lets each request path play the behaviour registered
 * for it. A test registers one through Answer, Drip, Hang or Reset, which go through On and return
 * the URL to call. ServeAsync accepts in the background and starts a Handle for each connection,
 * which reads the request head, looks up the path and plays it. Registration and lookup can run on
 * different threads, so both take the lock on _paths.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cloudhook.Game.Tests.Flow;

/// <summary>
/// An HTTP server on 127.0.0.1 whose every path plays a behaviour on the raw connection: a scripted answer, a
/// hang, a drip, a reset. Raw so that statuses no framework would send (199, 298) and misbehaviour can be played.
/// </summary>
public sealed class ProbeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free one, so servers running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> _paths = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public ProbeServer()
    {
        // Must come before the accept loop and before a call to Url, as the real port is known
        // only once the listener has started.
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public static byte[] Response(int status, string body, string extraHeaders = "")
    {
        // Content-Length counts UTF-8 bytes, not characters: a body of "é" gives 2. Headers passed
        // in extraHeaders must end with their own CR LF, because Connection follows directly.
        byte[] content = Encoding.UTF8.GetBytes(body);
        return [.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Test\r\nContent-Type: text/html; charset=utf-8\r\n" +
            $"Content-Length: {content.Length}\r\n{extraHeaders}Connection: close\r\n\r\n"), .. content];
    }

    public string Answer(string path, byte[] response) =>
        On(path, (stream, stop) => stream.WriteAsync(response, stop).AsTask());

    /// <summary>Sends <paramref name="response"/> one byte per <paramref name="gap"/>.</summary>
    public string Drip(string path, byte[] response, TimeSpan gap) => On(path, async (stream, stop) =>
    {
        // The pause after each byte, the last included, stretches the answer: 100 bytes at 10 ms
        // take at least about a second.
        foreach (byte b in response)
        {
            await stream.WriteAsync(new[] { b }, stop);
            await Task.Delay(gap, stop);
        }
    });

    /// <summary>Reads the request and never answers.</summary>
    public string Hang(string path) => On(path, (_, stop) => Task.Delay(Timeout.Infinite, stop));

    /// <summary>Drops the connection with a TCP reset instead of answering.</summary>
    public string Reset(string path) => On(path, (_, _) => Task.CompletedTask, reset: true);

    /// <summary>
    /// Guarded by the lock on _paths, like the paths themselves.
    /// </summary>
    private readonly HashSet<string> _resets = new(StringComparer.Ordinal);

    private string On(string path, Func<NetworkStream, CancellationToken, Task> play, bool reset = false)
    {
        lock (_paths)
        {
            _paths[path] = play;
            if (reset) _resets.Add(path);
        }
        return Url(path);
    }

    public void Dispose()
    {
        // Cancelling first releases the accept and the hanging or dripping handlers; the wait for
        // them is bounded at five seconds.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    private async Task ServeAsync()
    {
        var open = new List<Task>();
        try
        {
            while (true) open.Add(Handle(await _listener.AcceptTcpClientAsync(_stop.Token)));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        // The accept loop does not await the handlers, so a hanging path cannot block the next
        // connection; they are gathered here before the loop task ends.
        try { await Task.WhenAll(open); } catch (Exception) { }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[512];
                // The head can arrive in pieces, so reading goes on until the blank line that ends
                // it; 0 bytes mean that the client closed first.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // The request line "GET /a HTTP/1.1" split at spaces gives "/a" at index 1, with a
                // query string still attached if there is one.
                string path = head.ToString().Split(' ')[1];
                Func<NetworkStream, CancellationToken, Task>? play;
                bool reset;
                lock (_paths)
                {
                    _paths.TryGetValue(path, out play);
                    reset = _resets.Contains(path);
                }
                if (reset)
                {
                    // Closing with linger on and a time of 0 makes TCP send a reset instead of the
                    // usual orderly close.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                }
                if (play is not null) await play(stream, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}

using System.Text;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// One GET that never holds up a frame: <see cref="Begin"/> starts it, and the main thread polls
/// <see cref="TryTakeResult"/> until the outcome is in.
/// </summary>
public interface IHttpProbe
{
    /// <summary>True from <see cref="Begin"/> until the result has been taken.</summary>
    bool IsBusy { get; }

    /// <summary>Starts a request; only one may be outstanding at a time.</summary>
    /// <exception cref="InvalidOperationException">A request is still outstanding.</exception>
    void Begin(string url);

    /// <summary>Hands over the outcome once, when it is in: "" for any failure, otherwise exactly
    /// <see cref="HttpProbe.ResultLength"/> characters.</summary>
    bool TryTakeResult(out string text);
}

/// <summary>
/// The real probe, on the thread pool with <see cref="HttpClient"/>. The outcome is "" when the status is outside
/// 200..298 or anything fails (DNS, connect, time-out, a broken body); otherwise it is one read of at most 80
/// characters of the body into an 80-character buffer, returned whole, so the unfilled tail stays '\0'. Callers
/// look for a marker in it, and that is all a probe needs to know.
/// </summary>
public sealed class HttpProbe : IHttpProbe, IDisposable
{
    public const int ResultLength = 80;

    // CancelAfter takes at most int.MaxValue milliseconds.
    private static readonly TimeSpan LongestTimeout = TimeSpan.FromMilliseconds(int.MaxValue);

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _disposed = new();
    private Task<string>? _pending;

    public HttpProbe(float timeoutSeconds) : this(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, LongestTimeout.TotalSeconds)))
    {
    }

    public HttpProbe(TimeSpan timeout) : this(timeout, new SocketsHttpHandler())
    {
    }

    /// <param name="timeout">Limit for the whole request, body included.</param>
    /// <param name="handler">The transport; owned and disposed by the probe.</param>
    public HttpProbe(TimeSpan timeout, HttpMessageHandler handler)
    {
        if (timeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time limit must be positive.");
        _timeout = timeout < LongestTimeout ? timeout : LongestTimeout;
        // The probe enforces its own limit over headers and body together.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public bool IsBusy => _pending is not null;

    public void Begin(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed.IsCancellationRequested, this);
        if (_pending is not null)
            throw new InvalidOperationException("A probe is still outstanding; take its result first.");
        _pending = Task.Run(() => FetchAsync(url));
    }

    public bool TryTakeResult(out string text)
    {
        if (_pending is not { IsCompleted: true } done)
        {
            text = "";
            return false;
        }
        _pending = null;
        // FetchAsync turns every failure into "", so a completed task always has a result.
        text = done.IsCompletedSuccessfully ? done.Result : "";
        return true;
    }

    /// <summary>Shapes what was read the way every probe reports it.</summary>
    /// <param name="status">The HTTP status code.</param>
    /// <param name="read">The characters the single read produced; anything past 80 is ignored.</param>
    public static string FormatResult(int status, ReadOnlySpan<char> read)
    {
        if (status < 200 || status > 298) return "";
        Span<char> buffer = stackalloc char[ResultLength];
        buffer.Clear();
        read[..Math.Min(read.Length, ResultLength)].CopyTo(buffer);
        return new string(buffer);
    }

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        _disposed.Cancel();
        _client.Dispose();
    }

    private async Task<string> FetchAsync(string url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
                (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return "";

            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
            limit.CancelAfter(_timeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 200 || status > 298) return "";

            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var reader = new StreamReader(body, EncodingOf(response), detectEncodingFromByteOrderMarks: true,
                bufferSize: 1024, leaveOpen: false);
            var buffer = new char[ResultLength];
            int read = await reader.ReadAsync(buffer.AsMemory(), limit.Token).ConfigureAwait(false);
            return FormatResult(status, buffer.AsSpan(0, read));
        }
        catch (Exception)
        {
            // A probe answers "no" rather than complain: no connection is an everyday state, not an error.
            return "";
        }
    }

    private static Encoding EncodingOf(HttpResponseMessage response)
    {
        string? charset = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // An unknown name throws ArgumentException, a known one this runtime refuses (UTF-7) NotSupportedException;
            // either way the page is still there, so read it as the web's usual UTF-8 rather than call it offline.
            return Encoding.UTF8;
        }
    }
}

/// <summary>
/// A probe with answers set in advance, for tests and headless runs. Bodies are shaped exactly like the real
/// probe's results; an address with no answer set fails ("").
/// </summary>
public sealed class ScriptedHttpProbe : IHttpProbe
{
    private readonly Dictionary<string, string> _results = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();
    private string? _result;
    private int _pollsLeft;

    /// <summary>How many polls of <see cref="TryTakeResult"/> come back empty before the result is in, to play a
    /// slow network.</summary>
    public int PollsBeforeResult { get; set; }

    /// <summary>Every URL passed to <see cref="Begin"/>, oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public bool IsBusy => _result is not null;

    /// <summary>Answers <paramref name="url"/> with <paramref name="body"/> under <paramref name="status"/>.</summary>
    public ScriptedHttpProbe Respond(string url, string body, int status = 200)
    {
        _results[url] = HttpProbe.FormatResult(status, body);
        return this;
    }

    public void Begin(string url)
    {
        if (_result is not null)
            throw new InvalidOperationException("A probe is still outstanding; take its result first.");
        _requests.Add(url);
        _result = _results.GetValueOrDefault(url, "");
        _pollsLeft = PollsBeforeResult;
    }

    public bool TryTakeResult(out string text)
    {
        text = "";
        if (_result is null) return false;
        if (_pollsLeft > 0)
        {
            _pollsLeft--;
            return false;
        }
        text = _result;
        _result = null;
        return true;
    }
}

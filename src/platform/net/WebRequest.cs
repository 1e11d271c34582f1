using System.Net;
using System.Net.Http.Headers;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Net;

/// <summary>
/// A simple GET request: sent on the engine's web client, finished on the main thread. Its result
/// (<see cref="IsDone"/>, <see cref="Error"/>, <see cref="ResponseCode"/>, <see cref="Text"/>) changes only
/// inside a main-thread callback, so game code reads it without locks and a slow server never holds a frame.
/// </summary>
public sealed class WebRequest : IBackgroundOperation, IDisposable
{
    /// <summary>Bodies beyond this are cut off: the game only ever asks for small pages.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>
    /// How long a request may take before it counts as failed. A probe that never gives up would
    /// pile up sockets against a server that accepts and never answers.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private static readonly TimeSpan BackstopGrace = TimeSpan.FromMilliseconds(500);
    private CancellationTokenSource? _backstop;
    private int _completing;
    private bool _sent;
    private bool _disposed;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url) => new(url ?? "");

    public string Url { get; }
    public string Method => "GET";
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>Null or empty on success; otherwise what went wrong, in words.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status code, 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }
    public string Text { get; private set; } = "";

    /// <summary>Completes once the result has been applied on the main thread (tests wait on it).</summary>
    public Task Finished => _finished.Task;

    /// <summary>Sends the request; its completion is handed to <paramref name="engine"/>'s main thread.</summary>
    public WebRequest Send(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_sent) throw new InvalidOperationException("A web request is sent once.");
        _sent = true;
        var queue = engine.MainThread;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(queue, 0, "", $"Malformed URL: \"{Url}\"");
            return this;
        }
        // Whatever the web client does, the request is over at its time-out: a backstop a little past it
        // completes it as timed out if nothing else has (the first completion wins).
        _backstop = new CancellationTokenSource(Timeout + BackstopGrace);
        _backstop.Token.Register(() => Complete(queue, 0, "", "Request timeout"));
        _ = RunAsync(uri, queue);
        return this;
    }

    /// <summary>
    /// Always completes, whatever happens inside: the web client throws more than its documented
    /// exceptions on odd answers (a redirect to another scheme, a body in a charset we refuse), and a
    /// request that escaped without completing would stay in flight for good.
    /// </summary>
    private async Task RunAsync(Uri uri, MainThreadQueue queue)
    {
        int code = 0;
        string body = "";
        string? error = null;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            timeout.CancelAfter(Timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            body = await ReadCappedAsync(response.Content, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException)
        {
            error = _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            var what = ex.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
                ? "Cannot connect to destination host" : "Request failed";
            error = what + ": " + Innermost(ex).Message;
        }
        catch (Exception ex)
        {
            error = "Request failed: " + Innermost(ex).Message;
        }
        Complete(queue, code, body, error);
    }

    private void Complete(MainThreadQueue queue, int code, string body, string? error)
    {
        if (Interlocked.Exchange(ref _completing, 1) != 0) return;
        queue.Post(() =>
        {
            ResponseCode = code;
            Text = body;
            Error = error;
            IsDone = true;
            _finished.TrySetResult();
        });
    }

    private static async Task<string> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[8192];
        using var kept = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            int room = MaxBodyBytes - (int)kept.Length;
            if (room <= 0) break;
            kept.Write(buffer, 0, Math.Min(n, room));
        }
        // An unknown or refused charset (UTF-7 is disabled in .NET) throws here and fails the request.
        var charset = content.Headers.ContentType?.CharSet;
        var encoding = string.IsNullOrEmpty(charset) ? System.Text.Encoding.UTF8 : System.Text.Encoding.GetEncoding(charset.Trim('"'));
        return encoding.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null) ex = ex.InnerException;
        return ex;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("SirenCity", "1.0"));
        return client;
    }

    /// <summary>Releases the request; one still in flight is cancelled and finishes as aborted.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Cancelled even when done: a request completed by the backstop may still be running in the client.
        // The source is left to the collector, as the request's own run may still be linked to it.
        _cancel.Cancel();
        _backstop?.Dispose();
    }
}

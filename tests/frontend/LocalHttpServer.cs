/*
 * Accepts connections on a loopback port and answers each request as the test's function says for
 * its number. A background loop takes connections and hands each to its own task, so a held
 * request does not delay the others. The test thread and these tasks share the request count,
 * updated atomically, and the list of held connections, guarded by a lock. Disposal stops the loop
 * and resets whatever is still held.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SirenCity.Tests.Frontend;

/// <summary>What the test server does with one request.</summary>
public enum Reply { Ok, ServerError, NotFound, Hang, Reset, RedirectToFile, RedirectToJavascript, Utf7Body }

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that a test starts and stops itself. Each request is answered as
/// <see cref="Behaviour"/> says for its number (0, 1, …); hanging requests are held until
/// <see cref="ReleaseHanging"/> or disposal, which reset their connections.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in different tests do not collide. The
    /// real number is known after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Owns the connections of hanging requests until ReleaseHanging resets them. Read and changed
    /// under _gate.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly object _gate = new();
    private readonly Task _loop;
    private int _count;

    /// <summary>
    /// The order matters: the port can be read once the listener has started, and Behaviour must be
    /// set before the loop can serve a request.
    /// </summary>
    public LocalHttpServer(Func<int, Reply> behaviour)
    {
        Behaviour = behaviour;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Called on a server task once a request's head has arrived, so a test may replace it while
    /// the server runs.
    /// </summary>
    public Func<int, Reply> Behaviour { get; set; }
    public string Url { get; }
    /// <summary>
    /// Counts complete request heads, so a client's retries are included and a connection closed
    /// early is not.
    /// </summary>
    public int Requests => Volatile.Read(ref _count);

    public int Hanging
    {
        get { lock (_gate) return _held.Count; }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener ends the wait with one of these
            // exceptions, which is the loop's normal way out.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            // Reads up to the blank line that ends the head. Searching the whole text finds the
            // mark even when it is split across two reads.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) { client.Dispose(); return; }
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Increment returns the new count, so the first request gets 1 - 1 = 0. Being atomic,
            // it gives simultaneous requests different numbers.
            int index = Interlocked.Increment(ref _count) - 1;
            switch (Behaviour(index))
            {
                case Reply.Ok: await Answer(stream, "200 OK", "<html>ok</html>"); break;
                case Reply.ServerError: await Answer(stream, "500 Internal Server Error", "down"); break;
                case Reply.NotFound: await Answer(stream, "404 Not Found", "no"); break;
                // Returns because Reset has already disposed the client.
                case Reply.Reset: Reset(client); return;
                case Reply.RedirectToFile: await Answer(stream, "302 Found", "", "Location: file:///etc/passwd\r\n"); break;
                case Reply.RedirectToJavascript: await Answer(stream, "302 Found", "", "Location: javascript:alert(1)\r\n"); break;
                case Reply.Utf7Body: await Answer(stream, "200 OK", "+ADw-html+AD4-", contentType: "text/html; charset=utf-7"); break;
                case Reply.Hang:
                    // Hands the connection over to the list. The return skips the Dispose below,
                    // which would end the connection instead of leaving it open.
                    lock (_gate) _held.Add(client);
                    return;
            }
            client.Dispose();
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // A client that gives up or a server that stops is an expected end, so the connection
            // is closed and the exception goes no further.
            client.Dispose();
        }
    }

    private static async Task Answer(NetworkStream stream, string status, string body, string extraHeaders = "", string contentType = "text/html; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // Text passed as extraHeaders must end with its own line break, or it would run into
        // Content-Length. The length is counted in encoded bytes, not characters.
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\n{extraHeaders}Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    private static void Reset(TcpClient client)
    {
        // Linger 0: closing sends a reset instead of an orderly end.
        client.Client.LingerState = new LingerOption(true, 0);
        client.Dispose();
    }

    /// <summary>Ends every held request with a connection reset.</summary>
    public void ReleaseHanging()
    {
        List<TcpClient> held;
        // Copies and empties the list under the lock, then resets outside it, so a connection is
        // released once and the lock is held briefly.
        lock (_gate) { held = new(_held); _held.Clear(); }
        foreach (var c in held) Reset(c);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        ReleaseHanging();
        // Bounded, so a loop that does not end cannot hang the test run. The token source is
        // disposed after this wait because the loop uses its token.
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}

/*
 * Serves a server's health, readiness and metrics over HTTP. Start works out the listener prefix
 * and calls the constructor, which opens the listener and launches ServeAsync on the thread pool.
 * That loop accepts requests one after another and hands each to a task of its own running
 * HandleAsync, with a semaphore bounding how many run at once. Health and Readiness turn a status
 * into a code and a line, Answer sends such short texts, and ServerMetrics writes the metrics
 * body. Dispose stops the listener, which ends the loop.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Orv.Engine;
using Orv.Host.Modes;

namespace Orv.Host.Orchestration;

/// <summary>The health port of a dedicated server: <c>/healthz</c> (the frame loop advanced within
/// <see cref="StallLimit"/>), <c>/readyz</c> (listening and taking players) and <c>/metrics</c>, all read from the
/// server's status snapshot.</summary>
internal sealed class HealthServer : IDisposable
{
    /// <summary>How long the frame loop may stand still before the server counts as unhealthy.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(2);

    // A probe or a scrape is small: more at once than this are answered 503 at once.
    private const int MaxInFlight = 8;

    private readonly HttpListener _listener = new();
    /// <summary>
    /// Called from request tasks on pool threads, possibly several at once, so the delegate must
    /// not depend on running on the frame loop's thread.
    /// </summary>
    private readonly Func<ServerStatus> _status;
    private readonly ServerMetrics _metrics;
    /// <summary>
    /// A slot is taken by ServeAsync before a request task starts and given back by that task when
    /// it ends.
    /// </summary>
    private readonly SemaphoreSlim _slots = new(MaxInFlight);
    private readonly Task _serving;

    private HealthServer(Func<ServerStatus> status, ServerMetrics metrics, string prefix)
    {
        _status = status;
        _metrics = metrics;
        _listener.Prefixes.Add(prefix);
        _listener.IgnoreWriteExceptions = true;
        // Throws HttpListenerException when the prefix cannot be registered, which the static
        // Start turns into its error text.
        _listener.Start();
        Prefix = prefix;
        // Comes last because the loop and its request tasks read the fields set above.
        _serving = Task.Run(ServeAsync);
    }

    /// <summary>The listener's prefix, as "http://HOST:PORT/".</summary>
    public string Prefix { get; }

    /// <summary>Listens on <paramref name="address"/>:<paramref name="port"/> (every address for 0.0.0.0 or ::);
    /// none, with the reason, when the port cannot be had.</summary>
    public static HealthServer? Start(IPAddress address, int port, Func<ServerStatus> status, ServerMetrics metrics, out string? error)
    {
        var host = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? "+"
            : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        // HttpListener accepts only prefixes that end in a slash.
        var prefix = string.Create(CultureInfo.InvariantCulture, $"http://{host}:{port}/");
        try
        {
            error = null;
            return new HealthServer(status, metrics, prefix);
        }
        catch (HttpListenerException e)
        {
            error = $"the health port {port} cannot be opened ({e.Message})";
            return null;
        }
    }

    /// <summary>What <c>/healthz</c> answers for <paramref name="status"/>: the code and a line.</summary>
    public static (int Code, string Text) Health(ServerStatus status)
    {
        // FrameEndedAt must be a Stopwatch timestamp, not a wall clock time. The limit itself
        // still passes: exactly 2 s gives 200, while 2.5 s gives 503 with "2.5 s" in the text.
        var still = System.Diagnostics.Stopwatch.GetElapsedTime(status.FrameEndedAt);
        return still <= StallLimit
            ? (200, "ok")
            : (503, string.Create(CultureInfo.InvariantCulture, $"the frame loop has not advanced for {still.TotalSeconds:F1} s"));
    }

    /// <summary>What <c>/readyz</c> answers for <paramref name="status"/>: the code and a line.</summary>
    public static (int Code, string Text) Readiness(ServerStatus status) => status.State switch
    {
        ServerState.Running => (200, "ready"),
        ServerState.Loading => (503, "loading"),
        ServerState.Draining => (503, "draining"),
        _ => (503, status.State.ToString().ToLowerInvariant()),
    };

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync fail, which is how ServeAsync learns to
        // return. Stop throws on a listener already closed, so the catch lets Dispose be called
        // again.
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        // Waits for the accept loop only, not for request tasks, and gives up after 2 s so that
        // shutdown cannot hang here.
        _serving.Wait(TimeSpan.FromSeconds(2));
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // One of these exceptions is the normal end of the loop once the listener is stopped
            // while a call is pending.
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // A zero timeout tests for a slot without blocking. Waiting here would stop the loop
            // from accepting, and callers would hang instead of getting their 503. No slot is held
            // on this path, so none is released.
            if (!_slots.Wait(0))
            {
                Answer(context.Response, 503, "busy", "text/plain; charset=utf-8");
                continue;
            }

            // Not awaited, so the loop goes straight back to accepting. The release sits in a
            // finally because a lost slot never returns: eight of them would leave every later
            // request answered "busy".
            _ = Task.Run(async () =>
            {
                try
                {
                    await HandleAsync(context).ConfigureAwait(false);
                }
                finally
                {
                    _slots.Release();
                }
            });
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var method = context.Request.HttpMethod;
            if (method != "GET" && method != "HEAD")
            {
                response.AddHeader("Allow", "GET, HEAD");
                Answer(response, 405, "GET or HEAD only", "text/plain; charset=utf-8");
                return;
            }

            // AbsolutePath leaves out the query, so "/healthz?x=1" matches, but the comparison is
            // exact: "/healthz/" gets the 404.
            switch (context.Request.Url?.AbsolutePath)
            {
                case "/healthz":
                    var (healthCode, healthText) = Health(_status());
                    Answer(response, healthCode, healthText, "text/plain; charset=utf-8");
                    break;
                case "/readyz":
                    var (readyCode, readyText) = Readiness(_status());
                    Answer(response, readyCode, readyText, "text/plain; charset=utf-8");
                    break;
                case "/metrics":
                    // The scrape is buffered first, so its length is known before the headers go
                    // out and a failure while collecting can still be answered with 500.
                    using (var body = new MemoryStream())
                    {
                        await _metrics.WriteAsync(body).ConfigureAwait(false);
                        response.StatusCode = 200;
                        response.ContentType = ServerMetrics.ContentType;
                        response.ContentLength64 = body.Length;
                        // Writing left the position at the end; without the rewind nothing would
                        // be copied, against the length already declared.
                        body.Position = 0;
                        await body.CopyToAsync(response.OutputStream).ConfigureAwait(false);
                        response.Close();
                    }

                    break;
                default:
                    Answer(response, 404, "not found: /healthz, /readyz and /metrics are served", "text/plain; charset=utf-8");
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The prober hung up; nothing to tell it.
        }
        catch (Exception e)
        {
            Debug.LogWarning($"orv-host: the health port failed a request: {e.Message}");
            // The failed request may already have sent its headers or closed the response, in
            // which case this second answer throws too and is dropped.
            try
            {
                Answer(response, 500, "internal error", "text/plain; charset=utf-8");
            }
            catch (Exception again) when (again is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    private static void Answer(HttpListenerResponse response, int code, string text, string type)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        // The status and headers must be set before the first write, which sends them. The length
        // counts bytes including the newline, so "ok" declares 3.
        response.StatusCode = code;
        response.ContentType = type;
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        response.Close();
    }
}

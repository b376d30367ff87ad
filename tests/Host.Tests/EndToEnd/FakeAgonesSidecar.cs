/*
 * Runs one background loop that takes HTTP requests, records each and replies, while the test
 * thread reads the record through a concurrent queue. Construction only reserves the prefix;
 * requests are served from Start until Dispose stops the listener, which also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>Stands in for the Agones SDK sidecar's REST gateway on a loopback port: answers the lifecycle calls
/// with 200 and "{}" and records each (method, path, body) in the order they came; anything else gets 404.</summary>
internal sealed class FakeAgonesSidecar : IDisposable
{
    private static readonly HashSet<(string, string)> Known =
        [("POST", "/ready"), ("POST", "/health"), ("PUT", "/metadata/label"), ("POST", "/shutdown")];

    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<(string Method, string Path, string Body)> _calls = new();
    private Task? _serving;

    public FakeAgonesSidecar(int port)
    {
        Port = port;
        _listener.Prefixes.Add($"http://localhost:{port}/");
    }

    public int Port { get; }

    /// <summary>
    /// Copies the queue on each read, so a caller's list does not grow as later calls arrive.
    /// </summary>
    public IReadOnlyList<(string Method, string Path, string Body)> Calls => [.. _calls];

    /// <summary>A free loopback TCP port (free a moment ago).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the probe releases the port on return, so another process
        // could take it before it is used.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Start()
    {
        _listener.Start();
        _serving = Task.Run(async () =>
        {
            // One request is finished before the next is taken, which keeps the queue in order.
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener makes the pending wait throw, so this is the normal
                    // way out.
                    return;
                }

                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                var call = (context.Request.HttpMethod, context.Request.Url!.AbsolutePath, body);
                // Queued before the reply, so a client that has its answer finds its call in
                // Calls, even one answered 404.
                _calls.Enqueue(call);
                // The method, path and content type must all fit: "application/json;
                // charset=utf-8" passes, while GET /ready or a missing type gets 404.
                var known = Known.Contains((call.HttpMethod, call.AbsolutePath)) && context.Request.ContentType?.StartsWith("application/json", StringComparison.Ordinal) == true;
                context.Response.StatusCode = known ? 200 : 404;
                await context.Response.OutputStream.WriteAsync("{}"u8.ToArray());
                context.Response.Close();
            }
        });
    }

    public void Dispose()
    {
        if (_listener.IsListening)
        {
            _listener.Stop();
        }

        _listener.Close();
        // Null if Start never ran; otherwise the wait for the loop is capped at five seconds.
        _serving?.Wait(TimeSpan.FromSeconds(5));
    }
}

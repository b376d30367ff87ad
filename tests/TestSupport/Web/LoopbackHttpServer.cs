using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

using Orv.Engine;

namespace Orv.TestSupport.Web;

/// <summary>An HTTP server on 127.0.0.1 for one test: records every request (method, headers, exact body bytes) and
/// answers through the test's handler. Disposing stops it and releases any answer still held back.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<HttpListenerContext, Task> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        listener = StartOnFreePort(out var port);
        Port = port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Cancelled when the server stops; handlers that hold an answer back wait on it.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>Answers with <paramref name="status"/> and the UTF-8 text <paramref name="body"/>.</summary>
    public static async Task Reply(HttpListenerContext c, int status, string body, string contentType = "text/plain")
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        c.Response.StatusCode = status;
        c.Response.ContentType = contentType;
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private static HttpListener StartOnFreePort(out int port)
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                return l;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // Another process took the port between the probe and the start.
                l.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            try
            {
                c = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(HttpListenerContext c)
    {
        using var body = new MemoryStream();
        await c.Request.InputStream.CopyToAsync(body);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? key in c.Request.Headers.AllKeys)
        {
            if (key != null)
            {
                headers[key] = c.Request.Headers[key] ?? "";
            }
        }
        Requests.Enqueue(new Received(c.Request.HttpMethod, c.Request.Url!.PathAndQuery, headers, body.ToArray(), c.Request.HasEntityBody));
        try
        {
            await handler(c);
        }
        catch (Exception)
        {
            // The client went away (timed out or aborted); the test looks at the client's side.
            c.Response.Abort();
        }
    }

    /// <summary>One request as the server saw it.</summary>
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body, bool HasBody);
}

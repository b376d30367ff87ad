using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Orv.Engine;

namespace Orv.Host.Orchestration;

/// <summary>Tells the Agones SDK sidecar a game server's lifecycle through its local REST gateway: ready, labels and
/// shutdown go in the order asked, each retried until the sidecar answers (it may start after the server); health
/// pings go on beside them every <see cref="HealthInterval"/>.</summary>
/// <remarks>Thread-safe. Label changes that wait behind a retry are folded into the latest value per key.</remarks>
internal sealed class AgonesClient : IDisposable
{
    public const string PortVariable = "AGONES_SDK_HTTP_PORT";
    public const int DefaultPort = 9358;

    /// <summary>Between health pings (the sidecar expects one every few seconds).</summary>
    public static readonly TimeSpan HealthInterval = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(4);

    private readonly HttpClient _http;
    private readonly object _gate = new();
    private readonly List<Call> _pending = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _calls;
    private readonly Task _health;
    private int _failuresLogged;

    public AgonesClient(Uri gateway)
    {
        Gateway = gateway;
        _http = new HttpClient { BaseAddress = gateway, Timeout = TimeSpan.FromSeconds(5) };
        _calls = Task.Run(RunCallsAsync);
        _health = Task.Run(RunHealthAsync);
    }

    public Uri Gateway { get; }

    /// <summary>http://localhost:$AGONES_SDK_HTTP_PORT (9358 when unset); none, with why, for a bad port.</summary>
    public static Uri? GatewayFromEnvironment(out string? error)
    {
        var text = Environment.GetEnvironmentVariable(PortVariable);
        var port = DefaultPort;
        if (!string.IsNullOrEmpty(text) && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            error = $"{PortVariable} must be a port from 1 to 65535, not '{text}'";
            return null;
        }

        error = null;
        return new Uri(string.Create(CultureInfo.InvariantCulture, $"http://localhost:{port}/"));
    }

    /// <summary>POST /ready: the server listens and may be given players.</summary>
    public void Ready() => Enqueue(new Call(HttpMethod.Post, "ready", "{}", null));

    /// <summary>PUT /metadata/label with {"key":…,"value":…}; a change waiting to go replaces the one before.</summary>
    public void SetLabel(string key, string value)
    {
        var body = new JsonObject { ["key"] = key, ["value"] = value }.ToJsonString();
        lock (_gate)
        {
            // The first call may be on its way already: it is never changed.
            var waiting = _pending.Count > 1 ? _pending.FindIndex(1, c => c.LabelKey == key) : -1;
            if (waiting >= 0)
            {
                _pending[waiting] = _pending[waiting] with { Body = body };
                return;
            }
        }

        Enqueue(new Call(HttpMethod.Put, "metadata/label", body, key));
    }

    /// <summary>POST /shutdown after what is queued; waits up to <paramref name="timeout"/> for everything to go.</summary>
    public bool Shutdown(TimeSpan timeout)
    {
        var done = Enqueue(new Call(HttpMethod.Post, "shutdown", "{}", null));
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        _stop.Cancel();
        Task.WaitAll([_calls, _health], TimeSpan.FromSeconds(2));
        _http.Dispose();
    }

    private Task Enqueue(Call call)
    {
        lock (_gate)
        {
            _pending.Add(call);
        }

        _wake.Release();
        return call.Done.Task;
    }

    private async Task RunCallsAsync()
    {
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _wake.WaitAsync(token).ConfigureAwait(false);
                Call call;
                lock (_gate)
                {
                    if (_pending.Count == 0)
                    {
                        continue;
                    }

                    call = _pending[0];
                }

                var wait = FirstRetry;
                while (true)
                {
                    // A label folded meanwhile sends its latest body.
                    lock (_gate)
                    {
                        call = _pending[0];
                    }

                    if (await SendAsync(call, token).ConfigureAwait(false))
                    {
                        break;
                    }

                    await Task.Delay(wait, token).ConfigureAwait(false);
                    wait = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, wait.Ticks * 2));
                }

                lock (_gate)
                {
                    _pending.RemoveAt(0);
                }

                call.Done.TrySetResult();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task RunHealthAsync()
    {
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await SendAsync(new Call(HttpMethod.Post, "health", "{}", null), token).ConfigureAwait(false);
                await Task.Delay(HealthInterval, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<bool> SendAsync(Call call, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(call.Method, call.Path)
            {
                Content = new StringContent(call.Body, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
            };
            using var response = await _http.SendAsync(request, token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return true;
            }

            Failed(call, $"HTTP {(int)response.StatusCode}");
        }
        catch (HttpRequestException e)
        {
            Failed(call, e.Message);
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            Failed(call, "no answer in time");
        }

        return false;
    }

    // The sidecar is often late at the start: the first few failures are logged, the rest only counted by retrying.
    private void Failed(Call call, string why)
    {
        if (Interlocked.Increment(ref _failuresLogged) <= 5)
        {
            Debug.LogWarning($"orv-host: the Agones sidecar at {Gateway} did not take {call.Method} /{call.Path} ({why}); retrying");
        }
    }

    private sealed record Call(HttpMethod Method, string Path, string Body, string? LabelKey)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

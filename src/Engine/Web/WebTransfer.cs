using System.Net;
using System.Net.Http.Headers;

namespace Orv.Engine;

/// <summary>One request's transfer on pool threads. It touches only its own fields; the main thread reads them at a
/// frame boundary through <see cref="WebRequestPump"/>.</summary>
internal sealed class WebTransfer
{
    internal const string kTimeoutText = "Request timeout";
    internal const string kAbortText = "Request aborted";
    internal const string kBadUrlText = "Invalid URL";
    internal const string kSchemeText = "Unsupported protocol";
    internal const string kBodyTooLargeText = "Response body over the limit";

    /// <summary>
    /// Size in bytes of the read buffer, 16,384, and so the largest step by which the received
    /// count can grow.
    /// </summary>
    private const int kChunk = 16 * 1024;

    // As many hops as a browser follows; past them the last redirect answer is the result.
    internal const int kMaxRedirects = 10;

    // Headers that say nothing about the caller and may follow a redirect to another origin.
    private static readonly HashSet<string> CrossOriginHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Accept", "Accept-Language", "Content-Language", "Content-Type", "User-Agent",
    };

    // One client for the process: connections are pooled and reused, and certificates are validated the standard way
    // (no custom validation callback). Each request carries its own time limit, so the client has none.
    private static readonly SocketsHttpHandler Handler = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        // Followed here, so a hop to another origin can leave the caller's own headers behind.
        AllowAutoRedirect = false,
    };

    private static readonly HttpClient Client = new(Handler, disposeHandler: false)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Cancelled by Abort from the caller's thread and disposed by RunAsync once the outcome is
    /// stored.
    /// </summary>
    private readonly CancellationTokenSource _abort = new();
    private long _received;
    private long _expected;
    private int _headReceived;
    /// <summary>
    /// Null while the transfer runs, then set once by RunAsync. The volatile write and read pair
    /// ensures that a reader who sees the outcome also sees the counters written before it.
    /// </summary>
    private Outcome? _outcome;

    private WebTransfer()
    {
    }

    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The announced body length, or 0 when unknown.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

    public bool HeadReceived => Volatile.Read(ref _headReceived) != 0;

    /// <summary>The end of the transfer, or none while it runs.</summary>
    public Outcome? Result => Volatile.Read(ref _outcome);

    /// <summary>The client's handler, for checks that certificate validation stays the standard one.</summary>
    internal static SocketsHttpHandler SharedHandlerForTests => Handler;

    public static WebTransfer Start(Order order)
    {
        var transfer = new WebTransfer();
        // The task is discarded because nobody awaits it; the end is noticed by polling Result.
        _ = Task.Run(() => transfer.RunAsync(order));
        return transfer;
    }

    /// <summary>
    /// Only requests cancellation. The outcome appears later, when RunAsync has unwound, and an
    /// abort that comes after the end leaves the stored outcome as it is.
    /// </summary>
    public void Abort()
    {
        if (Result != null)
        {
            return;
        }
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Finished between the check and the cancel.
        }
    }

    private async Task RunAsync(Order order)
    {
        Outcome outcome;
        // With a limit of 0 or less the source has no timer and never fires, so the code below
        // needs no separate case. The clock starts here, before the connection is made.
        using var limit = order.TimeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(order.TimeoutSeconds))
            : new CancellationTokenSource();
        // One token carries both causes and is passed down to the body reads, so the limit covers
        // the whole transfer and not just the wait for the head. The catch filters then ask the
        // separate sources which one fired; abort is tested first and wins if both did.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, limit.Token);
        try
        {
            outcome = await TransferAsync(order, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            outcome = Outcome.Failed(kAbortText);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            outcome = Outcome.Failed(kTimeoutText);
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(Describe(e));
        }
        // Stored before the abort source is disposed, so an Abort that meets the disposed source
        // is one that had read Result just before this write.
        Volatile.Write(ref _outcome, outcome);
        _abort.Dispose();
    }

    private async Task<Outcome> TransferAsync(Order order, CancellationToken ct)
    {
        if (!TryParse(order.Url, out var uri))
        {
            return Outcome.Failed(kBadUrlText);
        }
        if (uri.IsFile)
        {
            return await ReadFileAsync(uri.LocalPath, order, ct).ConfigureAwait(false);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return Outcome.Failed(kSchemeText);
        }

        using var response = await SendFollowingRedirectsAsync(order, uri, ct).ConfigureAwait(false);
        Volatile.Write(ref _headReceived, 1);
        var announced = response.Content.Headers.ContentLength ?? 0;
        Interlocked.Exchange(ref _expected, announced);
        var headers = CollectHeaders(response);
        // An answer to HEAD announces the length of a body it does not send.
        if (announced > order.MaxBodyBytes && !string.Equals(order.Method, "HEAD", StringComparison.OrdinalIgnoreCase))
        {
            return new Outcome((long)response.StatusCode, headers, [], OverLimit(order.MaxBodyBytes), WebRequestResult.DataProcessingError);
        }
        byte[] body;
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            body = await ReadAllAsync(stream, order, announced, ct).ConfigureAwait(false);
        }
        catch (BodyTooLargeException)
        {
            return new Outcome((long)response.StatusCode, headers, [], OverLimit(order.MaxBodyBytes), WebRequestResult.DataProcessingError);
        }
        catch (Exception e) when (e is IOException or HttpRequestException && !ct.IsCancellationRequested)
        {
            return new Outcome((long)response.StatusCode, headers, [], Describe(e), WebRequestResult.DataProcessingError);
        }

        var code = (int)response.StatusCode;
        if (code >= 400)
        {
            var text = $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(code, headers, body, text, WebRequestResult.ProtocolError);
        }
        return new Outcome(code, headers, body, null, WebRequestResult.Success);
    }

    // Redirects as the standard handler follows them (a 303, or a 301/302 after a POST, turn into a body-less GET;
    // https never goes down to http; Authorization never follows), except that once a hop leaves the first origin
    // only the headers that say nothing about the caller go with it.
    private static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Order order, Uri uri, CancellationToken ct)
    {
        var (method, body, headers) = (order.Method, order.Body, order.Headers);
        var contentType = order.ContentType;
        for (var hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var message = BuildMessage(method, headers, body, contentType, uri))
            {
                response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            }
            var code = (int)response.StatusCode;
            if (hop >= kMaxRedirects || code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return response;
            }
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if ((next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                || (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp))
            {
                return response;
            }
            response.Dispose();
            if (code == 303 ? method != "HEAD" : code is 301 or 302 && method == "POST")
            {
                (method, body, contentType) = ("GET", null, null);
                headers = [.. headers.Where(h => !string.Equals(h.Key, "Content-Type", StringComparison.OrdinalIgnoreCase))];
            }
            var sameOrigin = next.Scheme == uri.Scheme && next.IdnHost == uri.IdnHost && next.Port == uri.Port;
            headers = [.. headers.Where(h => !string.Equals(h.Key, "Authorization", StringComparison.OrdinalIgnoreCase)
                && (sameOrigin || CrossOriginHeaders.Contains(h.Key)))];
            uri = next;
        }
    }

    private static HttpRequestMessage BuildMessage(string method, KeyValuePair<string, string>[] headers, byte[]? body,
        string? contentType, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // An explicit header wins over the upload's own type.
                contentType = value;
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // A content header (Content-Language and the like) travels with the body.
                message.Content ??= new ByteArrayContent(body ?? []);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (body is { Length: > 0 } || contentType != null)
        {
            // A Content-Type without a body still goes out, on an empty body.
            message.Content ??= new ByteArrayContent(body ?? []);
            if (contentType != null)
            {
                message.Content.Headers.Remove("Content-Type");
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
        }
        return message;
    }

    /// <summary>
    /// Merges the response's two header collections, because HttpClient keeps body headers such as
    /// Content-Type apart from the rest. NonValidated gives the values as received, and a header
    /// with values "a" and "b" becomes "a, b".
    /// </summary>
    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        static void Add(Dictionary<string, string> into, HttpHeaders from)
        {
            foreach (var h in from.NonValidated)
            {
                into[h.Key] = string.Join(", ", h.Value);
            }
        }
        Add(headers, response.Headers);
        Add(headers, response.Content.Headers);
        return headers;
    }

    // Through the same regular-file check as game files: a FIFO would never end and a device never stops.
    private async Task<Outcome> ReadFileAsync(string path, Order order, CancellationToken ct)
    {
        await using var file = Hosting.RegularFile.OpenRead(path, out var refusal);
        if (file == null)
        {
            return Outcome.Failed($"{path}: {refusal}");
        }
        Volatile.Write(ref _headReceived, 1);
        var length = file.Length;
        Interlocked.Exchange(ref _expected, length);
        var none = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (length > order.MaxBodyBytes)
        {
            return new Outcome(0, none, [], OverLimit(order.MaxBodyBytes), WebRequestResult.DataProcessingError);
        }
        try
        {
            var body = await ReadAllAsync(file, order, length, ct).ConfigureAwait(false);
            return new Outcome(200, none, body, null, WebRequestResult.Success);
        }
        catch (BodyTooLargeException)
        {
            // The file grew while it was read.
            return new Outcome(0, none, [], OverLimit(order.MaxBodyBytes), WebRequestResult.DataProcessingError);
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, Order order, long announced, CancellationToken ct)
    {
        // Sized for the announced length up front, so a body within the cap is not copied as it grows.
        using var into = order.KeepBody ? new MemoryStream((int)Math.Clamp(announced, 0, Math.Min(order.MaxBodyBytes, Array.MaxLength))) : null;
        var chunk = new byte[kChunk];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > order.MaxBodyBytes)
            {
                throw new BodyTooLargeException();
            }
            into?.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
        }
        if (into == null)
        {
            return [];
        }
        return into.Capacity == into.Length ? into.GetBuffer() : into.ToArray();
    }

    private static string OverLimit(long maxBytes) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{kBodyTooLargeText} of {maxBytes} bytes");

    /// <summary>
    /// On false, uri is null, so the caller must return before using it. A relative path such as
    /// "a/b" fails both tests.
    /// </summary>
    private static bool TryParse(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri!))
        {
            return true;
        }
        // A rooted local path (on any platform) reads as a file.
        if (Path.IsPathFullyQualified(url))
        {
            uri = new Uri(Path.GetFullPath(url));
            return true;
        }
        return false;
    }

    // The socket or TLS cause ("Connection refused") is added to the wrapper's text.
    private static string Describe(Exception e)
    {
        var text = e.Message;
        // Walks the whole chain and rebuilds the text from the outer message at each match, so the
        // innermost matching cause is the one shown, and only once.
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (inner is System.Net.Sockets.SocketException or System.Security.Authentication.AuthenticationException)
            {
                text = e.Message + " (" + inner.Message + ")";
            }
        }
        return text;
    }

    /// <summary>What the main thread hands over: a snapshot, so later changes to the request do not race.</summary>
    internal sealed record Order(string Url, string Method, KeyValuePair<string, string>[] Headers, byte[]? Body,
        string? ContentType, int TimeoutSeconds, bool KeepBody, long MaxBodyBytes);

    private sealed class BodyTooLargeException : Exception
    {
    }

    /// <summary>How a transfer ended.</summary>
    internal sealed record Outcome(long Code, Dictionary<string, string>? Headers, byte[] Body, string? Error, WebRequestResult Result)
    {
        /// <summary>
        /// Null headers, unlike an empty set, tell the request that no answer arrived, while the
        /// body is empty and never null.
        /// </summary>
        public static Outcome Failed(string error) => new(0, null, [], error, WebRequestResult.ConnectionError);
    }
}

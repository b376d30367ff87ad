/*
 * Carries out one HTTP(S) or file request off the main thread and holds its progress and final
 * outcome for polling. Start creates the instance and queues RunAsync, which races TransferAsync
 * against an abort source and a time limit and turns exceptions from it into an Outcome.
 * TransferAsync picks the file or HTTP route by the parsed URL, and both routes read their bodies
 * through ReadAllAsync. The pool thread writes the counters and the outcome while another thread
 * reads them, so those fields go through Interlocked or Volatile. The outcome is published last,
 * and a non-null Result means the transfer has ended.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Orv.Engine;

/// <summary>One request's transfer on pool threads. It touches only its own fields; the main thread reads them at a
/// frame boundary through <see cref="WebRequestPump"/>.</summary>
internal sealed class WebTransfer
{
    /// <summary>
    /// These four texts reach game code unchanged as WebRequest.error, each through Outcome.Failed
    /// and so with status code 0 and ConnectionError.
    /// </summary>
    internal const string kTimeoutText = "Request timeout";
    internal const string kAbortText = "Request aborted";
    internal const string kBadUrlText = "Invalid URL";
    internal const string kSchemeText = "Unsupported protocol";

    /// <summary>
    /// Size in bytes of the read buffer, 16,384, and so the largest step by which the received
    /// count can grow.
    /// </summary>
    private const int kChunk = 16 * 1024;

    // One client for the process: connections are pooled and reused, and certificates are validated the standard way
    // (no custom validation callback). Each request carries its own time limit, so the client has none.
    private static readonly SocketsHttpHandler Handler = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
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
        // Bad URLs and unsupported schemes return a failed outcome instead of throwing, before
        // anything is sent.
        if (!TryParse(order.Url, out var uri))
        {
            return Outcome.Failed(kBadUrlText);
        }
        if (uri.IsFile)
        {
            return await ReadFileAsync(uri.LocalPath, order.KeepBody, ct).ConfigureAwait(false);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return Outcome.Failed(kSchemeText);
        }

        using var message = BuildMessage(order, uri);
        // Returns as soon as the head has arrived, leaving the body to be streamed below;
        // buffering it here would hide the download progress.
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        Volatile.Write(ref _headReceived, 1);
        // A missing Content-Length is stored as 0, which WebRequest.Publish takes as unknown,
        // leaving the download progress at 0.
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? 0);
        var headers = CollectHeaders(response);
        byte[] body;
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            body = await ReadAllAsync(stream, order.KeepBody, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException && !ct.IsCancellationRequested)
        {
            // The head did arrive, so its status and headers are kept and only the partial body is
            // dropped. Cancellation isn't caught here; it travels up to RunAsync, which names it
            // as abort or timeout.
            return new Outcome((long)response.StatusCode, headers, [], Describe(e), WebRequestResult.DataProcessingError);
        }

        var code = (int)response.StatusCode;
        // A 404 still delivers its headers and body, with an error such as "HTTP/1.1 404 Not
        // Found". TrimEnd removes the space left by an empty reason phrase.
        if (code >= 400)
        {
            var text = $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(code, headers, body, text, WebRequestResult.ProtocolError);
        }
        return new Outcome(code, headers, body, null, WebRequestResult.Success);
    }

    private static HttpRequestMessage BuildMessage(Order order, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(order.Method), uri);
        string? contentType = order.ContentType;
        foreach (var (name, value) in order.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // An explicit header wins over the upload's own type.
                contentType = value;
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // A content header (Content-Language and the like) travels with the body.
                message.Content ??= new ByteArrayContent(order.Body ?? []);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        // Content already created in the loop is kept, since replacing it would lose the content
        // headers set there.
        if (order.Body is { Length: > 0 } || contentType != null)
        {
            // A Content-Type without a body still goes out, on an empty body.
            message.Content ??= new ByteArrayContent(order.Body ?? []);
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

    private async Task<Outcome> ReadFileAsync(string path, bool keepBody, CancellationToken ct)
    {
        // Buffer size 1 turns off FileStream's own buffering, as ReadAllAsync already reads in
        // large chunks. A file that can't be opened throws, and RunAsync reports it as a
        // ConnectionError.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        Volatile.Write(ref _headReceived, 1);
        Interlocked.Exchange(ref _expected, file.Length);
        var body = await ReadAllAsync(file, keepBody, ct).ConfigureAwait(false);
        // A file has no status or headers, so a complete read reports 200 and an empty, non-null
        // header set.
        return new Outcome(200, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), body, null, WebRequestResult.Success);
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, bool keepBody, CancellationToken ct)
    {
        // Without keepBody the stream is still read to its end, so the byte count and read errors
        // stay the same, but the result is an empty array.
        using var into = keepBody ? new MemoryStream() : null;
        var chunk = new byte[kChunk];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            into?.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return into?.ToArray() ?? [];
    }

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
        string? ContentType, int TimeoutSeconds, bool KeepBody);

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

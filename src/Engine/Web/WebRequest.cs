namespace Orv.Engine;

/// <summary>An HTTP(S) or file:// request: method, URL, time limit, headers, upload bytes and an in-memory download
/// buffer. Nothing is sent until <see cref="SendWebRequest"/>; the answer is read once the operation is done.</summary>
/// <remarks>Main thread only. The transfer runs on pool threads, but every field the game reads changes at a frame
/// boundary of the world that sent it.</remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>The GET verb.</summary>
    public const string kHttpVerbGET = "GET";

    /// <summary>The POST verb.</summary>
    public const string kHttpVerbPOST = "POST";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private Dictionary<string, string>? _responseHeaders;
    private WebTransfer? _transfer;
    private string _url;
    private string _method;
    private long _maxResponseBytes = DefaultMaxResponseBytes;

    /// <summary>A request with no handlers; add a download handler to keep the answer's body.</summary>
    public WebRequest(string url, string method)
    {
        _url = url ?? "";
        _method = string.IsNullOrEmpty(method) ? kHttpVerbGET : method;
    }

    /// <summary>The address: http, https or file (an absolute local path counts as a file URL).</summary>
    public string url
    {
        get => _url;
        set
        {
            ThrowIfSent();
            _url = value ?? "";
        }
    }

    /// <summary>The HTTP verb.</summary>
    public string method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            _method = string.IsNullOrEmpty(value) ? kHttpVerbGET : value;
        }
    }

    /// <summary>Default for <see cref="maxResponseBytes"/>: 64 MiB.</summary>
    public const long DefaultMaxResponseBytes = 64L << 20;

    /// <summary>The largest answer body (or local file) the request reads; a longer one ends the request with
    /// <see cref="WebRequestResult.DataProcessingError"/> and "Response body over the limit of N bytes", whether the
    /// length was announced or not, and whether or not the body is kept.</summary>
    public long maxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxResponseBytes = value;
        }
    }

    /// <summary>Time limit for the whole transfer in whole seconds; 0 or less means none.</summary>
    public int timeout { get; set; }

    /// <summary>The body to upload, or none.</summary>
    public UploadHandlerRaw? uploadHandler { get; set; }

    /// <summary>Where the answer's body goes; none drops it.</summary>
    public DownloadHandlerBuffer? downloadHandler { get; set; }

    /// <summary>The answer's status code; 0 until an answer arrived, or when none did.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed (no answer, or a status of 400 or more); none on success.</summary>
    public string? error { get; private set; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult result { get; private set; }

    /// <summary>True once the request has ended (success or not).</summary>
    public bool isDone { get; private set; }

    /// <summary>Share of the body received, in [0, 1]; stays 0 while the length is unknown.</summary>
    public float downloadProgress { get; private set; }

    /// <summary>1 once the body was sent (the answer's head arrived), else 0.</summary>
    public float uploadProgress { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public ulong downloadedBytes { get; private set; }

    /// <summary>True once the request was handed to the network (or file system).</summary>
    internal bool IsSent => _transfer != null;

    /// <summary>True once the transfer ended on its own thread (the game sees it only at the next frame start).</summary>
    internal bool TransferEnded => _transfer?.Result != null;

    /// <summary>True after <see cref="Dispose"/>.</summary>
    internal bool IsDisposed { get; private set; }

    /// <summary>A GET request that keeps the answer in memory.</summary>
    public static WebRequest Get(string url) => new(url, kHttpVerbGET) { downloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A POST of a URL-encoded form that keeps the answer in memory; an empty form sends no body.</summary>
    public static WebRequest Post(string url, string? form)
    {
        var request = new WebRequest(url, kHttpVerbPOST) { downloadHandler = new DownloadHandlerBuffer() };
        if (!string.IsNullOrEmpty(form))
        {
            request.uploadHandler = new UploadHandlerRaw(System.Text.Encoding.UTF8.GetBytes(form))
            {
                contentType = "application/x-www-form-urlencoded",
            };
        }
        return request;
    }

    /// <summary>Sets a request header, replacing one of the same name (names compare without case).</summary>
    /// <exception cref="ArgumentException">The name is empty or either part holds a line break or a NUL (header injection).</exception>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        value ??= "";
        if (name.AsSpan().IndexOfAny("\r\n\0:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("a header name or value must not contain a line break or a NUL (or a colon in the name)", nameof(name));
        }
        var i = _requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0)
        {
            _requestHeaders[i] = new(name, value);
        }
        else
        {
            _requestHeaders.Add(new(name, value));
        }
    }

    /// <summary>A request header's value, or none.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (var h in _requestHeaders)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }
        return null;
    }

    /// <summary>An answer header's value (several values joined by ", "), or none.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A copy of the answer's headers, or none before an answer arrived.</summary>
    public Dictionary<string, string>? GetResponseHeaders() =>
        _responseHeaders == null ? null : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the transfer; once per request. Needs a current world, on whose frames it reports.</summary>
    /// <exception cref="InvalidOperationException">Already sent, disposed, or no current world.</exception>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ThrowIfSent();
        var world = World.Current;
        var operation = new WebRequestAsyncOperation(this);
        _transfer = WebTransfer.Start(new WebTransfer.Order(_url, _method, [.. _requestHeaders], uploadHandler?.data,
            uploadHandler?.contentType, timeout, downloadHandler != null, _maxResponseBytes));
        WebRequestPump.For(world).Track(operation, _transfer);
        return operation;
    }

    /// <summary>Aborts every running request of the current world and drops their completed handlers, so nothing calls
    /// back into code that is going away (a game being torn down); each still ends with "Request aborted".</summary>
    public static void AbortAll()
    {
        var world = World.CurrentOrNull;
        if (world != null && !world.IsDisposed)
        {
            WebRequestPump.For(world).AbortAll();
        }
    }

    /// <summary>Stops a running transfer; it ends at the next frame with "Request aborted".</summary>
    public void Abort() => _transfer?.Abort();

    /// <summary>Aborts a running transfer and releases it.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Abort();
    }

    internal void Publish(WebTransfer transfer)
    {
        downloadedBytes = (ulong)transfer.ReceivedBytes;
        var length = transfer.ExpectedBytes;
        if (length > 0)
        {
            downloadProgress = Math.Clamp((float)((double)downloadedBytes / length), 0f, 1f);
        }
        if (transfer.HeadReceived)
        {
            uploadProgress = 1f;
        }
    }

    internal void Finish(WebTransfer.Outcome outcome)
    {
        responseCode = outcome.Code;
        _responseHeaders = outcome.Headers;
        error = outcome.Error;
        result = outcome.Result;
        downloadHandler?.SetData(outcome.Body);
        downloadProgress = 1f;
        uploadProgress = 1f;
        isDone = true;
    }

    private void ThrowIfSent()
    {
        if (_transfer != null)
        {
            throw new InvalidOperationException("the request was already sent; set it up before SendWebRequest");
        }
    }
}

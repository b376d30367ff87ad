/*
 * Both builders create a request, set its timeout and JSON headers, and return it for the caller
 * to send. A POST with a body also gets its own upload handler.
 */
using System.Text;
using Orv.Engine;

namespace Orv.OrvMGSDK;

// JSON web requests for games: configured, never sent here.
public sealed partial class OrvSocket
{
    private const string kJson = "application/json";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static WebRequest HttpGet(string url, int timeout)
    {
        WebRequest request = WebRequest.Get(url);
        request.timeout = timeout;
        SetJsonHeaders(request);
        return request;
    }

    public static WebRequest HttpPost(string url, string body, int timeout)
    {
        WebRequest request = WebRequest.Post(url, "");
        request.timeout = timeout;
        SetJsonHeaders(request);
        // A null or empty body keeps the request as created from the empty string.
        if (string.IsNullOrEmpty(body))
        {
            return request;
        }
        // The text is sent as raw UTF-8 bytes, with the handler's content type matching the
        // header.
        request.uploadHandler = new UploadHandlerRaw(Utf8NoBom.GetBytes(body)) { contentType = kJson };
        return request;
    }

    private static void SetJsonHeaders(WebRequest request)
    {
        request.SetRequestHeader("Content-Type", kJson);
        request.SetRequestHeader("Accept", kJson);
    }
}

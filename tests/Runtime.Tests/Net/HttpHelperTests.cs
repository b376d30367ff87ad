/*
 * Sends the requests built by OrvSocket.HttpGet and HttpPost to a loopback server and compares
 * what arrived with what was asked for. The server answers by path: /slow waits for a signal,
 * /missing gives a 404 and other paths give a small JSON body. Requests progress as the harness
 * world is stepped, so the tests step it until the operation is done.
 */
using System.Text;
using Orv.Engine;
using Orv.OrvMGSDK;
using Orv.Runtime.Tests.Launching;
using static Orv.TestSupport.Web.WebTestSteps;
using Orv.TestSupport.Web;

namespace Orv.Runtime.Tests.Net;

/// <summary>The JSON request helpers against an HTTP server on 127.0.0.1 that records exactly what arrived.</summary>
public sealed class HttpHelperTests : IDisposable
{
    private readonly LaunchHarness h = new(withEntry: false);
    /// <summary>
    /// Holds back the answer to /slow until Dispose completes it.
    /// </summary>
    private readonly TaskCompletionSource slow = new();
    private readonly LoopbackHttpServer server;

    public HttpHelperTests()
    {
        server = new LoopbackHttpServer(async c =>
        {
            switch (c.Request.Url!.AbsolutePath)
            {
                case "/slow":
                    await slow.Task;
                    await LoopbackHttpServer.Reply(c, 200, "{}");
                    break;
                case "/missing":
                    await LoopbackHttpServer.Reply(c, 404, "{\"error\":\"none\"}", "application/json");
                    break;
                default:
                    await LoopbackHttpServer.Reply(c, 200, "{\"ok\":\"好\"}", "application/json");
                    break;
            }
        });
    }

    public void Dispose()
    {
        // Completed before the server is disposed, so that a handler still waiting on /slow can
        // finish.
        slow.TrySetResult();
        server.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// Usable once per test, because Assert.Single expects the server to have recorded one request
    /// in total.
    /// </summary>
    private LoopbackHttpServer.Received Send(WebRequest request)
    {
        var operation = request.SendWebRequest();
        StepUntil(h.World, () => operation.isDone);
        return Assert.Single(server.Requests);
    }

    /// <summary>
    /// Columns are the method, the body given, the text expected on the wire and whether there is a
    /// body. A null and an empty POST body must both arrive as zero bytes.
    /// </summary>
    public static TheoryData<string, string?, string, bool> Requests => new()
    {
        { "GET", null, "", false },
        { "POST", "{\"a\":1}", "{\"a\":1}", true },
        { "POST", "{\"name\":\"小明，你好\",\"e\":\"é\"}", "{\"name\":\"小明，你好\",\"e\":\"é\"}", true },
        { "POST", "", "", false },
        { "POST", null, "", false },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_carry_both_json_headers_and_the_body_as_utf8_without_a_byte_order_mark(string method, string? body, string sentText, bool hasBody)
    {
        using var request = method == "GET"
            ? OrvSocket.HttpGet(server.Url("/get"), 5)
            : OrvSocket.HttpPost(server.Url("/post"), body!, 5);
        Assert.Equal(5, request.timeout);

        var seen = Send(request);

        Assert.Equal(method, seen.Method);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("application/json", seen.Headers["Accept"]);
        // Compared as bytes: GetBytes writes no byte order mark, so one in front of the body would
        // fail here.
        Assert.Equal(Encoding.UTF8.GetBytes(sentText), seen.Body);
        Assert.Equal(hasBody, seen.Body.Length > 0);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("{\"ok\":\"好\"}", request.downloadHandler!.text);
        Assert.Equal("application/json", request.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void Neither_helper_sends_anything_until_the_caller_does()
    {
        using var get = OrvSocket.HttpGet(server.Url("/get"), 5);
        using var post = OrvSocket.HttpPost(server.Url("/post"), "{}", 5);
        // Thirty frames give a request that a helper had started by itself time to show up.
        h.Step(30);
        Assert.False(get.IsSent);
        Assert.False(post.IsSent);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_slow_answer_hits_the_time_limit_and_a_404_is_a_protocol_error()
    {
        // The server does not answer during the test, so only the one-second limit can end this
        // request. It is still recorded, as it reached the server.
        using var late = OrvSocket.HttpGet(server.Url("/slow"), 1);
        var seen = Send(late);
        Assert.Equal("/slow", seen.Path);
        Assert.Equal("Request timeout", late.error);
        Assert.Equal(WebRequestResult.ConnectionError, late.result);

        using var missing = OrvSocket.HttpPost(server.Url("/missing"), "{}", 5);
        // Sent without the Send helper, since the server has already recorded the /slow request
        // and Assert.Single would fail on two.
        var operation = missing.SendWebRequest();
        StepUntil(h.World, () => operation.isDone);
        Assert.Equal(404, missing.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.error);
        Assert.Equal("{\"error\":\"none\"}", missing.downloadHandler!.text);
    }
}

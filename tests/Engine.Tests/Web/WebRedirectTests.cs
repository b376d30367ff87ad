/*
 * Drives redirects through loopback HTTP servers and checks what reaches the last hop and what the
 * caller gets back. A test starts its servers with a handler that picks the answer from the
 * request path, sends through `WebRequest`, and steps the world until the operation is done. The
 * assertions then read the server's record of received requests, since the hops in between are not
 * reported on the request itself. The servers live in `using` declarations, so their records stay
 * readable until the test ends.
 */
using System.Text;
using Orv.TestSupport.Worlds;
using static Orv.TestSupport.Web.WebTestSteps;
using Orv.TestSupport.Web;

namespace Orv.Engine.Tests.Web;

/// <summary>Redirects between two real servers on 127.0.0.1 (two ports are two origins).</summary>
public sealed class WebRedirectTests : WorldFixture
{
    /// <summary>
    /// A null in the last three columns means the header must be absent at the end. Authorization
    /// is null even in the same-origin row, while X-Token survives there, so the two headers follow
    /// different rules.
    /// </summary>
    public static TheoryData<string, int, string, string?, string?, string?> Hops => new()
    {
        // what, status, method, X-Token at the end, Accept at the end, Authorization at the end
        { "302 to another origin", 302, "GET", null, "application/json", null },
        { "307 to another origin", 307, "POST", null, "application/json", null },
        { "302 on the same origin", 302, "GET", "t-123", "application/json", null },
    };

    [Theory]
    [MemberData(nameof(Hops))]
    public void A_redirect_to_another_origin_leaves_the_callers_own_headers_behind(
        string what, int status, string method, string? token, string? accept, string? authorization)
    {
        using var target = new LoopbackHttpServer(c => LoopbackHttpServer.Reply(c, 200, "there"));
        // The row's label picks the route, so a new same-origin row needs "same" in its text.
        var sameOrigin = what.Contains("same", StringComparison.Ordinal);
        using var first = new LoopbackHttpServer(c =>
        {
            if (c.Request.Url!.AbsolutePath == "/end")
            {
                return LoopbackHttpServer.Reply(c, 200, "here");
            }
            c.Response.StatusCode = status;
            // The relative "/end" resolves against `first`, keeping the origin. The absolute URL
            // carries the port of `target` and so changes it.
            c.Response.RedirectLocation = sameOrigin ? "/end" : target.Url("/end");
            c.Response.Close();
            return Task.CompletedTask;
        });
        using var request = new WebRequest(first.Url("/start"), method) { downloadHandler = new DownloadHandlerBuffer() };
        if (method == "POST")
        {
            request.uploadHandler = new UploadHandlerRaw(Encoding.UTF8.GetBytes("{}")) { contentType = "application/json" };
        }
        request.SetRequestHeader("X-Token", "t-123");
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("Authorization", "Bearer secret");
        var operation = request.SendWebRequest();

        StepUntil(World, () => operation.isDone);

        Assert.Equal(WebRequestResult.Success, request.result);
        // On the same origin `first` has recorded "/start" and then "/end", so the last entry is
        // the final hop.
        var end = (sameOrigin ? first : target).Requests.Last();
        Assert.Equal("/end", end.Path);
        Assert.Equal(method, end.Method);
        // A missing header leaves the out value null, which lets one tuple comparison cover both
        // presence and value.
        end.Headers.TryGetValue("X-Token", out var seenToken);
        end.Headers.TryGetValue("Accept", out var seenAccept);
        end.Headers.TryGetValue("Authorization", out var seenAuthorization);
        Assert.Equal((token, accept, authorization), (seenToken, seenAccept, seenAuthorization));
        // A 307 keeps the method and the body, so the JSON has to be sent a second time, to the
        // other server.
        if (method == "POST")
        {
            Assert.Equal("{}", Encoding.UTF8.GetString(end.Body));
        }
    }

    [Fact]
    public void A_303_after_a_post_fetches_the_new_place_without_the_body_and_a_loop_ends()
    {
        using var server = new LoopbackHttpServer(c =>
        {
            c.Response.StatusCode = c.Request.Url!.AbsolutePath == "/post" ? 303 : 302;
            c.Response.RedirectLocation = c.Request.Url.AbsolutePath == "/post" ? "/after" : "/loop";
            // The status and location set above are the redirect defaults. For "/after" the reply
            // is made with 200, and the request must stop there.
            if (c.Request.Url.AbsolutePath == "/after")
            {
                return LoopbackHttpServer.Reply(c, 200, "done");
            }
            c.Response.Close();
            return Task.CompletedTask;
        });
        using var post = new WebRequest(server.Url("/post"), "POST")
        {
            uploadHandler = new UploadHandlerRaw([1, 2, 3]) { contentType = "application/octet-stream" },
            downloadHandler = new DownloadHandlerBuffer(),
        };
        using var loop = WebRequest.Get(server.Url("/loop"));
        var operations = new[] { post.SendWebRequest(), loop.SendWebRequest() };

        StepUntil(World, () => operations.All(o => o.isDone));

        var after = server.Requests.Single(r => r.Path == "/after");
        Assert.Equal(("GET", false), (after.Method, after.HasBody));
        Assert.Equal("done", post.downloadHandler!.text);
        Assert.Equal(302, loop.responseCode);
        // The first request is not a redirect, hence the 1: following n redirects makes n + 1
        // requests. The 302 that exceeds the limit is handed to the caller as the response code.
        Assert.Equal(1 + WebTransfer.kMaxRedirects, server.Requests.Count(r => r.Path == "/loop"));
    }
}

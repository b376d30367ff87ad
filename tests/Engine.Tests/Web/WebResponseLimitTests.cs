/*
 * Checks that `maxResponseBytes` bounds what a request reads, both from loopback servers and from
 * local files. Most cases lower the cap to 64 KiB, send, step the world until the operation is
 * done and then compare the result with the error text. Content of exactly the cap must pass, and
 * one byte more must fail. An oversized answer ends as an error on the request with no partial
 * body left in the handler.
 */
using Orv.TestSupport.Files;
using Orv.TestSupport.Worlds;
using static Orv.TestSupport.Web.WebTestSteps;
using Orv.TestSupport.Web;

namespace Orv.Engine.Tests.Web;

/// <summary>Answers and local files that would take unbounded memory or never end, against a small configured cap.</summary>
public sealed class WebResponseLimitTests : WorldFixture
{
    /// <summary>
    /// 64 * 1024 is the 65536 spelled out in `OverCap`, so the two constants have to change
    /// together.
    /// </summary>
    private const long Cap = 64 * 1024;
    private const string OverCap = "Response body over the limit of 65536 bytes";

    [Fact]
    public void The_default_cap_is_64_MiB()
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        // 64 shifted left by 20 is 67,108,864 bytes.
        Assert.Equal(64L << 20, request.maxResponseBytes);
    }

    public static TheoryData<string, bool> HostileAnswers => new()
    {
        { "endless chunked body, kept", true },
        { "endless chunked body, dropped", false },
        { "3 GB announced", true },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void An_answer_past_the_cap_ends_the_request_with_one_clear_error(string what, bool keepBody)
    {
        using var server = new LoopbackHttpServer(async c =>
        {
            c.Response.StatusCode = 200;
            // The label decides how the length is told: its "3 GB" prefix announces more than an
            // int can hold, while the chunked rows announce none, so the cap can only trip while
            // reading.
            if (what.StartsWith("3 GB", StringComparison.Ordinal))
            {
                c.Response.ContentLength64 = 3_000_000_000;
            }
            else
            {
                c.Response.SendChunked = true;
            }
            // Writes until the client hangs up: the write to the closed connection throws and ends the handler.
            var chunk = new byte[8192];
            while (true)
            {
                await c.Response.OutputStream.WriteAsync(chunk);
            }
        });
        // Without a handler nothing is stored, but the bytes must still count against the cap, or
        // an endless body would keep the transfer running.
        using var request = new WebRequest(server.Url("/flood"), "GET")
        {
            downloadHandler = keepBody ? new DownloadHandlerBuffer() : null,
            maxResponseBytes = Cap,
        };
        var operation = request.SendWebRequest();

        StepUntil(World, () => operation.isDone);

        Assert.Equal((WebRequestResult.DataProcessingError, OverCap), (request.result, request.error));
        Assert.True(request.downloadedBytes <= Cap, what);
        // The dropped row has no handler, so the fallback to an empty array lets one check serve
        // both kinds of row.
        Assert.Empty(request.downloadHandler?.data ?? []);
    }

    [Fact]
    public void A_body_at_the_cap_is_read_whole()
    {
        // Exactly 65536 bytes, the largest body allowed. A comparison that refused at the cap
        // instead of past it would fail here.
        var bytes = new byte[Cap];
        new System.Random(5).NextBytes(bytes);
        using var server = new LoopbackHttpServer(async c =>
        {
            c.Response.ContentLength64 = bytes.Length;
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });
        using var request = WebRequest.Get(server.Url("/exact"));
        request.maxResponseBytes = Cap;
        var operation = request.SendWebRequest();

        StepUntil(World, () => operation.isDone);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(bytes, request.downloadHandler!.data);
    }

    public static TheoryData<string> HostileFiles => new() { "device", "fifo", "larger than the cap" };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_local_file_that_is_no_regular_file_or_is_past_the_cap_is_refused_at_once(string what)
    {
        var dir = Directory.CreateTempSubdirectory("orv-web-");
        try
        {
            var path = Path.Combine(dir.FullName, "data");
            switch (what)
            {
                case "device":
                    // Reading this device never reaches an end, so a size check alone would not
                    // stop it. It lies outside `dir`, and the cleanup leaves it alone.
                    path = "/dev/zero";
                    break;
                case "fifo":
                    // Opening a fifo for reading blocks until a writer appears, so it has to be
                    // recognised before it is opened in the ordinary way.
                    Posix.MakeFifo(path);
                    break;
                default:
                    // 65537 bytes, one past the cap.
                    File.WriteAllBytes(path, new byte[Cap + 1]);
                    break;
            }
            // The unblocking comes after 20 seconds, later than the 15 second limit on the wait
            // below. It frees a stuck reader, but cannot make the test pass.
            using var unblock = what == "fifo" ? Posix.UnblockLater(path, TimeSpan.FromSeconds(20)) : null;
            using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
            request.maxResponseBytes = Cap;
            var operation = request.SendWebRequest();

            StepUntil(World, () => operation.isDone, seconds: 15);

            Assert.NotEqual(WebRequestResult.Success, request.result);
            // The oversized file gives the same text as an oversized web answer. The other two are
            // named by path and refused for their kind.
            Assert.Equal(what == "larger than the cap" ? OverCap : path + ": not a regular file", request.error);
            Assert.Empty(request.downloadHandler!.data);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

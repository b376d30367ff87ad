/*
 * Exercises the life of a `WebRequest`: set up, sent, delivered or aborted, then read. Transfers
 * run off the main thread, and their outcome shows on the request when the world steps, so a test
 * either loops with `StepUntil` or uses `WaitForTransfers` followed by one `Step` when the exact
 * frame matters. Tests that need a transfer held open make the server await a
 * `TaskCompletionSource` and set it once the request has ended. Failures are expected as `result`
 * and `error` values, while misuse of the API is expected to throw.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using static Orv.TestSupport.Web.WebTestSteps;
using Orv.TestSupport.Worlds;
using Orv.TestSupport.Web;

namespace Orv.Engine.Tests.Web;

/// <summary>The engine's web request against real servers on 127.0.0.1 and real files. Every wait is bounded by
/// <see cref="WebTestSteps.StepUntil"/>, so a hung transfer fails the test.</summary>
public sealed class WebRequestTests : WorldFixture
{
    [Fact]
    public void A_get_collects_code_headers_and_body_and_finishes_only_at_a_frame_start_on_the_main_thread()
    {
        using var server = new LoopbackHttpServer(c =>
        {
            c.Response.AddHeader("X-Reply", "yes");
            return LoopbackHttpServer.Reply(c, 200, "héllo");
        });
        using var request = WebRequest.Get(server.Url("/thing?q=1"));
        var operation = request.SendWebRequest();
        var mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        // Minus one is neither a thread id nor a frame count, so it marks a callback that has not
        // run.
        int completedInFrame = -1;
        operation.completed += _ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completedInFrame = Time.frameCount;
        };

        // The transfer ends on a pool thread; nothing the game reads changes until the world steps.
        WaitForTransfers(request);
        Assert.False(operation.isDone);
        Assert.False(request.isDone);
        // The server has already answered 200 by now. Zero shows that the finished transfer is
        // held back instead of leaking into the request mid-frame.
        Assert.Equal(0, request.responseCode);
        Assert.Equal(-1, completedOn);

        // Delivered at the boundary, before the next frame begins.
        var framesBefore = Time.frameCount;
        Step();
        Assert.True(operation.isDone);
        Assert.Equal(1f, operation.progress);
        Assert.Equal(mainThread, completedOn);
        // The callback saw the old frame count, so delivery came before the step advanced it.
        // Delivery inside the new frame would have recorded `framesBefore` + 1.
        Assert.Equal(framesBefore, completedInFrame);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        // The server sent "X-Reply", so the lookup has to ignore case.
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.Equal("héllo", request.downloadHandler!.text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.downloadHandler.data);
        // Five characters but six bytes, because é takes two in UTF-8. The count is of bytes
        // received, not of characters decoded.
        Assert.Equal((ulong)6, request.downloadedBytes);
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/thing?q=1"), (seen.Method, seen.Path));
    }

    [Fact]
    public void A_post_uploads_the_exact_bytes_with_its_content_type_and_the_request_headers()
    {
        using var server = new LoopbackHttpServer(c => LoopbackHttpServer.Reply(c, 201, "made"));
        // Holds NUL, line breaks and 0xFF 0xFE, which are not valid UTF-8, so a detour through
        // text would alter the body.
        var body = new byte[] { 0, 1, 2, 0xFF, 0xFE, 10, 13 };
        using var request = new WebRequest(server.Url("/up"), "PUT")
        {
            uploadHandler = new UploadHandlerRaw(body) { contentType = "application/octet-stream" },
            downloadHandler = new DownloadHandlerBuffer(),
        };
        request.SetRequestHeader("X-One", "1");
        // The same name in another case replaces the earlier value. The server must see "2", not
        // two headers or a joined "1, 2".
        request.SetRequestHeader("x-one", "2");
        // This header describes the body, yet it is set through the same method as the others and
        // must arrive as well.
        request.SetRequestHeader("Content-Language", "zh");
        var operation = request.SendWebRequest();

        StepUntil(World, () => operation.isDone);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("PUT", seen.Method);
        Assert.Equal(body, seen.Body);
        Assert.Equal("application/octet-stream", seen.Headers["Content-Type"]);
        Assert.Equal("2", seen.Headers["X-One"]);
        Assert.Equal("zh", seen.Headers["Content-Language"]);
        Assert.Equal(201, request.responseCode);
        Assert.Equal("made", request.downloadHandler!.text);
    }

    /// <summary>
    /// The rows put a line break, a NUL or a colon in the name, a CRLF, a bare LF or a NUL in the
    /// value, and lastly leave the name empty. A line break that got through would let the text
    /// after it be read as a header of its own.
    /// </summary>
    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Bad", "v\r\nInjected: 1")]
    [InlineData("X-Bad", "v\nInjected: 1")]
    [InlineData("X-Bad", "v\0x")]
    [InlineData("X-Bad\0", "v")]
    [InlineData("X:Bad", "v")]
    [InlineData("", "v")]
    public void A_header_with_a_line_break_a_NUL_or_an_empty_name_is_refused(string name, string value)
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        // Accepts subclasses of `ArgumentException` too, so the exact type may differ between
        // rows. The request is never sent, and the address needs no listener.
        Assert.ThrowsAny<ArgumentException>(() => request.SetRequestHeader(name, value));
        // The refusal must come before the header is stored. In the rows with a bad value this
        // looks up the valid name "X-Bad" and must still find nothing.
        Assert.Null(request.GetRequestHeader(name));
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body()
    {
        using var server = new LoopbackHttpServer(c => LoopbackHttpServer.Reply(c, 404, "nope"));
        using var request = WebRequest.Get(server.Url("/missing"));
        var operation = request.SendWebRequest();

        StepUntil(World, () => operation.isDone);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        // The error text has the form of the HTTP status line, while the server's own "nope" stays
        // available as the body.
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("nope", request.downloadHandler!.text);
    }

    [Fact]
    public void A_slow_answer_hits_the_time_limit()
    {
        // Keeps the server silent until the assertions are through, so the time limit is what ends
        // the request.
        var gate = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async c =>
        {
            await gate.Task;
            await LoopbackHttpServer.Reply(c, 200, "late");
        });
        using var request = WebRequest.Get(server.Url("/slow"));
        request.timeout = 1;
        var operation = request.SendWebRequest();

        StepUntil(World, () => operation.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.Equal(0, request.responseCode);
        // A request that timed out still has a readable handler, whose data is empty and not null.
        Assert.Empty(request.downloadHandler!.data);
        gate.SetResult();
    }

    [Fact]
    public void Abort_ends_a_running_request_at_the_next_frame_and_progress_arrives_between_frames()
    {
        var gate = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async c =>
        {
            // Announces 1000 bytes, sends 400 and then holds the connection open, which pins the
            // progress at 400 / 1000 = 0.4.
            c.Response.ContentLength64 = 1000;
            await c.Response.OutputStream.WriteAsync(new byte[400]);
            // Without the flush the 400 bytes could sit in a buffer while the handler waits on the
            // gate, and the client would never count them.
            await c.Response.OutputStream.FlushAsync();
            await gate.Task;
        });
        using var request = WebRequest.Get(server.Url("/half"));
        var operation = request.SendWebRequest();

        StepUntil(World, () => request.downloadedBytes >= 400);
        Assert.Equal(0.4f, request.downloadProgress, 3);
        Assert.Equal(0.4f, operation.progress, 3);
        // With no body to upload, the upload counts as complete although the request is still
        // running.
        Assert.Equal(1f, request.uploadProgress);
        Assert.False(operation.isDone);

        request.Abort();
        // `Abort` is followed by stepping because the end of the request is delivered by the
        // world, as with a normal finish.
        StepUntil(World, () => operation.isDone);
        gate.SetResult();
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }

    [Fact]
    public void AbortAll_ends_every_running_request_without_calling_its_handlers()
    {
        var gate = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async c =>
        {
            await gate.Task;
            await LoopbackHttpServer.Reply(c, 200, "late");
        });
        using var request = WebRequest.Get(server.Url("/held"));
        var operation = request.SendWebRequest();
        var called = false;
        operation.completed += _ => called = true;
        // Waits until the server holds the request, so the abort meets a transfer under way. The
        // gate keeps it from finishing first.
        StepUntil(World, () => !server.Requests.IsEmpty);

        WebRequest.AbortAll();
        StepUntil(World, () => operation.isDone);
        gate.SetResult();
        // The operation becomes done and carries an error, but its `completed` handler stays
        // silent. Code that waits for that event alone gets no notice of `AbortAll`.
        Assert.False(called);
        Assert.Equal("Request aborted", request.error);
    }

    /// <summary>
    /// With 0 the abort falls in the frame of the send, before the world has stepped. With 3 the
    /// request has lived through three steps.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AbortAll_lets_go_of_the_handlers_of_requests_still_running_also_in_the_frame_they_were_sent(int framesBefore)
    {
        var gate = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async c =>
        {
            await gate.Task;
            await LoopbackHttpServer.Reply(c, 200, "late");
        });
        try
        {
            // The list stands in for a game object that a handler keeps alive. Only a weak
            // reference to it comes back, so whether it can be collected depends on what the
            // request and the engine still hold.
            var (request, owner) = SendWithHandlerOwner(server.Url("/held"));
            using (request)
            {
                Step(framesBefore);
                WebRequest.AbortAll();

                // The transfer may still be running: the pump keeps the request, but not the game's handler.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // The second collection frees objects that were waiting for their finalizers
                // during the first.
                GC.Collect();
                Assert.False(owner.IsAlive, "a handler of an aborted request was kept");
                // Letting go of the handlers does not drop the request: it must still reach its
                // end and report the abort. `using` on the request keeps it alive past the
                // collections, so the handler cannot have vanished merely along with it.
                StepUntil(World, () => request.isDone);
                Assert.Equal("Request aborted", request.error);
            }
        }
        finally
        {
            // In `finally`, so that a failed assertion also releases the waiting server handler.
            gate.SetResult();
        }
    }

    // Out of line so no local of the caller holds the handler's owner.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WebRequest Request, WeakReference Owner) SendWithHandlerOwner(string url)
    {
        var request = WebRequest.Get(url);
        var owner = new List<string>();
        // The lambda captures `owner`, which makes the `completed` delegate the one strong path
        // from the request to the list.
        request.SendWebRequest().completed += _ => owner.Add("called");
        return (request, new WeakReference(owner));
    }

    [Fact]
    public void A_refused_connection_and_bad_addresses_end_with_an_error_text_not_an_exception()
    {
        // Port 0 asks the system for a free port. Stopping the listener leaves that port with
        // nothing listening, so connecting to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // The three cases fail at different stages: connecting, parsing the URL and checking the
        // scheme. `SendWebRequest` must return an operation for each of them, and the error shows
        // after stepping.
        var cases = new (string Url, string Error)[]
        {
            ($"http://127.0.0.1:{port}/", "Connection refused"),
            ("not a url", "Invalid URL"),
            ("ftp://127.0.0.1/x", "Unsupported protocol"),
        };
        foreach (var (url, error) in cases)
        {
            using var request = WebRequest.Get(url);
            var operation = request.SendWebRequest();
            StepUntil(World, () => operation.isDone);
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Contains(error, request.error, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void File_urls_and_rooted_paths_read_local_files_and_a_missing_file_names_itself()
    {
        var dir = Directory.CreateTempSubdirectory("orv-web-");
        try
        {
            var path = Path.Combine(dir.FullName, "data.bin");
            var bytes = new byte[100_000];
            // The fixed seed gives the same content on each run, so a mismatch can be reproduced.
            new System.Random(3).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            // The same file is asked for as a file URL and as a bare rooted path, and both must
            // give identical bytes.
            foreach (var url in new[] { new Uri(path).AbsoluteUri, path })
            {
                using var request = WebRequest.Get(url);
                var operation = request.SendWebRequest();
                StepUntil(World, () => operation.isDone);
                Assert.Equal(WebRequestResult.Success, request.result);
                Assert.Equal(bytes, request.downloadHandler!.data);
                Assert.Equal(1f, request.downloadProgress);
            }

            var missing = Path.Combine(dir.FullName, "absent.dll");
            using var failing = WebRequest.Get(missing);
            var op = failing.SendWebRequest();
            StepUntil(World, () => op.isDone);
            Assert.Equal(WebRequestResult.ConnectionError, failing.result);
            Assert.Contains("absent.dll", failing.error);
            // The handler exists after the failure too, with empty data, so callers may read it
            // without a null check.
            Assert.Empty(failing.downloadHandler!.data);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Nothing_goes_out_before_SendWebRequest_and_a_sent_request_cannot_be_changed_or_sent_again()
    {
        using var server = new LoopbackHttpServer(c => LoopbackHttpServer.Reply(c, 200, "ok"));
        using var unsent = WebRequest.Get(server.Url("/never"));
        unsent.timeout = 5;
        unsent.SetRequestHeader("X-A", "1");
        // Gives a request sent too early twenty frames to show itself.
        Step(20);
        Assert.False(unsent.IsSent);
        Assert.False(unsent.isDone);

        using var probe = WebRequest.Get(server.Url("/probe"));
        var operation = probe.SendWebRequest();
        StepUntil(World, () => operation.isDone);
        // Besides checking the path, the single entry proves that "/never" did not arrive, even
        // after a later request made the full round trip.
        Assert.Equal("/probe", Assert.Single(server.Requests).Path);
        // The request is already done here, so being sent locks it for good: finishing does not
        // make it reusable.
        Assert.Throws<InvalidOperationException>(() => probe.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => probe.url = "http://127.0.0.1:1/");
        Assert.Throws<InvalidOperationException>(() => probe.SetRequestHeader("X-B", "2"));
    }

    [Fact]
    public void Sending_needs_a_current_world()
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/");
        // The current world is per thread; a thread that never entered one has none.
        Exception? failure = null;
        // The exception is recorded inside the thread, since one that escaped a thread would end
        // the test process.
        var other = new Thread(() => failure = Record.Exception(() => request.SendWebRequest()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(failure);
        // The failed send must leave the request unsent, not half started.
        Assert.False(request.IsSent);
    }

    [Fact]
    public void A_routine_yields_on_the_request_and_a_throwing_completed_handler_does_not_strand_the_others()
    {
        ExpectError("game handler failed");
        using var server = new LoopbackHttpServer(c => LoopbackHttpServer.Reply(c, 200, c.Request.Url!.AbsolutePath));
        var host = new GameObject("web host").AddComponent<RoutineHost>();
        Step();
        using var first = WebRequest.Get(server.Url("/a"));
        using var second = WebRequest.Get(server.Url("/b"));
        var a = first.SendWebRequest();
        var b = second.SendWebRequest();
        // The handler on `a` throws during delivery. The routine waiting on `b` must still be
        // resumed, and `a` itself must still count as done.
        a.completed += _ => throw new InvalidOperationException("game handler failed");
        host.StartCoroutine(host.Wait(b));

        // Both end before the frame, so both are delivered in one pass, the throwing handler's first.
        WaitForTransfers(first, second);
        Step();

        Assert.True(a.isDone);
        Assert.True(b.isDone);
        // After a single step the text is already there, so the routine resumed in the same step
        // that delivered its request.
        Assert.Equal("/b", host.Text);
        Assert.Contains(Log.Errors, e => e.Contains("game handler failed"));
    }

    [Fact]
    public void Certificates_are_validated_the_standard_way_so_a_self_signed_server_fails()
    {
        // No custom callback means that .NET's own chain and name checks decide.
        Assert.Null(WebTransfer.SharedHandlerForTests.SslOptions.RemoteCertificateValidationCallback);
        using var key = RSA.Create(2048);
        var csr = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from yesterday to tomorrow, so the dates are not what makes the client refuse it.
        using var ephemeral = csr.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exported and loaded again because Windows may not accept the ephemeral key of a fresh
        // self-signed certificate on the server side of TLS.
        using var cert = X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pfx), null);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Runs on the pool because the test thread is busy stepping the world while the handshake
        // goes on.
        var serverSide = Task.Run(async () =>
        {
            using var tcp = await listener.AcceptTcpClientAsync();
            using var tls = new SslStream(tcp.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(cert);
            }
            catch (Exception)
            {
                // The client rejects the certificate and drops the handshake.
            }
        });
        try
        {
            using var request = WebRequest.Get($"https://127.0.0.1:{port}/");
            var operation = request.SendWebRequest();
            StepUntil(World, () => operation.isDone);
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Contains("SSL", request.error, StringComparison.OrdinalIgnoreCase);
            // Lets the server task finish before the listener is stopped, so that it does not
            // outlive the test.
            StepUntil(World, () => serverSide.IsCompleted);
        }
        finally
        {
            listener.Stop();
        }
    }

    public sealed class RoutineHost : Behaviour
    {
        public string? Text;

        /// <summary>
        /// Yields the operation itself, so the routine sleeps until the request is delivered and
        /// can then read the body. `Text` stays null until that point, and the request needs a
        /// download handler.
        /// </summary>
        public System.Collections.IEnumerator Wait(WebRequestAsyncOperation operation)
        {
            yield return operation;
            Text = operation.webRequest.downloadHandler!.text;
        }
    }
}

/*
 * Runs WebRequest against a loopback server whose handler, given by each test that needs one,
 * decides what is sent and when. A test sends the request, waits for WhenDone, usually through
 * Finished, and then checks result, error text, headers, bytes and progress. Failed transfers are
 * expected to show up in Result and Error, not as exceptions. The server is declared before the
 * request, so it is disposed last, and its disposal throws if a handler failed unexpectedly.
 */
using System.Text;
using StbImageWriteSharp;

namespace Pellam.Engine.Tests;

public class NetWebRequestTests
{
    // Generous: only reached when something is broken.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Waits for the end of a request that has been sent and hands the same object back, so calls
    /// can be chained; disposing it stays with the caller. If the request hangs, WaitAsync throws a
    /// TimeoutException after Patience instead of blocking the test run.
    /// </summary>
    private static async Task<WebRequest> Finished(WebRequest request)
    {
        await request.WhenDone.WaitAsync(Patience);
        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        return request;
    }

    [Fact]
    public async Task Get_delivers_text_status_and_headers_and_sends_request_headers()
    {
        await using var server = new NetTestServer((_, response) =>
            response.RespondAsync(200, "OK", "héllo wörld", "text/plain; charset=utf-8", ("X-Trigger-Id", "42"), ("Cache-Control", "no-store")));

        using var request = WebRequest.Get(server.Url("/meta?id=7"));
        request.SetRequestHeader("X-Client", "first");
        // The same header in another case: the second value must replace the first, so the server
        // sees only "second".
        request.SetRequestHeader("x-client", "second");
        // KeepWaiting is already true before Send, so code that polls it doesn't mistake an unsent
        // request for a finished one.
        Assert.True(request.KeepWaiting);
        await Finished(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo wörld", request.DownloadHandler.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), request.DownloadHandler.Data);
        Assert.Equal("42", request.GetResponseHeader("x-trigger-id"));
        Assert.Equal("no-store", request.ResponseHeaders["CACHE-CONTROL"]);
        // The length counts bytes, not characters: 11 characters, of which é and ö take two bytes
        // each in UTF-8, make 13.
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo wörld"), request.ContentLength);
        Assert.Equal(1f, request.DownloadProgress);

        NetTestRequest seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/meta?id=7"), (seen.Method, seen.Path));
        Assert.Equal("second", seen.Headers["X-Client"]);
    }

    [Fact]
    public async Task Headers_go_out_in_the_order_set_and_a_plain_request_adds_none_of_its_own()
    {
        await using var server = new NetTestServer((_, response) => response.RespondAsync(200, "OK", "ok", "text/plain"));

        using var plain = new WebRequest(server.Url("/exact"), "POST") { UploadData = "{}"u8.ToArray(), UploadContentType = "application/json", OnlySetHeaders = true };
        plain.SetRequestHeader("X-First", "1");
        plain.SetRequestHeader("X-Second", "2");
        // Set between two custom headers on purpose, to show that the content type keeps its place
        // in the order as well.
        plain.SetRequestHeader("Content-Type", "application/json");
        plain.SetRequestHeader("X-After-Body", "3");
        await Finished(plain.Send());
        using var usual = WebRequest.Get(server.Url("/usual"));
        await Finished(usual.Send());

        // Both requests went to one server, so they are told apart by path; Single also fails if
        // either was sent twice.
        var exact = server.Requests.Single(r => r.Path == "/exact");
        // Host and Content-Length are left out of the comparison, so the request may add these two
        // itself; any other extra header fails the test.
        Assert.Equal(["X-First", "X-Second", "Content-Type", "X-After-Body"], exact.HeaderOrder.Where(n => n is not ("Host" or "Content-Length")));
        Assert.Equal("application/json", exact.Headers["Content-Type"]);
        Assert.Equal("2", exact.Headers["Content-Length"]);
        // The counterpart: without OnlySetHeaders, a request does carry a User-Agent that nobody
        // set.
        Assert.Contains("User-Agent", server.Requests.Single(r => r.Path == "/usual").HeaderOrder);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(401, "Unauthorized")]
    public async Task Error_status_gives_error_text_and_keeps_the_error_body(int status, string reason)
    {
        await using var server = new NetTestServer((_, response) =>
            response.RespondAsync(status, reason, "{\"message\":\"nope\"}", "application/json"));

        using var request = await Finished(WebRequest.Get(server.Url("/missing")).Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        // The error text has the form of the status line, for example "HTTP/1.1 404 Not Found".
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal(status, request.ResponseCode);
        // The body is read even for an error status, so callers can still get the server's message
        // out of it.
        Assert.Equal("{\"message\":\"nope\"}", request.DownloadHandler.Text);
    }

    [Fact]
    public async Task Head_reports_content_length_without_a_body()
    {
        // The array only supplies the Content-Length value: for HEAD the test server sends the
        // headers and skips the body.
        await using var server = new NetTestServer((_, response) =>
            response.RespondAsync(200, "OK", new byte[123_456], "application/octet-stream"));

        using var request = await Finished(WebRequest.Head(server.Url("/bundle")).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(123_456, request.ContentLength);
        Assert.Equal("123456", request.GetResponseHeader("Content-Length"));
        // ContentLength comes from the header and DownloadedBytes from what arrived, so here they
        // differ.
        Assert.Equal(0, request.DownloadedBytes);
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public async Task Post_sends_the_raw_body_and_its_content_type()
    {
        // The server echoes body and content type, so the checks on the response below really test
        // what was sent.
        await using var server = new NetTestServer((request, response) =>
            response.RespondAsync(200, "OK", request.Body, request.Headers["Content-Type"]));

        // At 70,000 bytes the body exceeds the server's 8192-byte read buffer and takes several
        // reads. The cast wraps, so i = 9 gives 279 - 256 = 23, and the varied values would expose
        // lost or reordered pieces.
        byte[] body = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();
        using var raw = await Finished(WebRequest.Post(server.Url("/echo"), body, "application/x-pellam").Send());
        using var json = WebRequest.Post(server.Url("/echo"), "{\"user\":\"ñ\"}");
        // A content type set by hand must win over the one that Post picks for a string body.
        json.SetRequestHeader("Content-Type", "application/vnd.login+json");
        await Finished(json.Send());

        Assert.Equal(WebRequestResult.Success, raw.Result);
        Assert.Equal(body, raw.DownloadHandler.Data);
        Assert.Equal("application/x-pellam", raw.GetResponseHeader("Content-Type"));
        Assert.Equal("{\"user\":\"ñ\"}", json.DownloadHandler.Text);
        Assert.Equal("application/vnd.login+json", json.GetResponseHeader("Content-Type"));
        Assert.All(server.Requests, r => Assert.Equal("POST", r.Method));
    }

    /// <summary>
    /// The server sends a body in three pieces and waits for the test between them, so the
    /// test sees exactly what a frame would see while the download runs.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Progress_and_bytes_so_far_follow_a_streaming_response(bool lengthKnown)
    {
        // These 16 bytes are enough to recognise a WAV file; zeros pad the first piece to 1000
        // bytes, so the format is known from that piece on.
        byte[] wavHeader = "RIFF\0\0\0\0WAVEfmt "u8.ToArray();
        byte[][] pieces =
        [
            [.. wavHeader, .. new byte[1000 - wavHeader.Length]],
            Enumerable.Repeat((byte)7, 1000).ToArray(),
            Enumerable.Repeat((byte)9, 1000).ToArray(),
        ];
        // One gate per piece, opened by the test. Running continuations asynchronously keeps
        // SetResult from executing the server's write inside the test's own call.
        var next = pieces.Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();

        await using var server = new NetTestServer(async (_, response) =>
        {
            await response.WriteHeadAsync(200, "OK", ("Content-Type", "application/octet-stream"),
                lengthKnown ? ("Content-Length", "3000") : ("Transfer-Encoding", "chunked"));
            foreach (var (piece, go) in pieces.Zip(next))
            {
                // Also waits on Stopping, so that a failed assertion, which leaves gates shut,
                // doesn't make the server's disposal wait forever.
                await go.Task.WaitAsync(response.Stopping);
                await response.WriteAsync(piece);
            }

            if (!lengthKnown)
            {
                // Without a Content-Length, the closing zero-size chunk is what tells the client
                // that the body is complete.
                await response.EndChunksAsync();
            }
        });

        using var request = WebRequest.GetAudio(server.Url("/voice.wav"), AudioFormat.Unknown, streaming: true).Send();
        var audio = Assert.IsType<DownloadHandlerAudio>(request.DownloadHandler);
        var streamed = new List<byte>();
        for (int i = 0; i < pieces.Length; i++)
        {
            next[i].SetResult();
            // Once the last piece is released the request may finish at any moment, so the
            // mid-download checks would be a race; the loop ends here and the final state is
            // checked below.
            if (i == pieces.Length - 1)
            {
                break;
            }

            long expected = (i + 1) * 1000L;
            // Blocks until the bytes have arrived; the next gate is still shut, so the exact
            // counts that follow can't be overtaken by more data.
            Assert.True(audio.WaitForBytes(expected, Patience), $"{expected} bytes never arrived");
            Assert.False(request.IsDone);
            Assert.True(request.KeepWaiting);
            Assert.Equal(expected, request.DownloadedBytes);
            // With a known length the first round gives 1000 / 3000, about 0.333; a chunked
            // response has no total to divide by, so progress stays 0 until the end.
            Assert.Equal(lengthKnown ? expected / 3000f : 0f, request.DownloadProgress, 1e-6f);
            // Data stays null until the download is complete; partial content is available only
            // through the calls for data so far.
            Assert.Null(audio.Data);
            Assert.Equal(pieces.Take(i + 1).SelectMany(p => p), audio.GetDataSoFar());
            Assert.Equal(AudioFormat.Wav, audio.DetectedFormat);

            // A streaming reader takes only what is new since its last read.
            var fresh = new byte[4096];
            // The number of bytes already read serves as the offset: 0 in the first round, 1000 in
            // the second. The buffer has room for 4096, so getting 1000 shows that just the new
            // bytes are copied.
            int n = audio.CopyDataSoFar(streamed.Count, fresh);
            streamed.AddRange(fresh.AsSpan(0, n).ToArray());
            Assert.Equal(1000, n);
        }

        await Finished(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(pieces.SelectMany(p => p), audio.Data);
        // The loop stopped before reading the third piece, so the streaming reader holds the first
        // two only.
        Assert.Equal(pieces.Take(2).SelectMany(p => p), streamed);
        Assert.Equal(lengthKnown ? 3000 : null, request.ContentLength);
    }

    [Fact]
    public async Task Connection_refused_ends_with_error_text_and_never_throws()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{NetTestServer.ClosedPort()}/x");
        await Finished(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only the start is compared, leaving the rest of the message free to vary.
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        // No response ever came, so the code is 0, the headers are empty rather than null, and
        // Data is null rather than empty.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.ResponseHeaders);
        Assert.Null(request.DownloadHandler.Data);
        Assert.Equal(0f, request.DownloadProgress);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Bad_addresses_end_at_once_with_error_text(string url)
    {
        // Neither Get nor Send throws for a bad address, and the request is already done when Send
        // returns, so this test needs no server and no waiting.
        using var request = WebRequest.Get(url).Send();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("Invalid address", request.Error);
    }

    [Fact]
    public async Task A_response_cut_short_is_a_connection_error()
    {
        await using var server = new NetTestServer(async (_, response) =>
        {
            // Promises 5000 bytes but sends 1200; when the handler returns, the server closes the
            // connection and the client sees the body end early.
            await response.WriteHeadAsync(200, "OK", ("Content-Length", "5000"));
            await response.WriteAsync(new byte[1200]);
        });

        using var request = await Finished(WebRequest.Get(server.Url("/clip")).Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
        // The head arrived intact, so the status code is kept although the result is a connection
        // error.
        Assert.Equal(200, request.ResponseCode);
        // An incomplete body is not offered as Data, while DownloadedBytes still tells how far it
        // got.
        Assert.Null(request.DownloadHandler.Data);
        Assert.Equal(1200, request.DownloadedBytes);
    }

    [Fact]
    public async Task A_silent_server_runs_into_the_timeout()
    {
        // Not even a status line is sent, so the timeout has to cover the wait for the response
        // head.
        await using var server = new NetTestServer((_, response) => response.HoldOpenAsync());

        // Far shorter than Patience, so the request's own timeout ends the wait and not the test's
        // guard.
        using var request = new WebRequest(server.Url("/slow")) { Timeout = TimeSpan.FromMilliseconds(300) };
        await Finished(request.Send());

        Assert.Equal(WebRequestResult.TimedOut, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public async Task Abort_ends_the_request_at_once_and_keeps_the_bytes_so_far()
    {
        await using var server = new NetTestServer(async (_, response) =>
        {
            await response.WriteHeadAsync(200, "OK", ("Content-Length", "10000"));
            await response.WriteAsync(new byte[2500]);
            await response.HoldOpenAsync();
        });

        using var request = WebRequest.Get(server.Url("/long")).Send();
        // Aborting before these bytes had arrived would make the count below a matter of luck.
        Assert.True(request.DownloadHandler.WaitForBytes(2500, Patience));
        request.Abort();

        // Checked without awaiting anything, since Abort must have finished the request by the
        // time it returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(2500, request.DownloadHandler.GetDataSoFar().Length);
        // WhenDone has to complete after an abort too, or code awaiting it would hang.
        await request.WhenDone.WaitAsync(Patience);
    }

    [Fact]
    public async Task Texture_handler_keeps_the_encoded_image_and_reads_its_size()
    {
        byte[] png;
        using (var encoded = new MemoryStream())
        {
            // A 3 x 2 image with four bytes per pixel, 24 zero bytes in all; size and channel
            // count differ from one another, so a mix-up would show.
            new ImageWriter().WritePng(new byte[3 * 2 * 4], 3, 2, ColorComponents.RedGreenBlueAlpha, encoded);
            png = encoded.ToArray();
        }

        // Any other path answers 200 with an HTML page: a download that succeeds but doesn't hold
        // an image.
        await using var server = new NetTestServer((request, response) => request.Path == "/photo.png"
            ? response.RespondAsync(200, "OK", png, "image/png")
            : response.RespondAsync(200, "OK", "<html>maintenance</html>", "text/html"));

        using var image = await Finished(WebRequest.GetTexture(server.Url("/photo.png")).Send());
        using var page = await Finished(WebRequest.GetTexture(server.Url("/page")).Send());

        var texture = Assert.IsType<DownloadHandlerTexture>(image.DownloadHandler);
        Assert.Equal(png, texture.Data);
        Assert.True(texture.TryGetImageInfo(out int width, out int height, out int channels));
        Assert.Equal((3, 2, 4), (width, height, channels));
        // Data that is no image gives false instead of an exception.
        Assert.False(((DownloadHandlerTexture)page.DownloadHandler).TryGetImageInfo(out _, out _, out _));
    }

    [Fact]
    public void A_sent_request_refuses_changes()
    {
        // A bad address brings the request to its sent and finished state without any network
        // traffic.
        using var request = WebRequest.Get("not an address").Send();

        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Settings are locked as well as headers: the Timeout setter itself throws once the
        // request was sent.
        Assert.Throws<InvalidOperationException>(() => request.Timeout = TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task An_image_download_claiming_too_many_pixels_or_bytes_is_refused_before_it_is_held()
    {
        // A PNG header claiming 12000 x 12000 pixels (576 MB once decoded), and nothing more.
        byte[] claim = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, 0x2E, 0xE0, 0, 0, 0x2E, 0xE0, 8, 6, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)'I', (byte)'D', (byte)'A', (byte)'T'];
        await using var server = new NetTestServer(async (request, response) =>
        {
            if (request.Path == "/bomb.png")
            {
                // The response is short and complete, so the download itself succeeds; the refusal
                // comes later, when the bytes are to become a texture.
                await response.RespondAsync(200, "OK", claim, "image/png");
                return;
            }

            // Announces a gigabyte and holds the connection: the handler must not wait for it.
            await response.WriteHeadAsync(200, "OK", ("Content-Type", "image/png"), ("Content-Length", (1L << 30).ToString()));
            await response.HoldOpenAsync();
        });

        using var bomb = await Finished(WebRequest.GetTexture(server.Url("/bomb.png")).Send());
        Assert.Equal(WebRequestResult.Success, bomb.Result);
        // Refusal names the claimed size as text, while FromEncoded answers the same bytes with
        // null instead of throwing.
        Assert.Contains("12000x12000", Texture2D.Refusal(bomb.DownloadHandler.Data!));
        Assert.Null(Texture2D.FromEncoded(bomb.DownloadHandler.Data!));

        using var huge = await Finished(WebRequest.GetTexture(server.Url("/huge.png")).Send());
        // Here the announced length alone, 1,073,741,824 bytes, is over the handler's limit. The
        // request ends although the server keeps the connection open, and no body byte is counted.
        Assert.Equal(WebRequestResult.DataProcessingError, huge.Result);
        Assert.Contains("at most " + DownloadHandlerTexture.DefaultMaxBytes, huge.Error);
        Assert.Equal(0, huge.DownloadedBytes);
    }
}

/*
 * Exercises WebRequest against a loopback server, a closed port, bad URLs and local files, with a
 * HeadlessPlayer driving the engine loop. A request is created, Send starts it, and stepping the
 * player brings it to IsDone; then the error, status and body are read. The transfer runs in real
 * time while the engine clock moves by the dt of each step. Tests that depend on a request being
 * in flight therefore wait until the server has seen it before they step or dispose.
 */
using System.Text;
using Engine;
using TestSupport;

namespace Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// Sends the request and steps the player until it is done, failing the test if RunUntil gives
    /// up first. It returns the same object, so a caller can create, run and own the request in a
    /// single using declaration.
    /// </summary>
    static WebRequest Run(HeadlessPlayer player, WebRequest req, double dt = 1.0 / 60)
    {
        req.Send();
        Assert.True(player.RunUntil(() => req.IsDone, dt), "the request did not finish");
        return req;
    }

    [Fact]
    public void GetReturnsBodyStatusAndFullProgress()
    {
        using var server = LoopbackHttpServer.Start();
        // The cast keeps the low byte, and since 7 is odd the pattern repeats only after 256
        // bytes. A shifted piece of the body would thus differ, which a zero-filled payload could
        // not show.
        var payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        server.MapBytes("/big.bin", payload);
        using var player = new HeadlessPlayer();
        using var req = Run(player, WebRequest.Get(server.Url("/big.bin")));
        Assert.Null(req.Error);
        Assert.Equal(WebRequestErrorKind.None, req.ErrorKind);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal(payload, req.Bytes);
        Assert.Equal((ulong)payload.Length, req.DownloadedBytes);
        Assert.Equal(1f, req.Progress);
    }

    [Fact]
    public void PostSendsTheRawBodyAndContentType()
    {
        using var server = LoopbackHttpServer.Start();
        server.Map("/pay", r => HttpReply.Ok("got:" + r.BodyText));
        using var player = new HeadlessPlayer();
        // The body already holds percent escapes, so the echo shows that the bytes go out
        // unchanged, neither decoded nor escaped a second time.
        var body = Encoding.UTF8.GetBytes("a=1&b=%E4%B8%AD");
        using var req = Run(player, WebRequest.Post(server.Url("/pay"), body, "application/x-www-form-urlencoded"));
        Assert.Null(req.Error);
        Assert.Equal("got:a=1&b=%E4%B8%AD", req.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(body, seen.Body);
        // The prefix match leaves room for a parameter such as a charset after the media type.
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
    }

    [Fact]
    public void ReplacedUploadBodyIsTheOneSent()
    {
        using var server = LoopbackHttpServer.Start();
        server.Map("/p", r => HttpReply.Ok(r.BodyText));
        using var player = new HeadlessPlayer();
        var req = WebRequest.Post(server.Url("/p"), Encoding.UTF8.GetBytes("old"), "text/plain");
        // The body is swapped between creation and Send, so the echo tells which of the two arrays
        // was transmitted.
        req.UploadBody = Encoding.UTF8.GetBytes("new");
        Run(player, req);
        Assert.Equal("new", req.Text);
        req.Dispose();
    }

    /// <summary>
    /// A null expected value marks success. 299 is the top of the 2xx range, and 204 is a success
    /// without a body. The failing statuses still count as completed exchanges: StatusCode and Text
    /// are filled in and IsNetworkError stays false.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(204, null)]
    [InlineData(299, null)]
    public void AnyStatusOtherThan2xxIsAnError(int status, string? expected)
    {
        using var server = LoopbackHttpServer.Start();
        // HTTP allows no content in a 204 reply, so that case sends an empty body and skips the
        // text check below.
        server.Map("/x", HttpReply.WithStatus(status, status == 204 ? "" : "body of " + status));
        using var player = new HeadlessPlayer();
        using var req = Run(player, WebRequest.Get(server.Url("/x")));
        Assert.Equal(expected, req.Error);
        Assert.Equal(status, req.StatusCode);
        Assert.Equal(expected != null, req.IsHttpError);
        Assert.False(req.IsNetworkError);
        if (status != 204) Assert.Equal("body of " + status, req.Text);
    }

    [Fact]
    public void ClosedPortGivesAConnectionError()
    {
        using var player = new HeadlessPlayer();
        using var req = Run(player, WebRequest.Get($"http://127.0.0.1:{ClosedPort.Get()}/a"));
        Assert.Equal("Cannot connect to destination host", req.Error);
        Assert.Equal(WebRequestErrorKind.ConnectionFailed, req.ErrorKind);
        Assert.True(req.IsNetworkError);
        Assert.Null(req.Bytes);
        // the loop goes on
        int before = Time.FrameCount;
        // A failed connection must leave the loop running: three more steps advance the frame
        // count by exactly three.
        player.StepFrames(3);
        Assert.Equal(before + 3, Time.FrameCount);
    }

    [Fact]
    public void StalledServerHitsTheTimeoutOnTheEngineClock()
    {
        using var server = LoopbackHttpServer.Start();
        server.Map("/slow", HttpReply.Stall());
        using var player = new HeadlessPlayer();
        var req = WebRequest.Get(server.Url("/slow"));
        req.TimeoutSeconds = 10;
        req.Send();
        // Waiting here, before any step, puts the request at the server while the engine clock
        // stands still, so the full ten seconds are still ahead.
        Assert.True(server.WaitForRequests("/slow"));
        double sentAt = Time.RealtimeSinceStartupAsDouble;
        // Steps of one engine second reach the timeout after about ten iterations, with no need to
        // wait ten real seconds.
        Assert.True(player.RunUntil(() => req.IsDone, dt: 1.0));
        Assert.Equal("Request timeout", req.Error);
        Assert.Equal(WebRequestErrorKind.Timeout, req.ErrorKind);
        double waited = Time.RealtimeSinceStartupAsDouble - sentAt;
        // The clock moves in whole seconds, so the range allows one step either side of the
        // 10-second limit.
        Assert.InRange(waited, 9.0, 11.0);
        req.Dispose();
    }

    [Fact]
    public void NoTimeoutMeansTheRequestWaits()
    {
        using var server = LoopbackHttpServer.Start();
        server.Map("/slow", HttpReply.Stall(), HttpReply.Ok("late"));
        using var player = new HeadlessPlayer();
        using var req = WebRequest.Get(server.Url("/slow"));
        req.Send();
        Assert.True(server.WaitForRequests("/slow"));
        // A hundred engine seconds go by. TimeoutSeconds was left alone, so the request must still
        // be pending until the stall is released.
        player.StepFrames(100, 1.0);
        Assert.False(req.IsDone);
        server.ReleaseStalls();
        Assert.True(player.RunUntil(() => req.IsDone));
        Assert.Null(req.Error);
    }

    /// <summary>
    /// The cases cut a 10,000-byte body after 1,000 bytes, after none, and after 1,000 with no
    /// Content-Length. In the last one there is no length to compare with, so the break has to be
    /// noticed from the stream ending early. Bytes stays null, so a partial body can't be taken for
    /// a result.
    /// </summary>
    [Theory]
    [InlineData(1_000, false)]
    [InlineData(0, false)]
    [InlineData(1_000, true)]
    public void DroppedConnectionIsAnErrorNotATruncatedSuccess(int after, bool chunked)
    {
        using var server = LoopbackHttpServer.Start();
        var reply = HttpReply.Drop(new byte[10_000], after);
        reply.OmitContentLength = chunked;
        server.Map("/cut", reply);
        using var player = new HeadlessPlayer();
        using var req = Run(player, WebRequest.Get(server.Url("/cut")));
        Assert.NotNull(req.Error);
        Assert.True(req.IsNetworkError);
        Assert.Null(req.Bytes);
    }

    [Fact]
    public void SlowBodyReportsBytesSoFarAndRisingProgress()
    {
        using var server = LoopbackHttpServer.Start();
        var body = new byte[40_000];
        // The 40,000 bytes go out in pieces of 10,000 with a pause between them, which gives the
        // loop time to observe partial counts.
        server.Map("/drip", HttpReply.Slow(body, 10_000, TimeSpan.FromMilliseconds(60)));
        using var player = new HeadlessPlayer();
        using var req = WebRequest.Get(server.Url("/drip"));
        req.Send();
        var seen = new List<ulong>();
        Assert.True(player.RunUntil(() =>
        {
            // The finish condition doubles as a sampler: whenever RunUntil evaluates it, the
            // current byte count is recorded, including the final one.
            seen.Add(req.DownloadedBytes);
            return req.IsDone;
        }));
        Assert.Null(req.Error);
        Assert.Contains(seen, b => b > 0 && b < (ulong)body.Length);
        // Comparing with a sorted copy proves that the count does not fall; repeated values are
        // allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(40_000UL, req.DownloadedBytes);
    }

    [Fact]
    public void BodyWithoutALengthArrivesWholeAndProgressEndsAtOne()
    {
        using var server = LoopbackHttpServer.Start();
        var body = Encoding.UTF8.GetBytes(new string('x', 50_000));
        // Chunks of 8,000 split the 50,000 bytes into six full ones and one of 2,000. No total is
        // announced, yet Progress must still finish at 1.
        server.Map("/chunked", new HttpReply { Body = body, OmitContentLength = true, ChunkSize = 8_000 });
        using var player = new HeadlessPlayer();
        using var req = Run(player, WebRequest.Get(server.Url("/chunked")));
        Assert.Null(req.Error);
        Assert.Equal(body, req.Bytes);
        Assert.Equal(1f, req.Progress);
    }

    [Fact]
    public void MalformedAndUnsupportedUrlsFailClearly()
    {
        using var player = new HeadlessPlayer();
        // A bad URL does not throw from Get or Send; the request completes with an error like
        // other failures.
        using var bad = Run(player, WebRequest.Get("not a url"));
        Assert.Equal(WebRequestErrorKind.BadUrl, bad.ErrorKind);
        using var ftp = Run(player, WebRequest.Get("ftp://127.0.0.1/x"));
        Assert.Equal(WebRequestErrorKind.BadUrl, ftp.ErrorKind);
        Assert.Contains("ftp", ftp.Error);
        // A request that has finished can't be sent again, even if it failed.
        Assert.Throws<InvalidOperationException>(() => bad.Send());
    }

    [Fact]
    public void FileUrlsReadLocalFilesAndReportMissingOnes()
    {
        using var dir = new TempDir();
        // WriteAllText adds no byte order mark by default, so the leading U+FEFF becomes one in
        // the file. Text must drop it when decoding.
        File.WriteAllText(dir.File("a.txt"), "\uFEFFhello 中文");
        using var player = new HeadlessPlayer();
        // Going through Uri turns the local path into a file URL with the right slashes and
        // escapes on either kind of system.
        using var ok = Run(player, WebRequest.Get(new Uri(dir.File("a.txt")).AbsoluteUri));
        Assert.Null(ok.Error);
        Assert.Equal("hello 中文", ok.Text);
        using var missing = Run(player, WebRequest.Get(new Uri(dir.File("none.txt")).AbsoluteUri));
        Assert.Equal(WebRequestErrorKind.FileError, missing.ErrorKind);
        Assert.Contains("none.txt", missing.Error);
    }

    [Fact]
    public void DisposeAbortsARequestInFlight()
    {
        using var server = LoopbackHttpServer.Start();
        server.Map("/slow", HttpReply.Stall());
        using var player = new HeadlessPlayer();
        var req = WebRequest.Get(server.Url("/slow"));
        var op = req.Send();
        Assert.True(server.WaitForRequests("/slow"));
        req.Dispose();
        // No step runs between Dispose and these checks, so Dispose itself must complete both the
        // request and its operation, and their state stays readable afterwards.
        Assert.True(req.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestErrorKind.Aborted, req.ErrorKind);
        player.StepFrames(3);
        // After a few steps the loop must hold no reference to the aborted request.
        Assert.Empty(player.Loop.activeRequests);
    }

    [Fact]
    public void TaskCanWaitForTheSendOperation()
    {
        using var server = LoopbackHttpServer.Start();
        server.MapText("/t", "done");
        using var player = new HeadlessPlayer();
        var o = new SceneObject("loader");
        var b = o.AddComponent<Behaviour>();
        string? result = null;
        System.Collections.IEnumerator Load()
        {
            using var req = WebRequest.Get(server.Url("/t"));
            // Yielding the send operation suspends the task until the request is done. The text is
            // copied out afterwards because the using declaration disposes the request when the
            // iterator ends.
            yield return req.Send();
            result = req.Text;
        }
        var task = b.StartTask(Load());
        Assert.True(player.RunUntil(() => task.IsDone));
        Assert.Equal("done", result);
    }
}

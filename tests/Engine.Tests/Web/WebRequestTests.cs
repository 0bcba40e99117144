/*
 * Tests WebRequest from sending to result: bodies and headers, downloads to a file, progress,
 * abort, timeouts, error kinds, file URLs and the return to the main loop. Most tests talk to a
 * LoopbackServer whose answers come from Route, or from nextReply when a test needs a reply that
 * pauses. Finish waits without stepping frames, which shows that a transfer completes without the
 * main loop; tests about the loop itself use TestLoop.StepUntil instead. Timeouts, clock, handler
 * and folders are static settings, so the order of setup and teardown matters.
 */
using System.Collections;
using System.Net;
using System.Text;
using Engine.Tests.Storage;

namespace Engine.Tests.Web;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because Runtime,
/// AppPaths, BackgroundWork and the settings of WebRequest are shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// 300 bytes that step by 7 and wrap at 256: index 36 holds 252 and index 37 holds 259 - 256 =
    /// 3. Neighbours differ, so a range that is off by one byte fails the comparison.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();

    private readonly TempFolder persistent = new();
    private readonly LoopbackServer server;

    public WebRequestTests()
    {
        Runtime.Reset();
        // Downloads are accepted only below the persistent folder, so each test gets a temporary
        // one of its own.
        AppPaths.PersistentFolder = persistent.Path;
        server = new LoopbackServer(Route);
    }

    public void Dispose()
    {
        // The server goes first, which ends replies that are still paused. The folder is deleted
        // last, once AppPaths has been reset and the server is gone.
        server.Dispose();
        Runtime.Reset();
        AppPaths.Reset();
        persistent.Dispose();
    }

    /// <summary>
    /// When set, it answers every path, and all requests share the one reply and its Release. Route
    /// reads it on a server task, so a test sets it before sending.
    /// </summary>
    private ServerReply? nextReply;

    private ServerReply Route(ServerRequest r)
    {
        if (nextReply != null) return nextReply;
        switch (r.Path)
        {
            case "/hello":
                // The check mark takes three bytes in UTF-8, so this body has 7 characters but 9
                // bytes. A length counted in characters would be caught.
                var hello = ServerReply.Text("hello \u2713");
                hello.Headers["X-Served"] = "yes";
                return hello;
            case "/file":
                return LoopbackServer.Ranged(r, Payload);
            case "/echo":
                // Sends back what arrived, so a test can check method, content type and body in
                // one string. A missing Content-Type leaves its place empty.
                return ServerReply.Text($"{r.Method} {r.Headers.GetValueOrDefault("Content-Type")} {r.BodyText}");
            case "/cut":
                // Announces 300 bytes and closes after 100.
                return new ServerReply { Body = Payload, CutAfter = 100 };
            default:
                return ServerReply.Text("no such page", 404, "Not Found");
        }
    }

    private static WebRequest Finish(WebRequest r)
    {
        // No frame is stepped here, so a request that needed the main loop to finish would fail
        // after the 30 seconds that WaitUntil allows.
        TestLoop.WaitUntil(() => r.IsDone);
        return r;
    }

    [Fact]
    public void Get_ReadsStatusHeadersAndBody_AndSendsRequestHeaders()
    {
        var r = WebRequest.Get(server.Url("/hello"));
        r.SetRequestHeader("X-Token", "abc");
        Finish(r.Send());

        Assert.True(r.IsSuccess);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("hello \u2713", r.Text);
        // Set as "X-Served" and asked for in lower case: header names must match whatever their
        // case.
        Assert.Equal("yes", r.GetResponseHeader("x-served"));
        Assert.Equal(Encoding.UTF8.GetByteCount("hello \u2713").ToString(), r.ResponseHeaders["Content-Length"]);
        Assert.Equal(r.Data!.Length, r.DownloadedBytes);
        // Single also checks that exactly one request reached the server.
        Assert.Equal("abc", server.Requests.Single().Headers["X-Token"]);
    }

    [Fact]
    public void Head_AnswersTheLengthWithoutABody()
    {
        var r = Finish(WebRequest.Head(server.Url("/file")).Send());

        Assert.True(r.IsSuccess);
        // The server announces the size of the file but sends no body, so the length has to come
        // from the header while the byte count stays 0.
        Assert.Equal("300", r.GetResponseHeader("Content-Length"));
        Assert.Equal(0, r.DownloadedBytes);
        Assert.Equal(string.Empty, r.Text);
        Assert.Equal("HEAD", server.Requests.Single().Method);
    }

    [Theory]
    [InlineData("form", "POST application/x-www-form-urlencoded a=1&b=x+y%26z")]
    [InlineData("json", "POST application/json {\"k\":1}")]
    [InlineData("bytes", "PUT application/octet-stream AB")]
    public void PostAndPut_SendTheirBodiesAndContentTypes(string kind, string echoed)
    {
        var url = server.Url("/echo");
        var r = kind switch
        {
            "form" => WebRequest.Post(url, MakeForm()),
            "json" => WebRequest.Post(url, "{\"k\":1}", "application/json"),
            _ => WebRequest.Put(url, "AB"u8.ToArray()),
        };
        Finish(r.Send());
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(echoed, r.Text);
    }

    private static WebForm MakeForm()
    {
        var form = new WebForm();
        form.AddField("a", 1);
        // Holds a space and an ampersand, which have a meaning in a form body. They must arrive as
        // "x+y%26z", or the value would split into two fields.
        form.AddField("b", "x y&z");
        return form;
    }

    [Fact]
    public void RangeRequest_AppendsToThePartialFile_AndAPlainDownloadReplacesIt()
    {
        var path = persistent.File("dl/package.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file starts with bytes 0 to 99 and the request asks for 100 onwards. The 200 bytes
        // that come back complete it only if they are appended.
        File.WriteAllBytes(path, Payload[..100]);

        var resume = WebRequest.Get(server.Url("/file"));
        resume.SetRequestHeader("Range", "bytes=100-");
        resume.DownloadToFile(path, append: true);
        Finish(resume.Send());

        Assert.True(resume.IsSuccess, resume.Error);
        Assert.Equal(206, resume.ResponseCode);
        Assert.Equal("bytes 100-299/300", resume.GetResponseHeader("Content-Range"));
        // A body that goes to a file is not kept in memory as well.
        Assert.Null(resume.Data);
        Assert.Equal(Payload, File.ReadAllBytes(path));

        var whole = WebRequest.Get(server.Url("/file"));
        // Append is off by default. The file already holds all 300 bytes, so appending by mistake
        // would leave 600.
        whole.DownloadToFile(path);
        Finish(whole.Send());
        Assert.True(whole.IsSuccess);
        Assert.Equal(Payload, File.ReadAllBytes(path));
        // The temporary file beside the target must be gone once the download is complete.
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void Progress_CountsTheBytesAsTheyArrive()
    {
        nextReply = new ServerReply { Body = Payload, PauseAfter = 150 };
        var r = WebRequest.Get(server.Url("/slow")).Send();

        // The server sends nothing past byte 150 until it is released, so the count stops here and
        // the checks below do not race with the transfer.
        TestLoop.WaitUntil(() => r.DownloadedBytes == 150);
        Assert.False(r.IsDone);
        Assert.Equal(300, r.ExpectedBytes);
        // 150 of 300 bytes. ExpectedBytes is known this early because the length comes with the
        // headers.
        Assert.Equal(0.5f, r.DownloadProgress);

        nextReply.Release.SetResult();
        Finish(r);
        Assert.True(r.IsSuccess);
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Equal(Payload, r.Data);
    }

    [Fact]
    public void Abort_EndsTheRequest_AndLeavesNoFileBehind()
    {
        nextReply = new ServerReply { Body = Payload, PauseAfter = 150 };
        var path = persistent.File("aborted.bin");
        var r = WebRequest.Get(server.Url("/slow"));
        r.DownloadToFile(path);
        r.Send();
        // Waits until half the body has arrived, so the abort hits a transfer that is under way
        // and has data to clean up.
        TestLoop.WaitUntil(() => r.DownloadedBytes == 150);

        r.Abort();
        Finish(r);

        Assert.Equal(WebRequestResult.Aborted, r.Result);
        Assert.False(r.IsSuccess);
        Assert.Equal("Request aborted", r.Error);
        // Nothing existed at the path before, so neither the target nor its temporary file may
        // remain.
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
        // Lets the server's paused task go on; its write to a closed connection may fail, and
        // Serve ignores that.
        nextReply.Release.TrySetResult();
    }

    [Fact]
    public void ATransferCountsAsBackgroundWorkUntilItsResultIsOut()
    {
        // The count covers the whole process, so work left over from an earlier test would spoil
        // the exact numbers below.
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)), "background work of an earlier test is still running");
        nextReply = new ServerReply { Body = Payload, PauseAfter = 150 };
        var stalled = WebRequest.Get(server.Url("/slow")).Send();
        TestLoop.WaitUntil(() => stalled.DownloadedBytes == 150);

        // A stalled body keeps it in flight; once idle, the result can be read without stepping a frame.
        Assert.Equal(1, BackgroundWork.InFlight);
        // The short wait has to run out, because the body is still held back by the server.
        Assert.False(BackgroundWork.WaitUntilIdle(TimeSpan.FromMilliseconds(100)));
        stalled.Abort();
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.True(stalled.IsDone);
        nextReply.Release.TrySetResult();
        // Route answers by path again only once this is null; the fetch below needs the real
        // "/file".
        nextReply = null;

        var fetched = WebRequest.Get(server.Url("/file")).Send();
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.True(fetched.IsSuccess);
        Assert.Equal(Payload, fetched.Data);

        // In lockstep a request sent does not begin before the wait, so its result is never there in the frame that sent it.
        BackgroundWork.Lockstep = true;
        try
        {
            // The request is held and not started: it counts as held work and the server has not
            // seen it. The wait below is what starts it and brings it to its end.
            var held = WebRequest.Get(server.Url("/hello")).Send();
            Assert.Equal(1, BackgroundWork.HeldCount);
            Assert.False(held.IsDone);
            Assert.DoesNotContain(server.Requests, q => q.Path == "/hello");
            Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            Assert.True(held.IsSuccess);
        }
        finally
        {
            // The switch is static, so it is put back even when an assertion fails; otherwise
            // later requests would be held too.
            BackgroundWork.Lockstep = false;
        }

        // Aborted before it was sent, a request never counted, so the count does not go below nothing.
        WebRequest.Get(server.Url("/file")).Abort();
        Assert.Equal(0, BackgroundWork.InFlight);
    }

    /// <summary>
    /// The code is 0 when no answer came at all. The cut case reports 200, because the headers had
    /// arrived before the body broke off, and yet the result is an error.
    /// </summary>
    [Theory]
    [InlineData("404", WebRequestResult.ProtocolError, 404, "404 Not Found")]
    [InlineData("refused", WebRequestResult.ConnectionError, 0, "refused")]
    [InlineData("cut", WebRequestResult.ConnectionError, 200, "ended prematurely")]
    [InlineData("invalid", WebRequestResult.ConnectionError, 0, "invalid URL")]
    [InlineData("scheme", WebRequestResult.ConnectionError, 0, "unsupported URL scheme")]
    public void Failures_ReportTheirKindAndText_AndNeverTouchTheTargetFile(string kind, WebRequestResult result, long code, string text)
    {
        var url = kind switch
        {
            "404" => server.Url("/missing"),
            "refused" => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x",
            "cut" => server.Url("/cut"),
            "invalid" => "not a url",
            _ => "ftp://127.0.0.1/x",
        };
        var path = persistent.File("target.bin");
        // The old content is there to show that a failed download leaves an existing file as it
        // was.
        File.WriteAllText(path, "old");

        var r = WebRequest.Get(url);
        r.DownloadToFile(path);
        Finish(r.Send());

        Assert.Equal(result, r.Result);
        Assert.False(r.IsSuccess);
        Assert.Equal(code, r.ResponseCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Contains(text, r.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));
        // The page that came with the error can still be read as text, although the request was
        // set to download to a file.
        if (kind == "404") Assert.Equal("no such page", r.Text);
    }

    [Fact]
    public void Timeout_FailsAStalledRequest()
    {
        // Headers and 10 bytes arrive before the stall, so the limit has to cover the body and not
        // just the wait for an answer.
        nextReply = new ServerReply { Body = Payload, PauseAfter = 10 };
        var r = WebRequest.Get(server.Url("/stalled"));
        r.Timeout = 1;
        Finish(r.Send());

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // The request's own limit gives this bare text; the default limits add which wait ran out,
        // as the next test shows.
        Assert.Equal("Request timeout", r.Error);
        nextReply.Release.TrySetResult();
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("stalled body")]
    [InlineData("stalled file download")]
    public void AHostThatStopsAnsweringFailsWithinTheDefaultTimeouts_WhileTheLoopSteps(string kind)
    {
        // Both limits are in seconds. The answer limit covers the wait for a first reply, the
        // stall limit the gap between pieces of a body.
        WebRequest.DefaultAnswerTimeout = 0.3;
        WebRequest.DefaultStallTimeout = 0.3;
        // Silent: the connection is taken and nothing is ever said. Stalled: 100 bytes, then nothing.
        using var silent = new SlowServer(null);
        nextReply = new ServerReply { Body = Payload, PauseAfter = 100 };
        var path = persistent.File("stalled.bin");
        File.WriteAllText(path, "old");
        var r = WebRequest.Get(kind == "silent" ? silent.Url : server.Url("/stalled"));
        if (kind == "stalled file download") r.DownloadToFile(path);
        r.Send();

        // Steps frames while waiting. A count above 0 shows that Send returned before the request
        // was done and that the loop went on running.
        var frames = TestLoop.StepUntil(() => r.IsDone);

        Assert.True(frames > 0);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Request timeout: " + (kind == "silent" ? "no answer within 0.3 s" : "no data for 0.3 s"), r.Error);
        // The silent host sent no status, so the code stays 0; the stalled ones had sent their
        // headers, so it is 200.
        Assert.Equal(kind == "silent" ? 0 : 200, r.ResponseCode);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".part"));
        nextReply.Release.TrySetResult();
    }

    [Fact]
    public void ABodyThatKeepsComingAndARequestsOwnTimeoutOutlastTheDefaults()
    {
        WebRequest.DefaultAnswerTimeout = 0.4;
        WebRequest.DefaultStallTimeout = 0.4;
        // With a clock moved by hand, the limits run out when the test says so and not when the
        // machine happens to be slow.
        var clock = new ManualClock();
        WebRequest.Clock = clock;
        var slow = new ServerReply { Body = Payload, PauseAfter = 100 };
        nextReply = slow;
        // Its own timeout replaces the defaults: a pause longer than them is waited for, while the same pause
        // cuts a request that keeps the defaults.
        var own = WebRequest.Get(server.Url("/slow"));
        own.Timeout = 20;
        own.Send();
        var limited = WebRequest.Get(server.Url("/slow")).Send();
        // Both requests must be inside their bodies first. Otherwise the answer limit could be the
        // one that runs out, and the error text would differ.
        TestLoop.WaitUntil(() => own.DownloadedBytes >= 100 && limited.DownloadedBytes >= 100);
        // The limited request waits for its next byte under its stall limit; a second passes on the clock.
        TestLoop.WaitUntil(() => clock.HasTimerDueWithin(TimeSpan.FromSeconds(0.4)));
        // The wait above matters: a limit armed after this call would be due at 1.4 s and would
        // not fire. One second is past the 0.4 s of the limited request but well short of the 20 s
        // of the other.
        clock.Advance(TimeSpan.FromSeconds(1));
        Finish(limited);
        Assert.Equal(WebRequestResult.ConnectionError, limited.Result);
        Assert.StartsWith("Request timeout: no data for 0.4 s", limited.Error);
        Assert.False(own.IsDone);
        // The request further down is measured against real pauses, so it needs the system clock.
        WebRequest.Clock = TimeProvider.System;
        slow.Release.TrySetResult();
        Finish(own);
        Assert.True(own.IsSuccess, own.Error);
        Assert.Equal(Payload, own.Data);

        // The stall limit counts from the last byte: a body that takes longer than the limit in all but
        // keeps coming is not cut.
        using var trickle = new SlowServer(Payload, 30, TimeSpan.FromMilliseconds(150));
        // Ten pieces of 30 bytes with nine pauses of 150 ms between them take at least 1.35 s,
        // over three times the limit, while each single pause stays below 0.4 s.
        var r = Finish(WebRequest.Get(trickle.Url).Send());
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(Payload, r.Data);
    }

    [Fact]
    public void DownloadsThatCannotBeStored_FailAsDataErrors()
    {
        using var elsewhere = new TempFolder();
        var outside = elsewhere.File("x.bin");
        var refused = WebRequest.Get(server.Url("/file"));
        refused.DownloadToFile(outside);
        Finish(refused.Send());
        Assert.Equal(WebRequestResult.DataProcessingError, refused.Result);
        Assert.Contains("persistent folder", refused.Error);
        Assert.False(File.Exists(outside));
        // The path is refused before anything is sent, so the server has seen no request.
        Assert.Empty(server.Requests);

        var folder = persistent.File("taken");
        // A directory already has the name of the target. The path is inside the persistent folder
        // and passes that check, so the failure comes from the writing itself.
        Directory.CreateDirectory(folder);
        var blocked = WebRequest.Get(server.Url("/file"));
        blocked.DownloadToFile(folder);
        Finish(blocked.Send());
        Assert.Equal(WebRequestResult.DataProcessingError, blocked.Result);
        Assert.Contains("cannot write", blocked.Error);
        Assert.False(File.Exists(folder + ".part"));
    }

    [Fact]
    public void FileUrls_AreReadThroughTheSameType()
    {
        // A folder other than the persistent one: that limit applies to where downloads are
        // stored, not to the files a URL reads.
        using var packaged = new TempFolder();
        var path = packaged.File("version.xml");
        File.WriteAllBytes(path, Payload);
        var url = new Uri(path).AbsoluteUri;

        var get = Finish(WebRequest.Get(url).Send());
        Assert.True(get.IsSuccess);
        // File reads report status codes as HTTP would: 200 for the whole file, and 206 for a
        // range further down.
        Assert.Equal(200, get.ResponseCode);
        Assert.Equal(Payload, get.Data);

        var head = Finish(WebRequest.Head(url).Send());
        Assert.Equal("300", head.GetResponseHeader("Content-Length"));

        var tail = WebRequest.Get(url);
        tail.SetRequestHeader("Range", "bytes=290-");
        Finish(tail.Send());
        Assert.Equal(206, tail.ResponseCode);
        // The last ten bytes, indexes 290 to 299.
        Assert.Equal(Payload[290..], tail.Data);

        var missing = Finish(WebRequest.Get(new Uri(packaged.File("nope.xml")).AbsoluteUri).Send());
        // A missing file counts as a failed connection and not as a protocol error, so callers see
        // no 404 here.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("nope.xml", missing.Error);
    }

    private sealed class Waiter : Behaviour
    {
        public WebRequest? Request;
        public bool Resumed;
        public bool DoneWhenResumed;

        public IEnumerator Fetch()
        {
            // Yields the request itself, so the routine goes on only when the request lets it.
            // Both fields are then set in one go, and a test that sees Resumed between frames can
            // rely on DoneWhenResumed.
            yield return Request!.Send();
            Resumed = true;
            DoneWhenResumed = Request.IsDone;
        }
    }

    [Fact]
    public void AwaitsAndRoutines_ResumeOnTheMainLoop()
    {
        Runtime.Initialize();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var resumedInFrame = false;
        async Task FetchAsync()
        {
            var r = await WebRequest.Get(server.Url("/hello")).Send();
            // Recorded straight after the await, so the values describe where and when the
            // continuation ran.
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = Runtime.InFrame && r.IsSuccess;
        }
        FetchAsync().Forget();

        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.Request = WebRequest.Get(server.Url("/file"));
        waiter.StartRoutine(waiter.Fetch());

        // Frames have to be stepped here: both continuations run on the main loop, so a wait
        // without steps would run out.
        TestLoop.StepUntil(() => resumedOn != null && waiter.Resumed);
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame);
        Assert.True(waiter.DoneWhenResumed);
    }

    private sealed class StubHandler : HttpMessageHandler
    {
        /// <summary>
        /// Answers at once without a network. It uses 202 and the host name so that the reply
        /// cannot be mistaken for one from the loopback server.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.Accepted) { Content = new StringContent("stub " + request.RequestUri!.Host) });
    }

    [Fact]
    public void AnInjectedHandler_ServesEveryRequest()
    {
        WebRequest.UseHandler(new StubHandler());
        // Names under ".invalid" are reserved and do not resolve, so a success can come only from
        // the stub.
        var r = Finish(WebRequest.Get("https://update.invalid/list.xml").Send());
        Assert.Equal(202, r.ResponseCode);
        Assert.Equal("stub update.invalid", r.Text);
    }

    /// <summary>
    /// Covers the form rules: a space becomes "+", the marks - _ . ! * ( ) stay, and other marks
    /// are escaped, "~" and the apostrophe among them. Characters beyond ASCII are escaped byte by
    /// byte in UTF-8. The last one is a surrogate pair in C# and must give one sequence of four
    /// bytes, not two of three.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("x&y=z/?", "x%26y%3Dz%2F%3F")]
    [InlineData("-_.!*()Az09", "-_.!*()Az09")]
    [InlineData("~'", "%7E%27")]
    [InlineData("\u4e2d\U0001F600", "%E4%B8%AD%F0%9F%98%80")]
    public void EscapeUrl_WritesFormEscapes_AndUnescapeReadsThemBack(string text, string escaped)
    {
        Assert.Equal(escaped, WebRequest.EscapeUrl(text));
        Assert.Equal(text, WebRequest.UnescapeUrl(escaped));
    }
}

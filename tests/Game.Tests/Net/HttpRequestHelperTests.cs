/*
 * Calls the HttpRequestHelper functions from Lua and checks both ends: the request the loopback
 * server read, and the result the Lua caller or callback was given. HttpTestBase sets up the
 * server, the start-up component and a Lua function, Note, that collects results in the table Got.
 * A test sends with Eval, steps frames until enough results are noted or enough requests are
 * served, then reads Got through Result and the requests through Server.Calls. The three test
 * classes cover the blocking HttpGet, the HttpSend and HttpPostJson pair, and the SendWWW family,
 * each with a handler that picks the answer by path. RequestTimeout, AuthDic and
 * BackgroundWork.Lockstep are static, so the classes share one test collection, which keeps them
 * from running side by side.
 */
using System.Diagnostics;
using Engine;
using Game.LuaBridge;
using Game.Net;
using Game.Startup;
using Game.Tests.LuaBridge;
using Vell.Net;

namespace Game.Tests.Net;

/// <summary>A fresh Lua state and engine, a loopback web server, and a start-up component to run web requests on.</summary>
public abstract class HttpTestBase : LuaTestBase
{
    internal readonly HttpLoopback Server;

    /// <summary>
    /// A null handler makes the server answer each request with 200 and "ok". The base class has
    /// already built the Lua state when this body runs, so Eval can be used here.
    /// </summary>
    internal HttpTestBase(Func<WebCall, (int Status, string Body)>? handler = null)
    {
        Server = new HttpLoopback(handler);
        new GameObject("MainLogic").AddComponent<Bootstrap>();
        // Note copies the three fields instead of keeping t, because the helper writes its results
        // into one shared table, WWWTableTemp. A kept reference would show the latest result under
        // each index. A field that is nil stays absent in the copy, and Result then gives null for
        // it.
        Eval("Got = {} function Note(t) Got[#Got + 1] = { isDone = t.isDone, text = t.text, error = t.error } end");
    }

    public new void Dispose()
    {
        Server.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected string Url(string target) => Server.Url(target);

    /// <summary>Runs Lua that must raise; answers the error's text.</summary>
    protected static string Raises(string code) => Assert.Throws<LuaCallException>(() => Lua.RunLuaStatement(code)).LuaMessage;

    /// <summary>Steps frames until the callbacks have noted <paramref name="count"/> results; a bounded wait for the sockets.</summary>
    protected static void StepUntilNoted(int count) => StepUntil(() => Noted() >= count, () => $"only {Noted()} of {count} results arrived");

    /// <summary>Steps frames until the server has seen <paramref name="count"/> requests (those without a callback note nothing).</summary>
    protected void StepUntilServed(int count) => StepUntil(() => Server.Calls.Count >= count, () => $"the server saw only {Server.Calls.Count} of {count} requests");

    /// <summary>
    /// Callbacks run inside Runtime.Step on this thread, so the wait has to drive the frames
    /// itself; sleeping alone would never let a result arrive. The failure text is a function so
    /// that its counts are read when the wait gives up, not when it starts.
    /// </summary>
    private static void StepUntil(Func<bool> done, Func<string> failure)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // Checked only after done() has said no, so a condition that comes true late still
            // passes. The limit is looked at between frames and cannot interrupt a step that
            // blocks.
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail(failure());
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Note appends at #Got + 1 and leaves no gaps, so the length is the number of results. The
    /// cast unboxes and needs exactly a long, the type in which the Lua integer arrives.
    /// </summary>
    protected static long Noted() => (long)Eval("return #Got")!;

    /// <summary>The n-th noted result (from 1): isDone, text, error (null when absent).</summary>
    protected static (bool IsDone, string? Text, string? Error) Result(int n) =>
        ((bool)Eval($"return Got[{n}].isDone")!, Eval($"return Got[{n}].text") as string, Eval($"return Got[{n}].error") as string);

    /// <summary>
    /// Fails for no request as well as for two, so a test that uses it also proves that nothing
    /// extra was sent.
    /// </summary>
    internal WebCall OnlyCall() => Assert.Single(Server.Calls);
}

/// <summary>
/// HttpGet blocks until the answer is in and returns the body as its Lua result, so these tests
/// read the outcome straight from Eval and step no frames.
/// </summary>
[Collection("Game")]
public sealed class HttpClientPathTests : HttpTestBase
{
    /// <summary>
    /// The path alone decides the answer. "/slow" gives the Held status, so its text would only go
    /// out once Release is completed; no test here does that before its checks, which leaves the
    /// request's time limit to end the call.
    /// </summary>
    public HttpClientPathTests() : base(call => call.Path switch
    {
        "/missing" => (404, "no such page"),
        "/broken" => (500, "it broke"),
        "/slow" => (HttpLoopback.Held, "late"),
        _ => (200, "body of " + call.Path),
    })
    {
    }

    // Expected queries list their pairs in the order Lua's own iteration gives the table.
    private static string InLuaOrder(string table, Dictionary<string, string> written)
    {
        // Lua promises no order for pairs(), so the expected order is asked of the same Lua state
        // by iterating an equal table. The keys come back joined by line breaks, so no key in a
        // test may contain one.
        var keys = (string)Eval($"local t, k = {table}, {{}} for key in pairs(t) do k[#k + 1] = tostring(key) end return table.concat(k, '\\n')")!;
        // Keys without an entry in written are skipped, which is how blank names drop out. For { a
        // = 1, b = 'x y' } the result is "a=1&b=x+y" or "b=x+y&a=1", whichever way Lua iterates.
        return string.Join('&', keys.Split('\n').Where(written.ContainsKey).Select(k => written[k]));
    }

    [Fact]
    public void HttpGetWritesTheTablesPairsAsTheQueryAndReturnsTheBody()
    {
        var table = "{ a = 1, b = 'x y' }";
        Assert.Equal("body of /p", Eval($"return HttpRequestHelper.HttpGet('{Url("/p")}', {table})"));
        var call = OnlyCall();
        Assert.Equal("GET", call.Method);
        Assert.Equal(InLuaOrder(table, new() { ["a"] = "a=1", ["b"] = "b=x+y" }), call.Query);
        Assert.Equal("no-cache", call.Header("Cache-Control"));
        Assert.True(HttpClientor.Instance.CacheDisabled);
        // On the request itself: the shared client's defaults, read by requests in flight, stay as they were.
        Assert.Null(HttpClientor.Instance.Client.DefaultRequestHeaders.CacheControl);

        // A nil table, an empty table and a missing argument must all leave the URL as it was,
        // without a trailing question mark. The check skips the first recorded call, which is the
        // "/p" request above.
        Eval($"HttpRequestHelper.HttpGet('{Url("/nil")}', nil)");
        Eval($"HttpRequestHelper.HttpGet('{Url("/empty")}', {{}})");
        Eval($"HttpRequestHelper.HttpGet('{Url("/none")}')");
        Assert.Equal(["/nil", "/empty", "/none"], Server.Calls.Skip(1).Select(c => c.Target));
    }

    /// <summary>
    /// The expected pairs are separated by '|', which none of the names or values contain. Values
    /// go out as text: 2.0 loses its fraction and becomes 2, and booleans are written True and
    /// False. Names that are empty or only spaces are left out together with their values.
    /// </summary>
    [Theory]
    [InlineData("{ n = 2.5, i = 3, w = 2.0, t = true, f = false }", "n=2.5|i=3|w=2|t=True|f=False")]
    [InlineData("{ ['名字'] = '值 ok', ['a&b'] = 'c=d/e', safe = '-_.!*()' }", "%E5%90%8D%E5%AD%97=%E5%80%BC+ok|a%26b=c%3Dd%2Fe|safe=-_.!*()")]
    [InlineData("{ [' '] = 'blank', [''] = 'empty', ok = 'y' }", "ok=y")]
    [InlineData("{ [1] = 'first', [2] = 'second' }", "1=first|2=second")]
    public void PairsAreTextsUrlEncodedAndBlankNamesAreNotWritten(string table, string pairs)
    {
        Eval($"HttpRequestHelper.HttpGet('{Url("/q")}', {table})");
        // Keyed by the unescaped name, since InLuaOrder looks up the names as Lua spells them.
        // "a%26b=c%3Dd%2Fe" is cut at its first '=' to "a%26b" and stored under "a&b"; an '='
        // inside a value is already %3D and cannot upset the cut.
        var written = pairs.Split('|').ToDictionary(p => WebRequest.UnescapeUrl(p.Split('=')[0]), p => p);
        Assert.Equal(InLuaOrder(table, written), OnlyCall().Query);
    }

    [Fact]
    public void ANameGivenTwiceInDifferentCaseGivesOnePairWithBothValues()
    {
        var pairs = new HttpPairs();
        pairs.Add("Key", "1");
        pairs.Add("other", "x");
        pairs.Add("KEY", "2");
        pairs.Add("key", "3");
        pairs.Add("tilde", "~'");
        // Names match without regard to case. The first spelling and its position are kept, and
        // later values are appended after a comma, which the query writes as %2C. The two formats
        // escape differently: '~' is encoded in the query but plain in the JSON, while the quote
        // is escaped in both.
        Assert.Equal("Key=1%2C2%2C3&other=x&tilde=%7E%27", pairs.Join());
        Assert.Equal("{\"Key\":\"1,2,3\",\"other\":\"x\",\"tilde\":\"~\\u0027\"}", System.Text.Encoding.UTF8.GetString(pairs.ToJson()));

        // From a table: one pair, whichever spelling Lua gives first.
        Eval($"HttpRequestHelper.HttpGet('{Url("/q")}', {{ Name = 'a', name = 'b' }})");
        // The spelling and the order of the values must change together: if Lua gives Name first
        // the pair is Name with a,b, otherwise it is name with b,a. Any mix of the two is an
        // error.
        Assert.Matches("^(Name=a%2Cb|name=b%2Ca)$", OnlyCall().Query);
    }

    [Fact]
    public void AUrlWithAQueryKeepsItAndThePairsFollow()
    {
        // The joining character depends on what the URL already ends with. After "v=1&w" an '&' is
        // put before the pairs, after a bare '?' nothing is, and an empty table adds neither pairs
        // nor a separator.
        Eval($"HttpRequestHelper.HttpGet('{Url("/q?v=1&w")}', {{ a = 1 }})");
        Eval($"HttpRequestHelper.HttpGet('{Url("/q?")}', {{ a = 1 }})");
        Eval($"HttpRequestHelper.HttpGet('{Url("/q?v=1")}', {{}})");
        Assert.Equal(["/q?v=1&w&a=1", "/q?a=1", "/q?v=1"], Server.Calls.Select(c => c.Target));
    }

    [Fact]
    public void HttpGetRaisesForFailuresAndBadUrlsAndWaitsNoLongerThanItsTimeLimit()
    {
        Assert.Contains("404", Raises($"HttpRequestHelper.HttpGet('{Url("/missing")}')"));
        Assert.Contains("500", Raises($"HttpRequestHelper.HttpGet('{Url("/broken")}')"));
        // Nothing listens on this port, so there is no status to report; the error is only
        // required to name the function that was called.
        Assert.Contains("HttpRequestHelper.HttpGet", Raises($"HttpRequestHelper.HttpGet('http://127.0.0.1:{HttpLoopback.ClosedPort()}/x')"));
        // Being absolute is not enough to be accepted: file and ftp URLs are refused by their
        // scheme, and on Unix .NET parses a rooted path such as "/etc/passwd" as an absolute file
        // URI.
        foreach (var bad in new[] { "notice.txt", "/etc/passwd", "file:///etc/passwd", "ftp://127.0.0.1/x", "" })
            Assert.Contains("is not an absolute http or https URL", Raises($"HttpRequestHelper.HttpGet('{bad}')"));
        // Only "/missing" and "/broken" got this far, so the refused URLs caused no request to
        // this server.
        Assert.Equal(2, Server.Calls.Count);

        // Lowered only now, so the requests above ran under the normal limit. The error gives the
        // limit in seconds, so 300 ms reads as 0.3 s.
        HttpRequestHelper.RequestTimeout = TimeSpan.FromMilliseconds(300);
        Assert.Contains("no answer within 0.3 s", Raises($"HttpRequestHelper.HttpGet('{Url("/slow")}')"));
    }

    /// <summary>
    /// Each member is tried with too few or too many arguments. A written nil counts as an
    /// argument: HttpPostJson(URL, nil) has two and is refused for lacking the third, not for the
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("HttpGet", "HttpRequestHelper.HttpGet()")]
    [InlineData("HttpGet", "HttpRequestHelper.HttpGet(URL, nil, nil)")]
    [InlineData("HttpSend", "HttpRequestHelper.HttpSend(URL)")]
    [InlineData("HttpSend", "HttpRequestHelper.HttpSend(URL, nil, nil, 'POST', 1)")]
    [InlineData("HttpPostJson", "HttpRequestHelper.HttpPostJson(URL, nil)")]
    [InlineData("SendWWW", "HttpRequestHelper.SendWWW(URL)")]
    [InlineData("SendWWWHead", "HttpRequestHelper.SendWWWHead(URL, nil, nil, 1, 2)")]
    [InlineData("AddWWWBasic", "HttpRequestHelper.AddWWWBasic()")]
    [InlineData("AddHead", "HttpRequestHelper.AddHead('only a name')")]
    public void WrongArgumentCountsRaiseTheBindingsError(string member, string call)
    {
        // The binding library spells the start of its text with a capital.
        Assert.Contains("invalid arguments to method: HttpRequestHelper." + member, Raises(call.Replace("URL", $"'{Url("/x")}'")), StringComparison.OrdinalIgnoreCase);
        // The count is checked before any work is done, so a wrong call must not have reached the
        // server.
        Assert.Empty(Server.Calls);
    }
}

/// <summary>
/// These calls return at once and deliver their result to the Lua callback in a later frame, so
/// each test has to step frames before it looks. The default answer repeats the method, which lets
/// a result show how the request was sent.
/// </summary>
[Collection("Game")]
public sealed class HttpAsyncClientPathTests : HttpTestBase
{
    public HttpAsyncClientPathTests() : base(call => call.Path switch
    {
        "/broken" => (500, "it broke"),
        "/slow" => (HttpLoopback.Held, "late"),
        _ => (200, "body of " + call.Method + " " + call.Path),
    })
    {
    }

    /// <summary>
    /// Only the word post, in any case, selects a form body. Another method name such as 'PUT', or
    /// none at all, sends a GET with the pairs in the query. A POST with nil pairs has an empty
    /// text/plain body and no form type.
    /// </summary>
    [Fact]
    public void HttpSendPostsAFormForPostInAnyCaseAndOtherwiseGets()
    {
        Eval($"HttpRequestHelper.HttpSend('{Url("/form")}', {{ a = 'x y' }}, Note, 'post')");
        // Waiting here makes sure the first noted result belongs to "/form". The next three are
        // sent together and may finish in any order, so they are looked up by path on the server
        // instead.
        StepUntilNoted(1);
        Eval($"HttpRequestHelper.HttpSend('{Url("/put")}', {{ a = 'x y' }}, Note, 'PUT')");
        Eval($"HttpRequestHelper.HttpSend('{Url("/get")}', {{ a = 1 }}, Note)");
        Eval($"HttpRequestHelper.HttpSend('{Url("/empty")}', nil, Note, 'POST')");
        StepUntilNoted(4);

        // ToDictionary throws on a repeated key, so this also checks that no path was requested
        // twice.
        var calls = Server.Calls.ToDictionary(c => c.Path);
        Assert.Equal(("POST", "a=x+y", "application/x-www-form-urlencoded; charset=utf-8"), (calls["/form"].Method, calls["/form"].BodyText, calls["/form"].Header("Content-Type")));
        Assert.Equal(("GET", "/put?a=x+y"), (calls["/put"].Method, calls["/put"].Target));
        Assert.Equal(("GET", "/get?a=1"), (calls["/get"].Method, calls["/get"].Target));
        Assert.Equal(("POST", string.Empty, "text/plain; charset=utf-8"), (calls["/empty"].Method, calls["/empty"].BodyText, calls["/empty"].Header("Content-Type")));
        Assert.All(Server.Calls, c => Assert.Equal("no-cache", c.Header("Cache-Control")));
        Assert.Equal((true, "body of POST /form", null), Result(1));
    }

    [Fact]
    public void UnderLockstepARequestIsWaitedForBetweenFramesAndAnsweredInTheNextFrame()
    {
        // This switch is static, so the finally block has to turn it off even when an assertion
        // fails; otherwise later tests would run in lockstep too.
        BackgroundWork.Lockstep = true;
        try
        {
            Eval($"HttpRequestHelper.HttpSend('{Url("/fine")}', nil, Note)");
            // The request counts as in flight as soon as HttpSend returns, with no frame stepped
            // in between. Without that, the wait below could find nothing to wait for and return
            // too early.
            Assert.Equal(1, BackgroundWork.InFlight);
            Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            // The work is finished but the callback has not run: an answer is handed to Lua only
            // inside a frame, and exactly one Step is enough for it.
            Assert.Equal(0L, Noted());
            Runtime.Step();
            Assert.Equal(1L, Noted());
            Assert.Equal((true, "body of GET /fine", null), Result(1));
        }
        finally
        {
            BackgroundWork.Lockstep = false;
        }
    }

    /// <summary>
    /// Values are sent as JSON strings, so the number 2.5 arrives as "2.5". An empty table sends an
    /// empty text/plain body, not an empty object, and a nil callback is accepted.
    /// </summary>
    [Fact]
    public void HttpPostJsonSendsThePairsAsOneObjectOfTexts()
    {
        Eval($"HttpRequestHelper.HttpPostJson('{Url("/json")}', {{ n = 2.5 }}, Note)");
        Eval($"HttpRequestHelper.HttpPostJson('{Url("/none")}', {{}}, nil)");
        Eval($"HttpRequestHelper.HttpPostJson('{Url("/last")}', nil, Note)");
        StepUntilNoted(2);
        // The request without a callback notes nothing and may still be on its way when the other two are answered.
        StepUntilServed(3);
        var calls = Server.Calls.ToDictionary(c => c.Path);
        Assert.Equal(("POST", "{\"n\":\"2.5\"}", "application/json; charset=utf-8"), (calls["/json"].Method, calls["/json"].BodyText, calls["/json"].Header("Content-Type")));
        Assert.Equal((string.Empty, "text/plain; charset=utf-8"), (calls["/none"].BodyText, calls["/none"].Header("Content-Type")));

        Eval($"HttpRequestHelper.HttpPostJson('{Url("/chinese")}', {{ name = '猫 \"pilot\"' }}, Note)");
        StepUntilNoted(3);
        // Compared after parsing, because JSON may write these letters and quotes either plainly
        // or as escapes and both mean the same name.
        Assert.Equal("猫 \"pilot\"", System.Text.Json.JsonDocument.Parse(Server.Calls.Single(c => c.Path == "/chinese").Body).RootElement.GetProperty("name").GetString());
    }

    /// <summary>
    /// The requests go one at a time, each waited for, because they share one result table and the
    /// outcome depends on their order. A failure sets isDone and error but leaves text alone, so
    /// results 2 to 4 come after "/fine" and can still carry its body.
    /// </summary>
    [Fact]
    public void AFailureAfterASuccessKeepsTheEarlierTextAndSetsTheError()
    {
        Eval($"HttpRequestHelper.HttpSend('{Url("/fine")}', nil, Note)");
        StepUntilNoted(1);
        Eval($"HttpRequestHelper.HttpSend('{Url("/broken")}', nil, Note)");
        StepUntilNoted(2);
        Eval($"HttpRequestHelper.HttpSend('http://127.0.0.1:{HttpLoopback.ClosedPort()}/gone', nil, Note)");
        StepUntilNoted(3);
        // Set after the first three requests so that only "/slow" runs against the short limit.
        // The server holds that answer back, so the limit is the one thing that can end the
        // request.
        HttpRequestHelper.RequestTimeout = TimeSpan.FromMilliseconds(300);
        Eval($"HttpRequestHelper.HttpSend('{Url("/slow")}', nil, Note)");
        StepUntilNoted(4);

        Assert.Equal((true, "body of GET /fine", null), Result(1));
        var (done, text, error) = Result(2);
        Assert.False(done);
        Assert.Equal("body of GET /fine", text);
        Assert.Contains("500", error);
        Assert.False(Result(3).IsDone);
        Assert.False(string.IsNullOrEmpty(Result(3).Error));
        Assert.Equal((false, "body of GET /fine", "no answer within 0.3 s"), Result(4));
        // The global table that Lua scripts can read directly holds the state of the last request,
        // here the one that ran out of time.
        Assert.Equal(false, Eval("return WWWTableTemp.isDone"));
    }

    [Fact]
    public void ACallbackThatRaisesIsLoggedAndLaterRequestsGoOn()
    {
        Eval("function Fails(t) error('callback broke') end");
        Eval($"HttpRequestHelper.HttpSend('{Url("/one")}', nil, Fails)");
        Eval($"HttpRequestHelper.HttpSend('{Url("/two")}', nil, nil)");
        var watch = Stopwatch.StartNew();
        // Neither request notes a result, since one callback raises and the other is nil. The loop
        // therefore watches three other signs: the logged exception, both requests at the server,
        // and a text in the shared table.
        while (!Logged(LogLevel.Exception, "HttpRequestHelper.HttpSend") || Server.Calls.Count < 2 || Eval("return WWWTableTemp.text") is not string)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the requests never ended");
            Runtime.Step();
            Thread.Sleep(1);
        }
        Assert.Contains(Logs, l => l.Level == LogLevel.Exception && l.Text.Contains("callback broke", StringComparison.Ordinal));
        Eval($"HttpRequestHelper.HttpSend('{Url("/three")}', nil, Note)");
        // "/two" may still be finishing, but it has no callback, so the first result noted can
        // only be that of "/three".
        StepUntilNoted(1);
        Assert.Equal((true, "body of GET /three", null), Result(1));
    }

    [Fact]
    public void WithoutALuaStateOrAResultTableNothingIsSent()
    {
        // With a string in place of the result table there is nowhere to put an answer, so both
        // families of calls log the same error and give up before sending.
        Eval("WWWTableTemp = 'taken'");
        Eval($"HttpRequestHelper.HttpSend('{Url("/taken")}', nil, Note)");
        Eval($"HttpRequestHelper.AddWWWBasic('{Url("/taken")}', Note)");
        Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Error && l.Text == HttpRequestHelper.TableFailedText));

        // Lua is gone from here on, so the helper is called from C#. The calls must return without
        // throwing and without sending.
        Lua.Destroy();
        HttpRequestHelper.HttpSend(Url("/stateless"), null, null);
        HttpRequestHelper.HttpPostJson(Url("/stateless"), null, null);
        HttpRequestHelper.AddWWWBasic(Url("/stateless"), null);
        // Gives a request that was merely put off to a later frame the chance to go out before the
        // server is checked.
        for (var i = 0; i < 20; i++) Runtime.Step();
        Assert.Empty(Server.Calls);
    }
}

[Collection("Game")]
public sealed class HttpWebRequestPathTests : HttpTestBase
{
    public HttpWebRequestPathTests() : base(call => call.Path switch
    {
        "/missing" => (404, "no such page"),
        "/blank" => (200, "  \n "),
        _ => (200, "body of " + call.Method + " " + call.Path),
    })
    {
    }

    /// <summary>
    /// The code selects the method: 1 is GET, 3 is PUT, and leaving it out means POST. Code 2 is
    /// called HEAD by GetMethodName, yet the server sees a GET, and the form given with it is not
    /// sent.
    /// </summary>
    [Fact]
    public void SendWWWChoosesItsMethodByTheCode()
    {
        Eval("Form = WebForm() Form:AddField('a', 'x y')");
        Eval($"HttpRequestHelper.SendWWW('{Url("/post")}', Form, Note)");
        Eval($"HttpRequestHelper.SendWWW('{Url("/get")}', nil, Note, 1)");
        Eval($"HttpRequestHelper.SendWWW('{Url("/head")}', Form, Note, 2)");
        Eval($"HttpRequestHelper.SendWWW('{Url("/put")}', Form, Note, 3)");
        Eval($"HttpRequestHelper.AddWWWBasic('{Url("/basic")}', Note)");
        StepUntilNoted(5);

        var calls = Server.Calls.ToDictionary(c => c.Path);
        Assert.Equal(("POST", "a=x+y", "application/x-www-form-urlencoded"), (calls["/post"].Method, calls["/post"].BodyText, calls["/post"].Header("Content-Type")));
        Assert.Equal(("GET", string.Empty), (calls["/get"].Method, calls["/get"].BodyText));
        Assert.Equal(("GET", string.Empty), (calls["/head"].Method, calls["/head"].BodyText));
        Assert.Equal(("PUT", "a=x+y"), (calls["/put"].Method, calls["/put"].BodyText));
        Assert.Equal("GET", calls["/basic"].Method);
        // Unlike HttpGet and HttpSend, these requests carry no Cache-Control header.
        Assert.All(Server.Calls, c => Assert.Null(c.Header("Cache-Control")));
        // Five requests were under way together and may end in any order, so all the results are
        // searched. Success leaves an empty error text on this path, where HttpSend leaves none at
        // all.
        Assert.Contains((true, "body of POST /post", string.Empty), Enumerable.Range(1, 5).Select(Result));
        // Without a code this is a POST, and a POST without a form raises instead of sending an
        // empty body.
        Assert.Contains("needs a form", Raises($"HttpRequestHelper.SendWWW('{Url("/x")}', nil, Note)"));
    }

    [Fact]
    public void A404WritesFaildAndTheStatusAndABlankBodyAnEmptyText()
    {
        Eval($"HttpRequestHelper.AddWWWBasic('{Url("/missing")}', Note)");
        StepUntilNoted(1);
        Eval($"HttpRequestHelper.SendWWW('{Url("/blank")}', nil, Note, 1)");
        StepUntilNoted(2);
        // This request fails with no callback to tell. The next one must still be answered, and
        // its result is the third noted because this one notes nothing.
        Eval($"HttpRequestHelper.AddWWWBasic('http://127.0.0.1:{HttpLoopback.ClosedPort()}/gone', nil)");
        Eval($"HttpRequestHelper.AddWWWBasic('{Url("/after")}', Note)");
        StepUntilNoted(3);

        // The text keeps the spelling "faild", followed by the status code, while the error is the
        // whole status line. A body of only white space, as from "/blank", is given to Lua as an
        // empty text.
        Assert.Equal((false, "faild 404", "HTTP/1.1 404 Not Found"), Result(1));
        Assert.Equal((true, string.Empty, string.Empty), Result(2));
        Assert.Equal((true, "body of GET /after", string.Empty), Result(3));
    }

    [Fact]
    public void SendWWWHeadSetsTheHeadersOfAuthDicAndANameTwiceRaises()
    {
        Eval("HttpRequestHelper.AddHead('X-Sign', 'abc')");
        Eval("HttpRequestHelper.AddHead('X-Time', '123')");
        // A second value for the same name is refused and the first one stays; the error names the
        // header so that the script's author can find it.
        Assert.Contains("X-Sign", Raises("HttpRequestHelper.AddHead('X-Sign', 'other')"));
        Assert.Equal("abc", HttpRequestHelper.AuthDic["X-Sign"]);
        Eval("Form = WebForm() Form:AddField('a', '1')");
        Eval($"HttpRequestHelper.SendWWWHead('{Url("/signed")}', Form, Note)");
        StepUntilNoted(1);
        var call = OnlyCall();
        Assert.Equal(("POST", "abc", "123", "a=1"), (call.Method, call.Header("X-Sign"), call.Header("X-Time"), call.BodyText));

        // Clearing is the way to give a name a new value. It removes X-Time as well, which is why
        // a single entry is left after the next AddHead.
        Eval("HttpRequestHelper.ClearHead()");
        Eval("HttpRequestHelper.AddHead('X-Sign', 'other')");
        Assert.Equal("other", HttpRequestHelper.AuthDic["X-Sign"]);
        Assert.Single(HttpRequestHelper.AuthDic);
        // The header values must stay out of the log, even though one AddHead call failed.
        Assert.DoesNotContain(Logs, l => l.Text.Contains("abc", StringComparison.Ordinal) || l.Text.Contains("123", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("AddWWWBasic(U, nil)")]
    [InlineData("SendWWW(U, WebForm(), nil, 1)")]
    [InlineData("SendWWWHead(U, WebForm(), nil, 1)")]
    public void OnlyHttpAndHttpsUrlsAreTaken(string call)
    {
        // The file really exists, so the refusal comes from the kind of URL and not from a missing
        // file. It is tried as a file URL, as a plain path and as a bare name. Replace puts the
        // URL in for each capital U, so a call text may contain no other.
        var packaged = Path.Combine(Folder, "secret.txt");
        File.WriteAllText(packaged, "secret");
        foreach (var url in new[] { new Uri(packaged).AbsoluteUri, packaged, "secret.txt" })
            Assert.Contains("is not an absolute http or https URL", Raises("HttpRequestHelper." + call.Replace("U", $"'{url}'")));
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.Equal(0L, Noted());
    }

    [Fact]
    public void GetMethodNameMapsTheCodes()
    {
        // Codes outside 0 to 3, such as 4 and -1, fall back to POST.
        Assert.Equal(["POST", "GET", "HEAD", "PUT", "POST", "POST"], new[] { 0, 1, 2, 3, 4, -1 }.Select(HttpRequestHelper.GetMethodName));
    }
}

/*
 * Tests the static HTTP layer without a network: FakeHttp supplies the replies, and interceptors
 * may rewrite a request or judge the reply's code. A request goes through PreProcess, the handler,
 * the HTTP status check, the parsing of the envelope and then the interceptors' HandleCode.
 * Handler, interceptors and time-out are static settings, so a test sets them before it sends.
 * Wait lets a task finish, and failures are then read from its InnerException.
 */
using System.Net;
using System.Text.Json;
using Engine;
using Game.Tests.Support;
using QMPlayerIdentity.Scripts;
using UniHttp;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Core;

public sealed class HttpLayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own fixture
    /// and disposes it at the end.
    /// </summary>
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds its tag to a request and records the codes it is shown, so tests can see the order of
    /// interceptors and whether they were asked at all.
    /// </summary>
    sealed class Tagger(string tag) : IRequestInterceptor
    {
        public readonly List<int> Codes = new();
        public HttpRequestMessage Chain(HttpRequestMessage request)
        {
            // Returns a new request instead of changing the given one, so the test can prove that
            // the next interceptor gets this result. Copying the headers keeps the tags added
            // earlier.
            var next = new HttpRequestMessage(request.Method, request.RequestUri);
            foreach (var h in request.Headers) next.Headers.TryAddWithoutValidation(h.Key, h.Value);
            next.Headers.TryAddWithoutValidation("X-Chain", tag);
            return next;
        }
        /// <summary>
        /// False means not handled, so the reply goes on to the caller.
        /// </summary>
        public bool HandleCode(int code, string message) { Codes.Add(code); return false; }
    }

    [Fact]
    public void PreProcess_passes_each_interceptors_result_to_the_next_and_registers_once()
    {
        var a = new Tagger("a");
        var b = new Tagger("b");
        Http.AddInterceptor(a);
        Http.AddInterceptor(b);
        // Adding the same instance again has no effect, so the count stays at 2.
        Http.AddInterceptor(a);
        Assert.Equal(2, Http.Interceptors.Count);

        var original = Http.Get("http://game.test/x");
        var result = Http.PreProcess(original);
        Assert.NotSame(original, result);
        Assert.Equal(new[] { "a", "b" }, result.Headers.GetValues("X-Chain"));
        Http.RemoveInterceptor(a);
        Assert.Same(b, Assert.Single(Http.Interceptors));
    }

    /// <summary>
    /// With check on, code 500 becomes a RequestException through the interceptor. With check off,
    /// the same reply yields its payload. A null expectation marks the failing row.
    /// </summary>
    [Theory]
    [InlineData(200, true, "ok")]
    [InlineData(500, true, null)]
    [InlineData(500, false, "ok")]
    public void Await_gives_the_payload_or_the_interceptors_error(int code, bool check, string? expected)
    {
        Http.UseHandler(new FakeHttp(_ => FakeHttp.Envelope(code, "坏了", "\"ok\"")));
        Http.AddInterceptor(new TestTokens());
        var task = _f.Wait(Http.Await<string>(Http.Get("http://game.test/x"), check));
        if (expected != null) Assert.Equal(expected, _f.Result(task));
        else Assert.Equal(500, Assert.IsType<RequestException>(task.Exception!.InnerException).Code);
    }

    [Fact]
    public void AwaitJson_reads_numbers_by_the_save_rule_and_an_envelope_without_code_reads_as_zero()
    {
        // 8589934592 is 2 to the power of 33, too large for an int, so it must come back as a
        // long. The envelope has no code, so the interceptor is shown 0.
        Http.UseHandler(new FakeHttp(_ => FakeHttp.Json("{\"msg\":\"\",\"data\":{\"i\":1,\"l\":8589934592,\"f\":1.5}}")));
        var tagger = new Tagger("a");
        Http.AddInterceptor(tagger);
        var data = _f.Result(Http.AwaitJson(Http.Get("http://game.test/x")));
        Assert.IsType<int>(data["i"]);
        Assert.IsType<long>(data["l"]);
        Assert.IsType<float>(data["f"]);
        Assert.Equal(new[] { 0 }, tagger.Codes);
    }

    [Fact]
    public void A_body_that_is_not_json_is_logged_with_url_and_body_then_fails()
    {
        using var expected = LogExpect.Errors("解析失败", "JsonException");
        Http.UseHandler(new FakeHttp(_ => FakeHttp.Json("<html>网关错误</html>")));
        var task = _f.Wait(Http.Await<string>(Http.Get("http://game.test/bad")));
        // Assignable, because the JSON reader throws a type derived from JsonException.
        Assert.IsAssignableFrom<JsonException>(task.Exception!.InnerException);
        Assert.True(_f.Logged("解析失败: http://game.test/bad \n data: <html>网关错误</html>", LogLevel.Error));

        var json = _f.Wait(Http.AwaitJson(Http.Get("http://game.test/bad")));
        Assert.IsAssignableFrom<JsonException>(json.Exception!.InnerException);
    }

    [Fact]
    public void An_http_error_status_fails_every_await_without_asking_the_interceptors()
    {
        // The body claims code 200, but the HTTP status 404 decides, before the envelope is looked
        // at.
        Http.UseHandler(new FakeHttp(_ => FakeHttp.Json("{\"code\":200}", HttpStatusCode.NotFound)));
        var tagger = new Tagger("a");
        Http.AddInterceptor(tagger);
        foreach (var task in new Task[] { Http.Await<string>(Http.Get("http://game.test/x")), Http.AwaitJson(Http.Get("http://game.test/x")), Http.AwaitRaw<int>(Http.Get("http://game.test/x")) })
            Assert.IsType<HttpRequestException>(_f.Wait(task).Exception!.InnerException);
        Assert.Empty(tagger.Codes);
    }

    [Fact]
    public void A_stalled_request_fails_with_a_time_out()
    {
        var fake = new FakeHttp();
        // The delay ends only when the token is cancelled, so the reply after it is never
        // produced.
        fake.Answer = async (_, token) => { await Task.Delay(Timeout.Infinite, token); return FakeHttp.Envelope(200); };
        Http.UseHandler(fake);
        Http.RequestTimeout = TimeSpan.FromMilliseconds(100);
        var task = _f.Wait(Http.AwaitJson(Http.Get("http://game.test/slow")));
        // The caller must see a TimeoutException and not the cancellation that ended the delay.
        Assert.IsType<TimeoutException>(task.Exception!.InnerException);
    }
}

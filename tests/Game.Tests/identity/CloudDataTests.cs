/*
 * Tests CloudData's reading and writing of the account table against an HTTP handler that keeps
 * files in memory. The constructor puts the handler into the shared HTTP client and Dispose takes
 * it out again, so requests from CloudData end up in Store. Tests steer the server through Files
 * and Refuse and read back what it received from Files and Sent.
 */
using System.Net;
using System.Text;
using Engine;
using Game.Core;
using QMPlayerIdentity.Scripts;
using Http = UniHttp.UniHttp;

namespace Game.Tests.Identity;

/// <summary>The cloud file store's account table against a store in memory: a missing file, a round trip, failed reads and writes.</summary>
public sealed class CloudDataTests : IDisposable
{
    /// <summary>Files by address; a PUT writes one, a GET of one it lacks answers 404; <see cref="Refuse"/> answers every request with that status.</summary>
    sealed class Store : HttpMessageHandler
    {
        public readonly Dictionary<string, string> Files = new();
        public readonly List<string> Sent = new();
        public HttpStatusCode? Refuse;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var url = request.RequestUri!.ToString();
            // Recorded before the refusal check, so refused requests are listed too.
            Sent.Add(request.Method + " " + url);
            // Comes before the PUT branch, so a refused upload leaves Files unchanged.
            if (Refuse is { } status) return new HttpResponseMessage(status);
            if (request.Method == HttpMethod.Put)
            {
                Files[url] = await request.Content!.ReadAsStringAsync(token);
                return new HttpResponseMessage(HttpStatusCode.OK);
            }
            return Files.TryGetValue(url, out var text)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(text, Encoding.UTF8) }
                : new HttpResponseMessage(HttpStatusCode.NotFound);
        }
    }

    const string Url = "http://cloud.test/tiebi";
    readonly Store _store = new();
    readonly CloudData _cloud = new(Url);

    public CloudDataTests() => Http.UseHandler(_store);
    /// <summary>
    /// The handler is set on a static class, so leaving it in place would send a later test's
    /// requests to this store.
    /// </summary>
    public void Dispose() => Http.UseHandler(null);

    [Fact]
    public async Task A_store_without_the_table_reads_as_empty_and_the_table_reads_back_as_written()
    {
        Assert.Empty((await _cloud.LoadUserDb()).users);
        Assert.Equal(new[] { "GET " + Url + "/UserDb.txt" }, _store.Sent);

        await _cloud.UpdateUserDb(new UserDataBase());
        Assert.Empty((await _cloud.LoadUserDb()).users); // an empty table is written as empty text

        await _cloud.UpdateUserDb(new UserDataBase { users = { ["张三"] = "E10ADC3949BA59ABBE56E057F20F883E", ["b"] = "2" } });
        // The stored form is name:value, with accounts joined by @ in the order they were added.
        Assert.Equal("张三:E10ADC3949BA59ABBE56E057F20F883E@b:2", _store.Files[Url + "/UserDb.txt"]);
        var read = await _cloud.LoadUserDb();
        Assert.Equal("E10ADC3949BA59ABBE56E057F20F883E", read.users["张三"]);
        Assert.Equal(2, read.users.Count);
    }

    /// <summary>
    /// Download reports a 404 as a missing file, the case LoadUserDb turns into an empty table.
    /// Other statuses reach the caller with their code, and text without a colon is a
    /// FormatException rather than an empty table.
    /// </summary>
    [Fact]
    public async Task A_missing_file_fails_as_not_found_and_other_failures_pass_on()
    {
        var missing = await Assert.ThrowsAsync<FileNotFoundException>(() => _cloud.Download("其他.txt"));
        Assert.Equal("其他.txt not found on server", missing.Message);

        _store.Refuse = HttpStatusCode.InternalServerError;
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => _cloud.LoadUserDb());
        Assert.Equal(HttpStatusCode.InternalServerError, refused.StatusCode);

        _store.Refuse = null;
        _store.Files[Url + "/UserDb.txt"] = "没有冒号";
        await Assert.ThrowsAsync<FormatException>(() => _cloud.LoadUserDb());
    }

    /// <summary>
    /// Writing differs from reading here: a failed upload is logged and the task still completes,
    /// so a caller cannot learn of the failure from an exception.
    /// </summary>
    [Fact]
    public async Task A_refused_write_or_one_with_no_address_is_logged_and_completes()
    {
        using var expected = LogExpect.Errors("上传 UserDb.txt 失败");
        _store.Refuse = HttpStatusCode.InternalServerError;
        await _cloud.UpdateUserDb(new UserDataBase { users = { ["a"] = "1" } });
        await new CloudData("").UpdateUserDb(new UserDataBase { users = { ["a"] = "1" } });
        // One error for the refused write and one for the store with no address.
        Assert.Equal(2, expected.Logged.Count);
        Assert.Empty(_store.Files);
    }
}

using GameServer;
using Microsoft.Data.Sqlite;
using static Server.Tests.TestServer;

namespace Server.Tests;

public class HostTests
{
    private static object? Pragma(string dbPath, string pragma)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA " + pragma;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public async Task Restart_OnTheSameDatabase_KeepsPlayersTokensAndRecords()
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            Session a;
            await using (var first = await StartAsync(dir, null))
            {
                Assert.NotEqual(0, first.Host.BaseAddress.Port);
                Assert.Equal("/moss_gate", first.Host.GameBaseAddress.AbsolutePath);
                a = (await first.LoginDeviceAsync("device-a")).Session;
                Assert.Equal(200, Code(await first.UpdateAsync(a.UserToken, ("up_insert_data", """{"gold":99}"""))));
            }

            var db = Path.Combine(dir, "server.db");
            Assert.Equal(1L, Pragma(db, "user_version"));
            Assert.Equal("wal", Pragma(db, "journal_mode"));

            await using var second = await StartAsync(dir, null);
            Assert.Equal("99", (await second.RecordAsync(a.UserToken))["gold"]);
            Assert.Equal(a.UserId, (await second.LoginDeviceAsync("device-a")).Session.UserId);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Database_FromANewerServer_IsRefusedAndLeftAlone()
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            var db = Path.Combine(dir, "server.db");
            Pragma(db, "user_version = 7");

            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(dir, null));

            Assert.Contains("7", e.Message);
            Assert.Equal(7L, Pragma(db, "user_version"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("安徽省", "合肥市", true)]
    public async Task IpLocation_AnswersIpCountryProvinceCity_AtTheTokensTheClientReads(string? province, string? city, bool blocked)
    {
        await using var s = await StartAsync(o =>
        {
            if (province is not null) o.GeoProvince = province;
            if (city is not null) o.GeoCity = city;
        });

        var text = await s.Http.GetStringAsync("ip/location");

        var tokens = text.Split("\r\n").SelectMany(l => l.Split(' ')).ToArray();
        Assert.Equal("127.0.0.1", tokens[1]);
        Assert.Equal(s.Options.GeoCountry, tokens[3]);
        Assert.Equal(s.Options.GeoProvince, tokens[4]);
        Assert.Equal(s.Options.GeoCity, tokens[5]);
        Assert.Equal(blocked, s.Options.BlockedCities.Split(',').Contains(tokens[5]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("新 城")]
    public async Task GeoName_ThatWouldShiftTheTokens_IsRefusedAtStart(string city)
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            await Assert.ThrowsAsync<ArgumentException>(() => StartAsync(dir, o => o.GeoCity = city));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}

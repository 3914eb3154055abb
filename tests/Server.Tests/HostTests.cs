using GameServer;
using Microsoft.Data.Sqlite;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>
/// ClearAllPools acts on every SQLite pool in the process, not just this test's. Tests in one xUnit
/// collection do not run in parallel with each other, so sharing the collection keeps its members
/// from closing each other's pooled connections.
/// </summary>
[Collection(PoolClearing.Name)]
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
            // The inner block disposes the first server before the second one opens the file, so
            // what is read later must have come from disk.
            await using (var first = await StartAsync(dir, null))
            {
                Assert.NotEqual(0, first.Host.BaseAddress.Port);
                Assert.Equal("/moss_gate", first.Host.GameBaseAddress.AbsolutePath);
                a = (await first.LoginDeviceAsync("device-a")).Session;
                Assert.Equal(200, Code(await first.UpdateAsync(a.UserToken, ("up_insert_data", """{"gold":99}"""))));
            }

            var db = Path.Combine(dir, "server.db");
            Assert.Equal(2L, Pragma(db, "user_version"));
            Assert.Equal("wal", Pragma(db, "journal_mode"));

            await using var second = await StartAsync(dir, null);
            // The token issued by the first server is used on the second without a new login, so
            // this also proves that tokens survive the restart.
            Assert.Equal("99", (await second.RecordAsync(a.UserToken))["gold"]);
            Assert.Equal(a.UserId, (await second.LoginDeviceAsync("device-a")).Session.UserId);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs every statement in the text in turn; a named argument only has to appear in the
    /// statement that uses it.
    /// </summary>
    private static void Exec(string dbPath, string sql, params (string Name, object Value)[] args)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public async Task Database_OfTheFirstSchema_KeepsItsLoginsAndKeepsOnlyDigestsOfDeviceIds()
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            // A database as servers of schema 1 wrote it: the device id in the clear, a live user token by digest.
            var db = Path.Combine(dir, "server.db");
            // The sqlite_sequence row can only be written once an AUTOINCREMENT table exists.
            // Setting it to 100000 gives the two players ids 100001 and 100002, so the record and
            // token rows can name 100001, and the next new player must get 100003.
            Exec(db, """
                PRAGMA journal_mode = WAL;
                CREATE TABLE players (id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT UNIQUE, certificate_type INTEGER NOT NULL,
                    nickname TEXT NOT NULL, created_at INTEGER NOT NULL, total_power INTEGER, general_highest_power INTEGER,
                    general_type TEXT, user_avatar_id INTEGER, pvp_power INTEGER, board_updated_at INTEGER);
                CREATE TABLE player_data (player_id INTEGER NOT NULL REFERENCES players(id), key TEXT NOT NULL, value TEXT NOT NULL,
                    PRIMARY KEY (player_id, key)) WITHOUT ROWID;
                CREATE TABLE tokens (hash BLOB PRIMARY KEY, player_id INTEGER NOT NULL REFERENCES players(id), kind INTEGER NOT NULL,
                    expires_at INTEGER NOT NULL) WITHOUT ROWID;
                INSERT INTO sqlite_sequence(name, seq) VALUES ('players', 100000);
                INSERT INTO players(device_id, certificate_type, nickname, created_at) VALUES ('device-of-schema-one', 3, '玩家100001', 0);
                INSERT INTO players(device_id, certificate_type, nickname, created_at) VALUES ('other-device-one', 3, '玩家100002', 0);
                INSERT INTO player_data VALUES (100001, 'gold', '99');
                INSERT INTO tokens VALUES ($hash, 100001, 1, 4102444800000);
                PRAGMA user_version = 1;
                """, ("$hash", TokenStoreHash("old-user-token")));
            // Octal 644 lets group and others read the file. Starting from this open mode makes
            // the check at the end show that the server narrowed it. C# has no octal literals,
            // hence the conversion.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(db, (UnixFileMode)Convert.ToInt32("644", 8));

            await using (var s = await StartAsync(dir, null))
            {
                // The stored user token still logs in, and the device still finds its player and record.
                Assert.Equal("99", (await s.RecordAsync("old-user-token"))["gold"]);
                var (_, again) = await s.LoginDeviceAsync("device-of-schema-one");
                Assert.Equal("100001", again.UserId);
                Assert.Equal("99", (await s.RecordAsync(again.UserToken))["gold"]);
                Assert.Equal("100002", (await s.LoginDeviceAsync("other-device-one")).Session.UserId);
                // A new device continues the old numbering, so the upgrade must carry the id
                // sequence over as well as the rows.
                Assert.Equal("100003", (await s.LoginDeviceAsync("a-new-device")).Session.UserId);
            }
            Assert.Equal(2L, Pragma(db, "user_version"));
            // Closes the idle pooled connections, so the files are in their final state and not
            // held open when they are read.
            SqliteConnection.ClearAllPools();
            foreach (var file in Directory.GetFiles(dir))
            {
                // Searches the raw bytes of every file, so an id left in a freed page or a
                // leftover WAL is found too, which a query would miss. Bytes that are not UTF-8
                // decode to replacement characters, but ASCII ids come through unchanged.
                var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file));
                Assert.DoesNotContain("device-of-schema-one", text);
                Assert.DoesNotContain("a-new-device", text);
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            // Deleting comes after clearing because Windows refuses to delete a file that a pooled
            // connection still holds open.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Must give the same digest as the server's own, or the seeded token would not be found.
    /// </summary>
    private static byte[] TokenStoreHash(string token) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    [Fact]
    public async Task A_new_database_and_its_folder_are_for_the_owner_only()
    {
        // Windows has no Unix file modes, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var parent = Directory.CreateTempSubdirectory("gs_test_").FullName;
        // A child folder that does not exist yet, so the server has to create it. The temporary
        // parent is already owner-only on Unix and would prove nothing.
        var dir = Path.Combine(parent, "server");
        try
        {
            await using (var s = await StartAsync(dir, null))
                await s.LoginDeviceAsync("device-a");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            foreach (var f in Directory.GetFiles(dir))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public async Task Database_FromANewerServer_IsRefusedAndLeftAlone()
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            var db = Path.Combine(dir, "server.db");
            // Creates the file with a version above the 2 this server writes.
            Pragma(db, "user_version = 7");

            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(dir, null));

            // The message has to name the version found, and the file must still hold 7
            // afterwards, so the refusal comes before any upgrade step.
            Assert.Contains("7", e.Message);
            Assert.Equal(7L, Pragma(db, "user_version"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // The database opens beside the host's build: a host that then fails to start must still close it (its writer
    // and syncer stop, its connections close), so the next start on the file finds it as it was left.
    [Fact]
    public async Task Host_ThatCannotBindItsPort_ClosesTheDatabaseItOpened()
    {
        var dir = Directory.CreateTempSubdirectory("gs_test_").FullName;
        try
        {
            // Port 0 lets the system pick a free port. The socket keeps listening until the test
            // ends, so the host's attempt to bind the same port must fail.
            using var taken = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            taken.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            taken.Listen(1);
            var port = ((System.Net.IPEndPoint)taken.LocalEndPoint!).Port;

            await Assert.ThrowsAnyAsync<IOException>(() => StartAsync(dir, o => o.Urls = $"http://127.0.0.1:{port}"));

            // Idle pooled connections also keep the WAL file alive, so they are closed first; what
            // remains after that is a connection the host did not close.
            SqliteConnection.ClearAllPools();
            var db = Path.Combine(dir, "server.db");
            // The last connection to close takes the WAL into the file and deletes it; one left open keeps it.
            Assert.False(File.Exists(db + "-wal"), "the database was left open");
            Assert.Equal(2L, Pragma(db, "user_version"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // The start compiles the route matcher's code on a throwaway matcher with routes of its own; those routes must
    // not reach the server's (a plain 404, as for any path it does not serve).
    [Theory]
    [InlineData("POST", "warm/a")]
    [InlineData("GET", "warm/b")]
    [InlineData("POST", "no/such/path")]
    public async Task Path_TheServerDoesNotServe_IsAPlain404(string method, string path)
    {
        await using var s = await StartAsync();

        // The POST carries an empty form, so both methods are well-formed requests and only the
        // path can cause the 404.
        using var resp = await s.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = method == "POST" ? new FormUrlEncodedContent([]) : null });

        Assert.Equal(System.Net.HttpStatusCode.NotFound, resp.StatusCode);
    }

    /// <summary>
    /// Null leaves the server's default place in force, which must not be a blocked city; the
    /// second case names one that is blocked by default.
    /// </summary>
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

        // Line breaks and spaces both separate, and empty pieces are kept, so "a b\r\nc d" gives
        // a, b, c, d at 0 to 3. The address must stand at 1 and country, province and city at 3, 4
        // and 5.
        var tokens = text.Split("\r\n").SelectMany(l => l.Split(' ')).ToArray();
        Assert.Equal("127.0.0.1", tokens[1]);
        Assert.Equal(s.Options.GeoCountry, tokens[3]);
        Assert.Equal(s.Options.GeoProvince, tokens[4]);
        Assert.Equal(s.Options.GeoCity, tokens[5]);
        Assert.Equal(blocked, s.Options.BlockedCities.Split(',').Contains(tokens[5]));
    }

    /// <summary>
    /// The reply is read by position: "新 城" would split into two tokens and leave only "新" at 5,
    /// and an empty name would leave an empty token there. ThrowsAsync wants exactly
    /// ArgumentException, not a derived type.
    /// </summary>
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

    // The desktop game binds the port and opens its first scene before the server has started: what that scene
    // sends meanwhile must wait in the socket's queue and be answered, not refused.
    [Fact]
    public async Task A_request_queued_on_a_bound_socket_before_the_start_is_answered_by_the_server_started_on_it()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // From here the system completes incoming connections and queues them, up to the backlog,
        // although nothing accepts them yet.
        socket.Listen(16);
        var address = $"http://127.0.0.1:{((System.Net.IPEndPoint)socket.LocalEndPoint!).Port}";
        using var early = new HttpClient { BaseAddress = new Uri(address + "/") };
        var asked = early.GetStringAsync("ip/location");
        // Gives the early request time to connect and be sent; it must still be pending when the
        // server starts.
        await Task.Delay(200);
        Assert.False(asked.IsCompleted, "nothing serves the port yet");

        // The server closes the handle it is given; the test keeps and closes its own.
        int copy = Dup((int)socket.SafeHandle.DangerousGetHandle());
        // dup returns -1 on failure, which the cast to ulong below would turn into a huge,
        // meaningless handle.
        Assert.True(copy >= 0);
        await using var s = await StartAsync(o => { o.ListenHandle = (ulong)copy; o.Urls = address; });

        Assert.Equal(new Uri(address + "/"), s.Host.BaseAddress);
        // The time limit turns a lost request into a failure instead of a long wait. The second
        // request shows the server also takes new connections on that socket.
        Assert.Contains("127.0.0.1", await asked.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("127.0.0.1", await s.Http.GetStringAsync("ip/location"));
    }

    /// <summary>
    /// Returns a second descriptor for the same open socket; closing either one leaves the other
    /// usable, so server and test can each close their own.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);
}

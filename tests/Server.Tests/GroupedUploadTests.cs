using System.Globalization;
using System.Text;
using GameServer;
using Microsoft.Data.Sqlite;

namespace Server.Tests;

/// <summary>
/// Uploads queued side by side are applied together by the writer; each must come out, answer and tables, exactly as
/// if it had run alone in its turn.
/// </summary>
public class GroupedUploadTests
{
    const long Cap = 2000;

    static readonly BoardFigures NoFigures = new(null, null, null, null, null);

    static SaveUpdate Update(string[] deletes, (string Key, string Value)[] upserts, long? builtOn = null, BoardFigures? board = null) =>
        new(deletes, upserts.Select(u => new KeyValuePair<string, string>(u.Key, u.Value)).ToList(), board ?? NoFigures) { BuiltOn = builtOn };

    // Player numbers index the logins; each row is one upload, queued in this order. The first group's entries (up to
    // p0's second upload) are 9 rows, not one of the statements' row counts, so the statement is padded; and its first
    // row's key is written again later in that statement.
    static readonly (int Player, SaveUpdate Update)[] Round =
    [
        (0, Update([], [("x", "1"), ("y", "\"二\""), ("x", "3")], builtOn: 0)),
        (1, Update([], [("late", "1")], builtOn: 0)),                                         // built on an older version
        (2, Update([], [("big", "\"" + new string('v', (int)Cap) + "\""), ("small", "1")])),  // grows past the cap
        (3, Update(["a", "a", "missing"], [("b", "\"新\""), ("b", "\"再新\""), ("d", "[1]"), ("e", "null")])),
        (4, Update([], [("GameLevel", "5"), ("UnifyCountryGameLevel", "2")], board: new(50, 7, "h1", 3, 9))),
        (0, Update(["y"], [("w", "2")], builtOn: 1)),                                          // the same player again
        (5, Update([], [("z", "\"z\""), ("server_user_nickname", "\"x\"")])),                  // a record whose size was never kept
        (1, Update(["k", "m"], [], builtOn: 1)),
        (4, Update(["GameLevel"], [("UnifyCountryGameLevel", "\"3\"")], board: new(null, 8, null, null, null))),
        (6, Update([], Enumerable.Range(0, 130).Select(i => ($"n{i}", i.ToString(CultureInfo.InvariantCulture))).ToArray())),
        (2, Update([], [("big", "1")])),
        (7, Update([], [("big", "\"" + new string('v', (int)Cap) + "\"")])),                // refused, its size never kept
    ];

    [Fact]
    public async Task Uploads_AppliedTogether_EndAsEachRunAloneInTurn()
    {
        var alone = await Outcome(together: false);
        var together = await Outcome(together: true);
        Assert.Equal(alone.Answers, together.Answers);
        Assert.Equal(alone.Tables, together.Tables);
        Assert.Contains("405 SAVE-VERSION", together.Answers[1]);
        Assert.Contains("405 up_insert_data big", together.Answers[2]);
    }

    // A statement the group shares fails (here a player who does not exist): the group is undone and each upload runs
    // alone, so only the failing one fails.
    [Fact]
    public async Task Upload_ThatFailsInTheDatabase_FailsAlone_TheOthersOfItsGroupAreApplied()
    {
        await using var s = await TestServer.StartAsync();
        var ids = await Players(s, 2);
        var store = new PlayerStore(s.Host.Database, s.Options);
        var applied = await Held(s, () => new[]
        {
            store.ApplyAsync(ids[0], Update([], [("k", "1")])),
            store.ApplyAsync(99, Update([], [("k", "2")])),
            store.ApplyAsync(ids[1], Update([], [("k", "3")])),
        });
        Assert.Equal(1, await applied[0]);
        await Assert.ThrowsAsync<SqliteException>(() => applied[1]);
        Assert.Equal(1, await applied[2]);
        Assert.Equal(1, s.Host.Database.Counters.GroupsUndone);
        var tables = Tables(s);
        Assert.Contains($"{ids[0]}|k|1", tables);
        Assert.Contains($"{ids[1]}|k|3", tables);
        Assert.DoesNotContain("99|", tables);
    }

    static async Task<(string[] Answers, string Tables)> Outcome(bool together)
    {
        await using var s = await TestServer.StartAsync(o => o.MaxRecordBytes = Cap);
        var ids = await Players(s, 8);
        var store = new PlayerStore(s.Host.Database, s.Options);
        // What the round meets: records, versions and figures of their own.
        await store.ApplyAsync(ids[1], Update([], [("k", "1"), ("m", "\"旧\"")]));
        await store.ApplyAsync(ids[3], Update([], [("a", "1"), ("b", "2"), ("c", "{\"x\":1}")]));
        await store.ApplyAsync(ids[4], Update([], [("GameLevel", "3")], board: new(40, null, null, null, null)));
        await store.ApplyAsync(ids[5], Update([], [("old", "\"旧值\"")]));
        // More keys than one statement binds, every one held already.
        await store.ApplyAsync(ids[6], Update([], Enumerable.Range(0, 130).Select(i => ($"n{i}", "\"旧\"")).ToArray()));
        await store.ApplyAsync(ids[7], Update([], [("old", "1")]));
        using (var c = s.Host.Database.Connect())
        using (var forget = c.CreateCommand())
        {
            forget.CommandText = "DELETE FROM record_sizes WHERE player_id IN ($a, $b)";
            forget.Parameters.AddWithValue("$a", ids[5]);
            forget.Parameters.AddWithValue("$b", ids[7]);
            forget.ExecuteNonQuery();
        }

        var answers = new List<Task<long>>();
        if (together)
        {
            answers.AddRange(await Held(s, () => Round.Select(u => store.ApplyAsync(ids[u.Player], u.Update)).ToArray()));
            await Task.WhenAll(answers.Select(a => (Task)a).Select(a => a.ContinueWith(_ => { })));
            // Together, not undone and run one by one (which would hide any fault of the grouped statements).
            Assert.Equal(0, s.Host.Database.Counters.GroupsUndone);
        }
        else
            foreach (var (player, update) in Round)
            {
                var t = store.ApplyAsync(ids[player], update);
                await Task.WhenAny(t);
                answers.Add(t);
            }
        var told = new string[answers.Count];
        for (int i = 0; i < told.Length; i++)
            told[i] = await Answer(answers[i]);
        return (told, Tables(s));
    }

    /// <summary>Queues the uploads while the writer is held in a write of its own, so they all reach it in one batch.</summary>
    static async Task<Task<long>[]> Held(TestServer s, Func<Task<long>[]> queue)
    {
        using var started = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        var holder = s.Host.Database.WriteAsync((_, _) =>
        {
            started.Release();
            release.Wait();
            return 0;
        });
        await started.WaitAsync();
        var queued = queue();
        release.Release();
        await holder;
        return queued;
    }

    static async Task<string> Answer(Task<long> upload)
    {
        try
        {
            return (await upload).ToString(CultureInfo.InvariantCulture);
        }
        catch (RequestError e)
        {
            return $"{e.Code} {e.Field} {e.Key} {e.SaveVersion} {e.Message}";
        }
    }

    static async Task<long[]> Players(TestServer s, int count)
    {
        var ids = new long[count];
        for (int i = 0; i < count; i++)
            ids[i] = long.Parse((await s.LoginDeviceAsync("device-" + i)).Session.UserId, CultureInfo.InvariantCulture);
        return ids;
    }

    /// <summary>Every table an upload writes, row by row; the kept record sizes checked against what the entries hold.</summary>
    static string Tables(TestServer s)
    {
        using var c = s.Host.Database.Connect();
        var text = new StringBuilder();
        foreach (var query in new[]
                 {
                     "SELECT player_id, key, value FROM player_data ORDER BY player_id, key",
                     "SELECT player_id, version FROM save_versions ORDER BY player_id",
                     "SELECT player_id, bytes FROM record_sizes ORDER BY player_id",
                     "SELECT * FROM board_progress ORDER BY player_id",
                     "SELECT * FROM board_sequence",
                     "SELECT id, total_power, general_highest_power, general_type, user_avatar_id, pvp_power, board_updated_at FROM players ORDER BY id",
                 })
        {
            using var q = c.CreateCommand();
            q.CommandText = query;
            using var r = q.ExecuteReader();
            while (r.Read())
                text.AppendLine(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "∅" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture))));
        }
        using var sizes = c.CreateCommand();
        sizes.CommandText = """
            SELECT s.player_id, s.bytes, (SELECT COALESCE(SUM(length(CAST(key AS BLOB)) + length(CAST(value AS BLOB))), 0) FROM player_data d WHERE d.player_id = s.player_id)
            FROM record_sizes s
            """;
        using var sr = sizes.ExecuteReader();
        while (sr.Read())
            Assert.True(sr.GetInt64(1) == sr.GetInt64(2), $"player {sr.GetInt64(0)}: kept {sr.GetInt64(1)}, held {sr.GetInt64(2)}");
        return text.ToString();
    }
}

/*
 * Exercises the typed wrappers that read and write single values in ServerPlayerPrefs: numbers,
 * text, dates, JSON objects and read-only values. Tests write through a wrapper or straight into
 * the store, then read from the other side, so both the value and its stored form are checked. All
 * wrappers share that static store, and a wrapper is tied to its data only by its key; a sub key
 * is joined on with an underscore, as in K_3.
 */
using Engine;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Core;

public sealed class PrefValueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case gets its own fixture,
    /// and Dispose ends it.
    /// </summary>
    readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    public sealed class Hero
    {
        public int id;
        public List<string> tags = new();
    }

    /// <summary>
    /// A null stored means that nothing is written. Numbers other than 1 read as false even when
    /// the default is true, while text that is no number gives the default.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("x", true, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(1, false, true)]
    [InlineData(null, false, false)]
    public void PrefBool_reads_true_only_for_one_and_the_default_otherwise(object? stored, bool defaultValue, bool expected)
    {
        if (stored != null) ServerPlayerPrefs.SetValue("b", stored);
        var pref = new PrefBool("b", defaultValue);
        Assert.Equal(expected, pref.Get());
        pref.Set(true);
        Assert.Equal(1, ServerPlayerPrefs.PlayerData["b"]);
    }

    [Fact]
    public void Sub_keys_form_full_keys_that_are_remembered_and_deleted_one_by_one()
    {
        var pref = new PrefInt("K", 5);
        Assert.Equal(5, pref.Get("3"));
        // Reading "3" was enough to register it as a sub key, although nothing had been set.
        Assert.Equal(new[] { "3" }, pref.GetAllSubKey());
        pref.Set("3", 7);
        pref.Set("4", 8);
        pref.Set(1);
        Assert.Equal(7, ServerPlayerPrefs.GetInt("K_3"));
        // The 1 stored under the bare key K is missing here: only sub keys are listed.
        Assert.Equal(new[] { 7, 8 }, pref.GetAllValue());
        Assert.Equal(1, (int)pref);

        pref.Delete("3");
        Assert.False(ServerPlayerPrefs.HasKey("K_3"));
        Assert.True(ServerPlayerPrefs.HasKey("K"));
        pref.Delete();
        Assert.False(ServerPlayerPrefs.HasKey("K"));
        Assert.Contains("K", ServerPlayerPrefs.Journal.deletedKeys);
    }

    [Fact]
    public void Typed_kinds_round_trip_through_the_store()
    {
        // Larger than an int can hold (2,147,483,647), so a narrowing to int on the way would
        // show.
        new PrefLong("l").Set(5_000_000_000L);
        new PrefFloat("f").Set(0.5f);
        new PrefString("s").Set("文本");
        // The 250 ms reveal a stored form that stops at whole seconds.
        var when = new DateTime(2026, 3, 2, 10, 30, 15, 250, DateTimeKind.Local);
        new PrefDateTime("d").Set(when);
        new PrefJson<Hero>("h").Set(new Hero { id = 3, tags = { "a", "b" } });
        new PrefLitJson<Dictionary<string, int>>("m").Set(new() { ["x"] = 1 });

        // New wrappers with the same keys, so the values must come from the store and not from the
        // instances that set them.
        Assert.Equal(5_000_000_000L, new PrefLong("l").Get());
        Assert.Equal(0.5f, new PrefFloat("f").Get());
        Assert.Equal("文本", new PrefString("s").ToString());
        Assert.Equal(when, new PrefDateTime("d").Get());
        var hero = new PrefJson<Hero>("h").Get();
        Assert.Equal(3, hero.id);
        Assert.Equal(new[] { "a", "b" }, hero.tags);
        Assert.Equal(1, new PrefLitJson<Dictionary<string, int>>("m").Get()["x"]);
        // Pins the saved text: field names are part of it, so renaming a field of a saved type
        // changes how existing data is read.
        Assert.Equal("{\"id\":3,\"tags\":[\"a\",\"b\"]}", ServerPlayerPrefs.GetString("h"));
    }

    [Fact]
    public void Text_kept_values_fall_back_to_the_default_and_log_bad_text()
    {
        using var expected = LogExpect.Errors("反序列化失败");
        int calls = 0;
        // The counter tells a default returned without parsing from one returned after a failed
        // parse; the value 9 alone would look the same.
        var pref = new PrefObj<int>("o", v => v.ToString(), s => { calls++; return int.Parse(s); }, 9);
        ServerPlayerPrefs.SetString("o", "");
        Assert.Equal(9, pref.Get());
        Assert.Equal(0, calls);

        var json = new PrefJson<Hero>("h", new Hero { id = -1 });
        ServerPlayerPrefs.SetString("h", "{not json");
        // -1 identifies the supplied default, since a newly made Hero would have id 0.
        Assert.Equal(-1, json.Get().id);
        Assert.True(_f.Logged("反序列化失败：h", LogLevel.Error));
        Assert.Equal("null", new PrefString("missing").ToString());
    }

    [Fact]
    public void A_failing_serializer_logs_passes_the_error_on_and_stores_nothing()
    {
        using var expected = LogExpect.Errors("序列化失败", "不能写");
        var pref = new PrefObj<string>("o", _ => throw new InvalidOperationException("不能写"), s => s, "d");
        Assert.Throws<InvalidOperationException>(() => pref.Set("值"));
        Assert.True(_f.Logged("序列化失败：值", LogLevel.Error));
        // The serializer has to run before the store is touched, or a failure would leave a key
        // behind.
        Assert.False(ServerPlayerPrefs.HasKey("o"));
    }

    [Fact]
    public void Read_only_kinds_read_the_store_and_update_through_their_updater()
    {
        ServerPlayerPrefs.InitData(new Dictionary<string, object?> { ["season"] = "{\"id\":4}", ["n"] = 3, ["name"] = "玩家1" }, "u1");
        var asked = new List<string>();
        var season = new ReadOnlyJson<Hero>("season", k => { asked.Add(k); return Task.CompletedTask; });
        Assert.Equal(4, season.Get().id);
        Assert.Equal(3, (int)new ReadOnlyInt("n"));
        Assert.Equal("玩家1", new ReadOnlyString("name").ToString());

        season.Update(null);
        season.Update("2");
        // The updater receives the full key: a null sub key gives the bare one, "2" gives
        // season_2.
        Assert.Equal(new[] { "season", "season_2" }, asked);
        // Without an updater, Update fails. GetResult rethrows the exception itself, not wrapped
        // in an AggregateException, so the assert holds whether it is thrown directly or through
        // the task.
        Assert.Throws<InvalidOperationException>(() => new ReadOnlyInt("n").Update().GetAwaiter().GetResult());
    }
}

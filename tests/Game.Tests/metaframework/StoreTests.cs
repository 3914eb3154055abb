/*
 * Tests the stores that keep player progress, along with the product and money value types. Task
 * and activity score tests build a small table in memory, change progress or score, and read back
 * statuses, listings or the raw stored keys. PlayerTaskManager and ActivityScoreManager keep their
 * state in ServerPlayerPrefs under the key they are given, which the constructor starts empty. The
 * last test needs no store and checks equality and arithmetic alone.
 */
using Game.Tests.Support;
using Plugins.ConsumerFramework.Scripts.Currency;
using Plugins.ConsumerFramework.Scripts.PlayerTask;
using Plugins.ConsumerFramework.Scripts.Shop;
using Plugins.PrefUtils.Scripts;
using TaskStatus = Plugins.ConsumerFramework.Scripts.PlayerTask.TaskStatus;

namespace Game.Tests.Metaframework;

/// <summary>The task store (progress per stem, claims, grouping), the activity score store, products and money values.</summary>
public sealed class StoreTests : IDisposable
{
    readonly SaveFixture _f = new();

    public StoreTests() => ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With no ids passed, dependencies is an empty list and not null, so such a row is blocked by
    /// nothing.
    /// </summary>
    static TaskModel Task(string id, int type, int required, params string[] deps) =>
        new() { id = id, type = type, requiredTimes = required, dependencies = deps.ToList() };

    /// <summary>
    /// Insertion order is kept, which the listing tests rely on. A repeated id throws in Add.
    /// </summary>
    static OrderedDictionary<string, TaskModel> Map(params TaskModel[] rows)
    {
        var map = new OrderedDictionary<string, TaskModel>();
        foreach (var r in rows) map.Add(r.id, r);
        return map;
    }

    static TaskStatus Status(PlayerTaskManager m, string id) => m.GetTaskStatus(id, out _);

    [Fact]
    public void Stages_of_a_stem_share_one_counter_that_moves_once_a_call()
    {
        var m = new PlayerTaskManager("k", Map(Task("x/1", 1, 3), Task("x/2", 1, 5), Task("y", 2, 1)));
        // Two rows of type 1 match, but both have the stem "x", so their counter gets 2 and not 4.
        m.ChangeProgress(1, 2, false);
        Assert.Equal(TaskStatus.NotCompleted, m.GetTaskStatus("x/2", out var progress));
        Assert.Equal(2, progress);
        Assert.Equal(2, ServerPlayerPrefs.GetInt("ptm.k._taskProg_x"));

        m.ChangeProgress(1, 3, false);
        Assert.Equal((TaskStatus.WaitingForClaim, TaskStatus.WaitingForClaim), (Status(m, "x/1"), Status(m, "x/2")));
        // With true, a stem contributes only its first unclaimed stage: x/1 hides x/2 until it is
        // claimed, although both wait for a claim.
        Assert.Equal(new[] { "x/1", "y" }, m.GetUnCompletedTasks(true).Select(t => t.id));
        m.MarkTaskCompleted("x/1");
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ptm.k._cmplTask_x/1"));
        Assert.Equal(new[] { "x/2", "y" }, m.GetUnCompletedTasks(true).Select(t => t.id));
        Assert.Equal(new[] { "x/1" }, m.GetCompletedTasks().Select(t => t.id));

        // Lowered below a stage's need (and below zero): waiting turns open again, a claimed stage stays claimed.
        m.ChangeProgress(1, -7, false);
        Assert.Equal((TaskStatus.Completed, TaskStatus.NotCompleted), (Status(m, "x/1"), Status(m, "x/2")));
        Assert.Equal(-2, ServerPlayerPrefs.GetInt("ptm.k._taskProg_x"));
        // A second store on the same key sees it all, nothing being cached.
        Assert.Equal(TaskStatus.Completed, Status(new PlayerTaskManager("k", Map(Task("x/1", 1, 3))), "x/1"));
    }

    [Fact]
    public void An_open_dependency_blocks_its_row_but_not_another_stage_of_the_stem()
    {
        // Both a/1 and b wait for "gate", while a/2 shares the stem of a/1 and waits for nothing.
        // So one call can move "a" and leave "b" without even a stored key.
        var m = new PlayerTaskManager("d", Map(Task("gate", 9, 1), Task("a/1", 1, 2, "gate"), Task("a/2", 1, 4), Task("b", 1, 1, "gate")));
        m.ChangeProgress(1, 1, false);
        // a/1 is blocked, a/2 advances the shared counter; b is blocked alone.
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ptm.d._taskProg_a"));
        Assert.False(ServerPlayerPrefs.HasKey("ptm.d._taskProg_b"));
        // Passing true ignores dependencies, so b moves as well. The stem "a" still gains just 1
        // although both its stages now qualify, going from 1 to 2.
        m.ChangeProgress(1, 1, true);
        Assert.Equal((2, 1), (ServerPlayerPrefs.GetInt("ptm.d._taskProg_a"), ServerPlayerPrefs.GetInt("ptm.d._taskProg_b")));
        // Done but not claimed no longer blocks.
        m.ChangeProgress(9, 1, false);
        m.ChangeProgress(1, 1, false);
        Assert.Equal(2, ServerPlayerPrefs.GetInt("ptm.d._taskProg_b"));
        Assert.Equal(new[] { "gate" }, m.GetDependsOn("b").Select(t => t.id));
    }

    /// <summary>
    /// An id without a slash is its own stem, a second slash plays no part, and a leading slash
    /// gives an empty stem.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a/b/c", "a")]
    [InlineData("/x", "")]
    public void The_stem_is_the_text_before_the_first_slash(string id, string stem) => Assert.Equal(stem, PlayerTaskManager.StemOf(id));

    [Fact]
    public void Claims_of_unknown_ids_write_nothing_and_listings_keep_insertion_order()
    {
        var m = new PlayerTaskManager("o", Map(Task("z", 1, 1), Task("a", 1, 1), Task("m", 1, 1)));
        var claimed = new List<string>();
        m.TaskClaimed += claimed.Add;
        // An id missing from the table is ignored entirely: no event is raised and no claim flag
        // is written.
        m.MarkTaskCompleted("none");
        Assert.Empty(claimed);
        Assert.False(ServerPlayerPrefs.HasKey("ptm.o._cmplTask_none"));
        Assert.Null(m.GetTask("none"));
        Assert.Equal(new[] { "z", "a", "m" }, m.GetAllTasks().Select(t => t.id));
        // With false the listing is not reduced to one row per stem, and it follows insertion
        // order rather than the alphabet.
        Assert.Equal(new[] { "z", "a", "m" }, m.GetUnCompletedTasks(false).Select(t => t.id));
        m.MarkTaskCompleted("a");
        Assert.Equal(new[] { "a" }, claimed);
        // A false result comes with 0 in the out value.
        Assert.False(m.TryGetRemainingSeconds("a", out var s));
        Assert.Equal(0, s);
    }

    /// <summary>
    /// Id and key are derived from the threshold, so 30 gives "r30".
    /// </summary>
    static OrderedDictionary<string, ActivityScoreReward> Rewards(params int[] thresholds)
    {
        var map = new OrderedDictionary<string, ActivityScoreReward>();
        foreach (var t in thresholds) map.Add("r" + t, new ActivityScoreReward { id = "r" + t, activityScore = t });
        return map;
    }

    [Fact]
    public void Activity_rewards_open_at_their_threshold_and_stay_claimed()
    {
        var m = new ActivityScoreManager("s", Rewards(10, 30, 60));
        int changed = 0;
        var claimed = new List<string>();
        m.ScoreChanged += () => changed++;
        m.OnClaimed += claimed.Add;
        // A threshold is met on equality: a score of 30 opens r10 and r30 but not r60.
        m.ChangeScore(30);
        Assert.Equal(new[] { TaskStatus.WaitingForClaim, TaskStatus.WaitingForClaim, TaskStatus.NotCompleted },
            m.GetActivityRewards().Select(r => m.GetRewardStatus(r.id)));
        Assert.Equal(60, m.GetMaxActivityScore());
        m.MarkClaimed("r10");
        m.ChangeScore(0);
        Assert.Equal(2, changed);
        // 30 + 0 - 25 = 5, below both lower thresholds. r30 closes again since it was only
        // waiting, while r10 keeps its claim.
        m.ChangeScore(-25);
        Assert.Equal((TaskStatus.Completed, TaskStatus.NotCompleted), (m.GetRewardStatus("r10"), m.GetRewardStatus("r30")));
        Assert.Equal(new[] { "r30", "r60" }, m.GetActivityRewards(TaskStatus.NotCompleted).Select(r => r.id));
        // Unlike the task store, this one accepts a claim for an id outside its table: it is
        // announced and remembered. Asking for the status of an unknown id throws instead.
        m.MarkClaimed("elsewhere");
        Assert.Equal(new[] { "r10", "elsewhere" }, claimed);
        Assert.True(m.IsClaimed("elsewhere"));
        // A manager with a different table but the same key reads the same 5, so the score belongs
        // to the key and not to the rewards.
        Assert.Equal(5, new ActivityScoreManager("s", Rewards(1)).GetActivityScore());
        Assert.Throws<KeyNotFoundException>(() => m.GetRewardStatus("missing"));
        // An empty table has no highest threshold, and the call throws instead of returning 0.
        Assert.Throws<InvalidOperationException>(() => new ActivityScoreManager("e", Rewards()).GetMaxActivityScore());
    }

    [Fact]
    public void Products_are_the_same_by_id_alone_and_money_keeps_its_currency()
    {
        // The short constructor takes the title as the id too, so this product and the next share
        // id "A" while their titles and prices differ. The comparison with "a" further down shows
        // that case counts.
        var byTitle = new Product("A", new Currency(1, 100));
        var byId = new Product("A", "另一个名字", new Currency(2, 5));
        Assert.True(byTitle == byId);
        Assert.Equal(byTitle.GetHashCode(), byId.GetHashCode());
        Assert.False(byTitle == new Product("a", new Currency(1, 100)));
        // The cast selects the object overload of Equals; the lines after it go through the ==
        // operator, which must cope with null on either side.
        Assert.False(byTitle.Equals((object?)null));
        Assert.False(byTitle == null);
        Assert.True((Product?)null == null);
        Assert.Equal((1, 9000L), (new Currency(1, 3000).Multiply(3).id, new Currency(1, 3000).Multiply(3).amount));
        Assert.Equal(-50, new Currency(2, 50).Inverted().amount);
        Assert.Equal(50, new Currency(2, -50).Abs().amount);
        Assert.Equal(-2, new Currency(1, long.MaxValue).Multiply(2).amount); // wraps as 64-bit arithmetic does
    }
}

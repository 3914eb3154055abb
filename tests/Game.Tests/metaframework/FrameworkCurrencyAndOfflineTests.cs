/*
 * Checks two small stores that keep their state in preferences: currency balances, and the two
 * timestamps behind the offline reward. Balances are read and changed through the shared assets
 * manager, whose events are collected in a list, so a refused change shows up as -1 and as a
 * missing event. The offline tests move the host's clock instead of waiting, forwards and
 * backwards.
 */
using Engine;
using Game.Tests.Support;
using Plugins.ConsumerFramework.Scripts.Bonus;
using Plugins.ConsumerFramework.Scripts.Currency;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Metaframework;

/// <summary>The framework's currency store (no debt, the events) and its offline timer (the cap, a clock set back).</summary>
public sealed class FrameworkCurrencyAndOfflineTests : IDisposable
{
    readonly SaveFixture _f = new();
    readonly PlayerAssetsManager _assets = PlayerAssetsManager.Instance;
    readonly List<(Currency change, string extra)> _events = new();

    public FrameworkCurrencyAndOfflineTests()
    {
        // Starting from empty player data makes an untouched currency read 0. The event handler is
        // added afterwards, before any test changes a balance.
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "u1");
        _assets.AssetEvent += (c, e) => _events.Add((c, e));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A change returns the new balance, or -1 when refused: 100 - 100 gives 0, which is allowed, 0
    /// - 1 is refused, and 0 + 25 gives 25. Callers must therefore tell 0 from -1. Setting a
    /// balance raises its event with the extra "GM", and the refused change raises none.
    /// </summary>
    [Fact]
    public void A_change_never_leaves_a_debt_and_the_event_carries_the_change()
    {
        Assert.Equal(0, _assets.GetFinancial(3));
        _assets.SetFinancial(new Currency(3, 100));
        Assert.Equal(0, _assets.ChangeFinancial(new Currency(3, -100), "x"));
        Assert.Equal(-1, _assets.ChangeFinancial(new Currency(3, -1), "y"));
        Assert.Equal(25, _assets.ChangeFinancial(new Currency(3, 25), "z"));
        Assert.Equal(new[] { (new Currency(3, 100), "GM"), (new Currency(3, -100), "x"), (new Currency(3, 25), "z") }, _events);
        Assert.Equal(25L, ServerPlayerPrefs.GetLong("Currency_3"));
        Assert.Equal(0, _assets.GetFinancial(4));
        Assert.True(_f.Logged("不能欠债哦"));
    }

    /// <summary>
    /// A fraction is treated like text: neither is rounded or replaced. Refusing the change keeps
    /// the stored value from being overwritten by a balance counted up from 0.
    /// </summary>
    [Theory]
    [InlineData("一百")]
    [InlineData(1.5)]
    public void A_stored_balance_that_is_no_number_reads_0_takes_no_change_and_is_kept(object stored)
    {
        using var expected = LogExpect.Errors("货币余额无法读取: Currency_3");
        ServerPlayerPrefs.SetValue("Currency_3", stored);
        Assert.Equal(0, _assets.GetFinancial(3));
        Assert.Equal(-1, _assets.ChangeFinancial(new Currency(3, 10), "x"));
        Assert.Equal(stored, ServerPlayerPrefs.PlayerData["Currency_3"]);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_change_past_the_largest_balance_is_refused()
    {
        using var expected = LogExpect.Errors("货币余额溢出");
        // One below the limit, so adding 2 would pass long.MaxValue by one and wrap to a negative
        // balance if it were not checked.
        _assets.SetFinancial(new Currency(5, long.MaxValue - 1));
        Assert.Equal(-1, _assets.ChangeFinancial(new Currency(5, 2), "x"));
        Assert.Equal(long.MaxValue - 1, _assets.GetFinancial(5));
    }

    // (seconds after the rewards, cap, offline time): the cap holds, and a clock set back gives none.
    [Theory]
    [InlineData(7200, 3600, 3600)]
    [InlineData(7200, 10000, 7200)]
    [InlineData(0, 3600, 0)]
    [InlineData(-5000, 3600, 0)]
    [InlineData(7200, -10, 0)]
    public void The_offline_time_runs_from_the_last_rewards_up_to_the_cap(int later, long cap, long offline)
    {
        var timer = OfflineBonusManager.Instance;
        // Sets both timestamps to the same moment, the starting point for the clock change below.
        timer.OnRewardsApplied();
        long applied = timer.GotRewardsTimestamp;
        Assert.Equal(applied, timer.ApplicationLeftTimestamp);
        _f.Host.Clock.Advance(later);
        // The elapsed time is held between 0 and the cap: 7200 s under a cap of 3600 gives 3600,
        // -5000 s gives 0, and a cap of -10 gives 0 as well.
        Assert.Equal(offline, timer.GetOfflineTime(cap));
        timer.OnLeftApplication();
        // Leaving moves only the second timestamp, even backwards when the clock was set back; the
        // rewards time stays.
        Assert.Equal((applied, applied + later), (timer.GotRewardsTimestamp, timer.ApplicationLeftTimestamp));
    }

    [Fact]
    public void The_first_query_on_a_device_stores_both_times_and_gives_none()
    {
        var timer = OfflineBonusManager.Instance;
        // With nothing stored there is no start to measure from, so the query saves the current
        // time under both keys and returns 0.
        Assert.Equal(0, timer.GetOfflineTime(3600));
        long now = (long)(Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        Assert.Equal((now, now), (LocalPrefs.GetLong("olbmgr.grt"), LocalPrefs.GetLong("olbmgr.alt")));
        // Past 2038 the times still fit.
        _f.Host.Clock.UtcNow = new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(3600, timer.GetOfflineTime(3600));
        timer.OnRewardsApplied();
        // The start of 2040 is 2208988800 seconds after the epoch, above the int limit of
        // 2147483647, so the value has to stay a long all the way.
        Assert.True(timer.GotRewardsTimestamp > int.MaxValue);
    }
}

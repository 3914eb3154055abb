/*
 * Exercises ExpeditionStaminaMgr: entry costs, regeneration of one point per 300 seconds, the
 * midnight reset in China time and stamina above the maximum of 30. Tests either write a save with
 * Stored or play one up through the manager, move the fixture's clock, then reopen or refresh the
 * manager and read the result. The save is the link between one manager and the next, so Close
 * followed by Open acts like leaving and coming back.
 */
using Engine;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Data.Economy;

public class StaminaTests : IDisposable
{
    readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tests read the text and counts right after this call, so the component must have loaded its
    /// save by the time AddComponent returns.
    /// </summary>
    ExpeditionStaminaMgr Open() => new GameObject("体力").AddComponent<ExpeditionStaminaMgr>();

    static void Close(ExpeditionStaminaMgr mgr) => GameObject.DestroyImmediate(mgr.GameObject);

    /// <summary>
    /// Read afresh at each use, so it moves with the fixture's clock: after Advance(10), the
    /// earlier time is Now - 10.
    /// </summary>
    static long Now => TimeManager.GetTimeStamp();

    /// <summary>
    /// Writes the save that the next Open or InitInfo reads. The reset is stored as the coming
    /// midnight so that a daily refill does not hide the regeneration under test.
    /// </summary>
    static void Stored(int stamina, long? start)
    {
        ExpeditionStaminaMgr.SetStamina(stamina);
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.consumeRecord, start?.ToString() ?? "");
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.endTimeRecord, TimeManager.OnGetTwentyFourTime().ToString());
    }

    [Fact]
    public void A_fresh_save_starts_full_with_the_reset_at_the_coming_midnight()
    {
        var mgr = Open();
        Assert.Equal("30/30", mgr.m_StaminaText);
        Assert.Equal("30", ServerPlayerPrefs.GetString(ExpeditionStaminaMgr.StaminaRecord, ""));
        // Start is 10:00 in China on 1 March; the reset is midnight of 2 March there.
        long midnight = new DateTimeOffset(2026, 3, 2, 0, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds();
        Assert.Equal(midnight, mgr.endTime);
        Assert.True(ExpeditionStaminaMgr.IsFillStamina());
        Assert.Equal("", mgr.m_ClickTime);
    }

    [Fact]
    public void Entering_costs_five_and_starts_regeneration_once()
    {
        var mgr = Open();
        mgr.OnEnterExpedition();
        Assert.Equal("25/30", mgr.m_StaminaText);
        Assert.Equal(Now, mgr.GetConsumeTime());
        _f.Advance(10);
        mgr.OnEnterExpedition();
        Assert.Equal(20, ExpeditionStaminaMgr.OnGetStamina());
        // The second entry keeps the start set by the first, 10 seconds ago. Restarting the count
        // at each entry would throw away the waiting time already earned.
        Assert.Equal(Now - 10, mgr.GetConsumeTime());

        // Four is one short of the price, so entry is refused and nothing is taken; five is just
        // enough. InitInfo makes the open manager reread the save.
        Stored(4, Now);
        mgr.InitInfo();
        Assert.False(mgr.IsCanEnterSection());
        mgr.OnEnterExpedition();
        Assert.Equal(4, ExpeditionStaminaMgr.OnGetStamina());
        ExpeditionStaminaMgr.SetStamina(5);
        mgr.InitInfo();
        Assert.True(mgr.IsCanEnterSection());
    }

    [Theory]
    [InlineData(12, 840, 14, 600, "1:00")]
    [InlineData(12, 299, 12, 0, "00:01")]
    [InlineData(12, 300, 13, 300, "5:00")]
    [InlineData(28, 5000, 30, -1, "")]
    [InlineData(0, 86400, 30, -1, "")]
    public void Points_come_back_every_five_minutes_up_to_the_maximum(int stamina, int ago, int expected, int startMoved, string countdown)
    {
        // 840 seconds hold two whole points (600) and 240 over: 12 becomes 14, the start moves by
        // 600 and 60 seconds remain. At 299 seconds nothing is earned yet; at 300 one point is,
        // and a full five minutes begin again.
        long start = Now - ago;
        Stored(stamina, start);
        var mgr = Open();
        Assert.Equal(expected, ExpeditionStaminaMgr.OnGetStamina());
        // A negative startMoved marks the rows that reach the maximum, where the start is cleared
        // instead of moved.
        if (startMoved < 0) Assert.False(mgr.isHaveConsume());
        else Assert.Equal(start + startMoved, mgr.GetConsumeTime());
        Assert.Equal(countdown, mgr.m_ClickTime);
    }

    [Fact]
    public void The_running_routine_adds_points_on_the_real_clock_even_when_the_game_is_paused()
    {
        // With the time scale at 0, scaled waits would not advance. The point arrives between 299
        // and 301 seconds of host time, which shows that the routine counts unscaled time.
        _f.Host.FrameDelta = 0.25f;
        Engine.Time.TimeScale = 0;
        var mgr = Open();
        mgr.OnEnterExpedition();
        _f.Host.Run(299);
        Assert.Equal(25, mgr.m_StaminaNum);
        _f.Host.Run(2);
        Assert.Equal(26, mgr.m_StaminaNum);
        Assert.Equal("26/30", mgr.m_StaminaText);
        Assert.True(_f.Logged("增加体力:1"));
    }

    [Fact]
    public void Regeneration_continues_across_a_restart()
    {
        var mgr = Open();
        mgr.OnEnterExpedition();
        mgr.OnEnterExpedition();
        Close(mgr);
        // The server copy is taken after the manager is closed and before the clock moves. It
        // holds 20 points, and 1000 seconds add three, with 100 seconds left over.
        var server = _f.Sync();
        _f.Advance(1000);
        _f.Restart(server);
        Assert.Equal(23, Open().m_StaminaNum);
    }

    [Fact]
    public void The_daily_reset_refills_to_exactly_the_maximum()
    {
        var mgr = Open();
        mgr.OnEnterExpedition();
        Close(mgr);
        // 13:59 later it is past midnight in China, though still 1 March in UTC.
        _f.Advance(14 * 3600 + 60);
        // The clock now reads 00:01 on 2 March in China, so opening refills the 25 points to 30
        // and aims at the next midnight.
        mgr = Open();
        Assert.Equal("30/30", mgr.m_StaminaText);
        Assert.False(mgr.isHaveConsume());
        Assert.Equal(new DateTimeOffset(2026, 3, 3, 0, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds(), mgr.endTime);

        // Stamina from ads above the maximum lasts the day and is trimmed at the next reset.
        ExpeditionStaminaMgr.AddStamina(20);
        Assert.Equal(50, mgr.m_StaminaNum);
        Close(mgr);
        // Twenty hours lead to 20:01 on the same day, so 50 stays. Five more cross midnight and
        // cut it to 30.
        _f.Advance(20 * 3600);
        Assert.Equal(50, Open().m_StaminaNum);
        _f.Advance(5 * 3600);
        Assert.Equal(30, Open().m_StaminaNum);
    }

    [Fact]
    public void Stamina_above_the_maximum_earns_nothing_and_leaves_no_old_start_behind()
    {
        var mgr = Open();
        mgr.OnEnterExpedition();
        ExpeditionStaminaMgr.AddStamina(20);
        Assert.Equal(45, mgr.m_StaminaNum);
        // Going from 25 to 45 clears the running start. If it stayed, the hour that follows would
        // later count as 12 points.
        Assert.False(mgr.isHaveConsume());
        _f.Advance(3600);
        mgr.InitInfo();
        Assert.Equal(45, mgr.m_StaminaNum);
        for (int i = 0; i < 4; i++) mgr.OnEnterExpedition();
        // Spent below the maximum an hour after the ad: the count starts now, not an hour ago.
        Assert.Equal(25, mgr.m_StaminaNum);
        // The four entries go 40, 35, 30, 25, so only the last one falls below the maximum and
        // starts the count. Refresh must find no time elapsed.
        mgr.Refresh();
        Assert.Equal(25, mgr.m_StaminaNum);
        Assert.Equal(Now, mgr.GetConsumeTime());
    }

    [Fact]
    public void A_clock_set_back_gives_no_points_and_does_not_stall_regeneration()
    {
        // The stored start lies two hours ahead. It is pulled back to the present; left alone, the
        // next point would take those two hours plus five minutes.
        Stored(10, Now + 7200);
        var mgr = Open();
        Assert.Equal(10, mgr.m_StaminaNum);
        Assert.Equal("5:00", mgr.m_ClickTime);
        Assert.Equal(Now, mgr.GetConsumeTime());
        _f.Advance(300);
        mgr.Refresh();
        Assert.Equal(11, mgr.m_StaminaNum);
    }

    [Fact]
    public void A_clock_set_back_by_days_aims_the_reset_at_the_coming_midnight_without_a_refill()
    {
        var mgr = Open();
        mgr.OnEnterExpedition();
        Close(mgr);
        // Both the stored start and the stored reset now lie days ahead. The reset is aimed again
        // at the nearest midnight, but the 25 points are neither refilled nor added to.
        _f.Advance(-3 * 86400);
        mgr = Open();
        Assert.Equal(25, mgr.m_StaminaNum);
        Assert.Equal(TimeManager.OnGetTwentyFourTime(), mgr.endTime);
    }

    [Theory]
    [InlineData("abc", 30)]
    [InlineData("-4", 0)]
    [InlineData("45", 45)]
    public void Stored_counts_read_safely(string text, int expected)
    {
        // Unreadable text counts as a full 30, a negative number as 0, and 45 is kept because
        // stamina may exceed the maximum.
        using var expectedErrors = LogExpect.Errors("体力记录");
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.StaminaRecord, text);
        Assert.Equal(expected, ExpeditionStaminaMgr.OnGetStamina());
    }

    [Fact]
    public void The_button_offers_an_ad_below_the_maximum_and_a_tip_at_it()
    {
        int ads = 0;
        var tips = new List<string>();
        // Both hooks are static and replaced before the first click. At 30 the click gives the
        // tip; after one entry, at 25, it offers the ad.
        ExpeditionStaminaMgr.ShowStaminaAdPopup = () => ads++;
        ExpeditionStaminaMgr.ShowTip = (t, _) => tips.Add(t);
        var mgr = Open();
        mgr.OnAddStaminaAD();
        mgr.OnEnterExpedition();
        mgr.OnAddStaminaAD();
        Assert.Equal(1, ads);
        Assert.Equal(new[] { "体力已满！" }, tips);
    }
}

/*
 * Checks how prestige experience turns into levels, ranks, a progress bar and a rank table. The
 * rows come from PrestigeRows, with thresholds at 0, 100, 300, 600 and 1000. Each test feeds
 * PlayerLevelManager through GainExp or asks it about a level, then compares what it reports,
 * stores or raises. A handler shared by two events records their keys in the order they fire.
 */
using Plugins.PrefUtils.Scripts;
using Tessra.Scripts.Framework.EventManger;
using UI.Arena.PlayerLevel;

namespace Game.Tests.Data.Economy;

public class PlayerLevelTests : IDisposable
{
    readonly EconomyFixture _f = new();
    readonly List<string> _raised = new();
    /// <summary>
    /// Kept in a field because Unregister must be given the same delegate that was registered.
    /// </summary>
    readonly EventManager.OnEventHandler _handler;

    public PlayerLevelTests()
    {
        PrestigeRows.Install();
        _handler = (desc, _) => _raised.Add(desc.key);
        PlayerLevelEvents.经验改变了.Register(_handler);
        PlayerLevelEvents.等级改变了.Register(_handler);
    }

    /// <summary>
    /// The events are reached through static members, so the handler is taken off before the
    /// fixture goes. Otherwise it could outlive this test's instance.
    /// </summary>
    public void Dispose()
    {
        PlayerLevelEvents.经验改变了.Unregister(_handler);
        PlayerLevelEvents.等级改变了.Unregister(_handler);
        _f.Dispose();
    }

    static (int Level, int Exp, int Next) State()
    {
        PlayerLevelManager.Instance.Get(out int level, out int exp, out int next);
        return (level, exp, next);
    }

    [Fact]
    public void A_fresh_save_is_level_one_and_any_gain_sets_the_level_and_reports_the_rank()
    {
        Assert.Equal((1, 0, 100), State());
        // The level event fires after the experience event even though the level stays at 1.
        PlayerLevelManager.Instance.GainExp(5);
        Assert.Equal((1, 5, 100), State());
        Assert.Equal(new[] { "经验改变了", "等级改变了" }, _raised);
        var (key, args) = Assert.Single(_f.Events);
        Assert.Equal("identity", key);
        Assert.Equal(new[] { "identity_name:县令", "identity_level:1" }, args);
    }

    /// <summary>
    /// A threshold counts as reached when the total equals it: 99 is level 1 and 100 is level 2. A
    /// single gain can skip levels, as 650 lands on 4, and totals past 1000 stay at 5.
    /// </summary>
    [Theory]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(650, 4)]
    [InlineData(5000, 5)]
    public void A_gain_jumps_straight_to_the_level_its_total_reaches_and_survives_a_restart(int exp, int level)
    {
        PlayerLevelManager.Instance.GainExp(exp);
        Assert.Equal(level, State().Level);
        _f.Restart(_f.Sync());
        PrestigeRows.Install();
        Assert.Equal(level, State().Level);
        Assert.Equal(exp, State().Exp);
    }

    /// <summary>
    /// The fill is the part of the current step already covered: 250 gives (250 − 100) / (300 −
    /// 100) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(50, 0.5f)]
    [InlineData(100, 0f)] // level 2 just reached: the bar starts empty
    [InlineData(250, 0.75f)]
    [InlineData(599, 299f / 300)]
    public void The_bar_fills_from_one_threshold_to_the_next(int exp, float fill)
    {
        PlayerLevelManager.Instance.GainExp(exp);
        Assert.Equal(fill, PlayerLevelManager.Instance.GetProgress(), 4);
    }

    [Fact]
    public void The_top_level_has_no_next_threshold_and_no_next_rank()
    {
        // With no further threshold Next is 0, so the full bar is a case of its own and not a
        // division by the step.
        PlayerLevelManager.Instance.GainExp(1200);
        Assert.Equal((5, 1200, 0), State());
        Assert.Null(PlayerLevelManager.Instance.GetNextGuanZhi(5));
        Assert.Equal(1f, PlayerLevelManager.Instance.GetProgress());
    }

    /// <summary>
    /// Levels 1 and 2 share a title, so both point to 3, not to the level right after.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    [InlineData(4, 5)]
    public void The_next_rank_is_the_first_higher_level_with_another_title(int level, int next) =>
        Assert.Equal(next, PlayerLevelManager.Instance.GetNextGuanZhi(level)!.level);

    [Fact]
    public void The_rank_table_lists_each_rank_once_padded_for_its_title()
    {
        var lines = PlayerLevelManager.Instance.GetRankTableText().Split('\n');
        Assert.Equal("官职        威望等级    属性加成    俸禄加成    ", lines[0]);
        // Two-character titles get 12 − 4 spaces; the three-character one 12 − 6.
        Assert.Equal("县令" + new string(' ', 8) + "1           +5          +10%        ", lines[1]);
        Assert.Equal("太守" + new string(' ', 8) + "3           +15         +30%        ", lines[2]);
        Assert.StartsWith("大司马" + new string(' ', 6) + "5 ", lines[3]);
        // The heading, three ranks and one more part, because the last rank also ends with a line
        // break.
        Assert.Equal(5, lines.Length);
    }

    /// <summary>
    /// A negative gain throws, and a sum past the int range stops at int.MaxValue. Plain addition
    /// of 300 would wrap to a negative total and drop the player's level.
    /// </summary>
    [Fact]
    public void Experience_never_goes_down_or_wraps()
    {
        PlayerLevelManager.Instance.GainExp(300);
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerLevelManager.Instance.GainExp(-50));
        PlayerLevelManager.Instance.GainExp(int.MaxValue);
        Assert.Equal((5, int.MaxValue, 0), State());
        Assert.Equal(int.MaxValue, ServerPlayerPrefs.GetInt("PlayerLevelManager._exp", 0));
    }
}

/*
 * Checks the campaign layer around a battle, from the cells units stand on to how a stored level
 * number picks the table row, the popup and the rewards. Most tests of UnifyCountryManager first
 * write its LevelKey to the player preferences and then call the manager, which works from that
 * number. The placement and clock tests call DartsSystem functions directly. Wallet, experience,
 * preferences and the chapter table are static state, so the payout tests note a balance before
 * they act and compare the difference.
 */
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Game.Data;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;
using Strategy.bonus;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Arena.PlayerLevel;

namespace Game.Tests.AutoBattle;

/// <summary>The campaign around the auto-battle: the grids, the clock's text, the chapter rule and the settlement of a won level.</summary>
public class CampaignTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// fixture and Dispose ends it. The shipped tables are needed because tests name real rows,
    /// such as level 8 and chapter 1.
    /// </summary>
    readonly EconomyFixture _f = new(shippedTables: true);
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read afresh on each use, so a test must copy it to a local before the step that pays out.
    /// </summary>
    static int Gold => PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);
    /// <summary>
    /// The highest ID rather than the row count, so a gap in the IDs does not shift it.
    /// </summary>
    static int LastId => ExpeditionConfig.csvUnifyCountryChapterDatas.Max(r => r.ID);

    // side, line-up place, cell x, cell y
    [Theory]
    [InlineData(0, 0, 3, 1)]
    [InlineData(0, 3, 0, 1)]
    [InlineData(1, 0, 3, 2)]
    [InlineData(1, 2, 1, 2)]
    [InlineData(1, 5, 2, 0)]
    [InlineData(1, 9, 2, 0)]
    [InlineData(1, 13, 2, -2)]
    public void Heroes_stand_on_their_grid_cells(int group, int place, int x, int y) =>
        Assert.Equal((x, y), DartsSystem.HeroCell(group, place));

    /// <summary>
    /// Cells fill four to a row from x = 3 downwards. Soldier 5 on side 0 has 5 % 4 = 1 and 5 / 4 =
    /// 1, which gives (2, 1). Side 1 counts its rows down from 3, so soldier 7 lands on (0, 2).
    /// Soldier 17 gets y = 4, past the fourth row, without being wrapped or clamped.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 0)]
    [InlineData(0, 5, 2, 1)]
    [InlineData(1, 0, 3, 3)]
    [InlineData(1, 7, 0, 2)]
    [InlineData(0, 17, 2, 4)]
    public void Soldiers_fill_their_squads_sub_grid_row_by_row(int group, int j, int x, int y) =>
        Assert.Equal((x, y), DartsSystem.SoldierCell(group, j));

    [Fact]
    public void Squads_stand_between_their_hero_and_the_enemy()
    {
        for (int g = 0; g < 2; g++)
        {
            // A soldier index of -1 asks for the hero's own place and 0 for the first soldier of
            // its squad. Comparing absolute Z values lets the same check serve both sides,
            // whichever sign their Z has.
            var hero = DartsSystem.PlaceOf(g, 1, -1);
            var soldier = DartsSystem.PlaceOf(g, 1, 0);
            Assert.True(MathF.Abs(soldier.Z) < MathF.Abs(hero.Z), $"side {g}: the squad stands behind its hero");
            Assert.InRange(MathF.Abs(soldier.X - hero.X), 0, DartsSystem.CellSize / 2);
        }
    }

    [Fact]
    public void Empty_places_stay_empty_and_leaders_keep_their_place()
    {
        var row = ExpeditionConfig.GetUnifyCountryChapterDataByID(1)!;
        // A "0" leaves its place empty but still uses up the index. The "1" therefore becomes a
        // leader at place 1 and the "101" a hero at place 3; dropping the zeros first would move
        // both.
        row.boss = ["0", "1", "0", "101"];
        var setup = DartsSystem.YttxSetup(row, [101, 0, 201], seed: 1);
        Assert.Equal([DrawItem.盾兵头目], setup.enemyBosses);
        Assert.Equal([1], setup.enemyBossPlaces);
        Assert.Equal(3, Assert.Single(setup.enemy).Place);
        Assert.Equal(Player.HeroType.李牧, setup.enemy[0].Hero);
        Assert.Equal([0, 2], setup.player.Select(s => s.Place));
        Assert.Equal(row.time, setup.timeLimit);
    }

    /// <summary>
    /// The format changes at 60 seconds: from there on the minutes carry no leading zero, below it
    /// they read "00". The scene tests compare the same strings, so a change here breaks them too.
    /// </summary>
    [Theory]
    [InlineData(90, "1:30")]
    [InlineData(60, "1:00")]
    [InlineData(59, "00:59")]
    [InlineData(1, "00:01")]
    [InlineData(600, "10:00")]
    public void The_clock_reads_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, DartsSystem.BackTimeMSString(seconds));

    [Fact]
    public void A_won_level_grants_its_rewards_at_the_win_and_the_ad_adds_the_second_share()
    {
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, 1);
        var row = UnifyCountryManager.CurrentRow()!;
        // Only the gold part of the row's bonuses is summed, because the wallet checks below look
        // at gold alone.
        int gold = Gold, reward = row.winBonus.Sum(b => b.GetGold());
        PlayerLevelManager.Instance.Get(out _, out int exp, out _);
        bool reopened = false;
        // SettleWin must call this hook, which the test sees through the captured flag.
        UnifyCountryManager.ReopenOnReturn = () => reopened = true;

        var granted = UnifyCountryManager.SettleWin(row);
        // Granted before any popup: leaving on the popup loses nothing.
        Assert.Equal(gold + reward, Gold);
        // Winning moves the stored level from 1 to 2 as part of the same settlement.
        Assert.Equal(2, ValueControl.UnifyCountryGameLevel);
        PlayerLevelManager.Instance.Get(out _, out int after, out _);
        Assert.Equal(exp + row.prestige, after);
        Assert.True(reopened);

        // Takes the list SettleWin returned and pays it once more. The wallet gains one further
        // share, while the returned list is worth both shares together, so it must not be granted
        // again.
        var doubled = UnifyCountryManager.GrantAdShare(granted);
        Assert.Equal(gold + 2 * reward, Gold);
        Assert.Equal(2 * reward, doubled.Sum(b => b.GetGold()));
    }

    [Fact]
    public void Past_the_last_level_the_last_row_is_fought_for_60_seconds_and_shows_all_cleared()
    {
        // One above the highest ID is the stored value that means everything is won. CurrentRow
        // still returns the last row, so callers get a level to fight.
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, LastId + 1);
        Assert.True(UnifyCountryManager.AllCleared);
        Assert.Equal(LastId, UnifyCountryManager.CurrentRow()!.ID);
        Assert.Equal(DartsSystem.DefaultCombatTime, UnifyCountryManager.CombatTime());
        int gold = Gold;
        // A win in this state pays nothing and leaves the stored level at LastId + 1, otherwise
        // replays would earn gold and push the number up without end.
        Assert.Empty(UnifyCountryManager.SettleWin(UnifyCountryManager.CurrentRow()));
        Assert.Equal(gold, Gold);
        Assert.Equal(LastId + 1, ValueControl.UnifyCountryGameLevel);
        Assert.Equal(UnifyCountryManager.MapPopup, UnifyCountryManager.EntryPopupAfterFirstVisit());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void A_stored_level_that_names_no_row_is_logged_and_the_last_good_level_is_used(int stored, int used)
    {
        // The fallback has to be logged as well as taken, and this expects an error holding the
        // given text.
        using var expected = LogExpect.Errors("没有关卡");
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, stored);
        Assert.Equal(used, UnifyCountryManager.CurrentRow()!.ID);
    }

    [Fact]
    public void A_gap_in_the_table_falls_back_to_the_level_below()
    {
        using var expected = LogExpect.Errors("没有关卡 8");
        // Takes the row out of the loaded table itself, so the stored level 8 is in range but has
        // no row. The fallback goes down to 7, not up to 9.
        ExpeditionConfig.csvUnifyCountryChapterDatas.RemoveAll(r => r.ID == 8);
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, 8);
        Assert.Equal(7, UnifyCountryManager.CurrentRow()!.ID);
    }

    // stored level, previous chapter's reward claimed, popup, chapter shown
    [Theory]
    [InlineData(1, false, UnifyCountryManager.MapPopup, 1)]
    [InlineData(3, false, UnifyCountryManager.MapPopup, 1)]
    [InlineData(7, false, UnifyCountryManager.MapPopup, 1)]
    [InlineData(7, true, UnifyCountryManager.SelectPopup, -1)]
    [InlineData(8, false, UnifyCountryManager.MapPopup, 2)]
    public void The_entry_opens_the_chapter_being_played_or_the_last_one_with_its_reward_waiting(int level, bool claimed, string popup, int chapter)
    {
        // Chapter 1 covers levels 1 to 6, so a stored 7 means it is won and nothing of chapter 2
        // is yet. Its unclaimed reward then keeps chapter 1 on the map; once claimed, the select
        // popup opens. At 8 a level of chapter 2 is won and chapter 2 shows, claimed or not.
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, level);
        if (claimed) UnifyCountryManager.SetProgressRewardClaimed(1);
        Assert.Equal(popup, UnifyCountryManager.EntryPopupAfterFirstVisit());
        // A chapter of -1 in the data means no chapter is expected, and the return flag is checked
        // instead.
        if (chapter > 0) Assert.Equal(chapter, UnifyCountryManager.m_UnifyCountryChapterData!.chapterid);
        else Assert.True(UnifyCountryManager.returnMainPanel);
    }

    [Fact]
    public void A_chapters_progress_reward_is_granted_once()
    {
        var bonus = ExpeditionConfig.csvUnifyCountryRewardDatas.First(r => r.chapterID == 1).bonus;
        int diamonds = PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);
        // The result tells whether this call paid. The second call returns false and the balance
        // below holds one bonus only, so the claim is remembered between calls.
        Assert.True(UnifyCountryManager.ClaimProgressReward(1, bonus));
        Assert.False(UnifyCountryManager.ClaimProgressReward(1, bonus));
        Assert.Equal(diamonds + bonus.GetDiamond(), PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond));
        Assert.True(UnifyCountryManager.ProgressRewardClaimed(1));
    }

    [Fact]
    public void A_first_visit_lands_on_the_chapter_select()
    {
        // Nothing has been stored yet, so the first-visit branch decides. The tests above call
        // EntryPopupAfterFirstVisit to get past it.
        Assert.True(UnifyCountryManager.IsFirstTurnUnifyCountry);
        Assert.Equal(UnifyCountryManager.SelectPopup, UnifyCountryManager.EntryPopup());
    }

    // stored level, chapter shown, progress
    [Theory]
    [InlineData(1, 1, 0f)]
    [InlineData(3, 1, 2f / 6)]
    [InlineData(8, 1, 1f)]
    [InlineData(8, 2, 1f / 6)]
    [InlineData(8, 3, 0f)]
    public void The_map_bar_is_the_share_of_the_chapter_won(int level, int chapter, float progress)
    {
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, level);
        var shown = ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(chapter)!;
        // Progress counts levels won, not the one being played: level 3 has two of six behind it,
        // so 2/6. A finished chapter gives 1 and one not reached gives 0. Four decimals absorb the
        // rounding of sixths in a float.
        Assert.Equal(progress, UnifyCountryManager.ChapterProgress(shown, UnifyCountryManager.CurrentRow()!, false), 4);
    }
}

using Assets.Scripts.Expedition;
using Entity;
using Game.Data;
using Game.Shop;
using Game.Tests.Data.Economy;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Statistics;
using Strategy.bonus;
using UI.Guide.GameGuides;
using UI.Hero;
using Xunit.Abstractions;

namespace Game.Tests.AutoBattle;

/// <summary>
/// The campaign's difficulty curve, fought headless by a player traced from the game's own data: what a new player
/// owns when the campaign opens (main level 11 reached) and what the campaign gives on the way, spent by the rule
/// below. Each level is won by that player, lost by a lone level-1 hero; the enemy's power never falls along the regular
/// levels, and the chapters' bosses are the hard points (and the power's peaks) of the road.
/// </summary>
public class CampaignCurveTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly ITestOutputHelper _out;

    public CampaignCurveTests(ITestOutputHelper output)
    {
        _out = output;
        HeroesStartup.InstallStores();
    }

    public void Dispose() => _f.Dispose();

    // ---- the trace ----

    // The opening: the heroes owned (id, grade, level) once the first ten levels' stones went into the line-up,
    // the line-up by slot (two slots are open at main level 11), the stones left, fragments of heroes not owned.
    static readonly (int Hero, int Grade, int Level)[] OpeningHeroes = [(101, 2, 11), (102, 1, 9), (201, 1, 1)];
    static readonly int[] OpeningLineUp = [101, 102];
    const int OpeningStones = 28;
    static readonly (int Hero, int Count)[] OpeningFragments = [(203, 1)];

    // The climb, per campaign level: the experience stones and diamonds its win grants (gold aside), and the levels
    // the line-up (李牧, 廉颇; 白起 stays benched) fights it with, the stones of the levels before it spent.
    static readonly (int Level, int Stones, int Diamonds, int Lead, int Second)[] Climb =
    [
        (1, 110, 0, 11, 9), (2, 120, 0, 12, 11), (3, 130, 0, 13, 12), (4, 140, 0, 14, 13), (5, 150, 0, 16, 14), (6, 320, 50, 17, 16),
        (7, 170, 0, 21, 21), (8, 180, 0, 22, 22), (9, 190, 0, 23, 23), (10, 200, 0, 24, 23), (11, 210, 0, 26, 24), (12, 440, 50, 27, 26),
        (13, 230, 0, 32, 31), (14, 240, 0, 33, 32), (15, 250, 0, 33, 33), (16, 260, 0, 34, 34), (17, 270, 0, 36, 36), (18, 560, 50, 37, 37),
        (19, 290, 0, 42, 42), (20, 300, 0, 43, 43), (21, 310, 0, 44, 43), (22, 320, 0, 46, 44), (23, 330, 0, 47, 46), (24, 680, 50, 47, 47),
        (25, 350, 0, 53, 52), (26, 360, 0, 54, 53), (27, 370, 0, 54, 54), (28, 380, 0, 56, 56), (29, 390, 0, 57, 56), (30, 800, 50, 58, 57),
    ];

    // The chapters' progress rewards, claimed on the map when the next chapter opens: experience stones.
    static readonly int[] ChapterStones = [300, 600, 900, 1200, 1500];

    // ---- the traced player ----

    /// <summary>
    /// The rule the traced player follows on every hub entry: heroes whose fragments suffice are recruited (as the hub
    /// does), the strongest heroes it owns by the power the hero screen shows fill the open line-up slots, then all
    /// its stones level the line-up, the cheapest next level first, each due breakthrough waited out for free.
    /// </summary>
    sealed class TracedPlayer(EconomyFixture f)
    {
        public static int Stones => PlayerAssetsManager.Instance.GetFinancial(BonusType.ExperienceStone);

        public void OnHub(Action? guided = null)
        {
            HeroRecruit.OnHubEntered();
            guided?.Invoke();
            Field();
            Spend();
        }

        static void Field()
        {
            int open = HeroConfig.HeroCountInCombat;
            var best = HeroConfig.GetAllHeros().Where(h => HeroManager.HasHero(h.HeroId))
                .OrderByDescending(h => HeroManager.GetPlayerUnifyCountryHeroPower(h.HeroId)).Take(open).Select(h => h.HeroId).ToList();
            foreach (int hero in best)
            {
                if (HeroManager.IsHeroUp(hero)) continue;
                var lineUp = HeroManager.GetLineUp();
                int empty = Enumerable.Range(0, open).FirstOrDefault(i => lineUp[i] == 0, -1);
                if (empty >= 0) HeroManager.SetUpHeroId(hero, empty);
                else Assert.True(HeroActions.SetUpHero(hero, lineUp.Take(open).First(id => !best.Contains(id))));
            }
        }

        void Spend()
        {
            while (true)
            {
                foreach (int id in HeroManager.GetUpHeros())
                {
                    if (!HeroManager.IsBreakThroughPending(id)) continue;
                    f.Advance(Math.Max(0, HeroManager.GetBreakThroughRemaining(id)) + 1);
                    Assert.Equal(HeroActionResult.Done, HeroActions.BreakThroughFree(id));
                }
                var next = HeroManager.GetUpHeros().Select(id => (Hero: id, Cost: HeroActions.LevelUpCost(id) ?? int.MaxValue))
                    .OrderBy(c => c.Cost).FirstOrDefault();
                if (next.Hero == 0 || Stones < next.Cost) return;
                Assert.Equal(HeroActionResult.Done, HeroActions.LevelUp(next.Hero));
            }
        }
    }

    static HeroLevel LevelOf(int hero) => HeroManager.GetLevel(hero, out var level, out _) ? level : HeroLevel.Zero;

    static string Holdings() =>
        string.Join(" ", HeroConfig.GetAllHeros().Where(h => HeroManager.HasHero(h.HeroId)).Select(h => $"{h.HeroId}:{LevelOf(h.HeroId)}"))
        + $" 阵容 {string.Join("|", HeroManager.GetLineUp())} 经验石 {TracedPlayer.Stones}";

    [Fact]
    public void The_opening_follows_from_the_first_hours_guides_and_rewards()
    {
        var player = new TracedPlayer(_f);
        HeroManager.DealHeroData();
        for (int level = 1; level < CampaignPreset.MainLevel; level++)
        {
            // The first guided battle runs on into the second with no result screen; every later win is claimed once.
            if (level != ValueControl.FirstGuideLevel)
                BonusManager.Instance.ApplyBonus(ExpeditionConfig.GetSection(level, SectionType.Main)!.winreward.Select(r => r.ToBonus()), MoneyMethods.普通领取, 1);
            ServerPlayerPrefs.SetInt("GameLevel", level + 1);
            if (level == ValueControl.SecondGuideLevel)
                player.OnHub(() =>
                {
                    // The hero lesson: the guided level-up is free, the awakening's fragments are topped up.
                    Assert.Equal(HeroActionResult.Done, HeroActions.LevelUp(GuidesSetMgr._heroId, guidedFree: true));
                    GuidesSetMgr.TopUpFragments();
                    Assert.Equal(HeroActionResult.Done, HeroActions.Awaken(GuidesSetMgr._heroId));
                });
            else if (level == ValueControl.ThirdGuideLevel)
                player.OnHub(() => new ShopGetMiracleBox(MiracleBoxTemplate.HeroBox).单抽过滤(MoneyMethods.英雄宝箱));
            else player.OnHub();
        }
        _out.WriteLine(Holdings());
        AssertOpening();
    }

    void AssertOpening()
    {
        Assert.Equal(CampaignPreset.MainLevel, ValueControl.GameLevel);
        Assert.Equal(OpeningHeroes.Select(h => h.Hero), HeroConfig.GetAllHeros().Where(h => HeroManager.HasHero(h.HeroId)).Select(h => h.HeroId));
        foreach (var (hero, grade, level) in OpeningHeroes) Assert.Equal(HeroLevel.Create(grade, level), LevelOf(hero));
        Assert.Equal(OpeningLineUp, HeroManager.GetUpHeros());
        Assert.Equal(OpeningStones, TracedPlayer.Stones);
        foreach (var (hero, count) in OpeningFragments) Assert.Equal(count, HeroManager.GetFragment(hero));
    }

    [Fact]
    public void The_campaign_preset_gives_the_traced_opening_once()
    {
        CampaignPreset.ApplyOnce();
        AssertOpening();
        // A save that has it keeps what was played since.
        var played = HeroLevel.Create(2, 12);
        HeroManager.SetLevel(OpeningLineUp[0], played);
        CampaignPreset.ApplyOnce();
        Assert.Equal(played, LevelOf(OpeningLineUp[0]));
        Assert.Equal(OpeningStones, TracedPlayer.Stones);
    }

    // ---- the climb ----

    static IEnumerable<UnifyCountryChapterData> Levels => ExpeditionConfig.csvUnifyCountryChapterDatas.OrderBy(r => r.ID);
    static bool IsBoss(UnifyCountryChapterData row) => row.prefab_type != 1;

    /// <summary>The winner and the share of the player's hit points left standing at the end.</summary>
    static (int Winner, double Left) Fight(UnifyCountryChapterData row, IReadOnlyList<int> lineUp, int seed)
    {
        var battle = new Quarry.Scripts.Combat.AutoBattle(DartsSystem.YttxSetup(row, lineUp, seed));
        try
        {
            int winner = battle.RunToEnd();
            var mine = battle.Units.Where(u => u.group == 0).ToList();
            double left = mine.Sum(u => Math.Max(0, u.Blood)) / (double)Math.Max(1, mine.Sum(u => u.MaxBlood));
            return (winner, left);
        }
        finally { battle.Dispose(); }
    }

    [Fact]
    public void The_traced_player_wins_every_level_a_lone_level_1_hero_loses_them_and_the_bosses_are_the_hard_points()
    {
        CampaignPreset.ApplyOnce();
        var player = new TracedPlayer(_f);
        var faults = new List<string>();
        var left = new List<(UnifyCountryChapterData Row, double Left)>();
        // A hero the trace never owns fights at grade 1, level 1.
        int[] lone = [104];
        Assert.False(HeroManager.HasHero(lone[0]));
        Assert.Equal(Climb.Select(c => c.Level), Levels.Select(r => r.ID));
        Assert.Equal(ChapterStones, ExpeditionConfig.csvUnifyCountryRewardDatas.OrderBy(r => r.chapterID).Select(r => r.bonus.GetExperienceStone()));
        foreach (var row in Levels)
        {
            Assert.Equal(row.ID, ValueControl.UnifyCountryGameLevel);
            var lineUp = HeroManager.GetUnifyCountryUpHeros();
            var traced = Climb[row.ID - 1];
            if (row.winBonus.Sum(b => b.GetExperienceStone()) != traced.Stones || row.winBonus.Sum(b => b.GetDiamond()) != traced.Diamonds)
                faults.Add($"关卡 {row.ID}: 奖励与记录不符");
            if (!lineUp.SequenceEqual(OpeningLineUp) || LevelOf(lineUp[0]).Level != traced.Lead || LevelOf(lineUp[1]).Level != traced.Second)
                faults.Add($"关卡 {row.ID}: 阵容应为 {traced.Lead}/{traced.Second} 级（{Holdings()}）");
            double sum = 0;
            foreach (int seed in new[] { 1, 2 })
            {
                var (winner, share) = Fight(row, lineUp, seed);
                if (winner != 0) faults.Add($"关卡 {row.ID} 种子 {seed}: 应赢而输（{Holdings()}）");
                sum += share;
            }
            left.Add((row, sum / 2));
            if (Fight(row, lone, 1).Winner != 1) faults.Add($"关卡 {row.ID}: 一名1级武将也能赢");
            _out.WriteLine($"{row.ID} {(IsBoss(row) ? "首领" : "")} 剩余 {sum / 2:0.00} 敌战力 {EnemyPower(row)} {Holdings()}");
            UnifyCountryManager.SettleWin(row);
            // Entering the next chapter, the map offers the passed chapter's progress reward.
            if (ExpeditionConfig.GetUnifyCountryChapterDataByID(row.ID + 1) is { levelNum: 1 })
                BonusManager.Instance.ApplyBonus(ExpeditionConfig.GetBonusResultByChapterID(row.chapterid), MoneyMethods.一统天下进度, 1);
            player.OnHub();
        }
        // A boss leaves the player noticeably less of its army than the levels either side of it: at most four fifths.
        for (int i = 0; i < left.Count; i++)
        {
            if (!IsBoss(left[i].Row)) continue;
            var around = new[] { i - 1, i + 1 }.Where(j => j >= 0 && j < left.Count).Select(j => left[j].Left).ToList();
            if (left[i].Left > around.Min() * 0.8) faults.Add($"首领关卡 {left[i].Row.ID}: 剩余 {left[i].Left:0.00}，两旁 {string.Join("/", around.Select(a => a.ToString("0.00")))}");
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// The enemy's strength as it takes the field: the hero screen's power formula over every enemy unit the battle
    /// sets up (heroes, their squads, soldier leaders), so the bigger squads of rarer heroes and higher grades count.
    /// </summary>
    static int EnemyPower(UnifyCountryChapterData row)
    {
        // Soldier leaders are valued at the level being played.
        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", row.ID);
        var battle = new Quarry.Scripts.Combat.AutoBattle(DartsSystem.YttxSetup(row, [], 1));
        try
        {
            return battle.Units.Where(u => u.group == 1)
                .Sum(u => HeroPropertyData.Power((int)(u.valueAdjuster?.GetAttack() ?? 0), (int)u.Defence, (int)u.MaxBlood, 0));
        }
        finally { battle.Dispose(); }
    }

    // The bosses are peaks: their leaders' squads lift the field above the next chapter's opening, so the rise is
    // measured over the regular levels, and each boss stands at least as strong as the level before it.
    [Fact]
    public void The_enemy_power_never_falls_along_the_regular_levels_and_each_boss_tops_the_level_before_it()
    {
        var powers = Levels.Select(r => (r.ID, Boss: IsBoss(r), Power: EnemyPower(r), Shown: ShownPower(r))).ToList();
        Assert.Equal(30, powers.Count);
        foreach (var p in powers) _out.WriteLine($"{p.ID} {(p.Boss ? "首领" : "")} {p.Power} {p.Shown}");
        var faults = new List<string>();
        var regular = powers.Where(p => !p.Boss).ToList();
        for (int i = 1; i < regular.Count; i++)
            if (regular[i].Power < regular[i - 1].Power) faults.Add($"关卡 {regular[i].ID}: {regular[i].Power} < 关卡 {regular[i - 1].ID} 的 {regular[i - 1].Power}");
        for (int i = 1; i < powers.Count; i++)
            if (powers[i].Boss && powers[i].Power < powers[i - 1].Power) faults.Add($"首领关卡 {powers[i].ID}: {powers[i].Power} < {powers[i - 1].Power}");
        Assert.Empty(faults);
    }

    static int ShownPower(UnifyCountryChapterData row)
    {
        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", row.ID);
        return HeroManager.GetEnemyAllFightingCapacity();
    }
}

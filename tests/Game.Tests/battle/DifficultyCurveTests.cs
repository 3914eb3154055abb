using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Assets.Scripts.Expedition;
using Game.Battle;
using Game.BattleHeroes;
using Game.Data;
using Game.Tests.Heroes;
using Hero;
using Statistics;
using Strategy.bonus;
using UI.Hero;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

/// <summary>
/// The main road as a difficulty curve. A player who wins each section in turn, claims its rewards and spends
/// them as the hub lets (military upgrades from the tables, heroes recruited from their fragments) meets every
/// section with what that road gives; three simple players then fight it headless over <see cref="Seeds"/> seeds:
/// doing nothing loses everywhere, a novice wins all of chapter 1 and less each chapter after, a skilled player
/// wins everywhere. The table is the one in docs/maps.md.
/// </summary>
public class DifficultyCurveTests
{
    public const int Seeds = 20;
    /// <summary>The infantry upgrades the military tab's guide makes free.</summary>
    public const int GuidedUpgrades = 3;
    public const double NoviceFirstChapter = 0.9, SkilledEverywhere = 0.8;

    readonly ITestOutputHelper _out;
    public DifficultyCurveTests(ITestOutputHelper output) { _out = output; }

    public enum Policy { Idle, Novice, Skilled }

    static readonly MilitaryKind[] SoldierKinds = { MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier };
    static readonly BuildKind[] BarrackKinds = { BuildKind.InfantryBarracks, BuildKind.CavalryBarracks, BuildKind.LancerBarracks, BuildKind.Turret };
    static readonly MilitaryKind[] Upgrades =
    {
        MilitaryKind.InfantrySoldier, MilitaryKind.CavalrySoldier, MilitaryKind.LancerSoldier,
        MilitaryKind.InfantryBarracks, MilitaryKind.CavalryBarracks, MilitaryKind.LancerBarracks, MilitaryKind.Turret,
    };

    /// <summary>What the player brings to one main level.</summary>
    public sealed record PlayerAt(int Level, Dictionary<MilitaryKind, HeroLevel> Soldiers, Dictionary<BuildKind, float> Extra,
        List<Hero.HeroPropertyData> Heroes)
    {
        public string Text => $"步兵{Soldiers[MilitaryKind.InfantrySoldier].Level} 骑兵{Soldiers[MilitaryKind.CavalrySoldier].Level} " +
                              $"枪兵{Soldiers[MilitaryKind.LancerSoldier].Level} 武将{string.Join("/", Heroes.Select(h => h.HeroId))}";
    }

    /// <summary>
    /// The road through the real economy: before each level the hub recruits and the player spends every coin on
    /// the cheapest upgrade open to it (the military tab from its unlock level, breakthroughs waited out), then
    /// the level is won and its rewards claimed with the plain claim.
    /// </summary>
    public static List<PlayerAt> Road(int levels)
    {
        var road = new List<PlayerAt>();
        for (int lv = 1; lv <= levels; lv++)
        {
            ValueControl.GMGameLevel(lv);
            HeroRecruit.OnHubEntered();
            if (lv >= ValueControl.MilitaryUnLock) Spend();
            road.Add(new PlayerAt(lv, SoldierKinds.ToDictionary(k => k, MilitaryManager.GetLevel),
                BarrackKinds.ToDictionary(k => k, MilitaryManager.GetPlayerExtra),
                lv < ValueControl.ThirdGuideLevel ? new() : BattleSetup.LineUpHeroes(lv == ValueControl.FourthGuideLevel)));
            foreach (var e in ExpeditionConfig.GetSection(lv, SectionType.Main)!.winreward)
                BonusManager.Instance.ApplyBonus(e.ToBonus(), MoneyMethods.普通领取, 1);
        }
        return road;
    }

    static void Spend()
    {
        for (bool more = true; more;)
        {
            more = false;
            foreach (var kind in Upgrades.Where(MilitaryManager.IsUnlock).OrderBy(MilitaryManager.GetUpLevelCost))
            {
                if (MilitaryManager.IsBreakThroughPending(kind)) MilitaryManager.FinishBreakThroughByAd(kind);
                MilitaryManager.TryAwaken(kind);
                if (MilitaryManager.TryUpgrade(kind) != MilitaryUpgradeResult.Done) continue;
                more = true;
                break;
            }
        }
    }

    /// <summary>One battle of a section with the road's player, fought to its end by the policy.</summary>
    public static bool Fight(BattleSetup section, PlayerAt player, int seed, Policy policy, float? seconds = null) =>
        Fought(section, player, seed, policy, seconds).IsWin == true;

    /// <summary>The battle after <see cref="Fight"/>: over, or stopped at the limit.</summary>
    public static ExpeditionBattle Fought(BattleSetup section, PlayerAt player, int seed, Policy policy, float? seconds = null)
    {
        var setup = BattleSetup.Create(section.Section, SoldierConfig.Shared, section.BuildRows, player.Soldiers, player.Extra,
            mainLevel: player.Level, seed: seed, map: section.Map, ai: section.AI, playerHeroes: player.Heroes, enemyHeroes: section.EnemyHeroes);
        var b = new ExpeditionBattle(setup);
        var panel = new ExpeditionHeroSkillPanel(b);
        // The game's wiring builds the enemy heroes' skill AI with the panel; without it, build it here.
        var skills = SkillAIManager.Of(b) ?? SkillAIManager.Create(panel, setup.Section);
        if (policy == Policy.Skilled)
            foreach (var h in b.PlayerHeroes)
                skills.AddSkillAI(BuildBelong.Player, h.HeroId, HeroLevel.Create(1, 1), setup.Section, skills.selector);
        b.Begin();
        var driver = new Driver(b, policy);
        double limit = seconds ?? setup.Section.time + 30;
        while (!b.isEnd && b.Now < limit)
        {
            driver.Act();
            b.Step(ExpeditionBattle.FixedStep);
        }
        return b;
    }

    /// <summary>The two simple players; the idle one never acts.</summary>
    sealed class Driver
    {
        readonly ExpeditionBattle _b;
        readonly Policy _policy;
        double _next;

        public Driver(ExpeditionBattle b, Policy policy) { _b = b; _policy = policy; _next = 0; }

        public void Act()
        {
            if (_policy == Policy.Idle || !_b.IsStarted || _b.Now < _next) return;
            if (_policy == Policy.Novice) { _next = _b.Now + 2; Novice(); }
            else { _next = _b.Now + 0.5; Skilled(); }
        }

        IEnumerable<BuildBaseMgr> Mine => _b.Builds.Where(x => x.m_Type == BuildBelong.Player && !x.IsEmptyPoint);
        IEnumerable<BuildBaseMgr> Targets => _b.Builds.Where(x => x.m_Type != BuildBelong.Player && !x.IsEmptyPoint);

        static float Force(BuildBaseMgr from) => from.SoldierNum / 2 * from.soldierPower;

        float Route(BuildBaseMgr from, BuildBaseMgr to) =>
            _b.Paths.SetBuildPos(BuildBelong.Player, BuildBaseMgr.OperationFor(to.m_Type), from, to, false) ? _b.Paths.LastDistance : float.MaxValue;

        bool Send(BuildBaseMgr from, BuildBaseMgr to) =>
            from.IsCanDispatch && _b.Paths.SetBuildPos(BuildBelong.Player, BuildBaseMgr.OperationFor(to.m_Type), from, to, true);

        static bool Upgrade(BuildBaseMgr b)
        {
            if (!b.IsCanUpGrade || b.isUpGrade) return false;
            b.OnUpGradeLevel();
            return true;
        }

        // Every 2 s: from the strongest building to the nearest building it can beat, else an upgrade when it can.
        void Novice()
        {
            var from = Mine.Where(x => x.IsCanDispatch).OrderByDescending(x => x.SoldierNum).FirstOrDefault();
            if (from == null) return;
            float force = Force(from);
            var target = Targets.Where(t => force > t.GetPower(true))
                .Select(t => (t, d: Route(from, t))).Where(p => p.d < float.MaxValue).OrderBy(p => p.d).Select(p => p.t).FirstOrDefault();
            if (target != null) Send(from, target);
            else Upgrade(from);
        }

        // Combined sends at the target cheapest to take (key buildings first); while nothing can be taken, upgrades
        // where no enemy troops are heading. The skills are cast by the heroes' skill AI.
        void Skilled()
        {
            var mine = Mine.ToList();
            var incoming = _b.Units.Where(u => !u.IsRemoved && u.m_BelongType != BuildBelong.Player).ToList();
            float Threat(BuildBaseMgr b) => incoming.Where(u => u.m_Target == b).Sum(u => u.GetPower());
            // A building about to fall keeps its soldiers and is reinforced by the nearest safe ones.
            var safe = new List<BuildBaseMgr>();
            foreach (var b in mine)
            {
                float deficit = Threat(b) * 1.1f - b.GetPower(true);
                if (deficit <= 0) { safe.Add(b); continue; }
                foreach (var (m, _) in mine.Where(m => m != b && m.IsCanDispatch && Threat(m) < m.GetPower(true) * 0.5f)
                             .Select(m => (m, d: Route(m, b))).Where(p => p.d < 60).OrderBy(p => p.d))
                {
                    if (deficit <= 0) break;
                    deficit -= Force(m);
                    Send(m, b);
                }
            }
            mine = safe;
            bool occupy = _b.Setup.Section.mission_type == MissionType.OccupySpecific;
            (BuildBaseMgr t, List<BuildBaseMgr> from, float score)? best = null;
            foreach (var t in Targets)
            {
                float need = t.GetPower(true) * 1.2f + 3 * t.soldierPower;
                var senders = mine.Where(m => m.IsCanDispatch && !m.isUpGrade).Select(m => (m, d: Route(m, t)))
                    .Where(p => p.d < float.MaxValue).OrderBy(p => p.d).ToList();
                float sum = 0, dist = 0;
                var used = new List<BuildBaseMgr>();
                foreach (var (m, d) in senders)
                {
                    if (sum > need) break;
                    sum += Force(m);
                    dist += d;
                    used.Add(m);
                }
                if (sum <= need) continue;
                float score = dist + t.GetPower(true) / Math.Max(1, t.soldierPower) * 2;
                if (occupy && t.isFinalityBuild) score *= 0.3f;
                if (t.m_Type == BuildBelong.Neutrality) score *= 0.8f;
                if (best == null || score < best.Value.score) best = (t, used, score);
            }
            if (best is { } go)
            {
                foreach (var m in go.from) Send(m, go.t);
                return;
            }
            foreach (var b in mine)
                if (Threat(b) == 0) Upgrade(b);
        }

        bool Hostile(BuildBaseMgr b) => b.m_Type is BuildBelong.Enemy or BuildBelong.YellowEnemy;
    }

    /// <summary>Win rates per main level and policy over the seeds, fought in parallel.</summary>
    public static Dictionary<(int level, Policy policy), double> Rates(IReadOnlyList<PlayerAt> road, IEnumerable<Policy> policies, int seeds)
    {
        var bases = road.ToDictionary(p => p.Level, p => BattleSetup.FromGame(p.Level, SectionType.Main, seed: 1));
        // Tables and skill rows load on first use: a few seconds of every level on this thread first.
        foreach (var p in road) Fight(bases[p.Level], p, 1, Policy.Skilled, seconds: 8);
        var jobs = (from p in road from pol in policies from s in Enumerable.Range(1, seeds) select (p, pol, s)).ToList();
        var wins = new ConcurrentDictionary<(int, Policy), int>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            if (Fight(bases[job.p.Level], job.p, 1000 + job.s, job.pol)) wins.AddOrUpdate((job.p.Level, job.pol), 1, (_, n) => n + 1);
        });
        return jobs.Select(j => (j.p.Level, j.pol)).Distinct().ToDictionary(k => k, k => wins.GetValueOrDefault(k) / (double)seeds);
    }

    [Fact]
    public void Every_section_is_lost_by_doing_nothing_won_by_a_skilled_player_and_a_novice_wins_less_each_chapter()
    {
        int chapters = int.TryParse(Environment.GetEnvironmentVariable("CURVE_CHAPTERS"), out int c) ? c : 5;
        List<SectionData> sections;
        List<PlayerAt> road;
        // The road needs the save; the battles read only the tables, so the save is gone before they start.
        using (new HeroFixture(shippedTables: true))
        {
            sections = ExpeditionConfig.csvSectionDatas.Where(s => s.chapterid <= chapters).ToList();
            road = Road(sections.Max(s => s.levelid));
        }
        var clock = Stopwatch.StartNew();
        var rates = Rates(road, Enum.GetValues<Policy>(), Seeds);
        _out.WriteLine($"{road.Count} levels × {Seeds} seeds × 3 policies in {clock.Elapsed.TotalSeconds:0} s");

        var table = new StringBuilder("| chapter | novice (lowest / mean) | skilled (lowest / mean) | doing nothing (highest) |\n| --- | --- | --- | --- |\n");
        var faults = new List<string>();
        double previous = 1.01;
        foreach (var chapter in sections.GroupBy(s => s.chapterid).OrderBy(g => g.Key))
        {
            double R(int lv, Policy p) => rates[(lv, p)];
            var lvs = chapter.Select(s => s.levelid).ToList();
            double noviceMean = lvs.Average(l => R(l, Policy.Novice));
            table.Append(CultureInfo.InvariantCulture, $"| {chapter.Key} | {lvs.Min(l => R(l, Policy.Novice)):P0} / {noviceMean:P0} | ")
                 .Append(CultureInfo.InvariantCulture, $"{lvs.Min(l => R(l, Policy.Skilled)):P0} / {lvs.Average(l => R(l, Policy.Skilled)):P0} | {lvs.Max(l => R(l, Policy.Idle)):P0} |\n");
            foreach (int lv in lvs)
            {
                _out.WriteLine($"level {lv}: novice {R(lv, Policy.Novice):P0} skilled {R(lv, Policy.Skilled):P0} idle {R(lv, Policy.Idle):P0}  {road[lv - 1].Text}");
                if (R(lv, Policy.Idle) > 0) faults.Add($"关卡 {lv}: 什么都不做也赢了");
                if (R(lv, Policy.Skilled) < SkilledEverywhere) faults.Add($"关卡 {lv}: 熟练玩家只赢 {R(lv, Policy.Skilled):P0}");
                if (chapter.Key == 1 && R(lv, Policy.Novice) < NoviceFirstChapter) faults.Add($"关卡 {lv}: 新手只赢 {R(lv, Policy.Novice):P0}");
            }
            if (noviceMean >= previous && chapter.Key > 1) faults.Add($"第{chapter.Key}章: 新手胜率 {noviceMean:P0} 没有比上一章低");
            previous = noviceMean;
        }
        _out.WriteLine(table.ToString());
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n" + table);
    }

    [Fact]
    public void A_new_player_with_only_the_guided_upgrades_climbs_the_first_chapter_as_a_novice()
    {
        // The road above spends every coin; a new player meeting chapter 1 may have bought nothing but what the
        // military tab's guide gives free from its unlock level (three infantry upgrades; its barracks upgrades
        // are left out), so the chapter is fought again with that, the start's buildings and the heroes as given.
        List<PlayerAt> road;
        using (new HeroFixture(shippedTables: true))
        {
            int last = ExpeditionConfig.csvSectionDatas.Where(s => s.chapterid == 1).Max(s => s.levelid);
            road = Road(last);
        }
        var start = road[0];
        var infantry = start.Soldiers[MilitaryKind.InfantrySoldier];
        var fresh = road.Select(p => p with
        {
            Soldiers = start.Soldiers.ToDictionary(k => k.Key, k => k.Key == MilitaryKind.InfantrySoldier && p.Level >= ValueControl.MilitaryUnLock
                ? HeroLevel.Create(infantry.Grade, infantry.Level + GuidedUpgrades) : k.Value),
            Extra = start.Extra,
        }).ToList();
        var rates = Rates(fresh, new[] { Policy.Novice, Policy.Idle }, Seeds);
        var faults = new List<string>();
        foreach (var p in fresh)
        {
            double novice = rates[(p.Level, Policy.Novice)], idle = rates[(p.Level, Policy.Idle)];
            _out.WriteLine($"level {p.Level}: novice {novice:P0} idle {idle:P0}  {p.Text}");
            if (novice < NoviceFirstChapter) faults.Add($"关卡 {p.Level}: 新手只赢 {novice:P0}");
            if (idle > 0) faults.Add($"关卡 {p.Level}: 什么都不做也赢了");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_guided_battle_left_alone_is_lost_on_its_long_clock(int level)
    {
        // The first two levels have no computer player: nothing takes the player's camps, and the clock
        // (1000 s in a guided battle) decides.
        using var fixture = new HeroFixture(shippedTables: true);
        var game = BattleSetup.FromGame(level, SectionType.Main, seed: 1);
        var setup = BattleSetup.Create(game.Section, SoldierConfig.Shared, game.BuildRows, mainLevel: level, seed: 1, map: game.Map, ai: game.AI, showGuide: true);
        var b = new ExpeditionBattle(setup);
        Assert.True(b.IsShowGuide);
        b.Begin();
        while (!b.isEnd && b.Now < 1100) b.Step(ExpeditionBattle.FixedStep);
        Assert.True(b.isEnd, $"not over at {b.Now:0} s");
        Assert.False(b.IsWin);
        Assert.InRange(b.Now, 990, 1010);
    }

    [Fact]
    public void The_first_branch_battle_is_won_by_a_novice_who_follows_its_panels_and_lost_by_doing_nothing()
    {
        // Its two panels only ask the player to read the goal; then it is an ordinary battle, the first one
        // a player meets right after the branch chapters open.
        PlayerAt player;
        using (new HeroFixture(shippedTables: true)) player = Road(ValueControl.BranchUnlock + 1).Last();
        var section = BattleSetup.FromGame(1, SectionType.Branch, seed: 1);
        Fight(section, player, 1, Policy.Skilled, seconds: 8);
        var wins = new ConcurrentDictionary<Policy, int>();
        Parallel.ForEach(from pol in new[] { Policy.Novice, Policy.Idle } from s in Enumerable.Range(1, Seeds) select (pol, s),
            new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            job => { if (Fight(section, player, 1000 + job.s, job.pol)) wins.AddOrUpdate(job.pol, 1, (_, n) => n + 1); });
        _out.WriteLine($"novice {wins.GetValueOrDefault(Policy.Novice)}/{Seeds} idle {wins.GetValueOrDefault(Policy.Idle)}/{Seeds}  {player.Text}");
        Assert.True(wins.GetValueOrDefault(Policy.Novice) >= NoviceFirstChapter * Seeds, $"novice won {wins.GetValueOrDefault(Policy.Novice)}/{Seeds}");
        Assert.Equal(0, wins.GetValueOrDefault(Policy.Idle));
        // Left alone the enemy or the clock ends it: a loss, not a battle that never finishes.
        var idle = Fought(section, player, 1001, Policy.Idle);
        Assert.True(idle.isEnd && idle.IsWin == false, $"idle battle at {idle.Now:0} s, over {idle.isEnd}");
    }
}

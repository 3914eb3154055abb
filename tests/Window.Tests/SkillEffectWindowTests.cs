using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Battle;
using Game.Battle.Maps;
using Game.BattleHeroes;
using Game.Data;
using Hero;
using UI.Hero;

namespace Window.Tests;

/// <summary>Each skill family's effect on the battle map in the real window, with the enemy hero column and the cast banner.</summary>
public class SkillEffectWindowTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public SkillEffectWindowTests(RenderFixture f) { _f = f; }


    static SkillPropertyData Numbers(SkillType type) => SkillConfig.GetSkillPropertyData((int)type, 3)!;

    [GLFact(RenderFixture.FontPath)]
    public void Every_skill_family_draws_its_effect_on_the_map()
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var font = _f.PortraitScreen();

        // A section whose enemy fields heroes, on the smallest such map so every building is on screen.
        var section = ExpeditionConfig.csvSectionDatas.Where(s => s.EnemyHeros.Count >= 2)
            .OrderBy(s => MapTemplates.Load(s.prefab).builds.Count).First();
        var rows = ExpeditionConfig.csvBuildDatas.ToDictionary(r => ((BuildKind)r.buildid, r.level));
        var player = new[] { 101, 202, 304 }.Select(id => HeroConfig.GetHeroPropertyData(id, HeroLevel.Create(3, 10), true)!).ToArray();
        var enemy = section.EnemyHeros.Select(e => (e.BuildBelong, HeroConfig.GetHeroPropertyData(e.HeroId, e.HeroLevel, false)!)).ToArray();
        var setup = BattleSetup.Create(section, SoldierConfig.Shared, rows, seed: 5, mainLevel: section.levelid,
            playerHeroes: player, enemyHeroes: enemy);
        var battle = BattleWindow.Enter(host, setup);
        host.Run(2.6);
        Assert.True(battle.IsStarted);
        var panel = ExpeditionHeroSkillPanel.Instance!;
        // The shot shows what the scripts do, not what the computer's own heroes choose meanwhile.
        foreach (var ai in SkillAIManager.Of(battle)?.skillAIs ?? new()) ai.aiPercents.Clear();

        // The four buildings nearest the map's middle, strong enough to last the shots: two of the player's, two of the enemy's.
        var bnd = battle.Setup.Map.bounds;
        var middle = new Vector2((bnd.minX + bnd.maxX) / 2, (bnd.minZ + bnd.maxZ) / 2);
        var near = battle.Builds.Where(b => !b.IsEmptyPoint && b.m_Kind != BuildKind.Turret)
            .OrderBy(b => Vector2.Distance(new Vector2(b.Position.X, b.Position.Z), middle)).Take(4).ToList();
        for (int i = 0; i < near.Count; i++)
            near[i].ResetBuildInfo(i % 2 == 0 ? BuildBelong.Player : BuildBelong.Enemy, 40 * near[i].soldierPower, 2);
        var mine = new List<BuildBaseMgr> { near[0], near[2] };
        var theirs = new List<BuildBaseMgr> { near[1], near[3] };
        T Exec<T>(BuildBelong camp) where T : BaseSkillExecute =>
            (camp == BuildBelong.Player ? panel.baseSkillExecutes : panel.enemySkillExecutes).OfType<T>().Single();
        void Shot(string name)
        {
            LayoutRebuilder.RebuildAll();
            _f.Screen(name);
        }

        // Area skills: the enemy's lightning on a player building, the player's ice on an enemy one.
        panel.DetectorEnabled(true, SkillType.落雷, BuildBelong.Enemy);
        panel.DetectorPos(mine[0].Position, SkillType.落雷, BuildBelong.Enemy);
        Exec<落雷技能>(BuildBelong.Enemy).SkillExecute(Numbers(SkillType.落雷));
        panel.DetectorEnabled(true, SkillType.美丽冻人, BuildBelong.Player);
        panel.DetectorPos(theirs[0].Position, SkillType.美丽冻人, BuildBelong.Player);
        Exec<美丽冻人技能>(BuildBelong.Player).SkillExecute(Numbers(SkillType.美丽冻人));
        host.Run(0.35);
        Assert.True(theirs[0].skillMgr.isFrozen);
        Assert.Contains(SkillVisuals.For(battle).Live, v => v.Kind == "天雷");
        Shot("skill-area-lightning-ice.png");

        // The sweeping spear with its dragon, mid-way.
        panel.DetectorEnabled(true, SkillType.枪出如龙, BuildBelong.Enemy);
        panel.DetectorPos(new Vector3(0, 5, middle.Y + 6), SkillType.枪出如龙, BuildBelong.Enemy);
        var spear = Exec<枪出如龙技能>(BuildBelong.Enemy);
        spear.SkillExecute(Numbers(SkillType.枪出如龙));
        host.Run(0.5);
        Assert.False(spear.枪出如龙!.Hidden);
        Shot("skill-spear-dragon.png");

        // Skills on one building: a shield, a burn, the empty city, healing, demotion; the enemy's banner shows its cast.
        host.Run(1.2);
        var targeted = new (BaseSkillExecute exec, BuildBaseMgr target, SkillType type)[]
        {
            (Exec<怜香惜玉技能>(BuildBelong.Player), mine[0], SkillType.怜香惜玉),
            (Exec<火攻技能>(BuildBelong.Player), theirs[0], SkillType.火攻),
            (Exec<空城计技能>(BuildBelong.Enemy), theirs[^1], SkillType.空城计),
            (Exec<救死扶伤技能>(BuildBelong.Player), mine[^1], SkillType.救死扶伤),
        };
        foreach (var (exec, target, type) in targeted)
        {
            ((TargetSkillImpact)exec).SetBuild(target);
            exec.SkillExecute(Numbers(type));
        }
        host.Run(0.3);
        Assert.True(mine[0].skillMgr.isInvincible);
        Assert.False(theirs[0].skillMgr.isCanRecover);
        Shot("skill-targeted-states.png");

        // The charge of 残暴 in flight from an enemy building to a player's.
        var charge = Exec<残暴技能>(BuildBelong.Enemy);
        charge.SetBuild(mine[0]);
        charge.SkillExecute(Numbers(SkillType.残暴));
        host.Run(0.85);
        Assert.False(charge.残暴飞行!.Hidden);
        Shot("skill-charge.png");

        // Map-wide skills: the enemy's 悲歌 curse and 青龙偃月 strikes on the player, the big sword of 海皇之怒 on the enemy.
        host.Run(1.5);
        panel.OnExecuteSkill(Numbers(SkillType.悲歌), BuildBelong.Enemy);
        panel.OnExecuteSkill(Numbers(SkillType.青龙偃月), BuildBelong.Enemy);
        panel.OnExecuteSkill(SkillConfig.GetSkillPropertyData(9999, 1)!, BuildBelong.Player);
        host.Run(0.7);
        Assert.True(mine[1].skillMgr.IsShown("悲歌"));
        Assert.True(theirs[1].skillMgr.IsShown("UltimateSkill"));
        Shot("skill-map-wide.png");
    }
}

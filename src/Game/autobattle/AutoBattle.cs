using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics;
using Engine.Spatial;
using Hero;
using Quarry.Scripts.BT.Graph;
using Tessra.Scripts.AI.Conditions;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>
/// An auto-battle fought headless: both sides placed facing each other, every unit on its own AI with the
/// soldier-first target choice, stepped at a fixed step until one side has no living unit or the clock runs out.
/// Every draw comes from the setup's seed, so a battle replays to the same end.
/// </summary>
public sealed class AutoBattle
{
    public const float Step = 0.02f;
    public const string FightCommand = "1";
    public readonly AutoBattleSetup setup;
    public readonly AutoBattleRoster roster = new();
    public readonly List<Unit> Units = new();
    readonly List<DefaultAiGraph> _ais = new();
    readonly Dictionary<Unit, DefaultAiGraph> _aiOf = new();
    readonly CharacterMapping[] _mappings;
    readonly FindSoldierFirst _strategy = new();
    readonly EventManager.OnEventHandler _onDeath;
    public float Time { get; private set; }
    /// <summary>The side left standing (0 the player), -1 while fighting; the enemy when the clock runs out.</summary>
    public int Winner { get; private set; } = -1;
    public bool TimeOver { get; private set; }
    public bool Over => Winner >= 0;

    public AutoBattle(AutoBattleSetup setup, CharacterMapping? playerMapping = null, CharacterMapping? enemyMapping = null)
    {
        this.setup = setup;
        AutoBattleDice.Source = new SeededRandom(setup.seed);
        AutoBattleRoster.Current = roster;
        // The skills' effects come from the scene's "Combat" pool.
        if (Tessra.Scripts.Framework.Pooling.Pools.CombatPool == null)
            Engine.Pooling.PoolRegistry.Register(Tessra.Scripts.Framework.Pooling.Pools.CombatPoolName, new Engine.Pooling.KeyedPool<string, Node3D>(k => new Node3D(k)));
        NavPlane.Shared.AddArea(new Vector2(-60, -60), new Vector2(60, 60));
        int sensor = PhysicsLayers.NameToLayer("Sensor");
        PhysicsLayers.IgnoreLayerCollision(sensor, sensor);
        _mappings = [playerMapping ?? AutoBattleUnits.MappingFor(0), enemyMapping ?? AutoBattleUnits.MappingFor(1)];
        _onDeath = OnDeath;
        TessraEvents.event_PersonDeath.Register(_onDeath);
        PlaceSide(0, setup.player, []);
        PlaceSide(1, setup.enemy, setup.enemyBosses);
        foreach (var ai in _ais) ai.agent.self.GiveCommand(FightCommand);
    }

    public DefaultAiGraph? AiOf(Unit unit) => _aiOf.GetValueOrDefault(unit);

    /// <summary>
    /// Off when a scene controller counts the dead and ends the battle itself (<see cref="End"/>): the battle then
    /// only steps, and its clock decides nothing.
    /// </summary>
    public bool judge = true;

    /// <summary>A unit the scene controller deploys itself: made ready on its AI, with no order yet.</summary>
    public Unit? CreateUnit(DrawItem kind, int group, Vector3 at, Action<Unit> setProperties) => Spawn(kind, group, at, setProperties);

    /// <summary>The controller's end of the battle (once): every AI stops, the winners hold "Win".</summary>
    public void End(int winner, bool timeOver = false)
    {
        if (Over) return;
        TimeOver = timeOver;
        Finish(winner);
    }
    public IReadOnlyList<DefaultAiGraph> Ais => _ais;

    void PlaceSide(int group, List<AutoBattleSetup.Squad> squads, List<DrawItem> bosses)
    {
        float dir = group == 0 ? -1 : 1;
        for (int i = 0; i < squads.Count; i++)
        {
            var squad = squads[i];
            int place = squad.Place >= 0 ? squad.Place : i;
            float z = (i - (squads.Count - 1) / 2f) * 8;
            var kind = new DrawItem(squad.Hero.ToString());
            if (!HeroReady(squad, group)) continue;
            var hero = Spawn(kind, group, setup.placeAt?.Invoke(group, place, -1) ?? new Vector3(dir * 14, 0, z), u =>
            {
                u.SetProperty("HeroId", (int)squad.Hero);
                u.SetProperty("playerLevel", squad.PlayerLevel);
                u.SetProperty("isPlayer", group == 0);
                u.SetProperty("level", squad.Level);
                if (squad.Equipment != null) u.SetProperty(YttxCombatRules.EquipmentsPropsKey, squad.Equipment);
            });
            if (hero == null) continue;
            if (squad.Equipment != null)
                foreach (var a in hero.combatContext.AttackBehaviours)
                    if (a is CharacterAttack attack) attack.damageCauseStrategy = new YttxCombatRules.YttxCauseDamageStrategy();
            roster.Heroes(group).Add(hero);
            var leader = new HeroAtkAndHp(
                ValueAdjuster.GetHeroAtk((int)squad.Hero, squad.Level, squad.PlayerLevel, squad.Equipment),
                ValueAdjuster.GetHeroHp((int)squad.Hero, squad.Level, squad.PlayerLevel, squad.Equipment), squad.Level);
            for (int s = 0; s < squad.Soldiers; s++)
            {
                // Ranks of five in front of the hero.
                var at = setup.placeAt?.Invoke(group, place, s) ?? new Vector3(dir * (10 - (s / 5) * 1.2f), 0, z + (s % 5 - 2) * 1.2f);
                var soldier = Spawn(squad.SoldierKind, group, at, u =>
                {
                    u.SetProperty("isPlayer", group == 0);
                    u.SetProperty("belongToHeroId", leader);
                });
                if (soldier != null) roster.Soldiers(group).Add(soldier);
            }
        }
        for (int i = 0; i < bosses.Count; i++)
        {
            int place = i < setup.enemyBossPlaces.Count ? setup.enemyBossPlaces[i] : i;
            var at = setup.placeAt?.Invoke(group, place, -1) ?? new Vector3(dir * 12, 0, (i - (bosses.Count - 1) / 2f) * 6);
            var boss = Spawn(bosses[i], group, at, u => u.SetProperty("isPlayer", group == 0));
            if (boss != null) roster.Heroes(group).Add(boss);
            if (boss == null || i >= setup.enemyBossSquads.Count) continue;
            var (kind, count) = setup.enemyBossSquads[i];
            var leads = new HeroAtkAndHp(boss.valueAdjuster?.GetAttack() ?? 0, boss.valueAdjuster?.GetHp() ?? 0, UI.Hero.HeroLevel.One);
            for (int s = 0; s < count; s++)
            {
                var spot = setup.placeAt?.Invoke(group, place, s) ?? at + new Vector3(-dir * (2 + (s / 5) * 1.2f), 0, (s % 5 - 2) * 1.2f);
                var soldier = Spawn(kind, group, spot, u =>
                {
                    u.SetProperty("isPlayer", group == 0);
                    u.SetProperty("belongToHeroId", leads);
                });
                if (soldier != null) roster.Soldiers(group).Add(soldier);
            }
        }
    }

    /// <summary>A hero missing from the hero tables is left out with an error naming it; its squad stays home too.</summary>
    internal static bool HeroReady(AutoBattleSetup.Squad squad, int group)
    {
        int id = (int)squad.Hero;
        string side = group == 0 ? "我方" : "敌方";
        try
        {
            if (HeroConfig.GetHero(id) != null && HeroConfig.GetHeroPropertyData(id, squad.Level, squad.PlayerLevel, out _) != null) return true;
        }
        catch (KeyNotFoundException e)
        {
            Log.Error($"{HeroConfig.LevelTable}: {e.Message}，{side}武将 {squad.Hero} 及其部队不出战");
            return false;
        }
        Log.Error($"{HeroConfig.HeroTable}没有武将 {id}（{squad.Hero}），{side}武将及其部队不出战");
        return false;
    }

    Unit? Spawn(DrawItem kind, int group, Vector3 at, Action<Unit> setProperties)
    {
        CharacterTemplate template;
        try { template = _mappings[group].GetCharacterPrefab(kind); }
        catch (KeyNotFoundException e)
        {
            Log.Error($"{e.Message}（{GameConfig.Resource} 的 characterMapping 没有 {kind.Name}），这个单位不出战");
            return null;
        }
        var u = Unit.Create(template, group == 0 ? 90 : -90, at, null);
        setProperties(u);
        u.combatContext.PrepareForCombat();
        u.thirdPersonController.Start();
        foreach (var a in u.combatContext.AttackBehaviours) if (a is CharacterAttack attack) { attack.RefreshData(); attack.Start(); }
        u.thirdPersonController.navMeshAgent?.Warp(at);
        var ai = new DefaultAiGraph(u.combatContext) { SetTargetFindStrategy = _strategy };
        ai.enabled = true;
        _ais.Add(ai);
        _aiOf[u] = ai;
        Units.Add(u);
        return u;
    }

    void OnDeath(EventDesc desc, object?[] data)
    {
        var dead = TessraEvents.event_PersonDeath.GetArg1(data);
        roster.Remove(dead);
        if (_aiOf.TryGetValue(dead, out var ai)) ai.enabled = false;
    }

    /// <summary>One frame: every unit's AI, then the framework's fixed step; the end is judged after it.</summary>
    public void Tick(float dt = Step)
    {
        if (Over) return;
        Think();
        Advance(dt);
    }

    /// <summary>Every unit's AI for one frame.</summary>
    public void Think()
    {
        for (int i = 0; i < _ais.Count; i++) _ais[i].Tick();
    }

    /// <summary>The framework's fixed step and the clock; the battle ends when a side has no living unit or the time is up.</summary>
    public void Advance(float dt = Step)
    {
        TessraWorld.Step(dt);
        Time += dt;
        if (!judge) return;
        int player = roster.Alive(0), enemy = roster.Alive(1);
        if (player > 0 && enemy > 0 && Time < setup.timeLimit) return;
        TimeOver = player > 0 && enemy > 0;
        Finish(player > 0 && enemy == 0 ? 0 : 1);
    }

    /// <summary>Runs to the end (or the clock); returns the winner.</summary>
    public int RunToEnd()
    {
        while (!Over) Tick();
        return Winner;
    }

    void Finish(int winner)
    {
        Winner = winner;
        foreach (var ai in _ais)
        {
            ai.enabled = false;
            var u = ai.agent.self;
            if (u.Initiated && !u.Dead) u.GiveCommand(u.group == winner ? "Win" : "Standby");
        }
        TessraEvents.event_PersonDeath.Unregister(_onDeath);
    }

    /// <summary>
    /// Leaves the field (a scene closed or restarted mid-fight): the death handler goes and the units still on it
    /// (the living and the bodies lying where a hero felled them) are recycled, so the next battle starts on an empty field.
    /// </summary>
    public void Dispose()
    {
        TessraEvents.event_PersonDeath.Unregister(_onDeath);
        foreach (var ai in _ais) ai.enabled = false;
        foreach (var u in Units) if (u.Initiated) u.Recycle();
        for (int i = UI.Arena.ClashCombat.Skills.ParticleController.Playing.Count - 1; i >= 0; i--) UI.Arena.ClashCombat.Skills.ParticleController.Playing[i].Stop();
        if (AutoBattleRoster.Current == roster) AutoBattleRoster.Current = null;
    }

    /// <summary>The end state in a line: time, winner, each unit's blood in placing order (for replay checks).</summary>
    public string Fingerprint() =>
        $"{Time:0.00}|{Winner}|" + string.Join(",", Units.Select(u => u.Initiated ? u.Blood : -1));
}

using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>
/// Performs one or more skill types for one camp. The same executor classes serve the player and the computer
/// camps; the panel gathers each camp's set from <see cref="SkillExecuteTemplate"/> when it is created.
/// </summary>
public abstract class BaseSkillExecute
{
    /// <summary>The casting camp.</summary>
    public BuildBelong buildBelong;
    /// <summary>The skill types this executor performs.</summary>
    public readonly List<SkillType> SkillIds = new();

    /// <summary>The panel that gathered the executor; set before <see cref="OnCreate"/>.</summary>
    public ExpeditionHeroSkillPanel Panel { get; internal set; } = null!;
    public ExpeditionBattle Battle => Panel.Battle;

    protected BaseSkillExecute(params SkillType[] types) => SkillIds.AddRange(types);

    /// <summary>Runs once, after the panel has gathered every executor (a script takes its visuals and triggers here).</summary>
    public virtual void OnCreate() { }

    /// <summary>Performs the skill with these numbers; a script that finds nothing to hit refuses by raising no event.</summary>
    public abstract void SkillExecute(SkillPropertyData data);

    public bool GetIsCurrentSkill(SkillType id) => SkillIds.Contains(id);
    public BuildBelong GetBuildBelong() => buildBelong;

    /// <summary>The strength of one soldier of the caster's infantry barracks, as the battle's setup read it.</summary>
    public float GetSinglePower() => Battle.Setup.GetSoldierPower(buildBelong, BuildKind.InfantryBarracks);

    /// <summary>An area cast went off: its button cools down, the cast banner shows, the daily task counts it.</summary>
    public void RangeSkillExecuteEvent(SkillPropertyData data) => Announce(data, false);

    /// <summary>A targeted cast went off (the same three steps as an area cast).</summary>
    public void TargetSkillExecuteEvent(SkillPropertyData data) => Announce(data, false);

    /// <summary>An automatic cast: as the others, and the panel applies the map-wide effect in between.</summary>
    public void AutoSkillExecuteEvent(SkillPropertyData data) => Announce(data, true);

    void Announce(SkillPropertyData data, bool apply)
    {
        Panel.OnConfirmExecuteSkill(data.SkillId, buildBelong);
        Bus.ExecuteEvent(EventName.OnConfirmExecuteSkill, data.SkillId, buildBelong);
        if (apply)
        {
            Bus.ExecuteEvent(EventName.OnExecuteSkill, data, buildBelong);
            Panel.OnExecuteSkill(data, buildBelong);
        }
        Bus.ExecuteEvent(EventName.OnExecuteSkillTips, data.SkillId, buildBelong);
        Panel.RaiseCastBanner(data.SkillId, buildBelong);
        // Daily task 7: a skill cast by the player.
        if (buildBelong == BuildBelong.Player) EconomyServices.AddTaskStage(7);
    }
}

/// <summary>The automatic skills: the cast is only announced; the panel applies the map-wide effect.</summary>
public sealed class AutoSkillExecute : BaseSkillExecute
{
    public AutoSkillExecute(params SkillType[] types) : base(types) { }

    public override void SkillExecute(SkillPropertyData data) => AutoSkillExecuteEvent(data);
}

/// <summary>A skill cast on one building; the caller stores the target with <see cref="SetBuild"/> just before the cast.</summary>
public abstract class TargetSkillImpact : BaseSkillExecute
{
    public BuildBaseMgr? BaseMgr;

    protected TargetSkillImpact(params SkillType[] types) : base(types) { }

    public void SetBuild(BuildBaseMgr build) => BaseMgr = build;
}

/// <summary>
/// The executors each camp carries, in order: the scene's layout of skill executors. A script class joins by
/// its row in <see cref="SkillCatalogue"/>; every camp gets its own instance.
/// </summary>
public sealed class SkillExecuteTemplate
{
    /// <summary>The shipped layout, from <see cref="SkillCatalogue"/>: the automatic executor first, then one script per aimed skill.</summary>
    public static readonly IReadOnlyList<Func<BaseSkillExecute>> Kinds = SkillCatalogue.Executors();

    readonly IReadOnlyList<Func<BaseSkillExecute>> _kinds;

    public SkillExecuteTemplate(IReadOnlyList<Func<BaseSkillExecute>>? kinds = null) => _kinds = kinds ?? Kinds;

    public static SkillExecuteTemplate Shipped { get; } = new();

    /// <summary>A fresh set of executors for one camp.</summary>
    public List<BaseSkillExecute> Create(BuildBelong camp)
    {
        var list = new List<BaseSkillExecute>(_kinds.Count);
        foreach (var make in _kinds)
        {
            var e = make();
            e.buildBelong = camp;
            list.Add(e);
        }
        return list;
    }
}

/// <summary>
/// A trigger volume on a skill's effect object (the sweeping spear, the ice field): while <see cref="Active"/>,
/// every building or marching unit that comes inside raises <see cref="TriggerEvent"/> once per entry.
/// </summary>
public sealed class ContinuousSkillTrigger
{
    public delegate void TriggerChange(object entered);

    public event TriggerChange? TriggerEvent;
    public readonly SkillVolume Volume;
    readonly ExpeditionBattle _battle;
    readonly HashSet<object> _inside = new(ReferenceEqualityComparer.Instance);
    readonly List<ISoldierPathFinding> _scratch = new();
    bool _active;

    public ContinuousSkillTrigger(ExpeditionBattle battle, SkillVolume volume)
    {
        _battle = battle;
        Volume = volume;
        battle.Stepped += Sync;
    }

    public Vector3 Position { get => Volume.Position; set { Volume.Position = value; if (_active) Sync(); } }

    /// <summary>Shown: tracks what enters. Hidden: forgets everything, so a new showing reports every object again.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            _active = value;
            _inside.Clear();
            if (value) Sync();
        }
    }

    void Sync()
    {
        if (!_active) return;
        foreach (var b in _battle.Builds)
        {
            bool inside = Volume.Touches(b);
            if (inside && _inside.Add(b)) TriggerEvent?.Invoke(b);
            else if (!inside) _inside.Remove(b);
        }
        // A handler may kill or charm what it is told of: walk a copy of the lists.
        SkillVolume.MarchingUnits(_battle, _scratch);
        foreach (var u in _scratch)
        {
            bool inside = !u.IsRemoved && Volume.Touches(u);
            if (inside && _inside.Add(u)) TriggerEvent?.Invoke(u);
            else if (!inside) _inside.Remove(u);
        }
    }
}

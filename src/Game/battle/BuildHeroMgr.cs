using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Battle;

/// <summary>The heroes stationed in one building, in stationing order, with their battle hit points.</summary>
public sealed class BuildHeroMgr : IStationedHeroes
{
    readonly BuildBaseMgr _build;
    public readonly List<HeroStats> heroPropertyDatas = new();

    /// <summary>The range that notices hostiles near the building, made with the holder.</summary>
    public readonly HeroDefenseRange m_HeroDefenseRange;

    public BuildHeroMgr(BuildBaseMgr build)
    {
        _build = build;
        m_HeroDefenseRange = AddHeroDefenseCollider(build);
    }

    public static HeroDefenseRange AddHeroDefenseCollider(BuildBaseMgr building)
    {
        var range = new HeroDefenseRange();
        range.SetBuildBaseManager(building);
        range.AddBoxCollider();
        return range;
    }

    public bool haveHero => heroPropertyDatas.Count > 0;
    public bool HasHero => haveHero;
    public int HeroId => heroPropertyDatas[0].HeroId;
    public HeroStats heroPropertyData => heroPropertyDatas[0];
    public List<HeroStats> GetHeroPropertyDatas() => heroPropertyDatas;

    public float GetAllHeroPower()
    {
        float sum = 0;
        foreach (var h in heroPropertyDatas) sum += h.currentHp;
        return sum;
    }

    public float Hp => GetAllHeroPower();

    public void OnSetHero(HeroStats hero) => heroPropertyDatas.Add(hero);

    public void OnRemoveHero(int heroID)
    {
        int i = heroPropertyDatas.FindIndex(h => h.HeroId == heroID);
        if (i >= 0) heroPropertyDatas.RemoveAt(i);
    }

    public void OnRemoveHero() { if (haveHero) heroPropertyDatas.RemoveAt(0); }

    public float Absorb(float hurt)
    {
        _build.TryHeroCapabilityInvincible(ref hurt);
        return hurt;
    }

    public void CancelHero() => _build.CancelHero();
}

/// <summary>A building's stationed heroes: stationing, leaving, absorbing hits and healing.</summary>
public partial class BuildBaseMgr
{
    /// <summary>A full recovery of a stationed hero takes this many seconds, in steps of <see cref="HeroHealStep"/>.</summary>
    public const float HeroHealTime = 15f, HeroHealStep = 0.1f;
    /// <summary>The card that stationed the first hero here, when one did (its cooldown starts on a capture).</summary>
    public object? currentHeroCastItem;
    float _healWait;

    public BuildHeroMgr? OnGetBuildHero() => m_BuildHero as BuildHeroMgr;
    public bool haveHero => OnGetBuildHero() is { haveHero: true };

    /// <summary>Stations a hero; with <paramref name="isFullOfHp"/> its hit points become its full combat power.</summary>
    public void SetHeroToBuild(HeroStats hero, bool isFullOfHp, object? heroCastItem)
    {
        Bus.ExecuteEvent(EventName.OnSetHeroToBuild, hero.HeroId, this);
        if (isFullOfHp) hero.FullOfHp(soldierPower);
        if (OnGetBuildHero() is not { } holder) m_BuildHero = holder = new BuildHeroMgr(this);
        holder.OnSetHero(hero);
        ShowHeroIcon(hero.HeroId, heroCastItem);
        UpdateFightingCapability();
        currentHeroCastItem = heroCastItem;
        Battle.RaiseHeroStationed(this, hero);
        UpdateHeroDefense();
    }

    /// <summary>The first hero leaves (it marches out with a dispatch); callers check <see cref="haveHero"/>.</summary>
    public HeroStats ClearHeroFromBuild()
    {
        var holder = OnGetBuildHero()!;
        var hero = holder.heroPropertyData;
        Bus.ExecuteEvent(EventName.OnClearHeroFromBuild, hero.HeroId, this);
        HideHeroIcon(hero.HeroId);
        currentHeroCastItem = null;
        holder.OnRemoveHero();
        UpdateFightingCapability();
        UpdateHeroDefense();
        return hero;
    }

    /// <summary>The hero with that id leaves (it fell).</summary>
    public void ClearHeroFromBuildByHeroID(int heroID)
    {
        Bus.ExecuteEvent(EventName.OnClearHeroFromBuild, heroID, this);
        HideHeroIcon(heroID);
        currentHeroCastItem = null;
        OnGetBuildHero()?.OnRemoveHero(heroID);
        UpdateFightingCapability();
        UpdateHeroDefense(heroID);
    }

    /// <summary>The first hero leaves with no event.</summary>
    public void OnClearHero() => OnGetBuildHero()?.OnRemoveHero();

    /// <summary>Every hero leaves (capture or neutralisation); the holder goes with them.</summary>
    public void CancelHero()
    {
        if (OnGetBuildHero() is not { } holder) return;
        foreach (var h in holder.heroPropertyDatas.ToArray())
        {
            HideHeroIcon(h.HeroId);
            Bus.ExecuteEvent(EventName.OnClearHeroFromBuild, h.HeroId, this);
        }
        m_BuildHero = null;
        RemoveAllHeroModels();
        if (currentHeroCastItem != null)
        {
            var card = currentHeroCastItem;
            currentHeroCastItem = null;
            Battle.RaiseHeroCardFreed(card);
        }
    }

    /// <summary>
    /// Spreads <paramref name="value"/> evenly over the stationed heroes in order, each share being what is left
    /// over the heroes not yet visited; a hero never takes more than it has. Heroes that fall leave after the pass.
    /// </summary>
    public void TryHeroCapabilityInvincible(ref float value)
    {
        if (OnGetBuildHero() is not { haveHero: true } holder) return;
        var heroes = holder.heroPropertyDatas;
        List<HeroStats>? dead = null;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            float share = value / (heroes.Count - i);
            float before = hero.currentHp;
            if (!hero.ReduceCurrentHp(share)) value -= share;
            else
            {
                value -= MathF.Max(0, before);
                (dead ??= new()).Add(hero);
            }
        }
        if (dead == null) return;
        foreach (var hero in dead)
        {
            ClearHeroFromBuildByHeroID(hero.HeroId);
            Battle.RaiseHeroDead(m_Type, hero, this);
        }
    }

    /// <summary>Absorbs again and again while heroes stand, until nothing is left.</summary>
    public void LastTryHeroCapabilityInvincible(ref float value)
    {
        while (OnGetBuildHero() is { haveHero: true })
        {
            TryHeroCapabilityInvincible(ref value);
            if (value <= 0) break;
        }
    }

    /// <summary>The enemy's boss: the section's first listed hero, at full hit points.</summary>
    public void InitBossLevelHero(HeroStats? boss)
    {
        if (boss != null) SetHeroToBuild(boss, true, null);
    }

    void StepHeroHealing(float dt)
    {
        _healWait -= dt;
        while (_healWait <= 0)
        {
            _healWait += HeroHealStep;
            if (!isStartGame || OnGetBuildHero() is not { haveHero: true } holder) continue;
            foreach (var h in holder.heroPropertyDatas) h.TryRecoverHp(HeroHealTime, HeroHealStep);
        }
    }
}

using System.Globalization;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>
/// The skill effects a building receives: its skill states (shield, freeze, empty city, growth ratio, no limit,
/// growth stop) and the timed routines hero skills start on it. Every wait is battle time.
/// Each timed state counts the casts holding it, so when two casts of one kind overlap the state lasts until
/// the later one ends, not the first.
/// </summary>
public sealed class SkillResultMgr
{
    public const float HitSpacing = 0.05f, ThunderDelay = 0.3f, BurnTick = 0.5f, DemoteSeconds = 2f;

    public readonly BuildBaseMgr buildMgr;
    public readonly int No;
    int _shields, _freezes, _emptyCity, _noLimit, _burns;
    // What tests or a tutorial force beside the casts.
    bool _forcedFrozen, _forcedEmpty, _forcedNoLimit, _forcedNoGrowth, _forcedShield;
    public float invincibleShield;
    /// <summary>Factor on the growth interval; casts multiply it at their start and divide it at their end.</summary>
    public float curseRatio = 1;

    /// <summary>Skill visuals shown on the building now, by name, with the battle time they came on.</summary>
    public readonly Dictionary<string, double> Visuals = new();
    /// <summary>One-shot visuals (name, battle time), newest last; the view fades them out.</summary>
    public readonly List<(string name, double at)> Flashes = new();

    public SkillResultMgr(BuildBaseMgr build)
    {
        buildMgr = build;
        No = build.No;
    }

    ExpeditionBattle Battle => buildMgr.Battle;
    public BuildModeMgr m_ModeMgr => buildMgr.m_ModeMgr;

    public bool isInvincible { get => _shields > 0 || _forcedShield; set => _forcedShield = value; }
    public bool isFrozen { get => _freezes > 0 || _forcedFrozen; set => _forcedFrozen = value; }
    public bool isEmptyCityState { get => _emptyCity > 0 || _forcedEmpty; set => _forcedEmpty = value; }
    public bool noRestrict { get => _noLimit > 0 || _forcedNoLimit; set => _forcedNoLimit = value; }
    public bool isCanRecover { get => _burns == 0 && !_forcedNoGrowth; set => _forcedNoGrowth = !value; }

    public bool IsInvincible() => isInvincible;
    public bool IsCanRecover() => isCanRecover;
    public float GetRatio() => curseRatio;
    public bool 兵能无限增长() => noRestrict;
    public bool IsFrozen() => isFrozen;
    public bool IsEmptyCityState() => isEmptyCityState;
    public float GetValue() => buildMgr.soldierPower;

    // ---- visuals ----

    public bool IsShown(string visual) => Visuals.ContainsKey(visual);

    void Show(string visual, bool on)
    {
        if (on) Visuals[visual] = Battle.Now;
        else Visuals.Remove(visual);
    }

    void Flash(string visual)
    {
        Flashes.Add((visual, Battle.Now));
        if (Flashes.Count > 8) Flashes.RemoveAt(0);
    }

    void Sound(string name) => Battle.PlaySound(name);

    // ---- shield ----

    /// <summary>The shield takes what it can of a hostile hit and returns what passes.</summary>
    public float SetInvincibleValue(float hurt)
    {
        invincibleShield -= hurt;
        if (invincibleShield > 0) return 0;
        float excess = -invincibleShield;
        invincibleShield = 0;
        Show("怜香惜玉", false);
        return excess;
    }

    public void 怜香惜玉(int count, float seconds, BuildBelong camp)
    {
        Show("怜香惜玉", true);
        Sound("怜香惜玉");
        _shields++;
        // A later cast sets the amount anew rather than adding to it.
        invincibleShield = buildMgr.soldierPower * count;
        Battle.After(seconds, () =>
        {
            if (--_shields > 0) return;
            invincibleShield = 0;
            Show("怜香惜玉", false);
        });
    }

    // ---- bursts ----

    /// <summary>
    /// <paramref name="count"/> hits 0.05 s apart, the first <paramref name="lead"/> + 0.05 s from now; each gets
    /// the strength left (which a capture may set to 0) and the hit's index.
    /// </summary>
    void Burst(int count, float lead, Action<int> hit, Action? done)
    {
        if (count <= 0) { done?.Invoke(); return; }
        void Next(int i)
        {
            hit(i);
            if (i + 1 < count) Battle.After(HitSpacing, () => Next(i + 1));
            else done?.Invoke();
        }
        Battle.After(lead + HitSpacing, () => Next(0));
    }

    /// <summary>Hits of p from a hostile camp; a hit that takes the building makes the rest of the burst hit with nothing.</summary>
    void HostileBurst(int count, BuildBelong camp, Action? done)
    {
        float p = buildMgr.soldierPower;
        Burst(count, 0, _ => buildMgr.OnApplyDamage(camp, p, () => p = 0), done);
    }

    /// <summary>Reinforcing hits of p, each from the camp that holds the building at that hit.</summary>
    void ReinforceBurst(int count, Action? done)
    {
        float p = buildMgr.soldierPower;
        Burst(count, 0, _ => buildMgr.OnApplyDamage(buildMgr.m_Type, p, null), done);
    }

    public void ThunderResult(float damage)
    {
        Flash("落雷");
        Battle.After(ThunderDelay, () => buildMgr.OnSkillDamage(damage, false, null));
    }

    public void 兴国安邦(int count)
    {
        Sound("兴国安邦");
        buildMgr.OnGetCanUpNum(1, true);
        Flash("兴国安邦");
        ReinforceBurst(count, null);
    }

    public void 无双一击(int count, BuildBelong camp)
    {
        Sound("无双一击");
        Flash("无双一击");
        HostileBurst(count, camp, null);
    }

    public void 江东霸主()
    {
        Show("江东霸主", true);
        Battle.After(DemoteSeconds, () =>
        {
            buildMgr.OnDemoteLevel();
            Show("江东霸主", false);
        });
    }

    public void 美丽冻人(float seconds, float damage)
    {
        _freezes++;
        Show("美丽冻人", true);
        if (damage > 0) buildMgr.OnSkillDamage(damage, false, null);
        Battle.After(seconds, () =>
        {
            if (--_freezes > 0) return;
            Show("美丽冻人", false);
        });
    }

    public void 青龙偃月(int count, BuildBelong camp)
    {
        Flash("青龙偃月");
        Sound("青龙偃月");
        HostileBurst(count, camp, null);
    }

    int _curses;

    public void 悲歌(int count, float ratio, float seconds, BuildBelong camp)
    {
        buildMgr.OnSkillDamage(buildMgr.soldierPower * count, false, null);
        _curses++;
        Show("悲歌", true);
        m_ModeMgr.悲歌(true);
        curseRatio *= ratio;
        Battle.After(seconds, () =>
        {
            curseRatio /= ratio;
            if (--_curses > 0) return;
            Show("悲歌", false);
            m_ModeMgr.悲歌(false);
        });
    }

    public void 白衣渡江(int count, float seconds, BuildBelong camp)
    {
        float ratio = count / 100f;
        // A ratio of 0 would stop growth for good and divide by zero at the end: it leaves the interval alone.
        if (ratio <= 0) ratio = 1;
        _noLimit++;
        Show("白衣渡江", true);
        curseRatio *= ratio;
        Battle.After(seconds, () =>
        {
            curseRatio /= ratio;
            if (--_noLimit > 0) return;
            Show("白衣渡江", false);
        });
    }

    int _heals;

    public void 救死扶伤(int count)
    {
        Sound("号令冲锋");
        _heals++;
        Show("救死扶伤", true);
        ReinforceBurst(count, () => Battle.After(1f, () =>
        {
            if (--_heals == 0) Show("救死扶伤", false);
        }));
    }

    public void 火攻(float seconds, int count, BuildBelong camp)
    {
        Sound("火攻");
        Show("火攻", true);
        _burns++;
        bool holding = true;
        void Release()
        {
            if (!holding) return;
            holding = false;
            _burns--;
            if (_burns == 0) Show("火攻", false);
        }
        float damage = buildMgr.soldierPower * count / 10f;
        int ticks = (int)(seconds * 2);
        void Tick(int i)
        {
            if (i >= ticks) { Release(); return; }
            // A tick that neutralises the building ends the burn at once; the rest of the ticks hit with nothing.
            buildMgr.OnSkillDamage(damage, true, () => { damage = 0; Release(); });
            Battle.After(BurnTick, () => Tick(i + 1));
        }
        if (ticks <= 0) { Release(); return; }
        Battle.After(BurnTick, () => Tick(0));
    }

    /// <summary>Drains <paramref name="percent"/> % of the garrison (heroes not counted) and gives back the amount.</summary>
    public float 残暴充能(float percent)
    {
        float amount = percent / 100f * buildMgr.buildHp;
        buildMgr.ChangeBuildHp(-amount);
        // The drain lasts: the count follows the hit points, as after every damage.
        buildMgr.SoldierNum = BuildBaseMgr.Ceil(MathF.Max(0, buildMgr.buildHp) / buildMgr.soldierPower);
        Flash("残暴充能");
        string text = "战力减少-" + ((int)amount).ToString(CultureInfo.InvariantCulture);
        Bus.ExecuteEvent(EventName.OnShowBuildTips, "<color=#FF0000>" + text + "</color>", buildMgr);
        Battle.RaiseTip(buildMgr, text, hurt: true);
        return amount;
    }

    public void 残暴(float damage)
    {
        Flash("残暴");
        buildMgr.OnSkillDamage(damage, false, null);
    }

    public void 空城计(float seconds)
    {
        Show("空城计", true);
        Sound("空城计");
        _emptyCity++;
        Battle.After(seconds, () =>
        {
            if (--_emptyCity > 0) return;
            Show("空城计", false);
        });
    }

    public void UltimateSkill(int count) => UltimateAnimtor(count);

    // The big sword's run: visual, sound at 0.7 s, then the hits.
    void UltimateAnimtor(int count)
    {
        Show("UltimateSkill", true);
        Battle.After(0.7f, () => Sound("海皇之怒"));
        float p = buildMgr.playerLowSoldierPower;
        Burst(count, 1f, _ => buildMgr.OnSkillDamage(p, false, null), () => Show("UltimateSkill", false));
    }

    public void RaidSkill(int count, BuildBelong camp) => RaidAnimtor(count, camp);

    void RaidAnimtor(int count, BuildBelong camp)
    {
        Show("RaidSkill", true);
        HostileBurst(count, camp, () => Battle.After(2f, () => Show("RaidSkill", false)));
    }

    public void FireSkill(int count, BuildBelong camp) => FireAnimtor(count);

    // The camp plays no part: the fire's hits are skill damage that never neutralises.
    void FireAnimtor(int count)
    {
        Show("FireSkill", true);
        float p = buildMgr.soldierPower;
        Burst(count, 0, _ => buildMgr.OnSkillDamage(p, false, null), () => Show("FireSkill", false));
    }
}

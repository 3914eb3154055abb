using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>
/// A building's share of the player's blessings: extra soldier room, a shorter growth interval, a shield and
/// faster growth for a while after each hit; it also raises levels for the lucky gift and runs the falling
/// stones. The blessing layer calls its handlers with the blessing's value; each handler filters the camp.
/// </summary>
public sealed class BuffResultMgr
{
    /// <summary>Seconds a hit keeps the faster growth; stones: the wait before the first, the count and the gap.</summary>
    public const float HurtGrowthSeconds = 2f, StoneDelay = 0.8f, StoneGap = 0.05f;
    public const int StoneCount = 10;
    public const string TipColor = "56F339";

    readonly BuildBaseMgr Build;
    public float shieldNum, extraGrowthTime, hurtGrowthTime;
    public int extraSoldierNum, shieldRare;
    public bool isHurtAddGrowth;
    public float 巩固防线;
    /// <summary>Battle time the last falling stones began, or null.</summary>
    public double? StonesAt { get; private set; }
    int _hurtWindow;

    public BuffResultMgr(BuildBaseMgr build) { Build = build; }

    bool IsPlayer => Build.m_Type == BuildBelong.Player;
    bool IsTurret => Build.m_Kind == BuildKind.Turret;
    // The growth interval of the building's current level.
    float LevelGrowth => Build.Battle.Setup.GetBuild(Build.m_Kind, Build.startLevel)?.recoveryspeed ?? Build.growthTime;

    public float GetShieldNum() => shieldNum;
    public void SetShieldNum(float num) => shieldNum = num;
    public int GetExtraSoldierNum() => extraSoldierNum;
    public float GetExtraGrowthTime() => extraGrowthTime;
    public float GetHurtGrowthTime() => hurtGrowthTime;
    public bool IsHurtAddGrowth() => isHurtAddGrowth;

    /// <summary>The shield takes what it can of a hit; the rest stays in <paramref name="hurt"/>.</summary>
    public void HurtByShield(ref float hurt)
    {
        if (shieldNum <= 0) return;
        if (shieldNum >= hurt) { shieldNum -= hurt; hurt = 0; }
        else { hurt -= shieldNum; shieldNum = 0; }
    }

    /// <summary>Troops took the building: its bonuses go, the shield stays.</summary>
    public void ResetState()
    {
        extraSoldierNum = 0;
        extraGrowthTime = 0;
        hurtGrowthTime = 0;
        巩固防线 = 0;
        isHurtAddGrowth = false;
        _hurtWindow++;
    }

    // ---- handlers ----

    public void OnAddBuildExtraSpace(float value)
    {
        if (IsPlayer) extraSoldierNum = (int)value;
    }

    public void OnAddGrowthRate(float value)
    {
        if (IsPlayer && !IsTurret) extraGrowthTime = value * LevelGrowth;
    }

    public void OnAddShield(float value, int quality)
    {
        if (!IsPlayer) return;
        shieldNum = value * Build.playerLowSoldierPower;
        shieldRare = quality;
    }

    public void OnAddGrowthRateByHurt(float value)
    {
        if (!IsPlayer || IsTurret) return;
        isHurtAddGrowth = true;
        巩固防线 = value;
    }

    /// <summary>The lucky gift: the whole part of <paramref name="value"/> levels, as far as the table goes, with the blessing effect.</summary>
    public void OnAddBuildLevel(float value)
    {
        if (IsPlayer) Build.OnGetCanUpNum((int)value, true);
    }

    /// <summary>Falling stones on an enemy building: ten blows of one player infantry soldier's strength that never take it.</summary>
    public void OnHurtEnemyBuild()
    {
        if (Build.m_Type != BuildBelong.Enemy) return;
        var battle = Build.Battle;
        StonesAt = battle.Now;
        for (int i = 0; i < StoneCount; i++)
            battle.After(StoneDelay + i * StoneGap, () =>
            {
                // A building the player took meanwhile is spared the player's own stones.
                if (!battle.isEnd && Build.m_Type == BuildBelong.Enemy) Build.OnSkillDamage(Build.playerLowSoldierPower, false, null);
            });
    }

    /// <summary>Re-applies a pick when the building comes back to the player: room, growth and hit growth only.</summary>
    public void SetBuff(BuffType type, float value)
    {
        switch (type)
        {
            case BuffType.兵强马壮: OnAddBuildExtraSpace(value); break;
            case BuffType.生产双倍: OnAddGrowthRate(value); break;
            case BuffType.巩固防线: OnAddGrowthRateByHurt(value); break;
        }
    }

    /// <summary>A hit starts (or restarts) the window of faster growth.</summary>
    public void StartHurtAddGrowth()
    {
        int window = ++_hurtWindow;
        hurtGrowthTime = 巩固防线 * LevelGrowth;
        Build.Battle.After(HurtGrowthSeconds, () => { if (_hurtWindow == window) hurtGrowthTime = 0; });
    }

    /// <summary>The fight begins: the shield effect and the tips of the bonuses show.</summary>
    public void OnGameStart()
    {
        if (shieldNum > 0) Build.m_ModeMgr.护盾特效显示(shieldRare);
        if (extraSoldierNum > 0) Tip("战力上限+");
        if (extraGrowthTime > 0) Tip("造兵速度+");
    }

    void Tip(string text)
    {
        Bus.ExecuteEvent(EventName.OnShowBuildTips, $"<color=#{TipColor}>{text}</color>", Build);
        Build.Battle.RaiseTip(Build, text, hurt: false);
    }
}

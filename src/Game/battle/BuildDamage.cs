using Game.Data;

namespace Game.Battle;

/// <summary>Arrival damage, skill damage and capture.</summary>
public partial class BuildBaseMgr
{
    /// <summary>The counter cycle: infantry beats lancers, lancers beat cavalry, cavalry beats infantry, by 1.2.</summary>
    public static float GetFinalPower(SoldierTypeNew source, SoldierTypeNew destination, float power)
    {
        if (source == destination) return power;
        bool beats = (source, destination) is (SoldierTypeNew.InfantrySoldier, SoldierTypeNew.Lancer)
            or (SoldierTypeNew.Lancer, SoldierTypeNew.Cavalry) or (SoldierTypeNew.Cavalry, SoldierTypeNew.InfantrySoldier);
        return beats ? power * 1.2f : power / 1.2f;
    }

    float OfferHeroes(float h) => m_BuildHero is { HasHero: true } heroes ? heroes.Absorb(h) : h;

    /// <summary>
    /// What every hostile hit, troops' or a skill's, passes before it reaches the garrison: the empty city
    /// takes it all, the skill shield what it can, the stationed heroes 40 % (what they cannot hold comes back).
    /// False when nothing is left to land.
    /// </summary>
    bool AbsorbHit(ref float hurt)
    {
        if (skillMgr.isEmptyCityState) return false;
        if (skillMgr.isInvincible)
        {
            hurt = skillMgr.SetInvincibleValue(hurt);
            if (hurt <= 0) return false;
        }
        hurt = OfferHeroes(HeroShare * hurt) + GarrisonShare * hurt;
        return true;
    }

    /// <summary>The parts of a hostile hit offered to the building's heroes and kept for the garrison.</summary>
    public const float HeroShare = 0.4f, GarrisonShare = 0.6f;

    // The excess beyond the building's hit points goes to the heroes again and again while any stand.
    float AbsorbRepeatedly(float excess)
    {
        for (int guard = 0; guard < 64 && excess > 0 && m_BuildHero is { HasHero: true } heroes; guard++)
        {
            float left = heroes.Absorb(excess);
            if (left >= excess) break;
            excess = left;
        }
        return excess;
    }

    /// <summary>Troops of <paramref name="bType"/> deliver <paramref name="hurt"/>: reinforce their own camp's building, damage or capture any other.</summary>
    public void OnApplyDamage(BuildBelong bType, float hurt, Action? act)
    {
        if (bType != m_Type)
        {
            if (!AbsorbHit(ref hurt)) return;
            buffMgr.HurtByShield(ref hurt);
            if (buffMgr.isHurtAddGrowth) buffMgr.StartHurtAddGrowth();
            buildHp -= hurt;
            m_ModeMgr.OnApplyDamage(true);
        }
        else buildHp += hurt;

        if (buildHp < 0)
        {
            // Only what is left after the heroes took their share goes to the attacker.
            float excess = AbsorbRepeatedly(-buildHp);
            if (excess <= 0)
            {
                SoldierNum = 0;
                buildHp = 0;
            }
            else Capture(bType, excess, act);
        }
        else
        {
            int before = SoldierNum;
            int after = Ceil(buildHp / soldierPower);
            if (Battle.Setup.Type == SectionType.Main && bType == BuildBelong.Player && m_Type == BuildBelong.Enemy && before > after)
                Battle.WarMakesScore += before - after;
            SoldierNum = after;
        }
        InitConfig(false);
    }

    void Capture(BuildBelong bType, float excess, Action? act)
    {
        var old = m_Type;
        buildHp = excess;
        m_BuildHero?.CancelHero();
        if (old is BuildBelong.Enemy or BuildBelong.YellowEnemy) m_enemyMgr?.StopDeciding();
        buffMgr.ResetState();
        ResetBuildInfo(bType, buildHp, 1);
        if (bType is BuildBelong.Enemy or BuildBelong.YellowEnemy || bType == BuildBelong.Player && Battle.Setup.AutoPlayer)
            OnEnemyAI();
        act?.Invoke();
        OnShowSeclectEffect(false);
        m_OccupyClockMgr?.OnStartCoroutine();
        StopConstruction();
        InitConfig(false);
        m_ModeMgr.OnSetBuildRenderer(m_Type, m_Kind, startLevel, true);
        m_ModeMgr.OnApplyDamage(false);
        Battle.RaiseCaptured(this, old);
        Registry.OnCheckResult();
    }

    /// <summary>Skill damage: ignores the blessing shield; a beaten building turns neutral when the skill may defeat it.</summary>
    public void OnSkillDamage(float hurt, bool isCanDefeat, Action? act)
    {
        if (!AbsorbHit(ref hurt)) return;
        // Skill hits pass the blessing shield and do not start the growth-after-hit window.
        if (hurt >= buildHp)
        {
            float excess = AbsorbRepeatedly(hurt - buildHp);
            if (excess <= 0 && hurt > buildHp)
            {
                SoldierNum = 0;
                buildHp = 0;
                InitConfig(false);
                return;
            }
            act?.Invoke();
            if (isCanDefeat)
            {
                var old = m_Type;
                m_BuildHero?.CancelHero();
                m_enemyMgr?.StopDeciding();
                ResetBuildInfo(BuildBelong.Neutrality, 1, 1);
                InitConfig(false);
                m_ModeMgr.OnSetBuildRenderer(m_Type, m_Kind, startLevel, false);
                StopConstruction();
                m_ModeMgr.OnApplyDamage(false);
                Battle.RaiseCaptured(this, old);
            }
            else ResetBuildInfo(m_Type, 1, startLevel);
        }
        else
        {
            int before = SoldierNum;
            buildHp -= hurt;
            SoldierNum = Ceil(buildHp / soldierPower);
            if (m_Type == BuildBelong.Enemy && before > SoldierNum) Battle.WarMakesScore += before - SoldierNum;
        }
        InitConfig(false);
        Registry.OnCheckResult();
    }
}

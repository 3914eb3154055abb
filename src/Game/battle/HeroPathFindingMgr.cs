using Engine.Paths;
using Game.Data;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Battle;

/// <summary>
/// A hero marching ahead of its building's dispatch. Its strength is its hit points; at a hostile building it
/// strikes blows of a fifth of its maximum one second apart, each costing it as much, until it falls or the
/// building becomes its camp's, where it then stands with what it has left.
/// </summary>
public sealed class HeroPathFindingMgr : ISoldierPathFinding
{
    public const float BlowShare = 0.2f;
    public float attackSpeed = 1, startAttackSpeed = 1;
    public float maxHp;
    public HeroStats m_HeroPropertydata = null!;
    public bool updateHeroHpUI = true;
    /// <summary>The hero's hit-point bar from its first frame until it leaves the road.</summary>
    public HeroHpUIMgr? _heroBloodUi;
    /// <summary>Blows struck so far (the map draws the strike).</summary>
    public int Blows { get; private set; }
    bool _attacking, _cleared;

    public override float GetStartSpeed() => 7;
    public float GetHeight() => 4;
    protected override void InitModel() { }

    /// <summary>Arms the hero: no blessing and no lateral offset, speed 8.</summary>
    public void OnSetTargetPos(BuildBaseMgr build, List<PathCurve> path, BuildBelong belong, BuildBaseMgr start, HeroStats hero)
    {
        m_PathList = path;
        m_Target = build;
        m_Start = start;
        m_BelongType = belong;
        ListedCamp = belong;
        m_OperationType = belong == build.m_Type ? OperationType.Move : OperationType.Attack;
        x_Offset = 0;
        speed = 8;
        power = hero.currentHp;
        maxHp = hero.maxHp;
        attackSpeed = startAttackSpeed = 1;
        m_HeroPropertydata = hero;
        Position = start.Position;
        animatorController.SetAnimator(Animator);
        animatorController.SetDeadAction(OnDeadEvent);
    }

    protected override void OnFirstFrame()
    {
        _heroBloodUi = Battle.TakeHeroHpUI();
        _heroBloodUi.AddHeroPoint(m_BelongType);
        AfterStep();
    }

    /// <summary>The bar follows the hero 4 above it and fills with the hit points left.</summary>
    protected override void AfterStep()
    {
        if (_heroBloodUi is not { } bar || !updateHeroHpUI) return;
        bar.UpdateHUD(Position, GetHeight(), Battle.WorldToViewport);
        bar.SetBlood(maxHp > 0 ? power / maxHp : 0);
    }

    void ReleaseBar()
    {
        if (_heroBloodUi is { } bar) Battle.ReleaseHeroHpUI(bar);
        _heroBloodUi = null;
    }

    public override void UpdatePatrol()
    {
        curretIndex++;
        if (curretIndex < m_PathList.Count) { CheckPathReverse(); return; }
        State = AIState.Idle;
        if (m_Target == null)
        {
            Engine.Log.Info("英雄死亡");
            ReleaseBar();
            IsRemoved = true;
            return;
        }
        _attacking = true;
        SetState(AIState.Attack);
        OnHeroAttack();
    }

    // One step of the attack routine: a blow and a second's wait, or the stationing.
    void OnHeroAttack()
    {
        if (_cleared || Battle.isEnd) return;
        if (power > 0)
        {
            var target = m_Target!;
            if (target.m_Type != m_BelongType)
            {
                float blow = maxHp * BlowShare;
                target.OnApplyDamage(m_BelongType, blow, null);
                power -= blow;
                Blows++;
                Battle.After(attackSpeed, OnHeroAttack);
                return;
            }
            m_HeroPropertydata.currentHp = power;
            target.SetHeroToBuild(m_HeroPropertydata, false, null);
        }
        Battle.Registry.OnCheckResult();
        updateHeroHpUI = false;
        ClearHero();
    }

    public bool IsAttacking => _attacking;

    public override void OnApplyDamage(float hurtNum, bool removeForce)
    {
        power -= hurtNum;
        if (power > 0) return;
        Battle.Registry.OnCheckResult();
        ClearHero();
    }

    /// <summary>Ends the march: a fallen hero dies (and waits to revive), a stationed one just leaves the road.</summary>
    public void ClearHero()
    {
        if (_cleared) return;
        _cleared = true;
        if (power <= 0)
        {
            SetState(AIState.Die);
            Battle.PlaySound(HeroDeathSound(m_HeroPropertydata.HeroId));
            // No death animation plays on the drawn map: the death ends at once.
            animatorController.OnDeadEvent();
        }
        else
        {
            ReleaseBar();
            IsRemoved = true;
        }
    }

    /// <summary>"男武将死亡" or "女武将死亡" by the hero's sex.</summary>
    public static string HeroDeathSound(int heroId)
    {
        return (Hero.HeroConfig.GetHero(heroId)?.Sex == Hero.HeroSex.Woman ? "女" : "男") + "武将死亡";
    }

    public override void OnDeadEvent()
    {
        if (IsRemoved) return;
        Battle.RaiseHeroDead(m_BelongType, m_HeroPropertydata, null);
        ReleaseBar();
        IsRemoved = true;
    }
}

/// <summary>The camps' line-up bonuses on their buildings, from the heroes the battle was set up with.</summary>
public static class HeroPropertyManager
{
    /// <summary>Sum of defence / 600 and of attack × 4 over the heroes; Value2 is always 2.5.</summary>
    public static HeroPropertyData Extra(IEnumerable<Hero.HeroPropertyData> heroes)
    {
        float v1 = 0, attack = 0;
        foreach (var h in heroes)
        {
            attack += h.para1 * 4;
            v1 += h.para2 / 600f;
        }
        return new HeroPropertyData(v1, 2.5f, attack);
    }

    public static HeroPropertyData GetPlayerExtra(BattleSetup setup) => Extra(setup.PlayerHeroes);

    public static HeroPropertyData GetEnemyExtra(BuildBelong camp, BattleSetup setup) =>
        Extra(setup.EnemyHeroes.Where(e => e.camp == camp).Select(e => e.hero));
}

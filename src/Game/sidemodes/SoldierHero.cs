namespace Game.Sidemodes;

/// <summary>
/// A hero: the base soldier with its own reach, its own blood bar on the HUD (the boss bar for a boss-kind hero) and a
/// death sound. Its bar goes with it when its object is destroyed. Asked to cast (the skill button, through its manual
/// trigger) while it fights on the battlefield, it deals the boss's kind of blow around itself with its attack.
/// </summary>
public class SoldierHero : Soldier
{
    public float AttackDistanceHero = 1.5f, AttackMinDistanceHero;
    public string DieSoundName = "HeroDie";
    public HeroBloodUI? _heroBloodUi;
    /// <summary>The challenge HUD the bar goes on; none, no bar.</summary>
    public MainSceneUI? Hud;

    readonly BlowCast _cast;

    /// <summary>Raised as a cast begins (with the skill asked for), for the scene's effect.</summary>
    public event Action<SoldierHero, int>? SkillCast;

    public SoldierHero(SoldierList list) : base(list)
    {
        m_SoldierType = SoldierType.Hero;
        _cast = new BlowCast(this, list);
    }

    /// <summary>Whether a cast asked for now would begin: on the battlefield, free to act (not walking, frozen or mid-cast).</summary>
    public bool CanCast => Exists && InBattle && !CantAttackOrSkill();

    public override void MagicSkillStart(int skillId)
    {
        if (!CanCast) return;
        SetSoldierState(SoldierState.CombatSkill);
        SkillCast?.Invoke(this, skillId);
        _cast.Begin();
    }

    protected override void Start()
    {
        base.Start();
        AttackDistance = AttackDistanceHero;
        AttackMinDistance = AttackMinDistanceHero;
        if (Hud == null) return;
        _heroBloodUi = HeroBloodUI.Create(m_SoldierType == SoldierType.Boss ? HeroBloodUI.BossTemplate : HeroBloodUI.Template);
        _heroBloodUi.AddHeroPoint(this, m_CountryType);
        Hud.m_Blood.RegisterHeroBloodUI(m_CountryType, _heroBloodUi);
        _heroBloodUi.SetLevel(SoldierLevel);
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        _cast.Step(dt);
        if (_heroBloodUi != null && MilitaryStrength.BloodDefault > Unit.zero) _heroBloodUi.SetBlood(Blood / MilitaryStrength.BloodDefault);
    }

    public override void Demise()
    {
        if (!Exists) return;
        base.Demise();
        PlaySound(DieSoundName);
        // Its object leaves the scene with the death: the bar goes too.
        _heroBloodUi?.Destroy();
    }
}

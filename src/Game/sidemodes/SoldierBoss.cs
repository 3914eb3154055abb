namespace Game.Sidemodes;

/// <summary>
/// The boss of a boss level: larger, its own reach, the boss blood bar, a skill cast on its trigger's clock (a blow on
/// everyone near it). Killed, it lies where it fell in <c>Die</c>, its bar removed, and leaves no dead object.
/// </summary>
public class SoldierBoss : Soldier
{
    /// <summary>How far its blow reaches, and how much of its attack it deals.</summary>
    public const float BlowRange = BlowCast.Range, BlowFactor = 1f, BlowAt = BlowCast.At, SkillTime = BlowCast.Time;

    public string HeroName = "";
    public float AttackDistanceHero = 2f, AttackMinDistanceHero;
    public HeroBloodUI? _heroBloodUi;
    public string DieSoundName = "BossDie";
    public MainSceneUI? Hud;
    /// <summary>The model's size against a soldier's (the row's 放大倍数).</summary>
    public float Scale = 1.5f;
    readonly BlowCast _cast;

    /// <summary>Raised as a cast begins, for the scene's effect.</summary>
    public event Action<SoldierBoss, Magic>? SkillCast;

    public SoldierBoss(SoldierList list) : base(list)
    {
        m_SoldierType = SoldierType.Boss;
        _cast = new BlowCast(this, list, BlowFactor);
    }

    /// <summary>Lying fallen in the scene after its death.</summary>
    public bool Fallen => !Exists && CurrentSoldierState == SoldierState.Die;

    protected override void Start()
    {
        AttackDistance = AttackDistanceHero;
        AttackMinDistance = AttackMinDistanceHero;
        if (Hud != null)
        {
            _heroBloodUi = HeroBloodUI.Create(HeroBloodUI.BossTemplate);
            _heroBloodUi.AddHeroPoint(this, HeroName);
            _heroBloodUi.SetLevel(SoldierLevel);
            Hud.m_Blood.RegisterHeroBloodUI(m_CountryType, _heroBloodUi);
        }
        base.Start();
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        _cast.Step(dt);
        if (_heroBloodUi != null && MilitaryStrength.BloodDefault > Unit.zero) _heroBloodUi.SetBlood(Blood / MilitaryStrength.BloodDefault);
    }

    // The skill's own steps stand in for its effect and animation, which end it.
    public override void MagicSkillStart(Magic magic)
    {
        base.MagicSkillStart(magic);
        if (CurrentSoldierState != SoldierState.CombatSkill) return;
        SkillCast?.Invoke(this, magic);
        _cast.Begin();
    }

    public override void Demise()
    {
        if (!Exists) return;
        base.Demise();
        PlaySound(DieSoundName);
        _heroBloodUi?.Destroy();
    }
}

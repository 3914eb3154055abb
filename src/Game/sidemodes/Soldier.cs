using System.Numerics;
using UI.Hero;
using Utils;

namespace Game.Sidemodes;

/// <summary>
/// The challenge mode's fighting unit, headless: a position on the battlefield's ground plane, a side and a kind,
/// and the state machine that finds, chases and hits the nearest enemy. The scene draws it; nothing here draws.
/// </summary>
public class Soldier
{
    public enum SoldierState
    {
        Prepare = 0,
        Sending = 1,
        CombatFindTarget = 2,
        CombatRunTarget = 3,
        CombatAttackTarget = 4,
        CombatSkill = 5,
        Complete = 6,
        Die = 7,
        IceFreeze = 8,
    }

    public const float RunTimeMax = 3.0f;

    // Template values.
    public int HeroId;
    public float AttackDistance = 1f;
    public float AttackMinDistance;
    public SoldierType m_SoldierType;
    public CountryType m_CountryType;
    public int ColorLevel;
    public string AppearanceAudioSource = "";
    /// <summary>The attack effect its ordinary attack fires (a ranged kind's shot); empty: it strikes directly.</summary>
    public string AttackEffectName = "";

    public MilitaryStrength MilitaryStrength;
    public Unit recordBlood = Unit.zero;
    public float invincible = 1.0f;
    public readonly CdTimerPool<int> SkillCdTimers = new();
    public readonly List<Soldier> TargetTemp = new();
    /// <summary>The soldier's own parts told after each of its attacks, in the order they were added.</summary>
    public readonly List<ISoldierAttackAware> AttackAware = new();

    public int HeadCount { get; private set; }
    public Unit TotalDamage { get; private set; }
    public Unit Blood { get; private set; }
    public Unit Attack { get; private set; }
    public Soldier? Target { get; protected set; }
    public SoldierState CurrentSoldierState { get; private set; } = SoldierState.Prepare;
    public HeroLevel SoldierLevel { get; private set; } = HeroLevel.One;
    public int cubeNum { get; private set; }
    public int cubeOffset { get; private set; }

    /// <summary>False once the soldier has died and left the scene; every stored reference checks it.</summary>
    public bool Exists { get; private set; } = true;
    /// <summary>Whether the body stands on the ground; a soldier in the air is neither matched nor moves itself.</summary>
    public bool Grounded { get; set; } = true;
    public Vector3 Position;
    /// <summary>The facing on the ground plane, unit length.</summary>
    public Vector3 Forward = Vector3.UnitZ;
    public bool InBattle { get; private set; }

    /// <summary>Raised with each floating text (kill counts); the scene shows it above the soldier.</summary>
    public event Action<Soldier, string>? FloatText;
    /// <summary>Raised once when the soldier dies, for the scene's dead object.</summary>
    public event Action<Soldier>? Died;
    /// <summary>Raised with each sound name the soldier plays.</summary>
    public event Action<string>? Sound;

    readonly SoldierList _list;
    readonly List<(Unit Attack, Soldier? By)> _laterHits = new();
    float _runSpeed = 10.0f;
    float _runTime;
    float _attackTime;
    float _attackCdTime = 1.0f;
    float _attackHeroTime;
    bool _contactTarget;

    public Soldier(SoldierList list) => _list = list;

    static bool Alive(Soldier? s) => s is { Exists: true };

    public virtual MilitaryStrength GetMilitaryStrength() => MilitaryStrength;

    /// <summary>Arms the soldier for its lane: recorded blood (when set) or full blood, the attack, state Sending.</summary>
    public void SendSoldierCombat()
    {
        Blood = GetFinalBlood(recordBlood != Unit.zero ? recordBlood : MilitaryStrength.BloodDefault);
        Attack = GetFinalAttack(MilitaryStrength.AttackDefault);
        SetSoldierState(SoldierState.Sending);
    }

    // Where a level's bonuses would scale the arming figures; none do, so they pass unchanged.
    static Unit GetFinalAttack(Unit attack) => attack;
    static Unit GetFinalBlood(Unit blood) => blood;

    /// <summary>
    /// Arms the soldier and sends it down <paramref name="lm"/>: its battle starts the lane walk, which also watches the
    /// upper lanes when given. The arena flag is accepted and not used.
    /// </summary>
    public void SendSoldierCombat(LineMonitoring lm, LineMonitoring? lmupA, LineMonitoring? lmupB, bool isArena)
    {
        SendSoldierCombat();
        _list.SoldierSent?.Invoke(this, lm, lmupA, lmupB);
    }

    /// <summary>The soldier has reached the battlefield: it joins the registry with its default strength.</summary>
    public void SetCombatParent()
    {
        InBattle = true;
        if (CurrentSoldierState == SoldierState.Sending) SetSoldierState(SoldierState.CombatFindTarget);
        _list.SoldierRegister(this, MilitaryStrength);
        if (!_list.IsArena && AppearanceAudioSource.Length > 0) Sound?.Invoke(AppearanceAudioSource);
    }

    /// <summary>Doubles blood, attack and default strength (a player's soldier passing while an upper lane is blocked).</summary>
    public void SuperSoldier()
    {
        MilitaryStrength = new MilitaryStrength(MilitaryStrength.BloodDefault * 2f, MilitaryStrength.AttackDefault * 2f);
        Blood *= 2f;
        Attack *= 2f;
    }

    public void SetSoldierLevel(HeroLevel level) => SoldierLevel = level;
    public void SetCubeNumAndOffset(int num, int offset) { cubeNum = num; cubeOffset = offset; }
    public void Invincible(float b) => invincible = b;
    public void ShowFloatText(string text) => FloatText?.Invoke(this, text);
    public CdTimer GetCdTimer(int skillId) => SkillCdTimers[skillId];

    public bool CantAttackOrSkill() => CurrentSoldierState is SoldierState.Prepare or SoldierState.Sending
        or SoldierState.CombatSkill or SoldierState.Complete or SoldierState.Die or SoldierState.IceFreeze;

    /// <summary>Final states stay; a frozen soldier cannot start a skill.</summary>
    public void SetSoldierState(SoldierState state)
    {
        if (CurrentSoldierState is SoldierState.Complete or SoldierState.Die) return;
        if (CurrentSoldierState == SoldierState.IceFreeze && state == SoldierState.CombatSkill) return;
        CurrentSoldierState = state;
    }

    /// <summary>A soldier in the middle of a skill is not frozen.</summary>
    public virtual void IceFreeze()
    {
        if (CurrentSoldierState != SoldierState.CombatSkill) SetSoldierState(SoldierState.IceFreeze);
    }
    public virtual void Unfreeze()
    {
        if (CurrentSoldierState == SoldierState.IceFreeze) SetSoldierState(SoldierState.CombatFindTarget);
    }

    /// <summary>A skill starts only from a state that may act; a boss's cast while it waits or walks is lost.</summary>
    public virtual void MagicSkillStart(Magic magic)
    {
        if (CantAttackOrSkill()) return;
        SetSoldierState(SoldierState.CombatSkill);
    }
    public virtual void MagicSkillStart(int skillId) { }
    public virtual void MagicSkillEnd() => SetSoldierState(SoldierState.CombatFindTarget);
    public virtual void BeCured(Unit amount, Soldier? by) { }

    /// <summary>Whether the start step ran; a pooled soldier starts when it is first sent, a hero or boss as the battle is made.</summary>
    public bool Started { get; private set; }
    public void StartOnce()
    {
        if (Started) return;
        Started = true;
        Start();
    }
    protected virtual void Start() { }

    /// <summary>
    /// Knocked back by a blast at <paramref name="from"/>: it takes <paramref name="attack"/> (no attacker named) and is
    /// pushed away along the ground, at most a unit. Skills and pickups hurt through it.
    /// </summary>
    public virtual void Beatback(Vector3 from, Unit attack, float backDistance, float verticalDistance)
    {
        if (!Exists) return;
        BeAssaulted(attack, null);
        if (!Exists || !InBattle) return;
        var away = new Vector3(Position.X - from.X, 0, Position.Z - from.Z);
        if (away.LengthSquared() > 1e-8f) Position += Vector3.Normalize(away) * Math.Clamp(backDistance, 0, 1) * _list.WorldScale;
    }

    /// <summary>Raised with each sound name a kind plays itself.</summary>
    protected void PlaySound(string name) => Sound?.Invoke(name);
    protected SoldierList Registry => _list;

    /// <summary>The battle ended: every soldier still standing shows its win.</summary>
    public void GameComplete(bool playerWon) => SetSoldierState(SoldierState.Complete);

    public virtual void AddTarget(Soldier soldier)
    {
        if (CurrentSoldierState == SoldierState.IceFreeze || !Alive(soldier)) return;
        if (!Alive(Target))
        {
            Target = soldier;
            LookAt(soldier.Position);
            _runTime = 0;
            SetSoldierState(SoldierState.CombatRunTarget);
        }
        else if (CurrentSoldierState is SoldierState.Prepare or SoldierState.CombatFindTarget)
            SetSoldierState(SoldierState.CombatRunTarget);
        if (!TargetTemp.Contains(soldier)) TargetTemp.Add(soldier);
    }

    public void FindAnotherTarget()
    {
        if (Target != null)
        {
            TargetTemp.Remove(Target);
            TargetTemp.Add(Target);
            Target = null;
        }
        SetSoldierState(SoldierState.CombatFindTarget);
    }

    public void SetTargetToBottom(Soldier target)
    {
        if (!Alive(target)) return;
        TargetTemp.Remove(target);
        TargetTemp.Add(target);
        if (target == Target)
        {
            Target = null;
            SetSoldierState(SoldierState.CombatFindTarget);
        }
    }

    /// <summary>The per-frame step.</summary>
    public virtual void Update(float dt)
    {
        switch (CurrentSoldierState)
        {
            case SoldierState.CombatFindTarget: FindTargetStep(); break;
            case SoldierState.CombatRunTarget:
                if (!Alive(Target)) { _contactTarget = false; SetSoldierState(SoldierState.CombatFindTarget); }
                break;
            case SoldierState.CombatAttackTarget: AttackStep(dt); break;
        }
    }

    void FindTargetStep()
    {
        _contactTarget = false;
        TargetTemp.RemoveAll(s => !Alive(s));
        if (TargetTemp.Count == 0)
        {
            var found = _list.MatchingTarget(this);
            if (!Alive(found)) return;
            found!.AddTarget(this);
            AddTarget(found);
        }
        else AddTarget(TargetTemp[0]);
    }

    void AttackStep(float dt)
    {
        if (!Alive(Target))
        {
            _contactTarget = false;
            SetSoldierState(SoldierState.CombatFindTarget);
            _runTime = 0;
            _attackTime = 0;
            return;
        }
        var target = Target!;
        if (target.m_SoldierType == SoldierType.Hero)
        {
            _attackHeroTime -= dt;
            if (_attackHeroTime < 0)
            {
                TargetTemp.Remove(target);
                Target = null;
                SetSoldierState(SoldierState.CombatFindTarget);
                _attackHeroTime = 1.0f;
                _runTime = 0;
                return;
            }
        }
        LookAt(target.Position);
        _attackTime += dt;
        if (_attackTime < _attackCdTime) return;
        _attackTime = 0;
        if (AttackEffectName.Length > 0) CreatAttackAnimator(AttackEffectName);
        else
        {
            int heads = HeadCount;
            target.BeAssaulted(Attack, this);
            if (HeadCount > heads) ShowFloatText((HeadCount - heads).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Sound?.Invoke("Hit");
        }
        foreach (var part in AttackAware) part.AfterAttack();
        if (!_contactTarget && Vector3.Distance(Position, target.Position) > AttackDistance)
            SetSoldierState(SoldierState.CombatRunTarget);
    }

    /// <summary>The fixed physics step: the only place a soldier moves itself (the lane walk moves a sending one).</summary>
    public void FixedStep(float dt)
    {
        if (CurrentSoldierState != SoldierState.CombatRunTarget || !Grounded) return;
        if (!Alive(Target)) { _contactTarget = false; SetSoldierState(SoldierState.CombatFindTarget); return; }
        LookAt(Target!.Position);
        _runTime += dt;
        if (_runTime >= RunTimeMax)
        {
            _runTime = 0;
            Target = null;
            SetSoldierState(SoldierState.CombatAttackTarget);
        }
        else if (!_contactTarget && Vector3.Distance(Position, Target.Position) > AttackDistance)
            Position += Forward * (0.02f * _runSpeed * 0.7f * _list.WorldScale);
        else
        {
            _runTime = 0;
            SetSoldierState(SoldierState.CombatAttackTarget);
        }
    }

    /// <summary>Fires the effect <paramref name="effectName"/> at the target; the effect carries the hit.</summary>
    public virtual void CreatAttackAnimator(string effectName) => _list.Effects.Attack(this, effectName);

    public virtual void BeAssaultedLater(Unit attack, Soldier? by)
    {
        if (Exists) _laterHits.Add((attack, by));
    }

    /// <summary>End of the frame: the hits taken "later" land now, in the order they came.</summary>
    public void LateStep()
    {
        if (_laterHits.Count == 0) return;
        var hits = _laterHits.ToArray();
        _laterHits.Clear();
        foreach (var (attack, by) in hits) BeAssaulted(attack, by);
    }

    public virtual void BeAssaulted(Unit attack, Soldier? by)
    {
        if (!Exists) return;
        var damage = attack * invincible * _list.MitigationRating;
        if (Alive(by)) by!.TotalDamage += attack;
        if (Blood > damage)
        {
            Blood -= damage;
            _list.MinusMilitaryStrength(m_CountryType, new MilitaryStrength(damage, Unit.zero));
            return;
        }
        _list.MinusMilitaryStrength(m_CountryType, new MilitaryStrength(Blood, Attack));
        Blood = Unit.zero;
        _list.RemoveMatching(this);
        if (Alive(by) && by!.m_SoldierType == SoldierType.Hero && by.m_CountryType == CountryType.Human) by.HeadCount++;
        Demise();
    }

    public virtual void Demise()
    {
        if (!Exists) return;
        Exists = false;
        CurrentSoldierState = SoldierState.Die;
        Died?.Invoke(this);
    }

    /// <summary>Leaves the scene without a death (a crash at a lane's wall): no dead object, no list changes.</summary>
    public void Destroy() => Exists = false;

    public void BeginContact(Soldier other)
    {
        if (Alive(Target) && other == Target) _contactTarget = true;
    }

    public void EndContact(Soldier other)
    {
        if (!Alive(Target) || other == Target) _contactTarget = false;
    }

    internal void LookAt(Vector3 point)
    {
        var d = new Vector3(point.X - Position.X, 0, point.Z - Position.Z);
        if (d.LengthSquared() > 1e-12f) Forward = Vector3.Normalize(d);
    }

    /// <summary>A tween duration for a distance: √(world scale × distance) ÷ 5.</summary>
    public static float GetDuration(float distance, float worldScale) => (float)(Math.Sqrt((double)worldScale * distance) / 5.0);
}

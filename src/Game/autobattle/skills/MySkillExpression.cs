using System.Runtime.CompilerServices;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character.Expression;
using Game.Data;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace UI.Arena.ClashCombat.Skills;

/// <summary>
/// A hero's skill state: cooldown from the last cast (the first cast half a cooldown after the skill is made), a
/// percentage roll whose failure switches to the failure cooldown and the raised weight, a hit-point condition that
/// shortens the cooldown once per cycle; and the cast itself, whose effect lands after the skill's lead time.
/// </summary>
public sealed class MySkillExpression : IFixedStep
{
    public const string HeroIdKey = "HeroId", SkillTable = "一统天下技能说明.csv";
    /// <summary>A strike-all skill hits the other side's heroes and then its first soldiers, this many units in all.</summary>
    public const int MaxAllTargets = 10;

    static readonly ConditionalWeakTable<Unit, MySkillExpression> Expressions = new();
    static MySkillExpression() => Engine.StaticState.OnReset(Expressions.Clear);

    readonly SkillConfigItemData _config;
    int _modifiedWeight;
    float _modifiedCd;
    float _startTime;
    bool _cdModified;
    readonly int _probabilityFailedWeight;
    readonly float _skillBeforeTime;
    readonly float _skillDuration = 1;
    readonly Unit _character;
    readonly AnimationClip3D? _skillAnimation;
    readonly List<Unit> _targets = new(MaxAllTargets), _near = new(32);
    /// <summary>The skill's effect: the mapping's item for the row's prefab (none: the cast shows nothing).</summary>
    public readonly MySkillMapping.Item? 技能特效;
    /// <summary>How long a skill effect plays before it goes back to the pool.</summary>
    public const float VfxLifetime = 2;
    // The cast in progress: time since it began, whether the effect has landed.
    bool _casting, _landed;
    float _castElapsed;

    public MySkillExpression(Unit character, SkillConfigItemData config)
    {
        _character = character;
        _config = config;
        _probabilityFailedWeight = config.probability + config.failProbability;
        Reset();
        _startTime = Now - config.cd * 0.5f;
        _skillBeforeTime = config.beforeSkillTime;
        // The hero's skill clip: the one in its skill state whose name says so.
        if (character.thirdPersonController.animator?.StateClip(ThirdPersonController.SkillState) is { } clip
            && clip.Name.Contains("skill", StringComparison.OrdinalIgnoreCase)) _skillAnimation = clip;
        if (_skillAnimation != null) _skillDuration = _skillAnimation.Length;
        技能特效 = MySkillMapping.Get().Get(config.skillPrefab);
    }

    /// <summary>The hero's expression, made the first time it is asked for.</summary>
    public static MySkillExpression GetOrAdd(Unit character, SkillConfigItemData config)
    {
        if (Expressions.TryGetValue(character, out var e)) return e;
        e = new MySkillExpression(character, config);
        Expressions.AddOrUpdate(character, e);
        return e;
    }

    public static MySkillExpression? Of(Unit character) => Expressions.TryGetValue(character, out var e) ? e : null;

    static float Now => TimerTool.Instance.GetCurrentTimer();
    MySkillType Kind => (MySkillType)_config.skillType;
    MyTriggerCondition Condition => (MyTriggerCondition)_config.condition;
    public int ModifiedWeight => _modifiedWeight;
    public float ModifiedCd => _modifiedCd;
    public float StartTime => _startTime;
    public bool Casting => _casting;

    public void Reset()
    {
        _startTime = Now;
        _modifiedWeight = _config.probability;
        _cdModified = false;
        _modifiedCd = _config.cd;
    }

    public void OnExecuted() => Reset();

    /// <summary>A line of the skill's trace, named by the caster's kind.</summary>
    public void Log(string text) => Engine.Log.Info("[技能:" + (Tessra.Scripts.PlayLogic.Defend.DrawItemHolder.KindOf(_character)?.Name ?? _character.ToString()) + "] " + text);

    public bool UnderCd() => Now - _startTime < _modifiedCd;

    /// <summary>
    /// The roll: a draw from 0 to 99 succeeds when it is at most the weight, so a weight of 0 still casts on a draw of
    /// 0 and one of 99 or more always casts. A failure switches to the failure cooldown and the raised weight.
    /// </summary>
    public bool CheckProbability()
    {
        if (AutoBattleDice.Percent() <= _modifiedWeight) return true;
        _cdModified = true;
        _modifiedWeight = _probabilityFailedWeight;
        _modifiedCd = _config.failCd;
        return false;
    }

    public void OnConditionMet()
    {
        if (_cdModified) return;
        _cdModified = true;
        _modifiedCd = MathF.Max(_modifiedCd - _config.cdReduce, 0);
    }

    public bool MatchOneTargetCondition(Unit target) => Condition switch
    {
        MyTriggerCondition.None => false,
        MyTriggerCondition.HeroHp => target.MaxBlood > 0 && (float)target.Blood / target.MaxBlood * 100f <= _config.conditionValue,
        MyTriggerCondition.AllHp => true,
        _ => throw new ArgumentOutOfRangeException(nameof(_config.condition), _config.condition, "技能条件超出范围"),
    };

    public bool MatchAllTargetCondition()
    {
        switch (Condition)
        {
            case MyTriggerCondition.None: return false;
            case MyTriggerCondition.HeroHp: return true;
            case MyTriggerCondition.AllHp:
                if (Kind is not (MySkillType.AttackAllEnemy or MySkillType.HealAllAlly)) return true;
                var group = Kind == MySkillType.AttackAllEnemy ? GetAllEnemy(_character) : GetAllAllySoldier(_character);
                long blood = GetAllHp(group, out long maxHp);
                // No targets: the ratio is undefined and the condition is not met.
                return maxHp > 0 && (double)blood / maxHp <= _config.conditionValue / 100.0;
            default: throw new ArgumentOutOfRangeException(nameof(_config.condition), _config.condition, "技能条件超出范围");
        }
    }

    /// <summary>One cast attempt; true when the cast has begun.</summary>
    public bool Expression(Unit caster)
    {
        if (_casting) return false;
        switch (Kind)
        {
            case MySkillType.AttackOneEnemy:
            {
                var target = GetOneEnemyHero(caster);
                if (target == null || target.Dead) return false;
                if (MatchOneTargetCondition(target)) OnConditionMet();
                if (UnderCd() || !CheckProbability()) return false;
                _targets.Clear();
                _targets.Add(target);
                break;
            }
            case MySkillType.AttackAllEnemy:
                if (MatchAllTargetCondition()) OnConditionMet();
                if (UnderCd() || !CheckProbability()) return false;
                if (!Fill(GetAllEnemy(caster))) return false;
                break;
            case MySkillType.HealOneAlly:
            {
                var target = GetOneAllyHero(caster);
                if (target == null) return false;
                if (MatchOneTargetCondition(target)) OnConditionMet();
                if (UnderCd() || !CheckProbability()) return false;
                _targets.Clear();
                _targets.Add(target);
                break;
            }
            case MySkillType.HealAllAlly:
                if (MatchAllTargetCondition()) OnConditionMet();
                if (UnderCd() || !CheckProbability()) return false;
                if (!Fill(GetAllAllySoldier(caster))) return false;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_config.skillType), _config.skillType, "技能类型超出范围");
        }
        BeginCast();
        return true;
    }

    bool Fill(List<Unit> group)
    {
        if (group.Count == 0) return false;
        if (!ReferenceEquals(group, _targets)) { _targets.Clear(); _targets.AddRange(group); }
        return true;
    }

    /// <summary>The amount for a caster: its attack × value / 100 in single precision, truncated.</summary>
    public static long GetFinalDamage(SkillConfigItemData config, Unit from) =>
        (long)((float)(from.valueAdjuster?.GetAttack() ?? 0) * config.value / 100f);

    // ---- the cast ----

    void BeginCast()
    {
        _casting = true;
        _landed = false;
        _castElapsed = 0;
        if (_skillAnimation != null)
        {
            _character.combatContext.CanMove = false;
            _character.thirdPersonController.SkillAttack(_skillAnimation);
        }
        TessraWorld.AddFixed(this);
    }

    /// <summary>The cast's clock: the effect lands after the lead time (a step at the least), the hero moves again when the clip is over.</summary>
    public void FixedStep(float deltaTime)
    {
        if (!_casting) { TessraWorld.RemoveFixed(this); return; }
        if (!_landed)
        {
            if (_castElapsed < _skillBeforeTime) { _castElapsed += deltaTime; if (_castElapsed < _skillBeforeTime) return; }
            _landed = true;
            ApplyEffect();
            if (_skillAnimation == null) { EndCast(); return; }
        }
        _castElapsed += deltaTime;
        if (_castElapsed >= _skillDuration) EndCast();
    }

    void EndCast()
    {
        _casting = false;
        if (_skillAnimation != null) _character.combatContext.CanMove = true;
        TessraWorld.RemoveFixed(this);
    }

    void ApplyEffect()
    {
        bool heal = Kind is MySkillType.HealOneAlly or MySkillType.HealAllAlly;
        PlayVfx(_targets);
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            // A target that fell meanwhile takes nothing and recovers nothing.
            if (!t.Initiated || t.Dead) continue;
            long amount = GetFinalDamage(_config, _character);
            if (heal) t.RecoveryHP(amount, _character);
            else t.TakeDamage(new Damage(DamageType.Skill, amount), _character);
        }
        _targets.Clear();
    }

    // ---- the effect ----

    /// <summary>The skill's effect for these targets and its sound; a skill without an item shows nothing.</summary>
    public void PlayVfx(List<Unit> targets)
    {
        if (技能特效 == null) return;
        switch (技能特效.rangeType)
        {
            case MySkillMapping.RangeType.PerUnut: CreateVfxEveryUnit(targets); break;
            case MySkillMapping.RangeType.SelfCenter: CreateVfxOnCharacter(_character, true); break;
            case MySkillMapping.RangeType.FullScreen: CreateVfxRandom(targets); break;
            default: throw new ArgumentOutOfRangeException(nameof(技能特效.rangeType), 技能特效.rangeType, "技能特效范围超出范围");
        }
        if (!string.IsNullOrEmpty(技能特效.audio)) Game.Core.SoundControl.TryPlayOneShot(技能特效.audio);
    }

    public void CreateVfxEveryUnit(List<Unit> targets)
    {
        for (int i = 0; i < targets.Count; i++) CreateVfxOnCharacter(targets[i], false);
    }

    /// <summary>
    /// One effect where the targets' side crowds: the first target with at least half the targets' count of the
    /// chosen one's side within range, else the last with any, else the first.
    /// </summary>
    public void CreateVfxRandom(List<Unit> targets)
    {
        if (targets.Count == 0 || 技能特效 == null) return;
        var chosen = targets[0];
        int half = targets.Count / 2;
        foreach (var t in targets)
        {
            _near.Clear();
            CharacterUtils.GetInSphere(t.model.Position, 技能特效.range, 0, _near);
            int count = 0;
            foreach (var c in _near) if (c.group == chosen.group) count++;
            if (count >= half) { chosen = t; break; }
            if (count > 0) chosen = t;
        }
        CreateVfxOnCharacter(chosen, false);
    }

    /// <summary>One effect from the "Combat" pool on the unit, returned after <see cref="VfxLifetime"/>; null without a pool.</summary>
    public ParticleController? CreateVfxOnCharacter(Unit target, bool followRotation)
    {
        if (技能特效 == null || Tessra.Scripts.Framework.Pooling.Pools.CombatPool is not { } pool) return null;
        var node = pool.Get(技能特效.prefab);
        var fx = ParticleController.Of(node);
        node.Position = target.model.Position;
        // The templates are drawn flat, so their own turn is none.
        node.Yaw = followRotation ? target.model.Yaw : 0;
        if (fx.Follow == null) { fx.Follow = new Tessra.Scripts.Utils.StickWith(node, null) { enabled = false }; fx.Follow.Start(); }
        fx.Follow.target = 技能特效.followTarget ? target.model : null;
        fx.Follow.enabled = 技能特效.followTarget;
        node.LocalScale = new System.Numerics.Vector3(技能特效.scale);
        node.SetActive(true);
        fx.Play(VfxLifetime);
        return fx;
    }

    // ---- targets ----

    /// <summary>The caster's combat target when it is a hero; otherwise the nearest attackable hero within its attack range.</summary>
    public Unit? GetOneEnemyHero(Unit from)
    {
        if (from.combatContext.CharacterTarget is { isHero: true } current) return current;
        _near.Clear();
        float range = from.valueAdjuster?.GetAttackRange(0) ?? 0;
        CharacterUtils.GetInSphere(from.model.Position, range, 0, _near);
        Unit? best = null;
        float bestD = float.MaxValue;
        var at = from.model.Position;
        foreach (var c in _near)
        {
            if (!c.isHero || c.group == from.group || c.blood.current <= 0 || c.invincible) continue;
            float d = System.Numerics.Vector3.DistanceSquared(at, c.model.Position);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>The other side's heroes, then its first soldiers, ten units in all.</summary>
    public List<Unit> GetAllEnemy(Unit from)
    {
        _targets.Clear();
        if (AutoBattleRoster.Current is not { } roster) return _targets;
        int other = from.group == 0 ? 1 : 0;
        var heroes = roster.Heroes(other);
        _targets.AddRange(heroes);
        var soldiers = roster.Soldiers(other);
        for (int i = 0; i < soldiers.Count && _targets.Count < MaxAllTargets; i++) _targets.Add(soldiers[i]);
        return _targets;
    }

    /// <summary>The wounded hero of the caster's side with the least blood (the caster included); the first of equals.</summary>
    public Unit? GetOneAllyHero(Unit from)
    {
        if (AutoBattleRoster.Current is not { } roster) return null;
        Unit? best = null;
        foreach (var h in roster.Heroes(from.group))
            if (h.Blood < h.MaxBlood && (best == null || h.Blood < best.Blood)) best = h;
        return best;
    }

    /// <summary>The caster's side's heroes, the caster included.</summary>
    public List<Unit> GetAllAllySoldier(Unit from)
    {
        _targets.Clear();
        if (AutoBattleRoster.Current is { } roster) _targets.AddRange(roster.Heroes(from.group));
        return _targets;
    }

    public static long GetAllHp(List<Unit> targets, out long maxHp)
    {
        long blood = 0;
        maxHp = 0;
        foreach (var t in targets) { blood += t.Blood; maxHp += t.MaxBlood; }
        return blood;
    }
}

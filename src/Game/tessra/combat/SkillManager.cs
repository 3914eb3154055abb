using Engine;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>What a trigger skill may fire on: a plain cast request, an attack about to be made, damage taken, death.</summary>
    public enum CharacterEvents { TriggerSkill = 0, Attack = 1, TakeDamage = 2, Dead = 3 }
}

namespace Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill
{
    /// <summary>The rule of when a skill's expression plays on its unit.</summary>
    public abstract class BaseTriggerSkill
    {
        public abstract string ElementId { get; }
        public abstract bool Expression(Unit character);
        public abstract bool GetCanUseSkill(CharacterEvents events, Unit character);
        public abstract void OnCharacterEvent(CharacterEvents events);
        public virtual float GetRemainingTime(out float max) { max = 0; return 0; }
        public abstract bool IsManualTrigger();
        public abstract void Reset();

        public bool TryExecute(CharacterEvents events, Unit character) => GetCanUseSkill(events, character) && Expression(character);

        /// <summary>The skill clock (<see cref="TimerTool"/>): the fixed steps' time from 100.</summary>
        protected static float SkillClock => TimerTool.Instance.GetCurrentTimer();
    }

    /// <summary>Fires on an attack with a chance in percent.</summary>
    public sealed class ProbabilityTriggerSkill(string elementId, ISkillExpression skillExpression, float odd) : BaseTriggerSkill
    {
        readonly float _odd = odd;
        readonly ISkillExpression _skillExpression = skillExpression;
        public override string ElementId => elementId;
        public override bool Expression(Unit character) { _skillExpression.Expression(character); return true; }
        public override bool GetCanUseSkill(CharacterEvents events, Unit character) => events == CharacterEvents.Attack && _odd > Engine.Core.RandomSource.Next(100);
        public override void OnCharacterEvent(CharacterEvents events) { }
        public override bool IsManualTrigger() => false;
        public override void Reset() { }
    }

    /// <summary>Fires on an attack once its cooldown (skill-clock seconds, equal counts) has run since the last cast or reset.</summary>
    public sealed class CDTriggerSkill(string elementId, ISkillExpression skillExpression, float cd) : BaseTriggerSkill
    {
        float _recordLastSkillTime;
        readonly float _cd = cd;
        readonly ISkillExpression _skillExpression = skillExpression;
        public override string ElementId => elementId;

        public override bool Expression(Unit character)
        {
            _skillExpression.Execute(character);
            _recordLastSkillTime = SkillClock;
            return true;
        }

        public override bool GetCanUseSkill(CharacterEvents events, Unit character) => events == CharacterEvents.Attack && SkillClock - _recordLastSkillTime >= _cd;
        public override void OnCharacterEvent(CharacterEvents events) { }

        /// <summary>The fraction of the cooldown still to run, 1 just after a cast.</summary>
        public override float GetRemainingTime(out float max)
        {
            max = _cd;
            float passed = SkillClock - _recordLastSkillTime;
            if (_recordLastSkillTime == 0 || passed >= _cd || _cd <= 0) return 0;
            return (_cd - passed) / _cd;
        }

        public override bool IsManualTrigger() => false;
        public override void Reset() => _recordLastSkillTime = SkillClock;
    }

    /// <summary>A skill cast on request (a button, the manager's automatic pass) once more than its cooldown has passed.</summary>
    public sealed class ManualTriggerSkill(string elementId, ISkillExpression skillExpression, float cd) : BaseTriggerSkill
    {
        float _useTime;
        readonly float _cd = cd;
        readonly ISkillExpression _skillExpression = skillExpression;
        public override string ElementId => elementId;

        /// <summary>The time the cooldown runs on; the skill clock unless a scene gives its own.</summary>
        public static Func<float> Now = () => SkillClock;
        static ManualTriggerSkill() => StaticState.OnReset(() => Now = () => SkillClock);

        public override bool Expression(Unit character)
        {
            _skillExpression.Execute(character);
            _useTime = Now();
            return true;
        }

        public override bool GetCanUseSkill(CharacterEvents events, Unit character) => events == CharacterEvents.TriggerSkill && Now() - _useTime > _cd;
        public override void OnCharacterEvent(CharacterEvents events) { }

        public override float GetRemainingTime(out float max)
        {
            max = _cd;
            return MathF.Max(0, _cd - (Now() - _useTime));
        }

        public override bool IsManualTrigger() => true;
        // The first cast comes three quarters of a cooldown after the reset.
        public override void Reset() => _useTime = Now() - _cd / 4;
    }

    /// <summary>Builds a unit's trigger skills and its attack's damage causes.</summary>
    public abstract class SkillFactory
    {
        public abstract List<BaseTriggerSkill> Create(Unit character);
        public abstract List<AttackDamageCause> CreateAttackSkill(Unit character);
    }

    /// <summary>The factory from a list of configurations: one skill per configuration, of its trigger kind.</summary>
    public sealed class SimpleSkillFactory : SkillFactory
    {
        public enum TriggerSkill { 攻击时概率性 = 0, 攻击时CD间隔 = 1, 手动触发 = 2 }

        public sealed class SkillConfig
        {
            public ISkillExpression? skill;
            public TriggerSkill triggerSkill;
            public float triggerSkillParam;
            public string elementId = "";
            public string args = "";
        }

        public readonly List<SkillConfig> skillConfigs = new();
        public AttackDamageCause? attackDamageCause;

        public override List<BaseTriggerSkill> Create(Unit character)
        {
            foreach (var c in skillConfigs) if (c.skill != null) c.skill.m_Character = character;
            var list = new List<BaseTriggerSkill>();
            foreach (var c in skillConfigs)
            {
                if (c.skill == null)
                {
                    Log.Warning($"{character} 的技能 {c.elementId} 没有表现，跳过");
                    continue;
                }
                BaseTriggerSkill? skill = c.triggerSkill switch
                {
                    TriggerSkill.手动触发 => new ManualTriggerSkill(c.elementId, c.skill, c.triggerSkillParam),
                    TriggerSkill.攻击时CD间隔 => new CDTriggerSkill(c.elementId, c.skill, c.triggerSkillParam),
                    TriggerSkill.攻击时概率性 => new ProbabilityTriggerSkill(c.elementId, c.skill, c.triggerSkillParam),
                    _ => null,
                };
                if (skill != null) list.Add(skill);
            }
            return list;
        }

        public override List<AttackDamageCause> CreateAttackSkill(Unit character) => attackDamageCause != null ? [attackDamageCause] : [];
    }

    /// <summary>
    /// A unit's trigger skills: built once by the factory, offered the unit's attacks, damage and death, cast
    /// automatically every step when ready (under the gate), and by element id from skill buttons. Every cast is
    /// announced with "event_UseSkill".
    /// </summary>
    public sealed class SkillManager : IRecycle, IFixedStep
    {
        public const string AutoSkillKey = "SkillManager.AutoSkill", AutoTag = "自动释放";
        public SkillFactory? skillFactory;
        bool _skillLoaded;
        readonly Unit _character;
        readonly List<BaseTriggerSkill> _skills = new();
        readonly EventManager.OnEventHandler _handler;
        bool _enabled;

        public SkillManager(Unit character)
        {
            _character = character ?? throw new ArgumentNullException(nameof(character));
            _handler = OnEvent;
            character.combatContext.SkillManager = this;
            character.AddRecyclable(this);
            TessraEvents.event_PersonTakeDamage.Register(_handler);
            TessraEvents.event_PersonDeath.Register(_handler);
            enabled = true;
        }

        /// <summary>The device setting that lets the player's units cast their skills by themselves (off by default).</summary>
        public static bool AutoSkill
        {
            get => LocalPrefs.GetInt(AutoSkillKey) == 1;
            set => LocalPrefs.SetInt(AutoSkillKey, value ? 1 : 0);
        }

        /// <summary>The automatic pass runs while enabled; damage, death and attack-time casting go on regardless.</summary>
        public bool enabled
        {
            get => _enabled;
            set
            {
                _enabled = value;
                if (value) TessraWorld.AddFixed(this); else TessraWorld.RemoveFixed(this);
            }
        }

        public IReadOnlyList<BaseTriggerSkill> Skills => _skills;
        public IEnumerable<string> SkillsElementId => _skills.Select(s => s.ElementId);

        public void LoadSkills()
        {
            if (_skillLoaded || skillFactory == null) return;
            _skillLoaded = true;
            foreach (var s in skillFactory.Create(_character)) { _skills.Add(s); s.Reset(); }
        }

        public void ResetSkill() { foreach (var s in _skills) s.Reset(); }

        public bool TryExecuteSkill(CharacterEvents events) => TryExecute(events, null);
        public bool TryExecuteSkill(CharacterEvents events, string elementId)
        {
            if (GetSkill(elementId) != null) return TryExecute(events, elementId);
            Log.Warning($"{_character} 没有技能 {elementId}");
            return false;
        }

        bool TryExecute(CharacterEvents events, string? elementId)
        {
            foreach (var s in _skills)
            {
                if (elementId != null && s.ElementId != elementId) continue;
                if (!s.TryExecute(events, _character)) continue;
                TessraEvents.event_UseSkill.Broadcast(s.ElementId, _character);
                return true;
            }
            return false;
        }

        public void OnCharacterEvent(CharacterEvents events) { foreach (var s in _skills) s.OnCharacterEvent(events); }

        public BaseTriggerSkill? GetSkill(string elementId) => _skills.FirstOrDefault(s => s.ElementId == elementId);

        public float GetRemaining(string elementId, out float max)
        {
            if (GetSkill(elementId) is { } s) return s.GetRemainingTime(out max);
            max = 0;
            return 0;
        }

        public void OnSpawn() => ResetSkill();
        public void OnRecycle() { }

        void OnEvent(EventDesc desc, object?[] data)
        {
            CharacterEvents kind;
            Unit? who;
            if (desc == TessraEvents.event_PersonTakeDamage) (kind, who) = (CharacterEvents.TakeDamage, TessraEvents.event_PersonTakeDamage.GetArg1(data));
            else if (desc == TessraEvents.event_PersonDeath) (kind, who) = (CharacterEvents.Dead, TessraEvents.event_PersonDeath.GetArg1(data));
            else return;
            if (who != _character) return;
            OnCharacterEvent(kind);
            TryExecuteSkill(kind);
        }

        /// <summary>The automatic pass: every ready skill from the last to the first, each announced when it fires.</summary>
        public void FixedStep(float deltaTime)
        {
            if (!_enabled || !_character.Initiated || _character.Dead) return;
            if (!NodeTags.ContainsTag(_character.gameObject, AutoTag))
            {
                if (CharacterUtils.IsPlayer(_character)) { if (!AutoSkill) return; }
                else if (_character.combatContext.GetTargetsInSensor(1) is not [{ Dead: false }]) return;
            }
            for (int i = _skills.Count - 1; i >= 0; i--)
            {
                var s = _skills[i];
                if (s.GetRemainingTime(out _) > 0 || !s.TryExecute(CharacterEvents.TriggerSkill, _character)) continue;
                TessraEvents.event_UseSkill.Broadcast(s.ElementId, _character);
            }
        }

        /// <summary>When the unit is destroyed: leaves the events and the step.</summary>
        public void OnDestroy()
        {
            TessraEvents.event_PersonTakeDamage.Unregister(_handler);
            TessraEvents.event_PersonDeath.Unregister(_handler);
            enabled = false;
        }
    }

    /// <summary>A skill button: pressed, it casts its skill by element id; each step it shows the cooldown.</summary>
    public abstract class SkillUIItem
    {
        public SkillManager? skillManager;
        public string elementId = "";

        public void Bind(SkillManager manager, string id) => (skillManager, elementId) = (manager, id);
        public void OnExecute() => skillManager?.TryExecuteSkill(CharacterEvents.TriggerSkill, elementId);

        public virtual void Update()
        {
            if (elementId.Length == 0 || skillManager == null) return;
            float remaining = skillManager.GetRemaining(elementId, out float max);
            UpdateCd(remaining, max);
        }

        public abstract void UpdateCd(float remaining, float max);
    }
}

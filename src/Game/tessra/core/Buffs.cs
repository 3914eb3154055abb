using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Utils;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>Supplies a unit's fighting values; the game's adjusters carry its stat formulas.</summary>
    public abstract class ValueAdjusterBase
    {
        bool _dirty;
        /// <summary>A disabled adjuster is not re-read by its unit's frame (the combat context enables it for the battle).</summary>
        public bool enabled = true;

        public abstract long GetAttack();
        public abstract long GetDefence();
        public abstract long GetHp();
        public abstract float GetAttackRange(float defaultValue);
        public abstract float GetAlertRange(float defaultValue);
        public abstract float GetMoveSpeed(float defaultValue);
        public abstract float GetAttackFrequency(float defaultValue);
        public abstract float? GetSkillParam();
        public virtual bool dirty { get => _dirty; set => _dirty = value; }
    }
}

namespace Tessra.Scripts.Framework.Combat.Buff
{
    /// <summary>A unit's fighting values, as absolute values (percentages 100) or as a buff's delta.</summary>
    public struct CharacterProperty
    {
        public float alertRange;
        public long attack;
        public float attackFrequency;
        public float attackRange;
        public long hp;
        public float moveSpeed;
        public float skillParam;
        public long defence;
        public int attackPercentage;
        public int defencePercentage;
        public int hpPercentage;
        public int moveSpeedPercentage;
        public int attackFrequencyPercentage;

        public static readonly CharacterProperty Zero = default;

        /// <summary>Fills this set from an adjuster, in the getters' order, and returns a copy.</summary>
        public CharacterProperty SetData(ValueAdjusterBase valueAdjuster)
        {
            alertRange = valueAdjuster.GetAlertRange(0);
            attack = valueAdjuster.GetAttack();
            attackFrequency = valueAdjuster.GetAttackFrequency(0);
            attackRange = valueAdjuster.GetAttackRange(0);
            hp = valueAdjuster.GetHp();
            moveSpeed = valueAdjuster.GetMoveSpeed(0);
            skillParam = valueAdjuster.GetSkillParam() ?? 0;
            defence = valueAdjuster.GetDefence();
            attackPercentage = defencePercentage = hpPercentage = moveSpeedPercentage = attackFrequencyPercentage = 100;
            return this;
        }

        public CharacterProperty Clone() => this;

        public void AddDelta(in CharacterProperty delta)
        {
            alertRange += delta.alertRange;
            attack += delta.attack;
            attackFrequency += delta.attackFrequency;
            attackRange += delta.attackRange;
            hp += delta.hp;
            moveSpeed += delta.moveSpeed;
            skillParam += delta.skillParam;
            defence += delta.defence;
            attackPercentage += delta.attackPercentage;
            defencePercentage += delta.defencePercentage;
            hpPercentage += delta.hpPercentage;
            moveSpeedPercentage += delta.moveSpeedPercentage;
            attackFrequencyPercentage += delta.attackFrequencyPercentage;
        }

        /// <summary>Keeps the values playable: ranges at least 1, no negative attack, defence or speed, frequency in [0.1, 100], percentages in [−100, 500].</summary>
        public void Clamp()
        {
            if (alertRange < 1) alertRange = 1;
            if (attackRange < 1) attackRange = 1;
            if (attack < 0) attack = 0;
            if (defence < 0) defence = 0;
            if (attackFrequency > 100) attackFrequency = 100;
            else if (attackFrequency < 0.1f) attackFrequency = 0.1f;
            if (moveSpeed < 0) moveSpeed = 0;
            attackPercentage = Math.Clamp(attackPercentage, -100, 500);
            defencePercentage = Math.Clamp(defencePercentage, -100, 500);
            hpPercentage = Math.Clamp(hpPercentage, -100, 500);
            moveSpeedPercentage = Math.Clamp(moveSpeedPercentage, -100, 500);
            attackFrequencyPercentage = Math.Clamp(attackFrequencyPercentage, -100, 500);
        }
    }

    /// <summary>A change to a unit's values for a while; a container holds one buff per id.</summary>
    public abstract class Buff
    {
        public readonly string id;
        public bool superimposed;
        public int layers;
        public int maxLayers;
        public bool permanent;
        public float remainingTime;
        bool _attached;

        protected Buff(string id) => this.id = id ?? throw new ArgumentNullException(nameof(id));

        /// <summary>Seconds per life (per layer); 0 or less never expires.</summary>
        public virtual float Duration => 0;
        public bool Attached => _attached;

        public virtual CharacterProperty Process(in CharacterProperty input, Character target)
        {
            var sum = CharacterProperty.Zero;
            sum.AddDelta(GetDeltaProperty(input, target));
            return sum;
        }

        public abstract CharacterProperty GetDeltaProperty(in CharacterProperty data, Character character);
        public abstract void OnAttachedTo(CombatContext context);
        public abstract void OnDetachedFrom(CombatContext context);
        public virtual Damage TakeDamage(CombatContext? from, CombatContext to, Damage actualDamage) => actualDamage;

        public void OnAttached(CombatContext context)
        {
            if (_attached) return;
            _attached = true;
            OnAttachedTo(context);
        }

        public void OnDetached(CombatContext context)
        {
            if (!_attached) return;
            _attached = false;
            OnDetachedFrom(context);
        }

        /// <summary>0 or less is a buff that does not expire; NaN would never count down, nor compare, so it is refused.</summary>
        internal static void CheckDuration(string id, float duration)
        {
            if (float.IsNaN(duration))
                throw new ArgumentOutOfRangeException(nameof(duration), $"增益 {id} 的持续时间无效：不是数字");
        }
    }

    /// <summary>A fixed delta for a duration, with optional callbacks when it is attached and detached.</summary>
    public sealed class PropertyBuff : Buff
    {
        readonly CharacterProperty _property;
        readonly Action<CombatContext>? _onAttach, _onDetach;
        readonly float _duration;

        public PropertyBuff(string id, float duration, CharacterProperty property, Action<CombatContext>? onAttach = null, Action<CombatContext>? onDetach = null)
            : base(id)
        {
            CheckDuration(id, duration);
            _duration = duration;
            _property = property;
            _onAttach = onAttach;
            _onDetach = onDetach;
        }

        public override float Duration => _duration;
        public override CharacterProperty GetDeltaProperty(in CharacterProperty data, Character character) => _property;
        public override void OnAttachedTo(CombatContext context) => _onAttach?.Invoke(context);
        public override void OnDetachedFrom(CombatContext context) => _onDetach?.Invoke(context);
    }

    /// <summary>A unit's buffs (or the global ones), their expiry, and their summed delta cached until they change.</summary>
    public sealed class BuffContainer
    {
        readonly Dictionary<string, Buff> _buffs = new();
        // The buffs again, in the map's entry order: the countdown every step walks these instead of the map.
        EntrySlots<Buff> _slots = new(4);
        readonly List<string> _deleteBuffer = new(10);
        bool _dirty;
        CharacterProperty? _cached;
        readonly CombatContext? _combatContext;

        public BuffContainer(CombatContext? combatContext) => _combatContext = combatContext;

        public int BuffCount => _buffs.Count;
        public bool Dirty => _dirty;
        /// <summary>Counts the changes of the buff set: a sum read at one version holds until the next.</summary>
        public int Version { get; private set; }
        public Dictionary<string, Buff>.ValueCollection.Enumerator GetEnumerator() => _buffs.Values.GetEnumerator();
        public IEnumerable<Buff> Buffs => _buffs.Values;

        /// <summary>Replaces a buff of the same id (detached first) and starts its timer; a duration that is not a number is refused.</summary>
        public void AddBuff(Buff buff)
        {
            ArgumentNullException.ThrowIfNull(buff);
            Buff.CheckDuration(buff.id, buff.Duration);
            Remove(buff.id);
            _buffs[buff.id] = buff;
            _slots.Add(buff);
            buff.remainingTime = buff.Duration;
            _dirty = true;
            Version++;
            if (_combatContext != null) buff.OnAttached(_combatContext);
        }

        public void Remove(string id)
        {
            if (!_buffs.Remove(id, out var buff)) return;
            _slots.Free(_slots.IndexOf(buff));
            if (_combatContext != null) buff.OnDetached(_combatContext);
            _dirty = true;
            Version++;
        }

        public void Clear()
        {
            if (_combatContext != null)
                foreach (var b in _buffs.Values) b.OnDetached(_combatContext);
            _buffs.Clear();
            _slots.Clear();
            _dirty = true;
            Version++;
        }

        public CharacterProperty Process(in CharacterProperty input, Character target, bool useCache = true)
        {
            if (useCache && _cached.HasValue && !_dirty) return _cached.Value;
            // A forced sum replaces the cached one, which readers of the version may hold.
            if (!useCache) Version++;
            _dirty = false;
            var sum = CharacterProperty.Zero;
            foreach (var (_, b) in _buffs) sum.AddDelta(b.Process(input, target));
            _cached = sum;
            return sum;
        }

        public Damage TakeDamage(CombatContext? from, CombatContext to, Damage actualDamage)
        {
            foreach (var (_, b) in _buffs) actualDamage = b.TakeDamage(from, to, actualDamage);
            return actualDamage;
        }

        /// <summary>Counts the buffs down; a superimposed buff spends a layer per run-out, the rest end.</summary>
        public void Update(float deltaTime)
        {
            if (_slots.Held == 0) return;
            foreach (var held in _slots.Span)
            {
                if (held is not { } b || b.permanent || b.Duration <= 0) continue;
                b.remainingTime -= deltaTime;
                if (b.remainingTime >= 0) continue;
                if (b.superimposed)
                {
                    b.layers--;
                    b.remainingTime = b.Duration;
                    if (b.layers >= 1) continue;
                }
                _deleteBuffer.Add(b.id);
            }
            if (_deleteBuffer.Count == 0) return;
            foreach (var id in _deleteBuffer)
            {
                _dirty = true;
                Version++;
                if (!_buffs.Remove(id, out var b)) continue;
                _slots.Free(_slots.IndexOf(b));
                if (_combatContext != null) b.OnDetached(_combatContext);
            }
            _deleteBuffer.Clear();
        }
    }

    /// <summary>The buffs that apply to every unit: they only add to property sums (no attach, no damage).</summary>
    public sealed class BuffGlobalManager
    {
        static BuffGlobalManager? _instance;
        readonly BuffContainer _buffContainer = new(null);

        static BuffGlobalManager() => Engine.StaticState.OnReset(() => _instance = null);

        public static BuffGlobalManager Instance => _instance ??= new BuffGlobalManager();
        /// <summary>The manager when something has created it, else null (asking <see cref="Instance"/> creates it).</summary>
        public static BuffGlobalManager? Existing => _instance;

        public BuffContainer Container => _buffContainer;
        public bool Dirty => _buffContainer.Dirty;
        public void AddGlobalBuff(Buff buff) => _buffContainer.AddBuff(buff);
        public void RemoveBuff(string id) => _buffContainer.Remove(id);
        public void Clear() => _buffContainer.Clear();
        public CharacterProperty Process(in CharacterProperty input, Character target) => _buffContainer.Process(input, target, true);
    }

    /// <summary>Wraps a unit's own adjuster and adds the global and the unit's own buffs, clamped.</summary>
    public sealed class BuffValueAdjuster : ValueAdjusterBase
    {
        public ValueAdjusterBase valueAdjuster;
        public CombatContext combatContext;
        public BuffContainer? selfBuffContainer;
        CharacterProperty? _cache;
        // The last result and what it was made from: both buff sums are cached until their containers change.
        CharacterProperty _result;
        bool _resultValid;
        BuffContainer? _resultGlobal, _resultSelf;
        int _resultGlobalVersion, _resultSelfVersion;

        public BuffValueAdjuster(ValueAdjusterBase valueAdjuster, CombatContext combatContext, BuffContainer? selfBuffContainer)
        {
            this.valueAdjuster = valueAdjuster ?? throw new ArgumentNullException(nameof(valueAdjuster));
            this.combatContext = combatContext ?? throw new ArgumentNullException(nameof(combatContext));
            this.selfBuffContainer = selfBuffContainer;
        }

        public CharacterProperty GetProperty()
        {
            if (!_cache.HasValue || valueAdjuster.dirty)
            {
                _cache = default(CharacterProperty).SetData(valueAdjuster);
                valueAdjuster.dirty = false;
                _resultValid = false;
            }
            var globalContainer = BuffGlobalManager.Instance.Container;
            var self = selfBuffContainer;
            if (_resultValid && _resultGlobal == globalContainer && _resultGlobalVersion == globalContainer.Version && !globalContainer.Dirty
                && _resultSelf == self && (self == null || (_resultSelfVersion == self.Version && !self.Dirty)))
                return _result;
            var p = _cache.Value;
            var character = combatContext.self;
            var global = BuffGlobalManager.Instance.Process(p, character);
            p.AddDelta(global);
            if (selfBuffContainer != null) p.AddDelta(selfBuffContainer.Process(p, character, true));
            p.Clamp();
            (_result, _resultValid, _resultGlobal, _resultGlobalVersion, _resultSelf, _resultSelfVersion) =
                (p, true, globalContainer, globalContainer.Version, self, self?.Version ?? 0);
            return p;
        }

        // What GetProperty would answer without asking: the kept result, while the plain values are clean and
        // neither buff set changed since (the readers below take it in place, without copying the whole set).
        bool ResultHolds()
        {
            if (!_resultValid || valueAdjuster.dirty) return false;
            var global = BuffGlobalManager.Existing?.Container;
            if (global == null || _resultGlobal != global || _resultGlobalVersion != global.Version || global.Dirty) return false;
            var self = selfBuffContainer;
            return _resultSelf == self && (self == null || (_resultSelfVersion == self.Version && !self.Dirty));
        }

        public static long CalculateAttack(in CharacterProperty p) => (long)(p.attack * (p.attackPercentage / 100.0f));
        public static long CalculateDefence(in CharacterProperty p) => (long)(p.defence * (p.defencePercentage / 100.0f));
        public static float CalculateAtkFreq(in CharacterProperty p) => p.attackFrequency * (p.attackFrequencyPercentage / 100.0f);
        public static float CalculateMovSpd(in CharacterProperty p) => p.moveSpeed * (p.moveSpeedPercentage / 100.0f);

        public override long GetAttack() => ResultHolds() ? CalculateAttack(in _result) : CalculateAttack(GetProperty());
        public override long GetDefence() => ResultHolds() ? CalculateDefence(in _result) : CalculateDefence(GetProperty());
        public override long GetHp() => ResultHolds() ? _result.hp : GetProperty().hp;
        public override float GetAttackRange(float defaultValue) => ResultHolds() ? _result.attackRange : GetProperty().attackRange;
        public override float GetAlertRange(float defaultValue) => ResultHolds() ? _result.alertRange : GetProperty().alertRange;
        public override float GetMoveSpeed(float defaultValue) => ResultHolds() ? CalculateMovSpd(in _result) : CalculateMovSpd(GetProperty());
        public override float GetAttackFrequency(float defaultValue) => ResultHolds() ? CalculateAtkFreq(in _result) : CalculateAtkFreq(GetProperty());
        public override float? GetSkillParam() => ResultHolds() ? _result.skillParam : GetProperty().skillParam;

        public override bool dirty
        {
            get => (BuffGlobalManager.Existing?.Dirty ?? false) || (selfBuffContainer?.Dirty ?? false) || valueAdjuster.dirty;
            set => valueAdjuster.dirty = value;
        }
    }
}

using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.Framework.Combat.Buff;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.Pooling;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>
    /// The pooled combat unit: blood, stamina, defence and group, a free property bag, its command (in the combat
    /// context) and its companions (context, value adjuster, buffs, controller, grounded checker, expressions).
    /// Its body is a <see cref="Node3D"/> (<see cref="gameObject"/>) whose active flag is the unit's enabled state;
    /// the frame work runs from <see cref="TessraWorld.Step"/>.
    /// </summary>
    public sealed partial class Character : IRecycle // sealed: arrays and lists of units store without a type check per element
    {
        static readonly List<Character> _enabledCharacters = new();

        static Character() => Engine.StaticState.OnReset(_enabledCharacters.Clear);

        bool _deadPending;
        // Set when this life's death ran; only a new spawn clears it, so a unit dies once per life.
        bool _deathRan;
        bool _enabledLive, _started;

        public event Action<string>? OnAnimation;
        public event Action<string>? OnPropertyChanged;
        Vector3 _originalScale;
        public readonly Node3D gameObject;
        public Node3D model;
        public long defence;
        public Property<long> blood;
        public Property<float> stamina;
        public int group;
        public GroundedChecker groundedChecker;
        public CombatContext combatContext;
        public ThirdPersonController thirdPersonController = new();
        public ValueAdjusterBase? valueAdjuster;
        public CharacterExpression? characterExpression;
        public bool recycleOnDead = true;
        public bool isHero;
        Character? _lastDamageCharacter;
        public readonly BuffContainer BuffContainer;
        bool _initiated;
        readonly Dictionary<string, object?> _properties = new();
        public bool beingSmash;
        public event Action? OnRefreshData;

        /// <summary>The unit carries <see cref="Invincible"/>: damage is ignored and target filters skip it.</summary>
        public bool invincible
        {
            get => invincibleMarker != null;
            set { if (value) Invincible.Add(this); else Invincible.Remove(this); }
        }
        internal Invincible? invincibleMarker;
        /// <summary>The volumes on the unit's own node (disabled at death, enabled at spawn).</summary>
        public readonly List<TriggerVolume> colliders = new();
        /// <summary>The unit's recyclable parts, the unit first, told at every spawn and recycle.</summary>
        readonly List<IRecycle> _recyclables = new();
        internal CharacterAttacher? attacher;
        internal CharacterTemplate? template;

        public Character(string name = "Character")
        {
            gameObject = new Node3D(name) { Owner = this };
            gameObject.SetActive(false);
            gameObject.ActiveChanged += (_, active) => { if (active) OnEnable(); else OnDisable(); };
            model = new Node3D("model", gameObject);
            groundedChecker = new GroundedChecker(gameObject);
            combatContext = new CombatContext(this);
            BuffContainer = new BuffContainer(combatContext);
            _recyclables.Add(this);
            _recyclables.Add(combatContext);
            _originalScale = model.LocalScale;
        }

        public long Blood => blood.current;
        public long MaxBlood => blood.max;
        public float Stamina => stamina.current;
        public long Defence => defence;
        public float MoveSpeed => thirdPersonController.maxSpeed;
        public bool Dead => blood.current <= 0;
        public bool Falling => !groundedChecker.grounded;
        public Node3D Model => model;
        public int Group { get => group; set => group = value; }
        public Character? LastDamageCharacter => _lastDamageCharacter;
        public static IReadOnlyList<Character> EnabledCharacters => _enabledCharacters;
        internal static ReadOnlySpan<Character> EnabledSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_enabledCharacters);
        public bool Initiated => _initiated;
        public bool DeadPending => _deadPending;

        /// <summary>Asks the processor for the parts a unit's queries read first (context, body, adjuster, buffs); a hint only.</summary>
        internal void FetchQueryParts()
        {
            Engine.CacheHint.Fetch(combatContext, 3);
            Engine.CacheHint.Fetch(gameObject, 3);
            Engine.CacheHint.Fetch(valueAdjuster, 3);
            Engine.CacheHint.Fetch(BuffContainer, 2);
        }

        /// <summary>The parts those reach: the sensor and what the context holds, the plain values under the buffs.</summary>
        internal void FetchQueryReferences()
        {
            combatContext.FetchSensorParts();
            if (valueAdjuster is BuffValueAdjuster b) Engine.CacheHint.Fetch(b.valueAdjuster);
        }

        /// <summary>Adds a part told at spawn and recycle, after those already listed.</summary>
        public void AddRecyclable(IRecycle part) { if (!_recyclables.Contains(part)) _recyclables.Add(part); }

        /// <summary>Every volume of the unit and its child nodes, taken out of the space when it is destroyed.</summary>
        readonly List<TriggerVolume> _volumes = new();
        public IReadOnlyList<TriggerVolume> Volumes => _volumes;

        /// <summary>Adds a volume to the unit's own node, in the shared space.</summary>
        public TriggerVolume AddCollider(VolumeShape shape, bool isTrigger = false)
        {
            var v = AddVolume(gameObject, shape, isTrigger);
            colliders.Add(v);
            return v;
        }

        /// <summary>Adds a volume on a node of the unit (its hit volume on a child, a sensor), in the shared space.</summary>
        public TriggerVolume AddVolume(Node3D node, VolumeShape shape, bool isTrigger = false)
        {
            var v = new TriggerVolume(node, shape, isTrigger);
            _volumes.Add(v);
            VolumeSpace.Shared.Add(v);
            return v;
        }

        public static Character Create(CharacterTemplate template, float yaw, Vector3 position, Node3D? parent)
        {
            var pool = Pools.CharacterPool;
            if (pool != null)
            {
                var c = pool.Spawn(template, position, yaw, parent);
                c.model.LocalPosition = Vector3.Zero;
                c.model.LocalYaw = 0;
                return c;
            }
            var copy = template.Instantiate();
            copy.gameObject.SetParent(parent);
            copy.gameObject.Position = position;
            copy.gameObject.Yaw = yaw;
            copy.gameObject.SetActive(true);
            return copy;
        }

        public void Recycle()
        {
            var pool = Pools.CharacterPool;
            if (pool != null && pool.Owns(this)) { pool.Release(this); return; }
            gameObject.SetActive(false);
            foreach (var v in _volumes) VolumeSpace.Shared.Remove(v);
            gameObject.Destroy();
        }

        public void TakeDamage(long damage, Character? from) => TakeDamage(new Damage(DamageType.MeleePhysic, damage), from);

        public void TakeDamage(Damage damage, Character? from)
        {
            if (invincible || Dead) return;
            _lastDamageCharacter = from;
            damage = BuffContainer.TakeDamage(from?.combatContext, combatContext, damage);
            ConsumeDamage(Math.Max(0, GetActualDamage(damage)));
        }

        public long GetActualDamage(Damage damage) => damage.amount;

        public void ConsumeDamage(long actualDamage)
        {
            blood.Consume(actualDamage, true);
            if (blood.current <= 0) _deadPending = true;
            characterExpression?.TakeDamagePerform();
            TessraEvents.event_PersonTakeDamage.Broadcast(this, _lastDamageCharacter!, actualDamage);
        }

        public void RecoveryHP(long treatmentAmount, Character? from)
        {
            if (blood.current > 0) blood.Replenish(treatmentAmount);
        }

        public bool ConsumeStamina(float value, bool consumeRemaining) =>
            MathF.Abs(value) >= 0.001f && stamina.Consume(value, consumeRemaining);

        public void GiveCommand(CharacterCommands command) => combatContext.command = command.ToString();
        public void GiveCommand(string command) => combatContext.command = command;
        public string GetCommand() => combatContext.command;

        public object? GetProperty(string key) => _properties.GetValueOrDefault(key);

        public void SetProperty(string key, object? value)
        {
            _properties[key] = value;
            OnPropertyChanged?.Invoke(key);
        }

        public void RefreshData() => UpdateValueAdjusterValue(true);

        public void UpdateValueAdjusterValue(bool reset)
        {
            if (valueAdjuster == null) return;
            // A buffed adjuster may report negative hit points (they are not clamped); the blood's maximum stays at 0 or more.
            blood.SetMax(Math.Max(0, valueAdjuster.GetHp()), reset);
            thirdPersonController.maxSpeed = valueAdjuster.GetMoveSpeed(thirdPersonController.maxSpeed);
            defence = valueAdjuster.GetDefence();
            OnRefreshData?.Invoke();
        }

        /// <summary>
        /// Dies at once: the whole blood is consumed and the death runs now. Once per life: on a unit whose death
        /// already ran, or one back in the pool, it does nothing (running the death again would recycle it twice).
        /// </summary>
        public void Suicide()
        {
            if (!_initiated || _deathRan) return;
            _lastDamageCharacter = this;
            blood.Consume(blood.current, true);
            _deadPending = false;
            OnDead();
        }

        public void OnHitGround() => characterExpression?.HitGroundExpressionsPerform();

        public void OnAnimatorEvent(string arg) => OnAnimation?.Invoke(arg);

        void OnDead()
        {
            if (_deathRan) return;
            _deathRan = true;
            groundedChecker.enabled = false;
            foreach (var v in colliders) v.Enabled = false;
            var rival = combatContext.CharacterTarget;
            if (rival != null && rival.combatContext.CharacterTarget == this)
            {
                rival.combatContext.target = null;
                combatContext.target = null;
            }
            characterExpression?.DeathExpressionsPerform();
            BuffContainer.Clear();
            TessraEvents.event_PersonDeath.Broadcast(this, _lastDamageCharacter!);
            if (recycleOnDead) Recycle();
        }

        void OnEnable()
        {
            if (_enabledLive) return;
            _enabledLive = true;
            _enabledCharacters.Add(this);
            if (!_started)
            {
                _started = true;
                if (blood.current == 0) blood.current = blood.max;
                characterExpression?.AddDeathAction(BuffContainer.Clear);
            }
            RunSpawnSteps();
        }

        void OnDisable()
        {
            if (!_enabledLive) return;
            _enabledLive = false;
            _enabledCharacters.Remove(this);
            RunRecycleSteps();
        }

        /// <summary>Once per spawn, however many of the pool and the enabling ask.</summary>
        public void RunSpawnSteps()
        {
            if (_initiated) return;
            _initiated = true;
            _deathRan = false;
            _deadPending = false;
            stamina = new Property<float>(0, 0);
            foreach (var r in _recyclables) r.OnSpawn();
            blood.current = blood.max;
        }

        public void RunRecycleSteps()
        {
            if (!_initiated) return;
            _initiated = false;
            foreach (var r in _recyclables) r.OnRecycle();
        }

        public void OnSpawn()
        {
            stamina = new Property<float>(0, 0);
            groundedChecker.enabled = true;
            foreach (var v in colliders) v.Enabled = true;
            model.Position = gameObject.Position;
            if (_originalScale == Vector3.Zero) _originalScale = model.LocalScale;
            else model.LocalScale = _originalScale;
            recycleOnDead = true;
            GiveCommand(CharacterCommands.Standby);
        }

        public void OnRecycle() => OnAnimation = null;

        /// <summary>The unit's frame: a pending death runs, then a dirty adjuster is re-read (current blood kept).</summary>
        internal void Update()
        {
            if (_deadPending)
            {
                _deadPending = false;
                OnDead();
                if (!_enabledLive) return;
            }
            attacher?.Update();
            if (valueAdjuster is { enabled: true, dirty: true }) UpdateValueAdjusterValue(false);
        }

        public override string ToString() => gameObject.Name;
    }

    /// <summary>How a unit is built: the pool keeps free units per template.</summary>
    public sealed class CharacterTemplate : Tessra.Scripts.Framework.Drawing.IPlaceTemplate<Character>
    {
        readonly Func<Character> _build;

        public CharacterTemplate(string name, Func<Character> build)
        {
            Name = name;
            _build = build ?? throw new ArgumentNullException(nameof(build));
        }

        public string Name { get; }
        /// <summary>What drawing one of these costs; none: it is free.</summary>
        public Tessra.Scripts.Framework.Drawing.IInkConsumer? inkConsumer;

        public Character Instantiate()
        {
            var c = _build() ?? throw new InvalidOperationException($"角色模板 {Name} 没有造出角色");
            c.template = this;
            return c;
        }

        public override string ToString() => Name;
    }

    /// <summary>
    /// The unit's expression hub: the reactions played on it when it takes damage, when it dies and when it lands.
    /// A list may be absent (nothing plays); an expression switched off (<see cref="IExpression.enabled"/>) is passed over.
    /// </summary>
    public sealed class CharacterExpression
    {
        public readonly Character character;
        public List<IExpression>? takeDamageExpressions, deathExpressions, hitGroundExpressions;

        public CharacterExpression(Character character) => this.character = character;

        /// <summary>The unit's hub, made when it has none.</summary>
        public static CharacterExpression Of(Character c) => c.characterExpression ??= new CharacterExpression(c);

        public void TakeDamagePerform() => Perform(takeDamageExpressions);
        public void DeathExpressionsPerform() => Perform(deathExpressions);
        public void HitGroundExpressionsPerform() => Perform(hitGroundExpressions);

        /// <summary>Appends an expression to the death list (made when absent).</summary>
        public void AddDeath(IExpression expression) => (deathExpressions ??= new()).Add(expression);

        /// <summary>Appends a death expression whose one action is the given callback.</summary>
        public void AddDeathAction(Action action)
        {
            var death = new DeathExpression();
            death.AddAction(action);
            AddDeath(death);
        }

        // By index: an expression may add another to the list it runs from (the death's own clean-up).
        void Perform(List<IExpression>? list)
        {
            if (list == null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.enabled) e.Execute(character);
            }
        }
    }

    /// <summary>A follower mounted under a host unit (a rider, a gunner): it takes the host's side and command and dies with it.</summary>
    public sealed class CharacterAttacher
    {
        public readonly Character? _attached;
        public readonly Character _self;

        public CharacterAttacher(Character self)
        {
            _self = self;
            _attached = self.gameObject.Parent?.OwnerInParents<Character>();
            self.attacher = this;
            if (_attached == null) return;
            CharacterExpression.Of(_attached).AddDeathAction(OnHostDead);
            _self.group = _attached.group;
        }

        internal void Update()
        {
            if (_attached == null || _attached.gameObject.IsDestroyed) return;
            _self.group = _attached.group;
            _self.GiveCommand(_attached.GetCommand());
        }

        void OnHostDead() => _self.Suicide();
    }

    /// <summary>A side's list of units.</summary>
    public sealed class CharacterGroup
    {
        public int id;
        readonly List<Character> _characters = new();

        public CharacterGroup(int id) => this.id = id;

        public IReadOnlyList<Character> Characters => _characters;

        public void Register(Character c)
        {
            if (_characters.Contains(c)) return;
            _characters.Add(c);
            c.group = id;
        }

        public void Unregister(Character c) => _characters.Remove(c);
    }

    /// <summary>Marks a template's back light.</summary>
    public sealed class BackLight { }

    /// <summary>Marks where a unit's floating HUD hangs.</summary>
    public sealed class FloatUiAnchor { }
}

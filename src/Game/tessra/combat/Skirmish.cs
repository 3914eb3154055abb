using System.Numerics;
using Engine.Physics;
using Engine.Pooling;
using Engine.Spatial;
using Tessra.Scripts;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Combat.Buff;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Locomotion;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Logic.Combat;
using Engine.Core;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Arena;

/// <summary>
/// A skirmish field for the framework's own checks (tests, the bench, the drawn scene): two sides of melee and ranged units on a walkable plane, each with a hit volume on its model, an alert
/// sensor, an attack range sensor, an agent with the stalling watch, an animator whose attack clip raises "AttackOn" and
/// "AttackOff", and a plain AI that approaches the first enemy it senses and attacks when in range and not cooling down.
/// </summary>
public sealed class Skirmish
{
    public static readonly AnimationClip3D SwingClip = new("Attack", 0.6f, new ClipEvent(0.3f, "AttackOn"), new ClipEvent(0.5f, "AttackOff"));
    public readonly List<Unit> Units = new();
    public readonly KeyedPool<string, Node3D> Combat;
    public int Shots;
    public readonly float AlertRange;
    readonly Dictionary<(string, int, bool), CharacterTemplate> _templates = new();

    public Skirmish(float half = 30, float alertRange = 40)
    {
        AlertRange = alertRange;
        NavPlane.Shared.AddArea(new Vector2(-half, -half), new Vector2(half, half));
        int sensor = PhysicsLayers.NameToLayer("Sensor");
        PhysicsLayers.IgnoreLayerCollision(sensor, sensor);
        Combat = new KeyedPool<string, Node3D>(key =>
        {
            Shots++;
            var node = new Node3D(key);
            _ = new Flyable(node, path: new StraightLineExpression(node) { defaultVelocity = 15 });
            return node;
        });
        PoolRegistry.Register(Pools.CombatPoolName, Combat);
    }

    public sealed class Stats(bool ranged, float alertRange) : ValueAdjusterBase
    {
        public override long GetAttack() => ranged ? 40 : 60;
        public override long GetDefence() => 0;
        public override long GetHp() => 400;
        public override float GetAttackRange(float defaultValue) => ranged ? 7 : 1.6f;
        public override float GetAlertRange(float defaultValue) => alertRange;
        public override float GetMoveSpeed(float defaultValue) => 3;
        public override float GetAttackFrequency(float defaultValue) => ranged ? 0.8f : 1.25f;
        public override float? GetSkillParam() => null;
    }

    public Unit Build(string name, int group, bool ranged)
    {
        var c = new Unit(name) { group = group };
        c.blood = new Property<long>(400, 400);
        c.model.Layer = PhysicsLayers.NameToLayer("RagDollTrigger");
        // A side's models share a tag: skills tell friend from foe by it.
        c.model.Tag = group == 0 ? "红方" : "蓝方";
        c.AddVolume(c.model, VolumeShape.Sphere).Radius = 0.5f;
        var alert = new Node3D("alert", c.gameObject) { Layer = PhysicsLayers.NameToLayer("Sensor") };
        var alertSphere = c.AddVolume(alert, VolumeShape.Sphere, isTrigger: true);
        alertSphere.Radius = AlertRange;
        // The sensor keeps at most 100 objects, taken as the trigger pass meets them: counting friends too, a packed
        // side fills it with its own ranks (from whichever end the pass starts) and goes blind to the enemy.
        c.combatContext.alertRange = new SkillAttackRange(alert, alertSphere, null) { checkTag = group == 0 ? "蓝方" : "红方" };
        var reach = new Node3D("reach", c.gameObject) { Layer = PhysicsLayers.NameToLayer("Sensor") };
        var reachSphere = c.AddVolume(reach, VolumeShape.Sphere, isTrigger: true);
        var range = new SkillAttackRange(reach, reachSphere, null);
        CharacterAttack attack = ranged ? new RangeAttack(c.combatContext, range) { bulletPrefabs = { "箭" } } : new MeleeAttack(c.combatContext, range);
        c.combatContext.AddAttackBehaviour(attack);
        c.valueAdjuster = new BuffValueAdjuster(new Stats(ranged, AlertRange), c.combatContext, c.BuffContainer);
        var tpc = c.thirdPersonController;
        tpc.model = c.model;
        tpc.maxSpeed = 3;
        tpc.rigidBody = BodyWorld.Shared.Add(c.gameObject);
        tpc.rigidBody.UseGravity = false;
        tpc.navMeshAgent = new NavAgent(c.gameObject) { AvoidancePriority = ranged ? 60 : 40 };
        tpc.SetMoveStrategy(new NavMeshNoOpMove());
        if (!ranged)
        {
            var animator = new Animator3D();
            animator.AddState(ThirdPersonController.AttackState, SwingClip);
            animator.AddState(ThirdPersonController.SkillState, new AnimationClip3D("Skill", 1f, new ClipEvent(0.9f, "SkillOff")));
            _ = new CharacterModelBridge(c, animator);
            AttackAnimationBehaviour.Attach(animator, attack);
        }
        return c;
    }

    public Unit Spawn(string name, int group, bool ranged, Vector3 at)
    {
        // One template per kind, so the pool hands fallen units out again.
        if (!_templates.TryGetValue((name, group, ranged), out var template))
            _templates[(name, group, ranged)] = template = new CharacterTemplate(name, () => Build(name, group, ranged));
        var c = Unit.Create(template, group == 0 ? 0 : 180, at, null);
        c.combatContext.PrepareForCombat();
        c.thirdPersonController.Start();
        foreach (var a in c.combatContext.AttackBehaviours) ((CharacterAttack)a).Start();
        c.thirdPersonController.navMeshAgent!.Warp(at);
        Units.Add(c);
        return c;
    }

    /// <summary>
    /// The plain AI of one unit for one step: the nearest living enemy it senses is its target (the sensor's own order
    /// follows the volume space's cells, which would favour the side the cells are walked from); with none, it marches
    /// toward <paramref name="march"/>, or away from its own side's edge when not given.
    /// </summary>
    public static void Think(Unit c, Vector3? march = null)
    {
        if (!c.Initiated || c.Dead) return;
        var ctx = c.combatContext;
        var tpc = c.thirdPersonController;
        if (ctx.CharacterTarget is not { Dead: false, Initiated: true })
            ctx.target = Nearest(c, ctx.GetTargetsInSensor(MaxSensed))?.model;
        if (ctx.target == null)
        {
            // Nobody sensed: march toward the other side.
            if (!ctx.CanMove) return;
            tpc.BeginMove();
            tpc.MoveToward(march ?? c.gameObject.Position + new Vector3(c.group == 0 ? 5 : -5, 0, 0), c.MoveSpeed, out _);
            return;
        }
        if (ctx.FirstInRangeBehaviour() is CharacterAttack attack)
        {
            tpc.EndMove();
            if (!attack.InCoolDown() && ctx.CanMove) attack.Perform();
            return;
        }
        if (!ctx.CanMove) return;
        tpc.BeginMove();
        tpc.MoveToward(ctx.target.Position, c.MoveSpeed, out _);
    }

    const int MaxSensed = 100;

    static Unit? Nearest(Unit c, List<Unit> sensed)
    {
        Unit? best = null;
        float bestD = float.MaxValue;
        var at = c.gameObject.Position;
        foreach (var u in sensed)
        {
            if (u.Dead || u.blood.current <= 0) continue;
            float d = Vector3.DistanceSquared(at, u.gameObject.Position);
            if (d < bestD) (best, bestD) = (u, d);
        }
        return best;
    }

    /// <summary>
    /// One step of the field: every unit thinks, in list order, then the framework steps. A unit that senses nobody
    /// marches toward the middle of the other side's living units, so stragglers find each other.
    /// </summary>
    public void Step(float dt = 0.02f)
    {
        Span<Vector3> sum = stackalloc Vector3[2];
        Span<int> count = stackalloc int[2];
        foreach (var u in Units)
            if (u.Initiated && !u.Dead && (uint)u.group < 2) { sum[u.group] += u.gameObject.Position; count[u.group]++; }
        for (int i = 0; i < Units.Count; i++)
        {
            var u = Units[i];
            int other = 1 - u.group;
            Think(u, (uint)u.group < 2 && count[other] > 0 ? sum[other] / count[other] : null);
        }
        TessraWorld.Step(dt);
    }

    /// <summary>Hits the enemies within 3 of the caster: a skill's area blow.</summary>
    public sealed class Blast(long amount) : ISkillExpression
    {
        readonly List<Unit> _near = new(16);

        public override void Expression(Unit character)
        {
            m_Character = character;
            SkillAttackEnemy();
        }

        public override void SkillAttackEnemy()
        {
            if (m_Character is not { } caster) return;
            _near.Clear();
            // Every hit, not the first few: the volume space lists them cell by cell from one side of the field.
            CharacterUtils.GetInSphere(caster.gameObject.Position, 3, 0, _near);
            foreach (var u in _near)
                if (u.group != caster.group && !u.Dead) u.TakeDamage(new Damage(DamageType.Skill, amount), caster);
        }
    }

    /// <summary>
    /// Two equal sides facing each other across x = 0, in five columns of alternating melee and ranged units with a
    /// little random spread along z; every fifth unit has a manual area blow and every melee unit a chance blow on
    /// its attacks, both cast by themselves. <paramref name="leftFirst"/> lists the left side's unit before its mirror
    /// image (the list is the order they think in); <paramref name="leftGroup"/> is the group standing left.
    /// </summary>
    public void LineUp(int perSide, bool leftFirst = true, int leftGroup = 0)
    {
        for (int i = 0; i < perSide * 2; i++)
        {
            int k = i / 2;
            bool left = (i % 2 == 0) == leftFirst, ranged = k % 2 == 1;
            int group = left ? leftGroup : 1 - leftGroup;
            var at = new Vector3((left ? -1 : 1) * (14 + (k % 5) * 2), 0, -30 + (k / 5) * 1.5f + RandomSource.Range(-0.3f, 0.3f));
            var u = Spawn((group == 0 ? "红" : "蓝") + (ranged ? "弓" : "刀"), group, ranged, at);
            var factory = new SimpleSkillFactory();
            if (k % 5 == 0) factory.skillConfigs.Add(new() { skill = new Blast(80), triggerSkill = SimpleSkillFactory.TriggerSkill.手动触发, triggerSkillParam = 4, elementId = "震地" });
            if (!ranged) factory.skillConfigs.Add(new() { skill = new Blast(30), triggerSkill = SimpleSkillFactory.TriggerSkill.攻击时概率性, triggerSkillParam = 20, elementId = "横扫" });
            var manager = new SkillManager(u) { skillFactory = factory };
            // Both sides cast by themselves (the player's side would wait for the device setting).
            u.gameObject.Tag = SkillManager.AutoTag;
            foreach (var a in u.combatContext.AttackBehaviours)
                if (a is CharacterAttack attack) attack.m_SkillManager = manager;
            u.combatContext.PrepareForCombat();
        }
    }

    public int Alive(int group)
    {
        int n = 0;
        foreach (var u in Units) if (u.group == group && u.Initiated && !u.Dead) n++;
        return n;
    }
}

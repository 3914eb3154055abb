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
        c.combatContext.alertRange = new SkillAttackRange(alert, alertSphere, null);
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

    /// <summary>The plain AI of one unit for one step.</summary>
    public static void Think(Unit c)
    {
        if (!c.Initiated || c.Dead) return;
        var ctx = c.combatContext;
        var tpc = c.thirdPersonController;
        if (ctx.CharacterTarget is not { Dead: false, Initiated: true })
            ctx.target = ctx.GetTargetsInSensor(1) is [{ Dead: false } foe] ? foe.model : null;
        if (ctx.target == null)
        {
            // Nobody sensed: march toward the other side.
            if (!ctx.CanMove) return;
            tpc.BeginMove();
            tpc.MoveToward(c.gameObject.Position + new Vector3(c.group == 0 ? 5 : -5, 0, 0), c.MoveSpeed, out _);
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

    public void Step(float dt = 0.02f)
    {
        for (int i = 0; i < Units.Count; i++) Think(Units[i]);
        TessraWorld.Step(dt);
    }

    public int Alive(int group)
    {
        int n = 0;
        foreach (var u in Units) if (u.group == group && u.Initiated && !u.Dead) n++;
        return n;
    }
}

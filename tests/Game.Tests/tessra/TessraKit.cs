using System.Numerics;
using Engine.Physics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Logic.Combat;

namespace Game.Tests.Tessra;

/// <summary>A fresh framework for each test: the statics (units, space, pools, clock, global buffs) reset before and after.</summary>
public abstract class TessraTest : IDisposable
{
    protected TessraTest() => Engine.StaticState.ResetAll();
    public virtual void Dispose() => Engine.StaticState.ResetAll();

    /// <summary>Runs the world's fixed step (0.02 s) for a span of time.</summary>
    public static void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) TessraWorld.Step(0.02f); }

    public static int RagDollLayer => PhysicsLayers.NameToLayer("RagDollTrigger");
    public static int SensorLayer => PhysicsLayers.NameToLayer("Sensor");

    /// <summary>
    /// A unit like the battle's: a hit volume (radius 0.5) on a child node on "RagDollTrigger" and, when asked,
    /// an alert sensor of the given radius on a child node on "Sensor" (sensors ignore each other).
    /// </summary>
    public static Character Unit(string name, int group, long hp, float alert = 0)
    {
        var c = new Character(name) { group = group };
        c.blood = new Property<long>(hp, hp);
        var hit = new Node3D("hit", c.gameObject) { Layer = RagDollLayer };
        c.AddVolume(hit, VolumeShape.Sphere).Radius = 0.5f;
        if (alert > 0)
        {
            PhysicsLayers.IgnoreLayerCollision(SensorLayer, SensorLayer);
            var node = new Node3D("alert", c.gameObject) { Layer = SensorLayer };
            var sphere = c.AddVolume(node, VolumeShape.Sphere, isTrigger: true);
            sphere.Radius = alert;
            c.combatContext.alertRange = new SkillAttackRange(node, sphere, null);
        }
        return c;
    }

    public static CharacterTemplate Template(string name, int group, long hp, float alert = 0) =>
        new(name, () => Unit(name, group, hp, alert));

    /// <summary>Makes and enables a unit at a place.</summary>
    public static Character Spawn(string name, int group, long hp, Vector3 at, float alert = 0) =>
        Character.Create(Template(name, group, hp, alert), 0, at, null);
}

/// <summary>An adjuster with fixed values.</summary>
public sealed class FixedAdjuster : ValueAdjusterBase
{
    public long attack = 1000, defence = 50, hp = 500;
    public float attackRange = 2, alertRange = 6, moveSpeed = 3, attackFrequency = 1;
    public float? skillParam = 0.5f;
    public override long GetAttack() => attack;
    public override long GetDefence() => defence;
    public override long GetHp() => hp;
    public override float GetAttackRange(float defaultValue) => attackRange;
    public override float GetAlertRange(float defaultValue) => alertRange;
    public override float GetMoveSpeed(float defaultValue) => moveSpeed;
    public override float GetAttackFrequency(float defaultValue) => attackFrequency;
    public override float? GetSkillParam() => skillParam;
}

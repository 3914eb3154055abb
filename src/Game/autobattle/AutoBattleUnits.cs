using Tessra.Scripts;
using Assets.Scripts.Expedition;
using Engine.Physics;
using Engine.Spatial;
using Game.Data;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.Locomotion;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Arena.ClashCombat.Skills;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The headless templates of the auto-battle's fighters: a hit volume on the model, an alert sensor that hears only
/// the other side's models, a melee swing whose clip deals the blow, the stats of <see cref="ValueAdjuster"/>; heroes
/// carry their skill and cast it by themselves, soldiers their counter bonus.
/// </summary>
public static class AutoBattleUnits
{
    public const string PlayerTag = "我方", EnemyTag = "敌方";
    public static readonly AnimationClip3D SwingClip = new("Attack", 0.6f, new ClipEvent(0.3f, "AttackOn"), new ClipEvent(0.5f, "AttackOff"));

    /// <summary>A template for every kind the unit attribute table has a row for, on the given side.</summary>
    public static CharacterMapping MappingFor(int group)
    {
        var mapping = new CharacterMapping();
        foreach (var row in ExpeditionConfig.YTTXPropertData)
        {
            var kind = new DrawItem(row.type);
            mapping.prefabConfig.Add((kind, new CharacterTemplate(row.type, () => Build(kind, group))));
        }
        return mapping;
    }

    static int Layer(string name) => PhysicsLayers.NameToLayer(name);

    public static Unit Build(DrawItem kind, int group)
    {
        bool hero = DrawItem.IsHero(kind);
        var c = new Unit(kind.Name) { group = group, isHero = hero };
        c.blood = new Property<long>(0, 0);
        DrawItemHolder.Attach(c, kind);
        // Placed standing on the field: never falling.
        c.groundedChecker.grounded = true;
        c.model.Layer = Layer("RagDollTrigger");
        c.model.Tag = group == 0 ? PlayerTag : EnemyTag;
        c.AddVolume(c.model, VolumeShape.Sphere).Radius = 0.5f;
        var alert = new Node3D("alert", c.gameObject) { Layer = Layer("Sensor") };
        var alertSphere = c.AddVolume(alert, VolumeShape.Sphere, isTrigger: true);
        alertSphere.Radius = 8;
        // Only the other side's models: a sensor full of its own ranks would not see the enemy (it keeps 100).
        c.combatContext.alertRange = new SkillAttackRange(alert, alertSphere, null) { checkTag = group == 0 ? EnemyTag : PlayerTag };
        var reach = new Node3D("reach", c.gameObject) { Layer = Layer("Sensor") };
        var reachSphere = c.AddVolume(reach, VolumeShape.Sphere, isTrigger: true);
        reachSphere.Radius = 1.5f;
        var attack = new MeleeAttack(c.combatContext, new SkillAttackRange(reach, reachSphere, null) { checkTag = group == 0 ? EnemyTag : PlayerTag });
        if (DrawItem.IsSoldier(kind)) attack.attackDamageCause.Add(new CorpsCauseDamage());
        c.combatContext.AddAttackBehaviour(attack);
        c.valueAdjuster = new ValueAdjuster(c.combatContext);
        var tpc = c.thirdPersonController;
        tpc.model = c.model;
        tpc.maxSpeed = 3;
        tpc.rigidBody = BodyWorld.Shared.Add(c.gameObject);
        tpc.rigidBody.UseGravity = false;
        tpc.navMeshAgent = new NavAgent(c.gameObject) { AvoidancePriority = hero ? 30 : 50 };
        tpc.SetMoveStrategy(new NavMeshNoOpMove());
        var animator = new Animator3D();
        animator.AddState(ThirdPersonController.AttackState, SwingClip);
        // The trigger set is made on its first use: now, rather than at the unit's first swing in the fight.
        animator.SetTrigger(ThirdPersonController.MeleeAttackTrigger);
        animator.ResetTrigger(ThirdPersonController.MeleeAttackTrigger);
        _ = new CharacterModelBridge(c, animator);
        AttackAnimationBehaviour.Attach(animator, attack);
        if (hero)
        {
            _ = new SkillManager(c) { skillFactory = new MySkillFactory() };
            NodeTags.Of(c.gameObject).AddTags(TagDefine.自动释放);
        }
        return c;
    }
}

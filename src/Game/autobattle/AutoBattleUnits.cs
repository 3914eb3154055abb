using Tessra.Scripts;
using Assets.Scripts.Expedition;
using ClashCombat;
using Engine;
using Engine.Physics;
using Engine.Spatial;
using Game.Data;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.Locomotion;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Arena.ClashCombat.Skills;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The headless templates of the auto-battle's fighters: a hit volume on the model, an alert sensor that hears only
/// the other side's models, a melee swing whose clip deals the blow, the stats of <see cref="ValueAdjuster"/>; heroes
/// carry their skill and cast it by themselves, soldiers their counter bonus. Every unit also carries its looks
/// (<see cref="Looks"/>), which the battle view reads and which change nothing in the fight.
/// </summary>
public static class AutoBattleUnits
{
    public const string PlayerTag = "我方", EnemyTag = "敌方";
    public static readonly Color PlayerColor = Color.FromBytes(58, 128, 236), EnemyColor = Color.FromBytes(218, 62, 52);
    /// <summary>How long a soldier killed by a hero lies before it goes.</summary>
    public const float DisappearDelay = 1.5f;
    static readonly Color[] SideColors = [PlayerColor, EnemyColor];
    public static readonly AnimationClip3D SwingClip = new("Attack", 0.6f, new ClipEvent(0.3f, "AttackOn"), new ClipEvent(0.5f, "AttackOff"));

    /// <summary>
    /// A template for every kind of the game configuration's mapping (<see cref="CharacterManager"/>), on the given
    /// side; without <paramref name="looks"/> the units fight bare (the checks that the looks change nothing in a fight).
    /// </summary>
    public static CharacterMapping MappingFor(int group, bool looks = true) => CharacterManager.CharacterMappingFor(group, looks);

    static int Layer(string name) => PhysicsLayers.NameToLayer(name);

    public static Unit Build(DrawItem kind, int group, bool looks = true)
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
        if (!looks) return c;
        var parts = new Looks(c);
        UnitParts.GetOrAdd(c, () => parts);
        c.AddRecyclable(parts);
        return c;
    }

    /// <summary>The unit's looks, or none for a unit not made here.</summary>
    public static Looks? LooksOf(Unit unit) => UnitParts.Get<Looks>(unit);

    /// <summary>
    /// What a unit shows: its body in its side's colour, a mark on the ground under it carrying a hero's magic
    /// circles, weapon auras and particles in its side's colours, and its death (thrown back and lying when a hero
    /// killed it).
    /// </summary>
    public sealed class Looks : IRecycle
    {
        public readonly TintImage body = new();
        public readonly ChangeColor changeColor;
        public readonly FollowXZ ground;
        public readonly ChangeSpriteColor changeSpriteColor;
        public readonly PlayDieExpression playDie;

        public Looks(Unit c)
        {
            changeColor = new ChangeColor(c, body, SideColors);
            ground = new FollowXZ(new Node3D(c.gameObject.Name + "_ground"), c.gameObject, 0);
            changeSpriteColor = new ChangeSpriteColor(c, ground.gameObject);
            var marks = new Node3D("01", ground.gameObject);
            foreach (var path in new[] { ChangeSpriteColor.PurpleCircle, ChangeSpriteColor.GoldCircle, ChangeSpriteColor.PurpleAura, ChangeSpriteColor.GoldAura })
                new Node3D(path[(path.IndexOf('/') + 1)..], marks).SetActive(false);
            if (c.isHero)
            {
                for (int i = 0; i < 3; i++)
                {
                    var node = new Node3D("粒子" + (i + 1), ground.gameObject);
                    node.SetActive(false);
                    changeSpriteColor.particles.Add(new ParticleEffect(node));
                }
                changeSpriteColor.colorGroup.Add(new ChangeSpriteColor.ColorGroup(0,
                    [Color.FromBytes(150, 210, 255), Color.FromBytes(235, 248, 255), Color.FromBytes(90, 170, 255)]));
                changeSpriteColor.colorGroup.Add(new ChangeSpriteColor.ColorGroup(1,
                    [Color.FromBytes(255, 170, 90), Color.FromBytes(255, 240, 200), Color.FromBytes(255, 110, 70)]));
            }
            var shrink = new ComponentShrinkExpressions();
            shrink.components.Add(c.model);
            playDie = new PlayDieExpression
            {
                beSkillAttackEffectExpression = new BeRepelledBySkillExpression { m_Distance = 2.4f, m_Time = 0.5f, m_Hight = 1.2f },
                disappearExpression = shrink,
                disappearDelay = DisappearDelay,
            };
            playDie.Attach(c);
            CharacterExpression.Of(c).AddDeath(playDie);
        }

        public void OnSpawn()
        {
            ground.enabled = true;
            changeSpriteColor.OnEnable();
        }

        public void OnRecycle() => ground.enabled = false;
    }
}

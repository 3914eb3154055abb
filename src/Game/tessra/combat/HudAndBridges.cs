using System.Numerics;
using Engine;
using Engine.Spatial;
using Engine.UI;
using Plugins.ConsumerFramework.Scripts.Utils;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Effect;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts
{
    /// <summary>
    /// Wires a unit template whose controller sits on the parent: the controller animates the model (the first child)
    /// and moves this object's body, and the unit drives that controller.
    /// </summary>
    public static class NavCharacterBridge
    {
        public static void Wire(Unit character, Node3D self, RigidBody3D? body, ThirdPersonController controller, Func<Node3D, Animator3D?> animatorOf)
        {
            controller.SetAnimator(self.Children.Count > 0 ? animatorOf(self.Children[0]) : null);
            controller.rigidBody = body;
            character.thirdPersonController = controller;
        }
    }
}

namespace Tessra.Scripts.Framework.Hud
{
    /// <summary>Turns a node so it faces away from the camera, parallel to the view, so texts and bars on it read correctly.</summary>
    public sealed class AlignCamera(Node3D node)
    {
        public Camera3D? faceToCamera;
        /// <summary>The full turn; the node itself carries only its yaw, which is set from it.</summary>
        public Quaternion rotation = Quaternion.Identity;

        public void Start() => faceToCamera ??= Camera3D.Main;

        /// <summary>After the frame's other work; without a main camera the rotation stays.</summary>
        public void LateUpdate()
        {
            faceToCamera = Camera3D.Main;
            if (faceToCamera == null) return;
            rotation = Facing(faceToCamera.Position, faceToCamera.Right, node.Position);
            var f = Vector3.Transform(Vector3.UnitZ, rotation);
            if (f.X != 0 || f.Z != 0) node.Yaw = MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
        }

        /// <summary>The look rotation with forward d (camera → object, normalised) and up d × the camera's right.</summary>
        public static Quaternion Facing(Vector3 camera, Vector3 cameraRight, Vector3 target)
        {
            var d = Vector3.Normalize(target - camera);
            var up = Vector3.Cross(d, cameraRight);
            if (up.LengthSquared() < 1e-12f) up = Vector3.UnitY;
            up = Vector3.Normalize(up);
            var right = Vector3.Normalize(Vector3.Cross(up, d));
            up = Vector3.Cross(d, right);
            // Columns right, up, forward: the basis the turned object sees.
            var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, d.X, d.Y, d.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }
}

/// <summary>A building's head-up display: a countdown and a gold mine sign, shown and hidden by whoever owns it.</summary>
public sealed class BuildingHud
{
    public GameObject? m_Content, m_timer, m_GoldMine;
    public Text? m_timer_timing;

    public void ShowTimer() => m_timer?.SetActive(true);
    public void HideTimer() => m_timer?.SetActive(false);
    public void ShowGoldMine() => m_GoldMine?.SetActive(true);
    public void HideGoldMine() => m_GoldMine?.SetActive(false);

    /// <summary>The whole seconds, rounded down, as a duration text.</summary>
    public void SetTiming(float seconds)
    {
        if (m_timer_timing != null) m_timer_timing.Value = TimeUtils.TimeToDisplayString((long)MathF.Floor(seconds), 0);
    }
}

namespace Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill
{
    /// <summary>The skill buttons of the player's side: hidden until the fight shows them; each button casts through its action.</summary>
    public sealed class SkillUIController
    {
        public readonly GameObject gameObject;
        public readonly Button[] skillButtons;
        public readonly List<SkillUIItem> items = new();
        public SkillManager? m_SkillManager;
        public readonly List<float> skillCDs = new();

        public SkillUIController(GameObject self, params Button[] buttons)
        {
            gameObject = self;
            skillButtons = buttons;
            self.SetActive(false);
        }

        public void Init(SkillManager manager)
        {
            m_SkillManager = manager;
            foreach (var b in skillButtons) b.GameObject.SetActive(false);
            Hide();
        }

        /// <summary>Shows button <paramref name="index"/>; its listeners add up when called again. An index with no button is refused with a warning.</summary>
        public void InitSkillButton(int index, Action action)
        {
            if ((uint)index >= (uint)skillButtons.Length) { Log.Warning($"技能按钮 {index} 不存在"); return; }
            skillButtons[index].GameObject.SetActive(true);
            skillButtons[index].OnClick.AddListener(action);
        }

        public void Show() => gameObject.SetActive(true);
        public void Hide() => gameObject.SetActive(false);
    }
}

namespace Tessra.Scripts.Combat.Character.Expression.Skill
{
    /// <summary>The caster jumps: its object rises by <see cref="high"/> (circular ease-out) and comes back down (circular ease-in).</summary>
    public sealed class JumpSkillAttackSelfExpression(Node3D obj) : BaseSkillAttackSelfExpression
    {
        public readonly Node3D obj = obj;
        public float high, upTime, downTime;
        public float initPosY = obj.LocalPosition.Y;
        /// <summary>The jump under way (the rise, then the fall); a new cast starts from the recorded height again.</summary>
        public FixedTween? sequence;

        public void Start() => initPosY = obj.LocalPosition.Y;

        public override void Expression(Unit character)
        {
            sequence?.Kill();
            float from = obj.LocalPosition.Y, top = initPosY + high;
            sequence = FixedTween.Run(upTime, FixedTween.OutCirc, t => SetLocalY(from + (top - from) * t),
                () => sequence = FixedTween.Run(downTime, FixedTween.InCirc, t => SetLocalY(top + (initPosY - top) * t)));
        }

        void SetLocalY(float y)
        {
            var p = obj.LocalPosition;
            obj.LocalPosition = new Vector3(p.X, y, p.Z);
        }
    }
}

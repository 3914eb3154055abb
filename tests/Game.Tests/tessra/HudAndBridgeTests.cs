/*
 * Checks the small pieces between combat code and what the player sees: clip playback, timer text,
 * camera-facing bars, skill buttons, jumps, projectile looks, smash contacts and the wiring of a
 * unit to its controller. Each test builds its own nodes and units, calls one component directly
 * and reads the result from node state, blood or a list of heard events. Time moves in one of two
 * ways: a coroutine is pumped by hand through Frames, or TessraWorld.Step advances the world in
 * 0.02 s steps. Camera3D.Main and BodyWorld.Shared are static state that single tests write to, so
 * those tests depend on what they hold at that moment.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Spatial;
using Engine.UI;
using Plugins.ConsumerFramework.Scripts.Utils;
using Tessra.Scripts;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Character.Expression.Skill.TriggerSkill;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Hud;
using Tessra.Scripts.Framework.Utils;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.Tessra;

public class HudAndBridgeTests : TessraTest
{
    /// <summary>
    /// Pumps the coroutine by hand and updates the controller after each yield, because the routine
    /// waits for the clip and the clip only advances through Update. A routine that ends on its
    /// first MoveNext counts 0. The cap stops a routine that never ends from hanging the test run;
    /// it would then return 200 and fail the comparison.
    /// </summary>
    static int Frames(IEnumerator run, ThirdPersonController c, int cap = 200)
    {
        int frames = 0;
        while (run.MoveNext() && frames < cap) { c.Update(0.1f); frames++; }
        return frames;
    }

    /// <summary>
    /// BeginMove has to switch the obstacle off itself, which is why it is switched on just before.
    /// The last call, on a controller that has no obstacle, passes by not throwing.
    /// </summary>
    [Fact]
    public void Walking_lifts_the_obstacle_and_SetObstacle_turns_it_on_and_off()
    {
        var c = new ThirdPersonController { navMeshObstacle = new NavObstacle() };
        c.SetObstacle(false);
        Assert.False(c.navMeshObstacle.Enabled);
        c.SetObstacle(true);
        Assert.True(c.BeginMove());
        Assert.False(c.navMeshObstacle.Enabled);
        new ThirdPersonController().SetObstacle(true);
    }

    /// <summary>
    /// The 0.5 s clip at 0.1 s a frame gives the 5 frames. An entry without a clip and a name that
    /// is not in the list must both end at once, with 0 frames.
    /// </summary>
    [Theory]
    // entry asked for, frames until the routine ends (0.1 s a frame, a clip of 0.5 s)
    [InlineData("倒地", 5)]
    [InlineData("无剪辑", 0)]
    [InlineData("没有", 0)]
    public void A_custom_clip_plays_on_the_legacy_player_to_its_end(string name, int frames)
    {
        var c = new ThirdPersonController();
        c.自定义动画.Add(new() { name = "倒地", clip = new AnimationClip3D("die", 0.5f) });
        c.自定义动画.Add(new() { name = "无剪辑" });
        Assert.Equal(frames, Frames(c.PlayAnimationClip(name), c));
        // The rows that play nothing may leave the controller without a player, so null counts as
        // not playing.
        Assert.False(c.animation?.IsPlaying ?? false);
        // The clip is looked up by its own name, "die", and not by the name of the list entry that
        // was asked for.
        if (frames > 0) Assert.Same(c.animation!.GetClip("die"), c.animation.Clip);
    }

    /// <summary>
    /// Each row would show a different second if the value were rounded to nearest or up at 59.9,
    /// or up at 0.4 and 3661.2.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 59L)]
    [InlineData(3661.2f, 3661L)]
    [InlineData(0.4f, 0L)]
    public void The_building_timer_shows_whole_seconds_rounded_down(float seconds, long shown)
    {
        var text = new GameObject("计时", null, ui: true).AddComponent<Text>();
        var timer = new GameObject("timer");
        var mine = new GameObject("mine");
        var hud = new BuildingHud { m_timer = timer, m_GoldMine = mine, m_timer_timing = text };
        hud.SetTiming(seconds);
        // The expected text comes from the same formatter, so this pins the whole second passed to
        // it and not the layout of the string.
        Assert.Equal(TimeUtils.TimeToDisplayString(shown, 0), text.Value);
        // One part is hidden while the other is shown, then the reverse, so a call that touched
        // the wrong object would be caught.
        hud.HideTimer(); hud.ShowGoldMine();
        Assert.False(timer.ActiveSelf);
        Assert.True(mine.ActiveSelf);
        hud.ShowTimer(); hud.HideGoldMine();
        Assert.True(timer.ActiveSelf);
        Assert.False(mine.ActiveSelf);
    }

    /// <summary>
    /// Worked for the first row: d = (0,0,1) and right = (1,0,0), so d × right = (0,1,0) and the
    /// bar stands upright. In the second row the camera looks down at 45°, and the up vector tilts
    /// to (0, 0.707, 0.707).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Views => new()
    {
        // camera, its right, object: the object's forward is camera → object and its up d × right
        { Vector3.Zero, Vector3.UnitX, new Vector3(0, 0, 5) },
        { new Vector3(0, 10, -10), Vector3.UnitX, Vector3.Zero },
        { new Vector3(3, 2, 1), -Vector3.UnitZ, new Vector3(8, 2, 1) },
    };

    /// <summary>
    /// Rotating the unit Z and Y axes by the result checks the whole orientation, since two
    /// perpendicular axes fix the third. Comparing quaternions directly would be stricter than
    /// needed, as q and −q are the same turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void A_bar_faces_away_from_the_camera_parallel_to_the_view(Vector3 camera, Vector3 right, Vector3 at)
    {
        var q = AlignCamera.Facing(camera, right, at);
        var d = Vector3.Normalize(at - camera);
        AssertNear(d, Vector3.Transform(Vector3.UnitZ, q));
        AssertNear(Vector3.Normalize(Vector3.Cross(d, right)), Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// The first LateUpdate runs before this test assigns a main camera and must leave the rotation
    /// at identity. The second must pick the new camera up by itself, without another Start.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_the_bar_keeps_its_turn()
    {
        var node = new Node3D("血条") { LocalPosition = new Vector3(4, 0, 0) };
        var align = new AlignCamera(node);
        align.Start();
        align.LateUpdate();
        Assert.Equal(Quaternion.Identity, align.rotation);
        Camera3D.Main = new Camera3D();
        align.LateUpdate();
        Assert.Same(Camera3D.Main, align.faceToCamera);
        // The node lies 4 along X from the camera, so its forward turns from +Z to +X, a yaw of
        // 90°.
        Assert.Equal(90, node.Yaw, 3);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 1e-4, because normalizing and rotating leave float
    /// error that an exact comparison would trip over.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} ≠ {got}");

    /// <summary>
    /// The bar hides when built and again in Init, even after Show. A button appears only once
    /// InitSkillButton has given it an action.
    /// </summary>
    [Fact]
    public void The_skill_bar_starts_hidden_and_shows_only_the_buttons_it_is_given()
    {
        var buttons = Enumerable.Range(0, 3).Select(i => new GameObject($"技能{i}", null, ui: true).AddComponent<Button>()).ToArray();
        var bar = new SkillUIController(new GameObject("技能栏", null, ui: true), buttons);
        Assert.False(bar.gameObject.ActiveSelf);
        bar.Show();
        bar.Init(new SkillManager(new Unit("兵")));
        Assert.False(bar.gameObject.ActiveSelf);
        Assert.All(buttons, b => Assert.False(b.GameObject.ActiveSelf));
        int casts = 0;
        // Two actions on the same button add up instead of replacing each other, so the single
        // press below must cast twice.
        bar.InitSkillButton(1, () => casts++);
        bar.InitSkillButton(1, () => casts++);
        Assert.True(buttons[1].GameObject.ActiveSelf);
        Assert.False(buttons[0].GameObject.ActiveSelf);
        bar.Show();
        buttons[1].Press();
        Assert.Equal(2, casts);
        // Index 3 is one past the last of the three buttons; the call has to be ignored without an
        // exception.
        bar.InitSkillButton(3, () => casts++);
        Assert.Equal(3, buttons.Length);
    }

    /// <summary>
    /// The node starts at height 1 with high = 2, so the top is 3. Both midpoints come to about
    /// 2.732, because the fall mirrors the rise even though it takes half the time.
    /// </summary>
    [Fact]
    public void The_jump_rises_with_a_circular_ease_out_and_falls_back_with_an_ease_in()
    {
        var obj = new Node3D("身") { LocalPosition = new Vector3(0, 1, 0) };
        var jump = new JumpSkillAttackSelfExpression(obj) { high = 2, upTime = 0.4f, downTime = 0.2f };
        jump.Start();
        jump.Execute(new Unit("兵"));
        // (time, height): the rise's middle at 1 + 2·√(1 − 0.5²), the top, the fall's middle at 3 − 2·(1 − √0.75), the ground.
        float elapsed = 0;
        foreach (var (time, height) in new[] { (0.2f, 1 + 2 * MathF.Sqrt(0.75f)), (0.4f, 3f), (0.5f, 3 - 2 * (1 - MathF.Sqrt(0.75f))), (0.6f, 1f) })
        {
            // Steps on from where the previous check stopped. The 1e-4 slack keeps the error of
            // repeatedly adding 0.02 from causing one step too many before a check.
            for (; elapsed < time - 1e-4f; elapsed += 0.02f) TessraWorld.Step(0.02f);
            Assert.Equal(height, obj.LocalPosition.Y, 3);
        }
        // One step past the end of the fall must leave the node on the ground, not carry it below
        // its starting height.
        TessraWorld.Step(0.02f);
        Assert.Equal(1, obj.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The listeners hang in two ways, as a node's Owner and as an added part, and both must be
    /// found. The expected list also fixes the order: the caster first, then the nodes from parent
    /// to child.
    /// </summary>
    [Fact]
    public void A_broadcast_clip_event_reaches_the_caster_and_the_listeners_below_it()
    {
        var caster = new Unit("法师");
        var heard = new List<string>();
        caster.OnAnimation += heard.Add;
        var model = new Node3D("模型", caster.gameObject) { Owner = new AnimatorEventListener() };
        ((AnimatorEventListener)model.Owner).events += e => heard.Add("模型:" + e);
        var hand = new Node3D("手", model);
        var attached = new AnimatorEventListener();
        attached.events += e => heard.Add("手:" + e);
        NodeParts.Add(hand, attached);
        // A node with nothing listening on it sits at the bottom of the tree and must be passed
        // over without failing.
        new Node3D("无人听", hand);
        var skill = new SkillAttackSingleExpression { m_Character = caster };
        skill.BroadcastAnimationEvent("SkillOn");
        Assert.Equal(new[] { "SkillOn", "模型:SkillOn", "手:SkillOn" }, heard);
        // With no character set there is nobody to tell, and the call must simply return.
        new SkillAttackSingleExpression().BroadcastAnimationEvent("SkillOn");
    }

    /// <summary>
    /// CreateEffects has to empty the trail, or a reused projectile would draw a streak from its
    /// previous flight. When trailEffects is null it leaves hitVfx alone as well, so the effect
    /// switched on here stays visible.
    /// </summary>
    [Fact]
    public void A_reused_projectile_clears_its_trails_and_one_without_a_trail_list_keeps_its_looks()
    {
        var trail = new TrailRenderer();
        trail.AddPosition(Vector3.One);
        var vfx = new Node3D("爆");
        var shot = new Flyable(new Node3D("箭")) { hitVfx = vfx };
        shot.trailEffects!.Add(trail);
        shot.CreateEffects();
        Assert.Empty(trail.Points);
        Assert.False(vfx.ActiveSelf);
        vfx.SetActive(true);
        new Flyable(new Node3D("石")) { hitVfx = vfx, trailEffects = null }.CreateEffects();
        Assert.True(vfx.ActiveSelf);
    }

    /// <summary>
    /// The Smash sits on the smasher's root while the touching node hangs under its model, so the
    /// search has to climb the parents. The smash takes 50 and leaves 350; the stone has no Smash
    /// above it and changes nothing.
    /// </summary>
    [Fact]
    public void A_contact_finds_the_smash_on_the_other_object_or_its_parents()
    {
        var field = new Skirmish();
        var smasher = field.Spawn("象", 0, false, Vector3.Zero);
        smasher.stamina = new Property<float>(5, 5);
        var victim = field.Spawn("兵", 1, false, new Vector3(0, 0, 1));
        NodeParts.Add(smasher.gameObject, new Smash(smasher, null) { smashAttack = 50 });
        var tusk = new Node3D("牙", smasher.model);
        new Smashable(victim, null).TrySmash(tusk, null);
        Assert.Equal(350, victim.Blood);
        new Smashable(victim, null).TrySmash(new Node3D("石头"), null);
        Assert.Equal(350, victim.Blood);
    }

    /// <summary>
    /// The same smash, this time set off by the trigger volume during a world step. The sphere of
    /// radius 1 at z = 3 is out of reach of a smasher at 0, so the first step must leave the blood
    /// at 400; at z = 2 the two overlap.
    /// </summary>
    [Fact]
    public void A_smasher_walking_into_a_victims_trigger_smashes_it()
    {
        var smasher = Spawn("象", 0, 400, Vector3.Zero);
        smasher.stamina = new Property<float>(5, 5);
        NodeParts.Add(smasher.gameObject, new Smash(smasher, null) { smashAttack = 50 });
        var victim = Spawn("兵", 1, 400, new Vector3(0, 0, 3));
        var touch = victim.AddVolume(new Node3D("触", victim.gameObject) { Layer = RagDollLayer }, VolumeShape.Sphere, isTrigger: true);
        touch.Radius = 1;
        touch.AddListener(new Smashable(victim, null));
        TessraWorld.Step(0.02f);
        Assert.Equal(400, victim.Blood);
        smasher.gameObject.Position = new Vector3(0, 0, 2);
        TessraWorld.Step(0.02f);
        Assert.Equal(350, victim.Blood);
    }

    /// <summary>
    /// The animator lookup answers only for the child node, so Wire must search below the node it
    /// is given and not stop at the node itself.
    /// </summary>
    [Fact]
    public void The_nav_bridge_hands_the_parent_controller_the_model_animator_and_its_body()
    {
        var unit = new Unit("兵");
        var self = new Node3D("身");
        var model = new Node3D("模型", self);
        var animator = new Animator3D();
        var body = BodyWorld.Shared.Add(self);
        var controller = new ThirdPersonController();
        NavCharacterBridge.Wire(unit, self, body, controller, n => n == model ? animator : null);
        Assert.Same(animator, controller.animator);
        Assert.Same(body, controller.rigidBody);
        Assert.Same(controller, unit.thirdPersonController);
    }
}

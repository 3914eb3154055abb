/*
 * Checks the helpers attached to units and scene nodes: the model bridge, the bait that draws
 * enemies, nodes that follow others, a property display and an object that starts hidden. Units
 * come from a Skirmish, and each helper is started and updated by hand. Only the bait test steps
 * the world, because its field learns who is inside from a trigger volume.
 */
using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.Framework.GridSystem;
using Tessra.Scripts.Utils;

namespace Game.Tests.Tessra;

public class MarkerTests : TessraTest
{
    /// <summary>
    /// No world step lies between OnEvent and the checks, so the event must reach the unit and end
    /// the swing within the call itself.
    /// </summary>
    [Fact]
    public void A_clip_event_on_the_model_reaches_the_unit_and_its_swing_in_the_same_step_and_the_shadow_follows_the_blood()
    {
        var field = new Skirmish();
        var a = field.Spawn("甲", 0, ranged: false, Vector3.Zero);
        var heard = new List<string>();
        a.OnAnimation += heard.Add;
        var animator = new Animator3D();
        var shadow = new Node3D("shadow", a.gameObject);
        var bridge = new CharacterModelBridge(a, animator, shadow: shadow);
        var swing = (MeleeAttack)a.combatContext.AttackBehaviours[0];
        swing.Perform();
        bridge.listener.OnEvent("AttackOff");
        Assert.Equal(new[] { "AttackOff" }, heard);
        Assert.False(swing.Animating);
        Assert.Same(animator, a.thirdPersonController.animator);
        bridge.Update();
        Assert.True(shadow.ActiveSelf);
        // Takes all the blood the unit has left. The shadow only follows on the next
        // bridge.Update, which is why that is called again.
        a.blood.Consume(a.blood.current, true);
        bridge.Update();
        Assert.False(shadow.ActiveSelf);
    }

    /// <summary>
    /// The aim is set to the bait's model, and only for the other group; the friend inside the same
    /// area keeps no target.
    /// </summary>
    [Fact]
    public void Every_enemy_on_the_field_aims_at_the_bait_and_followers_keep_to_their_axes()
    {
        var skirmish = new Skirmish();
        var bait = skirmish.Spawn("诱饵", 0, false, Vector3.Zero);
        var e1 = skirmish.Spawn("敌一", 1, false, new Vector3(3, 0, 0));
        var friend = skirmish.Spawn("友", 0, false, new Vector3(-3, 0, 0));
        var area = new Node3D("field") { Layer = SensorLayer };
        var volume = new TriggerVolume(area, VolumeShape.Box, isTrigger: true) { Size = new Vector3(20, 4, 20) };
        VolumeSpace.Shared.Add(volume);
        var fieldArea = new Field(area, volume);
        fieldArea.Start();
        // Lets the trigger volume report the units already inside it before the bait starts and
        // looks at the field.
        TessraWorld.Step(0.02f);
        new SetTargetToMe(bait, fieldArea).Start();
        TessraWorld.Step(0.02f);
        Assert.Same(bait.model, e1.combatContext.target);
        Assert.Null(friend.combatContext.target);

        var target = new Node3D("t");
        var follower = new Node3D("f") { Position = new Vector3(1, 2, 3) };
        // The follower is built while the target is at the origin, so it keeps its own offset: the
        // target's move of 5 on X takes it from 1 to 6. Y and Z are not followed and stay at 2 and
        // 3.
        var follow = new FollowTarget(follower, target) { followX = true };
        target.Position = new Vector3(5, 5, 5);
        follow.FixedStep(0.02f);
        Assert.Equal(new Vector3(6, 2, 3), follower.Position);
        var stuck = new Node3D("s");
        // Unlike the follower, this one takes over the target's position without an offset as soon
        // as it starts.
        new StickWith(stuck, target).Start();
        Assert.Equal(target.Position, stuck.Position);
    }

    /// <summary>
    /// Start shows the current value, 3, at once. The change of another key must add nothing to the
    /// list, and OnDestroy has to unsubscribe, or the 5 would become a third entry.
    /// </summary>
    [Fact]
    public void A_property_display_in_start_mode_shows_only_when_its_own_key_changes()
    {
        var skirmish = new Skirmish();
        var u = skirmish.Spawn("甲", 0, false, Vector3.Zero);
        u.SetProperty("等级", 3);
        var shown = new List<string>();
        var display = new CharacterPropertyDisplay(u, "等级", shown.Add);
        display.Start();
        u.SetProperty("名字", "阿甲");
        u.SetProperty("等级", 4);
        Assert.Equal(new[] { "3", "4" }, shown);
        display.OnDestroy();
        u.SetProperty("等级", 5);
        Assert.Equal(2, shown.Count);
        var parts = new[] { new Node3D("身体"), new Node3D("武器") };
        var invisible = new Invisible(parts);
        invisible.Start();
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
        invisible.MakeVisible();
        Assert.All(parts, p => Assert.True(p.ActiveSelf));
    }
}

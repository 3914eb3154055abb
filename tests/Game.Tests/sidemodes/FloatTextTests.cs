/*
 * Tests the battle's floating texts and the soldiers' ground check in a headless host.
 * CombatFloatUIContainer creates a text from a template path, placing it under the battle screen's
 * layer when there is one, and DamageText then animates and removes it as frames pass. The ground
 * check is a separate component that compares a body's height with a set ground height on each
 * step.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Sidemodes;
using Xunit;

namespace Game.Tests.Sidemodes;

public class FloatTextTests
{
    [Fact]
    public void A_damage_text_pops_in_floats_up_30_shrinks_away_and_is_gone_after_its_lifetime()
    {
        using var host = new HeadlessHost { FrameDelta = 0.02f };
        var go = CombatFloatUIContainer.Instance.Create(DamageText.Template, Vector3.Zero)!;
        // The text is set on the component and reaches the visible Text with the next frame, so a
        // step is needed before it is read.
        go.GetComponent<DamageText>()!.text = "-1.2K";
        host.Step();
        Assert.Equal("-1.2K", go.GetComponent<Text>()!.Value);
        float start = go.Transform.LocalPosition.Y, peak = 0;
        // The pop is short, so the scale is sampled on each of 20 frames (0.4 seconds) to catch
        // its peak of 1.5.
        for (int i = 0; i < 20; i++) { host.Step(); peak = MathF.Max(peak, go.Transform.LocalScale.X); }
        Assert.Equal(1.5f, peak, 1);
        // About 1.62 seconds have passed after this run and 1.82 after the next, so the lifetime
        // must end between the two.
        host.Run(1.2f);
        Assert.Equal(start + 30, go.Transform.LocalPosition.Y, 1);
        Assert.False(go.IsDestroyed);
        host.Run(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_disabled_text_stops_where_it_is()
    {
        using var host = new HeadlessHost { FrameDelta = 0.02f };
        var go = CombatFloatUIContainer.Instance.Create(DamageText.Template, Vector3.Zero)!;
        host.Run(0.5f);
        go.SetActive(false);
        var at = go.Transform.LocalPosition;
        // Two seconds is longer than the lifetime, so this shows that disabling halts the removal
        // as well as the movement.
        host.Run(2);
        Assert.Equal(at, go.Transform.LocalPosition);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Texts_go_under_the_battle_screens_layer_at_the_screen_point_of_their_place_and_unplaced_without_it()
    {
        using var host = new HeadlessHost();
        var container = CombatFloatUIContainer.Instance;
        var loose = container.Create(DamageText.Template, new Vector3(4, 0, 2))!;
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(Vector2.Zero, loose.RectTransform!.AnchoredPosition);

        var layer = GameObject.CreateUI("BloodUI").RectTransform!;
        container.RectTransformBloodUI = layer;
        container.World2UI = p => new Vector2(p.X * 10, p.Z * 10);
        var placed = container.Create(DamageText.Template, new Vector3(4, 0, 2))!;
        Assert.Same(layer, placed.Transform.Parent);
        Assert.Equal(new Vector2(40, 20), placed.RectTransform!.AnchoredPosition);

        // The battle screen went with its scene: back to unplaced texts.
        GameObject.DestroyImmediate(layer.GameObject);
        // The container still holds the layer it was given, so it has to notice by itself that the
        // layer was destroyed and fall back to no parent.
        Assert.Null(container.Create(DamageText.Template, Vector3.One)!.Transform.Parent);
    }

    [Fact]
    public void A_template_nobody_registered_is_logged_and_gives_nothing()
    {
        // Declared before the host and therefore disposed after it, so it also covers errors
        // logged while the host shuts down.
        using var expected = LogExpect.Errors("找不到资源模板");
        using var host = new HeadlessHost();
        Assert.Null(CombatFloatUIContainer.Instance.Create("UI/Battle/NoSuchText", Vector3.Zero));
        Assert.Contains(expected.Logged, e => e.Contains("UI/Battle/NoSuchText"));
    }

    /// <summary>
    /// The limit itself is outside: 0.099 below still counts as grounded, 0.1 above or below does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.05f, true)]
    [InlineData(-0.099f, true)]
    [InlineData(0.1f, false)]
    [InlineData(-0.1f, false)]
    [InlineData(2f, false)]
    public void A_body_is_grounded_only_within_a_tenth_of_its_ground_height(float above, bool grounded)
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Soldier");
        body.Transform.Position = new Vector3(1, 0, 2);
        var check = body.AddComponent<GroundChecker>();
        check.SetGroundY(0);
        host.Step();
        // Starts from a grounded body, so the cases that expect false prove that the flag is
        // worked out anew after the move.
        Assert.True(check.grounded);
        body.Transform.Position = new Vector3(1, above, 2);
        host.Step();
        Assert.Equal(grounded, check.grounded);
    }
}

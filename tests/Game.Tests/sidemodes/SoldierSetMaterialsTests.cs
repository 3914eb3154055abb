/*
 * Checks which material, shadow flags, layer and effects a soldier's renderers end up with after
 * being set up, frozen and thawed, in a battle scene and in the hub. Each test builds a Model,
 * which loads the scene and makes the object tree, then calls Init, which adds the component under
 * test and hands it a soldier. Looks then turns the four renderers under the offset object into
 * names or colours to compare. Tests that change the static Relive flag or the material table do
 * so before Init.
 */
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.SoldierRenderer.RendererKind;

namespace Game.Tests.Sidemodes;

public class SoldierSetMaterialsTests
{
    /// <summary>
    /// A soldier's object as a template makes it: under "Offset" a body mesh, a skinned body, a "Quad" mesh (its
    /// label) and a skinned "Quad"; beside it a trail. Each starts in the template's own look.
    /// </summary>
    sealed class Model : IDisposable
    {
        /// <summary>
        /// A field initializer, so the host exists before the constructor body registers and loads
        /// a scene.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly GameObject Root;
        public readonly SoldierRenderer Body, Skin, Quad, SkinQuad, Trail;
        public readonly SoldierMaterial Template = new() { color = "#123456" };
        public SoldierSetMaterials Materials = null!;

        /// <summary>
        /// The scene is loaded before any object is made; passing HubScene instead of the default
        /// is what selects the hub behaviour.
        /// </summary>
        public Model(string scene = "Challenge")
        {
            // The empty loader makes the name loadable without any scene content.
            SceneManager.Register(scene, _ => { });
            SceneManager.LoadSceneNow(scene);
            Root = new GameObject("Soldier");
            var offset = new GameObject(SoldierSetMaterials.OffsetName, Root.Transform);
            Body = Drawn(offset, "Body", Mesh);
            Skin = Drawn(offset, "Skin", Skinned);
            Quad = Drawn(offset, SoldierSetMaterials.QuadName, Mesh);
            SkinQuad = Drawn(offset, SoldierSetMaterials.QuadName, Skinned);
            // The kind is written in full because the field Trail hides the enum member that using
            // static brings in. The trail hangs from Root, not from the offset object.
            Trail = Drawn(Root, "Trail", SoldierRenderer.RendererKind.Trail);
        }

        /// <summary>
        /// All renderers share the one Template instance, so a look that was left alone can be told
        /// from one that was replaced.
        /// </summary>
        SoldierRenderer Drawn(GameObject parent, string name, SoldierRenderer.RendererKind kind)
        {
            var r = new GameObject(name, parent.Transform).AddComponent<SoldierRenderer>();
            r.Kind = kind;
            r.Material = Template;
            return r;
        }

        /// <summary>
        /// Must be called once the tree is complete, since the component works on the renderers
        /// below Root. The level goes in twice, as the soldier's ColorLevel and as the argument.
        /// </summary>
        public SoldierSetMaterials Init(CountryType side, int level, SoldierType kind = SoldierType.SoldierTypeA)
        {
            var soldier = new Soldier(new SoldierList()) { m_CountryType = side, m_SoldierType = kind, ColorLevel = level };
            Materials = Root.AddComponent<SoldierSetMaterials>();
            Materials.InitSoldierMaterials(soldier, side, level);
            return Materials;
        }

        /// <summary>
        /// Order is Body, Skin, Quad, SkinQuad; the trail is left out. A material with a name
        /// yields the name, an unnamed one its colour, so the template reads as #123456 and a table
        /// material as, say, HumanSoldierMat.
        /// </summary>
        public string?[] Looks => new[] { Body, Skin, Quad, SkinQuad }.Select(r => r.Material is { Name.Length: > 0 } m ? m.Name : r.Material?.color).ToArray();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Level 2 appears for both Human and Deity to show that only the Human row gets the super
    /// material and the effect object.
    /// </summary>
    [Theory]
    [InlineData(CountryType.Human, 0, "HumanSoldierMat", false)]
    [InlineData(CountryType.Human, 2, "HumanSoldierMatSuper", true)]
    [InlineData(CountryType.Deity, 2, "DeitySoldierMat", false)]
    [InlineData(CountryType.Demon, 0, "DemonSoldierMat", false)]
    public void A_soldier_takes_its_sides_material_and_a_human_elite_the_super_one_with_its_effect(CountryType side, int level, string material, bool elite)
    {
        using var model = new Model();
        var m = model.Init(side, level);
        Assert.Equal(material, m.SideMaterial!.Name);
        Assert.Equal(elite, model.Root.Transform.Find(SoldierSetMaterials.SuperEffect) != null);
        // The computer sides put their look on at once; the player's keep the template's until shown.
        string expected = side == CountryType.Human ? "#123456" : material;
        // The third entry is the label mesh, which keeps the template; the skinned renderer of the
        // same name does change, so the name alone does not exempt it.
        Assert.Equal(new[] { expected, expected, "#123456", expected }, model.Looks);
    }

    [Fact]
    public void Freezing_takes_every_body_but_the_label_mesh_and_thawing_gives_a_plain_soldier_its_sides_look_and_shadows_back()
    {
        using var model = new Model();
        model.Body.CastShadows = false; // the template's own choice stays after a thaw
        var m = model.Init(CountryType.Human, 0);
        m.FreezeMaterial();
        Assert.Equal(new[] { "HumanSoldierMatFreeze", "HumanSoldierMatFreeze", "#123456", "HumanSoldierMatFreeze" }, model.Looks);
        // The flags are joined with "or" inside Assert.False, so all three must be off while
        // frozen.
        Assert.False(model.Skin.CastShadows || model.Skin.ReceiveShadows || model.Skin.UseReflectionProbes);
        m.UnfreezeMaterial();
        Assert.Equal(new[] { "HumanSoldierMat", "HumanSoldierMat", "#123456", "HumanSoldierMat" }, model.Looks);
        Assert.True(model.Skin.CastShadows && model.Skin.ReceiveShadows && model.Skin.UseReflectionProbes);
        // Body had its shadows off before Init, so the thaw has to restore the remembered flag;
        // simply switching shadows on would fail here.
        Assert.False(model.Body.CastShadows);
        Assert.True(model.Body.ReceiveShadows);
    }

    [Theory]
    [InlineData(SoldierType.Hero)]
    [InlineData(SoldierType.Boss)]
    public void A_hero_or_boss_thaws_to_what_it_wore_before_its_first_freeze(SoldierType kind)
    {
        using var model = new Model();
        var m = model.Init(CountryType.Deity, 0, kind);
        // Read after Init and before the first freeze. The second round below checks that the
        // remembered look survives being used once and is not replaced by the freeze material;
        // Assert.Same asks for the same instance, not an equal one.
        var own = model.Body.Material;
        m.FreezeMaterial();
        m.UnfreezeMaterial();
        m.FreezeMaterial();
        m.UnfreezeMaterial();
        Assert.Same(own, model.Body.Material);
        Assert.Same(own, model.Skin.Material);
    }

    [Fact]
    public void A_revived_battle_marks_the_players_soldiers_once_they_are_shown()
    {
        using var model = new Model();
        CombatValue.Relive = false;
        var m = model.Init(CountryType.Human, 0);
        // The effect object already exists after Init but stays inactive, because a human soldier
        // still wears the template's look until UnfreezeMaterial.
        Assert.False(m.ReliveSoldierEffect!.ActiveSelf);
        m.UnfreezeMaterial();
        Assert.True(m.ReliveSoldierEffect.ActiveSelf);
    }

    [Fact]
    public void A_soldier_whose_side_material_is_missing_is_logged_and_thaws_to_its_own_look_rather_than_staying_frozen()
    {
        // Declared before the model, so it is disposed after it and covers the error logged during
        // Init.
        using var expected = LogExpect.Errors("找不到士兵材质");
        using var model = new Model();
        // The table now holds the freeze material alone, so the lookup of HumanSoldierMat fails
        // while freezing still works. It has to be swapped before Init, which does the lookup.
        SoldierMaterial.UseTable(SoldierMaterial.Parse("""{ "HumanSoldierMatFreeze": { "color": "#bfeaff" } }""", "试.json"));
        CombatValue.Relive = false;
        var m = model.Init(CountryType.Human, 0);
        Assert.Contains(expected.Logged, e => e.Contains("HumanSoldierMat"));
        m.UnfreezeMaterial(); // nothing to put on yet: the template's look and no mark
        Assert.Equal("#123456", model.Looks[0]);
        Assert.False(m.ReliveSoldierEffect!.ActiveSelf);
        m.FreezeMaterial();
        m.UnfreezeMaterial();
        Assert.Equal(new[] { "#123456", "#123456", "#123456", "#123456" }, model.Looks);
    }

    [Fact]
    public void In_the_hub_soldiers_stand_in_the_light_take_no_ray_casts_and_leave_no_trail()
    {
        using var model = new Model(SoldierSetMaterials.HubScene);
        // A Deity soldier at level 1 still gets the human light material: in the hub the side does
        // not pick a look of its own here.
        model.Init(CountryType.Deity, 1);
        Assert.Equal(new[] { "HumanSoldierMatLight", "HumanSoldierMatLight", "#123456", "HumanSoldierMatLight" }, model.Looks);
        // Looked up by name, so the test does not depend on the layer's number.
        int ignore = PhysicsLayers.NameToLayer("Ignore Raycast");
        Assert.All(new[] { model.Body, model.Skin, model.Quad, model.SkinQuad }, r => Assert.Equal(ignore, r.GameObject.Layer));
        Assert.False(model.Trail.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_human_elite_in_the_hub_takes_the_super_light()
    {
        using var model = new Model(SoldierSetMaterials.HubScene);
        model.Init(CountryType.Human, 3);
        Assert.Equal("HumanSoldierMatLightSuper", model.Looks[0]);
    }
}

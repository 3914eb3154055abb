/*
 * Checks what the battle view draws by collecting its draw list and searching it for quads of a
 * given sprite at a unit's place. The constructor fields two heroes, loads the scene and steps one
 * frame so that the view can be found. Each check then follows the same order: step the host, call
 * Frame to refill the shared list, and look for quads with QuadsAt. One test moves a hero to the
 * other side, the other follows a fallen body until it disappears.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Data.Economy;
using Hero;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;
using Tessra.Scripts.PlayLogic.Defend;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.AutoBattle;

/// <summary>The scene "TestYaBiao" drawn headless: what the view puts in the frame's list from the units' looks.</summary>
public class AutoBattleViewTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly AutoBattleView _view;
    readonly DrawList _list = new();

    public AutoBattleViewTests()
    {
        GameServices.Compose();
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        HeroManager.DealHeroData();
        foreach (int id in new[] { 201, 301 }) HeroManager.SaveHeroAlreadyHad(id);
        // Hero 201 takes place 0 and is the one the side test picks as the first of the player's
        // heroes, so the record it sets there carries id 201.
        HeroManager.SetUpHeroId(201, 0);
        HeroManager.SetUpHeroId(301, 1);
        SceneManager.LoadScene(DartsSystem.SceneName);
        _f.Host.Step();
        _view = GameObject.FindObjectOfType<AutoBattleView>()!;
    }

    public void Dispose() => _f.Dispose();

    Quarry.Scripts.Combat.AutoBattle Battle => _view.Battle!;

    /// <summary>The frame's list in world units (x, z), every corner checked to be a number.</summary>
    void Frame()
    {
        _list.Clear();
        _view.Collect(_list, Matrix3x2.Identity);
        foreach (var c in _list.Commands)
            foreach (var v in c.Vertices)
                Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), $"a corner at {v.Position}");
    }

    /// <summary>The quads of a sprite centred near a place.</summary>
    IEnumerable<List<DrawVertex>> QuadsAt(Sprite sprite, Vector2 at, float within = 0.01f)
    {
        // The search is lazy and reads _list only while it is enumerated, so a result must be used
        // up before the next Frame clears the list.
        foreach (var c in _list.Commands)
        {
            if (c.Texture != sprite) continue;
            // A quad is six vertices in a row, so 12 vertices give starts 0 and 6; a tail shorter
            // than six is passed over.
            for (int i = 0; i + 5 < c.Vertices.Count; i += 6)
            {
                var quad = c.Vertices.GetRange(i, 6);
                // Vertices 0 and 2 are taken as opposite corners, so their midpoint is the centre:
                // (0, 0) and (2, 4) give (1, 2).
                var centre = (quad[0].Position + quad[2].Position) / 2;
                if (Vector2.Distance(centre, at) < within) yield return quad;
            }
        }
    }

    static Vector2 Flat(Unit u) => new(u.gameObject.Position.X, u.gameObject.Position.Z);

    [Fact]
    public void A_hero_that_changes_side_is_drawn_in_the_other_sides_colour_in_the_same_frame_on_its_magic_circle()
    {
        var hero = Battle.roster.playerWuJiangSoldiers[0];
        Frame();
        Assert.Single(QuadsAt(AutoBattleArt.Body(AutoBattleArt.Shape.Hero, AutoBattleView.PlayerColor), Flat(hero)));
        // 白起 is of rarity 2: the purple circle under him.
        Assert.Single(QuadsAt(AutoBattleArt.MagicCircle(gold: false), Flat(hero)));

        Assert.Empty(QuadsAt(AutoBattleArt.AuraRing, Flat(hero)));

        // Its record now names a legendary weapon: the side's change shows its aura with its new colour.
        hero.SetProperty(ClashCombat.ChangeSpriteColor.HeroDataKey, new Quarry.Scripts.Combat.HeroDt { id = 201, equipments = [new Equipment.EquipmentData { id = 1, ConfigId = 4001 }] });
        hero.group = 1;
        _f.Host.Step();
        Frame();
        Assert.Single(QuadsAt(AutoBattleArt.Body(AutoBattleArt.Shape.Hero, AutoBattleView.EnemyColor), Flat(hero)));
        Assert.Empty(QuadsAt(AutoBattleArt.Body(AutoBattleArt.Shape.Hero, AutoBattleView.PlayerColor), Flat(hero)));
        Assert.Single(QuadsAt(AutoBattleArt.AuraRing, Flat(hero)));
    }


    [Fact]
    public void A_body_felled_by_a_hero_is_drawn_lying_until_it_goes()
    {
        Unit? lying = null;
        // At most 2400 frames, 40 seconds at 60 a second, and the loop stops at the first body
        // found.
        for (int i = 0; i < 60 * 40 && lying == null; i++)
        {
            _f.Host.Step();
            lying = Battle.Units.FirstOrDefault(u => u.Initiated && u.Dead && !u.DeadPending);
        }
        Assert.NotNull(lying);
        var kind = DrawItemHolder.KindOf(lying);
        // Kinds other than cavalry and mauler are looked for in the infantry shape.
        var shape = kind == DrawItem.Cavalry ? AutoBattleArt.Shape.Cavalry
            : kind == DrawItem.Mauler ? AutoBattleArt.Shape.Mauler : AutoBattleArt.Shape.Infantry;
        var sprite = AutoBattleArt.Body(shape, lying.group == 0 ? AutoBattleView.PlayerColor : AutoBattleView.EnemyColor);
        Frame();
        // Height is drawn as a shift along the second axis, so it is subtracted here: a body at z
        // 4 and height 1.5 is looked for at 2.5.
        var body = QuadsAt(sprite, Flat(lying) - new Vector2(0, lying.gameObject.Position.Y)).ToList();
        Assert.Single(body);
        Assert.True(body[0][0].Color.R < 0.9f, "darkened as the dead are");

        // The fight may be over by then (the scene stops stepping it): the framework's steps finish the wait.
        for (int i = 0; i < (AutoBattleUnits.DisappearDelay + 0.5f) / 0.02f; i++) global::Tessra.Scripts.Combat.Character.TessraWorld.Step(0.02f);
        // The steps above run half a second, 25 steps of 0.02, past the disappearing delay; one
        // host frame follows before the list is collected again.
        _f.Host.Step();
        Assert.False(lying.Initiated);
        Frame();
        Assert.Empty(QuadsAt(sprite, Flat(lying)));
    }
}

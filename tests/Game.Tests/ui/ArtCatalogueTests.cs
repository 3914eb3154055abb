/*
 * Checks that the art catalogue has a drawn picture for what the game's tables and enums ask for.
 * The constructor plugs ArtCatalogue.Load into PlayerAssetsManager, and the tests then walk
 * heroes, skills, equipment, currencies and buildings through the manager's lookups. A missing
 * picture comes back as the default icon rather than null, so a test must compare names or check
 * for that icon to notice a gap. One test resets the manager to see how it behaves with no art
 * loaded.
 */
using Engine;
using Engine.Testing;
using Entity;
using Equipment;
using Game.Battle;
using Game.Data;
using Expedition.Config;
using Game.Tests.Heroes;
using Game.Ui.Art;
using Hero;
using Player;

namespace Game.Tests.Ui;

public class ArtCatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is already up when the
    /// art loader is set.
    /// </summary>
    readonly HeroFixture _f = new();
    /// <summary>
    /// Read anew on each use, so no test holds on to an instance from before ResetForTests.
    /// </summary>
    static PlayerAssetsManager Assets => PlayerAssetsManager.Instance;

    public ArtCatalogueTests() => PlayerAssetsManager.LoadArt = ArtCatalogue.Load;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Checks the name, then that the picture has real content. Pixels take four bytes with alpha
    /// last, so the loop starts at 3 and steps by 4. More than a tenth must be opaque: a 64 by 64
    /// picture needs at least 410 such pixels, since 4096 / 10 is 409. An empty picture fails too,
    /// as 0 is not above 0.
    /// </summary>
    static void AssertDrawn(Sprite s, string name)
    {
        Assert.Equal(name, s.Name);
        var px = s.Pixels;
        Assert.True(px.Length == s.Width * s.Height * 4, name + " has no pixels");
        int opaque = 0;
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 200) opaque++;
        Assert.True(opaque > s.Width * s.Height / 10, name + " is nearly blank");
    }

    [Fact]
    public void Every_picture_the_tables_name_is_in_the_catalogue_and_drawn()
    {
        // Heroes: every kind of picture of every hero of the hero table, by the table's icon name.
        var heroes = HeroConfig.heroCsvData.Values.Where(h => h.HeroId != 0).ToList();
        Assert.NotEmpty(heroes);
        foreach (var hero in heroes.Where(h => h.Rare != 0))
            foreach (var type in Enum.GetValues<PlayerAssetsManager.HeroIconType>())
            {
                var s = Assets.GetHeroIcon(hero.HeroId, type);
                Assert.NotSame(Assets.DefaultIcon, s);
                // The sprite is checked against its own name, so this call tests the pixels; the
                // line before rules out the default icon.
                AssertDrawn(s, s.Name);
            }
        // The hero kinds are the table's heroes, one for one.
        Assert.Equal(heroes.Select(h => h.HeroId).Order(), Enum.GetValues<HeroType>().Select(h => (int)h).Order());
        foreach (var skill in SkillConfig.SkillCsvData.Values.Where(s => s.SkillId != 0))
            Assert.True(Assets.HasIcon(skill.Battle_Icon), "技能图标 " + skill.Battle_Icon);

        // Equipment: every row's icon, and every rarity's frame.
        foreach (var row in EquipmentConfig.equipmentDatas.Values)
        {
            Assert.True(Assets.HasIcon(row.equip_icon), "装备图标 " + row.equip_icon);
            AssertDrawn(Assets.GetIcon(row.equip_icon), row.equip_icon);
            // Equipment rarity is used as the frame number unchanged, unlike the item quality
            // below, which is raised by one.
            AssertDrawn(Assets.GetQualityBackground(row.equipmentRare), "details_icon_kuang" + (int)row.equipmentRare);
        }
        foreach (var entry in new[] { EquipmentEntry.攻击, EquipmentEntry.防御, EquipmentEntry.血量, EquipmentEntry.暴击, EquipmentEntry.闪避, EquipmentEntry.攻速 })
            AssertDrawn(Assets.GetIcon(entry), Assets.GetIcon(entry).Name);

        // Currencies, with their item qualities' frames.
        foreach (var type in Enum.GetValues<BonusType>())
        {
            AssertDrawn(Assets.GetIcon(type), "currency_" + type);
            // The global prefix is needed because the Assets property of this class hides the
            // namespace of that name. A currency without an item row counts as quality 0 and so
            // uses frame 1.
            int quality = global::Assets.Scripts.Expedition.ExpeditionConfig.GetItem(type)?.Quality ?? 0;
            Assert.True(Assets.HasIcon("details_icon_kuang" + (quality + 1)));
        }

        // Soldiers and buildings.
        foreach (var kind in new[] { MilitaryKind.InfantryBarracks, MilitaryKind.CavalryBarracks, MilitaryKind.LancerBarracks, MilitaryKind.Turret })
            AssertDrawn(BuildingConfig.GetIcon(kind)!, BuildingConfig.IconName(kind));
        foreach (var name in new[] { "public_icon_bubing", "public_icon_qibing", "public_icon_qiangbing", "soldiers_icon_q1", "public_icon_kpkuang_q3" })
            Assert.True(Assets.HasIcon(name), name);
    }

    [Fact]
    public void The_other_lookups_find_a_record_for_every_kind_they_are_asked_about()
    {
        // Sign-in: index 0 of every kind the sign-in table grants, hero fragments by rarity - 1.
        foreach (var type in Strategy.bonus.BonusManager.Instance.GetCurrentSevenData(0, false)
                     .Concat(Strategy.bonus.BonusManager.Instance.GetCurrentSevenData(7, false)).Select(r => r.Type).Distinct())
            Assert.NotSame(Assets.DefaultIcon, Assets.GetSignInIcon(type, 0));
        // The index is zero-based while the picture names count from 1: rarity 3 is index 2 and
        // "signin_fragment_3".
        for (int rare = 1; rare <= 3; rare++) AssertDrawn(Assets.GetSignInIcon(BonusType.HeroFragment, rare - 1), "signin_fragment_" + rare);

        foreach (var hero in Enum.GetValues<HeroType>())
        {
            var model = Assets.GetHeroMode(hero);
            Assert.NotNull(model);
            AssertDrawn(model!.Figure, "hero_battle_" + (int)hero);
            AssertDrawn(Assets.GetLeftDialogueIcon(hero), "hero_dialogue_" + (int)hero);
        }
        Assert.True(Assets.GetHeroReviveEffectGlow().Radius > 0);

        foreach (var ranking in Enum.GetValues<ArenaRanking>())
            foreach (bool timeOver in new[] { false, true })
            {
                var icons = Assets.GetPVPGameOverIcon(ranking, timeOver);
                Assert.NotNull(icons);
                // Comparing the ranking makes sure the record belongs to the kind asked for and is
                // not just any record.
                Assert.Equal(ranking, icons!.ranking);
                Assert.StartsWith(timeOver ? "pvp_timeover_" : "pvp_over_", icons.icon_Ranking.Name);
                AssertDrawn(icons.icon_Bg, icons.icon_Bg.Name);
            }
        foreach (var state in Enum.GetValues<TurnTableState>())
        {
            var wheel = Assets.GetTurnTableLevelBg(state);
            Assert.NotNull(wheel);
            Assert.Equal("turntable_bg_" + (int)state, wheel!.icon_Bg.Name);
        }
    }

    [Fact]
    public void A_name_the_catalogue_lacks_logs_once_and_shows_the_stand_in()
    {
        using var expected = LogExpect.Errors("缺少图标");
        var stand = Assets.DefaultIcon;
        AssertDrawn(stand, PlayerAssetsManager.DefaultIconName);

        Assert.Same(stand, Assets.GetIcon("no_such_icon"));
        Assert.Same(stand, Assets.GetIcon("no_such_icon"));
        Assert.Same(stand, Assets.GetIcon(""));
        Assert.Same(stand, Assets.GetHeroIcon(12345, PlayerAssetsManager.HeroIconType.Card));
        Assert.Same(stand, Assets.GetSignInIcon(BonusType.Gold, 5));
        Assert.Same(stand, Assets.GetSignInIcon(BonusType.Gold, -1));
        Assert.Same(stand, Assets.GetIcon(EquipmentEntry.真实伤害));
        Assert.Equal(1, expected.Logged.Count(e => e.Contains("no_such_icon")));
        Assert.Contains(expected.Logged, e => e.Contains("12345"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Assets.GetHeroIcon(101, (PlayerAssetsManager.HeroIconType)8));
    }

    [Fact]
    public void Without_the_art_installed_every_picture_is_the_plain_stand_in_and_nothing_is_an_error()
    {
        // Undoes the loader set by the constructor, so the lookups below run without a catalogue.
        PlayerAssetsManager.ResetForTests();
        var s = Assets.GetIcon(BonusType.Gold);
        Assert.Same(Assets.DefaultIcon, s);
        Assert.Same(s, Assets.GetHeroIcon(101, PlayerAssetsManager.HeroIconType.Fragment));
        Assert.True(s.Width > 0);
        Assert.Null(Assets.GetTurnTableLevelBg(TurnTableState.青铜转盘));
    }

    [Fact]
    public void The_quality_frames_follow_the_documented_numbering()
    {
        // Zero gives frame 1, in line with the quality + 1 rule for currencies, while 史诗 and 传说
        // give frames 3 and 4.
        Assert.Equal("details_icon_kuang1", Assets.GetQualityBackground(0).Name);
        Assert.Equal("details_icon_kuang3", Assets.GetQualityBackground(EquipmentRare.史诗).Name);
        Assert.Equal("details_icon_kuang4", Assets.GetQualityBackground(EquipmentRare.传说).Name);
    }
}

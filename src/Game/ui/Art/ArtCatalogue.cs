using System.Numerics;
using Engine;
using Engine.Graphics;
using Entity;
using Game.Battle;
using Game.Data;
using Game.GAsset;
using Player;
using static Engine.Graphics.SpriteFactory;

namespace Game.Ui.Art;

/// <summary>
/// The game's two art catalogues, "DefaultPlayerAssetsConfig" and "IconResource", made from the drawn icon kit.
/// Every sprite is named as the tables and screens ask for it and drawn the first time it is shown.
/// </summary>
public static class ArtCatalogue
{
    public const int IconSize = 128;

    /// <summary>The catalogue of that name ("DefaultPlayerAssetsConfig" or "IconResource"), or null for any other name.</summary>
    public static object? Load(string name) => name switch
    {
        PlayerAssetsConfig.AssetName => BuildConfig(),
        IconResource.AssetName => BuildIcons(),
        _ => null,
    };

    // Rarity colours by quality index, as the rarity-coloured texts use them.
    static readonly Color[] Quality =
    {
        Color.FromBytes(0xB8, 0xB8, 0xB8), Color.FromBytes(0x6C, 0xD4, 0x6A), Color.FromBytes(0x4E, 0xA8, 0xF0),
        Color.FromBytes(0xC0, 0x6C, 0xF0), Color.FromBytes(0xFF, 0xB4, 0x3A), Color.FromBytes(0xFF, 0x5A, 0x4A),
    };

    public static Color QualityColor(int quality) => Quality[Math.Clamp(quality, 0, Quality.Length - 1)];

    static readonly HashSet<HeroType> Women = new() { HeroType.花木兰, HeroType.秦良玉 };

    /// <summary>A sprite named <paramref name="name"/> whose pixels are drawn on first use.</summary>
    static Sprite Lazy(string name, int w, int h, Func<Sprite> draw) => new(name, w, h, () =>
    {
        var s = draw();
        return (s.Width, s.Height, s.Pixels);
    });

    static Sprite IconOf(string name, IconKind kind, Color? tint = null) =>
        Lazy(name, IconSize, IconSize, () => GameIcons.Icon(kind, IconSize, tint));

    /// <summary>The currency and reward kinds' icons: kind and tint.</summary>
    public static (IconKind Kind, Color Tint) CurrencyArt(BonusType type) => type switch
    {
        BonusType.Gold => (IconKind.Coin, Quality[4]),
        BonusType.Diamond => (IconKind.Gem, Quality[2]),
        BonusType.HeroFragment => (IconKind.Shard, Quality[3]),
        BonusType.DanScore => (IconKind.Medal, Color.FromBytes(200, 210, 226)),
        BonusType.PassCardScore => (IconKind.Ticket, Color.FromBytes(236, 176, 52)),
        BonusType.Wood => (IconKind.Logs, Color.FromBytes(150, 98, 52)),
        BonusType.ExperienceStone => (IconKind.Crystal, Color.FromBytes(96, 214, 120)),
        BonusType.EquipmentBoxKey => (IconKind.Key, Color.FromBytes(255, 200, 60)),
        BonusType.MiracleBoxKey => (IconKind.Key, Color.FromBytes(190, 110, 250)),
        BonusType.UpdateKey => (IconKind.Ticket, Color.FromBytes(60, 180, 200)),
        BonusType.TurntableKey => (IconKind.Ticket, Color.FromBytes(232, 76, 70)),
        BonusType.WarMakesScore => (IconKind.Flag, Color.FromBytes(220, 60, 50)),
        BonusType.Catilla => (IconKind.Tally, Color.FromBytes(196, 140, 62)),
        BonusType.Equipment => (IconKind.Helmet, Quality[2]),
        BonusType.PvpScore => (IconKind.Medal, Color.FromBytes(255, 200, 60)),
        BonusType.RecastStone => (IconKind.Crystal, Color.FromBytes(90, 150, 250)),
        BonusType.FragRare2 => (IconKind.Shard, Quality[3]),
        BonusType.FragRare3 => (IconKind.Shard, Quality[4]),
        _ => (IconKind.Star, Quality[0]),
    };

    static PlayerAssetsConfig BuildConfig()
    {
        var config = new PlayerAssetsConfig();
        foreach (var type in Enum.GetValues<BonusType>())
        {
            var (kind, tint) = CurrencyArt(type);
            config.iconData.Add(new PlayerAssetsConfig.IconData(type, IconOf("currency_" + type, kind, tint)));
        }
        // Sign-in pictures: one per kind; hero fragments one per rarity, as the sign-in picks them by rarity - 1.
        foreach (var type in Enum.GetValues<BonusType>())
        {
            var (kind, tint) = CurrencyArt(type);
            var icons = type == BonusType.HeroFragment
                ? Enumerable.Range(1, 3).Select(r => IconOf("signin_fragment_" + r, IconKind.Shard, Quality[r])).ToArray()
                : new[] { IconOf("signin_" + type, kind, tint) };
            config.signInIconDatas.Add(new PlayerAssetsConfig.SignInIconData(type, icons));
        }
        foreach (var hero in Enum.GetValues<HeroType>())
        {
            int id = (int)hero;
            var look = HeroArt.LookOf(id, Women.Contains(hero));
            var figure = Lazy("hero_battle_" + id, IconSize, IconSize, () => GameIcons.Icon(IconKind.Soldier, IconSize, look.Armour));
            config.heroModes.Add(new PlayerAssetsConfig.HeroMode(hero, new HeroModel("hero_model_" + id, figure, look.Armour, Quality[Rarity(hero) + 1])));
            config.heroLeftDialogueIcons.Add(new PlayerAssetsConfig.HeroLeftDialogueIcon(hero,
                Lazy("hero_dialogue_" + id, 256, 256, () => HeroArt.Bust("hero_dialogue_" + id, 256, 256, look, Quality[Rarity(hero)], HeroArt.Plate(10)))));
        }
        config.heroReviveEffectGlow = new ReviveGlow(new Color(1f, 0.93f, 0.45f, 0.22f), new Color(1f, 0.95f, 0.6f, 0.75f), new Color(1, 1, 1, 0.95f), 3.5f);

        var places = new[] { (ArenaRanking.第一, Quality[4]), (ArenaRanking.第二, Color.FromBytes(200, 210, 226)), (ArenaRanking.第三, Color.FromBytes(205, 127, 50)) };
        foreach (var (ranking, medal) in places)
        {
            foreach (bool timeOver in new[] { false, true })
            {
                string tag = (timeOver ? "pvp_timeover_" : "pvp_over_") + (int)ranking;
                var back = timeOver ? Color.FromBytes(96, 90, 84) : ranking == ArenaRanking.第三 ? Color.FromBytes(120, 60, 52) : Color.FromBytes(176, 48, 40);
                var record = new PlayerAssetsConfig.PVPGameOverIconData(ranking,
                    Lazy(tag + "_bg", 512, 160, () => RoundedRect(512, 160, 28, Lighten(back, 0.2f), Darken(back, 0.3f), Quality[4], 6)),
                    IconOf(tag + "_title", IconKind.Flag, back),
                    IconOf(tag + "_rank", IconKind.Medal, medal));
                (timeOver ? config.pvpGameOverByTimeOverIconDatas : config.pvpGameOverIconDatas).Add(record);
            }
        }
        foreach (var state in Enum.GetValues<TurnTableState>())
        {
            int tier = (int)state;
            var tint = tier switch { 1 => Color.FromBytes(205, 127, 50), 2 => Color.FromBytes(190, 200, 214), 3 => Quality[4], 4 => Quality[2], _ => Quality[5] };
            config.TurnTableTypes.Add(new PlayerAssetsConfig.TurnTableTypeDate(state,
                Lazy("turntable_bg_" + tier, 512, 512, () => GameIcons.Icon(IconKind.Wheel, 512, tint)),
                Lazy("turntable_arrow_" + tier, 96, 128, () => Arrow(96, 128, Quality[5], Color.FromBytes(80, 20, 10)))));
        }
        return config;
    }

    static int Rarity(HeroType hero) => (int)hero / 100 is var r and >= 1 and <= 3 ? r : 0;

    static IconResource BuildIcons()
    {
        var res = new IconResource { iconPath = "Art/Icons" };
        var icons = res.icons;
        icons.Add(Lazy(PlayerAssetsManager.DefaultIconName, IconSize, IconSize, () => DefaultPicture()));

        // Attribute icons of the equipment entries.
        icons.Add(IconOf("details_icon_duizhan", IconKind.Sword));
        icons.Add(IconOf("details_icon_fangyu", IconKind.Shield, Quality[2]));
        icons.Add(IconOf("details_icon_shengm (2)", IconKind.Heart));
        icons.Add(IconOf("details_icon_baoji", IconKind.Burst, Quality[5]));
        icons.Add(IconOf("details_icon_shanbi", IconKind.Feather, Color.FromBytes(150, 220, 255)));
        icons.Add(IconOf("details_icon_shudu", IconKind.Stamina));

        // Rarity frames: "details_icon_kuang" + quality + 1; the hero and soldier card frames by rarity.
        for (int q = 0; q < Quality.Length; q++)
        {
            var color = Quality[q];
            icons.Add(Lazy("details_icon_kuang" + (q + 1), IconSize, IconSize, () => Frame(color)));
            icons.Add(Lazy("soldiers_icon_q" + q, IconSize, IconSize, () => Frame(color)));
            // The hub badge's frame lies over its round portrait: a ring only.
            icons.Add(Lazy("home_bord_dikuang_" + q, 168, 168, () => SpriteFactory.Ring(168, 8, Lighten(color, 0.2f))));
            icons.Add(Lazy("public_icon_kpkuang_q" + q, IconSize, IconSize, () => RoundedRect(IconSize, IconSize, 14, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0), color, 6)));
        }

        // Heroes: every picture the hero table's icon names (and the portrait by the hero's name).
        foreach (var hero in Enum.GetValues<HeroType>())
        {
            int id = (int)hero;
            string icon = "hero_" + id;
            var look = HeroArt.LookOf(id, Women.Contains(hero));
            var back = Quality[Rarity(hero)];
            icons.Add(Lazy(icon, 160, 200, () => HeroArt.Bust(icon, 160, 200, look, back, HeroArt.Plate(8))));
            icons.Add(Lazy(icon + "_f", IconSize, IconSize, () => HeroArt.Bust(icon + "_f", IconSize, IconSize, look, back, HeroArt.Plate(8))));
            icons.Add(Lazy(icon + "_r", IconSize, IconSize, () => HeroArt.Bust(icon + "_r", IconSize, IconSize, look, back, HeroArt.Disc)));
            icons.Add(Lazy(icon + "_sp", IconSize, IconSize, () => HeroArt.Bust(icon + "_sp", IconSize, IconSize, look, back, HeroArt.ShardFrame)));
            icons.Add(Lazy(hero.ToString(), 256, 256, () => HeroArt.Bust(hero.ToString(), 256, 256, look, back, HeroArt.Plate(12))));
            icons.Add(Lazy(icon + "_n", 256, 80, () => Ribbon(back)));
            icons.Add(Lazy(icon + "_s_n", 256, 80, () => Ribbon(Darken(back, 0.2f))));
            // The skill: its badge in the hero's colours (the skill table names it "skill_" + skill id).
            int skillId = ConfigServices.Heroes.GetSkillId(id) ?? id / 100 * 1000 + id % 100;
            icons.Add(IconOf(icon + "_skill", IconKind.Burst, look.Armour));
            icons.Add(IconOf("skill_" + skillId, IconKind.Burst, look.Armour));
        }

        // Equipment: "equip_" + rarity + "_" + slot, and the enhancement stone.
        var slots = new[] { IconKind.Sword, IconKind.Helmet, IconKind.Armour, IconKind.Boots, IconKind.Gauntlet, IconKind.Pendant };
        for (int rare = 1; rare <= 4; rare++)
            for (int slot = 1; slot <= slots.Length; slot++)
                icons.Add(IconOf($"equip_{rare}_{slot}", slots[slot - 1], EquipmentTint(rare)));
        icons.Add(IconOf("equip_stone", IconKind.Crystal, Color.FromBytes(255, 150, 60)));

        // Soldiers and their buildings.
        icons.Add(IconOf("public_icon_bubing", IconKind.Soldier));
        icons.Add(IconOf("public_icon_qibing", IconKind.Soldier, Color.FromBytes(200, 70, 60)));
        icons.Add(IconOf("public_icon_qiangbing", IconKind.Soldier, Color.FromBytes(60, 160, 100)));
        icons.Add(IconOf("public_icon_bubingying", IconKind.Tent));
        icons.Add(IconOf("public_icon_qibingying", IconKind.Tent, Color.FromBytes(200, 70, 60)));
        icons.Add(IconOf("public_icon_qiangbingying", IconKind.Tent, Color.FromBytes(60, 160, 100)));
        icons.Add(IconOf("public_icon_jianta", IconKind.Tower));

        // Arena dan badges, named as the dan table's rankName (the dan's own name): a shield in its tier's colour.
        foreach (var dan in Enum.GetValues<RankDan>())
            icons.Add(IconOf(dan.ToString(), IconKind.Shield, DanTierColor((int)dan / 5)));
        return res;
    }

    /// <summary>The arena's tier colours, one per five dans: bronze, silver, gold, platinum, diamond, master, king, the top dan.</summary>
    public static Color DanTierColor(int tier) => DanTiers[Math.Clamp(tier, 0, DanTiers.Length - 1)];

    static readonly Color[] DanTiers =
    {
        Color.FromBytes(205, 127, 50), Color.FromBytes(196, 206, 220), Color.FromBytes(255, 196, 60), Color.FromBytes(110, 214, 200),
        Color.FromBytes(90, 170, 255), Color.FromBytes(190, 110, 250), Color.FromBytes(240, 80, 70), Color.FromBytes(255, 120, 40),
    };

    /// <summary>Equipment metal by rarity: iron, green bronze, blue steel, purple-gold.</summary>
    public static Color EquipmentTint(int rare) => rare switch
    {
        1 => Color.FromBytes(170, 176, 186),
        2 => Color.FromBytes(96, 196, 104),
        3 => Color.FromBytes(84, 150, 240),
        _ => Color.FromBytes(186, 110, 240),
    };

    /// <summary>A rarity frame: a dark plate inside a border of the rarity colour.</summary>
    static Sprite Frame(Color color) =>
        RoundedRect(IconSize, IconSize, 16, Darken(color, 0.25f), Darken(color, 0.7f), Lighten(color, 0.35f), 5);

    static Sprite Ribbon(Color color) => RoundedRect(256, 80, 18, Lighten(color, 0.2f), Darken(color, 0.35f), Color.FromBytes(255, 206, 74), 4);

    // The stand-in for a missing picture: a wrapped parcel, so a gap in the art still looks deliberate.
    static Sprite DefaultPicture()
    {
        var c = new PixelCanvas(IconSize, IconSize);
        float k = IconSize / 64f;
        Sdf S(Sdf d) => Scale(d, k);
        var box = S(Shapes.RoundedRect(new Vector2(10, 16), new Vector2(54, 56), 5));
        c.Shadow(box, 2 * k, new Vector2(0, 1.5f * k), new Color(0, 0, 0, 0.3f));
        Shade(c, box, Color.FromBytes(190, 150, 100), Color.FromBytes(80, 56, 30), 2.5f * k, 16 * k, 56 * k, gloss: false);
        c.Fill(S(Shapes.Rect(new Vector2(29, 16), new Vector2(35, 56))), Color.FromBytes(210, 60, 50));
        c.Fill(S(Shapes.Union(Shapes.Circle(new Vector2(25, 12), 6), Shapes.Circle(new Vector2(39, 12), 6))), Color.FromBytes(230, 80, 64));
        return c.ToSprite(PlayerAssetsManager.DefaultIconName);
    }
}

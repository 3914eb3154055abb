using System.Globalization;
using Game.Data;

namespace Game.Sidemodes;

/// <summary>
/// The set-up before a challenge scene loads: the chosen row becomes the battle's level with its side count and
/// obstacle, and each side's soldiers get their kind and strength — the player's from the infantry level he has
/// raised, the computer sides' from the row's soldier levels and skins and the level number.
/// </summary>
public static class ChallengeLevel
{
    /// <summary>The scene a challenge loads: "Challenge" and the variant's name.</summary>
    public static string SceneName => "Challenge" + GameType.Type;
    public const int PlayerPoolSize = 120;

    static ChallengeLevel() => Engine.StaticState.OnReset(() => PlayerHeroes = NoHeroes);
    static IReadOnlyList<GameValue.HeroInfo> NoHeroes() => Array.Empty<GameValue.HeroInfo>();

    /// <summary>The heroes of the player's line-up with their levels, sent first; the composition fills it.</summary>
    public static Func<IReadOnlyList<GameValue.HeroInfo>> PlayerHeroes { get; set; } = NoHeroes;
    /// <summary>Blood and attack of a level-1 soldier; each further level adds a fifth.</summary>
    public const float BaseBlood = 100f, BaseAttack = 20f, PerLevel = 0.2f;
    /// <summary>Each level number past the first adds this much to the computer sides' strength.</summary>
    public const float PerGameLevel = 0.15f;

    /// <summary>Makes <paramref name="row"/> the battle in progress; the scene reads what this sets.</summary>
    public static void Choose(GameValue row)
    {
        CombatValue.CurrentGameValue = row;
        CombatValue.FoeCount = Math.Clamp(row.FoeCount, 0, 2);
        CombatValue.ObstacleSkin = row.ObstacleSkin;
        // A row left at 0 spins at the ordinary speed.
        CombatValue.ObstacleSpeed = row.ObstacleSpeed > 0 ? row.ObstacleSpeed : 1f;
        CombatValue.IsChallengeScene = true;
        CombatValue.SendSoldierCount = 0;
        GameType.Type = GameType.Game.Main;
    }

    public static Unit Number(double v) => Unit.oneBasic * (float)v;

    public static MilitaryStrength Strength(double factor) => new(Number(Math.Round(BaseBlood * factor)), Number(Math.Round(BaseAttack * factor)));

    /// <summary>The player's soldiers: his infantry level, times the revive factor.</summary>
    public static MilitaryStrength PlayerStrength(int infantryLevel) =>
        Strength((1 + PerLevel * (Math.Max(1, infantryLevel) - 1)) * CombatValue.Player_MilitaryStrength_Scale);

    /// <summary>The player's infantry level, 1 when nothing was raised.</summary>
    public static int PlayerInfantryLevel() => Math.Max(1, MilitaryManager.GetLevel(MilitaryKind.InfantrySoldier).Level);

    /// <summary>Entries of a "1|2|3" list; an entry that is not a number counts as 1, an empty list as one 1.</summary>
    public static int[] Entries(string text)
    {
        var list = text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 1).ToArray();
        return list.Length > 0 ? list : new[] { 1 };
    }

    /// <summary>Skins 1–3 are the living troops (sword, bow, lance), 4–6 the skeletons; others wrap.</summary>
    public static SoldierType KindOfSkin(int skin) => (((skin - 1) % 6 + 6) % 6) switch
    {
        0 => SoldierType.SoldierTypeA,
        1 => SoldierType.SoldierTypeB,
        2 => SoldierType.SoldierTypeC,
        3 => SoldierType.SoldierTypeE,
        4 => SoldierType.SoldierTypeF,
        _ => SoldierType.SoldierTypeG,
    };

    /// <summary>Bows reach farthest, then the sorcerers; the rest fight at arm's length.</summary>
    public static float ReachOf(SoldierType kind) => kind switch
    {
        SoldierType.SoldierTypeB or SoldierType.SoldierTypeF => 5f,
        SoldierType.SoldierTypeD or SoldierType.SoldierTypeG => 4f,
        _ => 1.2f,
    };

    /// <summary>Bows loose arrows and sorcerers lob magic that bursts where it lands; the rest strike directly.</summary>
    public static string AttackEffectOf(SoldierType kind) => kind switch
    {
        SoldierType.SoldierTypeB or SoldierType.SoldierTypeF => FieldEffects.Arrow,
        SoldierType.SoldierTypeD or SoldierType.SoldierTypeG => FieldEffects.Magic,
        _ => "",
    };

    /// <summary>Soldier number <paramref name="index"/> of a computer side: its level and skin from the row's lists, in turn.</summary>
    public static (SoldierType Kind, MilitaryStrength Strength) FoeSoldier(GameValue row, CountryType side, int index)
    {
        var (levels, skins) = side == CountryType.Demon
            ? (row.SoldierLevelArray_B, row.SoldierSkinArray_B) : (row.SoldierLevelArray_A, row.SoldierSkinArray_A);
        var l = Entries(levels ?? "");
        var k = Entries(skins ?? "");
        int level = l[index % l.Length];
        double factor = (1 + PerLevel * (level - 1)) * (1 + PerGameLevel * (Math.Max(1, row.Gamelevel) - 1));
        return (KindOfSkin(k[index % k.Length]), Strength(factor));
    }

    /// <summary>A hero is worth this many soldiers of its level.</summary>
    public const float HeroWorth = 6f;

    static double LevelFactor(int level) => 1 + PerLevel * (Math.Max(1, level) - 1);
    static double GameLevelFactor(GameValue row) => 1 + PerGameLevel * (Math.Max(1, row.Gamelevel) - 1);

    /// <summary>One of the player's line-up heroes: six soldiers of its level, times the revive factor.</summary>
    public static MilitaryStrength PlayerHeroStrength(UI.Hero.HeroLevel level) =>
        Strength(HeroWorth * LevelFactor(level.Level) * CombatValue.Player_MilitaryStrength_Scale);

    /// <summary>A computer side's hero: six soldiers of its level, grown with the level number as its soldiers are.</summary>
    public static MilitaryStrength FoeHeroStrength(GameValue row, UI.Hero.HeroLevel level) =>
        Strength(HeroWorth * LevelFactor(level.Level) * GameLevelFactor(row));

    /// <summary>A boss level's boss: the row's "Boss属性" attack and blood as they stand.</summary>
    public static MilitaryStrength BossStrength(GameValue row) => new(Number(Math.Max(1, row.BossHp)), Number(Math.Max(0, row.BossAttack)));

    /// <summary>
    /// The elite kind of soldier number <paramref name="index"/>, or null for a plain one: every tenth is elite. The
    /// player's elites take the four kinds in turn (warrior, archer, cavalry, mage); a computer side's are elites of their
    /// own kind, its skeleton sorcerers mages.
    /// </summary>
    public static SoldierType? SuperKind(CountryType side, SoldierType kind, int index)
    {
        if (index % 10 != 9) return null;
        if (side == CountryType.Human) return (SoldierType)(index / 10 % 4);
        return kind switch
        {
            SoldierType.SoldierTypeA or SoldierType.SoldierTypeB or SoldierType.SoldierTypeC => kind,
            SoldierType.SoldierTypeG => SoldierType.SoldierTypeD,
            _ => null,
        };
    }

    /// <summary>Stock growth per second: the player 4; a computer side a little less the more sides share the field.</summary>
    public static float AddSpeed(CountryType side, int foeCount) => side == CountryType.Human ? 4f : foeCount > 1 ? 2.5f : 3.5f;
}

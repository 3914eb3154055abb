using System.Numerics;
using Assets.Scripts.Expedition;
using Game.Data;
using Hero;
using Player;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;

namespace Quarry.Scripts.Combat;

/// <summary>
/// What the auto-battle scene "TestYaBiao" fights: both sides from the campaign row and the line-up, heroes on the
/// 4×4 hero grids and each squad on the sub-grid of the cell in front of its hero.
/// </summary>
public static class DartsSystem
{
    public const string SceneName = "TestYaBiao";
    /// <summary>World size of a hero cell; a squad's sub-grid cell is a fifth of it.</summary>
    public const float CellSize = 8, SubCells = 5;
    /// <summary>Default clock when no campaign row exists.</summary>
    public const int DefaultCombatTime = 60;

    public static WarModule WarModule { get; set; } = WarModule.Yttx;

    static DartsSystem() => Engine.StaticState.OnReset(() => WarModule = WarModule.Yttx);

    /// <summary>The hero cell of line-up place i: the player's x = 3 − c, y = r + (r mod 2) + 1; the enemy's y = 2 − r − (r mod 2).</summary>
    public static (int x, int y) HeroCell(int group, int i)
    {
        int r = i / 4, c = i % 4;
        return group == 0 ? (3 - c, r + r % 2 + 1) : (3 - c, 2 - r - r % 2);
    }

    /// <summary>Soldier j's cell of its squad's sub-grid: x = 3 − (j mod 4), y = ⌊j / 4⌋ (the enemy's 3 − ⌊j / 4⌋), beyond 16 the rows go on.</summary>
    public static (int x, int y) SoldierCell(int group, int j) => (3 - j % 4, group == 0 ? j / 4 : 3 - j / 4);

    /// <summary>
    /// The world point of a cell. The two hero grids face each other across z = 0: the player's row 0 and the
    /// enemy's row 3 are the front rows, so the squads (y − 1 for the player, y + 1 for the enemy) stand before their heroes.
    /// </summary>
    public static Vector3 CellCentre(int group, float x, float y)
    {
        float wx = (x - 1.5f) * CellSize;
        float wz = group == 0 ? -6 - y * CellSize : 6 + (3 - y) * CellSize;
        return new Vector3(wx, 0, wz);
    }

    /// <summary>Where a unit stands: the hero on its cell, soldier j on the squad's sub-grid.</summary>
    public static Vector3 PlaceOf(int group, int place, int soldier)
    {
        var (hx, hy) = HeroCell(group, place);
        if (soldier < 0) return CellCentre(group, hx, hy);
        float sy = group == 0 ? hy - 1 : hy + 1;
        var (sx, syy) = SoldierCell(group, soldier);
        // The sub-grid is centred on its cell, its cells a fifth of a hero cell, in the hero grid's directions.
        float fx = hx + (sx - 1.5f) / SubCells, fy = sy + (syy - 1.5f) / SubCells;
        return CellCentre(group, fx, fy);
    }

    /// <summary>A hero's squad: the soldier kind of its hero row and b + 3 × rarity + 4 soldiers; a soldier leader's b + 7.</summary>
    public static (DrawItem kind, int count) SquadOf(int heroId, int grade)
    {
        var hero = HeroConfig.GetHero(heroId);
        if (hero == null) return (DrawItem.Infantry, 0);
        var kind = hero.solider switch { soldierType.Mauler => DrawItem.Mauler, soldierType.Cavalry => DrawItem.Cavalry, _ => DrawItem.Infantry };
        return (kind, grade + 3 * hero.Rare + 4);
    }

    /// <summary>A campaign level: the row's bosses against the player's line-up, on the scene's grids, with the row's clock.</summary>
    public static AutoBattleSetup YttxSetup(UnifyCountryChapterData? row, IReadOnlyList<int> lineUp, int seed)
    {
        var setup = new AutoBattleSetup { seed = seed, placeAt = PlaceOf, timeLimit = row?.time > 0 ? row.time : DefaultCombatTime };
        for (int i = 0; i < lineUp.Count && i < HeroConfig.UnifyCountryMaxHeroCountInCombat; i++)
        {
            int id = lineUp[i];
            if (id < 1) continue;
            var level = HeroManager.GetLevel(id, out var lv, out _) ? lv : HeroLevel.Create(1, 1);
            var (kind, count) = SquadOf(id, level.Grade);
            setup.player.Add(new AutoBattleSetup.Squad((HeroType)id, level, kind, count, Place: i));
        }
        if (row == null) return setup;
        var enemyLevel = HeroLevel.Create(Math.Max(1, row.star_level), Math.Max(1, row.level));
        for (int i = 0; i < row.boss.Count; i++)
        {
            if (!int.TryParse(row.boss[i].Trim(), out int id) || id == 0) continue;
            if (Enum.IsDefined(typeof(Boss), id))
            {
                setup.enemyBosses.Add(new DrawItem(((Boss)id).ToString()));
                setup.enemyBossPlaces.Add(i);
                continue;
            }
            var (kind, count) = SquadOf(id, row.star_level);
            setup.enemy.Add(new AutoBattleSetup.Squad((HeroType)id, enemyLevel, kind, count, Place: i));
        }
        return setup;
    }

    /// <summary>The clock's text: under a minute "00:ss", else minutes, ":" and two-digit seconds.</summary>
    public static string BackTimeMSString(int seconds) =>
        seconds < 60 ? "00:" + seconds.ToString("00") : $"{seconds / 60}:{seconds % 60:00}";
}

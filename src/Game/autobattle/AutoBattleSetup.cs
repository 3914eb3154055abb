using System.Numerics;
using Equipment;
using Player;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;

namespace Quarry.Scripts.Combat;

/// <summary>
/// What an auto-battle is fought with: each side's heroes with their squads (the enemy may field soldier leaders
/// instead), the clock and the seed its draws come from.
/// </summary>
public sealed class AutoBattleSetup
{
    /// <summary>One hero and the squad it leads.</summary>
    public sealed record Squad(HeroType Hero, HeroLevel Level, DrawItem SoldierKind, int Soldiers,
        Dictionary<EquipmentEntry, float>? Equipment = null, int PlayerLevel = 0, int Place = -1);

    public readonly List<Squad> player = new();
    public readonly List<Squad> enemy = new();
    /// <summary>Soldier leaders on the enemy side, valued from the current campaign level.</summary>
    public readonly List<DrawItem> enemyBosses = new();
    /// <summary>The line-up place of each soldier leader (its index in <see cref="enemyBosses"/> when missing).</summary>
    public readonly List<int> enemyBossPlaces = new();
    /// <summary>The squad each soldier leader leads (none when missing).</summary>
    public readonly List<(DrawItem kind, int count)> enemyBossSquads = new();
    /// <summary>
    /// Where a unit stands: (side, line-up place, soldier index or -1 for the hero); null keeps the headless ranks.
    /// The scene puts heroes and squads on its grids this way.
    /// </summary>
    public Func<int, int, int, Vector3>? placeAt;
    public float timeLimit = 120;
    public int seed = 1;

    /// <summary>Four heroes a side, each with a full squad of one soldier kind.</summary>
    public static AutoBattleSetup FourAgainstFour(int seed, int soldiersPerHero = 20, HeroLevel? level = null)
    {
        var lv = level ?? HeroLevel.Create(1, 20);
        var s = new AutoBattleSetup { seed = seed };
        HeroType[] mine = [HeroType.李牧, HeroType.白起, HeroType.孙武, HeroType.韩信];
        HeroType[] theirs = [HeroType.廉颇, HeroType.卫青, HeroType.吴起, HeroType.岳飞];
        DrawItem[] kinds = [DrawItem.Infantry, DrawItem.Cavalry, DrawItem.Mauler, DrawItem.Infantry];
        for (int i = 0; i < 4; i++)
        {
            s.player.Add(new Squad(mine[i], lv, kinds[i], soldiersPerHero));
            s.enemy.Add(new Squad(theirs[i], lv, kinds[(i + 1) % 4], soldiersPerHero));
        }
        return s;
    }
}

namespace Game.Shop;

/// <summary>
/// One soldier buff of the shop's 精兵 page: unlocked once the player has watched <see cref="Ads"/> rewarded ads anywhere
/// in the game. The page only shows them; the bonuses are fractions (0.05 is 5%).
/// </summary>
/// <param name="HeroType">the soldier type, from 1 (战士, 弓箭手, 骑兵, 法师)</param>
public sealed record SoldierBuffRow(int Ads, int HeroType, float Attack, float HitPoints, float MoveSpeed, float AttackSpeed)
{
    /// <summary>The page's rows, easiest first: a player who watches the ads the game offers reaches them in turn.</summary>
    public static readonly IReadOnlyList<SoldierBuffRow> Rows =
    [
        new(3, 1, 0.05f, 0, 0, 0),
        new(5, 2, 0.05f, 0, 0, 0),
        new(8, 3, 0, 0, 0.1f, 0),
        new(10, 4, 0.05f, 0, 0, 0),
        new(15, 1, 0, 0.1f, 0, 0),
        new(20, 2, 0, 0, 0, 0.1f),
        new(30, 3, 0, 0.1f, 0, 0),
        new(40, 4, 0, 0, 0, 0.1f),
        new(60, 1, 0.1f, 0, 0, 0),
        new(80, 2, 0.1f, 0, 0, 0),
        new(100, 3, 0.1f, 0, 0, 0),
        new(120, 4, 0, 0.15f, 0, 0),
    ];
}

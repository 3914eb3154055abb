using Entity;
using Statistics;

namespace Game.Sidemodes;

/// <summary>
/// What a merge board's hero piece needs of the hub: whether a second-level panel is open, how gold is added, and
/// whether this is a developer build. Alone it adds gold through the currency store and knows no panels.
/// </summary>
public sealed class HeroItemHub
{
    public Func<bool> IsOpenTwoUI { get; init; } = () => false;
    public Action<int, MoneyMethods> OnChangeGold { get; init; } =
        (gold, reason) => Player.PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Gold, gold, reason);
    public Func<bool> DeveloperBuild { get; init; } = () => false;
}

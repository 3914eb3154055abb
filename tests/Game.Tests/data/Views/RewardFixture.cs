/*
 * Sets up what the reward view tests share: an economy with the shipped tables, a window size,
 * registered popups and the art loader. The static helpers build rewards without touching any
 * account, while the balance methods go through PlayerAssetsManager.
 */
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Entity;
using Game.Tests.Data.Economy;
using Player;
using Strategy.bonus;
using UI.Bonus;
using UI.Common;

namespace Game.Tests.Data.Views;

/// <summary>An economy fixture with the popups registered and a 540×960 window, the game's art catalogue and named stand-in sprites.</summary>
sealed class RewardFixture : IDisposable
{
    public readonly EconomyFixture Eco;
    /// <summary>
    /// Keeps one sprite per name, so asking twice returns the same instance.
    /// </summary>
    readonly Dictionary<string, Sprite> _sprites = new();

    public RewardFixture()
    {
        Eco = new EconomyFixture(shippedTables: true);
        Screen.Width = 540;
        Screen.Height = 960;
        InputSystem.EnsureRegistered();
        PopupManager.EnsureRegistered();
        CommonPopups.Register();
        Audio.ResetForTests();
        PlayerAssetsManager.LoadArt = Game.Ui.Art.ArtCatalogue.Load;
    }

    /// <summary>A stand-in sprite of that name.</summary>
    public Sprite Sprite(string name) => _sprites.TryGetValue(name, out var s) ? s : _sprites[name] = new Sprite(name, 2, 2, new byte[16]);

    public static BonusResult Amount(BonusType type, int amount) => BonusUtils.CurrencyToBonus(type, amount);

    public static BonusResult Equipment(int id, int count) =>
        new(BonusType.Equipment, null, new List<ShopEquipment> { new(id, count, 0, 0, 0) },
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0) { IsValid = true };

    /// <summary>
    /// SetBalance subtracts this reading from its target because ChangeFinancial takes a
    /// difference: going from 30 to 49 passes 19.
    /// </summary>
    public int Balance(BonusType type) => PlayerAssetsManager.Instance.GetFinancial(type);
    public void SetBalance(BonusType type, int amount) =>
        PlayerAssetsManager.Instance.ChangeFinancial(type, amount - Balance(type), Statistics.MoneyMethods.GM);

    /// <summary>
    /// Audio is reset here as well as at the start, so a backend a test installed does not reach
    /// the next one.
    /// </summary>
    public void Dispose()
    {
        Eco.Dispose();
        Audio.ResetForTests();
    }
}

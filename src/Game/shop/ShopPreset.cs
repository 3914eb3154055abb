using Entity;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// A developer's setting ("TIEBI_SHOP_PRESET" = "1"): a new account's save gets ten hero box keys and 2,000
/// diamonds, so the shop's paid draws can be tried (and walked by the window tests) at once. Given once per save.
/// </summary>
public static class ShopPreset
{
    public const string Setting = "TIEBI_SHOP_PRESET";
    const string GivenKey = "ShopPresetGiven";

    public static bool Wanted => Environment.GetEnvironmentVariable(Setting) == "1";

    public static void ApplyOnce()
    {
        if (ServerPlayerPrefs.GetInt(GivenKey, 0) == 1) return;
        ServerPlayerPrefs.SetInt(GivenKey, 1);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.MiracleBoxKey, 10, MoneyMethods.GM);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.Diamond, 2000, MoneyMethods.GM);
        Engine.Log.Info("开发预设存档已发放：宝箱钥匙与钻石");
    }
}

namespace Plugins.ConsumerFramework.Scripts.Shop;

/// <summary>Decides real-money purchases: the game's payment service answers here.</summary>
public interface IJudgePay
{
    /// <summary>Answers through <paramref name="canBuy"/>, at once or later; the details go into the purchase report.</summary>
    void Pay(string productId, float amount, Action<bool, Dictionary<string, string>> canBuy);
    void PayConfirmed(float amount);
    bool IsRealCurrency(int currency);
}

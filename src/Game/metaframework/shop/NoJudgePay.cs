using Engine;

namespace Plugins.ConsumerFramework.Scripts.Shop;

/// <summary>
/// The judge until the game installs its payment service: every priced currency counts as real money and every
/// real-money purchase is refused, so nothing is handed out unpaid.
/// </summary>
public sealed class NoJudgePay : IJudgePay
{
    public void Pay(string productId, float amount, Action<bool, Dictionary<string, string>> canBuy)
    {
        Log.Warning("没有支付服务，拒绝购买: " + productId);
        canBuy(false, new Dictionary<string, string>());
    }

    public void PayConfirmed(float amount) { }

    public bool IsRealCurrency(int currency) => true;
}

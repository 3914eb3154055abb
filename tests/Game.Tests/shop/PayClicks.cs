using Game.Shop;

namespace Game.Tests.Shop;

/// <summary>The pay reports' "pay_click" records, in order; the results and calls are not kept.</summary>
sealed class PayClicks(List<PayRecord> clicks) : IPayReports
{
    public void Click(PayRecord record) => clicks.Add(record);
    public void Result(PayRecord record, bool success, int stateCode) { }
    public void Call(bool called) { }
}

/*
 * Defines the two records of ShopManager's real-money flow: PayClick is sent before the judge is
 * asked, PayResult after it has answered.
 */
using Plugins.ConsumerFramework.Scripts.Statistics;

namespace Plugins.ConsumerFramework.Scripts.Iap;

/// <summary>The money purchase records; their parameters are the extras they are built with.</summary>
public static class IapEvents
{
    [ReportEvent("pay_click")]
    public sealed class PayClick : StatData
    {
        public PayClick(IEnumerable<KeyValuePair<string, string>>? extra)
        {
            foreach (var (k, v) in extra ?? []) AppendExtra(k, v);
        }
    }

    [ReportEvent("pay_result")]
    public sealed class PayResult : StatData
    {
        public PayResult(IEnumerable<KeyValuePair<string, string>>? extra)
        {
            // Copied now, so later changes to the source don't reach the record; null adds
            // nothing.
            foreach (var (k, v) in extra ?? []) AppendExtra(k, v);
        }
    }
}

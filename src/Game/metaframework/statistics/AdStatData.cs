using Plugins.ConsumerFramework.Scripts.Shop;

namespace Plugins.ConsumerFramework.Scripts.Statistics;

/// <summary>An ad record: the placement it concerns, and what the report chains add.</summary>
public abstract class AdStatData : StatData
{
    public string? productId;

    protected override void BeforeReport()
    {
        AppendExtra("ad_position", ShopManager.GetProductById(productId)?.id ?? productId);
        AdReportManager.Instance.ProcessChains(productId, this);
        base.BeforeReport();
    }
}

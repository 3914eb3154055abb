using System.Globalization;

namespace Plugins.ConsumerFramework.Scripts.Statistics;

/// <summary>The monetisation extras of a shown ad, as the provider reports them.</summary>
public static class AdReportManagerExt
{
    /// <summary>The provider's ad network codes, by upper-case network name.</summary>
    public static readonly IReadOnlyDictionary<string, string> AdPlatforms = new Dictionary<string, string>
    {
        ["1"] = "PANGLE", ["2"] = "ADMOB", ["3"] = "GDT", ["4"] = "MT",
        ["5"] = "UNITY", ["6"] = "BAIDU", ["7"] = "KS", ["8"] = "SIGMOB",
    };

    static string Four(decimal v) => v.ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>The provider sends ecpm in hundredths; "ecpm" goes out in units, "earnings" per single show.</summary>
    public static T AddMonetizeData<T>(T data, string adId) where T : StatData
    {
        var hub = FrameworkHub.Hub;
        if (!decimal.TryParse(hub.GetProperty(adId, "ecpm"), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal ecpm)) ecpm = 0;
        if (ecpm > 0) ecpm /= 100;
        string codeId = hub.GetProperty(adId, "codeId") ?? "";
        string platform = hub.GetProperty(adId, "adnPlatform") ?? "";
        data.AppendExtra("code_id", codeId);
        data.AppendExtra("ecpm", Four(ecpm));
        data.AppendExtra("ad_platform", AdPlatforms.TryGetValue(platform, out var name) ? name : platform);
        decimal earnings = ecpm / 1000;
        data.AppendExtra("earnings", earnings <= 0 ? "0" : Four(earnings));
        var all = new Dictionary<string, string>();
        hub.FillProperty(adId, all);
        foreach (var (k, v) in all) data.AppendExtra(k, v);
        return data;
    }

    public static void ReportReward(StatData data) => data.Report();
}

/*
 * Subscribes to the hub's ad events and sends one analytics record for each handled event. Init
 * attaches the handlers once; showings, completions and rewarded-video failures then build a
 * ReportEvents record and report it. Completions also refresh the first, last and total ad
 * properties through UserInfoReportManager. Rewarded records first pass through
 * AdReportManagerExt, which appends price and platform details asked of the provider by ad id.
 */
using System.Globalization;
using Game.Ads;
using QM.Hub.Internal;
using QM.Hub.Internal.Ads;

namespace Statistics;

/// <summary>Turns the hub's ad events into "ad_show", "ad_show_end" and "ad_fail" records.</summary>
public sealed class AdReportManager
{
    static AdReportManager _instance = new();
    bool _initiated;

    /// <summary>
    /// The replacement instance starts with _initiated false, so after an engine reset Init has to
    /// run again on the new Instance.
    /// </summary>
    static AdReportManager() => Engine.StaticState.OnReset(() => _instance = new AdReportManager());

    public static AdReportManager Instance => _instance;

    public void Init()
    {
        // Handlers are added and not removed here, so a second pass would attach them twice and
        // double the records.
        if (_initiated) return;
        _initiated = true;
        AdEventDefine.OnRewardedVideoShownEvent += OnRewardShown;
        AdEventDefine.OnInterstitialShownEvent += id => Shown("Interstitial", id);
        AdEventDefine.OnFullscreenVideoShownEvent += id => Shown("Fullscreen", id);
        AdEventDefine.OnBannerShownEvent += id => Shown("Banner", id);
        AdEventDefine.OnSplashShowEvent += id => Shown("Splash", id);
        // A rewarded video ends with its reward event, whereas interstitial and fullscreen ads end
        // on closing. Banners have no end handler and yield only ad_show.
        AdEventDefine.OnRewardedVideoGotRewardEvent += OnRewardComplete;
        AdEventDefine.OnInterstitialClosedEvent += id => Completed("Interstitial", id);
        AdEventDefine.OnFullscreenVideoClosedEvent += id => Completed("FullScreen", id);
        AdEventDefine.OnSplashCompletedEvent += id => Completed("Splash", id);
        AdEventDefine.OnRewardedVideoFailedToLoadEvent += (id, error) =>
            new ReportEvents.AdFail { ad_type = "RewardedVideo", code_id = id, ad_code = "载入失败: " + error }.Report();
        AdEventDefine.OnRewardedVideoFailedToPlayEvent += (id, error, extra) =>
            new ReportEvents.AdFail { ad_type = "RewardedVideo", code_id = id, ad_code = "播放失败: " + error + ". extra: " + extra }.Report();
    }

    static void OnRewardShown(string adId, string extra)
    {
        UserInfoReportManager.OnRewardShown();
        var data = new ReportEvents.AdShown { cardId = extra, ad_type = "Reward", code_id = adId };
        AdReportManagerExt.AddMonetizeData(data, adId).Report();
    }

    static void Shown(string type, string adId) =>
        new ReportEvents.AdShown { ad_type = type, code_id = adId }.Report();

    static void OnRewardComplete(string adId, string extra)
    {
        var data = new ReportEvents.AdShownComplete { cardId = extra, ad_type = "Rewarded", result = "Success", code_id = adId };
        AdReportManagerExt.AddMonetizeData(data, adId);
        data.Report();
        // Runs after Report, so the user statistics receive the record with its monetisation
        // extras already appended.
        UserInfoReportManager.OnRewardComplete(data);
        UpdateAdProperties();
    }

    static void Completed(string type, string adId)
    {
        new ReportEvents.AdShownComplete { ad_type = type, code_id = adId, result = "Success" }.Report();
        UpdateAdProperties();
    }

    static void UpdateAdProperties()
    {
        UserInfoReportManager.OnUpdateFirstAD();
        UserInfoReportManager.OnUpdateLastAD();
        UserInfoReportManager.OnUpdateADTotal();
    }
}

/// <summary>Monetisation extras of a shown ad, read from the provider.</summary>
public static class AdReportManagerExt
{
    public static readonly IReadOnlyDictionary<string, string> AdPlatforms = new Dictionary<string, string>
    {
        ["1"] = "PANGLE", ["2"] = "ADMOB", ["3"] = "GDT", ["4"] = "MT",
        ["5"] = "UNITY", ["6"] = "BAIDU", ["7"] = "KS", ["8"] = "SIGMOB",
    };

    /// <summary>The shortest general form with at most 7 significant digits.</summary>
    public static string FloatText(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Changes the record in place and returns the same object, so a caller may chain Report or
    /// ignore the result.
    /// </summary>
    public static T AddMonetizeData<T>(T data, string adId) where T : StatData
    {
        string ecpmText = DUVez.GetProperty(adId, "ecpm") ?? "";
        // A missing, unparsable, NaN or infinite price becomes 0, so the record still goes out
        // with "0".
        if (!float.TryParse(ecpmText, NumberStyles.Float, CultureInfo.InvariantCulture, out float ecpm) || !float.IsFinite(ecpm)) ecpm = 0;
        // Text "1234" becomes 12.34 here and is sent as "12.34"; earnings below become "0.01234".
        if (ecpm > 0) ecpm /= 100;
        string codeId = DUVez.GetProperty(adId, "codeId") ?? "";
        string platform = DUVez.GetProperty(adId, "adnPlatform") ?? "";
        // A platform id outside the table is sent as it came, or as empty text when the provider
        // gave none.
        string name = AdPlatforms.TryGetValue(platform, out var n) ? n : platform;
        data.AppendExtra("code_id", codeId);
        data.AppendExtra("ecpm", FloatText(ecpm));
        data.AppendExtra("ad_platform", name);
        // eCPM is revenue per thousand showings, so a thousandth of it is the share of one. Small
        // values take exponent form: price text "1" gives earnings "1E-05".
        float earnings = ecpm / 1000;
        data.AppendExtra("earnings", earnings > 0 ? FloatText(earnings) : "0");
        return data;
    }

    public static void ReportReward(StatData data) => data.Report();
}

/*
 * Checks how ad events, payments, level-ups and play time turn into analytics records, user
 * properties and tracking events. Started builds a ReportEnv and runs AdReportManager.Init; a test
 * then raises an AdEventDefine event or calls a reporter directly, and reads the outcome back
 * through Last, All, UserProp or TrackingEvents. Records arrive as ordered "name:value" texts, so
 * the order of entries is part of what is checked. The player, save store and tracking hook are
 * static services swapped by ReportEnv, so a test must dispose its environment before another one
 * starts.
 */
using Engine;
using Game.Report;
using QM.Hub.Internal.Ads;
using Statistics;

namespace Game.Tests.Ads;

public class PlayerReportTests
{
    /// <summary>
    /// Member names matter: the role name is looked up by the kind's text, and LancerBarracks is
    /// the one that FakePlayer.GetMilitaryName translates.
    /// </summary>
    public enum Kind { InfantrySoldier, CavalrySoldier, LancerSoldier, InfantryBarracks, CavalryBarracks, Turret, LancerBarracks, Mystery }
    /// <summary>
    /// Gold has to match the "Gold" key that the currency test puts into FakePlayer.Money.
    /// </summary>
    enum Currency { Gold, Diamond, Stamina }

    /// <summary>
    /// Init runs once the fakes are in place. The caller owns the result and must dispose it, or
    /// the fakes stay in ReportServices for later tests.
    /// </summary>
    static ReportEnv Started()
    {
        var r = new ReportEnv();
        AdReportManager.Instance.Init();
        return r;
    }

    /// <summary>
    /// The raw ecpm is divided by 100 for the record and by 100000 for the earnings of one show:
    /// 12345 gives 123.45 and 0.12345. Text that is no number counts as 0. Networks "1" and "3" are
    /// translated to names, while "9" has no name and passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("12345", "1", "123.45", "PANGLE", "0.12345")]
    [InlineData("12345", "9", "123.45", "9", "0.12345")]
    [InlineData("", "3", "0", "GDT", "0")]
    [InlineData("不是数字", "", "0", "", "0")]
    public void A_rewarded_show_carries_its_monetisation_data(string ecpm, string network, string ecpmText, string platform, string earnings)
    {
        using var r = Started();
        r.Ads!.Props["ecpm"] = ecpm;
        r.Ads.Props["adnPlatform"] = network;
        r.Ads.Props["codeId"] = "code9";
        AdEventDefine.RaiseRewardedVideoShownEvent("r1", "看广告获取金币");
        // The first four entries are the record's own fields and the rest are extras. That is why
        // code_id and ad_platform occur twice, once from the field and once from the provider's
        // properties.
        Assert.Equal(new[]
        {
            "ad_type:Reward", "code_id:r1", "ad_platform:", "cardId:看广告获取金币",
            "code_id:code9", "ecpm:" + ecpmText, "ad_platform:" + platform, "earnings:" + earnings, "ad_position:看广告获取金币",
        }, r.Last("ad_show"));
    }

    [Fact]
    public void Starting_twice_gives_one_record_per_ad_event()
    {
        using var r = Started();
        // A second Init must not subscribe again: a doubled handler would give two records per
        // event and make Single fail.
        AdReportManager.Instance.Init();
        AdEventDefine.RaiseInterstitialShownEvent("i1");
        AdEventDefine.RaiseSplashShowEvent("s1");
        Assert.Single(r.All("ad_show"), i => i![0] == "ad_type:Interstitial");
        Assert.Single(r.All("ad_show"), i => i![0] == "ad_type:Splash");
    }

    [Theory]
    [InlineData("interstitial", "ad_type:Interstitial")]
    [InlineData("fullscreen", "ad_type:FullScreen")]
    [InlineData("splash", "ad_type:Splash")]
    public void A_completed_ad_of_any_format_updates_the_ad_properties(string format, string type)
    {
        using var r = Started();
        if (format == "interstitial") AdEventDefine.RaiseInterstitialClosedEvent("x1");
        else if (format == "fullscreen") AdEventDefine.RaiseFullscreenVideoClosedEvent("x1");
        else AdEventDefine.RaiseSplashCompletedEvent("x1");
        Assert.Equal(new[] { type, "code_id:x1", "result:Success", "cardId:", "ad_position:" }, r.Last("ad_show_end"));
        Assert.NotNull(r.UserProp("first_ad"));
        Assert.NotNull(r.UserProp("last_ad"));
        // Completing an interstitial, fullscreen or splash ad sets first_ad and last_ad but leaves
        // ad_total at "0".
        Assert.Equal("0", r.UserProp("ad_total"));
        // The second completion must leave first_ad alone. UserProps keeps repeated writes, as the
        // last_pay count below shows, so Single proves that there was one write.
        AdEventDefine.RaiseInterstitialClosedEvent("x1");
        Assert.Single(r.Analytics.UserProps, p => p.key == "first_ad");
    }

    [Fact]
    public void Rewarded_failures_are_reported_with_their_reason()
    {
        using var r = Started();
        AdEventDefine.RaiseRewardedVideoFailedToLoadEvent("r1", "20001");
        // Entry 2 is ad_code, which joins the failed stage with the provider's code; a play
        // failure also adds the card. These records give the type as RewardedVideo, whereas
        // ad_show says Reward.
        Assert.Equal("ad_code:载入失败: 20001", r.Last("ad_fail")![2]);
        AdEventDefine.RaiseRewardedVideoFailedToPlayEvent("r1", "40020", "卡片");
        Assert.Equal("ad_code:播放失败: 40020. extra: 卡片", r.Last("ad_fail")![2]);
        Assert.Equal("ad_type:RewardedVideo", r.Last("ad_fail")![0]);
    }

    [Fact]
    public void Show_count_milestones_fire_once_each_at_six_eight_and_ten()
    {
        using var r = Started();
        var sent = new List<(int show, string ev)>();
        for (int show = 1; show <= 12; show++)
        {
            // The count taken before the call lets the loop pair new events with the show that
            // caused them. Going on to 12 proves that nothing fires again after 10.
            int before = r.TrackingEvents.Count;
            UserInfoReportManager.OnRewardShown();
            sent.AddRange(r.TrackingEvents.Skip(before).Select(e => (show, e)));
        }
        Assert.Equal(new[] { (6, "event_10"), (8, "event_11"), (10, "event_12") }, sent);
        Assert.Equal(new[] { "ry_event:event_10" }, r.All("behavior").First());
    }

    [Fact]
    public void A_player_already_past_every_milestone_gets_the_unsent_ones_in_order()
    {
        using var r = Started();
        // The save holds 12 shows with just the milestone at 8 marked as sent. The next call finds
        // 6 and 10 unmarked, so it sends event_10 and event_12 and leaves out event_11. These are
        // persisted key names: renaming them in the reporter would orphan existing progress.
        r.Store.SetInt("UserInfoReportManager._rewardShownCount", 12);
        r.Store.SetInt("UserInfoReportManager._rewardShownReportRecord_8", 1);
        UserInfoReportManager.OnRewardShown();
        Assert.Equal(new[] { "event_10", "event_12" }, r.TrackingEvents);
    }

    [Fact]
    public void Ecpm_milestones_fire_once_with_the_rounded_value()
    {
        using var r = Started();
        r.Ads!.Props["ecpm"] = "16040"; // 160.4
        r.Env.Host.Clock.Advance(20);
        DUVez.ShowRewardedVideoAd(0, "c", null);
        AdEventDefine.RaiseRewardedVideoLoadedEvent("r1");
        AdEventDefine.RaiseRewardedVideoGotRewardEvent("r1", "c");
        // A single reward sets off three ecpm events, and their records carry 160.4 rounded to
        // 160.
        Assert.Equal(new[] { "event_4", "event_5", "event_6" }, r.TrackingEvents);
        Assert.All(r.All("behavior"), i => Assert.Equal("ecpm:160", i![0]));
        // The three events are already spent, so a later completion with 99.6 adds none. A record
        // without an ecpm extra is logged instead of throwing.
        var later = new ReportEvents.AdShownComplete();
        later.AppendExtra("ecpm", "99.6");
        UserInfoReportManager.OnRewardComplete(later);
        Assert.Equal(3, r.TrackingEvents.Count);
        UserInfoReportManager.OnRewardComplete(new ReportEvents.AdShownComplete());
        Assert.True(r.Env.Logged("ecpm获取失败："));
    }

    [Fact]
    public void Payments_add_up_in_whole_yuan_and_mark_the_first_once()
    {
        using var r = Started();
        // Amounts are in hundredths of a yuan: 600 gives 6, and 650 more brings the total to 12,
        // with the half yuan dropped.
        UserInfoReportManager.PaySuccessReport(600);
        Assert.Equal("6", r.UserProp("pay_total"));
        UserInfoReportManager.PaySuccessReport(650);
        Assert.Equal("12", r.UserProp("pay_total"));
        Assert.Single(r.Analytics.UserProps, p => p.key == "first_pay");
        Assert.Equal(2, r.Analytics.UserProps.Count(p => p.key == "last_pay"));
        Assert.False(UserInfoReportManager.IsFirstPay());
    }

    /// <summary>
    /// The star flag picks the method text, 觉醒 or 升级, and for buildings also the _star or _level
    /// suffix. Soldiers share the plain "soldier" property, and Turret and LancerBarracks both
    /// write build3_level.
    /// </summary>
    [Theory]
    [InlineData(Kind.CavalrySoldier, true, "soldier", "士兵", "觉醒")]
    [InlineData(Kind.InfantrySoldier, false, "soldier", "士兵", "升级")]
    [InlineData(Kind.Turret, false, "build3_level", "建筑", "升级")]
    [InlineData(Kind.LancerBarracks, false, "build3_level", "建筑", "升级")]
    [InlineData(Kind.CavalryBarracks, true, "build2_star", "建筑", "觉醒")]
    public void Military_level_ups_set_their_property_and_report_the_role(Kind kind, bool star, string property, string type, string method)
    {
        using var r = Started();
        UserInfoReportManager.MilitaryUpdateReport(kind, 4, star);
        Assert.Equal("4", r.UserProp(property));
        Assert.Equal(new[] { "role_level:4", "role_type:" + type, "method:" + method, "role_name:" + r.Player.GetMilitaryName(kind.ToString()) }, r.Last("role_level"));
    }

    [Fact]
    public void Hero_level_ups_and_currency_balances_set_their_properties()
    {
        using var r = Started();
        UserInfoReportManager.UpdateHeroReport(12, 3, true, "马超");
        Assert.Equal("3", r.UserProp("hero12_star"));
        Assert.Equal(new[] { "role_level:3", "role_type:英雄", "method:觉醒", "role_name:马超" }, r.Last("role_level"));
        // Gold is published as gold_left from the player's balance. Stamina has no property of its
        // own and must be skipped, not sent under an empty key.
        r.Player.Money["Gold"] = 450;
        UserInfoReportManager.CurrencyReport(Currency.Gold);
        UserInfoReportManager.CurrencyReport(Currency.Stamina);
        Assert.Equal("450", r.UserProp("gold_left"));
        Assert.DoesNotContain(r.Analytics.UserProps, p => p.key == "");
    }

    /// <summary>
    /// Trailing zeros of the milliseconds are dropped, and the point with them: 250 ms reads .25, 5
    /// ms reads .005 and 0 ms leaves no fraction.
    /// </summary>
    [Theory]
    [InlineData(250, "2026-03-02 02:00:07.25")]
    [InlineData(0, "2026-03-02 02:00:07")]
    [InlineData(5, "2026-03-02 02:00:07.005")]
    public void The_time_stamp_keeps_its_seconds(int ms, string expected)
    {
        using var r = new ReportEnv(analytics: false);
        // Pinning the zone to UTC keeps the expected text independent of the machine's own zone.
        r.Env.Host.Clock.Zone = TimeZoneInfo.Utc;
        r.Env.Host.Clock.UtcNow = new DateTime(2026, 3, 2, 2, 0, 7, ms, DateTimeKind.Utc);
        Assert.Equal(expected, UserInfoReportManager.TimeStamp());
    }

    [Fact]
    public void The_registration_time_is_stamped_on_the_first_start_only()
    {
        using var r = Started();
        UserInfoReportManager.Init();
        var first = r.Store.GetString("register_time");
        // Three days pass between the two starts, so a second stamping would change both the
        // stored text and the date checked below.
        r.Env.Host.Clock.Advance(86400 * 3);
        UserInfoReportManager.Init();
        Assert.Equal(first, r.Store.GetString("register_time"));
        Assert.Equal(r.Env.Host.Clock.Now.AddDays(-3).Date, UserInfoReportManager.RegisterTime.Date);
        Assert.Equal("u-1", r.UserProp("user_id"));
        Assert.Equal("3", r.UserProp("sever_id"));
        Assert.Equal("赵云", r.UserProp("user_name"));
        Assert.Contains(("platform_type", "android"), r.Analytics.CommonProps);
        // Stored text that is no date makes RegisterTime fall back to the current clock time.
        r.Store.SetString("register_time", "乱码");
        Assert.Equal(r.Env.Host.Clock.Now, UserInfoReportManager.RegisterTime);
    }

    [Fact]
    public void Play_time_is_reported_every_real_minute_and_at_each_focus_change()
    {
        using var r = Started();
        UserTimeReport.StartReports();
        // The repeated start must reuse the running reporter; a second object would double the
        // play_session records.
        UserTimeReport.StartReports();
        Assert.Single(GameObject.FindObjectsOfType<UserTimeReport>());
        Time.TimeScale = 0; // the minute is real time
        // At 59 seconds nothing is due. Two more pass the minute, and the record says 60, not 61.
        r.Env.Host.Run(59);
        Assert.Empty(r.All("play_session"));
        r.Env.Host.Run(2);
        Assert.Equal(new[] { "duration:60" }, r.Last("play_session"));
        // Losing and regaining focus send a record each, which makes three with the minute's own.
        // The last one covers just the gap between these two calls, hence 0 or 1 second.
        GameLoop.SetFocus(false);
        GameLoop.SetFocus(true);
        var durations = r.All("play_session").Select(i => int.Parse(i![0]!.Split(':')[1])).ToList();
        Assert.Equal(3, durations.Count);
        Assert.InRange(durations[2], 0, 1);
    }
}

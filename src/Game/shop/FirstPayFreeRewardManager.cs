using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>
/// The first purchase's saved state: the day it was bought and which of its daily gifts were claimed (day 1 with
/// the purchase itself, days 2 and 3 from their own China-time midnight on). Also the offer's price rows and their check.
/// </summary>
public sealed class FirstPayFreeRewardManager : Behaviour
{
    public const string DayZeroKey = "FirstPayDayZeroClock", DayNumKey = "FirstPayDayNum", ReceiveKey = "FirstPayFreeRewardReceive";
    public const string FreeRewardPopup = "首充免费赠礼弹窗";
    public const string Offer = "首充礼包";
    const long Day = 86400;

    /// <summary>00:00 (UTC+8) of the purchase day as decimal Unix seconds; empty before the purchase.</summary>
    public static string 首充当天零点
    {
        get => ServerPlayerPrefs.GetString(DayZeroKey, "");
        set => ServerPlayerPrefs.SetString(DayZeroKey, value ?? "");
    }

    /// <summary>Daily gifts claimed, day 1 included.</summary>
    public static int 已经领取首充免费奖励次数
    {
        get => ServerPlayerPrefs.GetInt(DayNumKey, 0);
        set => ServerPlayerPrefs.SetInt(DayNumKey, value);
    }

    public static void SetPaySuccess() => 首充当天零点 = TimeManager.OnGetActionTime().ToString(CultureInfo.InvariantCulture);

    public static bool GetIsAlreadyReceiveByPos(int pos) => ServerPlayerPrefs.GetInt(ReceiveKey + pos, 0) == 1;

    public static void SetAlreadyReceiveByPos(int pos)
    {
        if (GetIsAlreadyReceiveByPos(pos)) return;
        已经领取首充免费奖励次数 += 1;
        ServerPlayerPrefs.SetInt(ReceiveKey + pos, 1);
    }

    public static bool GetAllRewardAlreadyFinish() => 已经领取首充免费奖励次数 >= ExpeditionConfig.GetFirstPayFreeRewardDatas().Count;

    /// <summary>The purchase day's 00:00; null before the purchase or for a record that does not read as a number.</summary>
    public static long? DayZero() =>
        long.TryParse(首充当天零点, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : null;

    public static FirstPayFreeRewardType GetFirstPayFreeRewardType(FirstPayData row)
    {
        if (DayZero() is not long zero) return FirstPayFreeRewardType.未激活;
        long elapsed = (TimeManager.GetTimeStamp() - zero) / Day;
        if (elapsed + 1 < row.type - 1) return FirstPayFreeRewardType.倒计时;
        return GetIsAlreadyReceiveByPos(row.type - 2) ? FirstPayFreeRewardType.已领取 : FirstPayFreeRewardType.可领取;
    }

    /// <summary>Seconds until the gift of <paramref name="day"/> is due; 0 once due or before the purchase.</summary>
    public static long SecondsUntil(int day) =>
        DayZero() is long zero ? Math.Max(0, zero + (day - 1) * Day - TimeManager.GetTimeStamp()) : 0;

    /// <summary>
    /// Whether the offer can be sold: the price row and the three day rows were read and the first day gives something.
    /// A bad row is logged once by name; the offer then stays off the hub and out of the popup.
    /// </summary>
    public static bool OfferReady()
    {
        var price = ExpeditionConfig.GetFirstPayRewardData();
        var days = ExpeditionConfig.GetFirstPayFreeRewardDatas();
        if (price == null || days.Count == 0)
        {
            PaidOffers.Usable("首充礼包奖励表 type=1", 0, null, price == null ? "没有价格行" : "没有每日奖励行");
            return false;
        }
        bool ok = PaidOffers.Usable("首充礼包奖励表 type=1", price.cost, null, price.fault);
        foreach (var d in days)
            ok &= PaidOffers.Usable("首充礼包奖励表 type=" + d.type.ToString(CultureInfo.InvariantCulture), 1, d.bonus, d.fault);
        return ok;
    }

    /// <summary>What a paid first purchase writes, as one change with its order: the day, the day-1 rewards and their claim.</summary>
    internal static List<BonusResult> GrantPurchase()
    {
        var day1 = ExpeditionConfig.GetFirstPayFreeRewardDatas().FirstOrDefault()?.bonus ?? new List<BonusResult>();
        SetPaySuccess();
        BonusManager.Instance.ApplyBonus(day1, MoneyMethods.首充直接领取, 1);
        SetAlreadyReceiveByPos(0);
        return day1;
    }

    /// <summary>Every price the first purchase is sold at (its table price and the two markdowns), each once for a player.</summary>
    public static void Register()
    {
        foreach (var markdown in new[] { "", BaseFirstPay.Markdown3, BaseFirstPay.Markdown1 })
            PaidOffers.Register(Offer + markdown, "首充礼包", () => GrantPurchase(), () => FirstPayUtil.HasDoneFirstPay() || !OfferReady() ? 0 : 1);
    }

    /// <summary>
    /// Claims a due daily gift: the rewards and the claim are one save change, and a gift not due (claimed already,
    /// still counting down, not bought) grants nothing. Gives the rewards granted, or null.
    /// </summary>
    public static List<BonusResult>? ClaimDay(FirstPayData row)
    {
        if (GetFirstPayFreeRewardType(row) != FirstPayFreeRewardType.可领取) return null;
        ServerPlayerPrefs.AsOneChange(() =>
        {
            BonusManager.Instance.ApplyBonus(row.bonus, MoneyMethods.首充按天领取, 1);
            SetAlreadyReceiveByPos(row.type - 2);
        });
        PayServices.Reports.SignIn("首充完签到礼包", 已经领取首充免费奖励次数);
        return row.bonus;
    }

    public void FirstPayFreeRewardClick() => PopupManager.Show(FreeRewardPopup);
}

using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Core;
using Assets.Scripts.Expedition;
using Game.Data;
using Hero;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// The hero cultivation gifts ("武将培养礼包"): per hero, whether its offer is listed, its hour's end, from when it may
/// show again, whether it was pushed and whether it was ever bought; and the push rule (three pushes pop the popup,
/// the next one blocks pop-ups until the start of tomorrow and only lists the hero). Times and counts are 64-bit.
/// </summary>
public static class CultivationOfGiftBagManager
{
    public const string CultivationOfGiftBag = "cgb.COGB", GiftBagTime = "cgb.GBT", GiftBagDisplayTime = "cgb.GBDT",
        礼包推送 = "cgb.GBTS", 首次购买 = "cgb.SCGM", CurHeroBuyTime = "cgb.CHBT", 礼包推送一天的时间 = "cgb.GBPDT";

    public const string Popup = "武将培养礼包", Offer = "武将培养礼包";

    /// <summary>The wait between a push and its popup, in scaled seconds.</summary>
    public const float PopupDelay = 1f;

    const long DaySeconds = 86400;

    /// <summary>The heroes whose offers are listed, for this run; the hub takes out an offer that ran out.</summary>
    static readonly List<int> heroIDs = new();

    static CultivationOfGiftBagManager() => StaticState.OnReset(heroIDs.Clear);

    static string Key(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    static long Now => TimeManager.GetTimeStamp();

    public static bool HasHero(int heroId) => ServerPlayerPrefs.GetInt(Key(CultivationOfGiftBag, heroId), 0) == 1;

    public static void SetHasHero(int heroId, bool listed) => ServerPlayerPrefs.SetInt(Key(CultivationOfGiftBag, heroId), listed ? 1 : 0);

    /// <summary>The end of the hero's running hour, Unix seconds; 0 when none was opened.</summary>
    public static long GetEndTime(int heroId) => ServerPlayerPrefs.GetLong(Key(GiftBagTime, heroId), 0);

    public static void SetEndTime(int heroId, long end) => ServerPlayerPrefs.SetLong(Key(GiftBagTime, heroId), end);

    public static bool IsDisplayTime(int id) => GetDisplayTime(id) < Now;

    public static long GetDisplayTime(int id) => ServerPlayerPrefs.GetLong(Key(GiftBagDisplayTime, id), 0);

    /// <summary>The offer may show again from the start of the day after tomorrow.</summary>
    public static void SetDisplayTime(int id) =>
        ServerPlayerPrefs.SetLong(Key(GiftBagDisplayTime, id), TimeManager.GetAddDaysTimes(TimeManager.OnGetActionTime(), 2));

    /// <summary>Stored inverted: 0 (the default) is pushed.</summary>
    public static bool 是否被推送(int id) => ServerPlayerPrefs.GetInt(Key(礼包推送, id), 0) == 0;

    public static void 设置是否被推送(int id, bool value) => ServerPlayerPrefs.SetInt(Key(礼包推送, id), value ? 0 : 1);

    public static bool IsFirstBuy(int id) => ServerPlayerPrefs.GetInt(Key(首次购买, id), 1) == 1;

    public static void SetIsFirstBuy(int id, int value) => ServerPlayerPrefs.SetInt(Key(首次购买, id), value);

    /// <summary>The pushes that popped up since the count was last reset; setting adds (minus the count resets it).</summary>
    public static long CurHeroBuyTimePerDay
    {
        get => ServerPlayerPrefs.GetLong(CurHeroBuyTime, 0);
        set => ServerPlayerPrefs.SetLong(CurHeroBuyTime, CurHeroBuyTimePerDay + value);
    }

    /// <summary>Three pushes have popped up.</summary>
    public static bool 当日是否弹够次数() => CurHeroBuyTimePerDay > 2;

    public static long 得到一天时间() => ServerPlayerPrefs.GetLong(礼包推送一天的时间, 0);

    /// <summary>No pop-up block runs.</summary>
    public static bool 是否二十四小时() => 得到一天时间() < Now;

    /// <summary>Blocks pop-ups until the start of tomorrow.</summary>
    public static void 设置二十四小时() => ServerPlayerPrefs.SetLong(礼包推送一天的时间, TimeManager.OnGetActionTime() + DaySeconds);

    /// <summary>The listed heroes, topped up in table order with every hero listed, pushed and due that is not in yet.</summary>
    public static List<int> GetHeroIds
    {
        get
        {
            foreach (var row in SoundRows())
                if (Offered(row.type) && !heroIDs.Contains(row.type)) heroIDs.Add(row.type);
            return heroIDs;
        }
    }

    /// <summary>The hero's gift is on offer: listed, pushed and due.</summary>
    public static bool Offered(int heroId) => HasHero(heroId) && IsDisplayTime(heroId) && 是否被推送(heroId);

    /// <summary>Takes a bought hero out of this run's list: its countdown must not stay on the hub's icon.</summary>
    public static void Unlist(int heroId) => heroIDs.Remove(heroId);

    public static bool CultivationOfGiftBagIconDisplay() => GetHeroIds.Any(IsDisplayTime);

    public static string? GetName(int id) => HeroConfig.GetHero(id)?.Name;

    /// <summary>Wipes the offers' records (the first-buy records stay).</summary>
    public static void DeleteKey()
    {
        foreach (var row in ExpeditionConfig.GetAllCultivationOfGiftBagDatas())
            foreach (var prefix in new[] { CultivationOfGiftBag, GiftBagTime, GiftBagDisplayTime, 礼包推送 })
                ServerPlayerPrefs.DeleteKey(Key(prefix, row.type));
        ServerPlayerPrefs.DeleteKey(礼包推送一天的时间);
        ServerPlayerPrefs.DeleteKey(CurHeroBuyTime);
    }

    /// <summary>The table's rows that can be sold; a bad one is logged once by name and left out.</summary>
    public static IEnumerable<CultivationOfGiftBagData> SoundRows() =>
        ExpeditionConfig.GetAllCultivationOfGiftBagDatas().Where(Sellable);

    /// <summary>The row a hero's gift sells (the hero's first of the table) when it can be sold.</summary>
    public static CultivationOfGiftBagData? Row(int heroId) =>
        ExpeditionConfig.GetCultivationOfGiftBagData(heroId) is { } row && Sellable(row) ? row : null;

    static bool Sellable(CultivationOfGiftBagData row) =>
        PaidOffers.Usable("限时成长礼包 type=" + row.type.ToString(CultureInfo.InvariantCulture) + " pack_type=" + row.pack_type.ToString(CultureInfo.InvariantCulture),
            row.cost, row.bonus, row.fault);

    /// <summary>
    /// A push of a hero's gift. <paramref name="whenDue"/>: the hero's development asks, which counts only once the
    /// hero's display time has passed and marks the gift pushed; otherwise the push goes straight to the rule.
    /// </summary>
    public static void Push(int heroId, bool whenDue)
    {
        if (whenDue)
        {
            if (!IsDisplayTime(heroId)) return;
            设置是否被推送(heroId, true);
        }
        if (Row(heroId) == null) return;
        if (!当日是否弹够次数() && 是否二十四小时())
        {
            CurHeroBuyTimePerDay = 1;
            PopupManager.Runner.StartCoroutine(PopAfterDelay(heroId));
            return;
        }
        ServerPlayerPrefs.AsOneChange(() =>
        {
            SetHasHero(heroId, true);
            设置二十四小时();
            CurHeroBuyTimePerDay = -CurHeroBuyTimePerDay;
        });
    }

    static IEnumerator PopAfterDelay(int heroId)
    {
        yield return new WaitForSeconds(PopupDelay);
        // The same level-up may have opened the daily-pay gift: this one waits its turn rather than cover it.
        while (PopupManager.OpenPopups.Any(p => p.PopupName == DailyPayHeroGiftManager.Popup)) yield return null;
        if (!Resources.HasTemplate(Popup)) yield break;
        var popup = PopupManager.Get(Popup);
        var view = popup?.GetComponent<Game.Shop.CultivationOfGiftBag>();
        if (popup == null || view == null) yield break;
        popup.Show();
        view.updateDate(heroId);
    }

    /// <summary>
    /// Each hero's gift is an offer "武将培养礼包" + the hero id, sold while it is listed and pushed; its grant is the
    /// pack with the records that take it off the list until the day after tomorrow, saved with the order.
    /// </summary>
    public static void Register() => PaidOffers.RegisterFamily(Offer, key =>
    {
        if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || Row(id) is not { } row) return null;
        return (Offer, () =>
        {
            SetIsFirstBuy(id, 0);
            设置是否被推送(id, false);
            SetDisplayTime(id);
            Strategy.bonus.BonusManager.Instance.ApplyBonus(row.bonus, MoneyMethods.武将培养礼包, 1);
        }, () => 是否被推送(id) ? 1 : 0);
    });
}

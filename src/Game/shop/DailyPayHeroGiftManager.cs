using System.Globalization;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Game.Shop;

/// <summary>
/// The hero gift offers of the daily recharge popup: a hero reaching a multiple of 50 levels opens its hero gift, a
/// hero unlocked with exchangeable fragments its fragment gift, each for its row's time. One save record per sub-key
/// ("dphgm" + sub-key): 0 never opened, −1 bought, else the offer's end in Unix seconds (64-bit).
/// </summary>
public sealed class DailyPayHeroGiftManager : SingletonBaseNotMount<DailyPayHeroGiftManager>
{
    public const string key = "dphgm";
    public const string Popup = "每日充值弹窗";
    /// <summary>The paid offer of a sub-key is this followed by the sub-key (the server prices it by that id).</summary>
    public const string Offer = "每日充值礼包";
    public const int HeroGiftPackType = 1, LevelStep = 50;
    /// <summary>Raised after a hero gift was bought: the daily recharge rows read their count again.</summary>
    public const string CostUpdateEvent = "DailyPayCostUpdate";

    /// <summary>The sub-key of the offer opened last, whose page the popup selects first; the popup empties it.</summary>
    public string currentGiftSubKey = "";

    static DailyPayHeroGiftManager() => StaticState.OnReset(() => Instance.currentGiftSubKey = "");

    static string Key(string subkey) => key + subkey;

    public long GetOverTime(string subkey) => ServerPlayerPrefs.GetLong(Key(subkey), 0);

    /// <summary>The offer runs from now for <paramref name="durationTime"/> seconds, also after an earlier opening or purchase.</summary>
    public void TrySetOverTime(string subkey, int durationTime)
    {
        long end = TimeManager.GetLiftTimes(durationTime);
        if (end >= 0) ServerPlayerPrefs.SetLong(Key(subkey), end);
    }

    public void SetGiftNeverShow(string subkey) => ServerPlayerPrefs.SetLong(Key(subkey), -1);

    /// <summary>Whether the offer of a sub-key runs now: opened, not bought, its end not passed.</summary>
    public bool Running(string subkey) => GetOverTime(subkey) >= TimeManager.OnAtGameTime();

    static IEnumerable<string> SubKeys() => ExpeditionConfig.GetAllCultivationOfGiftBagDatas().Select(r => r.subKey).Distinct();

    /// <summary>The running offers in table order, one per sub-key, each shown as the first row of its sub-key.</summary>
    public List<CultivationOfGiftBagData> GetAllNeedDisplayDatas()
    {
        var list = new List<CultivationOfGiftBagData>();
        foreach (var sub in SubKeys())
        {
            if (!Running(sub)) continue;
            if (ExpeditionConfig.GetCultivationOfGiftBagDataBySubkey(sub) is { } row && Sellable(row)) list.Add(row);
        }
        return list;
    }

    public bool CanShowHeroGiftPopup(int heroId)
    {
        Hero.HeroManager.GetLevel(heroId, out var level, out _);
        return level.Level % LevelStep == 0;
    }

    /// <summary>A hero just unlocked: grade 1, level 1 (also what a hero without a level record reads as).</summary>
    public bool CanShowHeroFragmentExchangePopup(int heroId)
    {
        Hero.HeroManager.GetLevel(heroId, out var level, out _);
        return level.Grade == 1 && level.Level == 1;
    }

    /// <summary>After every level-up: the hero gift when the level is a multiple of 50 and a row covers it.</summary>
    public void TryShowHeroGiftPopup(int heroId)
    {
        if (!CanShowHeroGiftPopup(heroId)) return;
        Open(ExpeditionConfig.GetDailyPayHeroGift(heroId));
    }

    /// <summary>After an unlock with fragments: the fragment gift of a hero whose fragments can be exchanged.</summary>
    public void TryShowHeroFragmentExchangeGift(int heroId)
    {
        if (!ExpeditionConfig.GetHeroFragmentExchangeEnabled(heroId) || !CanShowHeroFragmentExchangePopup(heroId)) return;
        Open(ExpeditionConfig.GetDailyPayHeroFragmentGift(heroId));
    }

    void Open(CultivationOfGiftBagData? row)
    {
        // The page shows the sub-key's first row; an offer whose opening row or page cannot be sold is not opened.
        if (row == null || !Sellable(row) || ExpeditionConfig.GetCultivationOfGiftBagDataBySubkey(row.subKey) is not { } shown || !Sellable(shown)) return;
        TrySetOverTime(row.subKey, row.pack_time);
        currentGiftSubKey = row.subKey;
        if (Resources.HasTemplate(Popup)) PopupManager.Show(Popup);
        ReportManager.Instance.pack_pushReport(row.pack_name + (row.cost / 100).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The developer panel's reset: every offer as never opened.</summary>
    public void ClearPopupInfo()
    {
        foreach (var sub in SubKeys()) ServerPlayerPrefs.DeleteKey(Key(sub));
    }

    /// <summary>A row that can be offered: a window, a price and rewards that were all read (a bad one is logged once by name).</summary>
    public static bool Sellable(CultivationOfGiftBagData row) =>
        PaidOffers.Usable("限时成长礼包 " + row.subKey + " " + row.pack_name, row.cost, row.bonus, row.fault);

    /// <summary>Each sub-key is an offer "每日充值礼包" + sub-key, sold while it runs, granted with its bought record.</summary>
    public static void Register() => PaidOffers.RegisterFamily(Offer, sub =>
    {
        if (ExpeditionConfig.GetCultivationOfGiftBagDataBySubkey(sub) is not { } row || !Sellable(row)) return null;
        return (row.pack_name, () =>
        {
            Instance.SetGiftNeverShow(sub);
            Strategy.bonus.BonusManager.Instance.ApplyBonus(row.bonus, MoneyMethods.武将培养礼包, 1);
        }, () => Instance.Running(sub) ? 1 : 0);
    });
}

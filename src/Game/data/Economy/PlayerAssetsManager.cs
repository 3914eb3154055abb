using Engine;
using Engine.Rendering;
using Entity;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;

namespace Player;

/// <summary>One accepted balance change, as listeners and reports see it.</summary>
public readonly record struct FinancialChange(BonusType Currency, int Delta, MoneyMethods Reason, int Balance);

/// <summary>
/// The player's balances, one integer per currency in the save store, and the one place where a
/// balance changes: below zero is refused, every change is stored, announced and reported with its reason.
/// </summary>
public sealed class PlayerAssetsManager
{
    public enum PlayAssetType { Financial = 0, Profile = 1 }

    public enum HeroIconType { Card = 0, Square = 1, Round = 2, Fragment = 3, Skill = 4, Portrait = 5, HeroName = 6, SkillName = 7 }

    public delegate void OnAssetChanged(PlayAssetType type);

    public const string PrefGold = "goldNumberData";
    public const string PrefDiamond = "diamondNumberData";
    public const string PrefDan = "danNumberData";
    public const string PrefPassCard = "passCardNumberData";
    public const string PrefsWood = "woodNumberData";
    public const string PrefsExperienceStone = "experienceStoneNumberData";
    public const string PrefsGoldenBoxKey = "goldenBoxKeyNumberData";
    public const string PrefsMiracleBoxKey = "miracleBoxKeyNumberData";
    public const string PrefsUpdateKey = "updateKeyNumberData";
    public const string PrefsTurntableKey = "turntableKeyNumberData";
    public const string PrefsWarMakesScore = "warMakesScoreNumberData";
    public const string PrefsCatilla = "catillaNumberData";
    public const string PrefsRecastStone = "recastStoneNumberData";
    public const string PrefsFragRare2 = "fragRare2NumberData";
    public const string PrefsFragRare3 = "fragRare3NumberData";

    /// <summary>What a balance reads as while a guide step waives its cost.</summary>
    public const int WaivedBalance = 99999;

    static PlayerAssetsManager? _instance;
    public static PlayerAssetsManager Instance => _instance ??= new PlayerAssetsManager();

    static BonusType? _waivedCost;

    /// <summary>True while a guide step has waived the next cost of a currency.</summary>
    public static bool Cheating => _waivedCost != null;

    /// <summary>The currency whose next cost is waived, if any.</summary>
    public static BonusType? WaivedCurrency => _waivedCost;

    /// <summary>Raised after every accepted change with <see cref="PlayAssetType.Financial"/>.</summary>
    public event OnAssetChanged? AssetEvent;

    /// <summary>Raised after every accepted change, with the currency, the change, the reason and the new balance.</summary>
    public event Action<FinancialChange>? FinancialChanged;

    static readonly Dictionary<BonusType, (string Key, string Name)> Keys = new()
    {
        [BonusType.Gold] = (PrefGold, "金币"),
        [BonusType.Diamond] = (PrefDiamond, "钻石"),
        [BonusType.DanScore] = (PrefDan, "段位积分"),
        [BonusType.PassCardScore] = (PrefPassCard, "通行证积分"),
        [BonusType.Wood] = (PrefsWood, "木材"),
        [BonusType.ExperienceStone] = (PrefsExperienceStone, "经验石"),
        [BonusType.EquipmentBoxKey] = (PrefsGoldenBoxKey, "黄金钥匙"),
        [BonusType.MiracleBoxKey] = (PrefsMiracleBoxKey, "神秘钥匙"),
        [BonusType.UpdateKey] = (PrefsUpdateKey, "刷新卷"),
        [BonusType.TurntableKey] = (PrefsTurntableKey, "转盘卷"),
        [BonusType.WarMakesScore] = (PrefsWarMakesScore, "战令分"),
        [BonusType.Catilla] = (PrefsCatilla, "虎符"),
        [BonusType.RecastStone] = (PrefsRecastStone, "洗练石"),
        [BonusType.FragRare2] = (PrefsFragRare2, "万能碎片紫"),
        [BonusType.FragRare3] = (PrefsFragRare3, "万能碎片金"),
    };

    /// <summary>The save-store key of a currency's balance.</summary>
    public static string GetKey(BonusType type) =>
        Keys.TryGetValue(type, out var k) ? k.Key : "PlayerAssets." + type;

    /// <summary>The currency's name in analytics; empty for the kinds without a fixed key.</summary>
    public static string GetKeyName(BonusType type) => Keys.TryGetValue(type, out var k) ? k.Name : "";

    /// <summary>
    /// True for the kinds that have a balance here. Hero fragments live with each hero and
    /// equipment is not counted, so neither is a currency.
    /// </summary>
    public static bool IsCurrency(BonusType type) =>
        type >= BonusType.Gold && type <= BonusType.FragRare3 && type != BonusType.HeroFragment && type != BonusType.Equipment;

    static void RequireCurrency(BonusType type)
    {
        if (!IsCurrency(type))
            throw new ArgumentOutOfRangeException(nameof(type), type, "未知货币：" + (int)type);
    }

    /// <summary>
    /// A guide step that walks the player through a paid action waives that action's cost: the
    /// currency reads as plenty until its next cost, which is skipped. Other currencies and gains are untouched.
    /// </summary>
    public static void WaiveNextCost(BonusType currency)
    {
        RequireCurrency(currency);
        _waivedCost = currency;
    }

    /// <summary>The guide step ended; any waiver it left unused is dropped.</summary>
    public static void ClearWaiver() => _waivedCost = null;

    /// <summary>The stored balance, 0 when none is stored yet.</summary>
    public int GetFinancial(BonusType currency)
    {
        RequireCurrency(currency);
        int stored = Math.Max(0, ServerPlayerPrefs.GetInt(GetKey(currency), 0));
        return _waivedCost == currency ? Math.Max(stored, WaivedBalance) : stored;
    }

    /// <summary>
    /// Adds delta to the balance. Returns the new balance, or -1 (nothing changed) when the balance
    /// would go below zero. A gain that would pass the largest balance stops there.
    /// </summary>
    public int ChangeFinancial(BonusType currency, int delta, MoneyMethods reason)
    {
        RequireCurrency(currency);
        string key = GetKey(currency);
        int current = Math.Max(0, ServerPlayerPrefs.GetInt(key, 0));
        if (_waivedCost == currency && delta < 0)
        {
            _waivedCost = null;
            Log.Info($"引导步骤免除消耗：{GetKeyName(currency)} {delta} ({reason})");
            return current;
        }

        long wanted = (long)current + delta;
        if (wanted < 0)
        {
            Log.Info("不能欠债哦");
            return -1;
        }
        int next = (int)Math.Min(wanted, int.MaxValue);
        if (next != wanted) Log.Warning($"{GetKeyName(currency)} 已达上限 {int.MaxValue}，多出的 {wanted - next} 未计入");
        int applied = next - current;

        if (currency == BonusType.Diamond && applied < 0)
            EconomyServices.AddBargainCount(BargainActivityType.DailyConsumeDiamond, -applied);

        ServerPlayerPrefs.SetInt(key, next);
        AssetEvent?.Invoke(PlayAssetType.Financial);
        FinancialChanged?.Invoke(new FinancialChange(currency, applied, reason, next));
        EconomyAnalytics.CurrencyReport(currency);
        EconomyAnalytics.GetItems(GetKeyName(currency), applied, reason.ToString(), next);
        return next;
    }

    /// <summary>Stores 0 as the balance, without event or report (the arena's season reset).</summary>
    public void 删除段位分key(BonusType currency)
    {
        RequireCurrency(currency);
        ServerPlayerPrefs.SetInt(GetKey(currency), 0);
    }

    /// <summary>A sprite of the shared icon set by name, or null.</summary>
    /// <remarks>Callers draw a stand-in when an icon is not shipped, so a missing one is no error.</remarks>
    public Sprite? GetIcon(string name) => Resources.LoadOptional<Sprite>(name);

    /// <summary>The icon of a currency or reward type ("public_icon_" and the type's member name).</summary>
    public Sprite? GetIcon(BonusType type) => GetIcon("public_icon_" + type);

    /// <summary>A hero's picture of one kind ("hero_" kind "_" id).</summary>
    public Sprite? GetHeroIcon(int heroId, HeroIconType kind) => GetIcon("hero_" + kind + "_" + heroId);

    /// <summary>The rarity frame of a quality index (0-based).</summary>
    public Sprite? GetQualityBackground(int quality) => GetIcon("details_icon_kuang" + (quality + 1));

    internal static void ResetForTests()
    {
        _instance = null;
        _waivedCost = null;
    }
}

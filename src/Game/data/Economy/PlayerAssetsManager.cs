using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Equipment;
using Game.Battle;
using Game.GAsset;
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
    static PlayerAssetsManager() => Engine.StaticState.OnReset(ResetForTests);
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

    /// <summary>
    /// The guide-step waiver: while set every balance reads <see cref="WaivedBalance"/>, and the next change of
    /// any currency is skipped (answering 1) and clears it, so the guided action costs nothing. Memory only.
    /// </summary>
    public static bool Cheating { get; set; }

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
    /// True for the kinds that have a balance here: every reward kind. Hero fragments and equipment also
    /// keep a plain count under "PlayerAssets." and their name, beside the per-hero fragments and the owned items.
    /// </summary>
    public static bool IsCurrency(BonusType type) => type >= BonusType.Gold && type <= BonusType.FragRare3;

    static void RequireCurrency(BonusType type)
    {
        if (!IsCurrency(type))
            throw new ArgumentOutOfRangeException(nameof(type), type, "未知货币：" + (int)type);
    }

    /// <summary>A guide step that walks the player through a paid action waives its cost (see <see cref="Cheating"/>).</summary>
    public static void WaiveNextCost(BonusType currency)
    {
        RequireCurrency(currency);
        Cheating = true;
    }

    /// <summary>The guide step ended; any waiver it left unused is dropped.</summary>
    public static void ClearWaiver() => Cheating = false;

    /// <summary>The stored balance, 0 when none is stored yet.</summary>
    public int GetFinancial(BonusType currency)
    {
        RequireCurrency(currency);
        if (Cheating) return WaivedBalance;
        return Math.Max(0, ServerPlayerPrefs.GetInt(GetKey(currency), 0));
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
        if (Cheating)
        {
            Cheating = false;
            Log.Info("作弊，返回1");
            return 1;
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
        // Diamonds given back for a spending that came to nothing were never really spent.
        else if (currency == BonusType.Diamond && applied > 0 && reason == MoneyMethods.竞技场消耗钻石匹配失败恢复)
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

    PlayerAssetsConfig? _playerAssetsConfig;
    IconResource? _iconResource;
    bool _catalogueLoaded;
    readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The attribute icons of the equipment entries that have one.</summary>
    static readonly Dictionary<EquipmentEntry, string> _iconMapping = new()
    {
        [EquipmentEntry.攻击] = "details_icon_duizhan",
        [EquipmentEntry.防御] = "details_icon_fangyu",
        [EquipmentEntry.血量] = "details_icon_shengm (2)",
        [EquipmentEntry.暴击] = "details_icon_baoji",
        [EquipmentEntry.闪避] = "details_icon_shanbi",
        [EquipmentEntry.攻速] = "details_icon_shudu",
    };

    /// <summary>The name of the catalogue's own stand-in picture.</summary>
    public const string DefaultIconName = "public_icon_default";

    static Sprite? _builtInDefault;

    /// <summary>Hands out the art catalogues by name (installed with the game's art); without it every picture is the stand-in.</summary>
    public static Func<string, object?>? LoadArt { get; set; }

    PlayerAssetsConfig? Config { get { LoadCatalogue(); return _playerAssetsConfig; } }
    IconResource? Icons { get { LoadCatalogue(); return _iconResource; } }

    void LoadCatalogue()
    {
        if (_catalogueLoaded) return;
        _catalogueLoaded = true;
        _playerAssetsConfig = LoadArt?.Invoke(PlayerAssetsConfig.AssetName) as PlayerAssetsConfig;
        _iconResource = LoadArt?.Invoke(IconResource.AssetName) as IconResource;
        // Alone (no art installed, as in a subsystem's own tests) every picture is the stand-in, without complaint.
        if (_playerAssetsConfig == null || _iconResource == null) Log.Warning("美术目录未安装，图标以默认图代替");
    }

    /// <summary>The picture shown in place of a missing one: the catalogue's stand-in, else a plain plate.</summary>
    public Sprite DefaultIcon => Icons?.Find(DefaultIconName)
        ?? (_builtInDefault ??= SpriteFactory.RoundedRect(64, 64, 12, Color.FromBytes(120, 112, 100), Color.FromBytes(78, 70, 62)));

    // One error per missing name and run: a missing picture is a fault of the art, not of every frame that shows it.
    Sprite Missing(string what)
    {
        if (_catalogueLoaded && _iconResource != null && _playerAssetsConfig != null && _reportedMissing.Add(what))
            Log.Error("缺少图标：" + what);
        return DefaultIcon;
    }

    /// <summary>A sprite of the icon set by name; a name the set lacks gives the stand-in and a logged error.</summary>
    public Sprite GetIcon(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Missing("(空名)");
        return Icons?.Find(name) ?? Missing(name);
    }

    /// <summary>True when the icon set has a sprite of that name (no error when it has not).</summary>
    public bool HasIcon(string name) => Icons?.Find(name) != null;

    /// <summary>The icon of a currency or reward kind.</summary>
    public Sprite GetIcon(BonusType type) =>
        Config?.iconData.FirstOrDefault(d => d.currency == type)?.icon ?? Missing("货币图标 " + type);

    /// <summary>The attribute icon of an equipment entry; the stand-in for an entry without one.</summary>
    public Sprite GetIcon(EquipmentEntry entry) =>
        _iconMapping.TryGetValue(entry, out var name) ? GetIcon(name) : Missing("属性图标 " + entry);

    /// <summary>The index-th sign-in picture of a reward kind.</summary>
    public Sprite GetSignInIcon(BonusType type, int index)
    {
        var record = Config?.signInIconDatas.FirstOrDefault(d => d.bonusType == type);
        return record != null && index >= 0 && index < record.icons.Length ? record.icons[index] : Missing($"签到图标 {type}[{index}]");
    }

    /// <summary>A hero's picture of one kind, named after the hero table's icon; the stand-in for a hero not in the table.</summary>
    public Sprite GetHeroIcon(int heroId, HeroIconType type)
    {
        string suffix = type switch
        {
            HeroIconType.Card => "",
            HeroIconType.Square => "_f",
            HeroIconType.Round => "_r",
            HeroIconType.Fragment => "_sp",
            HeroIconType.Skill => "_skill",
            HeroIconType.Portrait => "",
            HeroIconType.HeroName => "_n",
            HeroIconType.SkillName => "_s_n",
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
        var hero = EconomyServices.Heroes.GetHero(heroId);
        if (hero == null) return Missing("武将 " + heroId);
        return GetIcon(type == HeroIconType.Portrait ? hero.Name : hero.Icon + suffix);
    }

    /// <summary>The rarity frame of a quality index (0-based): "details_icon_kuang" and quality + 1.</summary>
    public Sprite GetQualityBackground(int quality) => GetIcon("details_icon_kuang" + (quality + 1));

    /// <summary>The rarity frame of an equipment rarity.</summary>
    public Sprite GetQualityBackground(EquipmentRare rare) => GetQualityBackground((int)rare - 1);

    /// <summary>A hero's battle model.</summary>
    public HeroModel? GetHeroMode(HeroType hero)
    {
        var model = Config?.heroModes.FirstOrDefault(m => m.HeroType == hero)?.Mode;
        if (model == null) Missing("武将模型 " + hero);
        return model;
    }

    /// <summary>The revive glow's look; the game's own gold when the catalogue has none.</summary>
    public ReviveGlow GetHeroReviveEffectGlow() => Config?.heroReviveEffectGlow ?? DefaultGlow;

    public static readonly ReviveGlow DefaultGlow = new(new Color(1f, 0.93f, 0.45f, 0.22f), new Color(1f, 0.95f, 0.6f, 0.75f), new Color(1, 1, 1, 0.95f), 3.5f);

    /// <summary>A hero's portrait in the story dialogues.</summary>
    public Sprite GetLeftDialogueIcon(HeroType hero) =>
        Config?.heroLeftDialogueIcons.FirstOrDefault(d => d.HeroType == hero)?.icon ?? Missing("对话头像 " + hero);

    /// <summary>The arena result pictures of a place, from the time-over list when the clock ran out; null when absent.</summary>
    public PlayerAssetsConfig.PVPGameOverIconData? GetPVPGameOverIcon(ArenaRanking ranking, bool timeOver)
    {
        var list = timeOver ? Config?.pvpGameOverByTimeOverIconDatas : Config?.pvpGameOverIconDatas;
        var found = list?.FirstOrDefault(d => d.ranking == ranking);
        if (found == null) Missing($"竞技场结算图 {ranking}{(timeOver ? " 超时" : "")}");
        return found;
    }

    /// <summary>The wheel and pointer pictures of a wheel level; null when absent.</summary>
    public PlayerAssetsConfig.TurnTableTypeDate? GetTurnTableLevelBg(TurnTableState state)
    {
        var found = Config?.TurnTableTypes.FirstOrDefault(d => d.turnTableState == state);
        if (found == null) Missing("转盘底图 " + state);
        return found;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        Cheating = false;
        LoadArt = null;
    }
}

using Entity;
using Statistics;

namespace Game.Data;

/// <summary>
/// The economy's analytics records, sent through the hub's event records. Kept in one place so the
/// managers report the same way and tests can watch what was sent.
/// </summary>
internal static class EconomyAnalytics
{
    /// <summary>Every event reported, with its parameter pairs (tests and the developer panel).</summary>
    internal static event Action<string, string[]>? Sent;

    /// <summary>A currency change: "cost_items" for a fall, "get_items" otherwise.</summary>
    public static void GetItems(string itemType, int itemNum, string method, int itemLeft) =>
        Send(itemNum < 0 ? new ReportEvents.CostItems() : new ReportEvents.GetItems(), itemType, itemNum, method, itemLeft);

    /// <summary>A gain of equipment or fragments, always "get_items".</summary>
    public static void Gained(string itemType, int itemNum, string method, int itemLeft) =>
        Send(new ReportEvents.GetItems(), itemType, itemNum, method, itemLeft);

    static void Send(ReportEvents.GetItems record, string itemType, int itemNum, string method, int itemLeft)
    {
        record.item_type = itemType;
        record.item_num = itemNum;
        record.method = method;
        record.item_left = itemLeft;
        Report(record);
    }

    public static void Identity(string title, int level) =>
        Report(new ReportEvents.identity { identity_name = title, identity_level = level });

    /// <summary>A placement's ad button was pressed.</summary>
    public static void AdButtonClick(string cardId) => Report(new ReportEvents.AdButtonClick { cardId = cardId });

    public static void CurrencyReport(BonusType currency) => UserInfoReportManager.CurrencyReport(currency);

    public static void UserProperty(string key, string value, bool once = false)
    {
        if (DUVez.IsAnalyticsEnabled()) DUVez.UpdateUserProperty(key, value, once);
    }

    static void Report(StatData record)
    {
        Sent?.Invoke(record.key, record.GetArgs());
        record.Report();
    }
}

/// <summary>The game state that the analytics reports read, answered from the economy's managers.</summary>
public class EconomyPlayerData : DefaultPlayerDataSource
{
    static readonly Plugins.PrefUtils.Scripts.ReadOnlyString AreaId = new("user_area_id", "");
    static readonly Plugins.PrefUtils.Scripts.ReadOnlyString NickName = new("server_user_nickname", "");

    public override int GameLevel => ValueControl.GameLevel;
    /// <summary>The logged-in player; empty before (or without) a login.</summary>
    public override string UserId => Game.Core.PlayerSession.UserId ?? "";
    public override string ServerAreaId => AreaId.Get() ?? "";
    /// <summary>The account's nickname as the server keeps it; empty before a login.</summary>
    public override string PlayerName => NickName.Get() ?? "";
    public override int UnifyCountryGameLevel => ValueControl.UnifyCountryGameLevel;

    public override int GetFinancial(string currency) =>
        Enum.TryParse<BonusType>(currency, out var type) && Player.PlayerAssetsManager.IsCurrency(type)
            ? Player.PlayerAssetsManager.Instance.GetFinancial(type) : 0;

    public override (string type, string title)? GetCardById(string cardId) =>
        Strategy.ShopManager.Instance.GetCardById(cardId) is { } card ? (card.type, card.title) : null;

    public override (int grade, int level) GetMilitaryLevel(string kind)
    {
        if (!Enum.TryParse<MilitaryKind>(kind, out var k) || !MilitaryManager.Defined(k)) return (0, 0);
        var level = MilitaryManager.GetLevel(k);
        return (level.Grade, level.Level);
    }

    public override string GetMilitaryName(string kind) =>
        Enum.TryParse<MilitaryKind>(kind, out var k) ? MilitaryManager.GetName(k) ?? kind : kind;
}

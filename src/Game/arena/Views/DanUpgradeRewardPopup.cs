using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Assets.Scripts.Arena;
using Engine;
using Engine.UI;
using Game.Ui;
using Plugins.PrefUtils.Scripts;
using Strategy.bonus;
using UI.Common;
using EventHandler = GameEvent.Base.EventHandler;

namespace Game.Arena.Views;

/// <summary>
/// "段位提升获取奖励弹窗": the finished season's place and its reward. The reward is claimed on the server and granted
/// here once: the claim is noted in the save before it is sent, and the grant, its record and the note's removal are
/// one save change, so a kill anywhere pays on the next look and never twice.
/// </summary>
public sealed class DanUpgradeRewardPopup : Behaviour
{
    public const string Template = "段位提升获取奖励弹窗";
    /// <summary>A season reward claimed on the server and not yet granted (JSON <see cref="Pending"/>).</summary>
    public const string PendingKey = "arena.srp";
    /// <summary>The key of the last season reward granted.</summary>
    public const string GrantedKey = "arena.srg";

    public sealed record Pending(string key, int ranking, string? reward_data);

    public Text 段位提升提示 = null!, 段位名 = null!;
    public RankIcon 名次 = null!;
    public RectTransform 奖励容器 = null!;
    public Button 领取按钮 = null!;
    Popup? _uiPopup;
    readonly List<ArenaRewardItem> _arenaRewardItems = new();

    public IReadOnlyList<ArenaRewardItem> Rewards => _arenaRewardItems;

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    /// <summary>
    /// The season reward road of the arena tab (after the arena is unlocked on the server): pays a reward claimed
    /// before and not yet paid, then reads the season reward, claims it, pays it and shows it. True when a reward
    /// popped up. A failed request is logged and pays nothing.
    /// </summary>
    public static async Task<bool> CheckPvpReward()
    {
        var pending = GrantPending();
        var pvp = PVPArenaManager.Instance;
        try
        {
            var reply = await pvp.FetchArenaReward();
            if (reply.code != 200 || reply.data == null) return Shown(pending);
            var row = reply.data;
            string key = KeyOf(reply.server_season_finish_time, row);
            if (ServerPlayerPrefs.GetString(GrantedKey, "") == key)
            {
                // Paid before the server heard the claim: tell it again, pay nothing.
                await pvp.MarkArenaRewardClaimed();
                return Shown(pending);
            }
            ServerPlayerPrefs.SetString(PendingKey, JsonSerializer.Serialize(new Pending(key, row.ranking, row.reward_data)));
            var claim = await pvp.MarkArenaRewardClaimed();
            if (claim.code != 200)
            {
                // Refused: the server kept the reward for a later claim, so the note goes.
                ServerPlayerPrefs.DeleteKey(PendingKey);
                Log.Warning($"赛季奖励领取被拒绝: {claim.code} {claim.msg}");
                return Shown(pending);
            }
            return Shown(GrantPending() ?? pending);
        }
        catch (Exception e)
        {
            // A lost claim reply keeps the note: the next look pays it (the server may have recorded the claim).
            Log.Warning("赛季奖励获取失败: " + Quarry.Scripts.ShopView.GetMessage(e));
            return Shown(pending);
        }
    }

    static bool Shown(Pending? paid)
    {
        if (paid == null) return false;
        return ShowDanUpgradeRewardPopup(new ComercialLeaderBoardEntity { ranking = paid.ranking, reward_data = paid.reward_data }) != null;
    }

    static string KeyOf(int seasonEnd, ComercialLeaderBoardEntity row) =>
        string.Join('|', seasonEnd.ToString(CultureInfo.InvariantCulture), row.ranking.ToString(CultureInfo.InvariantCulture), row.reward_data ?? "");

    /// <summary>Pays the noted season reward, if any and not paid yet; answers what it paid.</summary>
    public static Pending? GrantPending()
    {
        var text = ServerPlayerPrefs.GetString(PendingKey, "");
        if (text.Length == 0) return null;
        Pending? pending;
        List<BonusResult> rewards;
        try
        {
            pending = JsonSerializer.Deserialize<Pending>(text) ?? throw new JsonException("空记录");
            rewards = ArenaRewardItem.Create(pending.reward_data).Select(r => r.ToBonus()).ToList();
        }
        catch (Exception e)
        {
            Log.Error($"赛季奖励记录无法读取，不发放: {e.Message}（{text}）");
            ServerPlayerPrefs.DeleteKey(PendingKey);
            return null;
        }
        if (ServerPlayerPrefs.GetString(GrantedKey, "") == pending.key)
        {
            ServerPlayerPrefs.DeleteKey(PendingKey);
            return null;
        }
        ServerPlayerPrefs.AsOneChange(() =>
        {
            BonusManager.Instance.ApplyBonus(rewards, Statistics.MoneyMethods.段位提升奖励, 1);
            ServerPlayerPrefs.SetString(GrantedKey, pending.key);
            ServerPlayerPrefs.DeleteKey(PendingKey);
        });
        return pending;
    }

    /// <summary>Shows a season's place and reward; showing pays nothing (the claim above pays).</summary>
    public static DanUpgradeRewardPopup? ShowDanUpgradeRewardPopup(ComercialLeaderBoardEntity row)
    {
        Register();
        var popup = PopupManager.Get(Template);
        var view = popup?.GameObject.GetComponentInChildren<DanUpgradeRewardPopup>(true);
        if (popup == null || view == null) return null;
        view._uiPopup = popup;
        view.UpdateRewards(row);
        popup.Show();
        return view;
    }

    public void UpdateRewards(ComercialLeaderBoardEntity row)
    {
        _arenaRewardItems.Clear();
        try { _arenaRewardItems.AddRange(ArenaRewardItem.Create(row.reward_data)); }
        catch (Exception e) { Log.Error($"赛季奖励无法读取: {e.Message}（{row.reward_data}）"); }
        foreach (var child in 奖励容器.Children.ToList()) GameObject.DestroyImmediate(child.GameObject);
        foreach (var item in _arenaRewardItems) ArenaRewardCell.Build(奖励容器, 150).SetReward(item);
        名次.SetData(row.ranking);
        bool ranked = row.ranking > 0;
        段位提升提示.Value = ranked ? "您本赛季达到第" + row.ranking + "名" : "您本赛季未上榜";
        段位名.Value = ranked ? "第" + row.ranking + "名" : RankIcon.Unranked;
    }

    public void GetReward()
    {
        // The hub's bar flies the rewards' icons home, as every reward popup does when it closes.
        EventHandler.ExecuteEvent<IEnumerable<BonusResult>>(Game.Core.EventName.event_rewardPopupClose, _arenaRewardItems.Select(r => r.ToBonus()).ToList());
        (_uiPopup ?? GetComponentInParent<Popup>())?.Hide();
    }

    protected override void Start() => 领取按钮.OnClick.AddListener(GetReward);

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "赛季奖励", 900, 1040, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<DanUpgradeRewardPopup>();
        view.名次 = RankIcon.Build(content, 180, 0, 0);
        view.名次.RectTransform.AnchorMin = view.名次.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        view.名次.RectTransform.AnchoredPosition = new Vector2(0, -150);
        view.段位名 = Line(content, "段位名", -290, 44, UiStyle.RibbonDark);
        view.段位提升提示 = Line(content, "段位提升提示", -360, 34, UiStyle.Ink);
        var rewards = UiStyle.Rect("奖励容器", content, 760, 200);
        rewards.AnchorMin = rewards.AnchorMax = new Vector2(0.5f, 1);
        rewards.AnchoredPosition = new Vector2(0, -540);
        var layout = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        view.奖励容器 = rewards;
        view.领取按钮 = UiStyle.Button("领取按钮", panel, "领取", primary: true, 380, 120);
        view.领取按钮.RectTransform.AnchorMin = view.领取按钮.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        view.领取按钮.RectTransform.AnchoredPosition = new Vector2(0, 110);
        return popup.GameObject;
    }

    static Text Line(RectTransform content, string name, float y, float size, Color color)
    {
        var rt = UiStyle.Rect(name, content, 760, size + 20);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y);
        var t = UiStyle.Label("字", rt, "", size, color, bold: true);
        t.RaycastTarget = false;
        return t;
    }
}

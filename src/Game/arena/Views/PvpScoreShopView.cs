/*
 * Shows the score shop as a popup. Show registers the template if needed and opens it; Build lays
 * out the header and one card per slot. Start collects those cards from the grid, and Update keeps
 * the score current while calling Tick about once a second to rewrite the countdown and refresh
 * the cards.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>"竞技场积分商店": the six slots of the season, the time until they are drawn again and the player's dan score.</summary>
public sealed class PvpScoreShopView : Behaviour
{
    public const string Template = "竞技场积分商店";
    public const string SeasonOverText = "当前赛季已结束", RefreshSuffix = "后刷新";

    public Text 刷新时间 = null!, 积分 = null!;
    public RectTransform 商品容器 = null!;
    public readonly List<PvpScoreShopItem> items = new();
    /// <summary>
    /// Seconds left until the next Tick; it starts at 0, so the first Update ticks as well.
    /// </summary>
    public float _cd;

    public static void Register(bool replace = false)
    {
        // A template already registered under this name is kept unless replace is true.
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    public static Popup? Show()
    {
        Register();
        return PopupManager.Show(Template);
    }

    protected override void Start()
    {
        int n = 0;
        // Cards are numbered in child order, which matches the slot order because Build adds them
        // that way. Children without a card are skipped and use up no number.
        foreach (var child in 商品容器.Children)
            if (child.GameObject.GetComponent<PvpScoreShopItem>() is { } card)
            {
                card.index = n++;
                items.Add(card);
            }
        Tick();
    }

    protected override void Update()
    {
        积分.Value = "段位积分 " + PVPArenaManager.Instance.DanScore.ToString(CultureInfo.InvariantCulture);
        _cd -= Time.DeltaTime;
        if (_cd > 0) return;
        // Set to 1 rather than increased by 1, so a long frame is followed by one Tick instead of
        // several.
        _cd = 1;
        Tick();
    }

    // Once a second, so a season that ends while the shop is open draws the new slots in front of the player.
    void Tick()
    {
        // The colour tags only work because Build turns RichText on for this label. No time left,
        // given as null, selects the season-over text.
        刷新时间.Value = ArenaPanel.SeasonLeft() is { } left ? "<color=#45DF45>" + left + "</color>" + RefreshSuffix : SeasonOverText;
        foreach (var card in items) card.Refresh();
    }

    // ---- the look ----

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "积分商店", 1000, 1500, out _, out var content);
        popup.HideOnBack = true;
        var head = UiStyle.Rect("头", content, 900, 110);
        head.AnchorMin = head.AnchorMax = new Vector2(0.5f, 1);
        head.AnchoredPosition = new Vector2(0, -60);
        UiStyle.Sliced(head, UiStyle.InsetSprite).RaycastTarget = false;
        var refresh = UiStyle.Label("刷新时间", UiStyle.Rect("刷新时间栏", head, 420, 60, -210, 0), "", 30, UiStyle.Ink, bold: true);
        refresh.RichText = true;
        refresh.RaycastTarget = false;
        var score = UiStyle.Label("积分", UiStyle.Rect("积分栏", head, 420, 60, 210, 0), "", 30, UiStyle.RibbonDark, bold: true);
        score.RaycastTarget = false;
        var grid = UiStyle.Rect("商品容器", content, 900, 1140);
        grid.AnchorMin = grid.AnchorMax = new Vector2(0.5f, 1);
        grid.Pivot = new Vector2(0.5f, 1);
        grid.AnchoredPosition = new Vector2(0, -130);
        const float w = 430, h = 370;
        // Even slots go left and odd ones right, at x = -225 and 225. Rows are 382 apart, at y =
        // 379, -3 and -385, so the third row ends at -570, exactly the grid's lower edge. A
        // seventh slot would fall outside it.
        for (int i = 0; i < PvpScoreShopManager.SlotCount; i++)
            PvpScoreShopItem.Build(grid, i, w, h, (i % 2 == 0 ? -1 : 1) * (w / 2 + 10), 1140f / 2 - h / 2 - 6 - (i / 2) * (h + 12));
        var view = content.GameObject.AddComponent<PvpScoreShopView>();
        view.刷新时间 = refresh;
        view.积分 = score;
        view.商品容器 = grid;
        return popup.GameObject;
    }
}

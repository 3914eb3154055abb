using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;
using Quarry.Scripts;
using UI.Common;
using Type = Game.Arena.ComercialLeaderBoardManager.LeaderBoardType;

namespace Game.Arena.Views;

/// <summary>
/// "商业化排行榜": one tab per board, the board's rows in a scrolled list and the player's own row pinned under it.
/// A board that cannot be read shows the list's failure and "获取失败" in the pinned row; the popup still closes.
/// </summary>
public sealed class ComercialLeaderBoardView : Behaviour
{
    public const string Template = "商业化排行榜";

    public static readonly IReadOnlyDictionary<Type, string> _headers = new Dictionary<Type, string>
    {
        [Type.TotalCe] = "排名,头像,昵称,战力",
        [Type.HeroCe] = "排名,武将,昵称,战力",
        [Type.MainLevelDaily] = "排名,头像,昵称,关卡",
        [Type.YttxLevelTotal] = "排名,头像,昵称,关卡",
        // The arena board's value is the dan score, so its column says so.
        [Type.ArenaPVP] = "排名,头像,昵称,积分",
    };

    /// <summary>Tab names and what each board ranks by, in tab order.</summary>
    public static readonly (Type type, string tab, string caption)[] Boards =
    {
        (Type.TotalCe, "总战力", "按上阵武将的总战力排名"),
        (Type.HeroCe, "武将战力", "按最强武将的战力排名"),
        (Type.MainLevelDaily, "今日闯关", "按今天通过的主线关卡数排名"),
        (Type.YttxLevelTotal, "一统天下", "按一统天下达到的关卡排名"),
        (Type.ArenaPVP, "竞技场", "按竞技场段位积分排名"),
    };

    public TabContainer tabContainer = null!;
    public readonly List<GameObject> panels = new();
    public readonly List<Text> headerTexts = new();
    public ShopView host = null!;
    public ComercialRankItem myRank = null!;
    public readonly List<ComercialLeaderBoardDataSource> dataSources = new();
    public readonly List<Type> types = new();
    ComercialLeaderBoardDataSource? _currentDataSource;
    int _shownBoard = -1;

    public Type? CurrentBoard => _currentDataSource?.type;

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    /// <summary>Opens the leaderboards on their first tab.</summary>
    public static Popup? Open()
    {
        Register();
        return PopupManager.Show(Template);
    }

    protected override void Start()
    {
        tabContainer.onSelectionChange.AddListener(OnSelect);
        tabContainer.SetSelection(0);
    }

    protected override void OnDestroy() => tabContainer?.onSelectionChange.RemoveListener(OnSelect);

    void OnSelect(int index)
    {
        if (index < 0 || index >= types.Count) return;
        var board = types[index];
        for (int i = 0; i < panels.Count; i++) panels[i].SetActive(i == index);
        var titles = _headers[board].Split(',');
        for (int i = 0; i < headerTexts.Count; i++) headerTexts[i].Value = i < titles.Length ? titles[i] : "";
        _currentDataSource = dataSources.FirstOrDefault(d => d.type == board);
        if (_currentDataSource != null) host.SetDataProviders(_currentDataSource);
        // The local figures show at once; the board's reply brings the place.
        myRank.SetBoardRow(ComercialLeaderBoardManager.Instance.GetPlayerRank(board), board);
        _ = RefreshMyRank(board);
    }

    async Task RefreshMyRank(Type board)
    {
        int asked = ++_shownBoard;
        ComercialLeaderBoardEntity row;
        try
        {
            row = await ComercialLeaderBoardDataSource.PlayerRow(board);
        }
        catch (Exception e)
        {
            // The list beside it reports the failure; here the player's row only says it has none.
            Log.Warning($"排行榜 {board} 的本人排名获取失败: {ShopView.GetMessage(e)}");
            if (!Alive(this) || asked != _shownBoard) return;
            ComercialLeaderBoardDataSource.FillFailed(myRank);
            Probe();
            return;
        }
        // A reply for a tab the player has left since is not this tab's row.
        if (Alive(this) && asked == _shownBoard)
        {
            myRank.SetBoardRow(row, board);
            Probe();
        }
    }

    // Each board, once shown, says what is on screen (the window tests read it).
    void Probe()
    {
        var root = GetComponentInParent<Popup>()?.GameObject;
        if (root != null) ScreenProbe.PageSettled(0.3f, Template, () => new[] { root });
    }

    // ---- the look ----

    const float Width = 1000, Height = 1660, TabHeight = 92, CaptionTop = 106, HeaderTop = 156, ListTop = 206, MineHeight = 170;

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "排行榜", Width, Height, out _, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<ComercialLeaderBoardView>();

        var bar = TopStrip(content, "页签栏", 0, TabHeight);
        float tabWidth = (Width - 100) / Boards.Length;
        for (int i = 0; i < Boards.Length; i++)
        {
            var (type, name, caption) = Boards[i];
            var (button, bg, on, off) = UiStyle.Tab(name, bar, name, tabWidth - 8, TabHeight);
            button.RectTransform.AnchoredPosition = new Vector2((i - (Boards.Length - 1) / 2f) * tabWidth, 0);
            foreach (var t in new[] { on, off }) { t.BestFit = true; t.MinSize = 20; t.MaxSize = 34; }
            var tab = button.GameObject.AddComponent<TextImageTabItem>();
            tab.selectedText = on; tab.unselectedText = off; tab.background = bg;
            tab.selectedBg = UiStyle.TabOnSprite; tab.unselectedBg = UiStyle.TabOffSprite;
            view.types.Add(type);
            var panel = TopStrip(content, "说明" + i, CaptionTop, 44);
            UiStyle.Label("字", panel, caption, 28, UiStyle.InkSoft).RaycastTarget = false;
            // The arena board's rewards are a tap away from its ranking.
            if (type == Type.ArenaPVP)
            {
                var rewards = UiStyle.Button("段位奖励", panel, "段位奖励", primary: false, 170, 50);
                rewards.RectTransform.AnchorMin = rewards.RectTransform.AnchorMax = new Vector2(1, 0.5f);
                rewards.RectTransform.AnchoredPosition = new Vector2(-85, 0);
                var label = rewards.Transform.Find("文字")!.GameObject.GetComponent<Text>()!;
                label.FontSize = 28;
                rewards.OnClick.AddListener(() => RankRewardPopup.ShowRankRewardPopup());
            }
            panel.GameObject.SetActive(false);
            view.panels.Add(panel.GameObject);
            var source = content.GameObject.AddComponent<ComercialLeaderBoardDataSource>();
            source.type = type;
            view.dataSources.Add(source);
        }
        // The tab bar gathers its tabs when it wakes, so it comes after them.
        view.tabContainer = bar.GameObject.AddComponent<TabContainer>();

        var header = TopStrip(content, "表头", HeaderTop, 46);
        view.headerTexts.Add(Column(header, "排名", 12 + 72, TextAnchor.MiddleCenter));
        view.headerTexts.Add(Column(header, "头像", 12 + 206, TextAnchor.MiddleCenter));
        view.headerTexts.Add(Column(header, "昵称", 12 + 290 + 90, TextAnchor.MiddleCenter));
        var value = Column(header, "数值", -12 - 28 - 90, TextAnchor.MiddleRight, right: true);
        view.headerTexts.Add(value);

        var recycler = ArenaLists.Recycling(content, MineHeight + 10, ListTop, 10);
        var box = recycler.RectTransform!;
        var hint = UiStyle.Rect("提示", box, 760, 200);
        var hintText = UiStyle.Label("字", hint, ShopView.LoadingText, 34, UiStyle.InkSoft);
        hintText.BestFit = true; hintText.MinSize = 20; hintText.MaxSize = 34;
        // The list's own object holds no source: the view hands it the selected board's alone.
        view.host = box.GameObject.AddComponent<ShopView>();
        view.host.enhancedScroller = recycler;
        view.host.errorHint = hint.GameObject;

        var mine = UiStyle.Fill("我的排名", content);
        mine.AnchorMin = new Vector2(0, 0); mine.AnchorMax = new Vector2(1, 0);
        mine.Pivot = new Vector2(0.5f, 0);
        mine.SizeDelta = new Vector2(0, ComercialRankItem.Height);
        mine.AnchoredPosition = Vector2.Zero;
        view.myRank = ComercialRankItem.Build(mine, "本人");
        return popup.GameObject;
    }

    static RectTransform TopStrip(RectTransform content, string name, float top, float h)
    {
        var rt = GameObject.CreateUI(name, content).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, h);
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }

    // A column title centred at x from the header's left edge (from its right edge when right).
    static Text Column(RectTransform header, string name, float centreX, TextAnchor align, bool right = false)
    {
        var rt = UiStyle.Rect(name, header, 180, 46);
        rt.AnchorMin = rt.AnchorMax = new Vector2(right ? 1 : 0, 0.5f);
        rt.AnchoredPosition = new Vector2(centreX, 0);
        var t = UiStyle.Label("字", rt, name, 30, UiStyle.Ink, align, bold: true);
        t.RaycastTarget = false;
        return t;
    }
}

/*
 * Builds the popup in code and opens it on demand. Open registers Build under Template, asks
 * PopupManager for the popup and shows it. Build lays out the panel but makes no summary or buff
 * entries itself: it gives ShopInfos two parents and the Summary and Row factories. Each factory
 * places its new entry by the number of children its parent already has, so entries must be made
 * in order, under a parent that holds nothing else.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Shop.Views;

/// <summary>
/// The 精兵 popup, opened from the shop's resources page: the four soldier types' unlocked bonuses on top, the buffs
/// that watched ads unlock below, in a scrolled list. It only shows them.
/// </summary>
public static class SoldierBuffPopup
{
    public const string Template = "精兵加成弹窗";
    public const string Title = "精兵加成";
    /// <summary>
    /// RowHeight and RowGap decide both where Row puts an entry and how tall Build makes the list,
    /// so each entry takes 150 + 12 = 162 units.
    /// </summary>
    const float Width = 980, Height = 1560, RowHeight = 150, RowGap = 12;

    /// <summary>
    /// The order here is the index order of the sprites array each item receives, so moving a
    /// colour changes which index shows it.
    /// </summary>
    static readonly Color[] TypeColors =
    {
        Color.FromBytes(0x9A, 0xA8, 0xB8), Color.FromBytes(0x5C, 0xA8, 0x5A), Color.FromBytes(0xC8, 0x4A, 0x3C), Color.FromBytes(0x8E, 0x5C, 0xC8),
    };

    /// <summary>
    /// Makes a new array per call, so no two items share one.
    /// </summary>
    static Sprite[] TypeSprites() => TypeColors.Select(c => GameIcons.Icon(IconKind.Soldier, 96, c)).ToArray();

    /// <summary>
    /// Does nothing once the name has a template, which lets Open call it each time.
    /// </summary>
    public static void Register()
    {
        if (!Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    /// <summary>
    /// Returns null when PopupManager has no popup to give, and nothing is shown then.
    /// </summary>
    public static Popup? Open()
    {
        Register();
        var popup = PopupManager.Get(Template);
        popup?.Show();
        return popup;
    }

    /// <summary>The resources page's entry to the popup.</summary>
    internal static void Cell(ShopCellsView view, RectTransform slot)
    {
        var rt = ShopCellsPage.Cell(slot, Title);
        ShopCellsPage.Icon(rt, IconKind.Soldier, 150, -360, 0, UiStyle.Gold);
        ShopCellsPage.Line(rt, "名称", Title, 42, UiStyle.Ink, 460, 56, -40, 45, TextAnchor.MiddleLeft, bold: true);
        ShopCellsPage.Line(rt, "说明", "观看视频解锁士兵加成", 28, UiStyle.InkSoft, 460, 44, -40, -20, TextAnchor.MiddleLeft);
        view.Button("查看", rt, "查看", true, 240, 96, 320, 0, () => Open());
    }

    static GameObject Build(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Template, parent);
        var panel = UiStyle.Panel("背景", popup.Transform, Width, Height, 0, 0);
        popup.Container = panel;
        panel.GameObject.AddComponent<ShopJingBing>();
        UiStyle.TitleBar(panel, Title);
        UiStyle.CloseButton(panel).OnClick.AddListener(() => popup.Hide());
        popup.HideOnBack = true;

        var infos = panel.GameObject.AddComponent<ShopInfos>();
        var summaries = UiStyle.Rect("士兵总览", panel, 920, 500, 0, 440);
        infos.shop_All_Parent = summaries;
        infos.shop_all_item = Summary;

        ShopCellsPage.Line(panel, "列表标题", "视频解锁", 38, UiStyle.Ink, 900, 56, 0, 150, bold: true);
        var box = UiStyle.Rect("加成列表", panel, 920, 800, 0, -300);
        // Clips the entries to the 800-unit box; without it the scrolled rows would run over the
        // heading and the hint.
        box.GameObject.AddComponent<RectMask>();
        var (_, content) = ShopCellsPage.Scrolled(box);
        // Row places entries by hand, so the content height is worked out here: 10 rows give 1620,
        // including a gap below the last one. The count comes from SoldierBuffRow.Rows, so making
        // more entries than that would put them past the end of the scroll range.
        content.SizeDelta = new Vector2(0, SoldierBuffRow.Rows.Count * (RowHeight + RowGap));
        infos.shop_Parent = content;
        infos.shop_item = Row;

        ShopCellsPage.Line(panel, "提示", "在游戏中看完任意视频都会累计次数", 28, UiStyle.InkSoft, 900, 44, 0, -738);
        return popup.GameObject;
    }

    /// <summary>A summary row, two to a line: the icon, the name and the four bonuses.</summary>
    static ShopAllItem Summary(Transform parent)
    {
        // Read before the cell is created, so it is the new cell's own index, from 0.
        int i = parent.ChildCount;
        // Indices 0 and 1 fill the upper line from left to right, 2 and 3 the lower. The grid has
        // just these four places: index 4 would land on top of index 2.
        var rt = ShopCellsPage.Cell((RectTransform)parent, "士兵" + i, 450, 240, i % 2 == 0 ? -235 : 235, i < 2 ? 125 : -125);
        var item = rt.GameObject.AddComponent<ShopAllItem>();
        item.sprites = TypeSprites();
        // The item needs the picture itself, which is the child named "图标" inside what Icon
        // returns. Renaming that child makes this line throw.
        item.leftIcon = ShopCellsPage.Icon(rt, IconKind.Soldier, 110, -150, 40, UiStyle.Gold).RectTransform.Find("图标")!.GameObject.GetComponent<Image>();
        item.soldierTypeName = ShopCellsPage.Line(rt, "兵种", "", 34, UiStyle.Ink, 160, 50, -150, -50, bold: true);
        Text Value(string label, int at)
        {
            // The four lines sit 52 apart around the icon cell's middle: 78, 26, -26 and -78.
            float y = 78 - at * 52;
            ShopCellsPage.Line(rt, label, label, 28, UiStyle.InkSoft, 110, 44, 0, y, TextAnchor.MiddleLeft);
            var v = ShopCellsPage.Line(rt, label + "值", "0%", 28, UiStyle.Ink, 150, 44, 140, y, TextAnchor.MiddleLeft, bold: true);
            // Lets the code that fills the value use markup inside the text.
            v.RichText = true;
            return v;
        }
        item.gongJiLi = Value("攻击", 0);
        item.shengMinZhi = Value("血量", 1);
        item.yiDongSuDu = Value("移速", 2);
        item.gongJiSuDu = Value("攻速", 3);
        return item;
    }

    /// <summary>A buff row: the icon and name, the bonus, the ads needed, the progress bar and its count, the lock until done.</summary>
    static ShopItem Row(Transform parent)
    {
        int i = parent.ChildCount;
        var slot = GameObject.CreateUI("加成" + i, parent).RectTransform!;
        // Anchor and pivot at the top centre make the offset below count down from the content's
        // top edge: entry 0 at 0, entry 2 at -324.
        slot.AnchorMin = slot.AnchorMax = slot.Pivot = new Vector2(0.5f, 1);
        slot.SizeDelta = new Vector2(900, RowHeight);
        slot.AnchoredPosition = new Vector2(0, -i * (RowHeight + RowGap));
        var rt = ShopCellsPage.Cell(slot, "行");
        var item = rt.GameObject.AddComponent<ShopItem>();
        item.sprites = TypeSprites();
        item.left_icon = ShopCellsPage.Icon(rt, IconKind.Soldier, 110, -370, 0, UiStyle.Gold).RectTransform.Find("图标")!.GameObject.GetComponent<Image>();
        item.name = ShopCellsPage.Line(rt, "名称", "", 34, UiStyle.Ink, 200, 50, -190, 34, TextAnchor.MiddleLeft, bold: true);
        item.txt_info = ShopCellsPage.Line(rt, "加成", "", 34, UiStyle.RibbonDark, 200, 50, -190, -30, TextAnchor.MiddleLeft, bold: true);
        item.txt_ads = ShopCellsPage.Line(rt, "条件", "", 28, UiStyle.InkSoft, 300, 44, 130, 34, TextAnchor.MiddleLeft);
        var bar = UiStyle.Rect("进度", rt, 300, 30, 130, -28);
        UiStyle.Sliced(bar, SpriteFactory.Panel(13, Color.FromBytes(60, 44, 28), Color.FromBytes(40, 26, 14), 3)).RaycastTarget = false;
        var fill = UiStyle.Fill("填充", bar, 3);
        UiStyle.Sliced(fill, SpriteFactory.Panel(10, UiStyle.Gold, UiStyle.GoldDark)).RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<Slider>();
        // The bar only displays progress; the player must not be able to drag it.
        slider.Interactable = false;
        slider.FillRect = fill;
        item.image_fill = slider;
        item.txt_component = UiStyle.Label("进度数", bar, "", 24, UiStyle.Cream, bold: true);
        item.txt_component.RaycastTarget = false;
        var lockIcon = ShopCellsPage.Icon(rt, IconKind.Lock, 70, 380, 0, UiStyle.Cream);
        // The whole icon object is handed over, so switching it hides or shows the lock with
        // everything under it.
        item.image_suo = lockIcon.GameObject;
        return item;
    }
}

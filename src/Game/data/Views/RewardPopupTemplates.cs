/*
 * Builds popup object trees in code and registers them as named templates, so that BonusUtils can
 * fetch them by name. Register maps the names to three builders: BuildClaim for the claim popups,
 * BuildAdResource for the ad popup and BuildCell for one reward cell. BuildClaim hands BuildCell
 * to a GameBonusListView, which calls it once data has been set, and wires the claim button to a
 * ClaimRewardView, whose onClaimed hides the popup. The chest form adds a chest, a trigger and a
 * skip mask working on the same list. EquipmentCell is static state read as each cell is built.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Tessra.Scripts.UI.Bonus;
using UI.Bonus;

namespace UI.Common;

/// <summary>The reward claim popups, the watch-ad-for-resources popup and the reward cell, in the game's style.</summary>
public static class RewardPopupTemplates
{
    public const string RewardCell = "RewardItemCell";

    /// <summary>
    /// Template name and title bar text of the claim popups that differ in nothing else. The chest
    /// popup is left out because BuildClaim needs chest: true for it.
    /// </summary>
    static readonly (string Name, string Title)[] Claims =
    {
        (BonusUtils.BonusPopupReward, "恭喜获得"),
        (BonusUtils.BonusPopupTurnTable, "转盘奖励"),
        (BonusUtils.BonusPopupYTTXWin, "战斗胜利"),
        (BonusUtils.BonusPopupYTTXDefeat, "战斗失败"),
        (BonusUtils.BonusPopupYTTXReward, "双倍奖励"),
        (BonusUtils.WarMakesCliamRewardPopup, "战令奖励"),
        (BonusUtils.TenDrawPopup, "招募结果"),
    };

    /// <summary>Registers each template under its name; a name a screen registered itself is kept unless <paramref name="replace"/>.</summary>
    public static void Register(bool replace = false)
    {
        void Add(string name, Func<Transform?, GameObject> build)
        {
            // BonusUtils calls Register before each popup lookup, so a repeated call has to leave
            // the templates already in place alone.
            if (replace || !Resources.HasTemplate(name)) Resources.RegisterTemplate(name, build);
        }
        // The loop variables are new in each round, so each stored builder keeps its own name and
        // title although it runs much later.
        foreach (var (name, title) in Claims) Add(name, p => BuildClaim(p, name, title, chest: false));
        Add(BonusUtils.BonusPopupLuckyDraw, p => BuildClaim(p, BonusUtils.BonusPopupLuckyDraw, "开启宝箱", chest: true));
        Add(BonusUtils.AdResourcePopup, BuildAdResource);
        // A cell has to have a parent, unlike the popups, whose builders accept null; the throw
        // reports a missing one at once.
        Add(RewardCell, p => BuildCell(p ?? throw new ArgumentNullException(nameof(p))).GameObject);
    }

    /// <summary>Builds the equipment cell a reward cell shows for an equipment reward (installed by the equipment views).</summary>
    public static Func<RectTransform, Behaviour>? EquipmentCell { get; set; }

    /// <summary>
    /// Drops the hook on a static reset, so that cells built afterwards do not call into views from
    /// before it.
    /// </summary>
    static RewardPopupTemplates() => StaticState.OnReset(() => EquipmentCell = null);

    /// <summary>A reward cell: frame, icon and amount.</summary>
    public static RewardItem BuildCell(Transform parent)
    {
        var rt = UiStyle.Rect(RewardCell, parent, 170, 200);
        var frame = UiStyle.Fill("背景", rt);
        frame.Stretch(0, 0, 40, 0);
        var back = UiStyle.Sliced(frame, UiStyle.CellSprite);
        var iconRt = UiStyle.Fill("图标", frame, 18);
        var icon = iconRt.GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = UiStyle.Label("数量", rt, "", UiStyle.SmallSize, UiStyle.Ink, bold: true);
        // The cell is 200 high, so an inset of 160 leaves a strip of 40 for the amount, the same
        // 40 that the frame leaves free.
        amount.RectTransform.Stretch(0, 0, 0, 160);
        amount.BestFit = true; amount.MinSize = 20; amount.MaxSize = UiStyle.SmallSize;
        var cell = rt.GameObject.AddComponent<GameBonusItemView>();
        cell.icon = icon;
        cell.背景 = back;
        cell.text = amount;
        cell.roleName = true;
        // Without the hook a cell has no equipment slot. With it, the slot takes the same area as
        // the frame and its content starts hidden, so that an ordinary reward shows the icon; both
        // kinds of reward write their count into the one amount label.
        if (EquipmentCell != null)
        {
            var slot = UiStyle.Fill("装备格", rt);
            slot.Stretch(0, 0, 40, 0);
            var equipment = EquipmentCell(slot);
            equipment.GameObject.SetActive(false);
            cell.装备 = equipment;
            cell.装备数量 = amount;
        }
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.OnClick.AddListener(cell.ShowDetail);
        return cell;
    }

    static GameObject BuildClaim(Transform? parent, string name, string title, bool chest)
    {
        var popup = UiStyle.PopupRoot(name, parent);
        // A press beside the panel must not dismiss the popup, as the rewards would then go
        // unclaimed; the claim button closes it through onClaimed.
        popup.HideOnClickOverlay = false;
        var panel = UiStyle.Panel("面板", popup.Transform, 940, chest ? 1000 : 820, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, title));

        var grid = UiStyle.Fill("奖励列表", panel);
        grid.Stretch(50, 50, chest ? 420 : 170, 200);
        var list = grid.GameObject.AddComponent<GameBonusListView>();
        list.container = grid;
        list.itemPrefab = BuildCell;
        if (!chest)
        {
            // Four columns need 4 * 170 + 3 * 22 = 746 of the 840 that the 940 wide panel leaves
            // between its side insets; a fifth would need 938.
            var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(170, 200);
            layout.Spacing = new Vector2(22, 22);
            layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            layout.ConstraintCount = 4;
            list.scaleAnimate = true;
        }
        else
        {
            // Cells keep fixed places so each can fly out of the chest and back to its own.
            list.hideOnCreate = true;
            list.itemPrefab = parentRt =>
            {
                var cell = BuildCell(parentRt);
                // The new cell is already a child, so its index is the count less one. Index 0
                // lands at (-288, 110); index 5 is column 1 of row 1 and lands at (-96, -112).
                int i = parentRt.ChildCount - 1;
                ((RectTransform)cell.Transform).AnchoredPosition = new Vector2(-288 + (i % 4) * 192, 110 - (i / 4) * 222);
                return cell;
            };
        }

        var view = panel.GameObject.AddComponent<ClaimRewardView>();
        view.bonusListView = list;
        var claim = UiStyle.Button("领取", panel, "领取", primary: true, 380, 120);
        var crt = claim.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0);
        crt.AnchoredPosition = new Vector2(0, 100);
        // Wrapped in a lambda because 领取 has an optional int parameter, which a method group
        // cannot leave out.
        claim.OnClick.AddListener(() => view.领取());
        view.onClaimed.AddListener(popup.Hide);
        popup.AddButton(claim);

        if (chest)
        {
            var chestRt = UiStyle.Rect("宝箱", panel, 300, 240, 0, 330);
            // The equipment box is banded in steel, the hero box in gold; a box of no kind keeps the plain one.
            Sprite Chest(bool open, Engine.Color band) =>
                Game.Ui.Art.GameIcons.Icon(open ? Game.Ui.Art.IconKind.ChestOpen : Game.Ui.Art.IconKind.Chest, 256, band);
            var pictures = chestRt.GameObject.AddComponent<宝箱图片设置>();
            var steel = Engine.Color.FromBytes(200, 208, 222);
            pictures.普通关闭 = Chest(false, steel);
            pictures.普通开启 = Chest(true, steel);
            pictures.高级关闭 = Chest(false, UiStyle.Gold);
            pictures.高级开启 = Chest(true, UiStyle.Gold);
            // Both pictures fill the same rectangle; ChestAnimator tells them apart by switching
            // one object on and the other off.
            var closedImg = UiStyle.Fill("关闭", chestRt).GameObject.AddComponent<Image>();
            closedImg.Sprite = pictures.普通关闭;
            closedImg.PreserveAspect = true;
            var openImg = UiStyle.Fill("开启", chestRt).GameObject.AddComponent<Image>();
            openImg.Sprite = pictures.普通开启;
            openImg.PreserveAspect = true;
            pictures.关闭 = closedImg;
            pictures.开启 = openImg;
            var animator = chestRt.GameObject.AddComponent<ChestAnimator>();
            animator.closed = closedImg.GameObject;
            animator.open = openImg.GameObject;

            var skipRt = UiStyle.Fill("跳过", popup.Transform);
            var skipImg = skipRt.GameObject.AddComponent<Image>();
            // Fully transparent, yet still the graphic that gives the skip button its area. It
            // covers the whole popup, so BonusSpawnSkip has to switch it off before the claim
            // button can be pressed.
            skipImg.Color = new Engine.Color(0, 0, 0, 0);
            var skipButton = skipRt.GameObject.AddComponent<Button>();
            skipButton.TargetGraphic = skipImg;

            // The trigger starts disabled: opening the chest is what enables it.
            var triggerGo = GameObject.CreateUI("开箱", panel);
            // Being inactive also holds back the trigger's Awake and OnEnable until its list,
            // chest position and animator are assigned below; both methods read them.
            triggerGo.SetActive(false);
            var trigger = triggerGo.AddComponent<BonusSpawnTrigger>();
            trigger.listView = list;
            trigger.spawnPosition = chestRt;
            trigger.animator = animator;
            var skip = panel.GameObject.AddComponent<BonusSpawnSkip>();
            skip.trigger = trigger;
            skip.skipMaskButton = skipButton;
            skip.bonusListView = list;
            popup.OnShowFinished.AddListener(() =>
            {
                // Activation comes first: the trigger's Awake and OnEnable set Open themselves,
                // OnEnable to false, and would shut the chest again if the line below ran before
                // them.
                triggerGo.SetActive(true);
                animator.SetBool(BonusSpawnTrigger.Open, true);
            });
        }
        return popup.GameObject;
    }

    static GameObject BuildAdResource(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(BonusUtils.AdResourcePopup, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, 900, 900, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, "领取"));
        var close = UiStyle.CloseButton(panel);
        close.OnClick.AddListener(popup.Hide);

        var view = panel.GameObject.AddComponent<看广告获取资源弹窗>();
        // Makes one resource's picture and explanation. The six results take the same rectangle,
        // so any two left active together would overlap.
        GameObject Panel(string name, Game.Ui.Art.IconKind kind, Engine.Color tint, string text)
        {
            var rt = UiStyle.Fill(name, panel);
            rt.Stretch(60, 60, 160, 220);
            var img = UiStyle.Rect("图标", rt, 180, 180, 0, 70).GameObject.AddComponent<Image>();
            img.Sprite = Game.Ui.Art.GameIcons.Icon(kind, 180, tint);
            img.RaycastTarget = false;
            var label = UiStyle.Label("说明", rt, text, UiStyle.BodySize, UiStyle.Ink);
            label.RectTransform.Stretch(0, 0, 0, 220);
            return rt.GameObject;
        }
        view.货币 = Panel("货币", Game.Ui.Art.IconKind.Coin, UiStyle.Gold, "观看广告补充货币");
        // The 15 and the 50 are plain text, as is the 50 on the pay button below; a change of the
        // real amount or price has to be repeated in both places.
        view.体力 = Panel("体力", Game.Ui.Art.IconKind.Stamina, UiStyle.Teal, "观看广告领取15点体力，或花费50钻石");
        view.新金币 = Panel("新金币", Game.Ui.Art.IconKind.Coin, UiStyle.Gold, "观看广告领取金币");
        view.新钻石 = Panel("新钻石", Game.Ui.Art.IconKind.Gem, UiStyle.Teal, "观看广告领取钻石");
        view.木材 = Panel("木材", Game.Ui.Art.IconKind.Tent, UiStyle.Wood, "观看广告领取木材");
        view.经验石 = Panel("经验石", Game.Ui.Art.IconKind.Star, UiStyle.Ribbon, "观看广告领取经验石");
        view.货币数量 = UiStyle.Label("货币数量", panel, "", UiStyle.BodySize, UiStyle.RibbonDark, bold: true);
        view.货币数量.RectTransform.SizeDelta = new Vector2(700, 56);
        // Under the currency's line: the amount, then the claims left.
        view.货币数量.RectTransform.AnchoredPosition = new Vector2(0, -190);
        view.货币次数 = UiStyle.Label("货币次数", panel, "", UiStyle.SmallSize, UiStyle.InkSoft);
        view.货币次数.RectTransform.SizeDelta = new Vector2(700, 44);
        // The two lines lie 55 apart and their half heights are 28 and 22, which leaves a gap of 5
        // between them.
        view.货币次数.RectTransform.AnchoredPosition = new Vector2(0, -245);

        var watch = UiStyle.Button("看广告", panel, "看广告领取", primary: true, 340, 120);
        Game.Ui.HideAdButtonIfBypass.Mark(watch);
        var wrt = watch.RectTransform;
        wrt.AnchorMin = wrt.AnchorMax = new Vector2(0.5f, 0);
        // At 340 wide and centred on -190 and 190, the two buttons span -360 to -20 and 20 to 360,
        // leaving 40 between them.
        wrt.AnchoredPosition = new Vector2(-190, 100);
        watch.OnClick.AddListener(view.Get);
        popup.AddButton(watch);
        view.看广告 = watch;
        var pay = UiStyle.Button("花费钻石", panel, "50钻石领取", primary: false, 340, 120);
        var prt = pay.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0);
        prt.AnchoredPosition = new Vector2(190, 100);
        pay.OnClick.AddListener(view.CostGet);
        popup.AddButton(pay);
        view.花费钻石 = pay;
        return popup.GameObject;
    }
}

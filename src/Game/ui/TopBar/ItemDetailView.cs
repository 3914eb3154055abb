/*
 * Builds the item-detail popup and fills it for one reward. Register stores Build as the popup's
 * template; Show then gets the popup from PopupManager, writes the reward into it through SetData
 * and only afterwards shows it. SetData takes its texts from the item sheet, or from the installed
 * EquipmentDetails lookup for equipment, and hands the reward to the cell. The cell derives a type
 * and an amount once it has started, and its CurrencyDisplay draws them on its own Update.
 */
using System.Numerics;
using Assets.Scripts.Arena;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Entity;
using Game.Ui;
using Strategy.bonus;

namespace UI.ItemDetail
{
    /// <summary>A cell that draws one reward once it starts.</summary>
    public interface IRewardCell
    {
        BonusResult? bonusResult { get; set; }
    }

    /// <summary>What the item details show of one piece of equipment.</summary>
    public sealed record EquipmentDetail(string Name, string Description, string Channel, string TypeName, Color QualityColor);

    /// <summary>The content of the item-detail popup: name, description and source, and for equipment its type.</summary>
    public class ItemDetailView : Behaviour
    {
        public const string PopupName = "物品详情";
        /// <summary>The item sheet's id of equipment.</summary>
        public const string EquipmentItemId = "14";

        /// <summary>The equipment row of an equipment id (installed by the composition from the equipment table).</summary>
        public static Func<int, EquipmentDetail?> EquipmentDetails { get; set; } = _ => null;

        /// <summary>
        /// A state reset puts back the lookup that finds nothing, so the real one must be installed
        /// again afterwards; until then equipment shows the item sheet's texts.
        /// </summary>
        static ItemDetailView() => Engine.StaticState.OnReset(() => EquipmentDetails = _ => null);

        public IRewardCell? 物品;
        public Text? 持有数量;
        public Text? 描述;
        public Text? 装备类型;
        public Text? 标题;

        public static Popup? Show(BonusResult data)
        {
            var popup = PopupManager.Get(PopupName);
            if (popup == null) return null;
            // The popup is not shown yet and may be inactive, so the search has to include
            // inactive objects.
            var view = popup.GetComponentInChildren<ItemDetailView>(includeInactive: true);
            if (view == null)
            {
                Log.Error("[ItemDetailView] 弹窗 " + PopupName + " 没有物品详情组件");
                return null;
            }
            view.SetData(data);
            return popup.Show();
        }

        public void SetData(BonusResult data)
        {
            // Works before or after the cell has started: an early reward is kept until the cell's
            // Start, a later one is processed at once.
            if (物品 != null) 物品.bonusResult = data;
            var type = data.GetBonusType();
            var item = ExpeditionConfig.GetItem(type);
            // Both the sheet id and a found equipment row are needed; if the row is missing, the
            // code falls through to the sheet's generic name and description.
            if (item?.Id == EquipmentItemId && Equipment(data) is { } equip)
            {
                Set(标题, equip.Name);
                Set(描述, equip.Description + "\n" + equip.Channel);
                Set(装备类型, Utils.ColorStringUtils.GetColorString(equip.TypeName, equip.QualityColor));
                return;
            }
            // An item missing from the sheet still gets a title rather than an empty popup.
            Set(标题, item?.Name ?? Player.PlayerAssetsManager.GetKeyName(type));
            Set(描述, item == null ? "" : item.Description + "\n" + item.Channel);
            // Cleared so that a type name written for an earlier equipment reward does not remain
            // on a reused view.
            Set(装备类型, "");
        }

        /// <summary>
        /// Returns null when the reward yields no single equipment or the lookup has no row. The
        /// two caught exception types count as "no details", also when the installed lookup throws
        /// them; others reach the caller.
        /// </summary>
        static EquipmentDetail? Equipment(BonusResult data)
        {
            try { return EquipmentDetails(data.GetSingleEquipment().EquipmentID); }
            catch (InvalidOperationException) { return null; }
            catch (ArgumentOutOfRangeException) { return null; }
        }

        /// <summary>
        /// A label the view does not have is skipped, so a template may leave some out.
        /// </summary>
        static void Set(Text? t, string value)
        {
            if (t != null) t.Value = value;
        }

        /// <summary>The popup's template in the game's style: title ribbon (label 0), description (label 1), one button.</summary>
        public static void Register(bool replace = false)
        {
            // Without replace, a template already registered under this name is kept, so repeated
            // calls are harmless to it.
            if (replace || !Resources.HasTemplate(PopupName)) Resources.RegisterTemplate(PopupName, Build);
        }

        static GameObject Build(Transform? parent)
        {
            var popup = UiStyle.PopupRoot(PopupName, parent);
            var panel = UiStyle.Panel("面板", popup.Transform, 900, 760, 0, 40);
            popup.Container = panel;
            var title = UiStyle.TitleBar(panel, "");
            popup.AddLabel(title);

            var cellRt = UiStyle.Rect("物品", panel, 190, 190);
            cellRt.AnchorMin = cellRt.AnchorMax = new Vector2(0, 1);
            cellRt.Pivot = new Vector2(0, 1);
            // Anchor and pivot are both the panel's top left corner, so a negative y moves down:
            // the 190-wide cell runs from x 60 to 250, which leaves 30 before the labels placed at
            // x 280.
            cellRt.AnchoredPosition = new Vector2(60, -130);
            UiStyle.Sliced(cellRt, UiStyle.CellSprite).RaycastTarget = false;
            var cell = cellRt.GameObject.AddComponent<ItemDetailCell>();
            var icon = UiStyle.Fill("图标", cellRt, 30).GameObject.AddComponent<Image>();
            icon.RaycastTarget = false;
            var amount = UiStyle.Label("数量", cellRt, "", 34, UiStyle.Ink, TextAnchor.LowerRight);
            amount.RectTransform.Stretch(10, 14, 8, 120);
            cell.display = cellRt.GameObject.AddComponent<CurrencyDisplay>();
            cell.display.image = icon;
            cell.display.text = amount;

            var held = UiStyle.Label("持有数量", panel, "", UiStyle.BodySize, UiStyle.InkSoft, TextAnchor.MiddleLeft);
            Place(held.RectTransform, 280, -140, 560, 70);
            var kind = UiStyle.Label("装备类型", panel, "", UiStyle.BodySize, UiStyle.Ink, TextAnchor.MiddleLeft);
            // SetData writes the equipment type as a coloured string, which needs rich text to
            // appear in colour.
            kind.RichText = true;
            Place(kind.RectTransform, 280, -230, 560, 70);

            var inset = UiStyle.Fill("描述底", panel);
            inset.Stretch(56, 56, 350, 200);
            UiStyle.Sliced(inset, UiStyle.InsetSprite).RaycastTarget = false;
            var body = UiStyle.Label("描述", inset, "", UiStyle.BodySize, UiStyle.Ink, TextAnchor.UpperLeft);
            body.RectTransform.Stretch(30, 30, 20, 20);
            body.LineSpacing = 1.3f;
            // This must stay the second AddLabel call, since labels are numbered in the order they
            // are added and the title is 0.
            popup.AddLabel(body);

            var ok = UiStyle.Button("确定", panel, "确定", primary: true, 380, 120);
            ok.RectTransform.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0);
            ok.RectTransform.AnchoredPosition = new Vector2(0, 100);
            popup.AddButton(ok);
            popup.HideOnAnyButton = true;
            // The close button is wired to Hide by hand because it is not added through AddButton,
            // which HideOnAnyButton relies on.
            UiStyle.CloseButton(panel).OnClick.AddListener(popup.Hide);

            // SetData reaches the cell and labels only through these fields, and silently skips
            // one left null.
            var view = popup.GameObject.AddComponent<ItemDetailView>();
            view.物品 = cell;
            view.持有数量 = held;
            view.装备类型 = kind;
            view.描述 = body;
            view.标题 = title;
            return popup.GameObject;
        }

        /// <summary>
        /// Places a rect by its top left corner, measured from the parent's top left: y -140 with
        /// height 70 covers 140 to 210 below the top edge, so the next label at -230 starts 20
        /// lower.
        /// </summary>
        static void Place(RectTransform rt, float x, float y, float w, float h)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(w, h);
        }
    }

    /// <summary>The reward cell of the item details: the reward's icon and amount.</summary>
    public class ItemDetailCell : Behaviour, IRewardCell
    {
        public CurrencyDisplay? display;
        BonusResult? _bonus;

        public BonusResult? bonusResult
        {
            get => _bonus;
            // Before Start the reward is only stored, and Start draws it; afterwards each
            // assignment draws immediately.
            set { _bonus = value; if (Started) Draw(); }
        }

        bool Started { get; set; }

        protected override void Start()
        {
            Started = true;
            Draw();
        }

        void Draw()
        {
            // A null reward leaves the display on what it showed before.
            if (display == null || _bonus == null) return;
            int amount;
            // The amount comes from converting the reward to an ArenaRewardItem; if that fails in
            // one of these two ways, the icon still appears, with an amount of 0.
            try { amount = new ArenaRewardItem(_bonus).count; }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { amount = 0; }
            display.SetCurrency(_bonus.GetBonusType(), amount);
        }
    }
}

/*
 * Builds the stamina display of the top bar and keeps it in step with the stamina component.
 * StaminaPill.Build makes the pill inactive, adds an ExpeditionStaminaMgr and a StaminaView, links
 * them and then activates it, so that the view's OnEnable finds its manager and subscribes to
 * Changed. Each change redraws count, countdown and bar from the manager's values. CostBadge is
 * separate and draws a fixed price.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;

namespace UI.Stamina
{
    /// <summary>
    /// Shows the stamina component's state: the count "n/30", the fill bar and the countdown to the
    /// next point, following the component's change event.
    /// </summary>
    public sealed class StaminaView : Behaviour
    {
        public ExpeditionStaminaMgr? mgr;
        public Text? count, countdown;
        public Image? fill;

        protected override void OnEnable()
        {
            if (mgr != null) mgr.Changed += Show;
            // Drawn once on enabling, since changes made while the view was disabled raised no
            // call here.
            Show();
        }

        protected override void OnDisable()
        {
            if (mgr != null) mgr.Changed -= Show;
        }

        /// <summary>
        /// The fill is the stamina divided by its maximum: with a maximum of 30, 15 gives 0.5 and
        /// 45 is held at 1. The cast to float matters, as whole-number division would give 0 for
        /// anything below the maximum.
        /// </summary>
        void Show()
        {
            if (mgr == null) return;
            if (count != null) count.Value = mgr.m_StaminaText;
            if (countdown != null)
            {
                countdown.Value = mgr.m_ClickTime;
                // An empty time text means there is no countdown to show, so the label is switched
                // off.
                countdown.GameObject.SetActive(mgr.m_ClickTime.Length > 0);
            }
            // The bar is the view's: the component leaves its fill image alone.
            if (fill != null) fill.FillAmount = Math.Clamp(mgr.m_StaminaNum / (float)ExpeditionStaminaMgr.maxStaminaNum, 0f, 1f);
        }
    }

    /// <summary>The stamina pill of the hub's top bar, carrying the stamina component itself.</summary>
    public static class StaminaPill
    {
        public static readonly Color Green = Color.FromBytes(0x5C, 0xC8, 0x4A);

        public static ExpeditionStaminaMgr Build(Transform parent, float w = 290, float h = 66)
        {
            var rt = UiStyle.Rect("体力", parent, w, h);
            // Stays inactive until the fields below are set; a view enabled earlier would find no
            // manager and would not subscribe.
            rt.GameObject.SetActive(false);
            UiStyle.Sliced(rt, SpriteFactory.Panel(34, Color.FromBytes(0x1A, 0x10, 0x08, 0xD8), UiStyle.Gold.WithAlpha(0.6f), 3)).RaycastTarget = false;
            var barRt = UiStyle.Fill("进度", rt, 8);
            barRt.Stretch(44, 36, 10, 10);
            var fill = barRt.GameObject.AddComponent<Image>();
            fill.Sprite = SpriteFactory.Panel(22, Green.WithAlpha(0.55f), Color.FromBytes(0x2E, 0x7C, 0x22, 0x80));
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            // At the default width of 290 the icon is centred on -125 and reaches from -167 to
            // -83, so it stands 22 out over the pill's left edge at -145.
            var icon = UiStyle.Rect("图标", rt, 84, 84, -w / 2 + 20, 0).GameObject.AddComponent<Image>();
            icon.Sprite = GameIcons.Icon(IconKind.Stamina, 96);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var count = UiStyle.Label("数量", rt, "", 34, UiStyle.Cream, TextAnchor.MiddleLeft, bold: true);
            count.RectTransform.Stretch(66, 110, 0, 0);
            var countdown = UiStyle.Label("倒计时", rt, "", 26, UiStyle.Gold, TextAnchor.MiddleRight, bold: true);
            countdown.RectTransform.Stretch(120, 40, 0, 0);

            var plusBtn = UiStyle.PlusButton(rt, w / 2 - 6);

            var mgr = rt.GameObject.AddComponent<ExpeditionStaminaMgr>();
            mgr.m_AddStaminaBtn = plusBtn;
            var view = rt.GameObject.AddComponent<StaminaView>();
            view.mgr = mgr;
            view.count = count;
            view.countdown = countdown;
            view.fill = fill;
            rt.GameObject.SetActive(true);
            return mgr;
        }

        /// <summary>The stamina an entry costs, as a small badge for a play button.</summary>
        public static void CostBadge(Transform parent, float x, float y)
        {
            var rt = UiStyle.Rect("体力消耗", parent, 150, 52, x, y);
            UiStyle.Sliced(rt, SpriteFactory.Panel(26, Color.FromBytes(0x3A, 0x22, 0x12, 0xE6), UiStyle.Gold.WithAlpha(0.8f), 2)).RaycastTarget = false;
            var icon = UiStyle.Rect("图标", rt, 56, 56, -44, 0).GameObject.AddComponent<Image>();
            icon.Sprite = GameIcons.Icon(IconKind.Stamina, 64);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            // The price is read when the badge is built and is not refreshed afterwards.
            var t = UiStyle.Label("数量", rt, "-" + ExpeditionStaminaMgr.EntryCost, 30, UiStyle.Cream, bold: true);
            t.RectTransform.Stretch(46, 8, 0, 0);
        }
    }
}

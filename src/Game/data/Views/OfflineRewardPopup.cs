/*
 * Shows the income gathered while the player was away and pays it out. OfflineRewardTemplate
 * registers a builder under the popup's name and queues that name; Build lays out the frame, adds
 * OfflineRewardView and hands it the texts, the toggle and the button. The view then takes a fresh
 * OfflineIncome snapshot about once a second. The claim button takes one more and grants it, at
 * once or doubled when the ad reports success. The flags _claimed and _waitingForAd hold one view
 * to a single grant.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using Strategy.bonus;
using UI.Bonus;

namespace OffLine
{
    /// <summary>
    /// The offline popup's content: time accrued, the three rates and amounts, recomputed each second,
    /// and the claim, once or doubled after a rewarded ad.
    /// </summary>
    public class OfflineRewardView : Behaviour
    {
        /// <summary>
        /// Assigned directly by OfflineRewardTemplate.Build rather than looked up by name; a
        /// control left null is skipped wherever the view uses it.
        /// </summary>
        public Text? 金币展示, 木材展示, 经验展示, 金币速率, 木材速率, 经验速率, 挂机时长, 看视频双倍领取文字;
        public Toggle? 看视频双倍;
        public Button? 领取按钮;
        internal List<BonusResult> _rewards = new();
        /// <summary>
        /// The latest snapshot, null until the first Refresh. Refresh replaces the whole object, so
        /// a caller that keeps a reference keeps the amounts of that moment.
        /// </summary>
        OfflineIncome? _income;
        /// <summary>
        /// _claimed is set once by Grant and not cleared again; _waitingForAd is cleared when the
        /// ad reports back, so a failed ad leaves the claim open for another try.
        /// </summary>
        bool _claimed, _waitingForAd;

        /// <summary>The rewarded-ad step of the doubled claim.</summary>
        public Func<Card, Action<bool>, IEnumerator> BuyCard = (card, done) => Strategy.ShopManager.Instance.BuyCard(card, done);

        protected override void Start()
        {
            领取按钮?.OnClick.AddListener(领取);
            StartCoroutine(Recompute());
        }

        /// <summary>
        /// Has no end of its own. It refreshes before the first wait, so the texts are not left
        /// blank for a second after opening.
        /// </summary>
        IEnumerator Recompute()
        {
            while (true)
            {
                Refresh();
                yield return new WaitForSecondsRealtime(1f);
            }
        }

        /// <summary>
        /// Takes times, rates and amounts from one Compute result, so the figures on show belong
        /// together. It reads and displays only; nothing is paid out here.
        /// </summary>
        public void Refresh()
        {
            var income = OfflineIncome.Compute();
            _income = income;
            _rewards = income.Rewards;
            Set(挂机时长, income.TimeText);
            Set(金币速率, OfflineIncome.RateText(income.GoldRate));
            Set(木材速率, OfflineIncome.RateText(income.WoodRate));
            Set(经验速率, OfflineIncome.RateText(income.ExpRate));
            Set(金币展示, income.Gold.ToString());
            Set(木材展示, income.Wood.ToString());
            Set(经验展示, income.Exp.ToString());
        }

        static void Set(Text? text, string value)
        {
            if (text != null) text.Value = value;
        }

        protected override void Update()
        {
            // The caption follows the toggle each frame, so the toggle needs no change listener. A
            // missing toggle reads as off, which matches the single claim that 领取 would then make.
            if (看视频双倍领取文字 != null) 看视频双倍领取文字.Value = 看视频双倍 is { IsOn: true } ? "双倍领取" : "领取";
        }

        /// <summary>The claim button. A second press, or one while the ad runs, grants nothing more.</summary>
        public void 领取()
        {
            EconomyServices.AddTaskStage(11);
            if (_claimed || _waitingForAd) return;
            // The amounts of this very moment, not of the last second's refresh.
            Refresh();
            // Not null here, since Refresh has just assigned it. The local also pins the amounts
            // for the ad callback: Recompute goes on replacing _income while the ad runs, but the
            // player is paid what was due at the press.
            var income = _income!;
            if (看视频双倍 is { IsOn: true })
            {
                // Set before the coroutine starts, so that a further press during the ad is turned
                // away by the guard above.
                _waitingForAd = true;
                StartCoroutine(BuyCard(Cards.挂机奖励, success =>
                {
                    _waitingForAd = false;
                    if (!success || _claimed) return;
                    // Grant comes first because it marks the claim and hides this popup; the popup
                    // that lists the doubled rewards is shown after it.
                    Grant(income, 2);
                    BonusUtils.GetRewardClaim(income.RewardsTimes(2), Statistics.MoneyMethods.离线, true)?.Show();
                }));
                return;
            }
            Grant(income, 1);
            // The collect animation flies the doubled amounts' icons, as the claim popup of the doubled claim shows them.
            BonusUtils.PlayCollectAnimation(income.RewardsTimes(2));
        }

        /// <summary>
        /// Passes the plain rewards and the multiplier on separately, so the list must not be
        /// doubled beforehand: RewardsTimes(2) serves the display alone. The Alive check matters
        /// for the doubled claim, whose callback may arrive after the view is gone; the grant still
        /// goes through and just the hiding is skipped.
        /// </summary>
        void Grant(OfflineIncome income, int multiplier)
        {
            _claimed = true;
            OfflineBonusManager.Instance.Claim(income.Rewards, multiplier);
            if (Alive(this)) GameObject.GetComponentInParent<Popup>()?.Hide();
        }
    }

    /// <summary>The look of "OfflineRewardPopup": the camp at rest, three income rows, the double toggle and the claim.</summary>
    public static class OfflineRewardTemplate
    {
        /// <summary>
        /// The HasTemplate check makes repeated calls harmless and leaves a template already
        /// registered under this name in place.
        /// </summary>
        public static void Register()
        {
            if (!Resources.HasTemplate(OfflineManager.PopupName)) Resources.RegisterTemplate(OfflineManager.PopupName, Build);
        }

        /// <summary>Puts the popup (its look registered first) at the end of the popup queue; gives it back when it shows at once.</summary>
        public static Popup? Open()
        {
            Register();
            return UI.Common.PopupQueue.Requeue(OfflineManager.PopupName);
        }

        /// <summary>
        /// Creates the view before the controls, then fills in its fields as each control is made.
        /// A new control needs its assignment here, as the view does no lookup itself.
        /// </summary>
        static GameObject Build(Transform? parent)
        {
            var popup = UI.Common.CommonPopups.FramedPopup(parent, OfflineManager.PopupName, "挂机收益", 920, 1240, out var panel, out var content);
            var view = content.GameObject.AddComponent<OfflineRewardView>();

            // The camp at rest, with the time accrued under it.
            var scene = UiStyle.Rect("营地", content, 0, 300);
            // Anchored to both top corners with a width of 0, the scene takes the full width of
            // the content. The pivot on its top edge makes -40 the gap above it, so it covers 40
            // to 340 below the top.
            scene.AnchorMin = new Vector2(0, 1); scene.AnchorMax = new Vector2(1, 1);
            scene.Pivot = new Vector2(0.5f, 1);
            scene.AnchoredPosition = new Vector2(0, -40);
            UiStyle.Sliced(scene, UiStyle.InsetSprite).RaycastTarget = false;
            var glow = UiStyle.Rect("光", scene, 300, 300, 0, 20).GameObject.AddComponent<Image>();
            glow.Sprite = SpriteFactory.SoftDot(128);
            glow.Color = UiStyle.Gold.WithAlpha(0.6f);
            glow.RaycastTarget = false;
            var tent = UiStyle.Rect("帐篷", scene, 200, 200, 0, 30).GameObject.AddComponent<Image>();
            tent.Sprite = GameIcons.Icon(IconKind.Tent, 200);
            tent.PreserveAspect = true;
            tent.RaycastTarget = false;
            foreach (var (kind, x) in new[] { (IconKind.Coin, -250f), (IconKind.Castle, 250f) })
            {
                var side = UiStyle.Rect("装饰", scene, 110, 110, x, 20).GameObject.AddComponent<Image>();
                side.Sprite = GameIcons.Icon(kind, 128);
                side.PreserveAspect = true;
                side.RaycastTarget = false;
            }
            var timePlate = UiStyle.Rect("时长", scene, 520, 64, 0, -110);
            UiStyle.Sliced(timePlate, UiStyle.ToastSprite).RaycastTarget = false;
            // The caption and the time share one plate: one is inset 40 and left-aligned, the
            // other inset 40 and right-aligned.
            UiStyle.Label("说明", timePlate, "已挂机", 30, UiStyle.Cream, TextAnchor.MiddleLeft, bold: true).RectTransform.Stretch(40, 0, 0, 0);
            view.挂机时长 = UiStyle.Label("挂机时长", timePlate, "", 36, UiStyle.Gold, TextAnchor.MiddleRight, bold: true);
            view.挂机时长.RectTransform.Stretch(0, 40, 0, 0);
            // The 8 hours are literal text, not read from OfflineIncome, so the wording has to be
            // kept in step by hand.
            var cap = UiStyle.Label("上限", content, "最多累计8小时收益，领取后重新计时", UiStyle.SmallSize, UiStyle.InkSoft);
            cap.RectTransform.AnchorMin = new Vector2(0, 1); cap.RectTransform.AnchorMax = new Vector2(1, 1);
            cap.RectTransform.SizeDelta = new Vector2(0, 50);
            cap.RectTransform.AnchoredPosition = new Vector2(0, -380);

            (view.金币展示, view.金币速率) = Row(content, "金币", BonusType.Gold, 0);
            (view.木材展示, view.木材速率) = Row(content, "木材", BonusType.Wood, 1);
            (view.经验展示, view.经验速率) = Row(content, "经验石", BonusType.ExperienceStone, 2);

            view.看视频双倍 = DoubleToggle(content);

            // Sits on the panel rather than in the content. Its click listener is added by the
            // view's Start, not here.
            var claim = UiStyle.Button("领取", panel, "领取", primary: true, 420, 124);
            claim.RectTransform!.AnchorMin = claim.RectTransform.AnchorMax = new Vector2(0.5f, 0);
            claim.RectTransform.AnchoredPosition = new Vector2(0, 110);
            // The button's own caption, handed over so that the view's Update can switch it
            // between the single and the doubled wording.
            view.看视频双倍领取文字 = claim.GameObject.GetComponentInChildren<Text>();
            view.领取按钮 = claim;
            return popup.GameObject;
        }

        static (Text amount, Text rate) Row(RectTransform content, string name, BonusType type, int index)
        {
            var cell = UiStyle.ListCell(name, content, 130, out var title);
            // Rows are 130 high and 140 apart, which leaves a gap of 10: index 0 lies at -430,
            // index 1 at -570 and index 2 at -710.
            cell.AnchoredPosition = new Vector2(0, -430 - index * 140);
            // The list cell brings its own title; it is blanked because the name is drawn below as
            // a separate label that shares the cell with the rate.
            title.Value = "";
            var icon = UiStyle.Rect("图标", cell, 100, 100).GameObject.AddComponent<Image>();
            icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            icon.RectTransform.AnchoredPosition = new Vector2(80, 0);
            icon.Sprite = Entity.CurrencyDisplay.IconOf(type);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var label = UiStyle.Label("名称", cell, name, UiStyle.BodySize, UiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
            // Name and rate are inset by 56 from opposite edges, which leaves each 74 of the
            // cell's 130 and sets one above the other.
            label.RectTransform.Stretch(150, 0, 56, 0);
            var rate = UiStyle.Label("速率", cell, "", UiStyle.SmallSize, UiStyle.InkSoft, TextAnchor.MiddleLeft);
            rate.RectTransform.Stretch(150, 0, 0, 56);
            var amount = UiStyle.Label("数量", cell, "", 48, UiStyle.RibbonDark, TextAnchor.MiddleRight, bold: true);
            amount.RectTransform.Stretch(0, 40, 0, 0);
            return (amount, rate);
        }

        static Toggle DoubleToggle(RectTransform content)
        {
            var row = UiStyle.Rect("看视频双倍", content, 520, 80);
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0);
            row.AnchoredPosition = new Vector2(0, 160);
            var box = UiStyle.Rect("勾选框", row, 64, 64, -220, 0);
            var boxImg = UiStyle.Sliced(box, SpriteFactory.Panel(14, UiStyle.Cream, UiStyle.Parchment, UiStyle.Wood, 4));
            var check = UiStyle.Fill("勾", box, 6).GameObject.AddComponent<Image>();
            check.Sprite = GameIcons.Icon(IconKind.Check, 64, Color.FromBytes(0x3C, 0xA8, 0x4E));
            check.RaycastTarget = false;
            var video = UiStyle.Rect("视频", row, 64, 64, -140, 0).GameObject.AddComponent<Image>();
            video.Sprite = SpriteFactory.Circle(64, UiStyle.Ribbon, UiStyle.Cream, 4);
            video.RaycastTarget = false;
            var play = UiStyle.Fill("播放", video.RectTransform, 18).GameObject.AddComponent<Image>();
            play.Sprite = SpriteFactory.Arrow(48, 48, Color.White);
            play.PreserveAspect = true;
            play.RaycastTarget = false;
            var text = UiStyle.Label("文字", row, "看视频双倍领取", UiStyle.BodySize, UiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
            text.RectTransform.Stretch(190, 0, 0, 0);
            // A fully transparent image over the whole 520 by 80 row, so that a press beside the
            // small box still reaches the toggle.
            var hit = row.GameObject.AddComponent<Image>();
            hit.Color = new Color(0, 0, 0, 0);
            var toggle = row.GameObject.AddComponent<Toggle>();
            toggle.TargetGraphic = boxImg;
            // The check mark is the graphic the toggle shows while on. It starts on, so an
            // untouched popup claims through the ad.
            toggle.Graphic = check;
            toggle.IsOn = true;
            return toggle;
        }
    }
}

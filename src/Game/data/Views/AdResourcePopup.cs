using Engine;
using Engine.Rendering;
using Engine.UI;
using Entity;
using Game.Data;
using KVRN;
using Player;
using Statistics;

namespace UI.Bonus
{
    /// <summary>
    /// The watch-ad-for-resources popup: opened when the player lacks a currency or stamina; stamina comes
    /// for an ad or for 50 diamonds, the currency panels carry their own controls.
    /// </summary>
    public class 看广告获取资源弹窗 : Behaviour
    {
        public const int StaminaAmount = 15;
        public const int StaminaDiamondCost = 50;

        public Image? 货币图标;
        public GameObject? 货币, 体力, 新金币, 新钻石, 木材, 经验石;
        public Sprite? 金币图标, 钻石图标;
        public Behaviour? 获取金币, 获取钻石;
        /// <summary>The currency form's offer: the amount, the claims left and why a claim must wait.</summary>
        public Text? 货币数量, 货币次数;
        /// <summary>The watch-ad button, and the pay-diamonds one (stamina only).</summary>
        public Button? 看广告, 花费钻石;
        ICurrencyOffer? _offer;

        internal BonusType? _currency;
        internal int _staminaAmount;
        internal Card? _card;
        // One popup gives one grant: a second press while it hides, or during its ad, buys nothing more.
        bool _granted, _waitingForAd;

        /// <summary>Where a hero's missing fragments come from (installed by the composition from the hero table).</summary>
        public static Func<int, string?> HowToGet { get; set; } = _ => null;

        static 看广告获取资源弹窗() => Engine.StaticState.OnReset(() => HowToGet = _ => null);

        static bool HasPanel(BonusType type) =>
            type is BonusType.Gold or BonusType.Diamond or BonusType.Wood or BonusType.ExperienceStone;

        public static Popup? ShowCurrency(BonusType type)
        {
            if (!HasPanel(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "没有该货币的补充面板");
            var (popup, view) = Fetch();
            if (popup == null || view == null) return null;
            popup.SetLabel(0, "领取" + PlayerAssetsManager.GetKeyName(type));
            view._currency = type;
            view._card = Cards.通用不足看广告补充;
            return popup.Show();
        }

        public static Popup? ShowStamina()
        {
            var (popup, view) = Fetch();
            if (popup == null || view == null) return null;
            popup.SetLabel(0, "领取体力");
            view._staminaAmount = StaminaAmount;
            view._card = Cards.体力增加;
            return popup.Show();
        }

        public static void ShowFragment(int heroId) =>
            DialogAlert.Instance.ShowMainText("碎片不足，" + (HowToGet(heroId) ?? ""), 1f);

        static (Popup?, 看广告获取资源弹窗?) Fetch()
        {
            UI.Common.RewardPopupTemplates.Register();
            var popup = PopupManager.Get(BonusUtils.AdResourcePopup);
            var view = popup?.GameObject.GetComponentInChildren<看广告获取资源弹窗>(true);
            if (popup != null && view == null) Log.Error("看广告获取资源弹窗缺少界面组件");
            return (popup, view);
        }

        protected override void Awake()
        {
            if (获取金币 != null) 获取金币.Enabled = false;
            if (获取钻石 != null) 获取钻石.Enabled = false;
        }

        protected override void Start()
        {
            foreach (var panel in new[] { 货币, 体力, 新金币, 新钻石, 木材, 经验石 }) panel?.SetActive(false);
            if (_currency is { } currency)
            {
                var shown = currency switch
                {
                    BonusType.Gold => 新金币,
                    BonusType.Diamond => 新钻石,
                    BonusType.Wood => 木材,
                    BonusType.ExperienceStone => 经验石,
                    _ => throw new ArgumentOutOfRangeException(nameof(_currency), currency, "没有该货币的补充面板"),
                };
                shown?.SetActive(true);
                // The currency's own control: the shop's daily ad offer of it.
                _offer = CurrencyOffers.Of(currency);
                _offer?.Start();
            }
            else if (_staminaAmount >= 1) 体力?.SetActive(true);
            花费钻石?.GameObject.SetActive(_currency == null);
            if (_currency != null && 看广告 != null) 看广告.RectTransform.AnchoredPosition = 看广告.RectTransform.AnchoredPosition with { X = 0 };
            货币数量?.GameObject.SetActive(_currency != null);
            货币次数?.GameObject.SetActive(_currency != null);
            ShowOffer();
        }

        protected override void Update()
        {
            _offer?.Update();
            ShowOffer();
        }

        void ShowOffer()
        {
            if (_currency is not { } currency) return;
            string name = PlayerAssetsManager.GetKeyName(currency);
            if (货币数量 != null) 货币数量.Value = _offer == null ? "" : $"{name} +{_offer.Amount}";
            if (货币次数 != null) 货币次数.Value = _offer == null ? "暂未开放" : _offer.Ready ? _offer.Claims : _offer.Wait;
            if (看广告 != null) 看广告.Interactable = _offer?.Ready ?? false;
        }

        /// <summary>The watch-ad button: the ad runs on the popups' own runner, so it outlives this popup.</summary>
        public void Get()
        {
            if (_currency != null)
            {
                // The offer runs its own ad, grant and count; the popup closes once it is claimed.
                if (_offer == null || _granted) return;
                _offer.Claim(() =>
                {
                    _granted = true;
                    ClosePop();
                });
                return;
            }
            if (_card == null || _granted || _waitingForAd) return;
            int amount = _staminaAmount;
            _waitingForAd = true;
            PopupManager.Runner.StartCoroutine(Strategy.ShopManager.Instance.BuyCard(_card, success =>
            {
                _waitingForAd = false;
                if (!success || _granted) return;
                _granted = true;
                if (amount > 0) ExpeditionStaminaMgr.AddStamina(amount);
                ClosePop();
            }));
        }

        /// <summary>The pay-diamonds button.</summary>
        public void CostGet()
        {
            if (_granted || _waitingForAd) return;
            if (_staminaAmount > 0)
            {
                var assets = PlayerAssetsManager.Instance;
                if (assets.GetFinancial(BonusType.Diamond) < StaminaDiamondCost)
                {
                    DialogAlert.Instance.ShowMainText("钻石不足", 1f);
                    return;
                }
                // Charged first: stamina comes only for diamonds actually paid.
                if (assets.ChangeFinancial(BonusType.Diamond, -StaminaDiamondCost, MoneyMethods.通用资源补充弹窗) < 0)
                {
                    DialogAlert.Instance.ShowMainText("钻石不足", 1f);
                    return;
                }
                _granted = true;
                ExpeditionStaminaMgr.AddStamina(_staminaAmount);
            }
            ClosePop();
        }

        public void ClosePop()
        {
            if (Alive(this)) GameObject.GetComponentInParent<Popup>()?.Hide();
        }
    }
}

/*
 * Draws a currency's icon and shortened amount from public fields, which callers set directly or
 * through SetCurrency and SetCount. The setters only store values; Update runs Draw each frame,
 * and Draw writes to the image or text only when the currency or count differs from the last one
 * drawn. If autoUpdate is set before Start, the count also follows the player's balance through
 * the asset event until OnDestroy.
 */
using Engine;
using Engine.UI;
using Player;
using Strategy.bonus;

namespace Entity
{
    /// <summary>A currency's icon and short amount; it can follow the player's balance and opens the item details on a tap.</summary>
    public class CurrencyDisplay : Behaviour
    {
        /// <summary>The icon of a currency, from the art catalogue.</summary>
        public static Func<BonusType, Sprite?> IconOf { get; set; } = DefaultIcon;

        public static Sprite? DefaultIcon(BonusType type) => PlayerAssetsManager.Instance.GetIcon(type);

        public Image? image;
        public Text? text;
        public BonusType currencyId;
        public long count;
        public bool autoUpdate;
        public string prefix = "";

        BonusType? _lastCurrencyId;
        /// <summary>
        /// Starts at -1 so that a first count of 0 still differs and gets written.
        /// </summary>
        long _lastCount = -1;
        bool _subscribed;

        public void SetCurrency(BonusType c, int num)
        {
            currencyId = c;
            count = num;
        }

        public void SetCount(long c) => count = c;

        public void ShowDetail() => UI.ItemDetail.ItemDetailView.Show(new BonusResult(new BonusItemBase(currencyId, count)));

        protected override void Start()
        {
            Draw();
            if (!autoUpdate) return;
            // Draw has already run, so the balance read here reaches the text on the next Update.
            count = Balance();
            PlayerAssetsManager.Instance.AssetEvent += OnAssetChanged;
            _subscribed = true;
        }

        /// <summary>
        /// A type that is not a currency has no balance to read and keeps its present count.
        /// </summary>
        long Balance() => PlayerAssetsManager.IsCurrency(currencyId) ? PlayerAssetsManager.Instance.GetFinancial(currencyId) : count;

        void OnAssetChanged(PlayerAssetsManager.PlayAssetType type)
        {
            if (type == PlayerAssetsManager.PlayAssetType.Financial) count = Balance();
        }

        protected override void Update() => Draw();

        protected override void OnDestroy()
        {
            if (!_subscribed) return;
            PlayerAssetsManager.Instance.AssetEvent -= OnAssetChanged;
            _subscribed = false;
        }

        void Draw()
        {
            if (image != null && _lastCurrencyId != currencyId)
            {
                // Recorded before the lookup, so a currency without an icon is looked up once, not
                // every frame, and the previous sprite stays.
                _lastCurrencyId = currencyId;
                var icon = IconOf(currencyId);
                if (icon != null) image.Sprite = icon;
            }
            if (text != null && count != _lastCount)
            {
                _lastCount = count;
                // Math.Abs(long.MinValue) overflows; the largest magnitude is shown for it instead.
                long magnitude = count == long.MinValue ? long.MaxValue : Math.Abs(count);
                string amount = Utils.NumberDisplayUtils.Short(magnitude);
                // The sign is gone by now: -50 and 50 give the same amount, so only the prefix can
                // tell them apart.
                text.Value = string.IsNullOrEmpty(prefix) ? amount : prefix + amount;
            }
        }
    }
}

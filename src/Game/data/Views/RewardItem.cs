/*
 * Draws rewards in the interface and lets the player claim them. RewardItem turns a BonusResult
 * into an icon, an amount text and a frame, reading plain counts through BonusAmounts where a kind
 * has no case of its own. RewardReceiveItem wraps such a cell with claim states: InitItem must
 * come first, then one of the state setters, and ApplyBonus grants, records and shows the claim.
 * Detail and claim popups are reached through static delegates that other code installs and a
 * state reset clears. KeyButtonManager fills pay buttons, and QualityColors maps a rarity to a
 * colour.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Entity;
using Game.Core;
using Player;
using Strategy.bonus;
using Statistics;
using Utils;

namespace Game.Data
{
    /// <summary>The cell that shows one reward: its icon (a pile picture for the big currencies), amount and rarity frame.</summary>
    public class RewardItem : Behaviour
    {
        public BonusResult? bonusResult;
        public Image? icon;
        public Image? 背景;
        public Behaviour? 装备;
        public Text? text;
        public Text? 装备数量;
        /// <summary>
        /// When true, hero and equipment cells put the coloured name in front of the count.
        /// </summary>
        public bool roleName;
        /// <summary>
        /// Pile pictures ordered from the smallest amount to the largest, as GetSprite indexes them
        /// by magnitude. An empty array makes the cell use the plain icon of the kind.
        /// </summary>
        public Sprite?[] 金币图片 = Array.Empty<Sprite?>();
        public Sprite?[] 钻石图片 = Array.Empty<Sprite?>();
        public Sprite?[] 经验石图片 = Array.Empty<Sprite?>();
        public Sprite?[] 木材图片 = Array.Empty<Sprite?>();

        /// <summary>Opens the item detail popup of a reward (installed by the item detail view).</summary>
        public static Action<BonusResult>? OpenDetail { get; set; }
        /// <summary>
        /// Registers the clearing once per run of the type, so that a delegate from an earlier
        /// session does not outlive a state reset.
        /// </summary>
        static RewardItem() => Engine.StaticState.OnReset(() => OpenDetail = null);

        /// <summary>
        /// Draws a bonus that was assigned before Start; with none assigned the cell keeps its
        /// present look.
        /// </summary>
        protected override void Start() => InitRewardItem();

        /// <summary>
        /// Use this to change a cell that has already started: assigning bonusResult alone redraws
        /// nothing.
        /// </summary>
        public void UpdateRewardItem(BonusResult bonus)
        {
            bonusResult = bonus;
            InitRewardItem();
        }

        static string Amount(int amount) => "x" + ValueRegulate.OnIntUpCeilTransformStr(amount, true);

        public void InitRewardItem()
        {
            var bonus = bonusResult;
            if (bonus == null) return;
            var assets = PlayerAssetsManager.Instance;
            var type = bonus.GetBonusType();
            switch (type)
            {
                // The base sets how fast the pile grows: 1000 for gold and wood, 100 for diamonds
                // and experience stones. 25000 gold therefore takes the second picture, and so do
                // 150 diamonds.
                case BonusType.Gold: Show(GetSprite(金币图片, bonus.GetGold(), 1000, assets.GetIcon(type)), Amount(bonus.GetGold())); break;
                case BonusType.Diamond: Show(GetSprite(钻石图片, bonus.GetDiamond(), 100, assets.GetIcon(type)), Amount(bonus.GetDiamond())); break;
                case BonusType.Wood: Show(GetSprite(木材图片, bonus.GetWood(), 1000, assets.GetIcon(type)), Amount(bonus.GetWood())); break;
                case BonusType.ExperienceStone:
                    Show(GetSprite(经验石图片, bonus.GetExperienceStone(), 100, assets.GetIcon(type)), Amount(bonus.GetExperienceStone())); break;
                case BonusType.HeroFragment:
                {
                    var fragment = bonus.GetSingleHeroFragment();
                    // Fragment counts are written out in full, not shortened as Amount does for
                    // currencies.
                    string count = "x" + fragment.Count;
                    if (roleName && EconomyServices.Heroes.GetHero(fragment.HeroId) is { } hero)
                        count = ColorStringUtils.GetQualityColorString(hero.Name, hero.Rare) + count;
                    Show(assets.GetHeroIcon(fragment.HeroId, PlayerAssetsManager.HeroIconType.Fragment), count);
                    break;
                }
                case BonusType.DanScore:
                case BonusType.PassCardScore:
                {
                    int score = type == BonusType.DanScore ? bonus.GetDanScore() : bonus.GetPassCardScore();
                    string shortScore = ValueRegulate.OnIntUpCeilTransformStr(score, true);
                    // A score below 1 is shown without the "x", so zero does not read as a
                    // multiplier.
                    Show(assets.GetIcon(type), score < 1 ? shortScore : "x" + shortScore);
                    break;
                }
                case BonusType.Equipment:
                    ShowEquipment(bonus.GetSingleEquipment());
                    break;
                default:
                    // A kind that BonusAmounts does not know comes out here with an amount of 0.
                    Show(assets.GetIcon(type), Amount(BonusAmounts.Of(bonus)));
                    break;
            }

            // Equipment brings its own cell, so that cell and the ordinary background are switched
            // as opposites. Both are set on every draw, because a reused cell may have shown
            // another kind before.
            if (装备 != null) 装备.GameObject.SetActive(type == BonusType.Equipment);
            if (背景 != null)
            {
                背景.GameObject.SetActive(type != BonusType.Equipment);
                if (type == BonusType.HeroFragment)
                {
                    // A hero missing from the table gets the background of rarity 0; other kinds
                    // fall back to quality 0 in the same way when they have no item entry.
                    int rare = EconomyServices.Heroes.GetHero(bonus.GetSingleHeroFragment().HeroId)?.Rare ?? 0;
                    背景.Sprite = assets.GetQualityBackground(rare);
                }
                else if (type != BonusType.Equipment)
                    背景.Sprite = assets.GetQualityBackground(Assets.Scripts.Expedition.ExpeditionConfig.GetItem(type)?.Quality ?? 0);
            }
        }

        void Show(Sprite? sprite, string amount)
        {
            if (icon != null) icon.Sprite = sprite;
            if (text != null) text.Value = amount;
        }

        /// <summary>
        /// Works with or without a table row. Without one, the name is left out, the raw
        /// EquipmentID stands in for the equip id, and the icon is looked up as "equip_" plus that
        /// ID.
        /// </summary>
        void ShowEquipment(ShopEquipment piece)
        {
            string count = "x" + piece.Count;
            var row = EconomyServices.Equipment.GetEquipment(piece.EquipmentID);
            if (roleName && row != null && row.Name.Length > 0) count = ColorStringUtils.GetQualityColorString(row.Name, row.Rare) + count;
            int equipId = row?.EquipId ?? piece.EquipmentID;
            // A dedicated equipment cell draws itself from the id and has its own count text.
            // Otherwise the piece is shown through the common icon and text.
            if (装备 is IEquipmentCell cell)
            {
                cell.InitEquipmentShow(equipId);
                if (装备数量 != null) 装备数量.Value = count;
            }
            else Show(row == null ? PlayerAssetsManager.Instance.GetIcon("equip_" + piece.EquipmentID) : PlayerAssetsManager.Instance.GetIcon(row.Icon), count);
        }

        /// <summary>The pile picture for an amount: one picture per power of the base, the largest past the end.</summary>
        public static Sprite? GetSprite(Sprite?[]? sprites, int count, int logBase, Sprite? @default)
        {
            if (sprites == null || sprites.Length == 0) return @default;
            int index = -1;
            // The base must exceed 1: dividing by 1 would never shrink the count and the loop
            // below would not end.
            if (count > 0 && logBase > 1)
            {
                // Whole-number steps: a floating logarithm misplaces exact powers such as 1000000.
                index = 0;
                // Counts how often the base divides the amount. With base 1000, 999 gives index 0,
                // 1000 gives 1 and 1000000 gives 2.
                for (long c = count; c >= logBase; c /= logBase) index++;
            }
            if (index >= 0 && index < sprites.Length) return sprites[index];
            return sprites[^1] ?? @default;
        }

        public void SetWidthAndHeight(float width, float height)
        {
            if (Transform is RectTransform rt) rt.SizeDelta = new System.Numerics.Vector2(width, height);
        }

        public void ShowDetail()
        {
            if (bonusResult == null) return;
            // The detail view is reached only through this delegate; until it is installed a press
            // just logs a warning.
            if (OpenDetail != null) OpenDetail(bonusResult);
            else Log.Warning("物品详情尚未就绪");
        }
    }

    /// <summary>A reward cell of the game's own lists; behaves as its base.</summary>
    public class GameBonusItemView : RewardItem { }

    /// <summary>A reward row with its three claim states.</summary>
    public class RewardReceiveItem : Behaviour
    {
        public List<GameObject> 不可领取 = new();
        public List<GameObject> 可以领取 = new();
        public List<GameObject> 已领取 = new();
        public RewardItem? rewardItem;
        public BonusResult? bonusResult;
        public Action? callback;
        /// <summary>The stored record of the claim, when the row has one: a claim grants only while it says unclaimed.</summary>
        public Func<bool>? claimed;

        /// <summary>Opens the display-only claim popup of granted rewards (installed by the reward popups).</summary>
        public static Action<List<BonusResult>, MoneyMethods>? ShowClaimed { get; set; }
        static RewardReceiveItem() => Engine.StaticState.OnReset(() => ShowClaimed = null);

        /// <summary>
        /// Prepares the row for a new claim but does not choose a claim state; the caller does that
        /// with one of the setters below. Without a claimed function, only the _claimed flag guards
        /// against a second grant.
        /// </summary>
        public void InitItem(BonusResult bonus, Action? callback, Func<bool>? claimed = null)
        {
            bonusResult = bonus;
            this.claimed = claimed;
            // Rows can be reused for another bonus, so the flag is cleared here. A claim stored
            // earlier is then caught by the claimed function instead.
            _claimed = false;
            if (rewardItem != null)
            {
                rewardItem.bonusResult = bonus;
                rewardItem.GameObject.SetActive(true);
            }
            this.callback = callback;
        }

        public void SetCanReceive() => ShowState(可以领取, 不可领取, 已领取);
        public void SetCanNotReceive() => ShowState(不可领取, 可以领取, 已领取);
        public void SetAlreadyReceive() => ShowState(已领取, 不可领取, 可以领取);

        /// <summary>
        /// Hides before it shows, so an object listed both in the shown state and in a hidden one
        /// ends up active.
        /// </summary>
        static void ShowState(List<GameObject> shown, List<GameObject> hidden1, List<GameObject> hidden2)
        {
            foreach (var o in hidden1) o.SetActive(false);
            foreach (var o in hidden2) o.SetActive(false);
            foreach (var o in shown) o.SetActive(true);
        }

        /// <summary>
        /// Blocks repeated presses within one InitItem; it is not stored anywhere.
        /// </summary>
        bool _claimed;

        public void ApplyBonus()
        {
            // One claim per row: a second press before the buttons change grants nothing more, nor a press on a row
            // made again after its claim was stored.
            if (bonusResult == null || _claimed) return;
            // Set before the grant and the callback run, so that a press arriving during either of
            // them is already turned away.
            _claimed = true;
            // The stored record is asked at the moment of the press. If it says claimed, the row
            // only switches its look, with no grant, callback or popup. A null function counts as
            // unclaimed.
            if (claimed?.Invoke() == true)
            {
                SetAlreadyReceive();
                return;
            }
            // A local copy, because the callback may set the row up again with another bonus; the
            // popup must still show what was granted.
            var bonus = bonusResult;
            // The grant and its record (the callback) are one save change.
            Plugins.PrefUtils.Scripts.ServerPlayerPrefs.AsOneChange(() =>
            {
                BonusManager.Instance.ApplyBonus(bonus, MoneyMethods.一统天下进度, 1);
                callback?.Invoke();
            });
            // Runs after the grant and its record, and only displays; without an installed popup
            // the claim is still complete.
            ShowClaimed?.Invoke(new List<BonusResult> { bonus }, MoneyMethods.一统天下进度);
            SetAlreadyReceive();
        }
    }

    /// <summary>The currency icon and count on a pay button.</summary>
    public class KeyButtonManager : Behaviour
    {
        public Image? image_Icon;
        public Text? text_ConsumeCount;

        /// <summary>
        /// Writes the price with all its digits and the same format in every culture, unlike reward
        /// cells, which shorten large amounts.
        /// </summary>
        public void InitKeyButton(BonusType currency, int count)
        {
            if (image_Icon != null) image_Icon.Sprite = PlayerAssetsManager.Instance.GetIcon(currency);
            if (text_ConsumeCount != null) text_ConsumeCount.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The amount a reward carries of its own kind, for the kinds that hold a plain count.</summary>
    public static class BonusAmounts
    {
        /// <summary>
        /// Hero fragments and equipment fall to 0 because their counts sit in their own entries. A
        /// new kind with a plain count needs an arm here, or reward cells show it as 0 and
        /// RecycleAnimator flies no icons for it.
        /// </summary>
        public static int Of(BonusResult bonus) => bonus.GetBonusType() switch
        {
            BonusType.Gold => bonus.GetGold(),
            BonusType.Diamond => bonus.GetDiamond(),
            BonusType.DanScore => bonus.GetDanScore(),
            BonusType.PassCardScore => bonus.GetPassCardScore(),
            BonusType.Wood => bonus.GetWood(),
            BonusType.ExperienceStone => bonus.GetExperienceStone(),
            BonusType.EquipmentBoxKey => bonus.GetGoldenBoxKey(),
            BonusType.MiracleBoxKey => bonus.GetMiracleBoxKey(),
            BonusType.UpdateKey => bonus.GetUpdateKey(),
            BonusType.TurntableKey => bonus.GetTurntableKey(),
            BonusType.WarMakesScore => bonus.GetWarMakesScore(),
            BonusType.Catilla => bonus.GetCatilla(),
            BonusType.PvpScore => bonus.GetPvpScore(),
            BonusType.RecastStone => bonus.GetRecastStone(),
            BonusType.FragRare2 => bonus.GetFragRare2(),
            BonusType.FragRare3 => bonus.GetFragRare3(),
            _ => 0,
        };
    }
}

namespace ScriptObjects
{
    /// <summary>The rarity colours shared by every text coloured by rarity.</summary>
    public class QualityColors
    {
        public const string AssetName = "QualityColors";

        /// <summary>
        /// Indexed by rarity, starting at 0.
        /// </summary>
        public Color[] colors = Array.Empty<Color>();

        /// <summary>
        /// Built by the first Get that finds no asset, then reused. The object is shared, so
        /// changing its colors would affect every later caller.
        /// </summary>
        static QualityColors? _fallback;

        /// <summary>The asset from the resources; the game's own rarity colours when none is shipped.</summary>
        public static QualityColors Get() => Resources.Load<QualityColors>(AssetName) ?? (_fallback ??= new QualityColors
        {
            colors = new[]
            {
                Color.FromBytes(0xE8, 0xE8, 0xE8), Color.FromBytes(0x6C, 0xD4, 0x6A), Color.FromBytes(0x4E, 0xA8, 0xF0),
                Color.FromBytes(0xC0, 0x6C, 0xF0), Color.FromBytes(0xFF, 0xB4, 0x3A), Color.FromBytes(0xFF, 0x5A, 0x4A),
            },
        });

        /// <summary>
        /// A rarity outside the array gives white instead of failing. The built-in set has six
        /// colours, so 0 to 5 are coloured while -1 and 6 are white.
        /// </summary>
        public Color GetColor(int rare) => rare >= 0 && rare < colors.Length ? colors[rare] : Color.White;
    }
}

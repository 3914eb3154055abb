/*
 * Carries a placement card from the button press to a granted or refused reward. BuyCard is a
 * routine that its caller must drive to the end: it checks the cooldown, lets the no-ads pass
 * answer or starts an ad through ADS_Manager, then polls ShowAdResult until the ad's callback has
 * written an outcome there. Cooldown ends are kept in static dictionaries and in the player's
 * save, and the save wins on each read. BuyCard does not start a cooldown, so whoever grants the
 * reward calls UpdateWhenCoolDown. PriceManager and BypassAdManager supply the chest prices and
 * the pass.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Strategy
{
    /// <summary>
    /// Every rewarded ad of the game goes through here by naming a placement card: cooldowns, the bought
    /// no-ads pass and the success counters apply.
    /// </summary>
    public sealed class ShopManager
    {
        public enum BuyResult { Waiting = 0, Fail = 1, Success = 2 }

        public enum CardPools { Random = 0, Free = 1 }

        public static Dictionary<Card, int> CoolDownTime { get; private set; } = null!;
        public static Dictionary<Card, long> WhenCoolDown { get; private set; } = null!;
        /// <summary>
        /// Searched by GetCardById. A card left out of the starting list, such as 转盘抽奖, is found
        /// there only after BuyCard has added it.
        /// </summary>
        public static List<Card> ShowAds { get; private set; } = null!;
        public static Dictionary<Card, int> DecreaseCdAds { get; private set; } = null!;
        /// <summary>
        /// The hand-over point between the ad callback and BuyCard, keyed by card id; a missing
        /// entry means the ad has not answered yet.
        /// </summary>
        public static Dictionary<string, bool> ShowAdResult { get; private set; } = null!;
        public static Dictionary<CardPools, List<Card>> cards { get; private set; } = null!;

        static ShopManager _instance = null!;
        public static ShopManager Instance => _instance;

        public BuyResult LastBuyResult { get; private set; }

        static ShopManager()
        {
            Create();
            Engine.StaticState.OnReset(ResetForTests);
        }

        /// <summary>
        /// The dictionaries must be filled before the instance is made, because the constructor
        /// walks CoolDownTime and writes into WhenCoolDown.
        /// </summary>
        static void Create()
        {
            CoolDownTime = new Dictionary<Card, int>
            {
                [Cards.英雄宝箱] = 79200, [Cards.装备宝箱] = 79200, [Cards.看广告获取钻石] = 60,
                [Cards.看广告获取金币] = 60, [Cards.看广告获取经验石] = 60, [Cards.看广告获取木材] = 60, [Cards.转盘抽奖] = 60,
            };
            WhenCoolDown = new Dictionary<Card, long>();
            ShowAds = new List<Card>
            {
                Cards.英雄宝箱, Cards.看广告获取金币, Cards.装备宝箱, Cards.看广告获取钻石, Cards.看广告神秘商店CD刷新,
                Cards.神秘商店位置1, Cards.神秘商店位置2, Cards.神秘商店位置3, Cards.英雄突破, Cards.解锁英雄槽位,
                Cards.建筑突破, Cards.士兵突破, Cards.通用不足看广告补充, Cards.体力增加, Cards.挂机奖励,
                Cards.远征Buff选择, Cards.远征Buff加倍, Cards.结束2倍奖励, Cards.结束多倍奖励, Cards.签到双倍奖励,
                Cards.新春签到双倍奖励, Cards.局内固定技能, Cards.远征Buff更换, Cards.支线关卡解锁, Cards.支线关卡广告奖励,
                Cards.主线剧情双倍奖励, Cards.看广告增加PVP次数, Cards.竞技场看广告改名字, Cards.通行证高级奖励, Cards.迷宫传奇开始挑战,
            };
            DecreaseCdAds = new Dictionary<Card, int> { [Cards.英雄宝箱] = 7200 };
            ShowAdResult = new Dictionary<string, bool>();
            cards = new Dictionary<CardPools, List<Card>>();
            _instance = new ShopManager();
        }

        ShopManager()
        {
            foreach (var card in CoolDownTime.Keys) LoadWhenCoolDown(card);
        }

        /// <summary>
        /// Built from the title and not the id, so cards sharing a title would share a saved
        /// cooldown, and a changed title loses the saved one.
        /// </summary>
        static string CdKey(Card card) => "CD_" + card.title;

        /// <summary>
        /// Positive while the cooldown runs, zero or below once it is over: an end of 1000 at time
        /// 940 leaves 60. The difference is cut to int without an overflow check.
        /// </summary>
        public int GetCdRemaining(Card card) => unchecked((int)(GetWhenCoolDown(card) - TimeManager.GetTimeStamp()));

        /// <summary>
        /// Read through the save each time: the manager is made before a save is in, so what it read then would
        /// forget a cooldown over every restart.
        /// </summary>
        public long GetWhenCoolDown(Card card)
        {
            // Loading first also guarantees that the key exists, so the indexer below cannot throw
            // for a card without a cooldown.
            LoadWhenCoolDown(card);
            return WhenCoolDown[card];
        }

        /// <summary>
        /// Writes memory and save together; a value put only in the dictionary would be overwritten
        /// by the next GetWhenCoolDown. The invariant format matches the one LoadWhenCoolDown
        /// parses.
        /// </summary>
        public void SetWhenCoolDown(Card card, long time)
        {
            WhenCoolDown[card] = time;
            ServerPlayerPrefs.SetString(CdKey(card), time.ToString(CultureInfo.InvariantCulture));
        }

        public void ClearCd(Card card) => SetWhenCoolDown(card, 0);

        /// <summary>
        /// Starts the card's cooldown from now. A card without an entry in CoolDownTime passes a
        /// length of 0.
        /// </summary>
        public void UpdateWhenCoolDown(Card card) => SetWhenCoolDown(card, TimeManager.GetLiftTimes(GetCdTime(card)));

        public int GetCdTime(Card card) => CoolDownTime.TryGetValue(card, out var s) ? s : 0;

        public int GetCdDecrease(Card card) => DecreaseCdAds.TryGetValue(card, out var s) ? s : 0;

        public void DecreaseWhenCoolDown(Card card)
        {
            // Zero means the card has no cut configured, which is an error here; BuyCard checks
            // GetCdDecrease before it comes this way.
            int cut = GetCdDecrease(card);
            if (cut == 0) throw new InvalidOperationException(card.title + "不支持缩减CD");
            // With a cut of 7200, an end of 10000 moves to 2800, and an end of 5000 stops at 0
            // instead of going negative.
            if (WhenCoolDown.TryGetValue(card, out var end)) SetWhenCoolDown(card, Math.Max(0, end - cut));
        }

        public void LoadWhenCoolDown(Card card)
        {
            var text = ServerPlayerPrefs.GetString(CdKey(card), "0");
            // Text that is not a whole number counts as 0, which means no cooldown.
            WhenCoolDown[card] = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
        }

        public Card? GetCardById(string id)
        {
            foreach (var card in ShowAds) if (card.id == id) return card;
            return null;
        }

        public List<Card> GetCards(CardPools pools) =>
            cards.TryGetValue(pools, out var list) ? list : throw new KeyNotFoundException("没有卡池 " + pools);

        public void OnCardShown(Card card) { }

        /// <summary>
        /// Shows the placement's ad (or lets the no-ads pass stand in) and yields each step's result;
        /// <paramref name="callback"/> hears the outcome once the routine is driven to its end.
        /// </summary>
        public IEnumerator BuyCard(Card card, Action<bool>? callback)
        {
            if (!ShowAds.Contains(card)) ShowAds.Add(card);
            string id = card.id;
            EconomyAnalytics.AdButtonClick(id);

            bool cutsCooldown = false;
            if (GetCdRemaining(card) > 0)
            {
                // A card with a configured cut may still show its ad during the cooldown, but the
                // ad then pays only with a shorter wait.
                if (GetCdDecrease(card) > 0) cutsCooldown = true;
                else
                {
                    LastBuyResult = BuyResult.Fail;
                    // The result is yielded before the callback runs, so a caller that stops
                    // driving the routine on Fail never gets the callback. The other exits follow
                    // the same order.
                    yield return BuyResult.Fail;
                    callback?.Invoke(false);
                    yield break;
                }
            }

            // An outcome left from an earlier show would end the polling loop at once. It must go
            // before the ad starts, since the new outcome can arrive during the start call itself.
            ShowAdResult.Remove(id);
            if (BypassAdManager.Instance.CanSkipAd(card)) ShowAdResult[id] = true;
            else
            {
                var front = ADS_Manager.GetOrCreate();
                bool started = front.UI_ShowRewardedVideo(id, (success, _, _) =>
                {
                    Log.Info("ShopManager. UI_ShowRewardedVideo: " + (success ? "True" : "False"));
                    ShowAdResult[id] = success;
                });
                // A show that did not start never calls back, so going on to the loop would wait
                // forever.
                if (!started)
                {
                    LastBuyResult = BuyResult.Fail;
                    yield return BuyResult.Fail;
                    callback?.Invoke(false);
                    yield break;
                }
            }

            bool rewarded;
            // There is no time limit: each pass hands Waiting to the driver until the callback has
            // stored a result. With the pass, or an ad answered at once, the body is skipped.
            while (!ShowAdResult.TryGetValue(id, out rewarded))
            {
                LastBuyResult = BuyResult.Waiting;
                yield return BuyResult.Waiting;
            }

            if (!rewarded)
            {
                Log.Info("ShopManager. BuyResult.Fail: " + card.title);
                LastBuyResult = BuyResult.Fail;
                yield return BuyResult.Fail;
                callback?.Invoke(false);
                yield break;
            }
            if (cutsCooldown)
            {
                // The ad only shortened the wait; the card itself is not granted.
                DecreaseWhenCoolDown(card);
                Log.Info("ShopManager. DecreaseWhenCoolDown: " + card.title);
                LastBuyResult = BuyResult.Fail;
                yield return BuyResult.Fail;
                callback?.Invoke(false);
                yield break;
            }
            Log.Info("ShopManager. BuyResult.Success: " + card.title);
            LastBuyResult = BuyResult.Success;
            yield return BuyResult.Success;
            // These counters move only when the driver resumes after Success, and they also count
            // claims made through the no-ads pass.
            EconomyServices.AddTaskStage(1);
            EconomyServices.AddBargainCount(BargainActivityType.DailyAd, 1);
            callback?.Invoke(true);
        }

        internal static void ResetForTests() => Create();
    }

    /// <summary>The fixed prices of the two shop chests.</summary>
    public sealed class PriceManager
    {
        public static readonly PriceManager Instance = new();
        public static Dictionary<Card, Price> PriceMap { get; } = new()
        {
            [Cards.装备宝箱] = Price.Free,
            [Cards.英雄宝箱] = Price.Free,
        };

        public Price GetPrice(Card card) =>
            PriceMap.TryGetValue(card, out var p) ? p : throw new KeyNotFoundException(card.title + "没有固定价格");
    }

    /// <summary>The bought removal of ads: most placements then grant without an ad.</summary>
    public sealed class BypassAdManager
    {
        public static readonly BypassAdManager Instance = new();

        public readonly PrefBool hasBought = new("bpadmgr.hb", false);
        /// <summary>
        /// Placements that still need a real ad after the pass was bought.
        /// </summary>
        public readonly HashSet<Card> noSkip = new() { Cards.远征Buff选择, Cards.远征Buff加倍, Cards.远征Buff更换 };

        public void MarkBought() => hasBought.Set(true);
        public bool HasBought() => hasBought.Get();
        public bool CanSkipAd(Card card) => !noSkip.Contains(card) && HasBought();
    }
}

namespace Vexmoor.Scripts.Ads
{
    /// <summary>Lets a placement count as watched and rewarded without showing an ad.</summary>
    public interface ShowAdInterceptor
    {
        /// <summary>
        /// Receives the card's id. The first interceptor to return true ends the request as a
        /// success, and later ones are not asked.
        /// </summary>
        bool SkipAd(string position);
    }
}

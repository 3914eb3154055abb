/*
 * Opens reward popups, shows their cells and grants what they hold. BonusUtils registers the
 * templates, fetches a popup and passes the rewards to its ClaimRewardView, which forwards them to
 * GameBonusListView; the cells are made in that list's next Update. They then appear in turn,
 * either by the list's own scale animation or out of a chest, where BonusSpawnTrigger drives Pop
 * and BonusSpawnSkip can cut it short. The list's _popCount is the progress that these parts
 * share. Claiming applies the rewards unless they are display-only, then raises onClaimed; once a
 * popup from GetPopup has hidden, the collect event is sent.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Data;
using Player;
using Statistics;
using Strategy.bonus;
using EventHandler = GameEvent.Base.EventHandler;

namespace UI.Bonus
{
    /// <summary>Opens the claim popups and builds reward records.</summary>
    public static class BonusUtils
    {
        public const string BonusPopupReward = "RewardPopup";
        public const string BonusPopupLuckyDraw = "开宝箱奖励弹窗";
        public const string BonusPopupTurnTable = "TurnTableRewardPopup";
        public const string BonusPopupYTTXWin = "YTTXWinPop";
        public const string BonusPopupYTTXDefeat = "YTTXDefeatPop";
        public const string BonusPopupYTTXReward = "YTTXRewardPop";
        public const string WarMakesCliamRewardPopup = "WarMakesCliamRewardPopup";
        public const string TenDrawPopup = "十连抽弹窗";
        public const string AdResourcePopup = "看广告获取资源弹窗";

        /// <summary>
        /// The order has to follow BonusType, because ShowName reads entry (int)type - 1: a type of
        /// value 6 gives 木材.
        /// </summary>
        static readonly string[] Names =
        {
            "金币", "钻石", "英雄碎片", "段位积分", "通行证积分", "木材", "经验石", "装备宝箱钥匙", "英雄宝箱钥匙",
            "刷新卷", "转盘卷", "占领积分", "虎符", "装备", "pvp积分", "洗练石", "万能碎片紫", "万能碎片金",
        };

        /// <summary>
        /// Hands the one-or-ten draw's rewards to the view on its popup (installed by the shop's draw view);
        /// without it the popup lists them display-only.
        /// </summary>
        public static Action<Popup, bool, List<BonusResult>>? FillTenRewards { get; set; }

        static BonusUtils() => StaticState.OnReset(() => FillTenRewards = null);

        /// <summary>
        /// This and the wrappers below differ in the template they open. Pass onlyDisplay as true
        /// when the rewards have been granted already, or claiming grants them a second time.
        /// </summary>
        public static Popup? GetRewardClaim(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay) =>
            GetPopup(rewards, reason, onlyDisplay, BonusPopupReward);
        public static Popup? GetYTTXRewardPopClaim(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay) =>
            GetPopup(rewards, reason, onlyDisplay, BonusPopupYTTXReward);
        public static Popup? GetWarMakesCliamRewardPopClaim(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay) =>
            GetPopup(rewards, reason, onlyDisplay, WarMakesCliamRewardPopup);
        public static Popup? GetTurnTableRewardClaim(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay) =>
            GetPopup(rewards, reason, onlyDisplay, BonusPopupTurnTable);
        /// <summary>
        /// Opens the victory popup, titled 战斗胜利, whereas GetYTTXRewardPopClaim opens the one titled
        /// 双倍奖励.
        /// </summary>
        public static Popup? GetYTTXRewardClaim(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay) =>
            GetPopup(rewards, reason, onlyDisplay, BonusPopupYTTXWin);
        public static Popup? GetYTTXDefeatRewardClaim(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay) =>
            GetPopup(rewards, reason, onlyDisplay, BonusPopupYTTXDefeat);

        public static Popup? GetLucyDraw(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay, Card? card)
        {
            // The popup has not been shown yet, so the search for the chest pictures includes
            // inactive objects. A null card leaves the pictures the template was built with.
            var popup = GetPopup(rewards, reason, onlyDisplay, BonusPopupLuckyDraw);
            if (popup != null && card != null) popup.GameObject.GetComponentInChildren<宝箱图片设置>(true)?.SetCard(card);
            return popup;
        }

        /// <summary>Fetches a claim popup filled with the rewards; the caller shows it. Their flight starts once it has hidden.</summary>
        public static Popup? GetPopup(IEnumerable<BonusResult> rewards, MoneyMethods reason, bool onlyDisplay, string name)
        {
            // Has to come before the lookup, so that the built-in templates exist by the time the
            // manager is asked for one.
            UI.Common.RewardPopupTemplates.Register();
            var popup = PopupManager.Get(name);
            if (popup == null)
            {
                Log.Error("奖励弹窗不存在：" + name);
                return null;
            }
            // Read into a list once, because the view and the hide listener both use it; a lazy
            // sequence would run twice and could give different records.
            var list = rewards.ToList();
            popup.OnHideFinished.AddListener(() => PlayCollectAnimation(list));
            var view = popup.GameObject.GetComponentInChildren<Tessra.Scripts.UI.Bonus.ClaimRewardView>(true);
            if (view != null)
            {
                view.onlyDisplay = onlyDisplay;
                view.SetData(list, reason);
            }
            else Log.Error("奖励弹窗缺少领取界面：" + name);
            return popup;
        }

        /// <summary>
        /// Returns null without a log entry if the popup is missing, and adds no collect animation
        /// of its own. The ten flag matters to the installed hook; the display-only fallback
        /// ignores it.
        /// </summary>
        public static Popup? 十连抽弹窗(bool ten, List<BonusResult> rewards)
        {
            UI.Common.RewardPopupTemplates.Register();
            var popup = PopupManager.Get(TenDrawPopup);
            if (popup == null) return null;
            if (FillTenRewards != null) FillTenRewards(popup, ten, rewards);
            else FillDisplayOnly(popup, rewards);
            return popup;
        }

        /// <summary>Lists rewards that were granted already on a claim popup, whose button then only closes it.</summary>
        public static void FillDisplayOnly(Popup popup, List<BonusResult> rewards)
        {
            var view = popup.GameObject.GetComponentInChildren<Tessra.Scripts.UI.Bonus.ClaimRewardView>(true);
            if (view == null)
            {
                Log.Error("奖励弹窗缺少领取界面：" + popup.GameObject.Name);
                return;
            }
            view.onlyDisplay = true;
            // The reason is a mere filler here: with onlyDisplay set, 领取 does not reach the
            // ApplyBonus call that would use it.
            view.SetData(rewards, MoneyMethods.GM);
        }

        /// <summary>
        /// Sends a copy, so a listener that changes its list leaves the popup's own list as it was.
        /// </summary>
        public static void PlayCollectAnimation(IEnumerable<BonusResult> rewards) =>
            EventHandler.ExecuteEvent<IEnumerable<BonusResult>>(EventName.event_rewardPopupClose, rewards.ToList());

        /// <summary>
        /// Copies entry for entry without adding anything up: two gold rewards stay two entries.
        /// </summary>
        public static List<BonusResult> Merge(IEnumerable<BonusResult> rewards) => rewards.ToList();

        /// <summary>A reward holding an amount of a currency.</summary>
        public static BonusResult CurrencyToBonus(BonusType currency, int amount)
        {
            // Heroes' fragments, equipment and pvp points lie inside the range but are refused, as
            // an amount alone does not make such a reward here.
            if (currency < BonusType.Gold || currency > BonusType.FragRare3 || currency is BonusType.HeroFragment or BonusType.Equipment or BonusType.PvpScore)
                throw new ArgumentOutOfRangeException(nameof(currency), currency, "不是可直接发放的货币");
            // Indexed by enum value, so the one amount lands in the matching constructor argument
            // and the rest stay 0. Value 6 fills a[6], the sixth amount slot's number rather than
            // its position, since slots 3 and 14 are not passed and 16 comes before 15.
            var a = new int[19];
            a[(int)currency] = amount;
            return new BonusResult(currency, null, null, a[1], a[2], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13],
                a[16], a[15], a[17], a[18]) { IsValid = true };
        }

        public static string ShowName(BonusType type) =>
            type >= BonusType.Gold && type <= BonusType.FragRare3 ? Names[(int)type - 1] : "";
    }

    /// <summary>The reward cells of a claim popup, built on the frame after their data is set.</summary>
    public class GameBonusListView : Behaviour
    {
        public List<BonusResult>? BonusList;
        /// <summary>Makes one cell under the given parent.</summary>
        public Func<Transform, RewardItem>? itemPrefab;
        public RectTransform? container;
        public bool scaleAnimate;
        public bool hideOnCreate;
        /// <summary>
        /// Number of cells shown so far and so the index of the next one. SetData resets it, and
        /// StartAnimationCo, Pop and PopNow raise it.
        /// </summary>
        internal int _popCount;
        bool _dataDirty;

        public void SetData(List<BonusResult> rewards)
        {
            if (container != null)
                for (int i = container.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(container.GetChild(i).GameObject);
            BonusList = rewards;
            _popCount = 0;
            _dataDirty = true;
        }

        protected override void Update()
        {
            if (!_dataDirty) return;
            // Cleared before the checks, so a list without a container or a cell builder is not
            // tried again each frame but waits for the next SetData.
            _dataDirty = false;
            if (container == null || itemPrefab == null || BonusList == null) return;
            foreach (var reward in BonusList)
            {
                var cell = itemPrefab(container);
                cell.bonusResult = reward;
                // Scaled to nothing instead of deactivated, so that Pop and PopNow bring the cell
                // back by scale alone.
                if (hideOnCreate) cell.Transform.LocalScale = Vector3.Zero;
            }
            if (scaleAnimate)
            {
                for (int i = 0; i < container.ChildCount; i++) container.GetChild(i).LocalScale = Vector3.Zero;
                StartCoroutine(StartAnimationCo());
            }
        }

        /// <summary>
        /// Cells start 0.3 seconds apart and grow for 0.5, so neighbours overlap: with four cells
        /// the last starts at about 0.9 and is full size at about 1.4.
        /// </summary>
        public IEnumerator StartAnimationCo()
        {
            if (container == null) yield break;
            for (int i = 0; i < container.ChildCount; i++)
            {
                container.GetChild(i).TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
                yield return new WaitForSeconds(0.3f);
                _popCount++;
            }
        }

        /// <summary>Flies the next cell out of a point back to its place.</summary>
        public IEnumerator Pop(Vector3 from)
        {
            if (container == null || _popCount >= container.ChildCount) yield break;
            var child = container.GetChild(_popCount);
            // Counted before the first yield, so a Pop started while this one is still flying
            // takes the next cell and not the same one.
            _popCount++;
            // The cell's own place has to be read before the cell is moved to the starting point,
            // as it is the target of the flight.
            var home = child.Position;
            child.Position = from;
            child.TweenScale(1f, 0.5f);
            child.TweenMove(home, 0.5f);
            yield return new WaitForSeconds(0.3f);
        }

        public void PopNow()
        {
            if (!Peek() || container == null) return;
            if (_popCount < container.ChildCount) container.GetChild(_popCount).LocalScale = Vector3.One;
            // Rises even if the list has fewer children than rewards, so that the loop in
            // SkipAnimation still comes to an end.
            _popCount++;
        }

        /// <summary>The cells of the latest data exist.</summary>
        public bool Built => !_dataDirty;

        /// <summary>
        /// With three rewards this is true at counts 0 to 2, and AllPopped is true at 3. Without
        /// data the total counts as 0.
        /// </summary>
        public bool Peek() => _popCount < (BonusList?.Count ?? 0);
        public bool AllPopped => _popCount == (BonusList?.Count ?? 0);
    }

    /// <summary>The two pictures of a chest: closed until told to open.</summary>
    public class ChestAnimator : Behaviour
    {
        public GameObject? closed;
        public GameObject? open;
        readonly Dictionary<string, bool> _values = new();

        public void SetBool(string name, bool value)
        {
            _values[name] = value;
            // Any other name is stored for GetBool but leaves the pictures alone.
            if (name != BonusSpawnTrigger.Open) return;
            closed?.SetActive(!value);
            open?.SetActive(value);
        }

        public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v;
    }

    /// <summary>Pops the cells out of the chest one after another, a sound after each.</summary>
    public class BonusSpawnTrigger : Behaviour
    {
        public const string Open = "Open";

        public GameBonusListView? listView;
        public Transform? spawnPosition;
        public ChestAnimator? animator;
        public bool autoOpen;
        Coroutine? _popCo;

        protected override void Awake() => animator?.SetBool(Open, autoOpen);

        protected override void OnEnable()
        {
            animator?.SetBool(Open, false);
            // The routine runs on the list view: this trigger switches itself off and its own routines would stop.
            if (listView != null && listView.Peek()) _popCo = listView.StartCoroutine(PopCo());
            // Lets a later enabling run OnEnable, and with it the whole opening, once more.
            Enabled = false;
        }

        IEnumerator PopCo()
        {
            while (listView != null && !listView.Built) yield return null;
            // A cell leaves every 0.2 seconds and flies for 0.5, so about three are in the air at
            // a time.
            while (listView != null && listView.Peek())
            {
                // Started as a routine of its own and not waited for; waiting would space the
                // cells by Pop's 0.3 seconds as well.
                listView.StartCoroutine(listView.Pop(spawnPosition?.Position ?? Transform.Position));
                yield return new WaitForSeconds(0.2f);
                SoundControl.Instance.PlayOneShot("开箱");
            }
        }

        public void SkipAnimation()
        {
            StopAllCoroutines();
            // PopCo belongs to the list view, so stopping this component's own routines does not
            // reach it. It has to end before the loop below, or both would go on raising the
            // count.
            if (_popCo != null && listView != null && Alive(listView)) listView.StopCoroutine(_popCo);
            _popCo = null;
            while (listView != null && listView.Peek()) listView.PopNow();
        }
    }

    /// <summary>A full-screen press that shows the remaining cells at once, after a short while.</summary>
    public class BonusSpawnSkip : Behaviour
    {
        public float minDuration = 1;
        public BonusSpawnTrigger? trigger;
        public Button? skipMaskButton;
        public GameBonusListView? bonusListView;
        double _startTime;

        protected override void Start()
        {
            // The waiting time runs from this component's Start and not from the opening of the
            // chest.
            _startTime = Time.GameTime;
            skipMaskButton?.OnClick.AddListener(OnSkip);
        }

        void OnSkip()
        {
            if (Time.GameTime - _startTime >= minDuration) trigger?.SkipAnimation();
        }

        protected override void Update()
        {
            if (skipMaskButton != null && bonusListView != null)
                skipMaskButton.GameObject.SetActive(!bonusListView.AllPopped);
        }
    }

    /// <summary>The chest pictures of the chest popup, by the chest that was opened.</summary>
    public class 宝箱图片设置 : Behaviour
    {
        public Sprite? 普通关闭, 普通开启, 高级关闭, 高级开启;
        public Image? 关闭, 开启;

        public void SetCard(Card card)
        {
            // 装备宝箱 takes the plain pair and 英雄宝箱 the high-grade pair; any other card keeps the
            // pictures as they are.
            if (card.Equals(Cards.装备宝箱)) Set(普通关闭, 普通开启);
            else if (card.Equals(Cards.英雄宝箱)) Set(高级关闭, 高级开启);
        }

        // A picture the template lacks keeps the one shown: an image without a sprite draws a blank rectangle.
        void Set(Sprite? closed, Sprite? open)
        {
            if (关闭 != null && closed != null) 关闭.Sprite = closed;
            if (开启 != null && open != null) 开启.Sprite = open;
        }
    }
}

namespace Tessra.Scripts.UI.Bonus
{
    using global::UI.Bonus;

    /// <summary>The claim part of every reward popup: grants once unless the rewards were granted already.</summary>
    public class ClaimRewardView : Behaviour
    {
        public GameBonusListView? bonusListView;
        public bool onlyDisplay;
        public UiEvent onClaimed { get; } = new();
        internal bool _claimed;
        internal MoneyMethods _extra;

        public void SetData(List<BonusResult> rewards, MoneyMethods reason)
        {
            // Kept until the press on the claim button, where it goes to ApplyBonus together with
            // the list.
            _extra = reason;
            bonusListView?.SetData(rewards);
        }

        /// <summary>The claim button; the number from the button binding does not change the grant.</summary>
        public void 领取(int _ = 0)
        {
            // Does nothing before data has been set or after a successful claim. An empty list is
            // not null, so it still goes through and closes the popup.
            if (_claimed || bonusListView?.BonusList == null) return;
            // All or nothing, checked before the first grant; a refused list stays claimable.
            if (!onlyDisplay) BonusManager.Instance.ApplyBonus(bonusListView.BonusList, _extra, 1);
            // Reached only when ApplyBonus returns normally; an exception from it skips both this
            // line and the closing of the popup.
            _claimed = true;
            onClaimed.Invoke();
        }
    }
}

/*
 * Drives three kinds of red dot. Fixed dots are polled: RedDotView asks RedDotManager.CanShow,
 * which sends each enum value to its check in RedDotUtils. Once-per-run dots share the flags in
 * dic_OnceRedDot: a BaseTimeRedDotView counts uses of its control, clears the flag on the last
 * one, and hides in its next Update, as does any other view of the same type. RedPointMgr works
 * apart from the manager and records its dismissal in the save store, so that it outlasts the run.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Plugins.PrefUtils.Scripts;
using UI;

namespace RedDot
{
    /// <summary>The fixed red dots of the hub's buttons and tabs.</summary>
    public enum RedDots
    {
        军事Tab = 0, 士兵Tab = 1, 建筑Tab = 2, 武将Tab = 3, 签到 = 4, 主线剧情 = 5, 挂机收益 = 6, 支线 = 7,
        竞技场Tab = 8, 商城Tab = 9, 每日任务 = 10, 随机商店 = 11, 超值活动 = 12, 单日广告 = 13, 单日消耗 = 14,
        累计充值 = 15, 免费赠礼 = 16, 绑定微信 = 17, 单日充值 = 18, 新武将可解锁 = 19, 战令 = 20, 转盘 = 21,
        随机商店道具刷新 = 22, 主界面收缩箭头 = 23, 首充按钮 = 24, 礼包 = 25, 月卡 = 26, 解锁装备 = 27, 抽卡 = 28,
        邮件 = 29, 防具五件套 = 30, 礼包中心 = 31, 活动中心 = 32, 第一档每日充值 = 33, 第二档每日充值 = 34,
    }

    /// <summary>Dots that show once per app run and go after a click.</summary>
    public enum TimeRedDotType
    {
        月卡 = 0, 观影阁 = 1, 武将限时礼包 = 2, 装备限时礼包 = 3, 每日礼包分页 = 4, 绝世神装分页 = 5, 武将宝箱免费 = 6,
        装备宝箱免费 = 7, 转盘免费 = 8, 钻石免费 = 9, 金币免费 = 10, 木材免费 = 11, 经验石免费 = 12, 强化石免费 = 13,
        首充礼包 = 14, 武将成长礼包 = 15,
    }

    /// <summary>Answers whether a fixed dot shows, and keeps the once-per-run dots of this run.</summary>
    public sealed class RedDotManager
    {
        static RedDotManager? _instance;
        public static RedDotManager Instance => _instance ??= new RedDotManager();
        // This run's once-per-run clicks go with a restart.
        static RedDotManager() => Engine.StaticState.OnReset(() => _instance = null);

        /// <summary>
        /// True while the dot may still show, false after its click; it lives only in memory, so a
        /// new instance starts with all dots on.
        /// </summary>
        public readonly Dictionary<TimeRedDotType, bool> dic_OnceRedDot = new();

        RedDotManager()
        {
            // Seeds each type up front, because GetOnceRedDotState treats a missing entry as off.
            foreach (var t in Enum.GetValues<TimeRedDotType>()) dic_OnceRedDot[t] = true;
        }

        /// <summary>Forgets this run's clicks, as a restart does.</summary>
        internal static void ResetForTests() => _instance = null;

        /// <summary>
        /// Evaluates the rule on each call and caches nothing. Retired values throw instead of
        /// returning false, so a view set to one of them fails in its Update; two others are fixed
        /// at false. 活动中心 calls back into this method and is on when any of its three member dots
        /// is.
        /// </summary>
        public bool CanShow(RedDots dot) => dot switch
        {
            RedDots.军事Tab => RedDotUtils.CanShowMilitaryRedDot(),
            RedDots.士兵Tab => RedDotUtils.AnySoldierUp() || RedDotUtils.AnySoliderUnlock(),
            RedDots.建筑Tab => RedDotUtils.AnyBuildingUp() || RedDotUtils.AnyBuildingUnlock(),
            RedDots.武将Tab => RedDotUtils.ShowHeroTabRedDot(),
            RedDots.签到 => RedDotUtils.ShowSignInRedDot(),
            RedDots.主线剧情 => RedDotUtils.ShowMainPlotRedDot(),
            RedDots.挂机收益 => RedDotUtils.ShowOfflineEarningRedDot(),
            RedDots.支线 => RedDotUtils.CanShowBranchLineStarReward(),
            RedDots.竞技场Tab => RedDotUtils.CanShowArena(),
            RedDots.商城Tab => RedDotUtils.CanShowShopRedPoint(),
            RedDots.每日任务 => RedDotUtils.CanShowDailyTaskRedPoint(),
            RedDots.随机商店 => throw new InvalidOperationException("弃用的随机商店红点"),
            RedDots.超值活动 => RedDotUtils.CanShowBargainActivityRedPoint(),
            RedDots.单日广告 => RedDotUtils.CanShowBargainActiveRedPointByType(Game.Data.BargainActivityType.DailyAd),
            RedDots.单日消耗 => RedDotUtils.CanShowBargainActiveRedPointByType(Game.Data.BargainActivityType.DailyConsumeDiamond),
            RedDots.累计充值 => RedDotUtils.CanShowBargainActiveRedPointByType(Game.Data.BargainActivityType.WeekPay),
            RedDots.免费赠礼 => RedDotUtils.CanShowFirstPayFreeRewardRedPoint(),
            RedDots.绑定微信 => RedDotUtils.CanShowBindingWeChatRedPoint(),
            RedDots.单日充值 => RedDotUtils.CanShowBargainActiveRedPointByType(Game.Data.BargainActivityType.DailyPay),
            RedDots.新武将可解锁 => RedDotUtils.AnyHeroCanUnlock(),
            RedDots.战令 => RedDotUtils.CanShowWarMakes(),
            RedDots.转盘 => RedDotUtils.CanShowTurnTabel(),
            RedDots.随机商店道具刷新 => RedDotUtils.CanShowRandomShopRedPoint(),
            RedDots.主界面收缩箭头 => false,
            RedDots.首充按钮 => throw new InvalidOperationException("弃用的首充按钮红点"),
            RedDots.礼包 => throw new InvalidOperationException("弃用且删掉的礼包红点"),
            RedDots.月卡 => throw new InvalidOperationException("弃用且删掉的月卡红点"),
            RedDots.解锁装备 => RedDotUtils.CanShowUnlockEquipmentRedPoint(),
            RedDots.抽卡 => RedDotUtils.CanShowRandomCardRedPoint(),
            RedDots.邮件 => false,
            RedDots.防具五件套 => RedDotUtils.CanShowDefenseEquipmentGiftRedPoint(),
            RedDots.礼包中心 => throw new InvalidOperationException("弃用的礼包中心红点"),
            RedDots.活动中心 => CanShow(RedDots.战令) || CanShow(RedDots.转盘) || CanShow(RedDots.超值活动),
            RedDots.第一档每日充值 => RedDotUtils.CanShowFirstDailyPay(Game.Data.BargainActivityType.DailyPay),
            RedDots.第二档每日充值 => RedDotUtils.CanShowSecondDailyPay(Game.Data.BargainActivityType.DailyPay),
            _ => false,
        };

        /// <summary>
        /// TryAdd leaves an existing entry alone, so registering again does not bring back a dot
        /// that was already clicked.
        /// </summary>
        public void RegisterOnceRedDot(TimeRedDotType redDot) => dic_OnceRedDot.TryAdd(redDot, true);

        public void OnOnceRedDotClick(TimeRedDotType redDot)
        {
            if (dic_OnceRedDot.ContainsKey(redDot)) dic_OnceRedDot[redDot] = false;
        }

        public bool GetOnceRedDotState(TimeRedDotType redDot) => dic_OnceRedDot.TryGetValue(redDot, out var v) && v;
    }

    /// <summary>Polls one fixed dot and shows its object while the dot is on.</summary>
    public class RedDotView : Behaviour
    {
        public RedDots dot;
        public GameObject? dotObj;
        /// <summary>
        /// Time left before the first check; until it drops below zero, Update does no lookup.
        /// </summary>
        float _redDotCd = 0.1f;

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            _redDotCd -= dt;
            if (_redDotCd >= 0) return;
            _redDotCd += dt;
            bool show = RedDotManager.Instance.CanShow(dot);
            dotObj?.SetActive(show);
        }
    }

    /// <summary>A dot that shows once per app run until its control has been used <see cref="time"/> times.</summary>
    public abstract class BaseTimeRedDotView : Behaviour
    {
        public TimeRedDotType redDotType;
        public GameObject? redDot;
        /// <summary>
        /// Uses left before the dot goes. With 2, the first click leaves it showing and the second
        /// retires it; a starting value of 0 or less means clicks never do.
        /// </summary>
        public int time = 1;
        public bool canCheck = true;

        /// <summary>
        /// The control is wired in Awake, before Start first shows the dot.
        /// </summary>
        protected override void Awake() => InitTimeRedDot();

        protected abstract void InitTimeRedDot();

        /// <summary>
        /// Shows the dot without asking the manager; if its type was already used this run, Update
        /// hides it again.
        /// </summary>
        protected override void Start() => redDot?.SetActive(true);

        protected override void Update()
        {
            if (!canCheck) return;
            if (!RedDotManager.Instance.GetOnceRedDotState(redDotType))
            {
                redDot?.SetActive(false);
                // The flag is not turned back on after a click, so polling can end here.
                canCheck = false;
            }
        }

        public void OnOnceRedDotClick()
        {
            // Clicks after the last counted one are ignored, so the manager is told once.
            if (time <= 0) return;
            time--;
            if (time == 0) RedDotManager.Instance.OnOnceRedDotClick(redDotType);
        }
    }

    public class TimeRedDotButtonView : BaseTimeRedDotView
    {
        /// <summary>
        /// Needs a Button on the same object; without one nothing is wired and this view cannot
        /// retire its dot.
        /// </summary>
        protected override void InitTimeRedDot() => GetComponent<Button>()?.OnClick.AddListener(OnOnceRedDotClick);
    }

    public class TimeRedDotToggleView : BaseTimeRedDotView
    {
        /// <summary>
        /// Only switching on counts as a use; switching off is ignored.
        /// </summary>
        protected override void InitTimeRedDot() => GetComponent<Toggle>()?.OnValueChanged.AddListener(on => { if (on) OnOnceRedDotClick(); });
    }
}

namespace Game.Ui
{
    /// <summary>A red point that goes for good (in the save store) once its button is used.</summary>
    public class RedPointMgr : Behaviour
    {
        public enum RedPointType { R_ShopBtn = 0, R_Box = 1 }

        public RedPointType m_Type;
        public GameObject? m_RedPoint;

        protected override void Awake() => OnCreated();
        protected override void OnEnable() => OnEnabled();

        protected virtual void OnCreated() => GetComponent<Button>()?.OnClick.AddListener(OnHide);

        protected virtual void OnEnabled()
        {
            // OnEnable can run many times, so the pulse is added only if the point has none yet.
            if (m_RedPoint != null && m_RedPoint.GetComponent<RedPointTween>() == null) m_RedPoint.AddComponent<RedPointTween>();
            Init();
        }

        public virtual void Init()
        {
            // The presence of the key decides, not its value. This only ever turns the point on;
            // with the key stored, its state is left untouched.
            if (!ServerPlayerPrefs.HasKey(m_Type.ToString())) m_RedPoint?.SetActive(true);
        }

        public void OnHide()
        {
            // Nothing is stored unless the point is showing, so clicks while it is hidden do not
            // retire it.
            if (m_RedPoint == null || !m_RedPoint.ActiveSelf) return;
            m_RedPoint.SetActive(false);
            // The key is the enum member's name, such as "R_ShopBtn", which RedPointBox also looks
            // up; renaming a member would bring dismissed points back.
            ServerPlayerPrefs.SetInt(m_Type.ToString(), 1);
        }
    }

    /// <summary>The box's point follows the shop button: once that one is retired, so is this one.</summary>
    public class RedPointBox : RedPointMgr
    {
        /// <summary>
        /// Deliberately empty, so a click on the box's own button does not retire the point.
        /// </summary>
        protected override void OnCreated() { }

        protected override void OnDisable()
        {
            // Checked as the box is disabled: if the shop button's key exists, OnHide hides this
            // point and stores its own type's key, so it stays away next time.
            if (ServerPlayerPrefs.HasKey(nameof(RedPointType.R_ShopBtn))) OnHide();
        }
    }

    /// <summary>The pulse of a red point, started the first time it shows.</summary>
    public class RedPointTween : Behaviour
    {
        public bool isOpen;

        protected override void OnEnable()
        {
            // OnEnable runs again each time the point reappears; the guard keeps a second tween
            // from being started on the same scale.
            if (isOpen) return;
            isOpen = true;
            Transform.TweenScale(new Vector3(1.3f, 1.3f, 1), 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }
}

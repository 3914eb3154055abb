/*
 * Shows soldier and building kinds as cards and runs their upgrades, breakthroughs and awakenings.
 * UpGradeBase.InitInfo redraws a card from MilitaryManager's state, and the button handlers ask
 * the manager for the change and redraw once it reports Done. SoldierUpGrade and BuildUpGrade
 * supply the guide steps, task counter, ad card and power figures. MilitaryPanel switches between
 * the two tabs, UnLockTips marks new kinds, and MilitaryPanelServices holds the static hooks
 * through which the panels reach the hub. Two routines run on a card: one ticks the breakthrough
 * time, the other polls the red dots.
 */
using UI.Hero;
using System.Collections;
using Engine;
using Engine.UI;
using Entity;
using Expedition.Config;
using Game.Core;
using Game.Data;
using KVRN;
using Player;
using Statistics;
using UI.Bonus;
using Utils;

namespace UI.Military
{
    /// <summary>What the upgrade panels ask of the hub: the top bar, the guide and the result popup.</summary>
    public static class MilitaryPanelServices
    {
        /// <summary>Sets the top bar's layout (7 soldier upgrades, 8 building upgrades).</summary>
        public static Action<int>? SetTopPanelState { get; set; }
        /// <summary>Marks a guide step as shown.</summary>
        public static Action<int, bool>? SetGuideShown { get; set; }
        /// <summary>Whether the hub guide is showing one of these steps: its upgrade press is then free.</summary>
        public static Func<int[], bool>? GuidedFree { get; set; }

        /// <summary>
        /// Clears the optional hooks, whose callers allow for null. ShowUpLevelOrUpgrade is left
        /// alone, because it is called without a null check.
        /// </summary>
        static MilitaryPanelServices() => Engine.StaticState.OnReset(() => { SetTopPanelState = null; GuidedFree = null; SetGuideShown = null; });

        /// <summary>Opens the level-up or awakening result popup.</summary>
        public static Action<MilitaryKind, HeroLevel, HeroLevel> ShowUpLevelOrUpgrade { get; set; } =
            (kind, oldLevel, newLevel) => UI.Common.DialogUtils.ShowUpLevelOrUpgrade(kind, oldLevel, newLevel);
    }

    /// <summary>The military screen: a soldier tab and a building tab, locked below the military unlock level.</summary>
    public class MilitaryPanel : Behaviour
    {
        public const int TopSoldiers = 7, TopBuildings = 8;

        public Toggle? 士兵tog, 建筑Tog;
        public GameObject? 士兵界面, 建筑界面, 军事内容, 未解锁;

        /// <summary>
        /// Written by both tab handlers. In a switch to buildings, one handler gets false and
        /// stores it, the other gets true and stores its opposite, so the result is the same in
        /// either order.
        /// </summary>
        public static bool IsSoldierToggleShow { get; private set; } = true;
        static MilitaryPanel() => Engine.StaticState.OnReset(() => IsSoldierToggleShow = true);

        protected override void Awake()
        {
            bool open = ValueControl.GameLevel >= ValueControl.MilitaryUnLock;
            军事内容?.SetActive(open);
            未解锁?.SetActive(!open);
            士兵tog?.OnValueChanged.AddListener(OnSoldierPanel);
            建筑Tog?.OnValueChanged.AddListener(OnBuildingPanel);
            GameObject.SetActive(false);
            // A new panel starts on the soldier tab, whatever an earlier panel left in this static
            // value.
            IsSoldierToggleShow = true;
        }

        public void OnSoldierPanel(bool value)
        {
            士兵界面?.SetActive(value);
            IsSoldierToggleShow = value;
            MilitaryPanelServices.SetTopPanelState?.Invoke(TopSoldiers);
        }

        public void OnBuildingPanel(bool value)
        {
            建筑界面?.SetActive(value);
            IsSoldierToggleShow = !value;
            MilitaryPanelServices.SetTopPanelState?.Invoke(TopBuildings);
        }
    }

    /// <summary>The card of one soldier or building kind: level, strength, and the upgrade, breakthrough and awakening buttons.</summary>
    public abstract class UpGradeBase : Behaviour
    {
        public const string RedDotName = "红点";

        public MilitaryKind kind;
        public Text? _name, level, power, 未解锁文本, breakThroughTime, unlockName, 描述文本, 建议等级, 战力增加;
        public Text? upgradeCost, awakeCost;
        public Button? normalUpGradeBtn, adUpGradeBtn, diamondUpGradeBtn, freeUpGradeBtn, awakenBtn;
        public GameObject? 未解锁;
        public Text? starDisplay;
        public List<GameObject> 升级特效 = new();
        public bool isUnlock;
        /// <summary>
        /// The running countdown, or null when none runs.
        /// </summary>
        Coroutine? cdClock;

        /// <summary>
        /// The card whose id is passed along with a breakthrough ad; the subclasses set it in
        /// InitInfo.
        /// </summary>
        protected Card 突破广告 = Cards.士兵突破;
        protected MoneyMethods 觉醒, 突破;
        /// <summary>
        /// Presses on this card's upgrade button, used to choose the guide step.
        /// </summary>
        protected int _count;

        protected abstract int TaskCounter { get; }
        protected abstract int[] GuideSteps { get; }

        protected override void OnEnable()
        {
            // Effects start hidden; AfterLevelUp plays them by switching them on.
            foreach (var fx in 升级特效) fx.SetActive(false);
            InitInfo();
        }

        protected override void Start()
        {
            normalUpGradeBtn?.OnClick.AddListener(OnNormalUpGrade);
            adUpGradeBtn?.OnClick.AddListener(OnAdUpGrade);
            diamondUpGradeBtn?.OnClick.AddListener(OnDiamondUpGrade);
            freeUpGradeBtn?.OnClick.AddListener(() => OnFreeUpGrade(true));
            awakenBtn?.OnClick.AddListener(OnAwaken);
            StartCoroutine(RedDots());
        }

        static void Show(Component? c, bool on) => c?.GameObject.SetActive(on);
        static bool Visible(Component? c) => c != null && c.GameObject.ActiveSelf;

        /// <summary>
        /// Redraws the whole card from the manager's state, so it can be called at any time and is
        /// called after each successful change. Overrides set their own fields before calling it.
        /// </summary>
        public virtual void InitInfo()
        {
            isUnlock = MilitaryManager.IsUnlock(kind);
            var lv = MilitaryManager.GetLevel(kind);
            bool canAwake = UpGradeStarConfig.IsCanAwake(kind, lv);
            bool isMax = MilitaryManager.IsMaxLevel(kind, lv);
            string name = MilitaryManager.GetName(kind) ?? kind.ToString();
            if (_name != null) _name.Value = name;
            if (unlockName != null) unlockName.Value = name;
            if (level != null) level.Value = lv.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int suggest = MilitaryManager.GetSuggestLevel(kind);
            // Red below the suggested level, green from it upwards: with a suggestion of 10, level
            // 9 is red and level 10 is green.
            if (建议等级 != null)
                建议等级.Value = ColorStringUtils.GetColorString(string.Format("(推荐等级:{0})", suggest), lv.Level < suggest ? "FF0000" : "56F339");
            SetPowerNum(lv, isMax);
            if (描述文本 != null)
            {
                // A kind that has not been awakened shows the description of grade 1, with a note
                // that awakening unlocks it.
                string desc = UpGradeStarConfig.GetMilitaryDesc(kind, Math.Max(lv.Grade, 1));
                if (lv.Grade == 0) desc += ColorStringUtils.GetColorString("(觉醒解锁)", "85E37F");
                描述文本.Value = desc;
            }
            未解锁?.SetActive(!isUnlock);
            // The string constructor throws on a negative count, hence the lower bound of 0. Grade
            // 3 gives three stars.
            if (starDisplay != null) starDisplay.Value = new string('★', Math.Max(0, lv.Grade));

            bool upInteractable;
            if (isUnlock)
            {
                // Ends the countdown of the previous refresh first; otherwise each redraw during a
                // breakthrough would add another ticking routine.
                StopClock();
                bool pending = MilitaryManager.IsBreakThroughPending(kind);
                upInteractable = !isMax;
                // At the maximum level the button stays visible even with a breakthrough pending,
                // as it then carries the text 最大级.
                Show(normalUpGradeBtn, isMax || !pending);
                // While time is left, the ad button takes the place of the upgrade button. When
                // the time runs out, ClickText calls InitInfo again and the branch below offers
                // the free finish.
                if (pending && MilitaryManager.GetBreakThroughRemainingTime(kind) > 0)
                {
                    Show(freeUpGradeBtn, false);
                    Show(adUpGradeBtn, !isMax);
                    Show(awakenBtn, isMax);
                    cdClock = StartCoroutine(ClickText());
                }
                else if (pending)
                {
                    Show(freeUpGradeBtn, true);
                    Show(adUpGradeBtn, false);
                    Show(awakenBtn, true);
                }
                else
                {
                    Show(adUpGradeBtn, false);
                    Show(freeUpGradeBtn, false);
                    Show(awakenBtn, true);
                }
                if (!pending && breakThroughTime != null) breakThroughTime.Value = "";
            }
            else
            {
                if (未解锁文本 != null) 未解锁文本.Value = string.Format("通关{0}关后解锁", MilitaryManager.GetUnlockLevel(kind));
                upInteractable = false;
                // The lock line takes the button's place: a shut kind has nothing to upgrade yet.
                Show(normalUpGradeBtn, false);
                Show(adUpGradeBtn, false);
                Show(awakenBtn, true);
            }
            if (normalUpGradeBtn != null) normalUpGradeBtn.Interactable = upInteractable;

            int awakenLevel = MilitaryManager.GetAwakenLevel(kind);
            // The manager's answers 0 and int.MaxValue are both taken as no further grade.
            bool hasNextGrade = awakenLevel != int.MaxValue && awakenLevel != 0;
            bool awakenInteractable = canAwake && hasNextGrade;
            if (awakenBtn != null)
            {
                awakenBtn.Interactable = awakenInteractable;
                // Three cases: no further grade, ready to awaken, or the level still needed, such
                // as 等级20觉醒 when the requirement is 20.
                SetButtonText(awakenBtn, !hasNextGrade ? "最大级" : canAwake ? "觉醒" : string.Format("等级{0}觉醒", awakenLevel));
            }
            // Reads whether the upgrade button is active, so it has to follow the Show calls
            // above.
            Show(upgradeCost, !isMax && Visible(normalUpGradeBtn));
            Show(awakeCost, awakenInteractable);
            if (upgradeCost != null) upgradeCost.Value = Cost(MilitaryManager.GetUpLevelCost(kind));
            if (awakeCost != null) awakeCost.Value = Cost(MilitaryManager.GetAwakenCost(kind));
            if (normalUpGradeBtn != null) SetButtonText(normalUpGradeBtn, isMax ? "最大级" : "升级");
            Gray(normalUpGradeBtn, upInteractable);
            Gray(awakenBtn, awakenInteractable);
        }

        /// <summary>
        /// int.MaxValue stands for no price and is shown as an empty text.
        /// </summary>
        static string Cost(int cost) => cost == int.MaxValue ? "" : NumberDisplayUtils.Short(cost, true);

        static void SetButtonText(Button button, string text)
        {
            // Takes the first text the search returns, hidden ones included, so another text
            // inside the button must not come before its caption.
            var label = button.GameObject.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = text;
        }

        static void Gray(Button? button, bool interactable)
        {
            if (button?.TargetGraphic is Image image) image.Gray = !interactable;
        }

        public virtual void SetPowerNum(HeroLevel lv, bool isMax)
        {
            if (power != null) power.Value = NumberDisplayUtils.Short(MilitaryManager.SoldierTable.GetSoldierPower(lv, kind));
        }

        /// <summary>The upgrade button: counts the press, then pays and raises the level, or offers the currency.</summary>
        public void OnNormalUpGrade()
        {
            // Counted before any check, so a press that is refused further down still moves the
            // guide and the task on.
            _count++;
            EconomyServices.AddTaskStage(TaskCounter);
            var steps = GuideSteps;
            // Asked before the press marks its step done: the step on screen is the one that makes it free.
            bool guidedFree = MilitaryPanelServices.GuidedFree?.Invoke(steps) ?? false;
            // The first press marks the first step, the second the second, and later presses stay
            // on the last. For soldiers, presses 1, 2, 3 and 4 mark 19, 20, 21 and 21. The count
            // is at least 1 here, so the index cannot be negative.
            MilitaryPanelServices.SetGuideShown?.Invoke(steps[Math.Min(_count, steps.Length) - 1], true);

            var lv = MilitaryManager.GetLevel(kind);
            // A locked, maxed or breakthrough-bound kind has nothing to buy: no currency popup for it.
            if (!MilitaryManager.IsUnlock(kind) || MilitaryManager.IsMaxLevel(kind, lv) || MilitaryManager.IsBreakThroughPending(kind)) return;
            var currency = MilitaryManager.UpgradeCurrency(kind);
            // Holding exactly the price is enough. A guided press skips the check, because it
            // costs nothing.
            if (!guidedFree && PlayerAssetsManager.Instance.GetFinancial(currency) < MilitaryManager.GetUpLevelCost(kind))
            {
                看广告获取资源弹窗.ShowCurrency(currency);
                return;
            }
            var old = MilitaryManager.GetLevel(kind);
            // The manager refuses a locked, maxed or breakthrough-bound kind, and a cost it could not charge.
            if (MilitaryManager.TryUpgrade(kind, guidedFree) == MilitaryUpgradeResult.Done) AfterLevelUp(old, showPopup: false);
        }

        /// <summary>Finishes a breakthrough whose timer ran out.</summary>
        public void OnFreeUpGrade(bool showPopup)
        {
            // Read before the change, since the result popup compares the old level with the new
            // one.
            var old = MilitaryManager.GetLevel(kind);
            if (MilitaryManager.FinishBreakThroughFree(kind) == MilitaryUpgradeResult.Done) AfterLevelUp(old, showPopup);
        }

        /// <summary>
        /// Common end of the normal, free, ad and diamond upgrades. Call it only after the manager
        /// has reported Done, with the level read before the change.
        /// </summary>
        void AfterLevelUp(HeroLevel old, bool showPopup)
        {
            SoundControl.Instance.PlayOneShot("hero_level_up");
            var now = MilitaryManager.GetLevel(kind);
            if (showPopup) MilitaryPanelServices.ShowUpLevelOrUpgrade(kind, old, now);
            UserInfoReportManager.MilitaryUpdateReport(kind, now.Level, false);
            foreach (var fx in 升级特效)
            {
                // Switched off first, because activating an object that is already active would
                // not restart its effect.
                fx.SetActive(false);
                fx.SetActive(true);
            }
            InitInfo();
        }

        public void OnAdUpGrade()
        {
            MilitaryManager.CompleteBreakThrough(kind, 突破广告.id, success =>
            {
                // The answer can arrive after the card has been destroyed. The old level is read
                // here and not at the press, so that the popup compares against the level just
                // before the change.
                if (!success || !Alive(this)) return;
                var old = MilitaryManager.GetLevel(kind);
                if (MilitaryManager.FinishBreakThroughByAd(kind) == MilitaryUpgradeResult.Done) AfterLevelUp(old, true);
            });
        }

        public void OnDiamondUpGrade()
        {
            // Checked before the manager is asked, so that a shortage opens the diamond offer
            // instead of ending without a word.
            if (PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond) < MilitaryManager.BreakThroughDiamonds)
            {
                看广告获取资源弹窗.ShowCurrency(BonusType.Diamond);
                return;
            }
            var old = MilitaryManager.GetLevel(kind);
            if (MilitaryManager.FinishBreakThroughByDiamonds(kind) == MilitaryUpgradeResult.Done) AfterLevelUp(old, true);
        }

        /// <summary>Says what to do when the awakening currency is short; true when it is enough.</summary>
        protected virtual bool CheckAwakenCurrency()
        {
            // Tests diamonds. A kind that pays for awakening in another currency has to override
            // this, as SoldierUpGrade does.
            if (PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond) >= MilitaryManager.GetAwakenCost(kind)) return true;
            看广告获取资源弹窗.ShowCurrency(BonusType.Diamond);
            return false;
        }

        public virtual void OnAwaken()
        {
            if (!CheckAwakenCurrency()) return;
            var old = MilitaryManager.GetLevel(kind);
            // Any other result leaves the card as it is, with no popup, sound or report.
            if (MilitaryManager.TryAwaken(kind) != MilitaryUpgradeResult.Done) return;
            var now = MilitaryManager.GetLevel(kind);
            MilitaryPanelServices.ShowUpLevelOrUpgrade(kind, old, now);
            InitInfo();
            SoundControl.Instance.PlayOneShot("觉醒");
            // Reports the grade with true, where a level-up reports the level with false.
            UserInfoReportManager.MilitaryUpdateReport(kind, now.Grade, true);
        }

        void StopClock()
        {
            if (cdClock != null) StopCoroutine(cdClock);
            cdClock = null;
        }

        IEnumerator ClickText()
        {
            while (true)
            {
                float left = MilitaryManager.GetBreakThroughRemainingTime(kind);
                if (left <= 0)
                {
                    // Forgotten before InitInfo runs, because its StopClock would otherwise stop
                    // the very routine that is making the call.
                    cdClock = null;
                    InitInfo();
                    yield break;
                }
                // Rounded up, so 0.4 seconds still reads as 1 and the text does not show zero
                // while the wait goes on.
                if (breakThroughTime != null) breakThroughTime.Value = TimeManager.parseTimeSeconds((int)Math.Ceiling(left), 0);
                yield return new WaitForSeconds(1);
            }
        }

        protected abstract bool CanUpLevel();
        protected abstract bool CanUpGrade();

        IEnumerator RedDots()
        {
            while (true)
            {
                // The dots depend on currencies that change outside this card, so they are checked
                // about ten times a second instead of on a redraw.
                yield return new WaitForSeconds(0.1f);
                SetRedDot(normalUpGradeBtn, CanUpLevel());
                SetRedDot(awakenBtn, CanUpGrade());
                // Lit only while a breakthrough is pending and the diamonds to finish it are
                // there.
                SetRedDot(diamondUpGradeBtn, MilitaryManager.IsBreakThroughPending(kind) &&
                    PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond) >= MilitaryManager.BreakThroughDiamonds);
            }
        }

        /// <summary>
        /// Does nothing if the button is missing or has no direct match for the dot's name below
        /// it.
        /// </summary>
        public static void SetRedDot(Component? button, bool on) => button?.Transform.Find(RedDotName)?.GameObject.SetActive(on);

        /// <summary>
        /// Repeats the conditions of OnNormalUpGrade without the guided free press, so the dot
        /// shows when a paid upgrade is possible.
        /// </summary>
        protected bool CanUpLevelKind() =>
            MilitaryManager.IsUnlock(kind) && !MilitaryManager.IsMaxLevel(kind, MilitaryManager.GetLevel(kind)) &&
            !MilitaryManager.IsBreakThroughPending(kind) &&
            PlayerAssetsManager.Instance.GetFinancial(MilitaryManager.UpgradeCurrency(kind)) >= MilitaryManager.GetUpLevelCost(kind);

        protected bool CanUpGradeKind()
        {
            int need = MilitaryManager.GetAwakenLevel(kind);
            // The requirement 0 has to be ruled out by name, as any level would satisfy the
            // comparison that follows.
            return MilitaryManager.IsUnlock(kind) && need != int.MaxValue && need != 0 && MilitaryManager.GetLevel(kind).Level >= need &&
                PlayerAssetsManager.Instance.GetFinancial(MilitaryManager.AwakenCurrency(kind)) >= MilitaryManager.GetAwakenCost(kind);
        }
    }

    public class SoldierUpGrade : UpGradeBase
    {
        /// <summary>
        /// In the order in which presses mark them.
        /// </summary>
        static readonly int[] Steps = { 19, 20, 21 };
        protected override int TaskCounter => 2;
        protected override int[] GuideSteps => Steps;

        public override void InitInfo()
        {
            // Set before the base call; OnEnable runs this method, so the card is in place before
            // any button can be pressed.
            突破广告 = Cards.士兵突破;
            觉醒 = MoneyMethods.士兵觉醒;
            突破 = MoneyMethods.士兵突破;
            base.InitInfo();
        }

        public override void SetPowerNum(HeroLevel lv, bool isMax)
        {
            base.SetPowerNum(lv, isMax);
            if (isMax || 战力增加 == null) return;
            var table = MilitaryManager.SoldierTable;
            // The gain is the power at the next level less the power now: 120 going to 150 reads
            // +30.
            战力增加.Value = "+" + NumberDisplayUtils.Short(table.GetSoldierPower(lv.NextLevel(), kind) - table.GetSoldierPower(lv, kind));
        }

        protected override bool CheckAwakenCurrency()
        {
            // Soldiers pay for awakening in 虎符, so a shortage gives a hint where to earn it
            // instead of the diamond offer.
            if (PlayerAssetsManager.Instance.GetFinancial(BonusType.Catilla) >= MilitaryManager.GetAwakenCost(kind)) return true;
            UI.Common.DialogUtils.ShowTextTips("虎符不足，可从“一统天下”获得", false);
            return false;
        }

        protected override bool CanUpLevel() => CanUpLevelKind();
        protected override bool CanUpGrade() => CanUpGradeKind();
    }

    public class BuildUpGrade : UpGradeBase
    {
        static readonly int[] Steps = { 23, 24, 25 };
        protected override int TaskCounter => 4;
        protected override int[] GuideSteps => Steps;

        public Text? 属性名字;

        public override void InitInfo()
        {
            突破广告 = Cards.建筑突破;
            觉醒 = MoneyMethods.建筑觉醒;
            突破 = MoneyMethods.建筑突破;
            base.InitInfo();
            if (属性名字 != null) 属性名字.Value = BuildingConfig.GetPropertyName(MilitaryManager.GetBuildByMilitary(kind)) ?? "";
        }

        public override void SetPowerNum(HeroLevel lv, bool isMax)
        {
            // Does not call the base method, which reads the soldier table; a soldier kind is left
            // undrawn here.
            if (MilitaryManager.IsSoldier(kind)) return;
            float now = MilitaryManager.GetBuildingPowerForDisplay(kind, lv);
            if (power != null) power.Value = NumberDisplayUtils.Short(now);
            if (!isMax && 战力增加 != null)
                战力增加.Value = "+" + NumberDisplayUtils.Short(MilitaryManager.GetBuildingPowerForDisplay(kind, lv.Next()) - now);
        }

        protected override bool CanUpLevel() => CanUpLevelKind();
        protected override bool CanUpGrade() => CanUpGradeKind();
    }

    /// <summary>Marks a kind that has just become available until the player taps it.</summary>
    public class UnLockTips : Behaviour
    {
        public const string UnlockRecord = "ult.ur";

        public GameObject? 解锁;
        public Button? 解锁按钮;
        public MilitaryKind kind;

        protected override void Start()
        {
            // Inside a card, the card's kind replaces the one set on this component; elsewhere the
            // set one stays.
            if (GameObject.GetComponentInParent<UpGradeBase>() is { } card) kind = card.kind;
            解锁?.SetActive(MilitaryManager.IsNeedUnlock(kind));
            解锁按钮?.OnClick.AddListener(OnClick);
            StartCoroutine(RedDot());
        }

        /// <summary>
        /// Keeps a button that outlives this component from calling it.
        /// </summary>
        protected override void OnDestroy() => 解锁按钮?.OnClick.RemoveListener(OnClick);

        void OnClick()
        {
            // Records the tap with the manager. The red dot is not touched here: RedDot asks the
            // manager again within about 0.1 seconds.
            MilitaryManager.MarkUnlockShown(kind);
            解锁?.SetActive(false);
        }

        IEnumerator RedDot()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                UpGradeBase.SetRedDot(解锁按钮, MilitaryManager.IsNeedUnlock(kind));
            }
        }
    }
}

/*
 * Runs the branch line: its save records, the popup for the next branch section, and the star
 * milestones with their claims. BranchLineManager turns saved strings into yes/no answers, and the
 * popup and the milestone cells ask it again on each refresh instead of trusting their own fields.
 * The popup must have its parts wired before Build numbers the chapters and fills the page;
 * afterwards InitSectionInfo alone redraws it. An ad unlock or a claim follows one order: check,
 * wait for the ad if there is one, write the record, then refresh, because the refresh reads what
 * was just written.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Assets.Scripts.Expedition;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Entity;
using Strategy.bonus;

namespace Game.BranchLine
{
    /// <summary>The branch records in the save store: comma-terminated id lists that only grow.</summary>
    public static class BranchLineManager
    {
        /// <summary>
        /// The first three keys hold id lists read through Contains; DotKey holds a single integer,
        /// the block of main levels last seen.
        /// </summary>
        public const string AdKey = "blm.ggkq", FreeKey = "blm.ptjllq", AdRewardKey = "blm.ggjllq", DotKey = "blm.zshd";

        /// <summary>
        /// The default "1," makes branch section 1 count as unlocked without an ad. The first
        /// append writes the default back too, so unlocking section 2 on a new save stores "1,2,".
        /// </summary>
        public static string 获取关卡广告记录 => ServerPlayerPrefs.GetString(AdKey, "1,");
        public static string 获取关卡普通奖励记录 => ServerPlayerPrefs.GetString(FreeKey, "");
        public static string 获取关卡广告奖励记录 => ServerPlayerPrefs.GetString(AdRewardKey, "");

        /// <summary>Whether <paramref name="level"/> is in a record; empty and unreadable pieces are skipped.</summary>
        public static bool Contains(string record, int level)
        {
            if (string.IsNullOrEmpty(record)) return false;
            // Pieces are compared as whole numbers, so a record of "12," does not contain 1 or 2,
            // which a plain text search would report.
            foreach (var piece in record.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == level) return true;
            return false;
        }

        public static bool 是否有关卡广告记录(int level) => Contains(获取关卡广告记录, level);
        public static bool 是否领取过普通奖励(int level) => Contains(获取关卡普通奖励记录, level);
        public static bool 是否领取过广告奖励(int level) => Contains(获取关卡广告奖励记录, level);

        public static void 设置关卡广告记录(int level) => Append(AdKey, 获取关卡广告记录, level);
        public static void 设置关卡普通奖励记录(int level) => Append(FreeKey, 获取关卡普通奖励记录, level);
        public static void 设置关卡广告奖励记录(int level) => Append(AdRewardKey, 获取关卡广告奖励记录, level);

        /// <summary>
        /// The caller passes the record it has just read, and the id goes on the end with its own
        /// comma, ready for the next one. Duplicates are not filtered here; a repeated id lengthens
        /// the string but does not change what Contains answers.
        /// </summary>
        static void Append(string key, string record, int level) =>
            ServerPlayerPrefs.SetString(key, record + level.ToString(CultureInfo.InvariantCulture) + ",");

        /// <summary>
        /// Integer division groups main levels in fives: levels 1 to 5 give block 0, 6 to 10 give
        /// 1, and 11 starts block 2.
        /// </summary>
        static int Block => (ValueControl.GameLevel - 1) / 5;
        /// <summary>
        /// True means the current block has already been seen. With nothing stored the value is 0,
        /// so a new save counts block 0 as seen and first turns false at level 6.
        /// </summary>
        public static bool 是否有支线新关卡展示红点记录 => ServerPlayerPrefs.GetInt(DotKey, 0) == Block;
        public static void 设置支线新关卡展示红点记录() => ServerPlayerPrefs.SetInt(DotKey, Block);

        /// <summary>The player's stars: the cleared branch sections.</summary>
        public static int Stars => ValueControl.BranchGameLevel - 1;

        /// <summary>
        /// Looks at free rewards alone: a reached milestone whose ad reward is still open does not
        /// make this true.
        /// </summary>
        public static bool IsCanGetReward() =>
            ExpeditionConfig.GetAllBranchRewards().Any(r => Stars >= r.star && !是否领取过普通奖励(r.star));
    }
}

namespace Game.Screens
{
    using Game.BranchLine;

    /// <summary>
    /// The branch chapters popup: the chapter of the next branch section, its goal and rewards, the ad unlock and the
    /// play button that opens once main level 5n is passed, and the star milestones.
    /// </summary>
    public sealed class UIBranchLinePopup : Behaviour
    {
        public const string OpenTip = "开战", AllClearedCaption = "已通关";

        /// <summary>The hub's popup; set by its builder too, as a hub built behind the loading bar never wakes a hidden popup.</summary>
        public static UIBranchLinePopup? Instance { get; internal set; }

                public Text? m_ChapterName, sectionName, missionDes, playCaption;
        public List<ChapterItem> chapters = new();
        public Button? playBtn, 开始按钮, 广告按钮;
        public GameObject? sectionInfoUI;
        public List<Game.Data.RewardItem> rewardItems = new();
        /// <summary>
        /// The section still to be played, or null when the table has no row for the player's
        /// branch level, which the popup shows as all cleared. InitSectionInfo can replace it at
        /// any refresh, so code that waits must copy what it needs first.
        /// </summary>
        public SectionData? data;
        public int chapterid = 1;
        public List<StarRewardItem> stars = new();

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            // The check keeps a popup that is destroyed late from clearing the registration of a
            // newer one.
            if (Instance == this) Instance = null;
        }

        /// <summary>Opens the popup (with the cloud pass when animated) and notes this block of levels as seen.</summary>
        public static void OnShowBranchLinePopup(bool isNeedAnimation)
        {
            // Both the component and its game object are tested, since the static reference can
            // outlive either of them.
            if (Instance is { IsDestroyed: false, GameObject.IsDestroyed: false })
            {
                Instance.GameObject.SetActive(true);
                Instance.InitSectionInfo();
                if (isNeedAnimation)
                {
                    // Shrinks the popup to 0.8 first, so that the tween has a distance to grow
                    // over on its way to full size in a quarter of a second.
                    Instance.Transform.LocalScale = new System.Numerics.Vector3(0.8f);
                    Engine.Tweening.TweenSettings.SetEase(Engine.Tweening.TransformTweens.TweenScale(Instance.Transform, 1f, 0.25f), Engine.Tweening.Ease.OutBack);
                }
                if (isNeedAnimation) GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.云特效播放);
            }
            BranchLineManager.设置支线新关卡展示红点记录();
        }

        protected override void Start()
        {
            playBtn?.OnClick.AddListener(OnShowSectionInfo);
            开始按钮?.OnClick.AddListener(OnEnterGame);
            广告按钮?.OnClick.AddListener(() => StartCoroutine(AdUnlock()));
        }

        public void Build()
        {
            data = ExpeditionConfig.GetSection(ValueControl.BranchGameLevel, SectionType.Branch);
            // Chapter ids come from list position, starting at 1. They must be set before the next
            // loop, because InitSeciton looks up its rows by chapterId.
            for (int i = 0; i < chapters.Count; i++) chapters[i].InitChapterInfo(i + 1);
            foreach (var c in chapters) c.InitSeciton();
            InitSectionInfo();
        }

        /// <summary>
        /// The comparison is strict because GameLevel is the level still to be played. With a ratio
        /// of 5, section 2 needs 10 &lt; GameLevel: closed while level 10 is being played, open
        /// from 11. A null section is never open.
        /// </summary>
        public bool PlayOpen => data != null && data.levelid * ValueControl.BranchLevelRatio < ValueControl.GameLevel;

        public void InitSectionInfo()
        {
            data = ExpeditionConfig.GetSection(ValueControl.BranchGameLevel, SectionType.Branch);
            // With all sections cleared, the last row still supplies a chapter to display, while
            // data stays null and keeps the play button shut.
            var shown = data ?? (ExpeditionConfig.csvBranchSectionDatas.Count > 0 ? ExpeditionConfig.csvBranchSectionDatas[^1] : null);
            if (shown != null) ShowChapter(shown.chapterid);
            if (data != null)
            {
                if (sectionName != null) sectionName.Value = data.chaptername;
                // Only an OccupySpecific goal gets its parameter. Other types pass an empty one,
                // which is fine as long as their text has no placeholder; otherwise GoalText logs
                // it and strips the placeholder.
                if (missionDes != null)
                    missionDes.Value = data.mission_type == MissionType.OccupySpecific
                        ? GoalText(data.mission_des, data.para, data.levelid)
                        : GoalText(data.mission_des, "", data.levelid);
                // Exactly one of the two buttons shows: start when the section is in the ad
                // record, the ad button when it is not.
                bool unlocked = BranchLineManager.是否有关卡广告记录(data.levelid);
                开始按钮?.GameObject.SetActive(unlocked);
                广告按钮?.GameObject.SetActive(!unlocked);
                var rewards = data.winreward.Select(r => r._bonus).ToList();
                // Stars equal cleared sections, so clearing section n reaches milestone n. Its
                // free reward is therefore listed with the section's own winnings.
                var star = ExpeditionConfig.GetAllBranchRewards().FirstOrDefault(r => r.star == data.levelid);
                if (star != null) rewards.Add(star.free_reward._bonus);
                // The cells are a fixed set: spare ones are hidden, and rewards beyond the last
                // cell are not shown.
                for (int i = 0; i < rewardItems.Count; i++)
                {
                    rewardItems[i].GameObject.SetActive(i < rewards.Count);
                    if (i >= rewards.Count) continue;
                    rewardItems[i].UpdateRewardItem(rewards[i]);
                    // Until the icon set exists the currencies' drawn icons stand in.
                    if (rewardItems[i].icon is { Sprite: null } icon) icon.Sprite = CurrencyDisplay.IconOf(rewards[i].GetBonusType());
                }
                // The locked caption names the main level to clear: section 2 with a ratio of 5
                // reads "通关10解锁".
                if (playCaption != null)
                    playCaption.Value = PlayOpen ? OpenTip : "通关" + data.levelid * ValueControl.BranchLevelRatio + "解锁";
            }
            else
            {
                // Replaces the chapter name that ShowChapter wrote a moment earlier, so this has
                // to come after that call.
                if (m_ChapterName != null) m_ChapterName.Value = AllClearedCaption;
                if (playCaption != null) playCaption.Value = AllClearedCaption;
            }
            if (playBtn != null)
            {
                playBtn.Interactable = PlayOpen;
                if (playBtn.TargetGraphic is Graphic g) g.Color = PlayOpen ? Color.White : new Color(0.6f, 0.6f, 0.6f, 1);
            }
            foreach (var s in stars) s.Init();
        }

        /// <summary>
        /// The goal with its number put in. A goal whose number cannot be read is logged and shows its text
        /// without the number, never a raw placeholder.
        /// </summary>
        public static string GoalText(string format, string para, int level)
        {
            // Text without a brace is returned before the parameter is looked at, so an empty
            // parameter is no error here.
            if (!format.Contains('{')) return format;
            if (double.TryParse(para, NumberStyles.Float, CultureInfo.InvariantCulture, out var n))
            {
                // Parsing can succeed and formatting still fail, for example on "{1}" when only
                // one value is given. The empty catch lets that case fall through to the same log
                // and stripping as an unreadable number.
                try { return string.Format(CultureInfo.InvariantCulture, format, n); }
                catch (FormatException) { }
            }
            Log.Error($"[UIBranchLinePopup] 支线第{level}关的目标无法填入参数: {format} ({para})");
            return System.Text.RegularExpressions.Regex.Replace(format, @"\{[^}]*\}", "");
        }

        public void ShowChapter(int id)
        {
            chapterid = id;
            if (m_ChapterName != null) m_ChapterName.Value = ExpeditionConfig.GetChapterData(id)?.chapterName ?? "";
            foreach (var c in chapters) c.GameObject.SetActive(c.chapterId == id);
        }

        public void OnShowSectionInfo()
        {
            if (PlayOpen) sectionInfoUI?.SetActive(true);
        }

        public void OnEnterGame()
        {
            if (data == null) return;
            // Written before the entry is tried, so the step is stored even when TryEnter refuses.
            ServerPlayerPrefs.SetInt("GuideStep_40", 1);
            if (BattleEntry.TryEnter(data.levelid, SectionType.Branch)) Game.Core.SoundControl.Instance.PauseBGM();
        }

        IEnumerator AdUnlock()
        {
            if (data == null || 广告按钮 == null) yield break;
            // Disabled for the length of the ad so that a second press cannot start another one;
            // it is enabled again whether or not the ad was finished.
            广告按钮.Interactable = false;
            // Copied before the wait, so the unlock is recorded for the section the ad was started
            // for even if a refresh replaces data meanwhile.
            int level = data.levelid;
            bool watched = false;
            yield return HubAds.Show(Entity.Cards.支线关卡解锁, ok => watched = ok);
            广告按钮.Interactable = true;
            if (!watched) yield break;
            // The record comes first because InitSectionInfo reads it to swap the ad button for
            // the start button; the battle is then entered without another press.
            BranchLineManager.设置关卡广告记录(level);
            InitSectionInfo();
            OnEnterGame();
        }

        public void HidePopup()
        {
            // Closes the inner panel as well, so the next opening does not start with the section
            // details showing.
            sectionInfoUI?.SetActive(false);
            GameObject.SetActive(false);
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.云特效播放);
        }
    }

    /// <summary>The rewarded-ad flow the hub's ad buttons run; the callback hears whether the ad was watched to the end.</summary>
    public static class HubAds
    {
        /// <summary>
        /// The lambda looks up the shop manager at each call, not when this class is initialised.
        /// Show can be replaced, and Default keeps the normal flow at hand to restore.
        /// </summary>
        public static readonly Func<Entity.Card, Action<bool>, IEnumerator> Default = (card, done) => Strategy.ShopManager.Instance.BuyCard(card, done);
        public static Func<Entity.Card, Action<bool>, IEnumerator> Show { get; set; } = Default;
    }

    /// <summary>The star milestones of the branch popup: one cell per star-reward row, and the line of stars won so far.</summary>
    public sealed class UIBranchLineStarRewards : Behaviour
    {
        public const float FillDelay = 0.05f;

        /// <summary>Makes one milestone cell under the content (the strip's template).</summary>
        public Func<Transform, StarRewardItem>? rewardItem;
        public RectTransform? rewardContent, contentPos;
        public Image? m_StartFill, m_CurrentFill;
        public Text? m_StarNumText;
        public List<StarRewardItem> rewards = new();
        public int nowStarNum, maxStar, startStarNum = 1, count;

        protected override void Start() => OnSetRewardValue();

        public void OnSetRewardValue()
        {
            nowStarNum = BranchLineManager.Stars;
            maxStar = ExpeditionConfig.csvBranchSectionDatas.Count == 0 ? 0 : ExpeditionConfig.OnGetMaxSectionLevel(SectionType.Branch);
            // Cells are made only while the list is empty, so later calls refresh the existing
            // ones instead of adding a second set. Each needs its starReward before the Init
            // below, which does nothing without one.
            if (rewardContent != null && rewardItem != null && rewards.Count == 0)
                foreach (var row in ExpeditionConfig.GetAllBranchRewards())
                {
                    var cell = rewardItem(rewardContent);
                    cell.nowStar = nowStarNum;
                    cell.starReward = row;
                    rewards.Add(cell);
                }
            foreach (var cell in rewards) cell.Init();
            count = rewards.Count;
            if (m_StarNumText != null) m_StarNumText.Value = nowStarNum + "/" + maxStar;
            if (GameObject.ActiveInHierarchy) StartCoroutine(FillLater());
            else OnValueChange();
        }

        IEnumerator FillLater()
        {
            yield return new WaitForSeconds(FillDelay);
            OnValueChange();
        }

        /// <summary>The line from the first milestone to the stars won: empty below one star.</summary>
        public void OnValueChange()
        {
            if (m_StartFill == null || m_CurrentFill?.RectTransform is not { } fill) return;
            // The count test also guards the division in the other branch.
            if (nowStarNum < startStarNum || contentPos == null || count == 0)
            {
                m_StartFill.FillAmount = 0;
                fill.SizeDelta = new System.Numerics.Vector2(0, fill.SizeDelta.Y);
            }
            else
            {
                m_StartFill.FillAmount = 1;
                // The content's X offset plus half of one cell's share of its width. With X 0,
                // width 1000 and 5 cells that is 1000 / 5 * 0.5 = 100. A negative result is cut to
                // 0 below.
                float width = contentPos.AnchoredPosition.X + contentPos.SizeDelta.X / count * 0.5f;
                fill.SizeDelta = new System.Numerics.Vector2(Math.Max(0, width), fill.SizeDelta.Y);
            }
            // Moving the bar by half its width keeps its left end in place as it grows, given a
            // centred pivot.
            fill.AnchoredPosition = new System.Numerics.Vector2(fill.SizeDelta.X * 0.5f, fill.AnchoredPosition.Y);
        }
    }

    /// <summary>One star milestone: a free reward and an ad reward, each claimed once.</summary>
    public sealed class StarRewardItem : Behaviour
    {
        public const string LockedTip = "未能达到领取条件！", ClaimedTip = "已领取！";

        public BranchStarRewardData? starReward;
        public Text? starNum, itemNum, itemNum_AD;
        public Image? itemIcon, itemIcon_AD, starNumBg, m_FillImg;
        public GameObject? m_Lock, m_Lock_AD, ownedObj, ownedObj_AD, 普通特效, 广告特效;
        public Button? m_NorBtn, m_ADBtn;
        /// <summary>The previews of the two rewards (their icons and amounts are <see cref="itemIcon"/>, <see cref="itemNum"/> and the ad twins).</summary>
        public Game.Data.RewardItem? normalRewardItem, adRewardItem;
        public int nowStar;
        /// <summary>
        /// Copies of the saved state, worked out anew by Init; the claim methods call Init before
        /// they test them.
        /// </summary>
        public bool unLock, owned, owned_ad;
        /// <summary>The next milestone, none for the last.</summary>
        public BranchStarRewardData? nextReward;

        /// <summary>
        /// Paired with OnDisable, so hiding and showing a cell does not leave a button with two
        /// listeners and one press claiming twice.
        /// </summary>
        protected override void OnEnable()
        {
            m_NorBtn?.OnClick.AddListener(OnGetReward);
            m_ADBtn?.OnClick.AddListener(OnGetADRewardClick);
        }

        protected override void OnDisable()
        {
            m_NorBtn?.OnClick.RemoveListener(OnGetReward);
            m_ADBtn?.OnClick.RemoveListener(OnGetADRewardClick);
        }

        public void Init()
        {
            if (starReward == null) return;
            nowStar = BranchLineManager.Stars;
            unLock = nowStar >= starReward.star;
            owned = BranchLineManager.是否领取过普通奖励(starReward.star);
            owned_ad = BranchLineManager.是否领取过广告奖励(starReward.star);
            if (starNum != null) starNum.Value = starReward.star.ToString(CultureInfo.InvariantCulture);
            if (starNumBg != null) starNumBg.Gray = !unLock;
            Preview(normalRewardItem, starReward.free_reward._bonus);
            Preview(adRewardItem, starReward.ad_reward._bonus);
            ownedObj?.SetActive(owned);
            ownedObj_AD?.SetActive(owned_ad);
            m_Lock?.SetActive(!unLock);
            m_Lock_AD?.SetActive(!unLock);
            普通特效?.SetActive(unLock && !owned);
            广告特效?.SetActive(unLock && !owned_ad);
            var rows = ExpeditionConfig.GetAllBranchRewards();
            // A row not found gives -1, which is treated like the last row: no next milestone.
            int at = rows.IndexOf(starReward);
            nextReward = at >= 0 && at + 1 < rows.Count ? rows[at + 1] : null;
            // Empty while locked, half once this milestone is reached, full once the next is too.
            // With milestones at 3 and 6, 4 stars give 0.5 and 0, and 6 stars give 1 and 0.5, as
            // the last one never goes past half.
            if (m_FillImg != null)
                m_FillImg.FillAmount = !unLock ? 0 : nextReward == null || nowStar < nextReward.star ? 0.5f : 1;
        }

        static void Preview(Game.Data.RewardItem? cell, BonusResult reward)
        {
            if (cell == null) return;
            // The cell is updated first; the drawn icon goes in only if that left the sprite
            // empty.
            cell.UpdateRewardItem(reward);
            // Until the icon set exists the currencies' drawn icons stand in.
            if (cell.icon is { Sprite: null } icon) icon.Sprite = CurrencyDisplay.IconOf(reward.GetBonusType());
        }

        public void OnGetReward()
        {
            if (starReward == null) return;
            Init();
            if (!unLock) { KVRN.DialogAlert.Instance.ShowMainTextByTime(LockedTip, 1); return; }
            if (owned) { KVRN.DialogAlert.Instance.ShowMainTextByTime(ClaimedTip, 1); return; }
            // Recorded before granting, so an exception during the grant leaves the reward claimed
            // and not open to a second claim. Grant's closing Init also needs the record to show
            // the cell as owned.
            BranchLineManager.设置关卡普通奖励记录(starReward.star);
            Grant(starReward.free_reward._bonus);
        }

        void OnGetADRewardClick() => StartCoroutine(OnGetADReward());

        public IEnumerator OnGetADReward()
        {
            if (starReward == null) yield break;
            Init();
            if (!unLock) { KVRN.DialogAlert.Instance.ShowMainTextByTime(LockedTip, 1); yield break; }
            if (owned_ad) { KVRN.DialogAlert.Instance.ShowMainTextByTime(ClaimedTip, 1); yield break; }
            bool watched = false;
            // The callback sets the local while this coroutine waits. If it never reports success,
            // watched stays false and nothing is recorded or granted.
            yield return HubAds.Show(Entity.Cards.支线关卡广告奖励, ok => watched = ok);
            if (!watched) yield break;
            BranchLineManager.设置关卡广告奖励记录(starReward.star);
            Grant(starReward.ad_reward._bonus);
        }

        void Grant(BonusResult reward)
        {
            BonusManager.Instance.ApplyBonus(reward, MoneyMethods.支线通关奖励, 1);
            UI.Bonus.BonusUtils.GetRewardClaim(new[] { reward }, MoneyMethods.支线通关奖励, true);
            // Reads the save again, which turns on the owned mark and turns off the effect for the
            // reward just taken.
            Init();
        }
    }
}

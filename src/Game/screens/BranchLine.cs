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
        public const string AdKey = "blm.ggkq", FreeKey = "blm.ptjllq", AdRewardKey = "blm.ggjllq", DotKey = "blm.zshd";

        public static string 获取关卡广告记录 => ServerPlayerPrefs.GetString(AdKey, "1,");
        public static string 获取关卡普通奖励记录 => ServerPlayerPrefs.GetString(FreeKey, "");
        public static string 获取关卡广告奖励记录 => ServerPlayerPrefs.GetString(AdRewardKey, "");

        /// <summary>Whether <paramref name="level"/> is in a record; empty and unreadable pieces are skipped.</summary>
        public static bool Contains(string record, int level)
        {
            if (string.IsNullOrEmpty(record)) return false;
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

        static void Append(string key, string record, int level) =>
            ServerPlayerPrefs.SetString(key, record + level.ToString(CultureInfo.InvariantCulture) + ",");

        static int Block => (ValueControl.GameLevel - 1) / 5;
        public static bool 是否有支线新关卡展示红点记录 => ServerPlayerPrefs.GetInt(DotKey, 0) == Block;
        public static void 设置支线新关卡展示红点记录() => ServerPlayerPrefs.SetInt(DotKey, Block);

        /// <summary>The player's stars: the cleared branch sections.</summary>
        public static int Stars => ValueControl.BranchGameLevel - 1;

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

        public static UIBranchLinePopup? Instance { get; private set; }

                public Text? m_ChapterName, sectionName, missionDes, playCaption;
        public List<ChapterItem> chapters = new();
        public Button? playBtn, 开始按钮, 广告按钮;
        public GameObject? sectionInfoUI;
        public List<Game.Data.RewardItem> rewardItems = new();
        public SectionData? data;
        public int chapterid = 1;
        public List<StarRewardItem> stars = new();

        protected override void Awake() => Instance = this;

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>Opens the popup (with the cloud pass when animated) and notes this block of levels as seen.</summary>
        public static void OnShowBranchLinePopup(bool isNeedAnimation)
        {
            if (Instance != null)
            {
                Instance.GameObject.SetActive(true);
                Instance.InitSectionInfo();
                if (isNeedAnimation)
                {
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
            for (int i = 0; i < chapters.Count; i++) chapters[i].InitChapterInfo(i + 1);
            foreach (var c in chapters) c.InitSeciton();
            InitSectionInfo();
        }

        public bool PlayOpen => data != null && data.levelid * ValueControl.BranchLevelRatio < ValueControl.GameLevel;

        public void InitSectionInfo()
        {
            data = ExpeditionConfig.GetSection(ValueControl.BranchGameLevel, SectionType.Branch);
            var shown = data ?? (ExpeditionConfig.csvBranchSectionDatas.Count > 0 ? ExpeditionConfig.csvBranchSectionDatas[^1] : null);
            if (shown != null) ShowChapter(shown.chapterid);
            if (data != null)
            {
                if (sectionName != null) sectionName.Value = data.chaptername;
                if (missionDes != null)
                    missionDes.Value = data.mission_type == MissionType.OccupySpecific
                        ? SafeFormat(data.mission_des, data.para)
                        : data.mission_des;
                bool unlocked = BranchLineManager.是否有关卡广告记录(data.levelid);
                开始按钮?.GameObject.SetActive(unlocked);
                广告按钮?.GameObject.SetActive(!unlocked);
                var rewards = data.winreward.Select(r => r._bonus).ToList();
                var star = ExpeditionConfig.GetAllBranchRewards().FirstOrDefault(r => r.star == data.levelid);
                if (star != null) rewards.Add(star.free_reward._bonus);
                for (int i = 0; i < rewardItems.Count; i++)
                {
                    rewardItems[i].GameObject.SetActive(i < rewards.Count);
                    if (i >= rewards.Count) continue;
                    rewardItems[i].UpdateRewardItem(rewards[i]);
                    // Until the icon set exists the currencies' drawn icons stand in.
                    if (rewardItems[i].icon is { Sprite: null } icon) icon.Sprite = CurrencyDisplay.IconOf(rewards[i].GetBonusType());
                }
                if (playCaption != null)
                    playCaption.Value = PlayOpen ? OpenTip : "通关" + data.levelid * ValueControl.BranchLevelRatio + "解锁";
            }
            else
            {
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

        static string SafeFormat(string format, string para)
        {
            if (!double.TryParse(para, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return format;
            try { return string.Format(CultureInfo.InvariantCulture, format, n); }
            catch (FormatException) { return format; }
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
            ServerPlayerPrefs.SetInt("GuideStep_40", 1);
            if (BattleEntry.TryEnter(data.levelid, SectionType.Branch)) Game.Core.SoundControl.Instance.PauseBGM();
        }

        IEnumerator AdUnlock()
        {
            if (data == null || 广告按钮 == null) yield break;
            广告按钮.Interactable = false;
            int level = data.levelid;
            bool watched = false;
            yield return HubAds.Show(Entity.Cards.支线关卡解锁, ok => watched = ok);
            广告按钮.Interactable = true;
            if (!watched) yield break;
            BranchLineManager.设置关卡广告记录(level);
            InitSectionInfo();
            OnEnterGame();
        }

        public void HidePopup()
        {
            sectionInfoUI?.SetActive(false);
            GameObject.SetActive(false);
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.云特效播放);
        }
    }

    /// <summary>The rewarded-ad flow the hub's ad buttons run; the callback hears whether the ad was watched to the end.</summary>
    public static class HubAds
    {
        public static readonly Func<Entity.Card, Action<bool>, IEnumerator> Default = (card, done) => Strategy.ShopManager.Instance.BuyCard(card, done);
        public static Func<Entity.Card, Action<bool>, IEnumerator> Show { get; set; } = Default;
    }

    /// <summary>One star milestone: a free reward and an ad reward, each claimed once.</summary>
    public sealed class StarRewardItem : Behaviour
    {
        public const string LockedTip = "未能达到领取条件！", ClaimedTip = "已领取！";

        public BranchStarRewardData? starReward;
        public Text? starNum;
        public GameObject? m_Lock, m_Lock_AD, ownedObj, ownedObj_AD;
        public Button? m_NorBtn, m_ADBtn;
        public int nowStar;
        public bool unLock, owned, owned_ad;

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
            ownedObj?.SetActive(owned);
            ownedObj_AD?.SetActive(owned_ad);
            m_Lock?.SetActive(!unLock);
            m_Lock_AD?.SetActive(!unLock);
        }

        public void OnGetReward()
        {
            if (starReward == null) return;
            Init();
            if (!unLock) { KVRN.DialogAlert.Instance.ShowMainTextByTime(LockedTip, 1); return; }
            if (owned) { KVRN.DialogAlert.Instance.ShowMainTextByTime(ClaimedTip, 1); return; }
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
            yield return HubAds.Show(Entity.Cards.支线关卡广告奖励, ok => watched = ok);
            if (!watched) yield break;
            BranchLineManager.设置关卡广告奖励记录(starReward.star);
            Grant(starReward.ad_reward._bonus);
        }

        void Grant(BonusResult reward)
        {
            BonusManager.Instance.ApplyBonus(reward, MoneyMethods.支线通关奖励, 1);
            UI.Bonus.BonusUtils.GetRewardClaim(new[] { reward }, MoneyMethods.支线通关奖励, true);
            Init();
        }
    }
}

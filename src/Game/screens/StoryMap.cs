/*
 * Runs the story map, where the main level reached decides which chapters are behind, current or
 * ahead. MainPlotClick activates the map and calls Refresh, which pairs the areas with chapters by
 * child order and gives each its data before its state. A tap on an area passes through OpenStory
 * to MainPlotStoryManager, which pays the chapter's reward and clears the area's red point.
 * Whether a reward is claimed is asked of MainPlotRewards rather than kept in the views, so both
 * sides agree after a refresh.
 */
using System.Collections;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Statistics;
using Strategy.bonus;
using UI.Bonus;

namespace UI.Plot
{
    /// <summary>The story map "主线剧情弹窗": one area per chapter, tinted behind / current / ahead, and the progress bar.</summary>
    public sealed class MainPlotManager : Behaviour
    {
        public const string PopupName = "主线剧情弹窗";
        /// <summary>The hub's map; set by its builder too, as a hub built behind the loading bar never wakes a hidden map.</summary>
        public static MainPlotManager? Instance { get; internal set; }
        public Transform? mapAreaParent;
        public MapAreaItem[] mapAreaItems = Array.Empty<MapAreaItem>();
        public Image? image_Bar;
        public Text? text_Bar;
        public Color color_Current = Color.FromBytes(0xFF, 0xD8, 0x6A), color_Useable = Color.White, color_Disable = Color.FromBytes(0x8A, 0x8A, 0x8A);
        public ChapterData? m_ChapterData;
        public MainPlotStoryManager? story;
        /// <summary>
        /// Falls back to 1 when no chapter data was found, so the first chapter's area is then the
        /// current one.
        /// </summary>
        public int currentChapter => m_ChapterData?.ChapterId ?? 1;

        protected override void Awake() => Instance = this;
        /// <summary>
        /// Cleared only while it still points here, so destroying an old map does not unregister a
        /// newer one.
        /// </summary>
        protected override void OnDestroy() { if (Instance == this) Instance = null; }

        public static void MainPlotClick()
        {
            // The static reference can outlive the map, so the pattern rejects null, a destroyed
            // behaviour and a destroyed object alike.
            if (Instance is not { IsDestroyed: false, GameObject.IsDestroyed: false }) return;
            Instance.GameObject.SetActive(true);
            Instance.Refresh();
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.云特效播放);
            // Kept with the hub rather than opened as a popup: it tells the window tests itself, once the clouds cleared.
            var map = Instance.GameObject;
            Game.Ui.ScreenProbe.PageSettled(1.5f, PopupName, () => map is { IsDestroyed: false, ActiveInHierarchy: true } ? new[] { map } : Array.Empty<GameObject>());
        }

        // The back key closes the biography first, then the map (a modal popup over it keeps the key).
        protected override void Update()
        {
            // Without the BackHandledThisFrame test, the press that closed a popup would go on to
            // close the map in the same frame.
            if (!Engine.Input.Input.GetKeyDown(Engine.Input.Key.Escape) || PopupManager.BackHandledThisFrame || PopupManager.Topmost != null) return;
            if (story != null && story.GameObject.ActiveSelf) story.GameObject.SetActive(false);
            else HidePopup();
        }

        /// <summary>
        /// The biography is hidden along with the map; left active, it would reappear over the map
        /// at the next opening.
        /// </summary>
        public void HidePopup()
        {
            story?.GameObject.SetActive(false);
            GameObject.SetActive(false);
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.云特效播放);
        }

        /// <summary>Fills the bar and its percentage from the chapter progress (the first 13 chapters).</summary>
        public static void ShowProgress(Image? bar, Text? text)
        {
            float progress = ExpeditionConfig.GetChapterProgress();
            if (bar != null) bar.FillAmount = progress;
            // The cast cuts the fraction off: 0.996 reads 99%, and 100% needs the full 1.
            if (text != null) text.Value = (int)(progress * 100) + "%";
        }

        /// <summary>
        /// Recomputes the current chapter and every area from the player's level. It runs at each
        /// opening, so what it calls must bear repetition.
        /// </summary>
        public void Refresh()
        {
            var section = ExpeditionConfig.GetSection(ValueControl.GameLevel, SectionType.Main);
            // Past the last level the whole line is behind the player: the last plot chapter is the current one.
            m_ChapterData = ExpeditionConfig.GetMainPlotChapterData(section?.chapterid ?? ExpeditionConfig.GetMaxChapterId(SectionType.Main));
            ShowProgress(image_Bar, text_Bar);
            // Child order is the contract: the first child with a MapAreaItem becomes chapter 1,
            // the next chapter 2. Children without the component are skipped and take no number.
            // With no parent set, the existing array is used.
            if (mapAreaParent != null) mapAreaItems = mapAreaParent.Children.Select(c => c.GameObject.GetComponent<MapAreaItem>()).OfType<MapAreaItem>().ToArray();
            for (int i = 0; i < mapAreaItems.Length; i++)
            {
                var area = mapAreaItems[i];
                area.Bind(this);
                // The colours go in before SetColor, which reads them.
                area.color_Current = color_Current; area.color_Useable = color_Useable; area.color_Disable = color_Disable;
                area.SetChapterData(ExpeditionConfig.GetMainPlotChapterData(i + 1));
                // An area without a chapter gets the largest id and so counts as ahead. With
                // chapter 3 current, ids 1 and 2 become Useable, 3 Current, and 4 onwards Disable.
                int id = area.m_ChapterData?.ChapterId ?? int.MaxValue;
                area.SetColor(id < currentChapter ? MapAreaState.Useable : id == currentChapter ? MapAreaState.Current : MapAreaState.Disable);
            }
        }

        /// <summary>
        /// Does nothing for an area without a chapter. The area is passed along so that the
        /// biography can clear its red point after a claim.
        /// </summary>
        public void OpenStory(MapAreaItem area)
        {
            if (story == null || area.m_ChapterData == null) return;
            story.GameObject.SetActive(true);
            story.SetChapterData(area.m_ChapterData, area, MainPlotRewards.KeyOf(area.m_ChapterData));
        }
    }

    /// <summary>
    /// Useable stands for a chapter already behind the player. Useable and Current areas can be
    /// tapped if they have chapter data; Disable areas cannot.
    /// </summary>
    public enum MapAreaState { Useable, Current, Disable }

    /// <summary>One chapter's area on the story map: tinted by its state, clouded when ahead, a red point while its reward waits.</summary>
    public sealed class MapAreaItem : Behaviour
    {
        public GameObject? cloud, redPoint;
        public Image? face;
        public Text? title;
        public Color color_Current, color_Useable, color_Disable;
        public ChapterData? m_ChapterData;
        public Button? button_AreaItem;
        public MainPlotManager? owner;
        public MapAreaState State { get; private set; } = MapAreaState.Disable;

        /// <summary>
        /// Refresh calls Bind every time; without this flag each refresh would add another listener
        /// and one tap would open the story repeatedly.
        /// </summary>
        bool _bound;

        public void Bind(MainPlotManager map)
        {
            owner = map;
            // A missing button leaves the flag unset, so a later Bind can still connect one. The
            // listener reads owner at the tap, so it follows a changed map.
            if (_bound || button_AreaItem == null) return;
            _bound = true;
            button_AreaItem.OnClick.AddListener(() => owner?.OpenStory(this));
        }

        public bool alreadyReceiveReward => m_ChapterData != null && MainPlotRewards.IsClaimed(m_ChapterData);

        /// <summary>
        /// Call this before SetColor, which uses the chapter for the button and the red point.
        /// </summary>
        public void SetChapterData(ChapterData? chapter)
        {
            m_ChapterData = chapter;
            if (title != null) title.Value = chapter?.chapterName ?? "";
        }

        /// <summary>
        /// Applies tint, cloud, button and red point together. The red point comes last and depends
        /// on the claim as it stands now, so calling this again after a claim keeps it hidden.
        /// </summary>
        public void SetColor(MapAreaState state)
        {
            State = state;
            if (face != null) face.Color = state switch { MapAreaState.Current => color_Current, MapAreaState.Useable => color_Useable, _ => color_Disable };
            cloud?.SetActive(state == MapAreaState.Disable);
            if (button_AreaItem != null) button_AreaItem.Interactable = state != MapAreaState.Disable && m_ChapterData != null;
            if (state == MapAreaState.Disable) HideRedPoint(); else TryShowRedPoint();
        }

        /// <summary>
        /// The chapter is tested separately because alreadyReceiveReward is also false when there
        /// is none.
        /// </summary>
        public void TryShowRedPoint() => redPoint?.SetActive(m_ChapterData != null && !alreadyReceiveReward);
        public void HideRedPoint() => redPoint?.SetActive(false);
    }

    /// <summary>
    /// The chapter biography "主线剧情武将传记弹窗": the chapter's name, story and reward, claimed once as it is
    /// or five-fold after a rewarded ad.
    /// </summary>
    public sealed class MainPlotStoryManager : Behaviour
    {
        public const string PopupName = "主线剧情武将传记弹窗";
        public const int AdMultiple = 5;
        public Text? text_Title, text_Content;
        public GameObject? buttonParent;
        public Button? button_GetRewardDouble, button_GetReward;
        public Transform? rewardContainer;
        /// <summary>
        /// Makes one reward cell under the given container; while it or the container is null, the
        /// biography shows no cells.
        /// </summary>
        public Func<Transform, RewardItem>? rewardItemTemplate;
        public List<RewardItem> rewardItems = new();
        public ChapterData? m_ChapterData;
        public string mainPlotMapRewardKey = "";
        public MapAreaItem? m_MapAreaItem;
        /// <summary>
        /// True while the ad for the five-fold reward runs, which keeps both buttons from starting
        /// a second claim.
        /// </summary>
        bool _claiming;

        static void ShowClaimed(List<BonusResult> rewards, MoneyMethods reason) => BonusUtils.GetRewardClaim(rewards, reason, true)?.Show();

        bool _bound;

        /// <summary>
        /// Connects the buttons once, however many chapters are shown. GetRewardDouble is an
        /// iterator, so it needs StartCoroutine; a plain call would run none of its body.
        /// </summary>
        void Bind()
        {
            if (_bound) return;
            _bound = true;
            button_GetReward?.OnClick.AddListener(GetReward);
            button_GetRewardDouble?.OnClick.AddListener(() => StartCoroutine(GetRewardDouble()));
        }

        public bool alreadyReceiveReward => m_ChapterData != null && MainPlotRewards.IsClaimed(m_ChapterData);

        public void SetChapterData(ChapterData chapter, MapAreaItem? area, string rewardKey)
        {
            Bind();
            m_ChapterData = chapter;
            m_MapAreaItem = area;
            mainPlotMapRewardKey = rewardKey;
            // A chapter opened while another's ad is still running can be claimed at once; the
            // running claim holds its own chapter.
            _claiming = false;
            if (text_Title != null) text_Title.Value = chapter.chapterName;
            if (text_Content != null) text_Content.Value = chapter.plot;
            // Old cells are destroyed and the list emptied together, so Shade does not reach into
            // destroyed cells.
            foreach (var old in rewardItems) GameObject.Destroy(old.GameObject);
            rewardItems.Clear();
            if (rewardContainer != null && rewardItemTemplate != null)
                foreach (var bonus in chapter.reward)
                {
                    var cell = rewardItemTemplate(rewardContainer);
                    cell.UpdateRewardItem(bonus);
                    rewardItems.Add(cell);
                }
            // Shading follows the building of the cells because it walks rewardItems; a claimed
            // chapter also loses its buttons.
            bool claimed = alreadyReceiveReward;
            Shade(claimed);
            buttonParent?.SetActive(!claimed);
        }

        void Shade(bool on)
        {
            foreach (var cell in rewardItems) cell.Transform.Find("Shade")?.GameObject.SetActive(on);
        }

        /// <summary>
        /// Pays the reward as it is, then records it. Refused without a chapter, after a claim, or
        /// while the ad runs.
        /// </summary>
        public void GetReward()
        {
            if (m_ChapterData == null || alreadyReceiveReward || _claiming) return;
            BonusManager.Instance.ApplyBonus(m_ChapterData.reward, MoneyMethods.普通领取, 1);
            ShowClaimed(m_ChapterData.reward.ToList(), MoneyMethods.普通领取);
            Record();
        }

        /// <summary>
        /// Shows the ad, then pays five-fold if it was watched. The chapter is held locally because
        /// SetChapterData may replace the field during the wait.
        /// </summary>
        public IEnumerator GetRewardDouble()
        {
            if (m_ChapterData == null || alreadyReceiveReward || _claiming) yield break;
            _claiming = true;
            var chapter = m_ChapterData;
            // Stays false unless the ad's callback reports success, so an ad that ends without one
            // pays nothing.
            bool watched = false;
            yield return Game.Screens.HubAds.Show(Cards.主线剧情双倍奖励, ok => watched = ok);
            // Released before the checks, so an unwatched ad leaves both buttons usable. The claim
            // is checked again below because the plain reward may have been taken during the wait.
            _claiming = false;
            // The popup may have moved to another chapter while the ad ran; the reward is the one asked for.
            if (!watched || MainPlotRewards.IsClaimed(chapter)) yield break;
            BonusManager.Instance.ApplyBonus(chapter.reward, MoneyMethods.多倍领取, AdMultiple);
            // ApplyBonus takes the multiple itself, while the claim display needs rows already
            // multiplied: a reward of 20 is listed as 100.
            ShowClaimed(chapter.reward.Select(r => r.Multiply(AdMultiple)).ToList(), MoneyMethods.多倍领取);
            // Record marks whatever chapter is on screen, so it fits only if that is still the one
            // paid for. Otherwise the claim alone is stored, and the earlier area's red point goes
            // at the next Refresh.
            if (chapter == m_ChapterData) Record();
            else MainPlotRewards.SetClaimed(chapter);
        }

        /// <summary>
        /// Needs a non-null m_ChapterData, which both callers have established. Stores the claim
        /// first, then updates the cells, the area and the buttons.
        /// </summary>
        void Record()
        {
            MainPlotRewards.SetClaimed(m_ChapterData!);
            Shade(true);
            m_MapAreaItem?.HideRedPoint();
            buttonParent?.SetActive(false);
        }
    }

    /// <summary>The story map's entrance on the chapter map, with the same progress bar as the map.</summary>
    public sealed class MainPlotButtonManager : Behaviour
    {
        public Image? image_Bar;
        public Text? text_Bar;
        protected override void Start() => MainPlotManager.ShowProgress(image_Bar, text_Bar);
        /// <summary>
        /// Repeated at each enabling, so progress made while the entrance was hidden shows when it
        /// returns.
        /// </summary>
        protected override void OnEnable() => MainPlotManager.ShowProgress(image_Bar, text_Bar);
    }
}

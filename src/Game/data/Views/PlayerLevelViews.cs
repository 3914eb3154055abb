/*
 * Shows the player's prestige level and official rank in the hub badge and in the info, promotion
 * and rank-explanation popups. PlayerLevelTemplates builds the object trees, and the view on each
 * tree finds its controls through ComponentFinder by object name, so names in the builders and the
 * Find fields must change together. The popups' Open methods register the templates first, then
 * open by name. Figures come from PlayerLevelManager, while portrait hero, display name and WeChat
 * state come through the replaceable delegates of PlayerInfoServices. The badge polls for changes;
 * the popups fill their rank figures when set up.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Finder;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using UI.Arena.PlayerLevel;
using Find = Finder.ComponentFinder.FindAttribute;

namespace UI.PlayerLevel
{
    /// <summary>
    /// What the player's level views read of features outside the economy (the line-up, the display
    /// name, the account binding); the composition installs the real answers.
    /// </summary>
    public static class PlayerInfoServices
    {
        /// <summary>
        /// Stands in for the portrait when the line-up's first slot holds no hero.
        /// </summary>
        public const int DefaultHeroId = 101;
        public const string DefaultName = "远征主公";

        /// <summary>The hero in line-up slot 0, below 1 when the slot is empty.</summary>
        public static Func<int> LeadHeroId { get; set; } = () => 0;
        /// <summary>The player's display name; empty when none is known yet.</summary>
        public static Func<string> PlayerName { get; set; } = () => "";
        /// <summary>
        /// Read again by FillWechat each time a binding finishes, so it must already give the new
        /// answer when the listeners are called.
        /// </summary>
        public static Func<bool> WechatBound { get; set; } = () => false;
        /// <summary>Binds the account to WeChat; null while this build has no WeChat.</summary>
        public static Action? BindWechat { get; set; }
        /// <summary>Listens to finished bindings; gives back how to stop listening.</summary>
        public static Func<Action, Action> ListenToBind { get; set; } = _ => () => { };

        /// <summary>
        /// Asks LeadHeroId once and tests that same answer: 0 gives 101, while 7 gives 7.
        /// </summary>
        public static int PortraitHeroId() => LeadHeroId() is var id && id >= 1 ? id : DefaultHeroId;

        /// <summary>
        /// The length pattern fails for null as well as for an empty string, so both give the
        /// default name.
        /// </summary>
        public static string DisplayName() => PlayerName() is { Length: > 0 } name ? name : DefaultName;

        /// <summary>
        /// Ties the delegates to the engine's static reset, so that answers installed for one run
        /// do not carry over into the next.
        /// </summary>
        static PlayerInfoServices() => StaticState.OnReset(ResetForTests);

        /// <summary>
        /// Repeats the property initialisers above. A new property needs its default in both
        /// places, or its installed value would survive a reset.
        /// </summary>
        internal static void ResetForTests()
        {
            LeadHeroId = () => 0;
            PlayerName = () => "";
            WechatBound = () => false;
            BindWechat = null;
            ListenToBind = _ => () => { };
        }
    }

    /// <summary>A hero's portrait: the square icon when the art has one, else the hero's first letter on a crest.</summary>
    public sealed class HeroPortrait : Behaviour
    {
        public Image? picture;
        public Text? initial;
        /// <summary>
        /// Set by the hub badge's builder; the portrait in the info popup leaves it null, and Show
        /// then skips the rarity frame.
        /// </summary>
        public Image? frame;

        /// <summary>
        /// Can be called again on the same object for another hero, so each branch overwrites what
        /// an earlier hero left behind. An unknown hero still gets a picture, a letter and a frame.
        /// </summary>
        public void Show(int heroId)
        {
            var hero = EconomyServices.Heroes.GetHero(heroId);
            var sprite = Player.PlayerAssetsManager.Instance.GetHeroIcon(heroId, Player.PlayerAssetsManager.HeroIconType.Square);
            if (picture != null)
            {
                picture.Sprite = sprite ?? SpriteFactory.Circle(128, Color.FromBytes(0x6A, 0x9A, 0xD8), Color.FromBytes(0x3A, 0x5A, 0x8A), 6);
            }
            // The letter appears just when there is no icon: a hero with a name gives its first
            // character, an unknown or unnamed one gives 将. With an icon the text is emptied, so
            // an old letter does not stay on top of it.
            if (initial != null) initial.Value = sprite == null ? (hero?.Name is { Length: > 0 } n ? n[..1] : "将") : "";
            if (frame != null)
            {
                // An unknown hero counts as rarity 0, which also picks the icon name ending in 0
                // and, without such art, the gold tint.
                int rare = hero?.Rare ?? 0;
                var art = Player.PlayerAssetsManager.Instance.GetIcon("home_bord_dikuang_" + rare);
                // White resets the tint, since an earlier call without art may have left a rarity
                // colour that would stain the new sprite.
                if (art != null) { frame.Sprite = art; frame.Color = Color.White; }
                else frame.Color = rare > 0 ? Utils.ColorStringUtils.QualityColor(rare) : UiStyle.Gold;
            }
        }
    }

    /// <summary>The player badge of the hub: portrait, rank, prestige level, progress and name.</summary>
    public class PlayerInfoIndicator : Behaviour
    {
        public const string PopupName = "个人信息弹窗";

        /// <summary>
        /// An underscore in these field names stands for a step down the tree: 官职_官职名称 is the
        /// object 官职名称 under 官职, as BuildBadge creates it.
        /// </summary>
        [Find] public Text? 官职_官职名称;
        [Find] public Text? 威望等级框_等级;
        [Find] public Text? 玩家名称_文字;
        [Find] public HeroPortrait? 头像_头像图片;
        [Find] public Image? 官职;
        [Find] public Image? 头像_威望值进度;
        [Find] public Button? 头像;
        /// <summary>
        /// The experience last drawn by FillExp. Update compares against it, so rank, level and
        /// progress are redrawn on a change rather than each frame.
        /// </summary>
        int _lastExp = -1;

        protected override void Awake() => ComponentFinder.FindComponents(this);

        protected override void Start()
        {
            // Pairs with the removal in OnDestroy, which names the same method. Without that, the
            // messenger would go on calling a destroyed badge.
            Game.Core.Messenger.AddListener(Scenes.LoadCurrentUpHero.UpHeroChanged, FillPortrait);
            头像?.OnClick.AddListener(() => PlayerInfoPopup.Open());
            FillPortrait();
            FillExp();
        }

        protected override void OnDestroy() => Game.Core.Messenger.RemoveListener(Scenes.LoadCurrentUpHero.UpHeroChanged, FillPortrait);

        void FillPortrait() => 头像_头像图片?.Show(PlayerInfoServices.PortraitHeroId());

        /// <summary>
        /// Experience is polled, and the name is written afresh each frame, so a rename or a level
        /// gain shows up without any event.
        /// </summary>
        protected override void Update()
        {
            PlayerLevelManager.Instance.Get(out _, out int exp, out _);
            if (exp != _lastExp) FillExp();
            if (玩家名称_文字 != null) 玩家名称_文字.Value = PlayerInfoServices.DisplayName();
        }

        /// <summary>
        /// Records the experience it draws, which ends the redraw that Update asked for. A level
        /// with no data row shows an empty rank title but still its number.
        /// </summary>
        void FillExp()
        {
            var m = PlayerLevelManager.Instance;
            m.Get(out int level, out int exp, out _);
            _lastExp = exp;
            if (官职_官职名称 != null) 官职_官职名称.Value = m.GetData(level)?.title ?? "";
            if (威望等级框_等级 != null) 威望等级框_等级.Value = level.ToString();
            if (头像_威望值进度 != null) 头像_威望值进度.FillAmount = m.GetProgress();
        }
    }

    /// <summary>The popup "个人信息弹窗": portrait, name, prestige, account binding and the current and next rank.</summary>
    public class PlayerInfoPopup : Behaviour
    {
        /// <summary>One rank's bonuses.</summary>
        public sealed class Panel
        {
            [Find] public Text? 官职;
            /// <summary>
            /// The path mirrors RankPanel, which makes objects 行0 to 行3 under 内容 and puts one value
            /// text in each. Reordering the rows there means renumbering these paths.
            /// </summary>
            [Find("内容/行0/增加武力")] public Text? 增加武力;
            [Find("内容/行1/增加统筹")] public Text? 增加统筹;
            [Find("内容/行2/增加行军")] public Text? 增加行军;
            [Find("内容/行3/增加收益")] public Text? 增加收益;
            [Find] public GameObject? 内容, 最高;

            public void Show(PlayerLevelItemData? row)
            {
                // Past the last rank the next-rank panel says so instead of showing empty figures.
                内容?.SetActive(row != null);
                最高?.SetActive(row == null);
                if (row == null) return;
                if (官职 != null) 官职.Value = row.title;
                // One figure, propertyExtra, fills all three attribute rows: a value of 5 shows +5
                // for 武力, 统筹 and 行军 alike.
                foreach (var t in new[] { 增加武力, 增加统筹, 增加行军 }) if (t != null) t.Value = "+" + row.propertyExtra;
                if (增加收益 != null) 增加收益.Value = "+" + row.offlineIncrease + "%";
            }
        }

        [Find] public HeroPortrait? 头像_图片;
        [Find] public Image? 威望值进度;
        [Find] public Text? 昵称, 威望等级, 官职, 威望值进度_文字;
        [Find] public Button? 绑定微信, 已绑定微信, 设置, 昵称_修改昵称, 官职说明;
        /// <summary>
        /// Plain objects rather than behaviours, so they have no Awake of their own; the popup's
        /// Awake fills their fields.
        /// </summary>
        public readonly Panel 当前官职 = new(), 下一官职 = new();
        /// <summary>
        /// What ListenToBind gave back. It is kept so that OnDestroy can end the subscription; it
        /// is null before Start and after OnDestroy.
        /// </summary>
        Action? _stopListening;

        /// <summary>
        /// Not among the templates registered here, which is why OnRename checks for it before
        /// showing it.
        /// </summary>
        public const string RenamePopup = "竞技场改名弹窗";

        /// <summary>
        /// Registration goes first because the popup is requested by name, and the name leads to a
        /// template once Register has run.
        /// </summary>
        public static Popup? Open()
        {
            PlayerLevelTemplates.Register();
            return PopupManager.Show(PlayerInfoIndicator.PopupName);
        }

        protected override void Awake()
        {
            ComponentFinder.FindComponents(this);
            // Both rank panels contain children of the same names, so each is searched from its
            // own root; a search from the popup itself could not tell them apart.
            ComponentFinder.FindComponents(this, "当前官职", 当前官职);
            ComponentFinder.FindComponents(this, "下一官职", 下一官职);
        }

        protected override void Start()
        {
            绑定微信?.OnClick.AddListener(OnBindWechat);
            设置?.OnClick.AddListener(() => PopupManager.Show(UI.Common.CommonPopups.Settings));
            昵称_修改昵称?.OnClick.AddListener(OnRename);
            官职说明?.OnClick.AddListener(() => GuanZhiExplainPopup.Open());
            // Subscribes before the first FillWechat, so the state drawn next is followed by
            // updates from then on.
            _stopListening = PlayerInfoServices.ListenToBind(FillWechat);
            FillWechat();
            头像_图片?.Show(PlayerInfoServices.PortraitHeroId());
            Fill();
        }

        protected override void OnDestroy()
        {
            // The null check covers a popup destroyed before Start ran. Ending the subscription
            // keeps a late binding from calling FillWechat on destroyed controls.
            _stopListening?.Invoke();
            _stopListening = null;
        }

        /// <summary>
        /// Rewritten each frame, so a new name appears here while this popup stays open.
        /// </summary>
        protected override void Update()
        {
            if (昵称 != null) 昵称.Value = PlayerInfoServices.DisplayName();
        }

        /// <summary>
        /// Runs once, from Start: level, progress and ranks keep the values they had when the popup
        /// was set up. With 30 experience and 100 as the next figure the bar reads 30/100.
        /// </summary>
        void Fill()
        {
            var m = PlayerLevelManager.Instance;
            m.Get(out int level, out int exp, out int next);
            var row = m.GetData(level);
            if (威望值进度 != null) 威望值进度.FillAmount = m.GetProgress();
            if (威望值进度_文字 != null) 威望值进度_文字.Value = string.Format("{0}/{1}", exp, next);
            if (威望等级 != null) 威望等级.Value = level.ToString();
            if (官职 != null) 官职.Value = row?.title ?? "";
            当前官职.Show(row);
            // The next rank is looked up just for a level that has a row of its own; a null result
            // makes the panel show its highest-rank text.
            下一官职.Show(row == null ? null : m.GetNextGuanZhi(level));
        }

        /// <summary>
        /// Called at the start and after each finished binding. The two WeChat buttons occupy the
        /// same spot, and the bound state decides which one is active.
        /// </summary>
        void FillWechat()
        {
            bool bound = PlayerInfoServices.WechatBound();
            已绑定微信?.GameObject.SetActive(bound);
            if (绑定微信 == null) return;
            绑定微信.GameObject.SetActive(!bound);
            var label = 绑定微信.GameObject.GetComponentInChildren<Text>();
            if (label != null) label.Value = bound ? "已绑定微信" : "绑定微信";
            if (绑定微信.TargetGraphic is Image img) img.Gray = bound;
        }

        /// <summary>
        /// Starts the binding and expects no result here; the buttons change when ListenToBind
        /// reports back. With no binder installed the player gets a notice instead.
        /// </summary>
        void OnBindWechat()
        {
            if (PlayerInfoServices.BindWechat != null) PlayerInfoServices.BindWechat();
            else UI.Common.DialogUtils.ShowTextTips("微信绑定暂未开放", false);
        }

        /// <summary>
        /// The template is looked for at each press, so the button begins to work as soon as some
        /// other code registers the rename popup.
        /// </summary>
        void OnRename()
        {
            if (Resources.HasTemplate(RenamePopup)) PopupManager.Show(RenamePopup);
            else UI.Common.DialogUtils.ShowTextTips("改名功能将随竞技场开放", false);
        }
    }

    /// <summary>The promotion popup "官阶升级弹窗".</summary>
    public class GuanZhiUpgradePopup : Behaviour
    {
        public const string PopupName = "官阶升级弹窗";

        [Find] public Text? 威望等级, 原官阶, 新官阶, 属性加成, 俸禄加成;

        protected override void Awake() => ComponentFinder.FindComponents(this);

        /// <summary>
        /// Gets the popup without showing it, fills in the texts, then shows it, so the promotion
        /// never appears with blank fields. The search includes inactive objects because the popup
        /// is not on show yet.
        /// </summary>
        public static Popup? Open(int oldLevel, int newLevel)
        {
            PlayerLevelTemplates.Register();
            var popup = PopupManager.Get(PopupName);
            popup?.GameObject.GetComponentInChildren<GuanZhiUpgradePopup>(true)?.SetData(oldLevel, newLevel);
            return popup?.Show();
        }

        /// <summary>
        /// The old level supplies its title alone. The bonuses are the new rank's full figures, not
        /// the gain over the old: a propertyExtra going from 5 to 8 shows +8.
        /// </summary>
        public void SetData(int oldLevel, int newLevel)
        {
            var m = PlayerLevelManager.Instance;
            var old = m.GetData(oldLevel);
            var now = m.GetData(newLevel);
            if (威望等级 != null) 威望等级.Value = "威望等级：" + newLevel;
            if (原官阶 != null) 原官阶.Value = old?.title ?? "";
            if (新官阶 != null) 新官阶.Value = now?.title ?? "";
            // A level without a row shows +0 here and an empty title above.
            if (属性加成 != null) 属性加成.Value = "+" + (now?.propertyExtra ?? 0);
            if (俸禄加成 != null) 俸禄加成.Value = "+" + (now?.offlineIncrease ?? 0) + "%";
        }
    }

    /// <summary>
    /// The rank explanation: each official rank from its first level with its bonuses. The rows are
    /// laid out as a table, since padding with spaces only lines up in a fixed-width font.
    /// </summary>
    public class GuanZhiExplainPopup : Behaviour
    {
        public const string PopupName = "官职说明弹窗";

        /// <summary>
        /// An empty area made by BuildExplain; Start fills it with the table rows.
        /// </summary>
        [Find] public RectTransform? 文本;

        public static Popup? Open()
        {
            PlayerLevelTemplates.Register();
            return PopupManager.Show(PopupName);
        }

        protected override void Awake() => ComponentFinder.FindComponents(this);

        protected override void Start()
        {
            if (文本 == null) return;
            // The headings go in as row 0, so they share the column layout of the data. Each array
            // must hold four strings, because the loop below reads columns 0 to 3.
            var rows = new List<string[]> { new[] { "官职", "威望等级", "属性加成", "俸禄加成" } };
            rows.AddRange(PlayerLevelManager.Instance.Ranks().Select(r => new[] { r.title, r.level.ToString(), "+" + r.propertyExtra, "+" + r.offlineIncrease + "%" }));
            const float h = 64;
            for (int i = 0; i < rows.Count; i++)
            {
                var line = UiStyle.Rect("行" + i, 文本, 0, h);
                // Stretched across the full width and hung from the top edge, so row i starts i
                // times 64 down: row 3 lies at -192.
                line.AnchorMin = new Vector2(0, 1); line.AnchorMax = new Vector2(1, 1);
                line.Pivot = new Vector2(0.5f, 1);
                line.AnchoredPosition = new Vector2(0, -i * h);
                // Row 0 gets the ribbon, even rows a parchment band and odd rows no background,
                // which gives alternating stripes below the headings.
                if (i == 0) UiStyle.Sliced(line, UiStyle.RibbonSprite).RaycastTarget = false;
                else if (i % 2 == 0) line.GameObject.AddComponent<Image>().Color = UiStyle.Parchment.WithAlpha(0.7f);
                for (int c = 0; c < 4; c++)
                {
                    var cell = UiStyle.Label("列" + c, line, rows[i][c], i == 0 ? 32 : 30, i == 0 ? UiStyle.White : c == 0 ? UiStyle.Ink : UiStyle.InkSoft, bold: i == 0 || c == 0);
                    // Each column spans a quarter of the row through its anchors: column 1 runs
                    // from 0.25 to 0.5. The zero size and position below make the cell fit that
                    // span exactly at any width.
                    cell.RectTransform.AnchorMin = new Vector2(c / 4f, 0);
                    cell.RectTransform.AnchorMax = new Vector2((c + 1) / 4f, 1);
                    cell.RectTransform.SizeDelta = Vector2.Zero;
                    cell.RectTransform.AnchoredPosition = Vector2.Zero;
                }
            }
        }
    }

    /// <summary>The looks of the player-info, promotion and rank-explanation popups, and the hub badge.</summary>
    public static class PlayerLevelTemplates
    {
        /// <summary>
        /// Called by each popup's Open, so no start-up step is needed. The hub badge is not
        /// registered here, since BuildBadge makes it directly under a given parent.
        /// </summary>
        public static void Register()
        {
            Add(PlayerInfoIndicator.PopupName, BuildInfo);
            Add(GuanZhiUpgradePopup.PopupName, BuildUpgrade);
            Add(GuanZhiExplainPopup.PopupName, BuildExplain);
        }

        /// <summary>
        /// Keeps a template that already exists under the name, which makes repeated calls cheap
        /// and lets one registered earlier take precedence.
        /// </summary>
        static void Add(string name, Func<Transform?, GameObject> build)
        {
            if (!Resources.HasTemplate(name)) Resources.RegisterTemplate(name, build);
        }

        /// <summary>The badge: a portrait in its rank frame with the progress ring, the level box and the name.</summary>
        public static PlayerInfoIndicator BuildBadge(Transform parent)
        {
            var head = UiStyle.Rect("PlayerInfoIndicator", parent, 340, 170);
            // Held inactive until the tree is complete. The badge looks up its controls in Awake,
            // which is thereby put off until the activation at the end, when the children exist.
            head.GameObject.SetActive(false);
            var ring = UiStyle.Rect("头像", head, 132, 132, -95, 8);
            var ringImg = ring.GameObject.AddComponent<Image>();
            ringImg.Sprite = SpriteFactory.Circle(160, Color.FromBytes(0x2A, 0x18, 0x0E), Color.FromBytes(0x2A, 0x18, 0x0E), 2);
            ring.GameObject.AddComponent<Button>().TargetGraphic = ringImg;
            // The negative inset lets the progress ring reach 8 beyond the 132-wide disc on each
            // side, 148 in all, so the disc does not cover it.
            var progress = UiStyle.Fill("威望值进度", ring, -8).GameObject.AddComponent<Image>();
            progress.Sprite = SpriteFactory.Ring(160, 14, UiStyle.Gold);
            // A filled image draws just the share given by FillAmount, here as a sweep around the
            // circle; FillExp sets that share.
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Radial360;
            progress.RaycastTarget = false;
            var portrait = Portrait(ring, "头像图片", 10, 60);
            // The frame rings the progress and carries the rank ribbon at its foot.
            var frame = UiStyle.Rect("官职", head, 168, 168, -95, 8).GameObject.AddComponent<Image>();
            frame.Sprite = SpriteFactory.Ring(168, 8, Color.White);
            frame.RaycastTarget = false;
            // Hands the frame to the portrait, whose Show then dresses it by the hero's rarity.
            portrait.frame = frame;
            var ribbon = UiStyle.Rect("官职名称底", frame.RectTransform, 136, 42, 0, -76);
            UiStyle.Sliced(ribbon, UiStyle.RibbonSprite).RaycastTarget = false;
            var rankText = UiStyle.Label("官职名称", frame.RectTransform, "", 26, UiStyle.White, bold: true);
            rankText.RectTransform.SizeDelta = new Vector2(126, 42);
            rankText.RectTransform.AnchoredPosition = new Vector2(0, -76);
            // A long rank title shrinks from 26 down to 16 to stay on its ribbon.
            rankText.BestFit = true; rankText.MinSize = 16; rankText.MaxSize = 26;

            // Ends short of the top bar's first currency pill; a long name shrinks to one line, then ends in "…".
            var name = UiStyle.Rect("玩家名称", head, 140, 52, 65, 34);
            var nameText = UiStyle.Label("文字", name, "", 34, UiStyle.Cream, TextAnchor.MiddleLeft, bold: true);
            nameText.BestFit = true; nameText.MinSize = 22; nameText.MaxSize = 34;
            nameText.WordWrap = false; nameText.Overflow = TextOverflow.Ellipsis;
            var box = UiStyle.Rect("威望等级框", head, 180, 48, 80, -24);
            UiStyle.Sliced(box, SpriteFactory.Panel(24, Color.FromBytes(0x4A, 0x2C, 0x16, 0xE8), UiStyle.Gold.WithAlpha(0.8f), 2)).RaycastTarget = false;
            var caption = UiStyle.Label("威望", box, "威望", 26, UiStyle.Gold, bold: true);
            // Caption and level divide the 180-wide box: the caption runs from 10 to 80 and the
            // level from 70 to 170.
            caption.RectTransform.Stretch(10, 100, 0, 0);
            var level = UiStyle.Label("等级", box, "", 30, UiStyle.White, bold: true);
            level.RectTransform.Stretch(70, 10, 0, 0);
            var badge = head.GameObject.AddComponent<PlayerInfoIndicator>();
            head.GameObject.SetActive(true);
            return badge;
        }

        /// <summary>
        /// Makes the picture and the fallback letter on top of it. Raycasts are off on the picture,
        /// so that a press on the badge's face can reach the button beneath. The frame is left for
        /// the caller to set.
        /// </summary>
        static HeroPortrait Portrait(RectTransform parent, string name, float inset, float letterSize)
        {
            var picture = UiStyle.Fill(name, parent, inset).GameObject.AddComponent<Image>();
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            var portrait = picture.GameObject.AddComponent<HeroPortrait>();
            portrait.picture = picture;
            portrait.initial = UiStyle.Label("字", picture.RectTransform, "", letterSize, UiStyle.White, bold: true);
            return portrait;
        }

        static GameObject BuildInfo(Transform? parent)
        {
            var popup = UI.Common.CommonPopups.FramedPopup(parent, PlayerInfoIndicator.PopupName, "个人信息", 940, 1360, out var panel, out var content);
            var top = UiStyle.Rect("头部", content, 0, 330);
            top.AnchorMin = new Vector2(0, 1); top.AnchorMax = new Vector2(1, 1);
            top.Pivot = new Vector2(0.5f, 1);
            top.AnchoredPosition = new Vector2(0, -40);
            UiStyle.Sliced(top, UiStyle.InsetSprite).RaycastTarget = false;

            var face = UiStyle.Rect("头像", content, 210, 210);
            face.AnchorMin = face.AnchorMax = new Vector2(0, 1);
            face.AnchoredPosition = new Vector2(140, -170);
            var faceImg = face.GameObject.AddComponent<Image>();
            faceImg.Sprite = SpriteFactory.Circle(160, UiStyle.WoodDark, UiStyle.Gold, 10);
            faceImg.RaycastTarget = false;
            // The names 头像 and 图片 together form the path behind the popup's field 头像_图片.
            Portrait(face, "图片", 14, 96);

            // The common left edge for the texts beside the portrait and for the progress bar; the
            // rank plate and the help button are offset from it.
            float x = 280;
            // Places a text by its left edge and vertical middle, measured from the content's top
            // left corner. The level, with dx 150, therefore starts at 430, to the right of its
            // caption at 280.
            Text At(string path, string text, float size, Color color, float y, float w = 480, float dx = 0)
            {
                var t = UiStyle.Label(path, content, text, size, color, TextAnchor.MiddleLeft, bold: true);
                var rt = t.RectTransform;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 0.5f);
                rt.SizeDelta = new Vector2(w, 56);
                rt.AnchoredPosition = new Vector2(x + dx, y);
                return t;
            }
            var nick = At("昵称", "", 44, UiStyle.Ink, -95, 420);
            // A child of the nickname text, which is what the field name 昵称_修改昵称 expects; it also
            // moves along with the text.
            var rename = UiStyle.Button("修改昵称", nick.RectTransform, "改名", false, 130, 64);
            rename.RectTransform!.AnchorMin = rename.RectTransform.AnchorMax = new Vector2(1, 0.5f);
            rename.RectTransform.AnchoredPosition = new Vector2(40, 0);

            At("官职标签", "官职", 32, UiStyle.InkSoft, -165, 100);
            var rankPlate = UiStyle.Rect("官职底", content, 200, 54);
            rankPlate.AnchorMin = rankPlate.AnchorMax = new Vector2(0, 1);
            rankPlate.AnchoredPosition = new Vector2(x + 190, -165);
            UiStyle.Sliced(rankPlate, UiStyle.RibbonSprite).RaycastTarget = false;
            // Created after the plate and at the same point, so that it is drawn over it. It is a
            // child of the content rather than of the plate, because the popup looks for 官职 there.
            var rank = UiStyle.Label("官职", content, "", 32, UiStyle.White, bold: true);
            rank.RectTransform.AnchorMin = rank.RectTransform.AnchorMax = new Vector2(0, 1);
            rank.RectTransform.SizeDelta = new Vector2(200, 54);
            rank.RectTransform.AnchoredPosition = new Vector2(x + 190, -165);
            var explain = UiStyle.Rect("官职说明", content, 60, 60);
            explain.AnchorMin = explain.AnchorMax = new Vector2(0, 1);
            explain.AnchoredPosition = new Vector2(x + 330, -165);
            var explainImg = explain.GameObject.AddComponent<Image>();
            explainImg.Sprite = SpriteFactory.Circle(64, UiStyle.Teal, UiStyle.Cream, 4);
            explain.GameObject.AddComponent<Button>().TargetGraphic = explainImg;
            UiStyle.Label("问", explain, "?", 38, UiStyle.White, bold: true);

            At("威望标签", "威望等级", 32, UiStyle.InkSoft, -225, 160);
            At("威望等级", "", 36, UiStyle.RibbonDark, -225, 200, 150);

            var back = UiStyle.Rect("威望值进度底", content, 560, 40);
            back.AnchorMin = back.AnchorMax = new Vector2(0, 1);
            back.Pivot = new Vector2(0, 0.5f);
            back.AnchoredPosition = new Vector2(x, -290);
            UiStyle.Sliced(back, SpriteFactory.Panel(18, Color.FromBytes(0x5C, 0x34, 0x17), Color.FromBytes(0x4A, 0x2C, 0x16))).RaycastTarget = false;
            // Lies exactly over the dark back plate. This upper image alone is cropped by
            // FillAmount, so the plate shows through as the part still to be earned.
            var bar = UiStyle.Rect("威望值进度", content, 560, 40);
            bar.AnchorMin = bar.AnchorMax = new Vector2(0, 1);
            bar.Pivot = new Vector2(0, 0.5f);
            bar.AnchoredPosition = new Vector2(x, -290);
            var fill = bar.GameObject.AddComponent<Image>();
            fill.Sprite = SpriteFactory.Panel(18, UiStyle.Gold, UiStyle.GoldDark);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            UiStyle.Label("文字", bar, "", 28, UiStyle.White, bold: true);

            float rowY = -420;
            var bind = UiStyle.Button("绑定微信", content, "绑定微信", false, 280, 100);
            Place(bind.RectTransform!, -150, rowY);
            // Shares its place with the bind button. It just reports the state, so it is greyed
            // and cannot be pressed; FillWechat activates one of the two.
            var bound = UiStyle.Button("已绑定微信", content, "已绑定微信", false, 280, 100);
            Place(bound.RectTransform!, -150, rowY);
            bound.Interactable = false;
            if (bound.TargetGraphic is Image boundImg) boundImg.Gray = true;
            var settings = UiStyle.Button("设置", content, "设置", true, 280, 100);
            Place(settings.RectTransform!, 150, rowY);

            // Two panels 380 wide, centred 205 to each side, leave a gap of 30. Their names are
            // the roots that the popup's Awake searches from.
            RankPanel(content, "当前官职", "当前官职", -205);
            RankPanel(content, "下一官职", "下一官职", 205);

            // Added after all the children, so that a lookup made as soon as the component exists
            // finds them. New controls belong above this step.
            content.GameObject.AddComponent<PlayerInfoPopup>();
            popup.HideOnClickOverlay = true;
            return popup.GameObject;
        }

        /// <summary>
        /// Measures from the middle of the parent's top edge: x counts from the centre line, and a
        /// negative y goes down.
        /// </summary>
        static void Place(RectTransform rt, float x, float y)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(x, y);
        }

        static void RankPanel(RectTransform content, string name, string caption, float x)
        {
            var rt = UiStyle.Rect(name, content, 380, 600);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
            rt.AnchoredPosition = new Vector2(x, 330);
            UiStyle.Sliced(rt, UiStyle.CellSprite).RaycastTarget = false;
            var head = UiStyle.Rect("标题", rt, 300, 64, 0, 262);
            // The name doubles as the style switch: the current rank gets the secondary look, any
            // other name the primary one.
            UiStyle.Sliced(head, name == "当前官职" ? UiStyle.SecondarySprite : UiStyle.PrimarySprite).RaycastTarget = false;
            UiStyle.Label("字", head, caption, 32, name == "当前官职" ? UiStyle.White : UiStyle.Ink, bold: true);
            UiStyle.Label("官职", rt, "", 48, UiStyle.RibbonDark, bold: true).RectTransform.AnchoredPosition = new Vector2(0, 170);
            var rows = UiStyle.Fill("内容", rt);
            // The large inset of 220 keeps the rows clear of the caption and the rank title above
            // them.
            rows.Stretch(30, 30, 30, 220);
            string[] labels = { "武力", "统筹", "行军", "俸禄" };
            // Runs parallel to labels, and the index also names the row object. Both arrays must
            // keep the order that the paths in PlayerInfoPopup.Panel spell out.
            string[] fields = { "增加武力", "增加统筹", "增加行军", "增加收益" };
            for (int i = 0; i < 4; i++)
            {
                var line = UiStyle.Rect("行" + i, rows, 0, 70);
                line.AnchorMin = new Vector2(0, 1); line.AnchorMax = new Vector2(1, 1);
                line.Pivot = new Vector2(0.5f, 1);
                // Rows 70 high at steps of 80 leave a gap of 10; the last one starts at -240.
                line.AnchoredPosition = new Vector2(0, -i * 80);
                UiStyle.Sliced(line, UiStyle.InsetSprite).RaycastTarget = false;
                UiStyle.Label("名", line, labels[i], 32, UiStyle.InkSoft, TextAnchor.MiddleLeft).RectTransform.Stretch(24, 0, 0, 0);
                var value = UiStyle.Label(fields[i], line, "", 34, Color.FromBytes(0x2E, 0x8A, 0x3A), TextAnchor.MiddleRight, bold: true);
                value.RectTransform.Stretch(0, 24, 0, 0);
            }
            var top = UiStyle.Label("最高", rt, "已是最高官职", 36, UiStyle.InkSoft, bold: true);
            top.RectTransform.AnchoredPosition = new Vector2(0, -20);
            // Hidden at first; Panel.Show turns it on in place of the rows when there is no rank
            // to list.
            top.GameObject.SetActive(false);
        }

        static GameObject BuildUpgrade(Transform? parent)
        {
            var popup = UI.Common.CommonPopups.FramedPopup(parent, GuanZhiUpgradePopup.PopupName, "官职晋升", 900, 1000, out var panel, out var content);
            var glow = UiStyle.Rect("光", content, 380, 380, 0, 0);
            glow.AnchorMin = glow.AnchorMax = new Vector2(0.5f, 1);
            glow.AnchoredPosition = new Vector2(0, -170);
            var glowImg = glow.GameObject.AddComponent<Image>();
            glowImg.Sprite = SpriteFactory.SoftDot(128);
            glowImg.Color = UiStyle.Gold.WithAlpha(0.8f);
            glowImg.RaycastTarget = false;
            var star = UiStyle.Fill("星", glow, 90).GameObject.AddComponent<Image>();
            star.Sprite = SpriteFactory.Star(128, UiStyle.Gold, UiStyle.GoldDark);
            star.RaycastTarget = false;

            // Makes a centred text hung from the content's top edge. Its name matters for the
            // fields of GuanZhiUpgradePopup: SetData writes to the texts found under those names,
            // so most results are dropped here.
            Text Line(string name, float y, float size, Color color, float x = 0, float w = 700)
            {
                var t = UiStyle.Label(name, content, "", size, color, bold: true);
                t.RectTransform.AnchorMin = t.RectTransform.AnchorMax = new Vector2(0.5f, 1);
                t.RectTransform.SizeDelta = new Vector2(w, 70);
                t.RectTransform.AnchoredPosition = new Vector2(x, y);
                return t;
            }
            Line("威望等级", -380, 40, UiStyle.Ink);
            // Both plates are made before the rank titles that lie on them at the same points, 200
            // to each side, so the titles are drawn on top.
            var oldPlate = UiStyle.Rect("原底", content, 240, 80);
            oldPlate.AnchorMin = oldPlate.AnchorMax = new Vector2(0.5f, 1);
            oldPlate.AnchoredPosition = new Vector2(-200, -480);
            UiStyle.Sliced(oldPlate, UiStyle.TabOffSprite).RaycastTarget = false;
            var newPlate = UiStyle.Rect("新底", content, 240, 80);
            newPlate.AnchorMin = newPlate.AnchorMax = new Vector2(0.5f, 1);
            newPlate.AnchoredPosition = new Vector2(200, -480);
            UiStyle.Sliced(newPlate, UiStyle.RibbonSprite).RaycastTarget = false;
            Line("原官阶", -480, 40, UiStyle.White, -200, 240);
            Line("新官阶", -480, 40, UiStyle.White, 200, 240);
            var arrow = UiStyle.Rect("箭头", content, 90, 70);
            arrow.AnchorMin = arrow.AnchorMax = new Vector2(0.5f, 1);
            arrow.AnchoredPosition = new Vector2(0, -480);
            var arrowImg = arrow.GameObject.AddComponent<Image>();
            arrowImg.Sprite = SpriteFactory.Arrow(64, 64, Color.FromBytes(0x3C, 0xA8, 0x4E));
            arrowImg.PreserveAspect = true;
            arrowImg.RaycastTarget = false;
            // The two captions get their wording here, while the figures beside them stay empty
            // until SetData.
            Line("属性标签", -580, 34, UiStyle.InkSoft, -120, 300).Value = "武将属性加成";
            Line("属性加成", -580, 38, Color.FromBytes(0x2E, 0x8A, 0x3A), 150, 200);
            Line("俸禄标签", -650, 34, UiStyle.InkSoft, -120, 300).Value = "挂机收益加成";
            Line("俸禄加成", -650, 38, Color.FromBytes(0x2E, 0x8A, 0x3A), 150, 200);

            var ok = UiStyle.Button("确定", panel, "确定", primary: true, 380, 120);
            ok.RectTransform!.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0);
            ok.RectTransform.AnchoredPosition = new Vector2(0, 100);
            // Handing the button to the popup and setting HideOnAnyButton lets it close the popup,
            // so no click listener is added here.
            popup.AddButton(ok);
            popup.HideOnAnyButton = true;
            content.GameObject.AddComponent<GuanZhiUpgradePopup>();
            return popup.GameObject;
        }

        static GameObject BuildExplain(Transform? parent)
        {
            var popup = UI.Common.CommonPopups.FramedPopup(parent, GuanZhiExplainPopup.PopupName, "官职说明", 920, 1120, out _, out var content);
            var table = UiStyle.Fill("文本", content);
            // Leaves 50 free along the lower edge for the note. The table itself stays empty until
            // GuanZhiExplainPopup.Start adds the rows.
            table.Stretch(0, 0, 50, 0);
            var note = UiStyle.Label("说明", content, "赢得一统天下关卡可获得威望，威望越高官职越高", UiStyle.SmallSize, UiStyle.InkSoft);
            note.RectTransform.AnchorMin = new Vector2(0, 0); note.RectTransform.AnchorMax = new Vector2(1, 0);
            note.RectTransform.SizeDelta = new Vector2(0, 60);
            note.RectTransform.AnchoredPosition = new Vector2(0, 10);
            content.GameObject.AddComponent<GuanZhiExplainPopup>();
            popup.HideOnClickOverlay = true;
            return popup.GameObject;
        }
    }
}

using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens;
using Game.Ui;

namespace UI.Guide.Legacy
{
    /// <summary>
    /// The older tutorial's presenter (<c>pannel_guide</c>): the hub guide's round hole over the step's button, the
    /// step's panel with its skip button, and before step -1 the intro picture that fades in and out. A press on the
    /// button through the hole continues the step; a step whose button is not on screen dims everything and offers
    /// its own continue button, so it never leaves the player stuck.
    /// </summary>
    public sealed class Guide : Behaviour
    {
        public const int Order = GuidePresenter.Order + 1;
        public const float IntroFade = 2, IntroLength = 4;
        public static Guide? instance { get; private set; }

        /// <summary>The step panels' lines; 5 to 7 are never offered, 3 never shows.</summary>
        public static readonly IReadOnlyDictionary<int, string> Texts = new Dictionary<int, string>
        {
            [-1] = "欢迎来到铁壁远征！跟着指引，一步步壮大你的军团。",
            [0] = "再战一次，夺下更多城池！",
            [1] = "点击发兵，让士兵出城迎敌。",
            [2] = "升级建筑，城中可驻守更多士兵。",
            [3] = "把相同的兵种拖到一起，合成更强的部队。",
            [4] = "合成成功！去看看新的兵种吧。",
            [5] = "武将可以出征了，带上他去战斗。",
            [6] = "商城里有每日的特惠。",
            [7] = "武将界面可以招募新的武将。",
            [8] = "武将可以进阶了，进阶后属性大幅提升。",
            [9] = "跟着指引一步步来，熟悉后可以跳过。",
        };

        public GuideManger? manager;
        public GuidePresenter hole = null!;
        public GameObject action_Game = null!;
        public Image guide0_image = null!;
        public Button btn_skill = null!, btn_continue = null!;
        public readonly Dictionary<int, GameObject> panels = new();
        public Text text = null!;
        public int guide_index = int.MinValue;
        Image _veil = null!;
        float _introFor = -1;

        static Guide()
        {
            StaticState.OnReset(() =>
            {
                instance = null;
                MergeUI.CheckLegacyGuide = _ => { };
                NewCard.SetLegacyGuideScale = _ => { };
                NewCard.SendLegacyGuideEvent = _ => { };
            });
        }

        public static Guide? GetInstance() => instance;

        /// <summary>
        /// The hub's copy: this hub names no buttons for the old steps, so each shows over the dimmed hub with its
        /// own continue button. The hub root's T key and the new-troop card reach it.
        /// </summary>
        public static Guide Install(Transform hubRoot)
        {
            var manager = new GuideManger();
            var g = Build(manager);
            MergeUI.CheckLegacyGuide = manager.isCheckGuide;
            NewCard.SetLegacyGuideScale = g.SetScale;
            NewCard.SendLegacyGuideEvent = i => GuideManger.OnDataEvents(i);
            return g;
        }

        /// <summary>The presenter for a manager: it shows the manager's steps from now on.</summary>
        public static Guide Build(GuideManger manager, Transform? parent = null)
        {
            var canvas = GameObject.CreateUI("pannel_guide").AddComponent<Canvas>();
            canvas.SortingOrder = Order;
            if (parent != null) canvas.Transform.SetParent(parent, false);
            var g = canvas.GameObject.AddComponent<Guide>();
            instance = g;
            g.manager = manager;
            g.hole = GuidePresenter.Build(parent);
            g.hole.ShowText(null);
            var root = canvas.GameObject.RectTransform!;
            g._veil = UiStyle.Overlay(root, 0.8f);

            g.action_Game = UiStyle.Fill("action_Game", root).GameObject;
            UiStyle.Overlay(g.action_Game.Transform, 1f);
            g.guide0_image = UiStyle.Fill("guide0_image", g.action_Game.Transform, 120).GameObject.AddComponent<Image>();
            g.guide0_image.Sprite = UiStyle.ToastSprite;
            g.guide0_image.Color = new Color(1, 1, 1, 0f);
            var title = UiStyle.Label("标题", g.guide0_image.Transform, "铁壁远征", UiStyle.TitleSize * 2, UiStyle.Gold);
            title.RaycastTarget = false;

            foreach (var (index, line) in Texts)
            {
                var panel = UiStyle.Rect("guide_" + (index < 0 ? "_1" : index.ToString(System.Globalization.CultureInfo.InvariantCulture)), root, 900, 260, 0, -560);
                UiStyle.Sliced(panel, UiStyle.ToastSprite);
                var label = UiStyle.Label("文字", panel, line, UiStyle.BodySize, UiStyle.Cream);
                label.RectTransform.Stretch(40, 40, 24, 24);
                label.RaycastTarget = false;
                panel.GameObject.SetActive(false);
                g.panels[index] = panel.GameObject;
            }
            g.btn_skill = UiStyle.Button("btn_skill", root, "跳过", primary: false, 220, 90, 360, -740);
            g.btn_skill.OnClick.AddListener(() => g.manager?.Skip());
            g.btn_continue = UiStyle.Button("继续", root, "继续", primary: true, 260, 90, 0, -740);
            g.btn_continue.OnClick.AddListener(() => g.manager?.Continue());
            manager.Present = g.OnSetGude;
            manager.StopHand = () => Engine.Tweening.Tweens.Kill(g.hole.hand.Transform);
            canvas.GameObject.SetActive(false);
            return g;
        }

        /// <summary>Shows step <paramref name="index"/> over <paramref name="target"/>, or hides the presenter (int.MinValue).</summary>
        public void OnSetGude(int index, GameObject? target)
        {
            if (index == int.MinValue) { Hide(); return; }
            guide_index = index;
            GameObject.SetActive(true);
            if (index == -1)
            {
                // The intro plays first; the step's panel comes once it has faded.
                _introFor = 0;
                action_Game.SetActive(true);
                foreach (var p in panels.Values) p.SetActive(false);
                btn_skill.GameObject.SetActive(false);
                btn_continue.GameObject.SetActive(false);
                _veil.GameObject.SetActive(false);
                return;
            }
            Present(target);
        }

        void Present(GameObject? target)
        {
            action_Game.SetActive(false);
            SetGuide(guide_index);
            btn_skill.GameObject.SetActive(true);
            bool hasHole = hole.CanFocus(target);
            if (target != null && !hasHole) Log.Warning("引导按钮不在屏幕上 " + target.Name);
            _veil.GameObject.SetActive(!hasHole);
            btn_continue.GameObject.SetActive(!hasHole);
            if (hasHole) { hole.StartGuide(); hole.Focus(target!); }
            else hole.StopGuide();
            if (MergeUI.instance != null) MergeUI.instance.isOpenTwoUI = true;
        }

        /// <summary>Exactly the panel of the step shows.</summary>
        public void SetGuide(int index)
        {
            foreach (var (i, p) in panels) p.SetActive(i == index);
        }

        public void ActiveGuide(int index)
        {
            if (panels.TryGetValue(index, out var p)) p.SetActive(false);
        }

        void Hide()
        {
            ActiveGuide(guide_index);
            guide_index = int.MinValue;
            _introFor = -1;
            hole.StopGuide();
            if (MergeUI.instance != null) MergeUI.instance.isOpenTwoUI = false;
            GameObject.SetActive(false);
        }

        /// <summary>The new-troop card hides the tutorial while it is open.</summary>
        public void SetScale(float scale)
        {
            var s = new Vector3(scale, scale, 1);
            Transform.LocalScale = s;
            hole.Transform.LocalScale = s;
        }

        protected override void Update()
        {
            if (_introFor >= 0)
            {
                _introFor += Time.UnscaledDeltaTime;
                float a = _introFor < IntroFade ? _introFor / IntroFade : MathF.Max(0, 2 - _introFor / IntroFade);
                guide0_image.Color = new Color(1, 1, 1, a);
                if (_introFor >= IntroLength) { _introFor = -1; Present(manager?.GetBtnTarget(-1)); }
                return;
            }
            // The press on the button itself has gone through the hole: the step is done.
            if (hole.focusClicked) { hole.focusClicked = false; manager?.Continue(); }
        }
    }
}

/*
 * Holds the overlay that guide steps play on. Build assembles the objects, and Awake lists the
 * presenter for Find and hides it. StartGuide shows it; StopGuide puts the text box and hand back
 * and hides it again. In between, a step calls Focus, Dim or Reveal to set the mask and ShowText
 * for the words, then can read focusClicked and anyClicked to learn of presses. While something is
 * focused, LateUpdate keeps the text box above it.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using ConsumerFramework.UI.Guide.GameGuides;
using Plugins.ConsumerFramework.Scripts.Guide.Steps;

namespace ConsumerFramework.UI.Guide
{
    /// <summary>
    /// The framework guide's overlay: a text box, the pointing hand and the focus mask. It notes whether the focused
    /// element or anything at all was pressed since it last focused, dimmed or revealed. Steps pick it by id.
    /// </summary>
    public sealed class GuidePresenter : Behaviour, IPointerDownHandler
    {
        public const int SortingOrder = 70;
        public RectTransform textContainer = null!;
        public Text text = null!;
        public RectTransform hand = null!;
        public string presenterId = "";
        /// <summary>
        /// A click on the focused element sets both; a press elsewhere sets only anyClicked.
        /// </summary>
        public bool focusClicked, anyClicked;
        CastUiRectTransform? castUiRectTransform;
        public static readonly List<GuidePresenter> Presenters = new();
        Vector2 textContainerPos, handPos;
        RectTransform? _focusTarget;
        FocusItem _focusItem = null!;
        Vector2 _offset;
        Image? _catcher;
        bool _revealed = true;

        static GuidePresenter() => StaticState.OnReset(Presenters.Clear);

        /// <summary>The presenter a step names: the last one made under that id.</summary>
        public static GuidePresenter? Find(string id)
        {
            // Searched from the end so that the newest wins. Inactive presenters count, since a
            // presenter waits inactive between guides.
            for (int i = Presenters.Count - 1; i >= 0; i--)
                if (Alive(Presenters[i]) && Presenters[i].presenterId == id) return Presenters[i];
            return null;
        }

        public FocusItem Focuser => _focusItem;
        public RectTransform? FocusTarget => _focusTarget;
        public Vector2 Offset => _offset;

        protected override void Awake()
        {
            // The FocusItem must already be on this object, so Build adds it before the presenter.
            _focusItem = GameObject.GetComponent<FocusItem>()!;
            if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
            if (!Presenters.Contains(this)) Presenters.Add(this);
            GameObject.SetActive(false);
        }

        protected override void Start() => _focusItem.clickThrough.onClick.AddListener(OnFocusClick);

        /// <summary>
        /// The event is static, so the subscription lasts only while the overlay is enabled and a
        /// hidden presenter counts no presses.
        /// </summary>
        protected override void OnEnable() => EventSystem.AnyPointerDown += OnAnyPointer;
        protected override void OnDisable() => EventSystem.AnyPointerDown -= OnAnyPointer;

        protected override void OnDestroy()
        {
            Presenters.Remove(this);
            if (_focusItem != null && _focusItem.clickThrough != null) _focusItem.clickThrough.onClick.RemoveListener(OnFocusClick);
        }

        public void OnFocusClick() { focusClicked = true; anyClicked = true; }

        public void OnPointerDown(PointerEventData e) => anyClicked = true;

        // With the screen revealed nothing of the overlay takes presses; a press anywhere still counts.
        void OnAnyPointer(PointerEventData e) { if (_revealed) anyClicked = true; }

        public void StartGuide()
        {
            // Saved for StopGuide to restore. A second call before StopGuide would save positions
            // that a step has already moved.
            textContainerPos = textContainer.AnchoredPosition;
            handPos = hand.AnchoredPosition;
            hand.GameObject.SetActive(false);
            GameObject.SetActive(true);
        }

        public void StopGuide()
        {
            // The parts may have been destroyed while the step ran, and then there is no position
            // to restore.
            if (!textContainer.GameObject.IsDestroyed) textContainer.AnchoredPosition = textContainerPos;
            if (!hand.GameObject.IsDestroyed)
            {
                hand.AnchoredPosition = handPos;
                hand.GameObject.SetActive(false);
            }
            GameObject.SetActive(false);
        }

        public void Focus(GameObject target, bool showHand)
        {
            focusClicked = anyClicked = false;
            hand.GameObject.SetActive(showHand);
            _focusTarget = GetFocusRectTransform(target.Transform);
            SetRevealed(false);
            _focusItem.Focus(_focusTarget);
        }

        public void Dim()
        {
            focusClicked = anyClicked = false;
            hand.GameObject.SetActive(false);
            SetRevealed(false);
            _focusItem.Dim();
            // With no target, LateUpdate leaves the text box where ShowText put it.
            _focusTarget = null;
        }

        public void Reveal()
        {
            focusClicked = anyClicked = false;
            hand.GameObject.SetActive(false);
            SetRevealed(true);
            _focusItem.Reveal();
            _focusTarget = null;
        }

        void SetRevealed(bool revealed)
        {
            _revealed = revealed;
            // Switches between two ways of counting a press. Dimmed or focused, the catcher takes
            // it and it climbs to OnPointerDown on the root; revealed, the catcher lets it through
            // to what lies below and OnAnyPointer counts it.
            if (_catcher != null) _catcher.RaycastTarget = !revealed;
        }

        public void ShowText(string? t, Vector2 offset)
        {
            // Empty text hides the box and keeps the earlier offset.
            if (string.IsNullOrEmpty(t))
            {
                textContainer.GameObject.SetActive(false);
                return;
            }
            _offset = offset;
            textContainer.GameObject.SetActive(true);
            // This place lasts only without a focus target. With one, LateUpdate overwrites it
            // each frame and uses the offset as a shift from the focused area.
            textContainer.AnchoredPosition = offset;
            text.Value = t;
        }

        public RectTransform GetFocusRectTransform(Transform target)
        {
            // A UI element is focused by its own rectangle. Anything else goes through the single
            // proxy that Build supplies, so a new target replaces the earlier one there.
            if (target is RectTransform rt) return rt;
            castUiRectTransform!.SetTarget(target);
            return castUiRectTransform.GetRectTransform();
        }

        protected override void LateUpdate()
        {
            if (_focusTarget == null || !textContainer.GameObject.ActiveInHierarchy) return;
            // Measured from the click-through area, not from the target itself, and repeated each
            // frame so the box follows when the area moves.
            textContainer.AnchoredPosition = TextPlace(_focusItem.clickThrough.GameObject.RectTransform!, textContainer.SizeDelta,
                _focusItem.targetCanvas.RectTransform.Rect.Width, _offset);
        }

        /// <summary>Just above the focused area, moved by the step's offset, and never off the screen sideways.</summary>
        public static Vector2 TextPlace(RectTransform area, Vector2 box, float screenWidth, Vector2 offset)
        {
            // An area at (400, 100) and 80 high, a box of 860 × 200, a screen 1080 wide and no
            // offset give y = 100 + 40 + 100 + 2 = 242. The limits for x are -110 and 110, so 400
            // becomes 110. The offset is added before the limit, so it cannot push the box past
            // the side edges; y has no limit.
            var p = area.AnchoredPosition;
            float y = p.Y + area.SizeDelta.Y * 0.5f + box.Y * 0.5f + 2 + offset.Y;
            float x = p.X + offset.X;
            float lower = (box.X - screenWidth) * 0.5f, upper = (screenWidth - box.X) * 0.5f;
            if (x < lower) x = lower;
            else if (x > upper) x = upper;
            return new Vector2(x, y);
        }

        /// <summary>A ready overlay: mask, click-through area with the hand on it, text box and the proxy rectangle.</summary>
        public static GuidePresenter Build(string presenterId, Transform? parent = null)
        {
            var root = GameObject.CreateUI("GuidePresenter_" + presenterId, parent);
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            var content = GameObject.CreateUI("内容", root.Transform).RectTransform!;
            content.AnchorMin = Vector2.Zero; content.AnchorMax = Vector2.One; content.SizeDelta = Vector2.Zero;
            // A transparent full-screen image whose only work is to take presses; SetRevealed
            // turns that on and off.
            var catcher = GameObject.CreateUI("点击层", content).AddComponent<Image>();
            catcher.RectTransform.AnchorMin = Vector2.Zero; catcher.RectTransform.AnchorMax = Vector2.One;
            catcher.RectTransform.SizeDelta = Vector2.Zero;
            catcher.Color = new Color(0, 0, 0, 0);
            var mask = GameObject.CreateUI("遮罩", content);
            mask.AddComponent<GuideMask>();
            var area = GameObject.CreateUI("穿透区", content);
            // Invisible, but the image gives raycasts something to hit.
            area.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            var through = area.AddComponent<GuideClickThrough>();
            // A child of the area, so the hand moves along with the focus.
            var hand = GameObject.CreateUI("手", area.Transform).RectTransform!;
            hand.SizeDelta = new Vector2(90, 120);
            // Under the area pointing up: the text box sits above it.
            hand.AnchorMin = hand.AnchorMax = new Vector2(0.5f, 0);
            hand.AnchoredPosition = new Vector2(0, -70);
            var handImage = hand.GameObject.AddComponent<Image>();
            handImage.Sprite = SpriteFactory.Arrow(120, 90, new Color(1f, 0.82f, 0.3f), new Color(0.6f, 0.42f, 0.1f));
            // The hand must not take a press meant for what lies beneath it.
            handImage.RaycastTarget = false;
            hand.LocalRotation = 90;
            hand.GameObject.AddComponent<ScaleUpAndDown>();
            var box = GameObject.CreateUI("文字框", content).RectTransform!;
            box.SizeDelta = new Vector2(860, 200);
            var boxImage = box.GameObject.AddComponent<Image>();
            boxImage.Sprite = SpriteFactory.Panel(24, new Color(0.16f, 0.12f, 0.1f, 0.95f), new Color(0.85f, 0.66f, 0.3f), 3);
            boxImage.Type = ImageType.Sliced;
            // Kept out of raycasts so that a press on the box can reach the catcher and count in
            // anyClicked.
            boxImage.RaycastTarget = false;
            var label = GameObject.CreateUI("文字", box).AddComponent<Text>();
            label.RectTransform.Stretch(32, 32, 16, 16);
            label.FontSize = 40;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = new Color(1f, 0.95f, 0.85f);
            var proxy = GameObject.CreateUI("替身", content).AddComponent<CastUiRectTransform>();
            proxy.castCanvas = canvas;
            proxy.padding = new Vector2(10, 10);

            var focus = root.AddComponent<FocusItem>();
            focus.clickThrough = through;
            focus.targetCanvas = canvas;
            focus.mask = mask;
            var p = root.AddComponent<GuidePresenter>();
            // Find compares ids when it searches, so the presenter can be listed before its id is
            // set.
            p.presenterId = presenterId;
            p.textContainer = box;
            p.text = label;
            p.hand = hand;
            p.castUiRectTransform = proxy;
            p._catcher = catcher;
            return p;
        }
    }
}

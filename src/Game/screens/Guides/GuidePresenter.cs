using System.Collections;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;
using UI.Guide.GameGuides;

namespace UI.Guide
{
    /// <summary>
    /// Dims the hub around a round hole over the guided control (its <see cref="FocusItem"/>), with a line of text and
    /// the pointing hand. The dim takes every press (it only notes one was made); a press on the control lands on the
    /// click-through kept over it, which passes it on to the control as if the guide were not there.
    /// </summary>
    public sealed class GuidePresenter : Behaviour
    {
        public const int Order = 60;
        public const string OpenLine = "guide step: ", TargetLine = "guide target: ";
        public bool focusClicked, anyClicked;
        public RectTransform textContainer = null!, hand = null!;
        public Text text = null!;
        FocusItem _focus = null!;
        float _shownFor;
        public FocusItem Focuser => _focus;
        public float TargetRadius => _focus.TargetRadius;
        public float Radius => _focus.Radius;
        /// <summary>The control the hole is over, or none.</summary>
        public GameObject? Target => _focus.Target?.GameObject;
        public RectTransform Hole => _focus.hole;
        public Vector2 Center => _focus.HoleCenter;
        public bool Focusing => _focus.Focusing;

        public static GuidePresenter Build(Transform? parent = null)
        {
            var canvas = GameObject.CreateUI("GuidePresenter").AddComponent<Canvas>();
            canvas.SortingOrder = Order;
            if (parent != null) canvas.Transform.SetParent(parent, false);
            var root = canvas.GameObject.RectTransform!;
            var focus = canvas.GameObject.AddComponent<FocusItem>();
            focus.targetCanvas = root;
            // The dim takes every press that misses the control.
            var catcher = UiStyle.Fill("挡板", root);
            catcher.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            var mask = UiStyle.Fill("遮罩", root).GameObject;
            focus.mask = mask;
            for (int i = 0; i < 4; i++)
            {
                var d = UiStyle.Rect("遮罩" + i, mask.Transform, 10, 10);
                var img = d.GameObject.AddComponent<Image>();
                img.Color = new Color(0, 0, 0, 0.8f);
                img.RaycastTarget = false;
                focus.dim[i] = d;
            }
            // The square round the hole is dimmed outside its circle, so the hole reads round.
            focus.hole = UiStyle.Rect("孔", mask.Transform, 10, 10);
            var hole = focus.hole.GameObject.AddComponent<Image>();
            hole.Sprite = HoleSprite();
            hole.Color = new Color(0, 0, 0, 0.8f);
            hole.RaycastTarget = false;
            var through = UiStyle.Rect("穿透", root, 10, 10);
            through.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            focus.clickThrough = through.GameObject.AddComponent<GuideClickThrough>();
            focus.ring = UiStyle.Rect("光圈", root, 10, 10);
            var ring = focus.ring.GameObject.AddComponent<Image>();
            ring.Sprite = SpriteFactory.Ring(256, 10, Color.White);
            ring.Color = UiStyle.Gold;
            ring.RaycastTarget = false;
            var p = canvas.GameObject.AddComponent<GuidePresenter>();
            p._focus = focus;
            catcher.GameObject.AddComponent<GuideDimPress>().Presenter = p;
            focus.clickThrough.onClick.AddListener(p.OnFocusClick);
            p.textContainer = UiStyle.Rect("文字框", root, 900, 220);
            UiStyle.Sliced(p.textContainer, UiStyle.ToastSprite).RaycastTarget = false;
            p.text = UiStyle.Label("文字", p.textContainer, "", UiStyle.BodySize, UiStyle.Cream);
            p.text.RectTransform.Stretch(36, 36, 16, 16);
            p.text.RaycastTarget = false;
            p.hand = Hand(root);
            canvas.GameObject.SetActive(false);
            return p;
        }

        /// <summary>The pointing hand: a gold arrow pointing down, bobbing over what <see cref="HandMove.Anchor"/> puts it above.</summary>
        public static RectTransform Hand(RectTransform parent)
        {
            var rt = UiStyle.Rect("手", parent, 120, 90);
            var hand = rt.GameObject.AddComponent<Image>();
            hand.Sprite = SpriteFactory.Arrow(120, 90, UiStyle.Gold, UiStyle.GoldDark);
            hand.RaycastTarget = false;
            rt.LocalRotation = -90; // the arrow points down at the hole
            rt.GameObject.AddComponent<HandMove>();
            return rt;
        }

        /// <summary>A white square with a clear circle inscribed: the dim's centre piece, tinted like the bands.</summary>
        public static Sprite HoleSprite() => SpriteFactory.Cached("guide_hole", () =>
        {
            const int size = 256;
            var c = new PixelCanvas(size, size);
            c.Fill(Shapes.Subtract(Shapes.Rect(new Vector2(-1), new Vector2(size + 1)), Shapes.Circle(new Vector2(size / 2f), size / 2f - 0.5f)), Color.White);
            return c.ToSprite("guide_hole");
        });

        public void StartGuide() => GameObject.SetActive(true);
        public void StopGuide()
        {
            if (GameObject.ActiveSelf) Log.Info(OpenLine + "none");
            _focus.Clear();
            if (GameObject.GetComponent<Canvas>() is { } own) own.Enabled = true;
            GameObject.SetActive(false);
        }

        /// <summary>Whether a control can be pointed at: a laid-out rectangle shown on screen.</summary>
        public bool CanFocus(GameObject? target) =>
            target is { IsDestroyed: false, ActiveInHierarchy: true } && target.RectTransform is { } rt
            && Canvas.RootCanvasOf(rt) != null && Canvas.ScreenRectOf(rt) is { Width: > 0, Height: > 0 };

        public void Focus(GameObject target)
        {
            focusClicked = anyClicked = false;
            _shownFor = 0;
            _focus.Focus(target.RectTransform!);
            SortAboveTarget();
            PlaceHand();
            Log.Info(OpenLine + target.Name + " " + ScreenProbe.ButtonsLine("GuidePresenter", new[] { GameObject })[ScreenProbe.ButtonsPrefix.Length..]);
        }

        /// <summary>
        /// Above the canvas of the control pointed at: a control in a popup (the draw result's button) has its ring,
        /// hand and dim over the popup, not hidden behind it; over the hub the guide keeps its own place under popups.
        /// </summary>
        void SortAboveTarget()
        {
            if (_focus.Target is not { } target || GameObject.GetComponent<Canvas>() is not { } own) return;
            int under = Canvas.RootCanvasOf(target) is { } c && c != own ? c.SortingOrder : int.MinValue;
            own.SortingOrder = under >= Order ? under + 1 : Order;
            // A popup over the control (a result the last press opened) is answered first: the guide waits unseen
            // rather than ringing a control the popup hides, and takes no press meanwhile.
            own.Enabled = !CoveredByPopup(target);
        }

        /// <summary>An open modal popup lies over the control, which is not in it.</summary>
        public static bool CoveredByPopup(RectTransform target)
        {
            var open = PopupManager.OpenPopups;
            for (int i = open.Count - 1; i >= 0; i--)
            {
                var p = open[i];
                if (!p.IsOpen || !p.Modal) continue;
                return !target.IsChildOf(p.Transform);
            }
            return false;
        }

        public void ShowText(string? t)
        {
            textContainer.GameObject.SetActive(!string.IsNullOrEmpty(t));
            if (!string.IsNullOrEmpty(t)) text.Value = t;
        }

        public void ShowHand(bool value) => hand.GameObject.SetActive(value);

        public void OnFocusClick() { focusClicked = true; anyClicked = true; }
        public void OnAnyPress() => anyClicked = true;

        protected override void Update()
        {
            if (!_focus.Follow(Time.UnscaledDeltaTime)) return;
            SortAboveTarget();
            // Once the step may end (a second on), where its control is, for the window tests.
            float before = _shownFor;
            _shownFor += Time.UnscaledDeltaTime;
            if (before < 1 && _shownFor >= 1 && _focus.Target is { } target)
            {
                var r = Canvas.ScreenRectOf(target);
                Log.Info(FormattableString.Invariant($"{TargetLine}{target.GameObject.Name}@{MathF.Round(r.X)},{MathF.Round(r.Y)},{MathF.Round(r.Width)},{MathF.Round(r.Height)}"));
            }
            PlaceHand();
        }

        /// <summary>Critically damped smoothing toward a goal.</summary>
        public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
        {
            smoothTime = MathF.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime, x = omega * dt;
            float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            float change = current - target;
            float temp = (velocity + omega * change) * dt;
            velocity = (velocity - omega * temp) * exp;
            return target + (change + temp) * exp;
        }

        /// <summary>The hand points down from above the hole, or up from below it where above it would cover the step's line.</summary>
        void PlaceHand()
        {
            float r = _focus.Radius, cx = Center.X, cy = Center.Y;
            var move = hand.GetComponent<HandMove>()!;
            bool below = textContainer.GameObject.ActiveSelf && HandMeetsText(cy + r + 80, 1) && !HandMeetsText(cy - r - 80, -1);
            move.Anchor = new Vector2(cx, below ? cy - r - 80 : cy + r + 80);
            move.Direction = below ? -1 : 1;
            hand.LocalRotation = below ? 90 : -90;

            // The hand's box at an anchor (turned, it is 90 wide and 120 high) over its whole bob.
            bool HandMeetsText(float y, float direction)
            {
                var t = textContainer.AnchoredPosition;
                var size = textContainer.SizeDelta;
                float lo = y - 60 + Math.Min(0, direction * move.Reach), hi = y + 60 + Math.Max(0, direction * move.Reach);
                return Math.Abs(cx - t.X) < 45 + size.X / 2 && hi > t.Y - size.Y / 2 && lo < t.Y + size.Y / 2;
            }
        }
    }

    /// <summary>The dim around the hole: it takes the press and notes it.</summary>
    public sealed class GuideDimPress : Behaviour, IPointerDownHandler
    {
        public GuidePresenter? Presenter;
        public void OnPointerDown(PointerEventData e) => Presenter?.OnAnyPress();
    }

    /// <summary>
    /// The pointing hand: bobs toward its anchor and back, over and over; given a path (<see cref="pointPath"/> from
    /// <see cref="startPos"/>), it moves along its waypoints instead, each in its time, and starts again from the start.
    /// </summary>
    public sealed class HandMove : Behaviour
    {
        /// <summary>One waypoint: the rectangle whose anchored place the hand goes to, in <see cref="time"/> seconds.</summary>
        public sealed class MovePath
        {
            public float time;
            public RectTransform rect = null!;
        }

        public Vector2 Anchor;
        public float Period = 0.8f, Reach = 28;
        /// <summary>1: it hangs above its anchor and bobs up; -1: below, bobbing down.</summary>
        public float Direction = 1;
        public List<MovePath> pointPath = new();
        public RectTransform? startPos;
        public Sequence? sequence;
        RectTransform? rect;
        float _t;

        protected override void Awake()
        {
            rect = GameObject.RectTransform;
            if (startPos != null && rect != null) rect.AnchoredPosition = startPos.AnchoredPosition;
        }

        protected override void OnEnable()
        {
            _t = 0;
            Play();
        }

        // A hidden hand does not keep moving; it builds its path again when shown.
        protected override void OnDisable()
        {
            sequence?.Kill();
            sequence = null;
        }

        /// <summary>Puts the hand at <paramref name="start"/> and moves it along <paramref name="points"/>; no points: it bobs again.</summary>
        public void SetPath(RectTransform? start, IEnumerable<MovePath> points)
        {
            startPos = start;
            pointPath = points.ToList();
            if (rect != null && start != null) rect.AnchoredPosition = start.AnchoredPosition;
            if (IsActiveAndEnabled) Play();
        }

        void Play()
        {
            sequence?.Kill();
            sequence = null;
            if (pointPath.Count == 0 || rect == null) return;
            var seq = Tweens.Sequence();
            foreach (var p in pointPath) seq.Append(rect.TweenAnchorPos(p.rect.AnchoredPosition, p.time).SetEase(Ease.Linear));
            sequence = seq.SetLoops(-1).SetUpdate(true).SetTarget(rect);
        }

        protected override void Update()
        {
            if (pointPath.Count > 0) return;
            _t += Time.UnscaledDeltaTime;
            float phase = (_t % Period) / Period;
            float lift = Reach * (phase < 0.5f ? phase * 2 : 2 - phase * 2);
            if (rect != null) rect.AnchoredPosition = Anchor + new Vector2(0, Direction * lift);
        }
    }
}

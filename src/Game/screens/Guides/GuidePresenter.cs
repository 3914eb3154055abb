using System.Collections;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;

namespace UI.Guide
{
    /// <summary>
    /// Dims the hub around a round hole over the guided control, with a line of text and the pointing hand.
    /// The dim takes every press (it only notes one was made); the hole holds nothing, so a press there
    /// reaches the control below as if the guide were not there. The hole follows its target as it moves.
    /// </summary>
    public sealed class GuidePresenter : Behaviour
    {
        public const int Order = 60;
        public const string OpenLine = "guide step: ", TargetLine = "guide target: ";
        public bool focusClicked, anyClicked;
        public RectTransform textContainer = null!, hand = null!;
        public Text text = null!;
        RectTransform _root = null!, _ring = null!, _hole = null!;
        readonly RectTransform[] _dim = new RectTransform[4], _block = new RectTransform[4];
        Vector2 _targetSize;
        RectTransform? _target;
        Button? _targetButton;
        float _currentRadius, _velocity, _shownFor;
        public float TargetRadius { get; private set; }
        public float Radius => _currentRadius;
        /// <summary>The control the hole is over, or none.</summary>
        public GameObject? Target => _target?.GameObject;
        public RectTransform Hole => _hole;
        public Vector2 Center { get; private set; }
        public bool Focusing { get; private set; }

        public static GuidePresenter Build(Transform? parent = null)
        {
            var canvas = GameObject.CreateUI("GuidePresenter").AddComponent<Canvas>();
            canvas.SortingOrder = Order;
            if (parent != null) canvas.Transform.SetParent(parent, false);
            var p = canvas.GameObject.AddComponent<GuidePresenter>();
            p._root = canvas.GameObject.RectTransform!;
            for (int i = 0; i < 4; i++)
            {
                var d = UiStyle.Rect("遮罩" + i, p._root, 10, 10);
                var img = d.GameObject.AddComponent<Image>();
                img.Color = new Color(0, 0, 0, 0.8f);
                img.RaycastTarget = false;
                p._dim[i] = d;
            }
            // The square round the hole is dimmed outside its circle, so the hole reads round.
            p._hole = UiStyle.Rect("孔", p._root, 10, 10);
            var hole = p._hole.GameObject.AddComponent<Image>();
            hole.Sprite = HoleSprite();
            hole.Color = new Color(0, 0, 0, 0.8f);
            hole.RaycastTarget = false;
            // The presses are taken by bands around the control itself, whatever the size of the shrinking hole.
            for (int i = 0; i < 4; i++)
            {
                var b = UiStyle.Rect("挡板" + i, p._root, 10, 10);
                b.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
                b.GameObject.AddComponent<GuideDimPress>().Presenter = p;
                p._block[i] = b;
            }
            p._ring = UiStyle.Rect("光圈", p._root, 10, 10);
            var ring = p._ring.GameObject.AddComponent<Image>();
            ring.Sprite = SpriteFactory.Ring(256, 10, Color.White);
            ring.Color = UiStyle.Gold;
            ring.RaycastTarget = false;
            p.textContainer = UiStyle.Rect("文字框", p._root, 900, 220);
            UiStyle.Sliced(p.textContainer, UiStyle.ToastSprite).RaycastTarget = false;
            p.text = UiStyle.Label("文字", p.textContainer, "", UiStyle.BodySize, UiStyle.Cream);
            p.text.RectTransform.Stretch(36, 36, 16, 16);
            p.text.RaycastTarget = false;
            p.hand = Hand(p._root);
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
            Unhook();
            _target = null;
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
            Unhook();
            _target = target.RectTransform;
            // A press on the guided button counts as a press in the hole.
            _targetButton = target.GetComponent<Button>();
            _targetButton?.OnClick.AddListener(OnFocusClick);
            _velocity = 0;
            _shownFor = 0;
            Focusing = true;
            Measure();
            SortAboveTarget();
            // The hole starts as large as the screen and closes in on the control.
            _currentRadius = MathF.Max(_currentRadius, 2400);
            Layout();
            Log.Info(OpenLine + target.Name + " " + ScreenProbe.ButtonsLine("GuidePresenter", new[] { GameObject })[ScreenProbe.ButtonsPrefix.Length..]);
        }

        /// <summary>
        /// Above the canvas of the control pointed at: a control in a popup (the draw result's button) has its ring,
        /// hand and dim over the popup, not hidden behind it; over the hub the guide keeps its own place under popups.
        /// </summary>
        void SortAboveTarget()
        {
            if (_target == null || GameObject.GetComponent<Canvas>() is not { } own) return;
            int under = Canvas.RootCanvasOf(_target) is { } c && c != own ? c.SortingOrder : int.MinValue;
            own.SortingOrder = under >= Order ? under + 1 : Order;
            // A popup over the control (a result the last press opened) is answered first: the guide waits unseen
            // rather than ringing a control the popup hides, and takes no press meanwhile.
            own.Enabled = !CoveredByPopup(_target);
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

        void Unhook()
        {
            _targetButton?.OnClick.RemoveListener(OnFocusClick);
            _targetButton = null;
        }

        public void ShowText(string? t)
        {
            textContainer.GameObject.SetActive(!string.IsNullOrEmpty(t));
            if (!string.IsNullOrEmpty(t)) text.Value = t;
        }

        public void ShowHand(bool value) => hand.GameObject.SetActive(value);

        public void OnFocusClick() { focusClicked = true; anyClicked = true; }
        public void OnAnyPress() => anyClicked = true;

        void Measure()
        {
            if (_target == null) return;
            // Both canvases share the reference layout, so the control's world corners are ours too.
            var c = _target.GetWorldCorners();
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var w in c)
            {
                var p = _root.InverseTransformPoint(w);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            // Our children sit by their anchored place from the middle of the canvas.
            var rr = _root.Rect;
            Center = new Vector2((x0 + x1) / 2, (y0 + y1) / 2) - new Vector2((rr.XMin + rr.XMax) / 2, (rr.YMin + rr.YMax) / 2);
            _targetSize = new Vector2(x1 - x0, y1 - y0);
            TargetRadius = _targetSize.Length() / 2;
        }

        protected override void Update()
        {
            if (_target == null) return;
            if (_target.GameObject.IsDestroyed) { _target = null; return; }
            // A control that is no button (a tab toggle, a line of text) is pressed through the hole too, once the
            // press is done; a button says so itself, after its own click has run.
            if (_targetButton == null && Engine.Input.Input.GetMouseButtonUp(0) && Canvas.ScreenRectOf(_target).Contains(Engine.Input.Input.MousePosition)) OnFocusClick();
            Measure();
            SortAboveTarget();
            // Once the step may end (a second on), where its control is, for the window tests.
            float before = _shownFor;
            _shownFor += Time.UnscaledDeltaTime;
            if (before < 1 && _shownFor >= 1)
            {
                var r = Canvas.ScreenRectOf(_target);
                Log.Info(FormattableString.Invariant($"{TargetLine}{_target.GameObject.Name}@{MathF.Round(r.X)},{MathF.Round(r.Y)},{MathF.Round(r.Width)},{MathF.Round(r.Height)}"));
            }
            float next = SmoothDamp(_currentRadius, TargetRadius, ref _velocity, 0.3f, Time.UnscaledDeltaTime);
            if (MathF.Abs(next - _currentRadius) >= 1e-6f * MathF.Max(MathF.Abs(next), MathF.Abs(_currentRadius))) _currentRadius = next;
            else Focusing = false;
            Layout();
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

        /// <summary>The hole: four dim bands around its square, the square dimmed outside the circle, the ring on its rim, the hand above.</summary>
        void Layout()
        {
            const float far = 4000;
            float r = _currentRadius, cx = Center.X, cy = Center.Y;
            Set(_dim[0], cx, cy + r + far / 2, far * 2, far);          // above
            Set(_dim[1], cx, cy - r - far / 2, far * 2, far);          // below
            Set(_dim[2], cx - r - far / 2, cy, far, 2 * r);            // left
            Set(_dim[3], cx + r + far / 2, cy, far, 2 * r);            // right
            Set(_hole, cx, cy, 2 * r, 2 * r);
            Set(_ring, cx, cy, 2 * r + 12, 2 * r + 12);
            float hw = _targetSize.X / 2, hh = _targetSize.Y / 2;
            Set(_block[0], cx, cy + hh + far / 2, far * 2, far);
            Set(_block[1], cx, cy - hh - far / 2, far * 2, far);
            Set(_block[2], cx - hw - far / 2, cy, far, 2 * hh);
            Set(_block[3], cx + hw + far / 2, cy, far, 2 * hh);
            // The hand points down from above the hole, or up from below it where above it would cover the step's line.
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

        static void Set(RectTransform rt, float x, float y, float w, float h)
        {
            rt.SizeDelta = new Vector2(MathF.Max(0, w), MathF.Max(0, h));
            rt.AnchoredPosition = new Vector2(x, y);
        }

        protected override void OnDestroy() => Unhook();
    }

    /// <summary>The dim around the hole: it takes the press and notes it.</summary>
    public sealed class GuideDimPress : Behaviour, IPointerDownHandler
    {
        public GuidePresenter? Presenter;
        public void OnPointerDown(PointerEventData e) => Presenter?.OnAnyPress();
    }

    /// <summary>The pointing hand: bobs toward its anchor and back, over and over.</summary>
    public sealed class HandMove : Behaviour
    {
        public Vector2 Anchor;
        public float Period = 0.8f, Reach = 28;
        /// <summary>1: it hangs above its anchor and bobs up; -1: below, bobbing down.</summary>
        public float Direction = 1;
        float _t;

        protected override void OnEnable() => _t = 0;

        protected override void Update()
        {
            _t += Time.UnscaledDeltaTime;
            float phase = (_t % Period) / Period;
            float lift = Reach * (phase < 0.5f ? phase * 2 : 2 - phase * 2);
            if (GameObject.RectTransform is { } rt) rt.AnchoredPosition = Anchor + new Vector2(0, Direction * lift);
        }
    }
}

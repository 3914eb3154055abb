using System.Numerics;
using Engine;
using Engine.UI;

namespace ConsumerFramework.UI.Guide.GameGuides
{
    /// <summary>
    /// The focus mask: a hole over the focused rectangle that follows it every frame, with the click-through area
    /// kept over it; or the whole screen dimmed; or no mask at all.
    /// </summary>
    public sealed class FocusItem : Behaviour
    {
        readonly Vector2[] _corners = new Vector2[4];
        RectTransform? _target;
        public bool disableMask;
        public GuideClickThrough clickThrough = null!;
        public Canvas targetCanvas = null!;
        public GameObject mask = null!;
        public MaskMaterial maskMaterial = new();
        bool _working;
        static readonly int Center = MaskMaterial.PropertyToID("_Center");
        static readonly int Width = MaskMaterial.PropertyToID("_Width");
        static readonly int Height = MaskMaterial.PropertyToID("_Height");

        /// <summary>Whether the hole still follows a target (it stops once the target is gone).</summary>
        public bool Following => _working && _target != null;
        public RectTransform? Target => _target;

        protected override void Start()
        {
            maskMaterial = new MaskMaterial(maskMaterial);
            if (mask.GetComponent<GuideMask>() is { } drawn) drawn.material = maskMaterial;
        }

        public void Focus(RectTransform target)
        {
            mask.SetActive(!disableMask);
            _target = target;
            clickThrough.GameObject.SetActive(true);
            _working = true;
            Follow();
        }

        public void Dim()
        {
            _target = null;
            mask.SetActive(!disableMask);
            clickThrough.GameObject.SetActive(false);
            maskMaterial.SetFloat(Width, 0);
            maskMaterial.SetFloat(Height, 0);
            _working = true;
        }

        public void Reveal()
        {
            _target = null;
            mask.SetActive(false);
            clickThrough.GameObject.SetActive(false);
            _working = true;
        }

        protected override void Update()
        {
            if (_working) Follow();
        }

        void Follow()
        {
            // A target destroyed while focused leaves its last hole; nothing is followed any more.
            if (_target == null || _target.GameObject.IsDestroyed) { _working = false; return; }
            var center = AdjustCenter(_target, targetCanvas);
            FitClickThrough(_target, center);
            AdjustDiameter(_target, targetCanvas);
        }

        /// <summary>The target's middle in the canvas's own (centred) coordinates, written to "_Center".</summary>
        public Vector2 AdjustCenter(RectTransform target, Canvas canvas)
        {
            Corners(target, canvas);
            var center = (_corners[0] + _corners[2]) / 2;
            maskMaterial.SetVector(Center, new Vector4(center.X, center.Y, 0, 0));
            return center;
        }

        public void FitClickThrough(RectTransform target, Vector2 center)
        {
            var area = clickThrough.GameObject.RectTransform!;
            area.SizeDelta = new Vector2(MathF.Abs(_corners[2].X - _corners[0].X), MathF.Abs(_corners[2].Y - _corners[0].Y));
            area.AnchoredPosition = center;
        }

        public void AdjustDiameter(RectTransform target, Canvas canvas)
        {
            Corners(target, canvas);
            maskMaterial.SetFloat(Width, MathF.Abs(_corners[0].X - _corners[2].X));
            maskMaterial.SetFloat(Height, MathF.Abs(_corners[0].Y - _corners[2].Y));
        }

        void Corners(RectTransform target, Canvas canvas)
        {
            var world = target.GetWorldCorners();
            for (int i = 0; i < 4; i++) _corners[i] = WordToCanvasPos(canvas, world[i], target);
        }

        /// <summary>
        /// A point of <paramref name="of"/>'s canvas to the guide canvas's centred coordinates, through the screen,
        /// so a target on a canvas of another layout is met where it is drawn.
        /// </summary>
        public static Vector2 WordToCanvasPos(Canvas canvas, Vector2 world, Transform? of = null)
        {
            var from = of != null ? Canvas.RootCanvasOf(of) : null;
            var screen = from != null ? from.CanvasToScreen(world) : world;
            var local = canvas.ScreenToCanvas(screen);
            var r = canvas.RectTransform.Rect;
            return canvas.RectTransform.InverseTransformPoint(local) - new Vector2((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2);
        }

        public MaskMaterial Material => maskMaterial;
        public Vector4 MaskCenter => maskMaterial.GetVector(Center);
        public Vector2 MaskSize => new(maskMaterial.GetFloat(Width), maskMaterial.GetFloat(Height));
    }
}

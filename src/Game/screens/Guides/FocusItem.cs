using System.Numerics;
using ConsumerFramework.UI.Guide.GameGuides;
using Engine;
using Engine.UI;

namespace UI.Guide.GameGuides
{
    /// <summary>
    /// The hub guide's round hole: it closes in from the size of the screen onto the guided control and follows it,
    /// the click-through rectangle kept on the control. The mask reads the hole from its material ("_Center", and
    /// "_Silder" the radius): four dim bands round the hole's square, the square dimmed outside its circle, a ring on the rim.
    /// </summary>
    public sealed class FocusItem : Behaviour
    {
        public static readonly int Center = MaskMaterial.PropertyToID("_Center"), Silder = MaskMaterial.PropertyToID("_Silder");
        readonly Vector2[] _corners = new Vector2[4];
        float _targetDiameter, _currentDiameter, _velocity;
        bool _focusing;
        RectTransform? _target;
        Vector2 _targetSize;
        public GuideClickThrough clickThrough = null!;
        public RectTransform targetCanvas = null!;
        public GameObject mask = null!;
        public MaskMaterial maskMaterial = new();
        public readonly RectTransform[] dim = new RectTransform[4];
        public RectTransform hole = null!, ring = null!;

        public RectTransform? Target => _target;
        public float TargetRadius => _targetDiameter;
        public float Radius => _currentDiameter;
        public bool Focusing => _focusing;
        public Vector2 HoleCenter { get { var c = maskMaterial.GetVector(Center); return new Vector2(c.X, c.Y); } }
        public Vector2 TargetSize => _targetSize;

        // Each item dims through its own copy, so the shared material is never changed.
        protected override void Awake() => maskMaterial = new MaskMaterial(maskMaterial);

        public void Focus(RectTransform target)
        {
            mask.SetActive(true);
            _velocity = 0;
            _target = target;
            _focusing = true;
            Measure();
            // The hole starts as large as the screen and closes in on the control.
            _currentDiameter = MathF.Max(_currentDiameter, 2400);
            maskMaterial.SetFloat(Silder, _currentDiameter);
            Layout();
        }

        public void Clear() => _target = null;

        /// <summary>Moves the hole with its control and closes it in; false once the control is gone.</summary>
        public bool Follow(float dt)
        {
            if (_target == null) return false;
            if (_target.GameObject.IsDestroyed) { _target = null; return false; }
            Measure();
            float next = GuidePresenter.SmoothDamp(_currentDiameter, _targetDiameter, ref _velocity, 0.3f, dt);
            if (MathF.Abs(next - _currentDiameter) >= 1e-6f * MathF.Max(MathF.Abs(next), MathF.Abs(_currentDiameter)))
            {
                _currentDiameter = next;
                maskMaterial.SetFloat(Silder, next);
            }
            else _focusing = false;
            Layout();
            return true;
        }

        void Measure()
        {
            if (_target == null) return;
            // Both canvases share the reference layout, so the control's world corners are ours too.
            var c = _target.GetWorldCorners();
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = _corners[i] = targetCanvas.InverseTransformPoint(c[i]);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            // Our children sit by their anchored place from the middle of the canvas.
            var rr = targetCanvas.Rect;
            var center = new Vector2((x0 + x1) / 2, (y0 + y1) / 2) - new Vector2((rr.XMin + rr.XMax) / 2, (rr.YMin + rr.YMax) / 2);
            maskMaterial.SetVector(Center, new Vector4(center.X, center.Y, 0, 0));
            _targetSize = new Vector2(x1 - x0, y1 - y0);
            _targetDiameter = _targetSize.Length() / 2;
        }

        void Layout()
        {
            const float far = 4000;
            float r = maskMaterial.GetFloat(Silder);
            var c = HoleCenter;
            float cx = c.X, cy = c.Y;
            Set(dim[0], cx, cy + r + far / 2, far * 2, far);          // above
            Set(dim[1], cx, cy - r - far / 2, far * 2, far);          // below
            Set(dim[2], cx - r - far / 2, cy, far, 2 * r);            // left
            Set(dim[3], cx + r + far / 2, cy, far, 2 * r);            // right
            Set(hole, cx, cy, 2 * r, 2 * r);
            Set(ring, cx, cy, 2 * r + 12, 2 * r + 12);
            // Presses on the control itself pass through, whatever the size of the shrinking hole.
            Set(clickThrough.GameObject.RectTransform!, cx, cy, _targetSize.X, _targetSize.Y);
        }

        static void Set(RectTransform rt, float x, float y, float w, float h)
        {
            rt.SizeDelta = new Vector2(MathF.Max(0, w), MathF.Max(0, h));
            rt.AnchoredPosition = new Vector2(x, y);
        }
    }
}

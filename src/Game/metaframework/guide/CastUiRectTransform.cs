/*
 * Keeps a UI rectangle laid over a scene object, so that code expecting a rectangle can work with
 * the object. SetTarget places it at once and Update recasts it each frame, so it follows a moving
 * target or camera. Awake must have run before SetTarget, because the refresh writes to the
 * rectangle stored there.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Plugins.ConsumerFramework.Scripts.Utils;

namespace ConsumerFramework.UI.Guide.GameGuides
{
    /// <summary>Stands in for a focus target that is no UI rectangle: the box of its projected bounds, padded.</summary>
    public sealed class CastUiRectTransform : Behaviour
    {
        public Canvas castCanvas = null!;
        public Vector2 padding;
        Transform? _target;
        RectTransform _rect = null!;
        Rect _box;

        protected override void Awake() => _rect = GameObject.RectTransform!;

        public void SetTarget(Transform target)
        {
            _target = target;
            Refresh();
        }

        public RectTransform GetRectTransform() => _rect;
        public Rect Box => _box;

        protected override void Update() => Refresh();

        void Refresh()
        {
            // With the target gone, the last box and position stay as they were.
            if (_target == null || _target.GameObject.IsDestroyed) return;
            _box = CastObjOnCanvas.Cast(new Projection(castCanvas), _target.GameObject);
            var r = castCanvas.RectTransform.Rect;
            var half = new Vector2((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2);
            // The box's middle relative to the canvas's middle: on a canvas spanning 0 to 1000, a
            // box at 600 and 100 wide gives 650 − 500 = 150.
            _rect.AnchoredPosition = new Vector2(_box.X + _box.Width / 2, _box.Y + _box.Height / 2) - half;
            // Padding goes on both sides, while Box stays unpadded.
            _rect.SizeDelta = new Vector2(_box.Width + 2 * padding.X, _box.Height + 2 * padding.Y);
        }

        /// <summary>The world through the main camera onto the canvas (an overlay canvas has no camera of its own).</summary>
        sealed class Projection : ICanvasProjection
        {
            readonly Canvas _canvas;
            public Projection(Canvas canvas) { _canvas = canvas; }
            public bool IsScreenOverlay => true;
            public Vector2 WorldToScreen(Vector3 world)
            {
                var p = new Vector2(world.X, world.Y);
                // Without a main camera, world coordinates pass as screen coordinates.
                return Engine.Input.Camera.Main is { } cam ? cam.WorldToScreenPoint(p) : p;
            }
            public Vector2 ScreenToCanvas(Vector2 screen) => _canvas.RectTransform.InverseTransformPoint(_canvas.ScreenToCanvas(screen));
        }
    }
}

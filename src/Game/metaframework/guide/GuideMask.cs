/*
 * Keeps four dark images around a rectangular hole: Awake creates them as children, and LateUpdate
 * runs Layout, which places them anew each frame from the material's current values. Changing
 * those values is therefore enough to move or resize the hole.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ConsumerFramework.UI.Guide.GameGuides
{
    /// <summary>
    /// Draws the mask from its material: the screen dimmed except a rectangle of "_Width" × "_Height" round
    /// "_Center"; with no size the whole screen is dimmed. Four bands take the dim, the hole is left clear.
    /// </summary>
    public sealed class GuideMask : Behaviour
    {
        public MaskMaterial? material;
        public Color color = new(0, 0, 0, 0.75f);
        readonly RectTransform[] _bands = new RectTransform[4];
        static readonly int Center = MaskMaterial.PropertyToID("_Center");
        static readonly int Width = MaskMaterial.PropertyToID("_Width");
        static readonly int Height = MaskMaterial.PropertyToID("_Height");

        protected override void Awake()
        {
            for (int i = 0; i < 4; i++)
            {
                var band = GameObject.CreateUI("遮罩" + i, Transform).RectTransform!;
                var img = band.GameObject.AddComponent<Image>();
                img.Color = color;
                img.RaycastTarget = false;
                _bands[i] = band;
            }
        }

        public IReadOnlyList<RectTransform> Bands => _bands;

        protected override void LateUpdate() => Layout();

        public void Layout()
        {
            const float far = 6000;
            var c = material?.GetVector(Center) ?? Vector4.Zero;
            float w = material?.GetFloat(Width) ?? 0, h = material?.GetFloat(Height) ?? 0;
            // A missing material reads as zeros and also lands here: one band covers everything
            // and the other three shrink to nothing.
            if (w <= 0 && h <= 0)
            {
                Set(_bands[0], 0, 0, far * 2, far * 2);
                for (int i = 1; i < 4; i++) Set(_bands[i], 0, 0, 0, 0);
                return;
            }
            float cx = c.X, cy = c.Y;
            // With centre (100, 50), width 200 and height 100, the top band is centred at y = 50 +
            // 50 + 3000 = 3100 and spans 100 to 6100, so it starts at the hole's upper edge. The
            // side bands are only as tall as the hole, so they do not overlap the others and
            // darken twice.
            Set(_bands[0], cx, cy + h / 2 + far / 2, far * 2, far);
            Set(_bands[1], cx, cy - h / 2 - far / 2, far * 2, far);
            Set(_bands[2], cx - w / 2 - far / 2, cy, far, h);
            Set(_bands[3], cx + w / 2 + far / 2, cy, far, h);
        }

        static void Set(RectTransform rt, float x, float y, float w, float h)
        {
            rt.SizeDelta = new Vector2(MathF.Max(0, w), MathF.Max(0, h));
            rt.AnchoredPosition = new Vector2(x, y);
        }
    }
}

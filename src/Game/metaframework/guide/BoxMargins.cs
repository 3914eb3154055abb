/*
 * Lets a text box grow on either side: setting a margin recomputes the box's width and shifts the
 * text to the middle of what remains.
 */
using System.Numerics;
using Engine;

namespace Plugins.ConsumerFramework.Scripts.Guide.Steps
{
    /// <summary>Widens a box by its side margins and keeps its text between them.</summary>
    public sealed class BoxMargins : ISideMargins
    {
        readonly RectTransform _box, _text;
        readonly float _baseWidth;
        float _left, _right;

        public BoxMargins(RectTransform box, RectTransform text)
        {
            _box = box;
            _text = text;
            // Taken once, so repeated margin changes never add up: base 300 with left 40 gives 340
            // however often it is set.
            _baseWidth = box.SizeDelta.X;
        }

        public float left { get => _left; set { _left = value; Apply(); } }
        public float right { get => _right; set { _right = value; Apply(); } }

        void Apply()
        {
            _box.SizeDelta = new Vector2(_baseWidth + _left + _right, _box.SizeDelta.Y);
            _text.AnchoredPosition = new Vector2((_left - _right) * 0.5f, _text.AnchoredPosition.Y);
        }
    }
}

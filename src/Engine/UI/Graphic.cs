using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something drawn on a canvas in its rectangle; a raycast target unless switched off.</summary>
public abstract class Graphic : Behaviour, Engine.Tweening.IColored
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into the colour; controls set it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public Canvas? Canvas => Canvas.RootCanvasOf(Transform);

    /// <summary>Adds this graphic's draw commands.</summary>
    public virtual void Collect(UiDrawContext ctx) { }

    /// <summary>Whether a canvas point hits this graphic.</summary>
    public bool Raycast(Vector2 canvasPoint) => GameObject.RectTransform != null && RaycastLocal(Transform.InverseTransformPoint(canvasPoint));

    /// <summary>Whether a point in this graphic's own space hits it; the rectangle unless overridden.</summary>
    public virtual bool RaycastLocal(Vector2 localPoint) => GameObject.RectTransform?.Rect.Contains(localPoint) ?? false;

    /// <summary>What this graphic may cover, in its own space; used to skip graphics outside the clip.</summary>
    public virtual Rect DrawBounds => GameObject.RectTransform?.Rect ?? default;

    protected Color DrawColor(UiDrawContext ctx, Color baseColor)
    {
        var c = baseColor * Tint;
        return c.WithAlpha(c.A * ctx.Alpha);
    }

    public static Color Grayscale(Color c)
    {
        float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new Color(l, l, l, c.A);
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Left/Right for horizontal, Bottom/Top for vertical, Bottom/Right/Top/Left for radial.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite or a plain colour filling the rectangle, simple, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    float _fill = 1;

    Sprite? _sprite;
    ImageType _type;
    float _ppuMultiplier = 1;
    public Sprite? Sprite { get => _sprite; set => LayoutRebuilder.Set(this, ref _sprite, value); }
    public ImageType Type { get => _type; set => LayoutRebuilder.Set(this, ref _type, value); }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0 : Mathf.Clamp01(value); }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Draws desaturated (for locked or unavailable items).</summary>
    public bool Gray { get; set; }
    /// <summary>Scales sliced borders: 2 makes them half as wide on screen.</summary>
    public float PixelsPerUnitMultiplier { get => _ppuMultiplier; set => LayoutRebuilder.Set(this, ref _ppuMultiplier, value); }
    /// <summary>
    /// The least sprite alpha a point must have to take a click: 0 takes the whole rectangle, above 1 takes none, so a
    /// shaped sprite (a region of a map) answers only inside its shape.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override bool RaycastLocal(Vector2 localPoint)
    {
        if (!base.RaycastLocal(localPoint)) return false;
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        if (Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0) return true;
        var r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0 || !r.Contains(localPoint)) return false;
        int x = Math.Clamp((int)((localPoint.X - r.X) / r.Width * Sprite.Width), 0, Sprite.Width - 1);
        int y = Math.Clamp((int)((1 - (localPoint.Y - r.Y) / r.Height) * Sprite.Height), 0, Sprite.Height - 1);
        var pixels = Sprite.Pixels;
        int at = (y * Sprite.Width + x) * 4 + 3;
        return at < pixels.Length && pixels[at] / 255f >= AlphaHitTestMinimumThreshold;
    }

    /// <summary>Canvas units per sprite pixel (sprites at 100 pixels per unit map one to one).</summary>
    float UnitsPerPixel => Sprite == null ? 1 : 100f / MathF.Max(Sprite.PixelsPerUnit, 1e-3f);

    public Vector2 SpriteSize => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Width, Sprite.Height) * UnitsPerPixel;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var s = SpriteSize;
        RectTransform.Width = s.X;
        RectTransform.Height = s.Y;
    }

    Vector4 BorderUnits
    {
        get
        {
            if (Sprite == null) return Vector4.Zero;
            return Sprite.Border * UnitsPerPixel / MathF.Max(PixelsPerUnitMultiplier, 1e-3f);
        }
    }

    public override void Collect(UiDrawContext ctx)
    {
        if (ctx.List == null) return;
        var baseColor = Gray ? Grayscale(Color) : Color;
        var color = DrawColor(ctx, baseColor);
        if (color.A <= 0) return;
        var sprite = Sprite == null ? null : Gray ? GraySprites.Get(Sprite) : Sprite;
        var m = ctx.LocalToScreen(Transform);
        var r = DrawRect();
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                AddSliced(ctx, sprite, m, r, color);
                break;
            case ImageType.Filled:
                AddFilled(ctx, sprite, m, r, color);
                break;
            default:
                ctx.AddRect(sprite, m, r, color, Vector2.Zero, Vector2.One);
                break;
        }
    }

    /// <summary>The rectangle to draw in, shrunk to the sprite's aspect when asked.</summary>
    public Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced || Sprite.Width <= 0 || Sprite.Height <= 0 || r.Height <= 0) return r;
        float spriteAspect = (float)Sprite.Width / Sprite.Height;
        float rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
    }

    void AddSliced(UiDrawContext ctx, Sprite? sprite, Matrix3x2 m, Rect r, Color color)
    {
        var src = Sprite!;
        var b = BorderUnits; // left, bottom, right, top
        // Borders larger than the rectangle shrink together so the corners never overlap.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1;
        float[] xs = { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        float[] ys = { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var pb = src.Border;
        float w = MathF.Max(src.Width, 1), h = MathF.Max(src.Height, 1);
        float[] us = { 0, pb.X / w, 1 - pb.Z / w, 1 };
        // Texture rows run top-down, so v for a bottom-up fraction f is 1 - f.
        float[] vs = { 1, 1 - pb.Y / h, pb.W / h, 0 };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                var cell = Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                ctx.AddRect(sprite, m, cell, color, new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]));
            }
    }

    void AddFilled(UiDrawContext ctx, Sprite? sprite, Matrix3x2 m, Rect r, Color color)
    {
        float f = FillAmount;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = FillOrigin == UI.FillOrigin.Right;
                float x0 = fromRight ? 1 - f : 0, x1 = fromRight ? 1 : f;
                ctx.AddRect(sprite, m, Rect.MinMax(r.XMin + r.Width * x0, r.YMin, r.XMin + r.Width * x1, r.YMax), color,
                    new Vector2(x0, 0), new Vector2(x1, 1));
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = FillOrigin == UI.FillOrigin.Top;
                float y0 = fromTop ? 1 - f : 0, y1 = fromTop ? 1 : f;
                ctx.AddRect(sprite, m, Rect.MinMax(r.XMin, r.YMin + r.Height * y0, r.XMax, r.YMin + r.Height * y1), color,
                    new Vector2(0, 1 - y1), new Vector2(1, 1 - y0));
                break;
            }
            default:
                AddRadial(ctx, sprite, m, r, color, f);
                break;
        }
    }

    /// <summary>Normalised (-1..1) point on the square's edge in direction <paramref name="deg"/>.</summary>
    static Vector2 SquareEdge(float deg)
    {
        float a = deg * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d * k;
    }

    void AddRadial(UiDrawContext ctx, Sprite? sprite, Matrix3x2 m, Rect r, Color color, float f)
    {
        float start = FillOrigin switch { UI.FillOrigin.RadialRight => 0, UI.FillOrigin.RadialTop => 90, UI.FillOrigin.RadialLeft => 180, _ => 270 };
        float sweep = 360 * f * (FillClockwise ? -1 : 1);
        // Break the fan at the square's corners so each triangle's outer edge lies on one side.
        var angles = new List<float> { start };
        float end = start + sweep;
        float dir = MathF.Sign(sweep);
        float next = dir > 0 ? MathF.Floor((start - 45) / 90) * 90 + 45 + 90 : MathF.Ceiling((start - 45) / 90) * 90 + 45 - 90;
        if (dir > 0 && next - start < 1e-4f) next += 90;
        if (dir < 0 && start - next < 1e-4f) next -= 90;
        while (dir > 0 ? next < end : next > end) { angles.Add(next); next += 90 * dir; }
        angles.Add(end);

        Vector2 ToLocal(Vector2 n) => new(r.XMin + (n.X + 1) / 2 * r.Width, r.YMin + (n.Y + 1) / 2 * r.Height);
        DrawVertex V(Vector2 n)
        {
            var local = ToLocal(n);
            return new DrawVertex(Vector2.Transform(local, m), new Vector2((n.X + 1) / 2, 1 - (n.Y + 1) / 2), color);
        }
        var verts = new List<DrawVertex>();
        var centre = V(Vector2.Zero);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            verts.Add(centre);
            verts.Add(V(SquareEdge(angles[i])));
            verts.Add(V(SquareEdge(angles[i + 1])));
        }
        ctx.List!.AddTriangles(sprite, verts);
    }

    // Layout: a sprite asks for its own size; sliced images for their borders.
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => LayoutSprite() == null ? 0 : Type == ImageType.Sliced ? BorderUnits.X + BorderUnits.Z : SpriteSize.X;
    public float PreferredHeight => LayoutSprite() == null ? 0 : Type == ImageType.Sliced ? BorderUnits.Y + BorderUnits.W : SpriteSize.Y;

    Sprite? LayoutSprite()
    {
        if (_sprite != null) _sprite.ReadByLayout = true;
        return _sprite;
    }
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>Grey copies of sprites, made once per sprite and remade when its pixels change.</summary>
public static class GraySprites
{
    sealed class Entry { public int Version; public Sprite Gray = null!; }
    static readonly ConditionalWeakTable<Sprite, Entry> Cache = new();

    public static Sprite Get(Sprite source)
    {
        if (Cache.TryGetValue(source, out var e))
        {
            if (e.Version != source.Version)
            {
                e.Gray.SetPixels(source.Width, source.Height, Desaturate(source.Pixels));
                e.Version = source.Version;
            }
            return e.Gray;
        }
        var px = source.Pixels;
        var gray = new Sprite(source.Name + "(灰)", 1, 1, new byte[4])
        {
            Border = source.Border, PixelsPerUnit = source.PixelsPerUnit, Pivot = source.Pivot,
        };
        gray.SetPixels(source.Width, source.Height, Desaturate(px));
        Cache.AddOrUpdate(source, new Entry { Version = source.Version, Gray = gray });
        return gray;
    }

    static byte[] Desaturate(byte[] rgba)
    {
        var o = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            byte l = (byte)Math.Clamp((int)MathF.Round(0.299f * rgba[i] + 0.587f * rgba[i + 1] + 0.114f * rgba[i + 2]), 0, 255);
            o[i] = o[i + 1] = o[i + 2] = l;
            o[i + 3] = rgba[i + 3];
        }
        return o;
    }
}

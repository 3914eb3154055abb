using System.Numerics;

namespace Engine.Rendering;

/// <summary>One vertex in screen pixels (origin top-left, y down), with a texture coordinate in 0..1.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;
    public DrawVertex(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

public enum DrawKind { Triangles, Text, Layer, Picture }

/// <summary>
/// Solid-colour triangles in screen pixels that stay the same for many frames (a map's ground and roads). Drawn
/// first in a frame, the renderer keeps them drawn in a texture of the screen's size and only copies that while
/// <see cref="Version"/>, the screen size and the clear colour stay the same; drawn later they are plain triangles.
/// </summary>
public sealed class StaticLayer
{
    public List<DrawVertex> Vertices { get; } = new();
    /// <summary>Changes with every <see cref="Changed"/>.</summary>
    public int Version { get; private set; }
    /// <summary>Call after changing <see cref="Vertices"/>: the kept picture is drawn again.</summary>
    public void Changed() => Version++;
}

/// <summary>
/// One draw in screen space. Triangles carry their own vertices (a quad is two triangles);
/// text carries one already laid-out run that the host's font draws at a pixel size.
/// </summary>
public sealed class DrawCommand
{
    public DrawKind Kind;
    /// <summary>Null means a plain white texture (solid colour).</summary>
    public Sprite? Texture;
    public readonly List<DrawVertex> Vertices = new();
    /// <summary>Scissor rectangle in screen pixels (x, y from top-left), or null for none.</summary>
    public Rect? Clip;
    /// <summary>The layer of a <see cref="DrawKind.Layer"/> command.</summary>
    public StaticLayer? Layer;
    /// <summary>The kept picture of a <see cref="DrawKind.Picture"/> command; its quad is <see cref="Vertices"/>.</summary>
    public KeptPicture? Picture;

    // Text
    public string Text = "";
    public float FontSize;
    public Vector2 TextPosition;
    public float TextRotation;
    public Color TextColor;
    public bool Bold;
}

/// <summary>
/// The whole frame as a flat list in back-to-front order; the host only executes it. Commands and their vertex
/// lists are reused from frame to frame, so a steady frame allocates nothing here: a command read from
/// <see cref="Commands"/> is only valid until the next <see cref="Clear"/>.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> _commands = new();
    // Every command ever made by this list; the first _commands.Count of them are in use this frame.
    readonly List<DrawCommand> _pool = new();
    readonly Stack<Rect> _clips = new();
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Color ClearColor { get; set; } = new(0.1f, 0.12f, 0.16f);
    public IReadOnlyList<DrawCommand> Commands => _commands;

    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips.Peek();

    public void Clear() { _commands.Clear(); _clips.Clear(); }

    /// <summary>Pushes a clip rectangle (screen pixels), intersected with the current one.</summary>
    public void PushClip(Rect screenRect)
    {
        _clips.Push(_clips.Count == 0 ? screenRect : _clips.Peek().Intersect(screenRect));
    }

    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }

    DrawCommand NewTriangles(Sprite? texture)
    {
        // Consecutive triangles with the same texture and clip merge into one command.
        if (_commands.Count > 0)
        {
            var last = _commands[^1];
            if (last.Kind == DrawKind.Triangles && last.Texture == texture && last.Clip.Equals(CurrentClip)) return last;
        }
        var c = Take(DrawKind.Triangles);
        c.Texture = texture;
        return c;
    }

    DrawCommand Take(DrawKind kind)
    {
        DrawCommand c;
        if (_commands.Count < _pool.Count)
        {
            c = _pool[_commands.Count];
            c.Vertices.Clear();
            c.Texture = null;
            c.Layer = null;
            c.Picture = null;
            c.Text = "";
        }
        else _pool.Add(c = new DrawCommand());
        c.Kind = kind;
        c.Clip = CurrentClip;
        _commands.Add(c);
        return c;
    }

    /// <summary>
    /// Adds a quad by its corners in screen pixels: top-left, top-right, bottom-right, bottom-left.
    /// UVs are in the sprite's own 0..1 space; a sprite cut from an atlas is mapped to its rectangle there.
    /// </summary>
    public void AddQuad(Sprite? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color color,
        Vector2 uvMin = default, Vector2 uvMax = default)
    {
        if (color.A <= 0) return;
        if (uvMax == default) uvMax = Vector2.One;
        if (texture is { IsRegion: true })
        {
            // A sprite cut from an atlas draws from the atlas' texture.
            uvMin = texture.MapUV(uvMin);
            uvMax = texture.MapUV(uvMax);
            texture = texture.Texture;
        }
        var c = NewTriangles(texture);
        var v = c.Vertices;
        var a = new DrawVertex(tl, uvMin, color);
        var b = new DrawVertex(tr, new Vector2(uvMax.X, uvMin.Y), color);
        var d = new DrawVertex(br, uvMax, color);
        var e = new DrawVertex(bl, new Vector2(uvMin.X, uvMax.Y), color);
        v.Add(a); v.Add(b); v.Add(d);
        v.Add(a); v.Add(d); v.Add(e);
    }

    /// <summary>Adds triangles (a multiple of three vertices).</summary>
    public void AddTriangles(Sprite? texture, IReadOnlyList<DrawVertex> vertices)
    {
        if (vertices.Count < 3) return;
        var region = texture is { IsRegion: true } ? texture : null;
        var c = NewTriangles(region?.Texture ?? texture);
        int n = vertices.Count - vertices.Count % 3;
        var into = c.Vertices;
        if (region == null && n == vertices.Count && vertices is List<DrawVertex> whole) { into.AddRange(whole); return; }
        into.EnsureCapacity(into.Count + n);
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            if (region != null) v.UV = region.MapUV(v.UV);
            into.Add(v);
        }
    }

    /// <summary>Adds the solid or whole-sprite triangles <paramref name="start"/> … <paramref name="start"/> + <paramref name="count"/> of <paramref name="vertices"/>.</summary>
    public void AddTriangles(Sprite? texture, List<DrawVertex> vertices, int start, int count)
    {
        count -= count % 3;
        if (count < 3) return;
        if (texture is { IsRegion: true }) { AddTriangles(texture, vertices.GetRange(start, count)); return; }
        NewTriangles(texture).Vertices.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices).Slice(start, count));
    }

    /// <summary>Adds a layer of triangles that rarely change; see <see cref="StaticLayer"/>.</summary>
    public void AddLayer(StaticLayer layer)
    {
        if (layer.Vertices.Count < 3) return;
        Take(DrawKind.Layer).Layer = layer;
    }

    /// <summary>
    /// Adds <paramref name="picture"/> with its top-left corner at <paramref name="topLeft"/>, rounded to whole pixels
    /// so that its pixels land texel for pixel; see <see cref="KeptPicture"/>.
    /// </summary>
    public void AddPicture(KeptPicture picture, Vector2 topLeft)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return;
        var c = Take(DrawKind.Picture);
        c.Picture = picture;
        var o = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var far = o + new Vector2(picture.Width, picture.Height);
        var white = Color.White;
        var a = new DrawVertex(o, Vector2.Zero, white);
        var b = new DrawVertex(new Vector2(far.X, o.Y), new Vector2(1, 0), white);
        var d = new DrawVertex(far, Vector2.One, white);
        var e = new DrawVertex(new Vector2(o.X, far.Y), new Vector2(0, 1), white);
        c.Vertices.Add(a); c.Vertices.Add(b); c.Vertices.Add(d);
        c.Vertices.Add(a); c.Vertices.Add(d); c.Vertices.Add(e);
    }

    public void AddText(string text, float fontSize, Vector2 topLeft, Color color, float rotation = 0, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || fontSize <= 0) return;
        var c = Take(DrawKind.Text);
        c.Text = text; c.FontSize = fontSize; c.TextPosition = topLeft;
        c.TextColor = color; c.TextRotation = rotation; c.Bold = bold;
    }
}

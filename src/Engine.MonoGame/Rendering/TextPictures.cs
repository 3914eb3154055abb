using Engine.MonoGame.Fonts;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Text runs kept as pictures: each distinct run (text, size, colour, bold and the fraction of a pixel it starts at)
/// is composed once on the CPU from the font's own glyph quads and atlas texels, cut to its ink, uploaded into a slot
/// and then drawn as one quad at whole pixels, texel for pixel. The slots take a block of the font's atlas, so texts
/// and the sprites packed there stay one batch. Many small glyph quads with blank margins cost the software
/// rasteriser more than one quad over the ink, and composing here needs no drawing pass into another target (on
/// llvmpipe a pass costs about an empty frame): a new run costs only CPU time and an upload.
/// Slots sit on rows; when the block is full the least recently used row of a fitting height is given back.
/// </summary>
public sealed class TextPictures : IDisposable
{
    public readonly record struct Key(string Text, float Size, XColor Color, bool Bold, float FracX, float FracY);

    public sealed class Entry
    {
        public XRect Slot;
        /// <summary>Where the slot's top-left pixel lies from the run's whole-pixel origin.</summary>
        public int OffsetX, OffsetY;
        internal int Row;
    }

    sealed class Row { public int Y, Height, Used; public long LastUsed; public readonly List<Key> Keys = new(); }

    // Runs larger than this are drawn as glyphs: a long line would take a row of its own.
    const int MaxRun = 512;
    const int Gap = 1;

    readonly GraphicsDevice _device;
    readonly int _size;
    readonly Dictionary<Key, Entry> _entries = new();
    readonly List<Row> _rows = new();
    int _top;
    long _frame;
    Texture2D? _texture;
    // The slots' part of the texture: a block of the font's atlas when it had room (texts and the sprites packed
    // there then stay one batch), else a texture of its own.
    int _x0, _y0, _areaW, _areaH;
    bool _own;
    bool _failed;
    readonly QuadCapture _capture;
    // The font atlas' texels as last read back, per atlas texture, and the glyph rectangles known to be in them.
    sealed class Mirror { public byte[] Texels = Array.Empty<byte>(); public int Width, Height; public readonly HashSet<(int, int, int, int)> Known = new(); }
    readonly Dictionary<Texture2D, Mirror> _mirrors = new();
    float[] _accum = new float[64 * 4];
    byte[] _pixels = new byte[64 * 4];
    byte[] _part = new byte[64 * 4];

    /// <summary>How many runs were composed into a slot.</summary>
    public int Composed { get; private set; }
    /// <summary>How many runs were found already kept.</summary>
    public int Hits { get; private set; }
    /// <summary>How many times a font atlas was read back.</summary>
    public int AtlasReads { get; private set; }

    // Reads a part of a texture (RGBA, top row first); false when it could not.
    readonly Func<Texture2D, XRect, byte[], bool>? _readPart;

    readonly bool _inAtlas;

    /// <summary>With <paramref name="inAtlas"/> the slots take a block of the font's atlas when it has room; else (or failing that) a texture of <paramref name="size"/> pixels a side.</summary>
    public TextPictures(GraphicsDevice device, Func<Texture2D, XRect, byte[], bool>? readPart = null, int size = 1024, bool inAtlas = true)
    {
        _device = device;
        _inAtlas = inAtlas;
        _readPart = readPart;
        _size = size;
        _capture = new QuadCapture(device);
    }

    public Texture2D? Texture => _texture;
    /// <summary>True when the slots have a texture of their own (drawn point-sampled); false when they are a block of the font's atlas.</summary>
    public bool OwnTexture => _own;

    /// <summary>Call once a frame before the frame's runs are looked up: rows used this frame are not given back.</summary>
    public void NextFrame()
    {
        _frame++;
        (_seenBefore, _seen) = (_seen, _seenBefore);
        _seen.Clear();
    }

    // Runs met in the last frame and this one without a slot: a run is kept from its second frame on, so that one
    // that changes every frame (a number fading or rising) is drawn as glyphs and takes no slot from the others.
    HashSet<Key> _seenBefore = new(), _seen = new();
    readonly HashSet<Key> _refused = new();

    /// <summary>
    /// The kept picture of a run at <paramref name="position"/> (rotation 0), composing it when new; null when it cannot
    /// be kept (no font, too large, no room, no texture): the caller draws the glyphs.
    /// </summary>
    public Entry? Get(GameFont font, string text, float size, XColor color, bool bold, XVector2 position)
    {
        if (_failed) return null;
        float fx = position.X - MathF.Floor(position.X), fy = position.Y - MathF.Floor(position.Y);
        var key = new Key(text, size, color, bold, fx, fy);
        if (_entries.TryGetValue(key, out var e))
        {
            Touch(e);
            Hits++;
            return e;
        }
        if (!_seenBefore.Contains(key) || _refused.Contains(key)) { _seen.Add(key); return null; }
        try
        {
            var made = Compose(font, key);
            if (made == null)
            {
                // Blank, too large or no room: not composed again every frame.
                if (_refused.Count >= 256) _refused.Clear();
                _refused.Add(key);
            }
            return made;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Warning("无法缓存文字图, 改为逐字绘制: " + ex.Message);
            _failed = true;
            return null;
        }
    }

    void Touch(Entry e) => _rows[e.Row].LastUsed = _frame;

    Entry? Compose(GameFont font, Key key)
    {
        var f = font.Get(key.Size, out float scale);
        var s = new XVector2(scale);
        var at = new XVector2(key.FracX, key.FracY);
        _capture.Clear();
        f.DrawText(_capture, key.Text, at, key.Color, 0, XVector2.Zero, s);
        if (key.Bold) f.DrawText(_capture, key.Text, at + new XVector2(GameFont.BoldOffset(key.Size), 0), key.Color, 0, XVector2.Zero, s);
        var quads = _capture.Quads;
        if (quads.Count == 0) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var q in quads)
        {
            minX = MathF.Min(minX, q.X0); minY = MathF.Min(minY, q.Y0);
            maxX = MathF.Max(maxX, q.X1); maxY = MathF.Max(maxY, q.Y1);
        }
        int ox = (int)MathF.Floor(minX), oy = (int)MathF.Floor(minY);
        int w = (int)MathF.Ceiling(maxX) - ox, h = (int)MathF.Ceiling(maxY) - oy;
        if (w <= 0 || h <= 0 || w > MaxRun || h > MaxRun) return null;
        if (!HasArea(font, quads[0].Texture) || !Rasterise(quads, ox, oy, w, h)) return null;
        // The glyphs' quads carry blank margins: the picture is cut to its ink, every blank pixel left out costs.
        var ink = Ink(w, h);
        if (ink.Width == 0) return null;
        if (!TryPlace(ink.Width, ink.Height, out var slot, out int row)) return null;
        Cut(w, ink);
        (ox, oy, w, h) = (ox + ink.X, oy + ink.Y, ink.Width, ink.Height);
        slot.Offset(_x0, _y0);
        _texture!.SetData(0, slot, _pixels, 0, w * h * 4);
        var e = new Entry { Slot = slot, OffsetX = ox, OffsetY = oy, Row = row };
        _entries[key] = e;
        _rows[row].Keys.Add(key);
        Touch(e);
        Composed++;
        return e;
    }

    bool HasArea(GameFont font, Texture2D glyphs)
    {
        if (_texture is { IsDisposed: false }) return true;
        if (_texture != null) Forget();
        var atlas = font.FontSystem.CurrentAtlas;
        foreach (var (bw, bh) in new[] { (1024, 256), (512, 256) })
        {
            if (!_inAtlas) break;
            int x = 0, y = 0;
            if (atlas?.Texture == glyphs && glyphs.Format == SurfaceFormat.Color && bw <= glyphs.Width && atlas.AddRect(bw, bh, ref x, ref y))
            {
                (_texture, _x0, _y0, _areaW, _areaH, _own) = (glyphs, x, y, bw, bh, false);
                return true;
            }
        }
        (_texture, _x0, _y0, _areaW, _areaH, _own) = (new Texture2D(_device, _size, _size, false, SurfaceFormat.Color), 0, 0, _size, _size, true);
        return true;
    }

    XRect Ink(int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (_pixels[(y * w + x) * 4 + 3] != 0)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    y1 = y;
                }
        return x1 < 0 ? XRect.Empty : new XRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    // Moves the ink's rows to the front of the buffer, packed.
    void Cut(int w, XRect ink)
    {
        for (int y = 0; y < ink.Height; y++)
            Buffer.BlockCopy(_pixels, ((ink.Y + y) * w + ink.X) * 4, _pixels, y * ink.Width * 4, ink.Width * 4);
    }

    // Heights are rounded up so that rows given back suit runs of nearby sizes.
    static int RowHeight(int h) => (h + 3) & ~3;

    bool TryPlace(int w, int h, out XRect slot, out int row)
    {
        slot = default; row = -1;
        int rh = RowHeight(h);
        for (int i = 0; i < _rows.Count; i++)
        {
            var r = _rows[i];
            if (r.Height != rh || r.Used + w > _areaW) continue;
            slot = new XRect(r.Used, r.Y, w, h);
            r.Used += w + Gap;
            row = i;
            return true;
        }
        if (_top + rh <= _areaH)
        {
            _rows.Add(new Row { Y = _top, Height = rh, Used = w + Gap });
            slot = new XRect(0, _top, w, h);
            _top += rh + Gap;
            row = _rows.Count - 1;
            return true;
        }
        // Full: give back the least recently used row of this height that no run of this frame uses.
        int oldest = -1;
        for (int i = 0; i < _rows.Count; i++)
            if (_rows[i].Height == rh && _rows[i].LastUsed < _frame && (oldest < 0 || _rows[i].LastUsed < _rows[oldest].LastUsed)) oldest = i;
        if (oldest < 0) oldest = GiveBackRowsFor(rh);
        if (oldest < 0) return false;
        var o = _rows[oldest];
        foreach (var k in o.Keys) _entries.Remove(k);
        o.Keys.Clear();
        _refused.Clear();
        o.Used = w + Gap;
        slot = new XRect(0, o.Y, w, h);
        row = oldest;
        return true;
    }

    // No row of this height to give back: the least recently used rows below the last one are merged into one of the
    // height wanted when they lie together; failing that, nothing.
    int GiveBackRowsFor(int rh)
    {
        // Rows lie in order of Y; look for a stretch of rows not used this frame tall enough.
        int best = -1; long bestAge = long.MaxValue;
        for (int i = 0; i < _rows.Count; i++)
        {
            int height = 0; long newest = long.MinValue; int j = i;
            while (j < _rows.Count && height < rh)
            {
                if (_rows[j].LastUsed >= _frame) break;
                newest = Math.Max(newest, _rows[j].LastUsed);
                height += _rows[j].Height + Gap;
                j++;
            }
            if (height - Gap >= rh && newest < bestAge) { best = i; bestAge = newest; }
        }
        if (best < 0) return -1;
        int y = _rows[best].Y, total = 0, end = best;
        while (total - Gap < rh) { total += _rows[end].Height + Gap; end++; }
        for (int i = best; i < end; i++)
            foreach (var k in _rows[i].Keys) _entries.Remove(k);
        // The stretch becomes one row of the wanted height and, when left over, one of the rest.
        var rows = new List<Row> { new() { Y = y, Height = rh } };
        int rest = total - Gap - rh - Gap;
        if (rest > 0) rows.Add(new Row { Y = y + rh + Gap, Height = rest });
        _rows.RemoveRange(best, end - best);
        _rows.InsertRange(best, rows);
        // Row numbers after the stretch moved: renumber every entry.
        foreach (var (k, e) in _entries) e.Row = RowOf(e.Slot.Y - _y0);
        return best;
    }

    int RowOf(int y)
    {
        for (int i = 0; i < _rows.Count; i++) if (_rows[i].Y == y) return i;
        return 0;
    }

    /// <summary>
    /// Composes the glyph quads into <see cref="_pixels"/> (premultiplied, <paramref name="w"/> × <paramref name="h"/>)
    /// the way the device draws them: a pixel is covered when its centre is, the atlas is sampled bilinearly at the
    /// centre, tinted by the vertex colour and blended over what is under it.
    /// </summary>
    bool Rasterise(List<CapturedQuad> quads, int ox, int oy, int w, int h)
    {
        int n = w * h * 4;
        if (_accum.Length < n) _accum = new float[Math.Max(n, _accum.Length * 2)];
        if (_pixels.Length < n) _pixels = new byte[Math.Max(n, _pixels.Length * 2)];
        Array.Clear(_accum, 0, n);
        Mirror? m = null;
        Texture2D? mt = null;
        foreach (var q in quads)
        {
            if (q.Texture != mt) { mt = q.Texture; m = MirrorOf(q.Texture, quads); if (m == null) return false; }
            float qw = q.X1 - q.X0, qh = q.Y1 - q.Y0;
            if (!(qw > 0) || !(qh > 0)) continue;
            int px0 = Math.Max(0, (int)MathF.Ceiling(q.X0 - ox - 0.5f)), px1 = Math.Min(w, (int)MathF.Ceiling(q.X1 - ox - 0.5f));
            int py0 = Math.Max(0, (int)MathF.Ceiling(q.Y0 - oy - 0.5f)), py1 = Math.Min(h, (int)MathF.Ceiling(q.Y1 - oy - 0.5f));
            float du = (q.U1 - q.U0) / qw, dv = (q.V1 - q.V0) / qh;
            float cr = q.Color.R / 255f, cg = q.Color.G / 255f, cb = q.Color.B / 255f, ca = q.Color.A / 255f;
            int tw = m!.Width, th = m.Height;
            var tex = m.Texels;
            for (int y = py0; y < py1; y++)
            {
                float v = q.V0 + (y + oy + 0.5f - q.Y0) * dv;
                float ty = v * th - 0.5f;
                int y0 = (int)MathF.Floor(ty);
                float wy = ty - y0;
                int ya = Math.Clamp(y0, 0, th - 1) * tw, yb = Math.Clamp(y0 + 1, 0, th - 1) * tw;
                for (int x = px0; x < px1; x++)
                {
                    float u = q.U0 + (x + ox + 0.5f - q.X0) * du;
                    float tx = u * tw - 0.5f;
                    int x0 = (int)MathF.Floor(tx);
                    float wx = tx - x0;
                    int xa = Math.Clamp(x0, 0, tw - 1), xb = Math.Clamp(x0 + 1, 0, tw - 1);
                    int i00 = (ya + xa) * 4, i01 = (ya + xb) * 4, i10 = (yb + xa) * 4, i11 = (yb + xb) * 4;
                    float w00 = (1 - wx) * (1 - wy), w01 = wx * (1 - wy), w10 = (1 - wx) * wy, w11 = wx * wy;
                    float sa = (tex[i00 + 3] * w00 + tex[i01 + 3] * w01 + tex[i10 + 3] * w10 + tex[i11 + 3] * w11) / 255f * ca;
                    if (sa <= 0) continue;
                    float sr = (tex[i00] * w00 + tex[i01] * w01 + tex[i10] * w10 + tex[i11] * w11) / 255f * cr;
                    float sg = (tex[i00 + 1] * w00 + tex[i01 + 1] * w01 + tex[i10 + 1] * w10 + tex[i11 + 1] * w11) / 255f * cg;
                    float sb = (tex[i00 + 2] * w00 + tex[i01 + 2] * w01 + tex[i10 + 2] * w10 + tex[i11 + 2] * w11) / 255f * cb;
                    int o = (y * w + x) * 4;
                    float keep = 1 - sa;
                    _accum[o] = sr + _accum[o] * keep;
                    _accum[o + 1] = sg + _accum[o + 1] * keep;
                    _accum[o + 2] = sb + _accum[o + 2] * keep;
                    _accum[o + 3] = sa + _accum[o + 3] * keep;
                }
            }
        }
        for (int i = 0; i < n; i++) _pixels[i] = (byte)Math.Clamp((int)(_accum[i] * 255f + 0.5f), 0, 255);
        return true;
    }

    // The atlas' texels: read whole once, then a glyph's rectangle again when it is still blank in the copy (a glyph
    // rasterised since). Glyphs never move or change once in the atlas.
    Mirror? MirrorOf(Texture2D texture, List<CapturedQuad> quads)
    {
        if (texture.IsDisposed || texture.Format != SurfaceFormat.Color) return null;
        if (!_mirrors.TryGetValue(texture, out var m))
        {
            // An atlas page replaced by the font (disposed) is forgotten.
            foreach (var old in _mirrors.Keys.Where(t => t.IsDisposed).ToList()) _mirrors.Remove(old);
            _mirrors[texture] = m = new Mirror { Width = texture.Width, Height = texture.Height };
            m.Texels = new byte[m.Width * m.Height * 4];
            texture.GetData(m.Texels);
            AtlasReads++;
        }
        foreach (var q in quads)
        {
            if (q.Texture != texture || m.Known.Contains(q.Rect)) continue;
            if (Blank(m, TexelRect(m, q, 0))) ReadBack(texture, m, TexelRect(m, q, 1));
            m.Known.Add(q.Rect);
        }
        return m;
    }

    // The texels a quad samples, with those beyond each edge that filtering reaches.
    static XRect TexelRect(Mirror m, CapturedQuad q, int margin)
    {
        int x0 = Math.Clamp((int)MathF.Floor(q.U0 * m.Width) - margin, 0, m.Width), x1 = Math.Clamp((int)MathF.Ceiling(q.U1 * m.Width) + margin, 0, m.Width);
        int y0 = Math.Clamp((int)MathF.Floor(q.V0 * m.Height) - margin, 0, m.Height), y1 = Math.Clamp((int)MathF.Ceiling(q.V1 * m.Height) + margin, 0, m.Height);
        return new XRect(x0, y0, x1 - x0, y1 - y0);
    }

    void ReadBack(Texture2D texture, Mirror m, XRect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int n = r.Width * r.Height * 4;
        if (_part.Length < n) _part = new byte[Math.Max(n, _part.Length * 2)];
        var part = _part;
        if (_readPart?.Invoke(texture, r, part) != true) texture.GetData(0, r, part, 0, n);
        for (int y = 0; y < r.Height; y++)
            Buffer.BlockCopy(part, y * r.Width * 4, m.Texels, ((r.Y + y) * m.Width + r.X) * 4, r.Width * 4);
        AtlasReads++;
    }

    static bool Blank(Mirror m, XRect r)
    {
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
                if (m.Texels[(y * m.Width + x) * 4 + 3] != 0) return false;
        return true;
    }

    internal readonly record struct CapturedQuad(Texture2D Texture, float X0, float Y0, float X1, float Y1,
        float U0, float V0, float U1, float V1, XColor Color)
    {
        // The glyph's rectangle in the atlas, as texels: what identifies it for the mirror.
        public (int, int, int, int) Rect => ((int)(U0 * 65536), (int)(V0 * 65536), (int)(U1 * 65536), (int)(V1 * 65536));
    }

    /// <summary>Takes the font's glyph quads instead of drawing them.</summary>
    sealed class QuadCapture : IFontStashRenderer2
    {
        public QuadCapture(GraphicsDevice device) { GraphicsDevice = device; }
        public GraphicsDevice GraphicsDevice { get; }
        public readonly List<CapturedQuad> Quads = new();
        public void Clear() => Quads.Clear();

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
            Quads.Add(new CapturedQuad(texture, topLeft.Position.X, topLeft.Position.Y, bottomRight.Position.X, bottomRight.Position.Y,
                topLeft.TextureCoordinate.X, topLeft.TextureCoordinate.Y, bottomRight.TextureCoordinate.X, bottomRight.TextureCoordinate.Y,
                topLeft.Color));
        }
    }

    /// <summary>Gives back every slot and the slots' texture (the font changed).</summary>
    public void Forget()
    {
        _entries.Clear();
        _rows.Clear();
        _top = 0;
        _mirrors.Clear();
        _refused.Clear();
        if (_own) _texture?.Dispose();
        _texture = null;
    }

    public void Dispose() => Forget();
}

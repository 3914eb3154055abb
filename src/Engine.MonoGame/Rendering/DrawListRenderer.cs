using Engine.MonoGame.Fonts;
using Engine.Rendering;
using System.Runtime.CompilerServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Executes a frame's <see cref="DrawList"/>: triangles and glyph quads go into one vertex batch that
/// is flushed only when the texture or the clip changes. Colours and textures are premultiplied alpha.
/// Solid colour runs draw without sampling a texture: on a software rasteriser that is most of the fill cost.
/// Small sprites share the glyph atlas (<see cref="SpriteTextures"/>), so images between texts do not flush.
/// A <see cref="StaticLayer"/> that opens the frame is drawn once into a texture and then only copied; each
/// <see cref="KeptPicture"/> is kept in a slot of one shared texture, drawn again only when it changed.
/// </summary>
public sealed class DrawListRenderer : IFontStashRenderer2, IDisposable
{
    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly BasicEffect _solid;
    // The first frame draws its solid runs with the textured program over the white texel (the same pixels): one
    // program to compile and link before the first frame is on screen instead of two; the solid one comes after it.
    bool _firstRendered;
    readonly Texture2D _white;
    // The scissor test stays on and an unclipped run gets the whole target as its rectangle. The framework's
    // Clear notes whether the scissor test was on before it applies the pending state, then switches it back on
    // behind its own state cache; so after a frame ending in a clipped list, the next frame's unclipped world
    // pass was cut to that list's rectangle in the live window (binding a render target resets the rectangle,
    // which is why screenshots were whole).
    readonly RasterizerState _state = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    VertexPositionColorTexture[] _verts = new VertexPositionColorTexture[6 * 1024];
    int _count;
    Texture2D? _texture;
    XRect _scissor;
    // The part of the target this run draws (all of it unless only a changed area is drawn again).
    XRect _area;
    int _width, _height;
    // The kept picture of the layer that opened the last frames, and what it was drawn for.
    RenderTarget2D? _backdrop;
    (StaticLayer? layer, int version, int w, int h, XColor clear) _backdropKey;
    bool _noBackdrop;
    readonly PictureBlit _blit = new();
    /// <summary>How many times a static layer has been drawn into its kept picture.</summary>
    public int LayerPictures { get; private set; }

    // Kept pictures: their slots in one texture, and what each slot was drawn for.
    sealed class Slot { public XRect Rect; public int Version; public int Round; }
    const int PictureTextureSize = 1024;
    readonly PictureShelves _shelves = new(PictureTextureSize, WhiteBlock);
    readonly ConditionalWeakTable<KeptPicture, Slot> _slots = new();
    RenderTarget2D? _pictures;
    bool _noPictures;
    // Pictures of this frame that found no slot: drawn in place.
    readonly HashSet<KeptPicture> _inPlace = new();
    // Added to every position drawn: a picture's content is drawn into its slot.
    XVector2 _shift;
    /// <summary>How many times a kept picture has been drawn into its slot.</summary>
    public int PictureRedraws { get; private set; }
    /// <summary>How many passes drew pictures into their slots.</summary>
    public int SlotPasses { get; private set; }
    // A white block in the pictures' texture: solid triangles between two pictures draw from it (point sampled, the
    // same colours), so a run of pictures and shapes stays one batch.
    const int WhiteBlock = 4;
    static readonly XVector2 WhiteTexel = new(1.5f / PictureTextureSize, 1.5f / PictureTextureSize);
    // Per command of the frame: a solid run followed by a picture drawn from the texture (lookahead, filled per frame).
    bool[] _beforePicture = new bool[64];
    // Text runs kept as pictures, and per command of the frame the run's kept picture (null: drawn as glyphs).
    readonly TextPictures _texts;
    TextPictures.Entry?[] _textSlots = new TextPictures.Entry?[64];
    GameFont? _textsFont;
    /// <summary>Unrotated text runs met in two frames running are drawn from kept pictures (on by default).</summary>
    public bool KeepTexts { get; set; } = true;
    /// <summary>Text runs found kept, composed into a slot, and reads of the font's atlas.</summary>
    public (int hits, int composed, int atlasReads) TextRuns => (_texts.Hits, _texts.Composed, _texts.AtlasReads);

    public GameFont? Font { get; set; }
    /// <summary>Draw calls issued by the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }

    public GraphicsDevice GraphicsDevice => _device;

    public DrawListRenderer(GraphicsDevice device, GameFont? font)
    {
        _device = device;
        Font = font;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _solid = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XColor.White });
        _texts = new TextPictures(device, _blit.Read);
    }

    /// <summary>
    /// Clears the bound target to the list's clear colour and draws every command in order; with
    /// <paramref name="only"/> (pixels) only that part of the target is cleared and drawn, the rest kept.
    /// </summary>
    public void Render(DrawList list, int width, int height, Rect? only = null)
    {
        _width = Math.Max(1, width); _height = Math.Max(1, height);
        _area = new XRect(0, 0, _width, _height);
        if (only is { } part && Pixels(part) is { } cut) _area = cut;
        else if (only != null) return; // nothing on screen to draw
        DrawCalls = 0;
        var commands = list.Commands;
        // Before the frame's own clear: binding another target may clear the bound one.
        KeepPictures(commands);
        FindKeptTexts(commands);
        bool backdrop = commands.Count > 0 && commands[0] is { Kind: DrawKind.Layer, Clip: null, Layer: { } opening }
                        && KeepBackdrop(opening, ToXna(list.ClearColor));
        // The whole target before the clear, which obeys the scissor too. The kept picture holds the clear colour
        // under the layer: copied over the whole target first, it is the clear.
        bool copied = backdrop && _area == new XRect(0, 0, _width, _height) && Blit(_area);
        Begin(ToXna(list.ClearColor), cleared: !copied);
        MarkRunsBeforePictures(commands);
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (!ApplyClip(cmd.Clip)) continue;
            if (cmd.Kind == DrawKind.Triangles && cmd.Texture == null && _beforePicture[i] && _texture == _pictures) AddFromWhiteTexel(cmd.Vertices);
            else if (cmd.Kind == DrawKind.Triangles) AddTriangles(cmd.Texture, cmd.Vertices);
            else if (cmd.Kind == DrawKind.Picture) AddPicture(cmd);
            else if (cmd.Kind == DrawKind.Layer)
            {
                if (i == 0 && copied) continue;
                if (i == 0 && backdrop) CopyBackdrop();
                else AddTriangles(null, cmd.Layer!.Vertices);
            }
            else if (_textSlots[i] is { } kept) AddTextPicture(cmd, kept);
            else DrawText(cmd);
        }
        Flush();
        _firstRendered = true;
        SpriteTextures.DisposeRetired();
    }

    // Clears the bound target and sets the state every run relies on.
    void Begin(XColor clear, bool cleared = true)
    {
        _device.RasterizerState = _state;
        _scissor = _area;
        _device.ScissorRectangle = _scissor;
        bool whole = _area == new XRect(0, 0, _width, _height);
        // The framework's clear clears the whole target whatever the scissor: a part is cleared by a quad.
        if (whole && cleared) _device.Clear(clear);
        _device.BlendState = whole ? BlendState.AlphaBlend : BlendState.Opaque;
        Prepare(_width, _height);
        if (whole) return;
        SetTexture(_white);
        Reserve(6);
        XVector3 P(float x, float y) => new(x, y, 0);
        var uv = XVector2.Zero;
        float x0 = _area.Left, y0 = _area.Top, x1 = _area.Right, y1 = _area.Bottom;
        _verts[_count++] = new VertexPositionColorTexture(P(x0, y0), clear, uv);
        _verts[_count++] = new VertexPositionColorTexture(P(x1, y0), clear, uv);
        _verts[_count++] = new VertexPositionColorTexture(P(x1, y1), clear, uv);
        _verts[_count++] = new VertexPositionColorTexture(P(x0, y0), clear, uv);
        _verts[_count++] = new VertexPositionColorTexture(P(x1, y1), clear, uv);
        _verts[_count++] = new VertexPositionColorTexture(P(x0, y1), clear, uv);
        Flush();
        _device.BlendState = BlendState.AlphaBlend;
    }

    // The state every run draws with, into a target of this size.
    void Prepare(int width, int height)
    {
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        var projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        Place(_effect, projection);
        Place(_solid, projection);
        _texture = null; _count = 0;
    }

    /// <summary>Draws every picture of the frame whose slot does not show it (new, changed, or its slot given back) into its slot.</summary>
    void KeepPictures(IReadOnlyList<DrawCommand> commands)
    {
        _inPlace.Clear();
        RenderTargetBinding[]? bound = null;
        bool cleared = false;
        try
        {
            for (int i = 0; i < commands.Count; i++)
            {
                if (commands[i] is not { Kind: DrawKind.Picture, Picture: { } p }) continue;
                if (_noPictures) { _inPlace.Add(p); continue; }
                var slot = _slots.GetValue(p, _ => new Slot { Round = -1 });
                if (slot.Round == _shelves.Round && slot.Version == p.Version) continue;
                if (slot.Round != _shelves.Round || slot.Rect.Width < p.Width || slot.Rect.Height < p.Height)
                {
                    if (!_shelves.TryPlace(p.Width, p.Height, out var rect))
                    {
                        // Full: every slot is given back once a frame and this frame's pictures placed again.
                        if (!cleared) { cleared = true; _shelves.Clear(); i = -1; continue; }
                        _inPlace.Add(p);
                        continue;
                    }
                    slot.Rect = rect;
                    slot.Round = _shelves.Round;
                }
                if (bound == null)
                {
                    bound = _device.GetRenderTargets();
                    bool fresh = _pictures == null;
                    _pictures ??= new RenderTarget2D(_device, PictureTextureSize, PictureTextureSize, false, SurfaceFormat.Color,
                        DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
                    _device.SetRenderTarget(_pictures);
                    _device.RasterizerState = _state;
                    Prepare(PictureTextureSize, PictureTextureSize);
                    if (fresh) FillSlot(new XRect(0, 0, WhiteBlock, WhiteBlock), XColor.White);
                }
                DrawIntoSlot(p, slot.Rect);
                slot.Version = p.Version;
                PictureRedraws++;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Log.Warning("无法缓存小图, 改为每帧绘制: " + e.Message);
            _pictures?.Dispose(); _pictures = null;
            _noPictures = true;
            for (int i = 0; i < commands.Count; i++)
                if (commands[i] is { Kind: DrawKind.Picture, Picture: { } p }) _inPlace.Add(p);
        }
        finally
        {
            if (bound != null)
            {
                SlotPasses++;
                _shift = XVector2.Zero;
                if (bound.Length == 0) _device.SetRenderTarget(null);
                else _device.SetRenderTargets(bound);
            }
        }
    }

    /// <summary>Finds or composes the kept picture of every unrotated text run of the frame.</summary>
    void FindKeptTexts(IReadOnlyList<DrawCommand> commands)
    {
        if (_textSlots.Length < commands.Count) _textSlots = new TextPictures.Entry?[Math.Max(commands.Count, _textSlots.Length * 2)];
        Array.Clear(_textSlots, 0, commands.Count);
        var font = Font;
        if (font == null || !KeepTexts) return;
        // Runs are kept for one font.
        if (_textsFont != font) { _texts.Forget(); _textsFont = font; }
        _texts.NextFrame();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Text || c.TextRotation != 0 || string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0)) continue;
            _textSlots[i] = _texts.Get(font, c.Text, c.FontSize, ToXna(c.TextColor), c.Bold, new XVector2(c.TextPosition.X, c.TextPosition.Y));
        }
    }

    // One quad from the run's slot, texel for pixel at whole pixels: the pixels its glyphs give drawn at its place.
    void AddTextPicture(DrawCommand cmd, TextPictures.Entry e)
    {
        SetTexture(_texts.Texture!);
        Reserve(6);
        float x0 = MathF.Floor(cmd.TextPosition.X) + e.OffsetX, y0 = MathF.Floor(cmd.TextPosition.Y) + e.OffsetY;
        float x1 = x0 + e.Slot.Width, y1 = y0 + e.Slot.Height;
        var t = _texts.Texture!;
        float sx = 1f / t.Width, sy = 1f / t.Height;
        float u0 = e.Slot.Left * sx, v0 = e.Slot.Top * sy, u1 = e.Slot.Right * sx, v1 = e.Slot.Bottom * sy;
        var white = XColor.White;
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x0, y0, 0), white, new XVector2(u0, v0));
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x1, y0, 0), white, new XVector2(u1, v0));
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x1, y1, 0), white, new XVector2(u1, v1));
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x0, y0, 0), white, new XVector2(u0, v0));
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x1, y1, 0), white, new XVector2(u1, v1));
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x0, y1, 0), white, new XVector2(u0, v1));
    }

    // The slot cleared to nothing, then the content blended over it: over the frame later, the same as drawn in place.
    void DrawIntoSlot(KeptPicture p, XRect slot)
    {
        var whole = new XRect(slot.X, slot.Y, p.Width, p.Height);
        FillSlot(whole, XColor.Transparent);
        _shift = new XVector2(slot.X, slot.Y);
        DrawContent(p);
        Flush();
        _shift = XVector2.Zero;
    }

    // Sets every pixel of the rectangle of the pictures' texture, and leaves the scissor on it.
    void FillSlot(XRect whole, XColor none)
    {
        _scissor = whole;
        _device.ScissorRectangle = whole;
        _device.BlendState = BlendState.Opaque;
        SetTexture(_white);
        Reserve(6);
        var uv = XVector2.Zero;
        float x0 = whole.Left, y0 = whole.Top, x1 = whole.Right, y1 = whole.Bottom;
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x0, y0, 0), none, uv);
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x1, y0, 0), none, uv);
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x1, y1, 0), none, uv);
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x0, y0, 0), none, uv);
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x1, y1, 0), none, uv);
        _verts[_count++] = new VertexPositionColorTexture(new XVector3(x0, y1, 0), none, uv);
        Flush();
        _device.BlendState = BlendState.AlphaBlend;
    }

    void DrawContent(KeptPicture p)
    {
        var content = p.Content.Commands;
        for (int i = 0; i < content.Count; i++)
        {
            var c = content[i];
            if (c.Kind == DrawKind.Triangles) AddTriangles(c.Texture, c.Vertices);
            else if (c.Kind == DrawKind.Text) DrawText(c);
        }
    }

    // Which solid runs lie between pictures drawn from their texture (only solid runs between them, one clip).
    void MarkRunsBeforePictures(IReadOnlyList<DrawCommand> commands)
    {
        if (_beforePicture.Length < commands.Count) _beforePicture = new bool[Math.Max(commands.Count, _beforePicture.Length * 2)];
        bool next = false;
        Rect? clip = null;
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            var c = commands[i];
            if (c is { Kind: DrawKind.Picture, Picture: { } p }) { next = _pictures != null && !_inPlace.Contains(p); clip = c.Clip; _beforePicture[i] = false; continue; }
            next &= c.Kind == DrawKind.Triangles && c.Texture == null && c.Clip.Equals(clip);
            _beforePicture[i] = next;
        }
    }

    void AddFromWhiteTexel(List<DrawVertex> verts)
    {
        int n = verts.Count - verts.Count % 3;
        Reserve(n);
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            ref var o = ref _verts[_count++];
            o.Position = new XVector3(v.Position.X, v.Position.Y, 0);
            o.TextureCoordinate = WhiteTexel;
            o.Color = ToXna(v.Color);
        }
    }

    // One quad from the picture's slot, texel for pixel (its corners are whole pixels); in place when it has none.
    void AddPicture(DrawCommand cmd)
    {
        var p = cmd.Picture!;
        var verts = cmd.Vertices;
        if (verts.Count < 6) return;
        if (_inPlace.Contains(p) || _pictures == null || !_slots.TryGetValue(p, out var slot))
        {
            _shift = new XVector2(verts[0].Position.X, verts[0].Position.Y);
            DrawContent(p);
            _shift = XVector2.Zero;
            return;
        }
        SetTexture(_pictures);
        Reserve(6);
        float s = 1f / PictureTextureSize;
        for (int i = 0; i < 6; i++)
        {
            var v = verts[i];
            ref var o = ref _verts[_count++];
            o.Position = new XVector3(v.Position.X, v.Position.Y, 0);
            o.TextureCoordinate = new XVector2((slot.Rect.X + v.UV.X * p.Width) * s, (slot.Rect.Y + v.UV.Y * p.Height) * s);
            o.Color = XColor.White;
        }
    }

    /// <summary>Makes sure the kept picture shows <paramref name="layer"/> over the clear colour; false when it cannot be kept.</summary>
    bool KeepBackdrop(StaticLayer layer, XColor clear)
    {
        var key = (layer, layer.Version, _width, _height, clear);
        if (_noBackdrop) return false;
        if (_backdrop is { IsDisposed: false } && _backdropKey == key) return true;
        var bound = _device.GetRenderTargets();
        var area = _area;
        try
        {
            _area = new XRect(0, 0, _width, _height);
            if (_backdrop == null || _backdrop.IsDisposed || _backdrop.Width != _width || _backdrop.Height != _height)
            {
                _backdrop?.Dispose();
                _backdrop = new RenderTarget2D(_device, _width, _height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            _device.SetRenderTarget(_backdrop);
            Begin(clear);
            AddTriangles(null, layer.Vertices);
            Flush();
            _backdropKey = key;
            LayerPictures++;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Log.Warning("无法缓存静态图层, 改为每帧绘制: " + e.Message);
            _backdrop?.Dispose(); _backdrop = null;
            _noBackdrop = true;
            return false;
        }
        finally
        {
            // Binding the caller's target again may clear it; the frame clears it anyway.
            if (bound.Length == 0) _device.SetRenderTarget(null);
            else _device.SetRenderTargets(bound);
            _area = area;
        }
    }

    // The kept picture, texel for pixel and opaque: the same pixels as drawing the layer itself.
    void CopyBackdrop()
    {
        Flush();
        if (!Blit(_area)) CopyPicture(_backdrop!);
    }

    bool Blit(XRect area) => _blit.Copy(_backdrop!, _width, _height, area);

    /// <summary>Draws <paramref name="picture"/> (a kept frame of this size) over the whole bound target, texel for pixel.</summary>
    public void Present(Texture2D picture, int width, int height)
    {
        _width = Math.Max(1, width); _height = Math.Max(1, height);
        _area = new XRect(0, 0, _width, _height);
        // The picture covers the whole target: copied, it needs no clear under it.
        if (_blit.Copy(picture, _width, _height, _area)) return;
        Begin(XColor.Black);
        CopyPicture(picture);
    }

    void CopyPicture(Texture2D picture)
    {
        Flush();
        SetTexture(picture);
        _device.BlendState = BlendState.Opaque;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        Reserve(6);
        var white = XColor.White;
        XVector3 P(float x, float y) => new(x, y, 0);
        _verts[_count++] = new VertexPositionColorTexture(P(0, 0), white, new XVector2(0, 0));
        _verts[_count++] = new VertexPositionColorTexture(P(_width, 0), white, new XVector2(1, 0));
        _verts[_count++] = new VertexPositionColorTexture(P(_width, _height), white, new XVector2(1, 1));
        _verts[_count++] = new VertexPositionColorTexture(P(0, 0), white, new XVector2(0, 0));
        _verts[_count++] = new VertexPositionColorTexture(P(_width, _height), white, new XVector2(1, 1));
        _verts[_count++] = new VertexPositionColorTexture(P(0, _height), white, new XVector2(0, 1));
        Flush();
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    static void Place(BasicEffect e, Microsoft.Xna.Framework.Matrix projection)
    {
        e.World = Microsoft.Xna.Framework.Matrix.Identity;
        e.View = Microsoft.Xna.Framework.Matrix.Identity;
        e.Projection = projection;
    }

    void AddTriangles(Sprite? texture, List<DrawVertex> verts)
    {
        int n = verts.Count - verts.Count % 3;
        if (n == 0) return;
        var place = UvPlace.Whole;
        var tex = texture == null ? _white : SpriteTextures.Get(_device, texture, SpriteAtlas(), out place) ?? _white;
        if (place.Packed && !WithinEdges(verts, n))
        {
            tex = SpriteTextures.Own(_device, texture!) ?? _white;
            place = UvPlace.Whole;
        }
        SetTexture(tex);
        Reserve(n);
        if (place.Packed)
        {
            // Into the sprite's slot of the glyph atlas.
            for (int i = 0; i < n; i++)
            {
                var v = verts[i];
                ref var o = ref _verts[_count++];
                o.Position = new XVector3(v.Position.X + _shift.X, v.Position.Y + _shift.Y, 0);
                o.TextureCoordinate = new XVector2(place.OffsetX + v.UV.X * place.ScaleX, place.OffsetY + v.UV.Y * place.ScaleY);
                o.Color = ToXna(v.Color);
            }
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            ref var o = ref _verts[_count++];
            o.Position = new XVector3(v.Position.X + _shift.X, v.Position.Y + _shift.Y, 0);
            o.TextureCoordinate = new XVector2(v.UV.X, v.UV.Y);
            o.Color = ToXna(v.Color);
        }
    }

    // Slots are never given back, so sprites stop moving in once the font holds a few pages: a stream of new
    // sprites cannot grow the atlases without end.
    const int MaxSpritePages = 2;

    FontStashSharp.FontAtlas? SpriteAtlas()
    {
        var system = Font?.FontSystem;
        return system != null && system.Atlases.Count <= MaxSpritePages ? system.CurrentAtlas : null;
    }

    static bool WithinEdges(List<DrawVertex> verts, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var uv = verts[i].UV;
            if (!(uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1)) return false;
        }
        return true;
    }

    void DrawText(DrawCommand cmd)
    {
        var font = Font;
        if (font == null || string.IsNullOrEmpty(cmd.Text) || !(cmd.FontSize > 0)) return;
        var f = font.Get(cmd.FontSize, out float scale);
        var color = ToXna(cmd.TextColor);
        // Engine rotations are degrees counter-clockwise; screen y points down.
        float rad = -cmd.TextRotation * MathF.PI / 180f;
        var pos = new XVector2(cmd.TextPosition.X, cmd.TextPosition.Y) + _shift;
        var s = new XVector2(scale);
        f.DrawText(this, cmd.Text, pos, color, rad, XVector2.Zero, s);
        if (cmd.Bold)
        {
            // Fake bold: the same run again, nudged along the text direction.
            float dx = GameFont.BoldOffset(cmd.FontSize);
            var offset = new XVector2(MathF.Cos(rad) * dx, MathF.Sin(rad) * dx);
            f.DrawText(this, cmd.Text, pos + offset, color, rad, XVector2.Zero, s);
        }
    }

    /// <summary>Glyph quads from the font rasterizer join the same batch.</summary>
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        SetTexture(texture);
        Reserve(6);
        _verts[_count++] = topLeft; _verts[_count++] = topRight; _verts[_count++] = bottomLeft;
        _verts[_count++] = topRight; _verts[_count++] = bottomRight; _verts[_count++] = bottomLeft;
    }

    /// <summary>Sets the scissor for the next commands; false when the clip is empty (nothing to draw).</summary>
    /// <summary>A rectangle in pixels, cut to the target; null when nothing of it is on the target.</summary>
    XRect? Pixels(Rect c)
    {
        int x0 = Math.Clamp((int)MathF.Floor(c.X), 0, _width), y0 = Math.Clamp((int)MathF.Floor(c.Y), 0, _height);
        int x1 = Math.Clamp((int)MathF.Ceiling(c.XMax), 0, _width), y1 = Math.Clamp((int)MathF.Ceiling(c.YMax), 0, _height);
        return x1 <= x0 || y1 <= y0 ? null : new XRect(x0, y0, x1 - x0, y1 - y0);
    }

    bool ApplyClip(Rect? clip)
    {
        var want = _area;
        if (clip is { } c)
        {
            if (Pixels(c) is not { } cut) return false;
            want = XRect.Intersect(cut, _area);
            if (want.Width <= 0 || want.Height <= 0) return false;
        }
        if (want == _scissor) return true;
        Flush();
        _scissor = want;
        _device.ScissorRectangle = want;
        return true;
    }

    void SetTexture(Texture2D texture)
    {
        if (texture == _texture) return;
        Flush();
        // The pictures' slots are copied texel for pixel: the point sampler gives the same pixels for less.
        bool point = Pointed(texture);
        if (point != Pointed(_texture)) _device.SamplerStates[0] = point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        _texture = texture;
    }

    bool Pointed(Texture2D? t) => t != null && (t == _pictures || (t == _texts.Texture && _texts.OwnTexture));

    void Reserve(int n)
    {
        if (_count + n <= _verts.Length) return;
        Array.Resize(ref _verts, Math.Max(_verts.Length * 2, _count + n));
    }

    void Flush()
    {
        if (_count == 0) return;
        // An upload since the last draw (a sprite or glyph written into its texture) can leave another texture
        // bound where the device still believes ours is: unset the slot so the pass binds ours again.
        _device.Textures[0] = null;
        bool solid = _texture == null || _texture == _white;
        if (solid && _firstRendered) _solid.CurrentTechnique.Passes[0].Apply();
        else
        {
            _effect.Texture = solid ? _white : _texture;
            _effect.CurrentTechnique.Passes[0].Apply();
        }
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _verts, 0, _count / 3);
        DrawCalls++;
        _count = 0;
    }

    /// <summary>Engine colour to a premultiplied device colour.</summary>
    public static XColor ToXna(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(
            (byte)(Math.Clamp(c.R, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.G, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    public void Dispose()
    {
        _effect.Dispose();
        _solid.Dispose();
        _backdrop?.Dispose();
        _pictures?.Dispose();
        _texts.Dispose();
        _blit.Dispose();
        _white.Dispose();
        _state.Dispose();
    }
}

using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame.Rendering;

/// <summary>Where a sprite's 0..1 texture coordinates land in the texture it was uploaded to.</summary>
public readonly record struct UvPlace(float OffsetX, float OffsetY, float ScaleX, float ScaleY, bool Packed)
{
    public static readonly UvPlace Whole = new(0, 0, 1, 1, false);
}

/// <summary>
/// The device texture of a sprite, kept in <see cref="Sprite.BackendHandle"/> and re-uploaded when its pixels change.
/// Small sprites (panels, rounded boxes, discs, icons) go into the glyph atlas, so a HUD that alternates images and
/// texts stays one batch. Each packed sprite is framed by a copy of its edge texels: filtered samples at its borders
/// read the same colours as clamping to a texture of its own.
/// </summary>
public static class SpriteTextures
{
    /// <summary>The largest side a sprite may have to share the glyph atlas.</summary>
    public const int MaxPacked = 256;

    sealed class Entry
    {
        public Texture2D? Texture; // null: this version could not be uploaded
        public int Version;
        public GraphicsDevice? Device;
        public bool Packed; // Texture is the shared atlas, not the sprite's own
        public XRect Slot;  // the padded rectangle in the atlas
        public FontAtlas? Atlas;
        public FontAtlas? Refused; // had no room for this version: not asked again every frame
        public UvPlace Place = UvPlace.Whole;
        public Texture2D? Own; // a packed sprite's own texture, for coordinates past its edges
        public int OwnVersion;
    }

    /// <summary>The sprite's texture, uploading it first if needed; null when the sprite has no usable pixels.</summary>
    public static Texture2D? Get(GraphicsDevice device, Sprite sprite) => Get(device, sprite, null, out _);

    /// <summary>
    /// As <see cref="Get(GraphicsDevice, Sprite)"/>, packing a small sprite into <paramref name="atlas"/> when it has
    /// room; <paramref name="place"/> maps the sprite's texture coordinates into the returned texture.
    /// </summary>
    public static Texture2D? Get(GraphicsDevice device, Sprite sprite, FontAtlas? atlas, out UvPlace place)
    {
        var entry = sprite.BackendHandle as Entry;
        if (entry != null && entry.Device == device && entry.Version == sprite.Version && entry.Texture is not { IsDisposed: true }
            && (entry.Packed || entry.Refused == atlas || !Packable(sprite, atlas)))
        {
            place = entry.Place;
            return entry.Texture;
        }

        if (entry == null || entry.Device != device)
        {
            if (entry is { Packed: false }) Retire(entry.Texture);
            entry = new Entry { Device = device };
            sprite.BackendHandle = entry;
        }
        entry.Version = sprite.Version;
        place = UvPlace.Whole;

        byte[] rgba;
        try { rgba = sprite.Pixels; }
        catch (Exception ex)
        {
            // Remembered per version: a broken image costs one warning, not one per frame.
            Log.Warning($"读取图片 {sprite.Name} 失败: {ex.Message}");
            Drop(entry);
            return null;
        }
        int w = sprite.Width, h = sprite.Height;
        if (w <= 0 || h <= 0 || rgba.Length != w * h * 4)
        {
            Drop(entry);
            return null;
        }
        var pixels = Premultiply(rgba);
        if (Packable(sprite, atlas) && Pack(entry, atlas!, pixels, w, h))
        {
            place = entry.Place;
            return entry.Texture;
        }
        if (entry.Packed) Drop(entry);
        entry.Refused = atlas;
        if (entry.Texture == null || entry.Texture.IsDisposed || entry.Texture.Width != w || entry.Texture.Height != h)
        {
            Retire(entry.Texture);
            entry.Texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        }
        entry.Texture.SetData(pixels);
        entry.Place = UvPlace.Whole;
        return entry.Texture;
    }

    /// <summary>
    /// A packed sprite's texture of its own, for triangles whose coordinates go past the sprite's edges: the clamp
    /// to its edges happens per pixel, which coordinates in a slot cannot do.
    /// </summary>
    public static Texture2D? Own(GraphicsDevice device, Sprite sprite)
    {
        if (sprite.BackendHandle is not Entry { Packed: true } entry || entry.Device != device) return Get(device, sprite);
        if (entry.Own is { IsDisposed: false } own && entry.OwnVersion == sprite.Version) return own;
        int w = sprite.Width, h = sprite.Height;
        byte[] rgba;
        try { rgba = sprite.Pixels; }
        catch (Exception) { return null; } // warned when it was packed
        if (rgba.Length != w * h * 4) return null;
        if (entry.Own == null || entry.Own.IsDisposed || entry.Own.Width != w || entry.Own.Height != h)
        {
            Retire(entry.Own);
            entry.Own = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        }
        entry.Own.SetData(Premultiply(rgba));
        entry.OwnVersion = sprite.Version;
        return entry.Own;
    }

    // Textures replaced while a frame is drawn may still be bound to its unflushed batch; the device could hand
    // their names to the next new texture, so they are let go only once the frame is drawn.
    static readonly List<Texture2D> Retired = new();

    static void Retire(Texture2D? texture)
    {
        if (texture != null && !texture.IsDisposed) Retired.Add(texture);
    }

    /// <summary>Disposes the textures replaced since the last call; called after a frame's last draw.</summary>
    public static void DisposeRetired()
    {
        foreach (var t in Retired) t.Dispose();
        Retired.Clear();
    }

    static bool Packable(Sprite sprite, FontAtlas? atlas) =>
        atlas?.Texture is { IsDisposed: false, Format: SurfaceFormat.Color }
        && sprite.Width is > 0 and <= MaxPacked && sprite.Height is > 0 and <= MaxPacked;

    // Writes the sprite with its one-texel frame into the atlas: the slot it had when the size is unchanged, else a new one.
    static bool Pack(Entry entry, FontAtlas atlas, byte[] pixels, int w, int h)
    {
        var texture = atlas.Texture;
        int pw = w + 2, ph = h + 2;
        if (!(entry.Packed && entry.Atlas == atlas && entry.Texture == texture && entry.Slot.Width == pw && entry.Slot.Height == ph))
        {
            int x = 0, y = 0;
            if (!atlas.AddRect(pw, ph, ref x, ref y)) return false;
            if (!entry.Packed && entry.Texture != null)
            {
                // Kept as its own texture: it may still be bound to the frame being drawn.
                Retire(entry.Own);
                entry.Own = entry.Texture;
                entry.OwnVersion = -1;
            }
            entry.Slot = new XRect(x, y, pw, ph);
            entry.Atlas = atlas;
            entry.Packed = true;
            entry.Texture = texture;
        }
        texture.SetData(0, entry.Slot, Framed(pixels, w, h), 0, pw * ph * 4);
        float tw = texture.Width, th = texture.Height;
        entry.Place = new UvPlace((entry.Slot.X + 1) / tw, (entry.Slot.Y + 1) / th, w / tw, h / th, true);
        return true;
    }

    static void Drop(Entry entry)
    {
        if (!entry.Packed) Retire(entry.Texture);
        entry.Texture = null; entry.Packed = false; entry.Atlas = null;
        entry.Place = UvPlace.Whole;
    }

    // The pixels with each edge row and column repeated once around them.
    static byte[] Framed(byte[] px, int w, int h)
    {
        int pw = w + 2, ph = h + 2;
        var o = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - 1, 0, h - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, w - 1);
                Buffer.BlockCopy(px, (sy * w + sx) * 4, o, (y * pw + x) * 4, 4);
            }
        }
        return o;
    }

    static byte[] Premultiply(byte[] rgba)
    {
        var o = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            o[i] = (byte)((rgba[i] * a + 127) / 255);
            o[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            o[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            o[i + 3] = (byte)a;
        }
        return o;
    }
}

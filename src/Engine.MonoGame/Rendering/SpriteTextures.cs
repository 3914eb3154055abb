using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Rendering;

/// <summary>The device texture of a sprite, kept in <see cref="Sprite.BackendHandle"/> and re-uploaded when its pixels change.</summary>
public static class SpriteTextures
{
    sealed class Entry
    {
        public Texture2D? Texture; // null: this version could not be uploaded
        public int Version;
        public GraphicsDevice? Device;
    }

    /// <summary>The sprite's texture, uploading it first if needed; null when the sprite has no usable pixels.</summary>
    public static Texture2D? Get(GraphicsDevice device, Sprite sprite)
    {
        var entry = sprite.BackendHandle as Entry;
        if (entry != null && entry.Device == device && entry.Version == sprite.Version && entry.Texture is not { IsDisposed: true })
            return entry.Texture;

        if (entry == null || entry.Device != device)
        {
            entry?.Texture?.Dispose();
            entry = new Entry { Device = device };
            sprite.BackendHandle = entry;
        }
        entry.Version = sprite.Version;

        byte[] rgba;
        try { rgba = sprite.Pixels; }
        catch (Exception ex)
        {
            // Remembered per version: a broken image costs one warning, not one per frame.
            Log.Warning($"读取图片 {sprite.Name} 失败: {ex.Message}");
            entry.Texture?.Dispose(); entry.Texture = null;
            return null;
        }
        int w = sprite.Width, h = sprite.Height;
        if (w <= 0 || h <= 0 || rgba.Length != w * h * 4)
        {
            entry.Texture?.Dispose(); entry.Texture = null;
            return null;
        }
        if (entry.Texture == null || entry.Texture.IsDisposed || entry.Texture.Width != w || entry.Texture.Height != h)
        {
            entry.Texture?.Dispose();
            entry.Texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        }
        entry.Texture.SetData(Premultiply(rgba));
        return entry.Texture;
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

/*
 * Reads images as RGBA bytes, writes RGBA as PNG, and builds sprites from files on disk. Decoding
 * goes through StbImageSharp, while encoding assembles the PNG chunk by chunk, each passing
 * through one writer that adds its length and checksum. Loading a sprite happens in two stages:
 * the header gives the size at once, and a delegate held by the sprite reopens the file for its
 * pixels later. Optional JSON settings are applied before the sprite is returned. The codec
 * reports broken pixel data by throwing; the loader logs failures and answers null or a blank
 * image.
 */
using System.IO.Compression;
using StbImageSharp;

namespace Engine.Graphics;

/// <summary>Image files to and from RGBA pixels (row 0 at the top).</summary>
public static class PngCodec
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Reads the size from the file header without decoding; null when it is not an image stb can read.</summary>
    public static (int width, int height)? ReadSize(Stream stream)
    {
        try
        {
            // The stream stays the caller's to close. A read error here also ends as null, so
            // LoadFile reports it as a damaged image.
            var info = ImageInfo.FromStream(stream);
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0) return null;
            return (info.Value.Width, info.Value.Height);
        }
        catch (Exception) { return null; }
    }

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes to RGBA; throws <see cref="InvalidDataException"/> on broken data.</summary>
    public static (int width, int height, byte[] rgba) Decode(byte[] data)
    {
        ImageResult img;
        // Asking for RGBA gives four bytes per pixel even when the file has fewer channels.
        try { img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException("图片数据损坏: " + e.Message, e); }
        // Callers can rely on exactly four bytes per pixel: a 2x3 image must give 24.
        if (img == null || img.Data == null || img.Data.Length != img.Width * img.Height * 4)
            throw new InvalidDataException("图片数据损坏");
        return (img.Width, img.Height, img.Data);
    }

    /// <summary>Encodes RGBA pixels as a PNG (for exported art, screenshots and tests).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("像素数据长度不对");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        // The last three header bytes stay 0, which PNG defines as deflate compression, the
        // standard filter set and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // PNG expects zlib-wrapped data, not bare deflate. The stream has to be disposed
            // before raw is read, because disposing writes the final block and checksum; leaveOpen
            // keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // Each row is stored as one filter byte followed by its pixels, so a 2x3 image
                // feeds 3 * (1 + 8) = 27 bytes to the compressor.
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Lays out a chunk as length, four-letter ASCII type, data, then checksum. The length counts
    /// the data alone.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length. It starts as all ones, carries on
        // from the type into the data, and is inverted once at the end; with IEND's empty data the
        // second call returns it unchanged.
        uint crc = Crc32(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    /// <summary>
    /// PNG stores integers with the high byte first: 258 becomes 0, 0, 1, 2.
    /// </summary>
    static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the effect of eight single-bit CRC steps for each byte value, so Crc32 needs one
    /// lookup per byte.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Leaves the starting value and final inversion to the caller, which is what lets one checksum
    /// span several buffers.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>Loads sprites from image files under assets/Resources ("UI/icon_gold" → UI/icon_gold.png).</summary>
public static class SpriteLoader
{
    public static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>The sprite for a resource name, decoded on first draw; null (with a logged error) when missing or not an image.</summary>
    public static Sprite? Load(string name)
    {
        var path = Resources.FindFile(name, Extensions);
        if (path == null)
        {
            Log.Error($"找不到图片资源: {name}");
            return null;
        }
        return LoadFile(path, name);
    }

    /// <summary>
    /// Only the header is read here, so a file with a good header and bad pixels still yields a
    /// sprite.
    /// </summary>
    public static Sprite? LoadFile(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        (int w, int h)? size;
        try
        {
            using var fs = File.OpenRead(path);
            size = PngCodec.ReadSize(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"读取图片 {path} 失败: {e.Message}");
            return null;
        }
        if (size == null)
        {
            Log.Error($"图片文件已损坏或格式不支持: {path}");
            return null;
        }
        var (w, h) = size.Value;
        // The delegate keeps the path, not the open stream, so the file must still be there when
        // the pixels are wanted. Any failure then gives a transparent image of the header's size.
        var sprite = new Sprite(name, w, h, () =>
        {
            try
            {
                var (dw, dh, rgba) = PngCodec.Decode(File.ReadAllBytes(path));
                return (dw, dh, rgba);
            }
            catch (Exception e)
            {
                // The header was fine but the data is not: draw nothing rather than fail every frame.
                Log.Error($"解码图片 {path} 失败: {e.Message}");
                return (w, h, new byte[w * h * 4]);
            }
        });
        ApplySettings(sprite, Path.ChangeExtension(path, ".sprite.json"));
        return sprite;
    }

    /// <summary>
    /// Optional settings beside the image ("panel.png" + "panel.sprite.json"):
    /// {"border":[left,bottom,right,top], "pixelsPerUnit":100, "pivot":[x,y]}. A bad file is reported and ignored.
    /// </summary>
    static void ApplySettings(Sprite sprite, string settingsPath)
    {
        if (!File.Exists(settingsPath)) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settingsPath));
            var root = doc.RootElement;
            // A missing key gives an empty array, which the length checks below treat as "keep the
            // sprite's value". A present key must have the exact count: "pivot":[0.5] throws, and
            // the whole file is ignored.
            float[] Floats(string key, int count)
            {
                if (!root.TryGetProperty(key, out var v)) return Array.Empty<float>();
                var list = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (list.Length != count || list.Any(f => !float.IsFinite(f) || f < 0))
                    throw new FormatException($"{key} 需要 {count} 个非负数");
                return list;
            }
            var border = Floats("border", 4);
            var pivot = Floats("pivot", 2);
            float ppu = sprite.PixelsPerUnit;
            if (root.TryGetProperty("pixelsPerUnit", out var p))
            {
                ppu = p.GetSingle();
                if (!float.IsFinite(ppu) || ppu <= 0) throw new FormatException("pixelsPerUnit 必须大于 0");
            }
            // Assignment starts only after all three settings have been read and checked, so a bad
            // value cannot leave the sprite half configured.
            if (border.Length == 4) sprite.Border = new System.Numerics.Vector4(border[0], border[1], border[2], border[3]);
            if (pivot.Length == 2) sprite.Pivot = new System.Numerics.Vector2(pivot[0], pivot[1]);
            sprite.PixelsPerUnit = ppu;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or IOException)
        {
            Log.Warning($"图片设置文件 {settingsPath} 无效，已忽略: {e.Message}");
        }
    }
}

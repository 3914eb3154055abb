using System.Numerics;

namespace Engine;

/// <summary>
/// An image: RGBA pixels (row 0 at the top) loaded from a PNG or generated in code.
/// The host uploads it as a texture the first time it is drawn and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Left, bottom, right, top borders in pixels for nine-slice drawing.</summary>
    public Vector4 Border { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;
    /// <summary>Pivot in 0..1 (0,0 bottom-left) used by world sprite renderers.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public int Version { get; private set; }
    /// <summary>The host's texture for this sprite.</summary>
    public object? BackendHandle { get; set; }

    byte[]? _pixels;
    Func<(int w, int h, byte[] rgba)>? _loader;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"像素数据长度不对: {name}");
        Name = name; Width = width; Height = height; _pixels = rgba;
    }

    /// <summary>A sprite whose pixels are produced on first use (for example decoded from a file).</summary>
    public Sprite(string name, int width, int height, Func<(int w, int h, byte[] rgba)> loader)
    {
        Name = name; Width = width; Height = height; _loader = loader;
    }

    public byte[] Pixels
    {
        get
        {
            if (_pixels == null && _loader != null)
            {
                var (w, h, data) = _loader();
                Width = w; Height = h; _pixels = data; _loader = null;
            }
            return _pixels ?? Array.Empty<byte>();
        }
    }

    /// <summary>Replaces the pixels; the host re-uploads them.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("像素数据长度不对");
        Width = width; Height = height; _pixels = rgba; _loader = null; Version++;
    }

    public Vector2 SizeInUnits => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}

using System.Numerics;

namespace Engine;

/// <summary>
/// An image: RGBA pixels (row 0 at the top) loaded from a PNG or generated in code.
/// The host uploads it as a texture the first time it is drawn and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    int _width, _height;
    Vector4 _border;
    float _pixelsPerUnit = 100f;
    public int Width { get => _width; private set { if (_width != value) { _width = value; Reshaped(); } } }
    public int Height { get => _height; private set { if (_height != value) { _height = value; Reshaped(); } } }
    /// <summary>Left, bottom, right, top borders in pixels for nine-slice drawing.</summary>
    public Vector4 Border { get => _border; set { if (_border != value) { _border = value; Reshaped(); } } }
    public float PixelsPerUnit { get => _pixelsPerUnit; set { if (_pixelsPerUnit != value) { _pixelsPerUnit = value; Reshaped(); } } }

    /// <summary>Set once layout has read this sprite's size: from then on a new size lays the UI out again.</summary>
    internal bool ReadByLayout;
    internal static int LayoutShapeVersion { get; private set; }
    void Reshaped() { if (ReadByLayout) LayoutShapeVersion++; }
    /// <summary>Pivot in 0..1 (0,0 bottom-left) used by world sprite renderers.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public int Version { get; private set; }
    /// <summary>The host's texture for this sprite.</summary>
    public object? BackendHandle { get; set; }

    byte[]? _pixels;
    Func<(int w, int h, byte[] rgba)>? _loader;
    readonly Sprite? _texture;
    readonly Rect _region;
    byte[]? _regionPixels;
    int _regionVersion = -1;

    /// <summary>The sprite that owns the pixels: itself, or the atlas this region is cut from.</summary>
    public Sprite Texture => _texture ?? this;
    public bool IsRegion => _texture != null;
    /// <summary>This sprite's rectangle in <see cref="Texture"/>, in pixels from the top-left.</summary>
    public Rect Region => _texture == null ? new Rect(0, 0, Width, Height) : _region;

    /// <summary>A sprite showing a rectangle (pixels, from the top-left) of another sprite's pixels, as in an atlas.</summary>
    public Sprite(string name, Sprite texture, Rect region)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture._texture != null)
        {
            region = new Rect(region.X + texture._region.X, region.Y + texture._region.Y, region.Width, region.Height);
            texture = texture._texture;
        }
        if (region.X < 0 || region.Y < 0 || region.Width <= 0 || region.Height <= 0
            || region.XMax > texture.Width + 0.001f || region.YMax > texture.Height + 0.001f)
            throw new ArgumentException($"子图 {name} 的区域 {region} 超出了 {texture.Name} ({texture.Width}x{texture.Height})");
        Name = name; _texture = texture; _region = region;
        Width = (int)MathF.Round(region.Width); Height = (int)MathF.Round(region.Height);
        PixelsPerUnit = texture.PixelsPerUnit;
    }

    /// <summary>Texture coordinates of this sprite's top-left and bottom-right corners in <see cref="Texture"/>.</summary>
    public Vector2 UvMin => _texture == null ? Vector2.Zero
        : new Vector2(_region.X / Math.Max(1, _texture.Width), _region.Y / Math.Max(1, _texture.Height));
    public Vector2 UvMax => _texture == null ? Vector2.One
        : new Vector2(_region.XMax / Math.Max(1, _texture.Width), _region.YMax / Math.Max(1, _texture.Height));

    /// <summary>Maps a coordinate in this sprite (0..1, top-left origin) to one in <see cref="Texture"/>.</summary>
    public Vector2 MapUV(Vector2 uv)
    {
        if (_texture == null) return uv;
        var a = UvMin; var b = UvMax;
        return new Vector2(a.X + (b.X - a.X) * uv.X, a.Y + (b.Y - a.Y) * uv.Y);
    }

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
            if (_texture != null) return RegionPixels();
            if (_pixels == null && _loader != null)
            {
                var (w, h, data) = _loader();
                Width = w; Height = h; _pixels = data; _loader = null;
            }
            return _pixels ?? Array.Empty<byte>();
        }
    }

    byte[] RegionPixels()
    {
        var src = _texture!.Pixels;
        if (_regionPixels != null && _regionVersion == _texture.Version) return _regionPixels;
        int x0 = (int)_region.X, y0 = (int)_region.Y, tw = _texture.Width;
        var dst = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            Buffer.BlockCopy(src, ((y0 + y) * tw + x0) * 4, dst, y * Width * 4, Width * 4);
        _regionPixels = dst; _regionVersion = _texture.Version;
        return dst;
    }

    /// <summary>Replaces the pixels; the host re-uploads them.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (_texture != null) throw new InvalidOperationException($"子图 {Name} 与图集共用像素，不能单独替换");
        if (rgba.Length != width * height * 4) throw new ArgumentException("像素数据长度不对");
        Width = width; Height = height; _pixels = rgba; _loader = null; Version++;
    }

    public Vector2 SizeInUnits => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}

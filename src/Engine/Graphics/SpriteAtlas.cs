namespace Engine.Graphics;

/// <summary>Named sprites cut from one texture, so many small images draw as one batch.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new();

    public Sprite Texture { get; }
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    public SpriteAtlas(Sprite texture) { Texture = texture; }

    /// <summary>Adds a sprite for a rectangle (pixels from the top-left) of the texture.</summary>
    public Sprite Add(string name, Rect region)
    {
        var s = new Sprite(name, Texture, region);
        _sprites[name] = s;
        return s;
    }

    public Sprite? Get(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Cuts the texture into equal cells, left to right then top to bottom, named prefix + index.</summary>
    public static SpriteAtlas Grid(Sprite texture, int columns, int rows, string? prefix = null)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "网格行列数必须大于 0");
        var atlas = new SpriteAtlas(texture);
        float cw = (float)texture.Width / columns, ch = (float)texture.Height / rows;
        prefix ??= texture.Name + "_";
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                atlas.Add(prefix + (r * columns + c), new Rect(MathF.Floor(c * cw), MathF.Floor(r * ch), MathF.Floor(cw), MathF.Floor(ch)));
        return atlas;
    }

    /// <summary>
    /// Copies sprites into one texture (rows of sprites, tallest first) and returns regions that keep each sprite's
    /// name, border, pivot and pixels per unit. A one-pixel gap keeps filtering from bleeding between neighbours.
    /// </summary>
    public static SpriteAtlas Pack(string name, IEnumerable<Sprite> sprites, int maxWidth = 2048, int padding = 1)
    {
        var list = sprites.Where(s => s.Width > 0 && s.Height > 0).OrderByDescending(s => s.Height).ThenBy(s => s.Name).ToList();
        padding = Math.Max(0, padding);
        int widest = list.Count == 0 ? 1 : list.Max(s => s.Width) + padding * 2;
        long area = list.Sum(s => (long)(s.Width + padding) * (s.Height + padding));
        int width = Math.Max(widest, Math.Min(maxWidth, NextPow2((int)Math.Ceiling(Math.Sqrt(area)))));
        var places = new List<(Sprite s, int x, int y)>();
        int x = padding, y = padding, rowHeight = 0;
        foreach (var s in list)
        {
            if (x + s.Width + padding > width) { x = padding; y += rowHeight + padding; rowHeight = 0; }
            places.Add((s, x, y));
            x += s.Width + padding;
            rowHeight = Math.Max(rowHeight, s.Height);
        }
        int height = Math.Max(1, y + rowHeight + padding);
        var pixels = new byte[width * height * 4];
        foreach (var (s, px, py) in places)
        {
            var src = s.Pixels;
            for (int row = 0; row < s.Height; row++)
                Buffer.BlockCopy(src, row * s.Width * 4, pixels, ((py + row) * width + px) * 4, s.Width * 4);
        }
        var atlas = new SpriteAtlas(new Sprite(name, width, height, pixels));
        foreach (var (s, px, py) in places)
        {
            var r = atlas.Add(s.Name, new Rect(px, py, s.Width, s.Height));
            r.Border = s.Border; r.Pivot = s.Pivot; r.PixelsPerUnit = s.PixelsPerUnit;
        }
        return atlas;
    }

    static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}

using System.Numerics;
using FontStashSharp;

namespace Engine.MonoGame.Fonts;

/// <summary>
/// The game's font at any pixel size (the em size, as a full-width glyph is wide). Sizes are snapped to a few atlas sizes and the
/// remainder is applied as a scale, so measuring and drawing agree and the glyph atlas stays small.
/// </summary>
public sealed class GameFont : IDisposable
{
    readonly FontSystem _system;
    readonly Dictionary<int, DynamicSpriteFont> _fonts = new();

    readonly float _heightPerEm;

    public string SourcePath { get; }

    GameFont(FontSystem system, string sourcePath, float heightPerEm)
    {
        _system = system; SourcePath = sourcePath; _heightPerEm = heightPerEm;
    }

    internal FontSystem FontSystem => _system;

    /// <summary>Loads a .ttf/.otf file or the first face of a .ttc collection.</summary>
    /// <exception cref="InvalidDataException">The file is not a font the rasterizer can read.</exception>
    public static GameFont Load(string path)
    {
        byte[] bytes;
        try { bytes = FontFiles.ExtractFace(File.ReadAllBytes(path)); FontFiles.Validate(bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"无法读取字体文件 {path}: {e.Message}", e); }
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 1024, TextureHeight = 1024, PremultiplyAlpha = true,
        });
        try { system.AddFont(bytes); }
        catch (Exception e)
        {
            system.Dispose();
            throw new InvalidDataException($"无法读取字体文件 {path}: {e.Message}", e);
        }
        return new GameFont(system, path, FontFiles.PixelHeightPerEm(bytes));
    }

    /// <summary>The atlas size used for a rasterizer pixel height.</summary>
    public static int AtlasSize(float size)
    {
        if (!(size > 0)) return 1;
        if (size <= 40) return Math.Max(1, (int)MathF.Round(size));
        if (size <= 128) return (int)MathF.Round(size / 4) * 4;
        return Math.Min(256, (int)MathF.Round(size / 16) * 16);
    }

    /// <summary>The atlas font for an em size in pixels and the scale that brings it to that exact size.</summary>
    internal DynamicSpriteFont Get(float size, out float scale)
    {
        float height = size * _heightPerEm;
        int key = AtlasSize(height);
        scale = height > 0 ? height / key : 1;
        if (!_fonts.TryGetValue(key, out var font)) _fonts[key] = font = _system.GetFont(key);
        return font;
    }

    /// <summary>Width and height in pixels of <paramref name="text"/> (lines split at '\n') at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return Vector2.Zero;
        var font = Get(size, out float scale);
        var v = font.MeasureString(text, new Microsoft.Xna.Framework.Vector2(scale));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>How far the second pass of fake bold is shifted along the text, in pixels.</summary>
    public static float BoldOffset(float size) => Math.Max(1f, size / 28f);

    /// <summary>Distance between baselines of consecutive lines at <paramref name="size"/> pixels.</summary>
    public float LineHeight(float size)
    {
        if (!(size > 0)) return 0;
        var font = Get(size, out float scale);
        return font.LineHeight * scale;
    }

    public void Dispose() { _fonts.Clear(); _system.Dispose(); }
}

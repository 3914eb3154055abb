namespace Engine.Rendering;

/// <summary>
/// A small picture that changes far less often than it is drawn (a building's badge and count): its own draw list,
/// in its own pixels from the top-left corner. The renderer keeps it drawn in a slot of a shared texture and, each
/// frame, only copies that slot as one quad; it draws the slot again when <see cref="Version"/> changes. On a
/// software rasteriser the many small triangles and glyphs of such a picture cost far more than one quad over them.
/// Blending into a transparent slot and then over the frame gives the pixels of drawing the content in place, up to
/// a level of rounding where translucent parts overlap.
/// </summary>
public sealed class KeptPicture
{
    /// <summary>What the picture shows, in its own pixels; triangles and texts (clips, layers and pictures are ignored).</summary>
    public DrawList Content { get; } = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Changes with every <see cref="Changed"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Call after refilling <see cref="Content"/>: the picture is <paramref name="width"/> × <paramref name="height"/> pixels and is drawn again.</summary>
    public void Changed(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Version++;
    }
}

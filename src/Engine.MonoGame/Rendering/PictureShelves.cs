using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Places kept pictures in one square texture, row by row: a picture goes on the first row tall enough with room
/// left, else on a new row of its own height. Nothing is given back one by one; when the texture is full everything
/// is (<see cref="Clear"/>), and <see cref="Round"/> tells the slots placed before that they are gone.
/// </summary>
public sealed class PictureShelves
{
    // A pixel between slots, so a filtered edge never reads a neighbour.
    const int Gap = 1;
    readonly List<(int y, int height, int used)> _rows = new();
    int _top;

    readonly int _corner;

    /// <summary>A square of <paramref name="corner"/> pixels at the top-left is kept out of every round.</summary>
    public PictureShelves(int size, int corner = 0)
    {
        Size = size;
        _corner = corner;
        Clear();
        Round = 0;
    }

    public int Size { get; }
    /// <summary>Grows with every <see cref="Clear"/>: a slot placed in an earlier round is no longer held.</summary>
    public int Round { get; private set; }

    public bool TryPlace(int width, int height, out XRect slot)
    {
        slot = default;
        if (width <= 0 || height <= 0 || width > Size || height > Size) return false;
        for (int i = 0; i < _rows.Count; i++)
        {
            var (y, h, used) = _rows[i];
            // A row much taller than the picture would waste its height: such a picture starts its own row.
            if (h < height || h > height * 2 || used + width > Size) continue;
            slot = new XRect(used, y, width, height);
            _rows[i] = (y, h, used + width + Gap);
            return true;
        }
        if (_top + height > Size) return false;
        slot = new XRect(0, _top, width, height);
        _rows.Add((_top, height, width + Gap));
        _top += height + Gap;
        return true;
    }

    public void Clear()
    {
        _rows.Clear();
        _top = 0;
        Round++;
        if (_corner > 0) TryPlace(_corner, _corner, out _);
    }
}

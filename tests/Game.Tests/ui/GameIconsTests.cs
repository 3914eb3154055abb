/*
 * Checks icons pixel by pixel for each IconKind, and that a repeated request returns the same
 * sprite.
 */
using Game.Ui.Art;

namespace Game.Tests.Ui;

public class GameIconsTests
{
    public static TheoryData<IconKind> Icons => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_are_drawn_inside_their_square_with_soft_edges(IconKind kind)
    {
        var s = GameIcons.Icon(kind, 48);
        Assert.Same(s, GameIcons.Icon(kind, 48));
        // Four bytes per pixel with alpha last: pixel 1 has its alpha at index 7.
        var a = Enumerable.Range(0, 48 * 48).Select(i => s.Pixels[i * 4 + 3]).ToArray();
        Assert.True(a.Count(x => x == 255) > 48 * 48 / 8, "mostly empty");
        Assert.Contains(a, x => x is > 0 and < 255); // anti-aliased edges
        Assert.Equal(0, a[0]); // corner clear
    }
}

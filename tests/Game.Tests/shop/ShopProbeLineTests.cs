using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Shop.Views;
using Game.Tests.Ui;

namespace Game.Tests.Shop;

/// <summary>The shop page's buttons line, which says where a player finds each button: logged once its list rests.</summary>
public sealed class ShopProbeLineTests
{
    [Fact]
    public void A_list_held_after_a_drag_and_then_gliding_is_reported_only_where_it_stops()
    {
        using var f = new UiFixture();
        var canvas = UiFixture.Canvas();
        var page = UiFixture.Rect("页", canvas.Transform, 0, 0, 1080, 1920);
        var view = page.GameObject.AddComponent<ShopCellsView>();
        var (scroll, content) = ShopCellsPage.Scrolled(UiFixture.Rect("列表", page, 0, 400, 1080, 1000));
        content.SizeDelta = new Vector2(0, 5000);
        view.scrolls.Add(scroll);
        // Placed from the content's centre: 700 units under its top, inside the window before and after the drag.
        var buy = view.Button("购买", content, "购买", true, 300, 100, 0, 1800, () => { });
        f.Step(10);
        int start = Lines(f).Count;

        // A drag up the list, then the finger held still a moment before it lets go: the list glides on after.
        InputSystem.PointerDown(UiFixture.Px(540, 600));
        f.Step();
        for (int i = 1; i <= 6; i++)
        {
            InputSystem.PointerMove(UiFixture.Px(540, 600 + i * 60));
            f.Step();
        }
        f.Step(8);
        Assert.True(scroll.IsDragging);
        InputSystem.PointerUp(UiFixture.Px(540, 960));
        Assert.True(f.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 1200));
        f.Step(10);

        var rested = Canvas.ScreenRectOf(buy.GameObject.RectTransform!);
        var lines = Lines(f).Skip(start).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, y => Assert.Equal(MathF.Round(rested.Y), y));
    }

    /// <summary>The button's window top in each buttons line of the page so far.</summary>
    static List<float> Lines(UiFixture f)
    {
        lock (f.Lines)
            return f.Lines.Select(l => l.text).Where(t => t.StartsWith(Game.Ui.ScreenProbe.ButtonsPrefix + ShopCellsPage.ProbeName + ":"))
                .Select(t => float.Parse(t[(t.IndexOf('@') + 1)..].Split(',')[1], CultureInfo.InvariantCulture)).ToList();
    }
}

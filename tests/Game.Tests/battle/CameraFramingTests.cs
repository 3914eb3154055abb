using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Game.Battle;
using Game.Battle.Views;

namespace Game.Tests.Battle;

/// <summary>With the hero bar up, every building sits in the band between the top bar and the cards.</summary>
public class CameraFramingTests
{
    // The lane stretched to the tallest shipped map: the player's base 54 under the centre, the enemy's 54.5 over it.
    static readonly string Tall = BattleFixture.Lane
        .Replace("\"position\": [0, -30]", "\"position\": [0, -54]").Replace("\"position\": [0, 30]", "\"position\": [0, 54.5]")
        .Replace("[[0, 0], [0, -30]]", "[[0, 0], [0, -54]]").Replace("[[0, 0], [0, 30]]", "[[0, 0], [0, 54.5]]")
        .Replace("[-30, -50, 30, 50]", "[-36, -60, 36, 60]");

    [Theory]
    [InlineData(ExpeditionScene.HeroBarReserve)]
    [InlineData(20f)]
    public void Every_building_lies_between_the_top_bar_and_the_bottom_reserve(float reserve)
    {
        using var host = new HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "tiebi-" + Guid.NewGuid().ToString("N")));
        Screen.Width = 540; Screen.Height = 960;
        var battle = new ExpeditionBattle(BattleFixture.Setup(json: Tall));
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = ExpeditionScene.CameraSize;
        ExpeditionScene.Frame(cam, battle, reserve);

        float perCanvas = Screen.Height / 1920f;
        float topEdge = BattleHud.TopBarHeight * perCanvas, bottomEdge = Screen.Height - reserve * perCanvas;
        float margin = 5 * cam.PixelsPerUnit(Screen.Height); // a building's half width stays clear too
        foreach (var b in battle.Builds)
        {
            var p = cam.WorldToScreenPoint(new Vector2(b.Position.X, b.Position.Z));
            Assert.InRange(p.X, margin, Screen.Width - margin);
            float plate = ExpeditionScene.PlateMargin * cam.PixelsPerUnit(Screen.Height); // the level and strength plate above it
            Assert.InRange(p.Y, topEdge + plate, bottomEdge - margin);
        }
        Assert.True(cam.OrthographicSize >= ExpeditionScene.CameraSize, "framing never zooms in past the usual view");
    }
}

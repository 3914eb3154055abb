using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Game.Sidemodes;

namespace Game.Tests.Sidemodes;

/// <summary>
/// An obstacle holder at the field's origin on a headless host, with the three lanes the maps are authored for: the
/// player's up the middle from −z, the two computer sides' from the top corners.
/// </summary>
sealed class ObstacleFixture : IDisposable
{
    public readonly HeadlessHost Host = new() { FrameDelta = 0.05f };
    public readonly ObstacleControl Control;
    public readonly GameObject Breadth, Narrow;
    public readonly LineMonitoring Player = Lane(new(0, 0, -15), new(0, 0, -2));
    public readonly LineMonitoring UpA = Lane(new(-7, 0, 15), new(-2, 0, 2));
    public readonly LineMonitoring UpB = Lane(new(7, 0, 15), new(2, 0, 2));
    public readonly MainSceneUI UI;

    public ObstacleFixture(int seed = 5)
    {
        UI = new CombatModels(GameValue.Empty, 1).UI;
        var go = new GameObject("ObstacleControl");
        Breadth = new GameObject("LandBreadth", go.Transform);
        Narrow = new GameObject("LandNarrow", go.Transform);
        Control = go.AddComponent<ObstacleControl>();
        Control.LandBreadth = Breadth;
        Control.LandNarrow = Narrow;
        Control.SceneUI = UI;
        Control.Random = new SeededRandom(seed);
        Control.Lanes.AddRange(new[] { Player, UpA, UpB });
    }

    public static LineMonitoring Lane(Vector3 from, Vector3 to) => new()
    {
        TransformFrom = from, TransformTo = to, TransformWall = from + (to - from) * (8f / 13f),
    };

    public IEnumerable<LineMonitoring> Lanes => new[] { Player, UpA, UpB };

    public void Run(float seconds) => Host.Run(seconds);

    public void Dispose() => Host.Dispose();
}

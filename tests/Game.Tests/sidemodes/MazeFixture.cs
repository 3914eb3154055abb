using System.Numerics;
using CityBattle;
using Engine;
using Engine.Input;
using Game.Screens.Views;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Sidemodes;

/// <summary>The maze scene headless at a chosen map, the maze tutorial passed unless asked, with the pointer to drag.</summary>
sealed class MazeFixture : IDisposable
{
    public readonly SaveFixture Save = new();
    public readonly List<string> Opened = new();

    public MazeFixture(int level = 0, bool passed = true, bool load = true)
    {
        Screen.Width = 540; Screen.Height = 960;
        InputSystem.EnsureRegistered();
        LocalPrefs.SetInt("IsPassCity", passed ? 1 : 0);
        CityMainManager.cityLevel = level;
        CityScene.Register();
        if (load) Load();
    }

    public Engine.Hosting.HeadlessHost Host => Save.Host;

    public void Load()
    {
        SceneManager.LoadScene(CityMainManager.SceneName);
        Host.Step(2);
        if (Check != null) Check.Open += Opened.Add;
    }

    public CityCheckResult? Check => CityCheckResult.Instance;
    public CityBuildFindPathManager Paths => CityBuildFindPathManager.Instance!;
    public IReadOnlyList<CityBuild> Builds => Paths.dic_CityBuilds.OrderBy(p => p.Key).Select(p => p.Value).ToList();

    /// <summary>The building on a grid cell of the shown map.</summary>
    public CityBuild At(int row, int column)
    {
        var view = GameObject.FindObjectsOfType<CityMapView>().Single();
        var p = view.Map!.PositionOf(row, column);
        return Builds.Single(b => Vector3.Distance(b.Position, p) < 0.01f);
    }

    public static Vector2 ScreenOf(CityBuild b) => Camera.Main!.WorldToScreenPoint(new Vector2(b.Position.X, b.Position.Z));

    /// <summary>Presses on the first building, passes over the others in a few moves each, releases on the last.</summary>
    public void Drag(params CityBuild[] through)
    {
        var at = ScreenOf(through[0]);
        InputSystem.PointerDown(at);
        Host.Step();
        foreach (var b in through.Skip(1))
        {
            var to = ScreenOf(b);
            for (int k = 1; k <= 4; k++)
            {
                InputSystem.PointerMove(Vector2.Lerp(at, to, k / 4f));
                Host.Step();
            }
            at = to;
        }
        InputSystem.PointerUp(at);
        Host.Step();
    }

    public bool RunUntilOwned(CityBuild b, CityBuildType owner, double seconds = 30) =>
        Host.RunUntil(() => b.cityBuildType == owner, (int)(seconds * 60));

    public void Dispose() => Save.Dispose();
}

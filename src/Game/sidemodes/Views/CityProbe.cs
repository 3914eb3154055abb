using System.Numerics;
using CityBattle;
using Engine;
using Engine.Input;

namespace Game.Screens.Views;

/// <summary>
/// Says in the log how the maze stands, for the window tests that play it through the window: once the map has
/// started, each building ("B" and its number) with its owner, count and window position and the buildings it is
/// joined to; then each capture.
/// </summary>
public sealed class CityProbe : Behaviour
{
    public const string StartPrefix = "battle start: level ";
    readonly Dictionary<CityBuild, CityBuildType> _owners = new();
    int _wait = 2;

    static string Label(CityBuild b) => "B" + b.ID;

    protected override void Update()
    {
        var paths = CityBuildFindPathManager.Instance;
        if (paths == null) return;
        if (_wait > 0)
        {
            if (--_wait > 0) return;
            Log.Info(StartLine(paths));
            foreach (var b in paths.dic_CityBuilds.Values) _owners[b] = b.cityBuildType;
            return;
        }
        foreach (var b in paths.dic_CityBuilds.Values)
        {
            if (_owners[b] == b.cityBuildType) continue;
            _owners[b] = b.cityBuildType;
            Log.Info($"building taken: {Label(b)} {b.cityBuildType}");
        }
    }

    /// <summary>"1 City: B0 Neutral 1@120,300>B2; B1 Enemy 3@200,300>…"</summary>
    static string StartLine(CityBuildFindPathManager paths)
    {
        var cam = Camera.Main;
        var parts = paths.dic_CityBuilds.Values.Where(b => b.cityBuildType != CityBuildType.Empty).Select(b =>
        {
            var at = cam?.WorldToScreenPoint(new Vector2(b.Position.X, b.Position.Z)) ?? Vector2.Zero;
            var around = paths.dic_RoundPaths.TryGetValue(b.ID, out var ids) ? ids.Select(i => Label(paths.GetCityBuildByID(i))) : Enumerable.Empty<string>();
            return FormattableString.Invariant($"{Label(b)} {b.cityBuildType} {b.count}@{MathF.Round(at.X)},{MathF.Round(at.Y)}>{string.Join(",", around)}");
        });
        return $"{StartPrefix}{CityMainManager.cityLevel + 1} City: " + string.Join("; ", parts);
    }
}

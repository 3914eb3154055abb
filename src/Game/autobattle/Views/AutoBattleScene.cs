using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Spatial;
using Engine.UI;
using Strategy.bonus;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// Builds the auto-battle scene "TestYaBiao": the camera with its waypoints, the field and its dressing of the
/// battle's kind, the three grids and the units' roots, the display, and the controller that deploys and fights.
/// </summary>
public static class AutoBattleScene
{
    /// <summary>Camera waypoints (x, half-height, z): the player's camp, the whole field, closer, the fight.</summary>
    public static readonly Vector3[] Waypoints = [new(0, 30, -44), new(0, 44, -4), new(0, 42, 0), new(0, 44, 0)];

    /// <summary>The defeat popup with the rewards a lost fight brought (none in the campaign).</summary>
    public static Action<IReadOnlyList<BonusResult>?> ShowDefeat { get; set; } = rewards => YTTXDefeatPopup.Show(rewards);

    static AutoBattleScene() => StaticState.OnReset(() => ShowDefeat = rewards => YTTXDefeatPopup.Show(rewards));

    public static void Register()
    {
        SceneManager.Register(DartsSystem.SceneName, _ => Build());
        UnifyCountryScreens.Register();
    }

    static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Background = Color.FromBytes(70, 92, 48);
        var view = new GameObject("AutoBattleField").AddComponent<AutoBattleView>();
        view.SortingOrder = -100;
        var yttx = Decoration("scene_Yttx", BattlefieldDecoration.Kind.Campaign);
        var pvp = Decoration("scene_Pvp", BattlefieldDecoration.Kind.Arena);

        var canvas = GameObject.CreateUI("DartsUI").AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var ui = canvas.GameObject.AddComponent<DartsUIManager>();
        var template = ui.BuildHud(canvas);

        var go = new GameObject("DartsSystem");
        go.SetActive(false);
        var ds = go.AddComponent<DartsSystem>();
        ds.seed = Engine.Core.RandomSource.Next(int.MaxValue);
        ds.playerRoot = new Node3D("playerRoot");
        ds.enmyRoot = new Node3D("enmyRoot");
        ds.wuJiangGridSystem = DartsSystem.HeroGrid("wuJiangGridSystem", 0);
        ds.enmyGridSystem = DartsSystem.HeroGrid("enmyGridSystem", 1);
        ds.playerGridSystem1 = DartsSystem.HeroGrid("playerGridSystem1", 0);
        ds.playerIconItem = template;
        ds.scene_Yttx = yttx;
        ds.scene_Pvp = pvp;
        ds.showYttxWin = rewards => YTTXWinPopup.Show(rewards);
        ds.showDefeat = rewards => ShowDefeat(rewards);
        go.SetActive(true);

        view.Battle = ds.Battle;
        ui.dartsSystem = ds;
        var camera = new GameObject("cameraControl").AddComponent<DartsCameraControl>();
        camera.camera = cam;
        camera.waypoints = Waypoints.Select((p, i) => new Node3D("waypoint" + i) { Position = p }).ToArray();
        ui.cameraControl = camera;
    }

    static GameObject Decoration(string name, BattlefieldDecoration.Kind kind)
    {
        var go = new GameObject(name);
        var d = go.AddComponent<BattlefieldDecoration>();
        d.kind = kind;
        d.SortingOrder = -90;
        return go;
    }
}

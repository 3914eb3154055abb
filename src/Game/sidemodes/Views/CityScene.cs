using System.Numerics;
using CityBattle;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Screens.Views;

/// <summary>
/// The maze scene "City": the chosen map seen from above, its title and orders, the back button, and the black cover
/// that leads a first play on to the main battle. A map that does not read leaves the scene with a tip.
/// </summary>
public static class CityScene
{
    public const string BackButton = "返回", OrdersText = "剩余指令：";

    public static void Register() => SceneManager.Register(CityMainManager.SceneName, _ => Build());

    public static void Build()
    {
        KVRN.DialogAlert.CreateHost();
        UI.Common.CommonPopups.Register();
        CityPopups.Register();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Background = Color.FromBytes(46, 58, 40);
        var root = new GameObject("CityBattle");
        var city = root.AddComponent<CityBattleManager>();
        var maps = new List<CityMap?>();
        for (int i = 0; i < CityMap.Count; i++)
        {
            CityMap? map = null;
            try { map = CityMap.Load(i); }
            catch (ConfigException e) { if (i == CityMainManager.cityLevel) Log.Error("迷宫地图无法读取: " + e.Message); }
            maps.Add(map);
            var go = map?.Build(root.Transform, active: false) ?? new GameObject("Map " + i, root.Transform);
            if (go.GetComponent<CityCheckResult>() is { } check) check.Tip = tip => UI.Common.DialogUtils.ShowTextTips(tip, false);
            city.maps.Add(go);
        }
        int level = Math.Clamp(CityMainManager.cityLevel, 0, CityMap.Count - 1);
        var shown = maps[level];
        if (shown != null) Frame(cam, shown);

        var view = new GameObject("CityMapView").AddComponent<CityMapView>();
        view.Map = shown;
        var canvas = GameObject.CreateUI("CityCanvas").AddComponent<Canvas>();
        var ui = canvas.Transform;
        Title(ui, shown == null ? CityMainManager.UnavailableText : $"第{level + 1}关 · {shown.Name}");
        var orders = UiStyle.Label("指令", UiStyle.Rect("指令栏", ui, 700, 70, 0, 700), "", UiStyle.TitleSize, UiStyle.Gold, bold: true);
        var back = UiStyle.Button(BackButton, ui, BackButton, false, 300, 110, -330, -820);
        var hint = UiStyle.Label("说明", UiStyle.Rect("说明栏", ui, 960, 110, 0, -680),
            "按住我方营寨，滑过其他我方营寨，拖到目标上松开即可派兵", UiStyle.BodySize, UiStyle.Cream);
        hint.RaycastTarget = false;
        var coverRt = UiStyle.Fill("黑幕", ui);
        var cover = coverRt.GameObject.AddComponent<Image>();
        cover.Color = new Color(0, 0, 0, 0);
        coverRt.GameObject.SetActive(false);
        city.m_Cover = cover;
        var hud = canvas.GameObject.AddComponent<CityHud>();
        hud.Orders = orders;
        hud.Back = back;
        hud.Unavailable = shown == null;
        back.OnClick.AddListener(hud.Leave);
        root.AddComponent<CityInput>();
        root.AddComponent<CityProbe>();
    }

    static Text Title(Transform ui, string text)
    {
        var bar = UiStyle.Rect("标题栏", ui, 900, 110, 0, 820);
        UiStyle.Sliced(bar, UiStyle.ToastSprite).RaycastTarget = false;
        return UiStyle.Label("标题", bar, text, UiStyle.TitleSize, UiStyle.Gold, bold: true);
    }

    /// <summary>Fits the whole grid between the title and the hint.</summary>
    static void Frame(Camera cam, CityMap map)
    {
        float w = (map.Columns - 1) * CityMap.Spacing + 2 * CityMap.Spacing, h = (map.Rows - 1) * CityMap.Spacing + 2 * CityMap.Spacing;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 9f / 16f;
        // The grid takes half the height, a little above the middle: the title above it, the tutorial's words below.
        cam.OrthographicSize = MathF.Max(h / 2 / 0.5f, w / 2 / aspect);
        cam.Position = new Vector2((map.Columns - 1) * CityMap.Spacing / 2, (map.Rows - 1) * CityMap.Spacing / 2 - cam.OrthographicSize * 0.25f);
    }
}

/// <summary>The maze's orders line and the way out: back to the hub, or on to the main battle when the maze cannot run.</summary>
public sealed class CityHud : Behaviour
{
    public Text? Orders;
    public Button? Back;
    public bool Unavailable;
    bool _left;

    protected override void Start()
    {
        // A first play leaves only through its tutorial.
        if (!ValueControl.IsPassCity && !Unavailable) Back?.GameObject.SetActive(false);
        if (Unavailable) UI.Common.DialogUtils.ShowTextTips(CityMainManager.UnavailableText, false);
    }

    protected override void Update()
    {
        if (Orders == null) return;
        var left = CityCheckResult.Instance?.OrdersLeft;
        string text = left is { } n ? CityScene.OrdersText + n : "";
        if (Orders.Value != text) Orders.Value = text;
        if (Input.GetKeyDown(Key.Escape) && Back is { GameObject.ActiveInHierarchy: true } && PopupManager.OpenPopups.Count == 0) Leave();
    }

    public void Leave()
    {
        if (_left) return;
        _left = true;
        if (Unavailable && !ValueControl.IsPassCity)
        {
            // The guided first play cannot run its maze: it goes on to the battle the maze would have led to.
            ValueControl.IsPassCity = true;
            CityMainManager.cityLevel = 0;
            if (CityBattleManager.EnterMainBattle()) return;
        }
        SceneManager.LoadScene(CityMainManager.MergeScene);
    }
}

/// <summary>
/// Hands the pointer to the building it went down on: press, the drag at points along each move (so no building
/// between two frames is missed), release.
/// </summary>
public sealed class CityInput : Behaviour
{
    const float SampleStep = 8f;
    CityBuild? _pressed;
    Vector2 _at;

    protected override void Update()
    {
        foreach (var step in Input.PointerSteps)
        {
            switch (step.Phase)
            {
                case PointerPhase.Down:
                    _pressed = null;
                    _at = step.Position;
                    if (EventSystem.Raycast(step.Position).IsUI || PopupManager.OpenPopups.Count > 0) break;
                    if (Engine.Physics.Physics.PointerCast(Camera.Main, step.Position, CityBuild.Rays, out var hit)
                        && hit.GameObject.GetComponent<CityBuild>() is { } b)
                    {
                        _pressed = b;
                        b.OnPointerDown();
                        b.OnDrag(step.Position);
                    }
                    break;
                case PointerPhase.Move:
                    DragTo(step.Position);
                    break;
                case PointerPhase.Up:
                    DragTo(step.Position);
                    _pressed?.OnPointerUp(step.Position);
                    _pressed = null;
                    break;
            }
        }
    }

    void DragTo(Vector2 pos)
    {
        var from = _at;
        _at = pos;
        if (_pressed == null) return;
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, pos) / SampleStep));
        for (int k = 1; k <= n; k++) _pressed.OnDrag(Vector2.Lerp(from, pos, k / (float)n));
    }
}

using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Game.Core;
using Game.Data;
using UI.Common;

namespace Game.Battle.Views;

/// <summary>Names a building's pick volume after its building.</summary>
public sealed class BuildPick : Behaviour
{
    public BuildBaseMgr? Build;
}

/// <summary>Builds the battle scene "Expedition": camera, floor, pick volumes, map view, input and HUD.</summary>
public static class ExpeditionScene
{
    public const string FloorName = "对象023";
    public const float CameraSize = 64.21f, CameraSizePVPVP = 80f;

    public static void Register()
    {
        SceneManager.Register(ExpeditionManager.SceneName, scene => Build(scene.Args));
        BattlePopups.Register();
        ExpeditionManager.ShowError ??= msg => DialogUtils.ShowTextDialogWithButton("提示", msg, "确定", (Action?)null);
    }

    /// <summary>Canvas units (of 1920) at the bottom taken by the hero cards and the skill buttons above them.</summary>
    public const float HeroBarReserve = 440;
    /// <summary>World units kept around the outermost buildings for their bodies, and above them for their level and strength plate.</summary>
    public const float BuildMargin = 7, PlateMargin = 12;

    /// <summary>
    /// Frames the buildings in the band between the top bar and a bottom reserve, zooming out as far as that needs,
    /// so no building lies under the hero bar where a press would hit a card instead.
    /// </summary>
    public static void Frame(Camera cam, ExpeditionBattle battle, float bottomReserve)
    {
        if (battle.Builds.Count == 0) return;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var b in battle.Builds)
        {
            minX = Math.Min(minX, b.Position.X); maxX = Math.Max(maxX, b.Position.X);
            minZ = Math.Min(minZ, b.Position.Z); maxZ = Math.Max(maxZ, b.Position.Z);
        }
        const float canvas = 1920, top = BattleHud.TopBarHeight + 10;
        float band = (canvas - top - bottomReserve) / canvas;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 9f / 16f;
        float size = Math.Max(cam.OrthographicSize, (maxZ - minZ + BuildMargin + PlateMargin) / (2 * band));
        size = Math.Max(size, (maxX - minX + 2 * BuildMargin) / (2 * aspect));
        cam.OrthographicSize = size;
        // The band's centre sits (reserve − top) / 2 canvas units above the screen's; the buildings' centre goes there.
        float lift = (bottomReserve - top) / 2 / (canvas / (2 * size));
        cam.Position = new Vector2((minX + maxX) / 2, (minZ - BuildMargin + maxZ + PlateMargin) / 2 - lift);
    }

    static void Build(object? args)
    {
        var root = new GameObject("ExpeditionScene");
        var mgr = root.AddComponent<ExpeditionSceneMgr>();
        if (!mgr.Load(args)) return;
        var battle = mgr.Battle!;
        var map = battle.Setup.Map;
        var pal = BattleMapView.Palette(battle.Setup.Section.battle_map, battle.Setup.Section.roadName);

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = battle.Setup.Type == SectionType.PVPVP ? CameraSizePVPVP : CameraSize;
        cam.Background = pal.groundDark;
        var bnd = map.bounds;
        // The top bar covers the top of the view: the map sits a little higher so its top row clears it.
        cam.Position = new Vector2((bnd.minX + bnd.maxX) / 2, (bnd.minZ + bnd.maxZ) / 2 + 6);
        if (battle.Setup.PlayerHeroes.Count > 0) Frame(cam, battle, HeroBarReserve);
        var move = cam.GameObject.AddComponent<CameraMove>();
        move.camera_main = cam;
        move.Bounds = bnd;

        var mapRoot = new GameObject("Map");
        var floor = new GameObject(FloorName, mapRoot.Transform);
        var floorBox = floor.AddComponent<BoxCollider3D>();
        // The floor reaches past the map as far as the camera can see, so every point on screen (a hero card's too) finds it.
        float seeZ = cam.OrthographicSize, seeX = seeZ * (Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f);
        floorBox.Size = new Vector3(bnd.Width + 2 * seeX, 0.2f, bnd.Depth + 2 * seeZ);
        // Volumes of the map keep their 3D centre in Center: the transform's y belongs to the 2D engine.
        floorBox.Center = new Vector3((bnd.minX + bnd.maxX) / 2, -0.1f, (bnd.minZ + bnd.maxZ) / 2);

        var picks = new List<BoxCollider3D>();
        var arrows = new List<Engine.Graphics.LineEffect>();
        foreach (var b in battle.Builds)
        {
            var go = new GameObject("build_" + b.No, mapRoot.Transform);
            go.AddComponent<BuildPick>().Build = b;
            var box = go.AddComponent<BoxCollider3D>();
            box.Size = new Vector3(14, 10, 14);
            box.Center = new Vector3(b.Position.X, b.Template.m_box_hight, b.Position.Z);
            // An empty point is a junction of roads, never a target.
            if (b.IsEmptyPoint) box.Enabled = false;
            picks.Add(box);
            var arrow = go.AddComponent<Engine.Graphics.LineEffect>();
            arrow.From = b.Position;
            arrow.SortingOrder = 5;
            arrow.Width = 1.4f;
            arrow.HeadLength = 4.5f;
            arrow.HeadWidth = 5f;
            arrow.Color = Color.FromBytes(255, 222, 96);
            arrows.Add(arrow);
        }

        var view = new GameObject("BattleMap").AddComponent<BattleMapView>();
        view.Battle = battle;
        view.SortingOrder = BattleMapView.Order;
        var models = new GameObject("HeroModels").AddComponent<HeroModelsView>();
        models.Battle = battle;
        models.SortingOrder = 1;
        var hud = new GameObject("BuildInfoTips").AddComponent<BuildInfoHudView>();
        hud.Battle = battle;
        hud.SortingOrder = 8;
        battle.WorldToViewport = BuildInfoHudView.CameraViewport;
        BattleProbe.Attach(battle);

        battle.Raycast = screen => Cast(screen);
        battle.Sound = Game.Core.SoundControl.TryPlayOneShot;

        var input = root.AddComponent<BattleInput>();
        input.Manager = mgr;
        input.Picks = picks;
        input.Arrows = arrows;
        input.Camera = move;

        BattleHud.Build(mgr);
        mgr.ResultDue += win => ShowResult(mgr, win);
        mgr.ArenaDefeated += () => ShowArenaDefeat(mgr);
        battle.Started += mgr.ReportStart;
        battle.Mission.TipShown += (text, seconds) => KVRN.DialogAlert.Instance.ShowMainText(text, seconds);
        ExpeditionSceneMgr.Attach?.Invoke(mgr, root);
    }

    /// <summary>A lost arena fight's popup "YTTXDefeatPop", filled and ready to show (the composition installs it).</summary>
    public static Func<Engine.UI.Popup?> ArenaDefeatPopup { get; set; } = () => null;

    /// <summary>The lost arena fight's popup; once it closes (or without one) the player goes back to the start screen.</summary>
    static void ShowArenaDefeat(ExpeditionSceneMgr mgr)
    {
        var popup = ArenaDefeatPopup();
        if (popup == null) { ExpeditionManager.OnEnterStartScene(); return; }
        popup.OnHideFinished.AddListener(ExpeditionManager.OnEnterStartScene);
        popup.Show();
    }

    /// <summary>Opens the result screen when the battle's result is due (the composition installs the real one).</summary>
    public static Action<ExpeditionSceneMgr, bool> ShowResult { get; set; } = (_, _) => { };

    static ExpeditionScene() => StaticState.OnReset(() => { ArenaDefeatPopup = () => null; ShowResult = (_, _) => { }; });

    /// <summary>The pointer ray against the pick volumes and the floor: the nearest hit decides.</summary>
    public static PointerHit Cast(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return PointerHit.Nothing;
        var hits = Physics.RaycastAll(Physics.TopDownRay(cam, screen));
        if (hits.Length == 0) return PointerHit.Nothing;
        var first = hits[0];
        if (first.GameObject.GetComponent<BuildPick>() is { Build: { } b }) return new PointerHit(b, b.Position, false, true);
        if (first.GameObject.Name == FloorName) return new PointerHit(null, first.Point with { Y = 0 }, true, true);
        return new PointerHit(null, first.Point, false, true);
    }
}

/// <summary>
/// Delivers the pointer to the building whose pick volume the press hit: press, drag each frame, release.
/// The frame's pointer events are taken in order, so a press is where the button went down even when the pointer
/// moved on (or came up) in the same frame, and a fast drag passes every building between two of its points.
/// </summary>
public sealed class BattleInput : Behaviour
{
    /// <summary>Screen pixels between two drag points tried along a fast move: below half a building's width.</summary>
    public const float DragSampleStep = 8f;

    public ExpeditionSceneMgr? Manager;
    public List<BoxCollider3D> Picks = new();
    /// <summary>The drag line of each building, following its look's arrow end.</summary>
    public List<Engine.Graphics.LineEffect> Arrows = new();
    public CameraMove? Camera;
    BuildBaseMgr? _pressed;
    Vector2 _dragAt;

    protected override void Update()
    {
        var battle = Manager?.Battle;
        if (battle == null) return;
        for (int i = 0; i < Picks.Count; i++)
        {
            var b = battle.Builds[i];
            bool on = b.PickEnabled && !b.IsEmptyPoint;
            if (Picks[i].Enabled != on) Picks[i].Enabled = on;
        }
        bool moved = false;
        foreach (var step in Input.PointerSteps)
        {
            switch (step.Phase)
            {
                case PointerPhase.Down:
                    Press(battle, step.Position);
                    break;
                case PointerPhase.Move:
                    DragTo(step.Position);
                    moved = true;
                    break;
                case PointerPhase.Up:
                    DragTo(step.Position);
                    _pressed?.OnRelease(step.Position);
                    _pressed = null;
                    if (Camera != null) Camera.Dragging = false;
                    break;
            }
        }
        // Held still, the drag step still runs each frame: a selected building taken meanwhile leaves the selection.
        if (!moved && _pressed != null && Input.GetMouseButton(0)) _pressed.OnDragStep(Input.MousePosition);
        // The arrows follow this frame's drag, so the line reaches the pointer in the frame it is drawn.
        for (int i = 0; i < Arrows.Count; i++)
        {
            if (battle.Builds[i].m_ModeMgr.ArrowEnd is { } end) Arrows[i].SetEnd(end);
            else if (Arrows[i].IsShown) Arrows[i].Clear();
        }
    }

    void Press(ExpeditionBattle battle, Vector2 pos)
    {
        _pressed = null;
        _dragAt = pos;
        bool overUI = EventSystem.Raycast(pos).IsUI || Engine.UI.PopupManager.OpenPopups.Count > 0;
        if (overUI || Manager!.isPauseGame) return;
        var hit = battle.Raycast(pos);
        if (hit.Build is { PickEnabled: true } b)
        {
            _pressed = b;
            b.OnPress(pos, Time.RealtimeSinceStartup);
        }
        else Camera?.Begin(hit.Any);
    }

    /// <summary>The drag step at points along the move, so that no building it crossed between two frames is missed.</summary>
    void DragTo(Vector2 pos)
    {
        var from = _dragAt;
        _dragAt = pos;
        if (_pressed == null) return;
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, pos) / DragSampleStep));
        for (int k = 1; k <= n; k++) _pressed.OnDragStep(Vector2.Lerp(from, pos, k / (float)n));
    }
}

/// <summary>Drags the camera over the map while the pointer, pressed on open ground, is held.</summary>
public sealed class CameraMove : Behaviour
{
    /// <summary>World units per unit of the "Mouse X/Y" axes; negative so the map follows the finger.</summary>
    public float speed = float.NaN;
    public Camera? camera_main;
    public Game.Battle.Maps.MapBounds Bounds;
    public bool Dragging;
    int _pressFrame = -1;

    /// <summary>A press on open ground: the camera follows from the next frame (the press itself may jump).</summary>
    public void Begin(bool onMap)
    {
        Dragging = onMap;
        _pressFrame = Time.FrameCount;
    }

    protected override void LateUpdate()
    {
        if (camera_main == null || !Dragging || !Input.GetMouseButton(0) || Time.FrameCount == _pressFrame) return;
        float h = Input.GetAxis("Mouse X"), v = Input.GetAxis("Mouse Y");
        if (h == 0 && v == 0) return;
        float s = float.IsNaN(speed) ? -10f / camera_main.PixelsPerUnit(Screen.Height) : speed;
        // No hit under the pointer (off the map): the camera stays.
        if (Physics.RaycastAll(Physics.TopDownRay(camera_main, Input.MousePosition)).Length == 0) return;
        var p = camera_main.Position + new Vector2(h * s, v * s);
        camera_main.Position = new Vector2(Math.Clamp(p.X, Bounds.minX, Bounds.maxX), Math.Clamp(p.Y, Bounds.minZ, Bounds.maxZ));
    }
}

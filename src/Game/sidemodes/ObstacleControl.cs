using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Game.Core;
using Game.Data;

namespace Game.Sidemodes;

/// <summary>
/// The field's obstacle holder: loads the level's obstacle map under itself, shows the land skin the map needs, keeps
/// the lanes it is given told what stands on them, and seals the field when sending ends. Listens to
/// "GameObstacleType" while enabled.
/// </summary>
public sealed class ObstacleControl : Behaviour
{
    public const string ModelTemplate = "Obastacle/ObastacleMap_";
    public const string WallTemplate = "Obastacle/ObstacleWall";
    /// <summary>The wall's place under the holder once the field is sealed.</summary>
    public static readonly Vector3 WallOffset = new(0, -3, 0);

    GameObject? ObstacleWall;
    GameObstacleType gameType;
    ObstacleMapFile? _map;
    bool _sealed;
    readonly Dictionary<LineMonitoring, List<(string, Vector3)>> _told = new();

    public GameObject? ObstacleModel;
    public ObstacleProperty? m_ObstacleProperty;
    public GameObject? LandBreadth;
    public GameObject? LandNarrow;

    /// <summary>The battle screen: pickups show only while it is sending.</summary>
    public MainSceneUI? SceneUI;
    /// <summary>Where the obstacle's draws come from; none: the game's shared source.</summary>
    public IRandomSource? Random;
    /// <summary>The lanes told, each late update, what of the obstacle lies on them.</summary>
    public readonly List<LineMonitoring> Lanes = new();

    public GameObstacleType GameType => gameType;
    /// <summary>The wall standing since the field was sealed, if any.</summary>
    public GameObject? Wall => ObstacleWall != null && !ObstacleWall.IsDestroyed ? ObstacleWall : null;

    protected override void OnEnable() => Messenger.AddListener<GameObstacleType>(CombatValue.SetGameObstacleType, SetGameType);
    protected override void OnDisable() => Messenger.RemoveListener<GameObstacleType>(CombatValue.SetGameObstacleType, SetGameType);

    /// <summary>
    /// Loads obstacle map <paramref name="index"/> (-1: none) under the holder; a map that is not there or does not read
    /// is logged, naming it, and a plain map stands in.
    /// </summary>
    public void AddObstacle(int index)
    {
        if (index == -1) return;
        var name = ModelTemplate + index.ToString(CultureInfo.InvariantCulture);
        if (Resources.HasTemplate(name)) { Adopt(Resources.Instantiate(name, Transform)); return; }
        ObstacleMapFile map;
        try { map = ObstacleMapFile.Load(index); }
        catch (ConfigException e)
        {
            Log.Error($"机关地图 {index} 无法使用，改用空地图: {e.Message}");
            map = ObstacleMapFile.Plain;
        }
        AddObstacle(map, name);
    }

    /// <summary>Builds an obstacle from a read map under the holder, as <see cref="AddObstacle(int)"/> does from the map's file.</summary>
    public void AddObstacle(ObstacleMapFile map, string name)
    {
        _map = map;
        Adopt(BuildModel(map, name));
    }

    void Adopt(GameObject? model)
    {
        if (model == null) return;
        Place(model);
        ObstacleModel = model;
        m_ObstacleProperty = model.GetComponent<ObstacleProperty>();
        if (m_ObstacleProperty == null) return;
        m_ObstacleProperty.SceneUI = SceneUI;
        m_ObstacleProperty.Random = Random;
        SetLandSkin(m_ObstacleProperty.ModelBreadth);
    }

    static void Place(GameObject go, Vector3 at = default)
    {
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = 0;
        go.Transform.LocalScale = Vector3.One;
    }

    GameObject BuildModel(ObstacleMapFile map, string name)
    {
        var model = new GameObject(name, Transform);
        // Shapes and icon first, so the model's component finds them when it starts.
        var effect = new GameObject("EffectParent", model.Transform);
        if (map.effect != null) effect.Transform.LocalPosition = new Vector3(map.effect[0], 0, map.effect[1]);
        var shapes = new List<ObstacleShape>();
        var colors = map.materials.Select(m => Color.TryParseHex(m, out var c) ? c : Color.Gray).ToList();
        for (int i = 0; i < map.shapes.Length; i++)
        {
            var s = map.shapes[i];
            var node = new GameObject("Shape" + i.ToString(CultureInfo.InvariantCulture), model.Transform)
            {
                Tag = s.block ? LineMonitoring.Blocked : "",
            };
            node.Transform.LocalPosition = new Vector3(s.at[0], 0, s.at[1]);
            node.Transform.LocalRotation = s.angle;
            var shape = node.AddComponent<ObstacleShape>();
            shape.Boxes.AddRange(s.boxes.Select(ObstacleMapFile.Box));
            shape.Skinned = s.skinned;
            shape.Material = colors[0];
            if (s.skinned) shapes.Add(shape);
            if (s.spin != 0)
            {
                var spin = node.AddComponent<RotateSelf>();
                spin.Trans = node.Transform;
                spin.speed = s.spin;
                spin.Direction = s.reverse;
            }
        }
        var property = model.AddComponent<ObstacleProperty>();
        property.MapName = map.name;
        property.ModelBreadth = map.breadth;
        property.m_GameObstacleType = map.type;
        property.materials = colors;
        property.m_Renderer = shapes;
        property.EffectParent = map.effect != null ? effect.Transform : null;
        return model;
    }

    /// <summary>The wide land for a wide model, the narrow one otherwise.</summary>
    public void SetLandSkin(bool breadth)
    {
        LandBreadth?.SetActive(breadth);
        LandNarrow?.SetActive(!breadth);
    }

    /// <summary>"GameObstacleType": a turning or exclusive obstacle brings its own land, so both skins go.</summary>
    public void SetGameType(GameObstacleType type)
    {
        gameType = type;
        if (type is GameObstacleType.LandRotate or GameObstacleType.ObstacleExclusive)
        {
            LandBreadth?.SetActive(false);
            LandNarrow?.SetActive(false);
        }
    }

    /// <summary>Sending is over: the obstacle stops; a blocking one is replaced by its wall.</summary>
    public void SetObstacleSealed()
    {
        // Once a battle: a second stop of sending leaves the field as the first sealed it.
        if (m_ObstacleProperty == null || _sealed) return;
        _sealed = true;
        m_ObstacleProperty.StopObstacleProperty(gameType);
        if (gameType != GameObstacleType.Obstacle || ObstacleModel == null || ObstacleModel.IsDestroyed) return;
        ObstacleWall = Resources.HasTemplate(WallTemplate) ? Resources.Instantiate(WallTemplate, Transform) : BuildWall();
        if (ObstacleWall != null) Place(ObstacleWall, WallOffset);
    }

    GameObject BuildWall()
    {
        var wall = new GameObject("ObstacleWall", Transform);
        var shape = wall.AddComponent<ObstacleShape>();
        if (_map?.wall != null) shape.Boxes.AddRange(_map.wall.Select(ObstacleMapFile.Box));
        if (_map?.materials.Length > 0 && Color.TryParseHex(_map.materials[0], out var c)) shape.Material = c;
        return wall;
    }

    /// <summary>Every shape on show (the model's, its pickup icon, the wall), for drawing.</summary>
    public List<ObstacleShape> Shapes() => GetComponentsInChildren<ObstacleShape>();

    protected override void LateUpdate()
    {
        if (Lanes.Count == 0) return;
        var shapes = Shapes();
        foreach (var lane in Lanes) TellLane(lane, shapes);
    }

    /// <summary>
    /// Replaces what the holder told the lane before with where its blocking shapes and its pickup now meet it (the
    /// first point of each along the lane); what others put on the lane stays.
    /// </summary>
    public void TellLane(LineMonitoring lane) => TellLane(lane, Shapes());

    void TellLane(LineMonitoring lane, List<ObstacleShape> shapes)
    {
        if (!_told.TryGetValue(lane, out var told)) _told[lane] = told = new();
        foreach (var t in told) lane.OnLane.Remove(t);
        told.Clear();
        var from = new Vector2(lane.TransformFrom.X, lane.TransformFrom.Z);
        var to = new Vector2(lane.TransformTo.X, lane.TransformTo.Z);
        foreach (var shape in shapes)
        {
            var tag = shape.GameObject.Tag;
            if (tag is not (LineMonitoring.Blocked or LineMonitoring.Pickup)) continue;
            if (shape.Enter(from, to) is not { } t) continue;
            var point = Vector3.Lerp(lane.TransformFrom, lane.TransformTo, t);
            told.Add((tag, point));
            lane.OnLane.Add((tag, point));
        }
    }
}

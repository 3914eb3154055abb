using Engine;
using Engine.Core;

namespace Game.Sidemodes;

/// <summary>
/// The loaded obstacle model: its type, its spinning shapes, the pickup icon it shows now and then while soldiers are
/// sent, and the scene skin's material on the shapes that take it.
/// </summary>
public sealed class ObstacleProperty : Behaviour
{
    public const string BuffIconTemplate = "BuffIcon";

    bool modelBreadth;
    GameObject? go;

    public Transform? EffectParent;
    public GameObstacleType m_GameObstacleType;
    public Buff m_Buff;
    public List<RotateSelf> RS = new();
    /// <summary>One material per scene skin number; entry 0 is the plain look.</summary>
    public List<Color> materials = new();
    public List<ObstacleShape> m_Renderer = new();

    /// <summary>The map's name, for what is logged about it.</summary>
    public string MapName = "";
    /// <summary>The battle screen whose phase lets pickups show; none: they never show.</summary>
    public MainSceneUI? SceneUI;
    /// <summary>Where the timer and the pickup kind are drawn from; none: the game's shared source.</summary>
    public IRandomSource? Random;

    /// <summary>The model needs the wide land skin.</summary>
    public bool ModelBreadth { get => modelBreadth; internal set => modelBreadth = value; }

    /// <summary>The pickup icon on show, if any.</summary>
    public GameObject? Effect => go != null && !go.IsDestroyed ? go : null;

    IRandomSource Draws => Random ?? RandomSource.Current;

    protected override void Start()
    {
        RS = GetComponentsInChildren<RotateSelf>(includeInactive: true);
        SetMaterial(CombatValue.CurrentGameValue.SceneSkin);
        StartCoroutine(BuffTimer());
    }

    System.Collections.IEnumerator BuffTimer()
    {
        while (!GameObject.IsDestroyed)
        {
            yield return new WaitForSeconds(Draws.Next(6, 9));
            if (SceneUI?.CurrentGameState == MainSceneUI.UIState.PlaySend) CreatBuffEffect();
        }
    }

    /// <summary>Shows a pickup of a drawn kind, unless one is on show already (a hidden one does not count).</summary>
    public void CreatBuffEffect()
    {
        if (EffectParent == null) return;
        foreach (var child in EffectParent.Children)
            if (child.GameObject.ActiveInHierarchy) return;
        m_Buff = (Buff)Draws.Next(3);
        var name = BuffIconTemplate + m_Buff;
        go = Resources.HasTemplate(name) ? Resources.Instantiate(name, EffectParent) : BuildIcon(name, EffectParent);
        if (go == null) return;
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotation = 0;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    // The icon a player sees on the lane: a pickup box in the kind's colour.
    static GameObject BuildIcon(string name, Transform parent)
    {
        var icon = new GameObject(name, parent) { Tag = LineMonitoring.Pickup };
        var shape = icon.AddComponent<ObstacleShape>();
        shape.Boxes.Add(new System.Numerics.Vector4(0, 0, 1.4f, 1.4f));
        shape.Material = name switch
        {
            BuffIconTemplate + nameof(Buff.ArrowRain) => new Color(0.95f, 0.75f, 0.2f),
            BuffIconTemplate + nameof(Buff.Bomb) => new Color(0.9f, 0.3f, 0.2f),
            _ => new Color(0.45f, 0.8f, 1f),
        };
        return icon;
    }

    /// <summary>Takes the pickup icon away (a soldier collected it).</summary>
    public void DestroyEffect()
    {
        if (go != null) GameObject.Destroy(go);
        go = null;
    }

    /// <summary>Sending is over: a turning or exclusive obstacle stops and hides its pickup; a blocking one goes a second later.</summary>
    public void StopObstacleProperty(GameObstacleType type)
    {
        m_GameObstacleType = type;
        if (type is GameObstacleType.LandRotate or GameObstacleType.ObstacleExclusive)
        {
            Effect?.SetActive(false);
            foreach (var r in RS) r.StopAnimatpr();
        }
        else if (type == GameObstacleType.Obstacle) Invoke(() => GameObject.Destroy(GameObject), 1f);
    }

    /// <summary>
    /// On a land-turning obstacle, the skinned shapes take scene skin <paramref name="skin"/>'s material; a skin the map
    /// has no material for is logged and the plain look stands in.
    /// </summary>
    public void SetMaterial(int skin)
    {
        if (m_GameObstacleType != GameObstacleType.LandRotate || materials.Count == 0) return;
        if (skin < 0 || skin >= materials.Count)
        {
            Log.Error($"机关地图 {MapName} 没有场景皮肤 {skin} 的材质，改用素色");
            skin = 0;
        }
        foreach (var r in m_Renderer) r.Material = materials[skin];
    }
}

using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Core;

namespace Game.Sidemodes;

/// <summary>
/// A hero piece of a merge board: it earns its star level plus one in gold every 5 s through its floating label, shows
/// its merge effects, and takes drag steps toward the pointer.
/// </summary>
public sealed class HeroItem : Behaviour
{
    public const string EffectEvent = "EffectTypeLevelEvts", LabelTemplate = "UIItem/hub_item";
    public const string GreenEffect = "Effects/hengchengtexiao2", BlueEffect = "Effects/hengchengtexiao1";
    public const float GoldSeconds = 5, BlueSeconds = 0.3f, HomeSeconds = 2;

    /// <summary>The hub the pieces earn for; the composition installs the merge hub's.</summary>
    public static HeroItemHub Hub { get; set; } = new();

    static HeroItem() => StaticState.OnReset(() => Hub = new HeroItemHub());

    public OldHeroType heroType;
    public int heroStarLevel;
    public int indexPos;
    public Vector3 vec3;
    /// <summary>The plane a drag step moves the piece on: the board's own, facing the camera.</summary>
    public Plane _dragStartPlane = new(Vector3.UnitZ, 0);
    public bool isDragTrigger;
    public GameObject? greenEffect, blueEffect;
    public bool isTriggerStay;
    public GameObject? otherItem;
    public GameObject? have_cube;
    public Hubitem? goldLabel;
    public List<GameObject> hero_list = new();
    float _nextGold = -1, _blueAt = -1;
    readonly Callback<OldHeroType, int, bool> _onEffect;

    public HeroItem() => _onEffect = OnCheckEffect;

    protected override void Start()
    {
        Messenger.AddListener(EffectEvent, _onEffect);
        greenEffect = Effect(GreenEffect);
        blueEffect = Effect(BlueEffect);
        isTriggerStay = false;
        SetHubVecPos();
        _nextGold = RandomSource.NextFloat();
        _blueAt = BlueSeconds;
    }

    GameObject Effect(string name)
    {
        var go = Resources.HasTemplate(name) ? Resources.Instantiate(name, Transform)! : new GameObject(name, Transform);
        go.Transform.Position = Transform.Position;
        go.SetActive(false);
        return go;
    }

    /// <summary>Makes the gold label at the piece's place on the screen, hidden until a gain.</summary>
    public void SetHubVecPos()
    {
        var go = Resources.HasTemplate(LabelTemplate) ? Resources.Instantiate(LabelTemplate)! : DefaultLabel();
        go.Transform.LocalScale = new Vector3(0.3f);
        var screen = Camera.Main?.WorldToScreenPoint(new Vector2(Transform.Position.X, Transform.Position.Y)) ?? Vector2.Zero;
        go.Transform.Position = new Vector3(screen, 0);
        goldLabel = go.GetComponent<Hubitem>() ?? go.AddComponent<Hubitem>();
        go.SetActive(false);
    }

    static GameObject DefaultLabel()
    {
        var go = GameObject.CreateUI("hub_item");
        var label = go.AddComponent<Hubitem>();
        label.txt_gold = go.AddComponent<Text>();
        return go;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_blueAt >= 0 && (_blueAt -= dt) < 0) OnSetEffect();
        if (_nextGold >= 0 && (_nextGold -= dt) < 0)
        {
            _nextGold += GoldSeconds;
            OnAddGold();
        }
        if (goldLabel != null) goldLabel.Transform.LocalRotation = 0;
    }

    /// <summary>The developer key: while K is held, each fixed step plays a gain of 1 to 9 gold, in developer builds only.</summary>
    protected override void FixedUpdate()
    {
        if (!Hub.DeveloperBuild() || EventSystem.KeyboardTaken || !Input.GetKey(Key.K) || goldLabel == null) return;
        goldLabel.GameObject.SetActive(true);
        goldLabel.OnPlayAddGold(RandomSource.Next(1, 10));
    }

    public void OnAddGold()
    {
        if (heroType == OldHeroType.type_nongming || goldLabel == null) return;
        goldLabel.GameObject.SetActive(true);
        goldLabel.OnPlayAddGold(heroStarLevel + 1);
    }

    public void OnSetEffect() => blueEffect?.SetActive(false);

    /// <summary>The check when the piece is dropped on or swapped with another; the board merges pieces, so the piece has nothing to do.</summary>
    public void OnCheckUpOrChange() { }

    public void OnCheckEffect(OldHeroType _herotype, int _heroStarLevel, bool isActive)
    {
        if (isActive) return;
        greenEffect?.SetActive(false);
        blueEffect?.SetActive(false);
    }

    public void AwakeMove() => StopAllCoroutines();

    /// <summary>One drag step: the piece goes where the pointer's ray meets the drag plane, unless a hub panel is open.</summary>
    public void StartMove()
    {
        if (Hub.IsOpenTwoUI()) return;
        have_cube?.SetActive(false);
        isDragTrigger = true;
        Messenger.Broadcast(EffectEvent, heroType, heroStarLevel, true);
        if (Camera.Main is not { } cam) return;
        var at = cam.ScreenToWorldPoint(Input.MousePosition);
        // The board's camera looks along +z.
        var origin = new Vector3(at, -1000);
        float along = Vector3.Dot(_dragStartPlane.Normal, Vector3.UnitZ);
        if (MathF.Abs(along) < 1e-6f) return;
        float t = -(Vector3.Dot(_dragStartPlane.Normal, origin) + _dragStartPlane.D) / along;
        if (t >= 0) Transform.Position = origin + Vector3.UnitZ * t;
    }

    public System.Collections.IEnumerator ResetHomePos()
    {
        if (isDragTrigger) Transform.LocalPosition = vec3;
        yield return new WaitForSeconds(HomeSeconds);
        Transform.LocalPosition = vec3;
    }

    protected override void OnDestroy()
    {
        if (Messenger.eventTable.ContainsKey(EffectEvent)) Messenger.RemoveListener(EffectEvent, _onEffect);
        if (goldLabel != null) GameObject.Destroy(goldLabel.GameObject);
    }
}

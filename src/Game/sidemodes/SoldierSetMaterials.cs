using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Sidemodes;

/// <summary>
/// A soldier's look: its side's material (an elite's "Super" one with its effect), the frozen look and back, the hub's
/// light look, and the mark of the player's soldiers in a revived battle.
/// </summary>
public sealed class SoldierSetMaterials : Behaviour
{
    public const string OffsetName = "Offset", QuadName = "Quad";
    public const string SuperEffect = "SuperSoldierEffect", ReliveEffect = "ReliveSoldierEffect";
    public const string HubScene = "merge";

    Soldier? _soldier;
    CountryType _countryType;
    int _colorLevel;
    Transform? _soldierModelContainer;
    SoldierMaterial? _originalMaterial;
    SoldierMaterial? _soldierMaterial;
    string _super = "";
    GameObject? _reliveSoldierEffect;
    static SoldierMaterial? _materialFreezeMat;
    // What the frozen look turned off, given back when the soldier thaws.
    readonly Dictionary<SoldierRenderer, (bool Receive, bool Cast, bool Probes)> _beforeFreeze = new();

    static SoldierSetMaterials() => StaticState.OnReset(() => _materialFreezeMat = null);

    public int ColorLevel => _colorLevel;
    public string Super => _super;
    public SoldierMaterial? SideMaterial => _soldierMaterial;
    public GameObject? ReliveSoldierEffect => _reliveSoldierEffect;

    public void InitSoldierMaterials(Soldier soldier, CountryType countryType, int level)
    {
        _soldier = soldier;
        _countryType = countryType;
        _colorLevel = level;
        _soldierModelContainer = Transform.Find(OffsetName);
        if (countryType == CountryType.Human && level >= 1)
        {
            _super = "Super";
            Effect(SuperEffect);
        }
        _soldierMaterial ??= SoldierMaterial.Load(countryType + "SoldierMat" + _super);
        if (SceneManager.ActiveScene.Name == HubScene) HubLook();
        else if (countryType != CountryType.Human) UnfreezeMaterial();
        else if (!CombatValue.Relive)
        {
            _reliveSoldierEffect = Effect(ReliveEffect);
            _reliveSoldierEffect?.SetActive(false);
        }
    }

    GameObject? Effect(string name)
    {
        var go = Resources.HasTemplate(name) ? Resources.Instantiate(name, Transform) : new GameObject(name, Transform);
        if (go == null) return null;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = 0;
        go.Transform.LocalScale = Vector3.One;
        return go;
    }

    // In the hub the soldiers stand in the light and take no ray casts.
    void HubLook()
    {
        var light = SoldierMaterial.Load("HumanSoldierMatLight" + _super);
        int ignore = PhysicsLayers.NameToLayer("Ignore Raycast");
        var all = GetComponentsInChildren<SoldierRenderer>(includeInactive: true);
        foreach (var r in all.Where(r => r.Kind != SoldierRenderer.RendererKind.Trail))
        {
            if (r.Kind == SoldierRenderer.RendererKind.Skinned || r.Name != QuadName) r.Material = light;
            r.GameObject.Layer = ignore;
        }
        all.FirstOrDefault(r => r.Kind == SoldierRenderer.RendererKind.Trail)?.GameObject.SetActive(false);
    }

    IEnumerable<SoldierRenderer> ModelRenderers() =>
        _soldierModelContainer?.GameObject.GetComponentsInChildren<SoldierRenderer>(includeInactive: true)
            .Where(r => r.Kind == SoldierRenderer.RendererKind.Skinned || (r.Kind == SoldierRenderer.RendererKind.Mesh && r.Name != QuadName))
        ?? Enumerable.Empty<SoldierRenderer>();

    public void FreezeMaterial()
    {
        _materialFreezeMat ??= SoldierMaterial.Load("HumanSoldierMatFreeze");
        if (_materialFreezeMat == null) return;
        // Meshes first, then skinned bodies: the first one met gives the look to come back to.
        foreach (var r in ModelRenderers().OrderBy(r => r.Kind == SoldierRenderer.RendererKind.Skinned ? 1 : 0))
        {
            _originalMaterial ??= r.Material;
            _beforeFreeze.TryAdd(r, (r.ReceiveShadows, r.CastShadows, r.UseReflectionProbes));
            r.Material = _materialFreezeMat;
            r.ReceiveShadows = r.CastShadows = r.UseReflectionProbes = false;
        }
    }

    /// <summary>
    /// The proper look: a hero's or boss's own material from before its first freeze, else the side's; a soldier
    /// whose side material is missing gets its own back rather than staying frozen.
    /// </summary>
    public void UnfreezeMaterial()
    {
        bool own = _soldier?.m_SoldierType is SoldierType.Hero or SoldierType.Boss;
        var material = own ? _originalMaterial : _soldierMaterial ?? _originalMaterial;
        if (material == null) return;
        foreach (var r in ModelRenderers())
        {
            r.Material = material;
            if (_beforeFreeze.Remove(r, out var was)) (r.ReceiveShadows, r.CastShadows, r.UseReflectionProbes) = was;
        }
        if (_countryType == CountryType.Human && !CombatValue.Relive && _reliveSoldierEffect != null && !_reliveSoldierEffect.IsDestroyed)
            _reliveSoldierEffect.SetActive(true);
    }
}

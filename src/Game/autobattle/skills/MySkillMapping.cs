namespace UI.Arena.ClashCombat.Skills;

/// <summary>
/// Which effect a hero skill shows, keyed by the skill row's <c>skillPrefab</c>: the effect's pool key, whether it
/// follows the unit it lands on, its scale, the radius that picks a crowd, its sound and where it lands.
/// </summary>
public sealed class MySkillMapping
{
    public const string AssetName = "MySkillMapping";

    public enum RangeType { FullScreen = 0, SelfCenter = 1, PerUnut = 2 }

    public sealed class Item
    {
        public string skillPrefabName = "";
        /// <summary>The effect template: its pool key in "Combat"; the view draws it by this name.</summary>
        public string prefab = "";
        public bool followTarget;
        public float scale = 1;
        public float range = 5;
        public string audio = "";
        public RangeType rangeType;
    }

    public readonly List<Item> mapping = new();

    static MySkillMapping? _asset;
    static MySkillMapping() => Engine.StaticState.OnReset(() => _asset = null);

    /// <summary>The game's asset, built once.</summary>
    public static MySkillMapping Get() => _asset ??= Default();

    /// <summary>The first item for the prefab name; null when there is none.</summary>
    public Item? Get(string? prefabId)
    {
        if (string.IsNullOrEmpty(prefabId)) return null;
        foreach (var item in mapping) if (item.skillPrefabName == prefabId) return item;
        return null;
    }

    // One item per skill row: strikes burst on every target (the one-target strike where its side crowds, which
    // with one target is that target), heals glow on the caster and follow it.
    static readonly (string prefab, RangeType type, string fx, bool follow, float scale, string audio)[] Items =
    [
        ("skill_fx_101", RangeType.SelfCenter, "vfx_heal", true, 1.4f, "技能治疗"),
        ("skill_fx_102", RangeType.FullScreen, "vfx_slash", false, 1.2f, "技能攻击"),
        ("skill_fx_103", RangeType.PerUnut, "vfx_blast", false, 1f, "技能攻击"),
        ("skill_fx_104", RangeType.SelfCenter, "vfx_heal", true, 1.4f, "技能治疗"),
        ("skill_fx_201", RangeType.FullScreen, "vfx_slash", false, 1.2f, "技能攻击"),
        ("skill_fx_202", RangeType.PerUnut, "vfx_fire", false, 1f, "技能攻击"),
        ("skill_fx_203", RangeType.SelfCenter, "vfx_heal", true, 1.4f, "技能治疗"),
        ("skill_fx_204", RangeType.FullScreen, "vfx_slash", false, 1.2f, "技能攻击"),
        ("skill_fx_205", RangeType.PerUnut, "vfx_blast", false, 1f, "技能攻击"),
        ("skill_fx_209", RangeType.SelfCenter, "vfx_heal", true, 1.4f, "技能治疗"),
        ("skill_fx_301", RangeType.PerUnut, "vfx_fire", false, 1f, "技能攻击"),
        ("skill_fx_302", RangeType.SelfCenter, "vfx_heal", true, 1.4f, "技能治疗"),
        ("skill_fx_303", RangeType.FullScreen, "vfx_slash", false, 1.2f, "技能攻击"),
        ("skill_fx_304", RangeType.PerUnut, "vfx_blast", false, 1f, "技能攻击"),
        ("skill_fx_308", RangeType.SelfCenter, "vfx_heal", true, 1.4f, "技能治疗"),
        ("skill_fx_309", RangeType.FullScreen, "vfx_slash", false, 1.2f, "技能攻击"),
    ];

    static MySkillMapping Default()
    {
        var m = new MySkillMapping();
        foreach (var (prefab, type, fx, follow, scale, audio) in Items)
            m.mapping.Add(new Item { skillPrefabName = prefab, prefab = fx, followTarget = follow, scale = scale, range = 5, audio = audio, rangeType = type });
        return m;
    }
}

using Tessra.Scripts.Combat.Character;

namespace Tessra.Scripts.PlayLogic.Defend;

/// <summary>The character template of each unit kind (the first one listed for a kind wins).</summary>
public sealed class CharacterMapping
{
    public readonly List<(DrawItem item, CharacterTemplate template)> prefabConfig = new();

    /// <summary>The kind's template; a kind without one is an error whose message is the kind's name and "没有配置模型".</summary>
    public CharacterTemplate GetCharacterPrefab(DrawItem item)
    {
        foreach (var (kind, template) in prefabConfig)
            if (kind == item) return template;
        throw new KeyNotFoundException(item.Name + "没有配置模型");
    }

    public bool Has(DrawItem item)
    {
        foreach (var (kind, _) in prefabConfig)
            if (kind == item) return true;
        return false;
    }
}

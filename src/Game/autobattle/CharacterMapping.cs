using Tessra.Scripts.Combat.Character;

namespace Tessra.Scripts.PlayLogic.Defend;

/// <summary>The character template of each unit kind (the first one listed for a kind wins) and the kinds' high-detail models.</summary>
public sealed class CharacterMapping
{
    public readonly List<(DrawItem item, CharacterTemplate template)> prefabConfig = new();
    public readonly List<ModelMapping> highDetailModel = new();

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

    /// <summary>
    /// The first high-detail entry's model for the kind when it names one, else the model of the kind's template
    /// (a template's model is named after it); a kind without either is the error of <see cref="GetCharacterPrefab"/>.
    /// </summary>
    public string GetHighDetailModel(DrawItem item)
    {
        foreach (var m in highDetailModel)
            if (m.drawItem == item && !string.IsNullOrEmpty(m.model)) return m.model;
        return GetCharacterPrefab(item).Name;
    }
}

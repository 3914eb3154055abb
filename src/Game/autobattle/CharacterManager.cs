using Assets.Scripts.Expedition;
using Engine;
using Quarry.Scripts.Combat;
using Tessra.Scripts.Combat.Character;

namespace Tessra.Scripts.PlayLogic.Defend;

/// <summary>
/// Where the battle finds its unit templates: the game configuration "Configs/GameConfig", read anew on every access
/// (nothing is kept, so a changed file counts at the next battle). The templates are built for one side each, as
/// a unit's side is part of how it is made (its tag, what its sensors hear).
/// </summary>
public static class CharacterManager
{
    /// <summary>
    /// The configuration; a missing or unreadable file is logged and stands in as every kind of the unit attribute
    /// table with no high-detail model, so a battle still has its units.
    /// </summary>
    public static GameConfig GameConfig
    {
        get
        {
            string? text = null;
            try
            {
                text = Engine.Resources.LoadText(GameConfig.Resource);
                if (text != null) return GameConfig.Parse(text);
                Log.Error($"游戏配置 {GameConfig.Resource} 不存在，单位按一统天下单位属性表.csv 配置");
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                Log.Error($"游戏配置读取失败，单位按一统天下单位属性表.csv 配置: {e.Message}");
            }
            var fallback = new GameConfig();
            foreach (var row in ExpeditionConfig.YTTXPropertData) fallback.characterMapping.prefabConfig.Add(row.type);
            return fallback;
        }
    }

    /// <summary>The configuration's character mapping as the file holds it (kinds and high-detail models), read anew.</summary>
    public static GameConfig.Mapping CharacterMapping => GameConfig.characterMapping;

    /// <summary>
    /// The configuration's mapping with a template for each of its kinds on the given side; without
    /// <paramref name="looks"/> the units fight bare.
    /// </summary>
    public static CharacterMapping CharacterMappingFor(int group, bool looks = true)
    {
        var config = CharacterMapping;
        var mapping = new CharacterMapping();
        foreach (var name in config.prefabConfig)
        {
            var kind = new DrawItem(name);
            mapping.prefabConfig.Add((kind, new CharacterTemplate(name, () => AutoBattleUnits.Build(kind, group, looks))));
        }
        mapping.highDetailModel.AddRange(config.highDetailModel);
        return mapping;
    }
}

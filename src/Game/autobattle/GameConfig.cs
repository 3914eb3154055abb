using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessra.Scripts.PlayLogic.Defend;

/// <summary>
/// The game configuration "Configs/GameConfig" (assets/Resources/Configs/GameConfig.json): its character mapping
/// names the unit kinds that get a template and the kinds' high-detail models. Read strictly: an unknown member or a
/// value of the wrong kind fails the read.
/// </summary>
public sealed class GameConfig
{
    public const string Resource = "Configs/GameConfig";

    public Mapping characterMapping { get; set; } = new();

    /// <summary>The mapping as the file holds it; the templates are built from the kinds by the game (<see cref="CharacterManager"/>).</summary>
    public sealed class Mapping
    {
        public List<string> prefabConfig { get; set; } = new();
        public List<ModelMapping> highDetailModel { get; set; } = new();
    }

    static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static GameConfig Parse(string json)
    {
        GameConfig? config;
        try { config = JsonSerializer.Deserialize<GameConfig>(json, Options); }
        catch (JsonException e) { throw new FormatException($"{Resource}: 格式错误 ({e.Path}): {e.Message}", e); }
        if (config?.characterMapping is not { } m || m.prefabConfig == null || m.highDetailModel == null)
            throw new FormatException($"{Resource}: 缺少 characterMapping");
        if (m.prefabConfig.Any(string.IsNullOrWhiteSpace)) throw new FormatException($"{Resource}: prefabConfig 有空的单位种类");
        return config;
    }
}

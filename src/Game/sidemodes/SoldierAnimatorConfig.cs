using System.Text.Json;
using Engine;
using Game.Data;

namespace Game.Sidemodes;

/// <summary>The eight soldier animation sets, loaded once from the resource "SoldierAnimatorConfig".</summary>
public sealed class SoldierAnimatorConfig
{
    public const string ResourceName = "SoldierAnimatorConfig";

    public SoldierAnimationSet? 单手剑士, 弓箭手, 十字弓手, 骑兵长枪, 法师, 骷髅步兵, 骷髅弓手, 骷髅术士;

    static SoldierAnimatorConfig? _loaded;
    static bool _tried;

    static SoldierAnimatorConfig() => StaticState.OnReset(() => { _loaded = null; _tried = false; });

    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The shipped sets; null, logged once, when the file is missing or does not read.</summary>
    public static SoldierAnimatorConfig? Load()
    {
        if (_tried) return _loaded;
        _tried = true;
        try
        {
            var text = Resources.LoadText(ResourceName) ?? throw new ConfigException(ResourceName + ".json", 0, null, "找不到文件");
            _loaded = Parse(text);
        }
        catch (ConfigException e) { Log.Error("士兵动画配置无法使用: " + e.Message); }
        return _loaded;
    }

    public static SoldierAnimatorConfig Parse(string json)
    {
        try { return JsonSerializer.Deserialize<SoldierAnimatorConfig>(json, Options) ?? throw new ConfigException(ResourceName + ".json", 0, null, "空文件"); }
        catch (JsonException e) { throw new ConfigException(ResourceName + ".json", (int)(e.LineNumber ?? 0) + 1, e.Path, "格式错误: " + e.Message, e); }
    }

    /// <summary>The set a kind of soldier is drawn with; none for the kinds that keep their own (B, heroes, bosses).</summary>
    public static string? ControllerName(SoldierType type) => type switch
    {
        SoldierType.SoldierTypeA => nameof(单手剑士),
        SoldierType.SoldierTypeC => nameof(骑兵长枪),
        SoldierType.SoldierTypeD => nameof(法师),
        SoldierType.SoldierTypeE => nameof(骷髅步兵),
        SoldierType.SoldierTypeF => nameof(骷髅弓手),
        SoldierType.SoldierTypeG => nameof(骷髅术士),
        _ => null,
    };

    public SoldierAnimationSet? Controller(string name) => name switch
    {
        nameof(单手剑士) => 单手剑士,
        nameof(弓箭手) => 弓箭手,
        nameof(十字弓手) => 十字弓手,
        nameof(骑兵长枪) => 骑兵长枪,
        nameof(法师) => 法师,
        nameof(骷髅步兵) => 骷髅步兵,
        nameof(骷髅弓手) => 骷髅弓手,
        nameof(骷髅术士) => 骷髅术士,
        _ => null,
    };
}

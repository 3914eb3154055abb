/*
 * Checks how the configuration that lists the unit kinds is read and what replaces it when it
 * cannot be. GameConfig.Parse is strict and throws on malformed text, while
 * CharacterManager.CharacterMapping logs the failure and falls back to the kinds of the unit
 * table. The tests compare both routes with ExpeditionConfig.YTTXPropertData, and the last one
 * covers the choice of a high-detail model.
 */
using Assets.Scripts.Expedition;
using Engine;
using Game.Tests.Tessra;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.PlayLogic.Defend;

namespace Game.Tests.AutoBattle;

public class GameConfigTests : TessraTest
{
    [Fact]
    public void The_shipped_configuration_gives_every_kind_of_the_unit_table_a_template_and_names_no_other()
    {
        var configured = CharacterManager.CharacterMapping.prefabConfig;
        // Duplicates are ruled out first; the sorted comparison then shows that both lists hold
        // the same kinds, in whatever order.
        Assert.Equal(configured.Count, configured.Distinct().Count());
        Assert.Equal(ExpeditionConfig.YTTXPropertData.Select(r => r.type).Order(), configured.Order());
        var mapping = CharacterManager.CharacterMappingFor(1);
        Assert.All(configured, k => Assert.True(mapping.Has(new DrawItem(k))));
    }

    /// <summary>
    /// Each case breaks one thing: an unknown key, a string in place of a list, an empty kind name,
    /// a null section, a number as a name, and text that is not JSON. None is read in part; parsing
    /// refuses the whole text.
    /// </summary>
    [Theory]
    [InlineData("""{ "characterMapping": { "prefabConfig": [], "highDetailModel": [], "extra": 1 } }""")]
    [InlineData("""{ "characterMapping": { "prefabConfig": "Infantry", "highDetailModel": [] } }""")]
    [InlineData("""{ "characterMapping": { "prefabConfig": [""], "highDetailModel": [] } }""")]
    [InlineData("""{ "characterMapping": null }""")]
    [InlineData("""{ "characterMapping": { "prefabConfig": [], "highDetailModel": [ { "drawItem": 3, "model": "x" } ] } }""")]
    [InlineData("not json")]
    public void A_configuration_that_does_not_read_cleanly_is_refused_naming_the_file(string json)
    {
        var e = Assert.Throws<FormatException>(() => GameConfig.Parse(json));
        Assert.Contains(GameConfig.Resource, e.Message);
    }

    [Theory]
    // what the assets hold under Resources/Configs/GameConfig.json (null: no file), the error logged
    [InlineData(null, "不存在")]
    [InlineData("""{ "characterMapping": { "prefabConfig": ["Infantry"], "highDetailModel": [], "模型": 1 } }""", "读取失败")]
    public void Without_a_readable_configuration_every_kind_of_the_unit_table_stands_in(string? file, string error)
    {
        // Both cases end in the same fallback, so the logged text is what tells a missing file
        // from an unreadable one.
        using var expected = LogExpect.Errors(error);
        string assets = Application.AssetsPath, streaming = Application.StreamingAssetsPath;
        var dir = Directory.CreateTempSubdirectory("游戏配置");
        try
        {
            // Set explicitly before AssetsPath moves, so the streaming folder keeps its present
            // value whatever the assets folder becomes.
            Application.StreamingAssetsPath = streaming;
            Application.AssetsPath = dir.FullName;
            if (file != null)
            {
                Directory.CreateDirectory(Path.Combine(dir.FullName, "Resources", "Configs"));
                File.WriteAllText(Path.Combine(dir.FullName, "Resources", "Configs", "GameConfig.json"), file);
            }
            var kinds = CharacterManager.CharacterMapping.prefabConfig;
            Assert.Equal(ExpeditionConfig.YTTXPropertData.Select(r => r.type), kinds);
            Assert.Single(expected.Logged);
        }
        finally
        {
            // Both paths are static, so they are restored even on failure; later tests would
            // otherwise look for assets in the deleted folder.
            Application.AssetsPath = assets;
            Application.StreamingAssetsPath = streaming;
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_kinds_high_detail_model_is_its_first_entry_naming_one_else_its_templates()
    {
        // The entries cover two cases: 李牧 has one with an empty model, which counts as naming
        // none, and 白起 has two, of which the first wins.
        var config = GameConfig.Parse("""
            { "characterMapping": { "prefabConfig": ["白起", "李牧"],
              "highDetailModel": [ { "drawItem": "李牧", "model": "" }, { "drawItem": "白起", "model": "白起高模" }, { "drawItem": "白起", "model": "又一个" } ] } }
            """);
        var mapping = new CharacterMapping();
        // Templates are named after their kind plus a suffix, so a result of "李牧模型" can only have
        // come from the template.
        foreach (var k in config.characterMapping.prefabConfig)
            mapping.prefabConfig.Add((new DrawItem(k), new CharacterTemplate(k + "模型", () => new Character(k))));
        mapping.highDetailModel.AddRange(config.characterMapping.highDetailModel);
        Assert.Equal("白起高模", mapping.GetHighDetailModel(DrawItem.白起));
        Assert.Equal("李牧模型", mapping.GetHighDetailModel(DrawItem.李牧));
        // 卫青 has neither an entry nor a template, so there is nothing to fall back on and the
        // lookup throws, naming the kind.
        Assert.Equal("卫青没有配置模型", Assert.Throws<KeyNotFoundException>(() => mapping.GetHighDetailModel(DrawItem.卫青)).Message);
    }
}

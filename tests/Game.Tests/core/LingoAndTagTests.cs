/*
 * Tests text lookup by locale and the tags kept on game objects. MultiLingoHolder keeps static
 * tables by lower-cased locale; a lookup picks the locale's table, or the default when the locale
 * has none, and then fills in the arguments. CustomTagUtils works on a game object and stores
 * extra tags in a CustomTag component beside the engine's own tag. Each test opens a CoreHost
 * first, whose start resets the game's statics.
 */
using Engine;
using lingo.Scripts;
using TagsSystem;

namespace Game.Tests.Core;

public class LingoTests
{
    [Fact]
    public void With_nothing_registered_every_key_comes_back()
    {
        using var host = new CoreHost();
        Assert.Equal("common.ok", MultiLingoHolder.Translate("common.ok"));
        Assert.Equal("common.ok", MultiLingoHolder.TranslateFor("common.ok", "zh-CN"));
        Assert.Null(MultiLingoHolder.CurrentLocale());
    }

    [Fact]
    public void Locales_ignore_case_and_the_default_serves_only_locales_without_a_table()
    {
        using var host = new CoreHost();
        MultiLingoHolder.Register("zh-CN", new Dictionary<string, string> { ["hi"] = "你好，{0}", ["only.zh"] = "仅中文" }, true);
        Assert.Equal("你好，主公", MultiLingoHolder.TranslateFor("hi", "ZH-cn", "主公"));
        // No table exists for en yet, so the default one, marked by the true above, answers.
        Assert.Equal("仅中文", MultiLingoHolder.TranslateFor("only.zh", "en"));

        MultiLingoHolder.Register("EN", new Dictionary<string, string> { ["hi"] = "Hello, {0}" }, false);
        // Now that en has a table, a key missing from it comes back as the key itself; the default
        // is no longer asked.
        Assert.Equal("only.zh", MultiLingoHolder.TranslateFor("only.zh", "en"));

        MultiLingoHolder.ChangeLocale("En");
        Assert.Equal("en", MultiLingoHolder.CurrentLocale());
        Assert.Equal("Hello, Lord", MultiLingoHolder.Translate("hi", "Lord"));
        // Without arguments the text is returned unformatted, so the placeholder stays visible.
        Assert.Equal("Hello, {0}", MultiLingoHolder.Translate("hi"));
        MultiLingoHolder.Register("en", new Dictionary<string, string> { ["two"] = "{0} and {1}" }, false);
        // Fewer arguments than placeholders throws to the caller.
        Assert.Throws<FormatException>(() => MultiLingoHolder.Translate("two", "one"));
    }

    [Fact]
    public void The_shipped_tables_load_with_Chinese_as_the_default()
    {
        using var host = new CoreHost();
        MultiLingoHolder.RegisterShippedTables();
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Equal("确定", MultiLingoHolder.TranslateFor("common.ok", "zh-CN"));
        Assert.Equal("OK", MultiLingoHolder.TranslateFor("common.ok", "en"));
        Assert.Equal("确定", MultiLingoHolder.TranslateFor("common.ok", "ja"));
        Assert.Equal("剩余时间：1:00", MultiLingoHolder.TranslateFor("common.time_left", "zh-cn", "1:00"));
        // Both shipped tables must hold the same keys. Since a locale with a table does not fall
        // back, a key added to one alone would show up raw in the other.
        Assert.Equal(MultiLingoHolder.Flattened["zh-cn"].Keys.Order(), MultiLingoHolder.Flattened["en"].Keys.Order());
    }

    [Fact]
    public void A_malformed_table_is_logged_and_skipped()
    {
        using var expected = LogExpect.Errors("语言表");
        using var host = new CoreHost();
        var assets = Directory.CreateTempSubdirectory("tiebi-lingo-").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Resources", "Lingo"));
        // The JSON breaks off after the colon, and no file for en is written, so one run covers
        // both the malformed and the missing table.
        File.WriteAllText(Path.Combine(assets, "Resources", "Lingo", "zh-CN.json"), "{ \"common.ok\": ");
        var before = Application.AssetsPath;
        // AssetsPath is static, so the finally block restores it even if loading throws.
        Application.AssetsPath = assets;
        try { MultiLingoHolder.RegisterShippedTables(); }
        finally { Application.AssetsPath = before; }
        var errors = host.LogTexts(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.StartsWith("语言表 Lingo/zh-CN 格式错误"));
        Assert.Contains("缺少语言表 Lingo/en", errors);
        // Neither failure may leave a partly filled table behind.
        Assert.Empty(MultiLingoHolder.Flattened);
    }
}

public class CustomTagTests
{
    [Fact]
    public void Tags_are_kept_once_in_order()
    {
        using var host = new CoreHost();
        var tags = new GameObject("unit").AddComponent<CustomTag>();
        tags.AddTags("敌军");
        tags.AddTags("骑兵");
        tags.AddTags("敌军");
        Assert.Equal(new[] { "敌军", "骑兵" }, tags.GetTags());
        Assert.True(tags.RemoveTags("敌军"));
        Assert.False(tags.RemoveTags("敌军"));
        tags.Rename(0, "步兵");
        // With 敌军 removed, 骑兵 has moved to index 0, so that is the tag renamed.
        Assert.Equal(("步兵", 1), (tags.GetAtIndex(0), tags.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => tags.GetAtIndex(3));
    }

    [Fact]
    public void ContainsTag_reads_the_engine_tag_and_the_custom_tags()
    {
        using var host = new CoreHost();
        var go = new GameObject("boss") { Tag = "Boss" };
        Assert.True(CustomTagUtils.ContainsTag(go, "Boss"));
        // The comparison respects case.
        Assert.False(CustomTagUtils.ContainsTag(go, "boss"));
        // The object has no CustomTag component at this point, and the call must still pass
        // without throwing.
        CustomTagUtils.RemoveTag(go, "Boss");

        CustomTagUtils.AddTag(go, "飞行");
        CustomTagUtils.AddTag(go, "远程");
        // The first AddTag adds the component and the second reuses it.
        Assert.Single(go.GetComponents<CustomTag>());
        Assert.True(CustomTagUtils.ContainsTag(go, "飞行"));
        CustomTagUtils.RemoveTag(go, "飞行");
        Assert.False(CustomTagUtils.ContainsTag(go, "飞行"));
    }
}

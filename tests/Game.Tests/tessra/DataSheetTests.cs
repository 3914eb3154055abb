/*
 * Checks how JSON sheets on disk become typed dictionaries, and how the small records and
 * enumerations that live on sheet text parse it. The constructor points
 * Application.StreamingAssetsPath at a fresh temporary folder, Sheet writes a JSON file into it,
 * and DataResourceLoader reads that file back by name, so a test writes its sheet before the load
 * that names it. The later tests need no sheet and call the reward, stage, level, icon,
 * enumeration and mapper types directly. Dispose puts the static path back and deletes the folder.
 */
using System.Text.Json;
using Engine;
using Tessra.Scripts.Framework.Economy;
using Tessra.Scripts.Framework.EnumData;
using Tessra.Scripts.Framework.GameData;
using Tessra.Scripts.Framework.GameData.DataModel;

namespace Game.Tests.Tessra;

public sealed class DataSheetTests : TessraTest
{
    /// <summary>
    /// xUnit builds the class anew for each test case, and eight hex digits of a new GUID keep
    /// their folders apart, so a theory row does not meet the sheet of the row before it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessra-sheets-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the constructor overwrites it.
    /// </summary>
    readonly string? _before = Application.StreamingAssetsPath;

    public DataSheetTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Configs", "Quarry"));
        Application.StreamingAssetsPath = _dir;
    }

    /// <summary>
    /// The static path is restored before the folder goes, so it does not point at a deleted
    /// directory. A null path is written back as null: the ! only quiets the compiler.
    /// </summary>
    public override void Dispose()
    {
        Application.StreamingAssetsPath = _before!;
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    void Sheet(string file, string json) => File.WriteAllText(Path.Combine(_dir, "Configs", "Quarry", file + ".json"), json);

    /// <summary>
    /// Has one member for each target type of the conversions. Prop is a property among fields, so
    /// both kinds of member are covered.
    /// </summary>
    public sealed class Row
    {
        public string text = "";
        public int number;
        public long big;
        public float ratio;
        public bool flag;
        public string[] names = [];
        public float[] weights = [];
        public int[] ids = [];
        public int Prop { get; set; }
    }

    /// <summary>
    /// Fractions read into an int go down, not towards zero: 2.7 gives 2 and -2.5 gives -3. For a
    /// bool, 1 is true but 2 is not. Arrays come from comma text or from a real JSON array, and are
    /// written here joined with a bar.
    /// </summary>
    public static TheoryData<string, string, string> Conversions => new()
    {
        // member, JSON value, what the record reads
        { "number", "\"1\"", "1" },
        { "number", "2.7", "2" },
        { "number", "-2.5", "-3" },
        { "flag", "1", "True" },
        { "flag", "2", "False" },
        { "flag", "true", "True" },
        { "text", "12", "12" },
        { "text", "1.5", "1.5" },
        { "ratio", "\"0.25\"", "0.25" },
        { "names", "\"\"", "" },
        { "names", "\"a,b\"", "a|b" },
        { "weights", "\"0.5,2\"", "0.5|2" },
        { "ids", "\"3,4,5\"", "3|4|5" },
        { "ids", "[6,7]", "6|7" },
        { "big", "\"9000000000\"", "9000000000" },
        { "Prop", "\"8\"", "8" },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void Row_members_convert_into_their_field_types(string member, string json, string expected)
    {
        // For member number and value "1" the file holds {"r":{"number":"1"}}: one row, keyed r,
        // with that single member.
        Sheet("conv", $"{{\"r\":{{\"{member}\":{json}}}}}");
        var row = DataResourceLoader.Instance.LoadConfigsData<string, Row>("conv")["r"];
        // GetField returns null for Prop, which is a property, so the lookup falls through to
        // GetProperty.
        object value = typeof(Row).GetField(member)?.GetValue(row) ?? typeof(Row).GetProperty(member)!.GetValue(row)!;
        // The invariant culture keeps 0.25 written with a point on any machine. An empty array
        // joins to an empty text, which is what the names row expects.
        string got = value is Array a ? string.Join("|", a.Cast<object>().Select(x => Convert.ToString(x, System.Globalization.CultureInfo.InvariantCulture))) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!;
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_sheet_name_picks_the_file_and_sheet_and_every_load_is_a_new_dictionary()
    {
        // The part before the @ names the file and the part after it one of the two sheets inside.
        Sheet("RW任务表", "{\"7日任务活跃\":{\"1\":{\"number\":5}},\"7日任务付费\":{\"2\":{\"number\":6}}}");
        // With two @ signs the name is not split: the whole text is the file name, and the rows
        // sit at the top level.
        Sheet("a@b@c", "{\"9\":{\"number\":9}}");
        var first = DataResourceLoader.Instance.LoadConfigsData<int, Row>("RW任务表@7日任务活跃");
        Assert.Equal(5, first[1].number);
        // Emptying the first result shows whether loads share it: a dictionary handed out twice
        // would make the next Assert.Single fail.
        first.Clear();
        Assert.Single(DataResourceLoader.Instance.LoadConfigsData<int, Row>("RW任务表@7日任务活跃"));
        Assert.Equal(9, DataResourceLoader.Instance.LoadConfigsData<string, Row>("a@b@c")["9"].number);
    }

    /// <summary>
    /// Each row breaks one thing: an unknown member, text that is no number, a null row, an absent
    /// sheet, broken JSON, and a row key that does not parse as the int key the test loads with.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BadSheets => new()
    {
        // name, file content, JSON file, texts the error must carry
        { "bad@s", "{\"s\":{\"7\":{\"colour\":1}}}", "bad", new[] { "bad.json", "工作表 s", "行 7", "colour" } },
        { "bad@s", "{\"s\":{\"7\":{\"number\":\"many\"}}}", "bad", new[] { "bad.json", "工作表 s", "行 7", "number" } },
        { "bad@s", "{\"s\":{\"7\":null}}", "bad", new[] { "bad.json", "工作表 s", "行 7" } },
        { "bad@t", "{\"s\":{}}", "bad", new[] { "bad.json", "没有工作表 t" } },
        { "bad", "{\"7\":{\"number\": }", "bad", new[] { "bad.json", "格式错误" } },
        { "bad", "{\"x\":{\"number\":1}}", "bad", new[] { "bad.json", "行 x", "键" } },
    };

    [Theory, MemberData(nameof(BadSheets))]
    public void A_bad_sheet_fails_the_load_naming_file_sheet_and_row(string name, string content, string file, string[] texts)
    {
        Sheet(file, content);
        var e = Assert.Throws<InvalidDataException>(() => DataResourceLoader.Instance.LoadConfigsData<int, Row>(name));
        foreach (var t in texts) Assert.Contains(t, e.Message);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // The error log is declared before the load, because the scope has to be open when the
        // loader writes it. The load then still throws.
        using var logged = LogExpect.Errors("读取错误");
        var e = Assert.Throws<InvalidDataException>(() => DataResourceLoader.Instance.LoadConfigsData<string, Row>("没有的表"));
        Assert.Contains("Configs/Quarry/没有的表.json", e.Message);
    }

    /// <summary>
    /// These are properties because System.Text.Json skips fields by default; with fields the wrong
    /// values would be passed over and nothing would throw.
    /// </summary>
    public sealed class SaveRecord { public int level { get; set; } public bool vip { get; set; } }

    [Fact]
    public void The_sheet_importers_stay_with_the_sheet_loader()
    {
        // The row needs both conversions, text to number and 1 to true, and is loaded first: a
        // converter leaking into the process-wide defaults could only show after the loader has
        // run.
        Sheet("conv", "{\"r\":{\"number\":\"3\",\"flag\":1}}");
        DataResourceLoader.Instance.LoadConfigsData<string, Row>("conv");
        // Elsewhere in the process text is not a number and 1 is not true.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<SaveRecord>("{\"level\":\"3\"}"));
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<SaveRecord>("{\"vip\":1}"));
        Assert.Equal(3, JsonSerializer.Deserialize<SaveRecord>("{\"level\":3}")!.level);
    }

    [Fact]
    public void The_framework_records_read_their_rows()
    {
        // Row 1 gives no style and reads 1, the record's own default, while row 2 gives 3. A
        // member absent from the JSON keeps its default.
        Sheet("LV", "{\"1\":{\"id\":\"1\",\"level\":2,\"soldierID\":\"s\"},\"2\":{\"id\":\"2\",\"style\":3}}");
        var levels = DataResourceLoader.Instance.LoadConfigsData<int, LevelData>("LV");
        Assert.Equal((2, 1, 3), (levels[1].level, levels[1].style, levels[2].style));
        Sheet("UN", "{\"1\":{\"Id\":\"1\",\"Name\":\"弓手\",\"AttackRange\":\"3.5\"}}");
        Assert.Equal(3.5f, DataResourceLoader.Instance.LoadConfigsData<int, UnitData>("UN")[1].AttackRange);
    }

    /// <summary>
    /// Only the first two commas split, so "1001,5,a,b" keeps "a,b" whole as its args. A missing
    /// count reads "0" and missing args read as empty text.
    /// </summary>
    public static TheoryData<string, string, string, string> Rewards => new()
    {
        { "1001", "1001", "0", "" },
        { "1001,5", "1001", "5", "" },
        { "1001,5,a,b", "1001", "5", "a,b" },
    };

    [Theory, MemberData(nameof(Rewards))]
    public void A_reward_text_splits_into_item_count_and_args(string text, string item, string count, string args)
    {
        var r = new RewardData(text);
        Assert.Equal((item, count, args), (r.item_ID, r.rewardNum, r.args));
    }

    public static TheoryData<string, int, bool> Stages => new() { { "3,5", 3, true }, { "3,5", 5, true }, { "3,5", 6, false }, { "3,5", 2, false } };

    [Theory, MemberData(nameof(Stages))]
    public void A_stage_range_holds_both_ends(string range, int stage, bool inside)
    {
        Assert.Equal(inside, new PremiumData { stageID = range }.ContainsStage(stage));
        Assert.Equal(inside, new MainLuckyDrawData { stageID = range }.ContainsStage(stage));
        Assert.Equal(inside, new LuckyDrawData { stageID = range }.ContainsStage(stage));
        // Text that is not a pair of numbers is not taken as an open range; it throws for each of
        // the stages tried.
        Assert.Throws<FormatException>(() => new PremiumData { stageID = "全部" }.ContainsStage(stage));
    }

    /// <summary>
    /// Null and empty text give 0,0. A lone number is the grade, with level 1, and a third part is
    /// ignored: "2,7,9" reads as 2,7.
    /// </summary>
    public static TheoryData<string?, string> Levels => new() { { null, "0,0" }, { "", "0,0" }, { "3", "3,1" }, { "2,7", "2,7" }, { "2,7,9", "2,7" } };

    [Theory, MemberData(nameof(Levels))]
    public void A_unit_level_reads_grade_and_level(string? text, string written)
    {
        Assert.Equal(written, UnitLevel.FromString(text).ToString());
    }

    [Fact]
    public void Unit_levels_share_zero_and_one_and_step_both_parts()
    {
        // Zero and One are shared instances, so Create, FromString and Next have to hand back
        // those very objects, not equal copies. Next raises both parts: 0,0 becomes 1,1.
        Assert.Same(UnitLevel.One, UnitLevel.Create(1, 1));
        Assert.Same(UnitLevel.Zero, UnitLevel.FromString(""));
        Assert.Same(UnitLevel.One, UnitLevel.Zero.Next());
        Assert.Equal("0,4", UnitLevel.OnlyLevel(4).ToString());
        Assert.Equal("激励广告CD", ComprehensiveConfigData.GetKey(ComprehensiveConfigData.Id.激励广告CD));
        // Pins the member's number as well as its name, so renumbering the enumeration fails here.
        Assert.Equal(32, (int)ComprehensiveConfigData.Id.PVP更换对手恢复CD);
    }

    /// <summary>
    /// Gold has only a small icon and returns it even when the big one is asked for; Diamond has
    /// both and returns the one asked for. Wood is not in the list and gives null.
    /// </summary>
    [Fact]
    public void A_currency_icon_falls_back_to_the_small_one()
    {
        var cfg = new EconomyConfig();
        cfg.icons.Add(new EconomyConfig.IconMap { id = CurrencyId.Gold, smallIcon = "金小" });
        cfg.icons.Add(new EconomyConfig.IconMap { id = CurrencyId.Diamond, smallIcon = "钻小", bigIcon = "钻大" });
        Assert.Equal("金小", cfg.GetIcon(CurrencyId.Gold, true));
        Assert.Equal("钻大", cfg.GetIcon(CurrencyId.Diamond, true));
        Assert.Equal("钻小", cfg.GetIcon(CurrencyId.Diamond, false));
        Assert.Null(cfg.GetIcon(CurrencyId.Wood, false));
    }

    /// <summary>
    /// Static initializers run before the static constructor, so Preset already holds its own
    /// instance when Init runs, while Archer and Rider are still null and get theirs from Init,
    /// numbered from 0 in the order declared.
    /// </summary>
    public sealed class Kind : SimpleStringEnum
    {
        public static Kind? Archer, Rider;
        public static readonly Kind Preset = new() { Name = "预设" };
        static Kind() => Init<Kind>();
        public override string Name { get; set; } = "";
    }

    [Fact]
    public void String_enumerations_name_their_fields_and_convert_both_ways()
    {
        // Reading this field first makes the static constructor run. The lookups below that go
        // through SimpleStringEnum alone would not trigger it.
        var archer = Kind.Archer!;
        Assert.Equal("Archer", archer.Name);
        Assert.Equal(1, (int)Kind.Rider!);
        Assert.Same(archer, (SimpleStringEnum)0);
        Assert.Same(archer, SimpleStringEnum.GetByName("Archer"));
        Assert.Throws<KeyNotFoundException>(() => SimpleStringEnum.GetByName("Preset"));
        // Equality goes by name, so a separate instance called Archer is equal, but a plain string
        // is not. A null name hashes to 0 instead of throwing.
        Assert.True(archer == new Kind { Name = "Archer" });
        Assert.True((Kind?)null == null);
        Assert.False(archer == null);
        Assert.False(archer.Equals("Archer"));
        Assert.Equal(0, new Kind { Name = null! }.GetHashCode());
    }

    /// <summary>
    /// Knows a single pair, "10" and Archer, and counts in Asked how often it is consulted.
    /// TryGetEnum goes through GetEnumName, so it counts too.
    /// </summary>
    sealed class Mapper : IItemMapper
    {
        public int Asked;
        public IStringEnum? GetEnumName(string id) { Asked++; return id == "10" ? Kind.Archer : null; }
        public bool TryGetEnum(string id, out IStringEnum? value) { value = GetEnumName(id); return value != null; }
        public string? GetItemId(IStringEnum e) { Asked++; return e.Name == "Archer" ? "10" : null; }
    }

    [Fact]
    public void The_item_mapper_caches_its_answers_absent_ones_too()
    {
        // Runs before Init, since the lookup throws only while no mapper is set.
        Assert.Throws<InvalidOperationException>(() => ItemMapper.GetItemId(Kind.Archer!));
        var m = new Mapper();
        ItemMapper.Init(m);
        Assert.Equal("10", ItemMapper.GetItemId(Kind.Archer!));
        Assert.Equal("10", ItemMapper.GetItemId(Kind.Archer!));
        Assert.Null(ItemMapper.GetEnumName<Kind>("11"));
        Assert.Null(ItemMapper.GetEnumName<Kind>("11"));
        // Four lookups reach the mapper twice: once for Archer's id and once for "11", whose null
        // answer is remembered as well. The lookup of "10" comes after the count so that it cannot
        // change it.
        Assert.Equal(2, m.Asked);
        Assert.Same(Kind.Archer, ItemMapper.GetEnumName<Kind>("10"));
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Assets.Expedition.Scripts.MysteryShop;
using Assets.Scripts.Expedition;
using Assets.Scripts.RandomName;
using Engine;
using Engine.Hosting;
using Expedition.Config;
using Game.Data;
using Statistics;

namespace Game.Tests.Data;

/// <summary>
/// Everything shipped under assets is read: every table column is one a reader asks for, every JSON
/// member one its reader's type has. The readers stay lenient; this is where a misspelt column fails.
/// </summary>
public class DataLintTests : IDisposable
{
    /// <summary>Shipped files whose reader is not built yet, with the subsystem that will read them.</summary>
    static readonly Dictionary<string, string> AwaitingReader = new();

    readonly HeadlessHost _host = new(dataDir: Directory.CreateTempSubdirectory("tiebi-lint-").FullName);

    public void Dispose()
    {
        ColumnReads.Recording = null;
        _host.Dispose();
    }

    /// <summary>Loads every table through its own reader, recording the columns each asks for.</summary>
    static Dictionary<string, HashSet<string>> ReadEveryTable()
    {
        var reads = new Dictionary<string, HashSet<string>>();
        ColumnReads.Recording = reads;
        GameServices.Reset();
        ExpeditionConfig.EnsureLoaded();
        _ = BuildingConfig.BuildingData;
        _ = UpGradeStarConfig.UpGradeStarDatas;
        _ = RandomNameConfig.CsvRandomNameData;
        _ = MysteryShopConfig.GetAllDatas();
        _ = Strategy.bonus.BonusManager.Instance;
        _ = OffLine.OfflineConfig.Rows;
        MilitaryManager.SoldierTable.IsMaxLevel(1);
        Hero.HeroConfig.EnsureLoaded();
        Hero.SkillConfig.EnsureLoaded();
        Equipment.EquipmentConfig.EnsureLoaded();
        Game.BattleHeroes.ExpeditionBuffConfig.EnsureLoaded();
        Game.Battle.Maps.MapCatalogue.Load();
        Game.Sidemodes.CombatValue.LoadLevels();
        ColumnReads.Recording = null;
        return reads;
    }

    static IEnumerable<string> ShippedTables(string root) =>
        Directory.GetFiles(root, "*.csv", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).Order();

    /// <summary>Every table under the streaming assets and its columns that no reader asked for, all together.</summary>
    static List<string> TableFaults()
    {
        var reads = ReadEveryTable();
        var root = Application.StreamingAssetsPath;
        var faults = new List<string>();
        foreach (var file in ShippedTables(root))
        {
            if (AwaitingReader.ContainsKey(file)) continue;
            if (!reads.TryGetValue(file, out var read)) { faults.Add($"{file}: no reader reads this table"); continue; }
            var header = Game.Core.CsvTokenizer.Tokenize(File.ReadAllText(Path.Combine(root, file))).First().Fields;
            foreach (var column in header.Where(c => !read.Contains(c)))
                faults.Add($"{file}: column \"{column}\" is read by no reader");
        }
        return faults;
    }

    [Fact]
    public void Every_column_of_every_shipped_table_is_read()
    {
        var faults = TableFaults();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Misspelt_columns_and_stray_tables_are_all_named_with_their_file()
    {
        using var tables = new TableFixture(copyShipped: true);
        // "name" misspelt in the chapter table, a column nobody reads in the shop table, and a table of its own.
        var chapters = Path.Combine(tables.Folder, "章节表.csv");
        var lines = File.ReadAllLines(chapters);
        lines[0] = lines[0].Replace("name", "nmae");
        File.WriteAllLines(chapters, lines);
        var shop = Path.Combine(tables.Folder, "商城表.csv");
        File.WriteAllLines(shop, File.ReadAllLines(shop).Select((l, i) => l + (i == 0 ? ",备注" : ",")));
        tables.WriteTable("旧表.csv", "id", "1");

        using var expected = LogExpect.Errors("配置表加载失败");
        Assert.Throws<ConfigException>(() => TableFaults());
        // Once the reader's required column is back, the lint reports the rest in one go.
        File.WriteAllLines(chapters, lines.Select((l, i) => i == 0 ? l + ",name" : l + ","));
        Assert.Equal(new[]
        {
            "商城表.csv: column \"备注\" is read by no reader",
            "旧表.csv: no reader reads this table",
            "章节表.csv: column \"nmae\" is read by no reader",
        }, TableFaults().Order());
    }

    /// <summary>Each shipped JSON file and the type its reader fills from it.</summary>
    public static TheoryData<string, Type> JsonFiles
    {
        get
        {
            var files = new TheoryData<string, Type>
            {
                { "Resources/SimulatedAds.json", typeof(Game.Platform.SimulatedAdSettings) },
                { "Resources/DUVezLoader.json", typeof(QM.Hub.DUVezLoader) },
                { "Resources/Configs/GameConfig.json", typeof(global::Tessra.Scripts.PlayLogic.Defend.GameConfig) },
                { "Resources/Lingo/zh-CN.json", typeof(Dictionary<string, string>) },
                { "Resources/Lingo/en.json", typeof(Dictionary<string, string>) },
                { "StreamingAssets/Configs/Quarry/WP物品表.json", typeof(Dictionary<string, TjItemData>) },
            };
            // the battle maps, each read as a map file
            foreach (var map in Directory.GetFiles(Path.Combine(Application.AssetsPath, "Resources", "Map", "MapPrefabs"), "*.json").Order())
                files.Add("Resources/Map/MapPrefabs/" + Path.GetFileName(map), typeof(Game.Battle.Maps.MapTemplateFile));
            // the campaign's chapter maps, each read as a chapter map layout
            foreach (var map in Directory.GetFiles(Path.Combine(Application.AssetsPath, "Resources", "Map", "UnifyCountryMapPrefabs"), "*.json").Order())
                files.Add("Resources/Map/UnifyCountryMapPrefabs/" + Path.GetFileName(map), typeof(Quarry.Scripts.Combat.UnifyCountryMapLayout));
            // the maze maps, each read as a maze map file
            foreach (var map in Directory.GetFiles(Path.Combine(Application.AssetsPath, "Resources", "Map", "CityMaps"), "*.json").Order())
                files.Add("Resources/Map/CityMaps/" + Path.GetFileName(map), typeof(CityBattle.CityMapFile));
            return files;
        }
    }

    [Theory]
    [MemberData(nameof(JsonFiles))]
    public void Every_member_of_a_shipped_json_file_is_one_its_reader_has(string file, Type type)
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            IncludeFields = true,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        var text = File.ReadAllText(Path.Combine(Application.AssetsPath, file));
        Assert.NotNull(JsonSerializer.Deserialize(text, type, options));
    }

    [Fact]
    public void Every_shipped_json_file_has_its_reader_in_the_list()
    {
        var listed = JsonFiles.Select(r => (string)r[0]).ToHashSet();
        var shipped = Directory.GetFiles(Application.AssetsPath, "*.json", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Application.AssetsPath, p).Replace('\\', '/'));
        Assert.All(shipped, s => Assert.Contains(s, listed));
    }
}

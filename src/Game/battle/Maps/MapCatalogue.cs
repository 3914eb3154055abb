using Game.Data;

namespace Game.Battle.Maps;

/// <summary>
/// The listing of every map a shipped section can load, "maps/templates.csv" in the streaming
/// assets (prefab, mode, used_by; written by tools/gen_tables.py with the section tables).
/// </summary>
public static partial class MapCatalogue
{
    public const string TableName = "maps/templates.csv";

    public readonly record struct Entry(string prefab, string mode, string used_by);

    /// <summary>Every listed map in file order; a missing or unreadable listing is a <see cref="ConfigException"/>.</summary>
    public static List<Entry> Load()
    {
        var list = new List<Entry>();
        foreach (var (line, row) in Statistics.CsvReader.ReadRowsChecked(TableName, 1))
        {
            try { list.Add(new Entry(Cell.Text(row, "prefab"), Cell.Text(row, "mode"), Cell.Text(row, "used_by"))); }
            catch (FormatException e) { throw new ConfigException(TableName, line, (e as ConfigCellException)?.Column, e.Message, e); }
        }
        return list;
    }

    /// <summary>The mode a section type's maps are listed under: the arena's two- and three-camp fights share the arena maps.</summary>
    public static string ModeOf(SectionType type) => type switch
    {
        SectionType.Main => "main",
        SectionType.Branch => "branch",
        _ => "1v1",
    };

    public static string TableOf(SectionType type) => type switch
    {
        SectionType.Main => "关卡表.csv",
        SectionType.Branch => "支线关卡表.csv",
        _ => "pvp关卡表.csv",
    };
}

namespace Game.Data;

/// <summary>A configuration table that cannot be loaded: names the file, the line and the column.</summary>
public sealed class ConfigException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string? Column { get; }

    public ConfigException(string file, int line, string? column, string problem, Exception? inner = null)
        : base(Describe(file, line, column, problem), inner)
    {
        File = file; Line = line; Column = column;
    }

    static string Describe(string file, int line, string? column, string problem)
    {
        var where = "配置表 " + file;
        if (line > 0) where += $" 第{line}行";
        if (column != null) where += $" 列\"{column}\"";
        return where + ": " + problem;
    }
}

/// <summary>A cell that a row constructor cannot read; the table loader adds file and line.</summary>
public sealed class ConfigCellException : FormatException
{
    public string Column { get; }
    public ConfigCellException(string column, string problem, Exception? inner = null) : base(problem, inner) => Column = column;
}

using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

/// <summary>Turns a table file into typed rows; every failure names the file, line and column.</summary>
internal static class ConfigTables
{
    /// <summary>Raised with each file name as it starts loading (the load order is part of the contract).</summary>
    internal static event Action<string>? Loading;

    internal static List<T> Rows<T>(string file, int skip, Func<Row, T> make)
    {
        Loading?.Invoke(file);
        var rows = new List<T>();
        foreach (var (line, row) in Statistics.CsvReader.ReadRowsChecked(file, skip))
            rows.Add(Build(file, line, row, make));
        return rows;
    }

    internal static Dictionary<int, T> Map<T>(string file, int skip, Func<Row, T> make, Func<T, int> key)
    {
        Loading?.Invoke(file);
        var map = new Dictionary<int, T>();
        foreach (var (line, row) in Statistics.CsvReader.ReadRowsChecked(file, skip))
        {
            var item = Build(file, line, row, make);
            if (!map.TryAdd(key(item), item)) throw new ConfigException(file, line, null, $"键 {key(item)} 重复");
        }
        return map;
    }

    internal static void Announce(string source) => Loading?.Invoke(source);

    static T Build<T>(string file, int line, Row row, Func<Row, T> make)
    {
        try { return make(row); }
        catch (ConfigCellException e) { throw new ConfigException(file, line, e.Column, e.Message, e); }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or OverflowException)
        { throw new ConfigException(file, line, null, e.Message, e); }
    }
}

/// <summary>A table set loaded once on first touch; a failed load is logged and retried on the next touch.</summary>
internal sealed class LazyTables<T> where T : class
{
    readonly Func<T> _load;
    readonly string _what;
    readonly object _gate = new();
    volatile T? _value;

    /// <summary>Follows the tables' name in the log line of each load.</summary>
    public const string LoadedLog = "已加载";

    public LazyTables(string what, Func<T> load)
    {
        _what = what;
        _load = load;
        // Under the lock: a reset while the start-up preload is reading waits for it, then clears.
        Engine.StaticState.OnReset(() => { lock (_gate) _value = null; });
    }

    public T Value
    {
        get
        {
            if (_value != null) return _value;
            // Start-up loads the tables on a worker while the window comes up; a reader meanwhile waits for that load.
            lock (_gate)
            {
                if (_value != null) return _value;
                try
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    _value = _load();
                    Engine.Log.Info($"{_what}{LoadedLog} ({clock.Elapsed.TotalMilliseconds:0} ms)");
                    return _value;
                }
                catch (ConfigException e)
                {
                    Engine.Log.Error($"{_what}加载失败: {e.Message}");
                    throw;
                }
            }
        }
    }
}

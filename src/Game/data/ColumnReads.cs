namespace Statistics;

/// <summary>
/// Which columns of which table the readers ask for, recorded while <see cref="Recording"/> is set (the data
/// lint sets it; the game never does). Readers stay lenient; the lint compares the asked columns with the files.
/// </summary>
internal static class ColumnReads
{
    /// <summary>File name → the columns read from its rows.</summary>
    internal static Dictionary<string, HashSet<string>>? Recording { get; set; }

    internal static List<Dictionary<string, string>> Track(string file, List<Dictionary<string, string>> rows)
    {
        var recording = Recording;
        if (recording == null) return rows;
        HashSet<string> reads;
        lock (recording)
            if (!recording.TryGetValue(file, out reads!)) recording[file] = reads = new HashSet<string>();
        return rows.Select(r => (Dictionary<string, string>)new TrackedRow(r, reads)).ToList();
    }

    /// <summary>A row that notes every column asked for through the readers' view of it.</summary>
    sealed class TrackedRow : Dictionary<string, string>, IReadOnlyDictionary<string, string>
    {
        readonly HashSet<string> _reads;

        public TrackedRow(Dictionary<string, string> row, HashSet<string> reads) : base(row) => _reads = reads;

        void Note(string key) { lock (_reads) _reads.Add(key); }

        bool IReadOnlyDictionary<string, string>.TryGetValue(string key, out string value)
        {
            Note(key);
            return TryGetValue(key, out value!);
        }

        bool IReadOnlyDictionary<string, string>.ContainsKey(string key)
        {
            Note(key);
            return ContainsKey(key);
        }

        string IReadOnlyDictionary<string, string>.this[string key]
        {
            get { Note(key); return this[key]; }
        }

        // A reader that walks the row (columns named by skill id) reads every column.
        IEnumerator<KeyValuePair<string, string>> IEnumerable<KeyValuePair<string, string>>.GetEnumerator()
        {
            lock (_reads) _reads.UnionWith(Keys);
            return GetEnumerator();
        }
    }
}

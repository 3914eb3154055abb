using System.Text;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Data;

/// <summary>A headless host whose streaming-assets folder is a fresh temp folder of hand-written tables.</summary>
sealed class TableFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Folder;
    readonly string _shipped;

    public TableFixture(bool checkDigests = false, bool copyShipped = false)
    {
        var root = Path.Combine(Path.GetTempPath(), "tiebi-tables-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(root, "StreamingAssets");
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(dataDir: Path.Combine(root, "data"));
        Game.GameServices.Reset();
        string shipped = _shipped = Application.StreamingAssetsPath;
        if (copyShipped) CopyTree(shipped, Folder);
        Application.StreamingAssetsPath = Folder;
        // A fixture folder carries no shipped digests unless a test gives some.
        if (!checkDigests) Statistics.CsvReader.DigestOverride = new Dictionary<string, string>();
    }

    public string Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>A table read with skip 3: the header, two note records, then the rows.</summary>
    public void WriteTable(string name, string header, params string[] rows) =>
        Write(name, header + "\n说明\n类型\n" + string.Join("\n", rows) + "\n");

    public void Dispose()
    {
        Statistics.CsvReader.DigestOverride = null;
        // Later tests read the shipped tables again, not this fixture's deleted folder.
        Application.StreamingAssetsPath = _shipped;
        Game.GameServices.Reset();
        try { Host.Dispose(); }
        finally { try { Directory.Delete(Path.GetDirectoryName(Folder)!, true); } catch (IOException) { } }
    }
}

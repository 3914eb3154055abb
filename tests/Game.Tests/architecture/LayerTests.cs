/*
 * Checks the built assemblies, not the source text, against the layering rules held in two tables.
 * One test compares assembly references with Assemblies, one scans the engine's string literals,
 * and one judges the Game assembly folder by folder. For the last, TypeUses gives each type's
 * source path and the types it uses, FolderOf turns a path into a folder name, and MayUse decides
 * on each pair of folders from Folders. Faults are collected and asserted once at the end, so a
 * failing run lists them together. The last two tests pin FolderOf and MayUse with written-out
 * cases, since the folder test is only as good as those two.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text;

namespace Game.Tests.Architecture;

/// <summary>The layers and the game's folders use only what docs/architecture.md allows them.</summary>
public class LayerTests
{
    /// <summary>Each assembly and the assemblies of ours it may reference.</summary>
    static readonly Dictionary<string, string[]> Assemblies = new()
    {
        ["Engine"] = new string[0],
        ["Engine.MonoGame"] = new[] { "Engine" },
        ["Game"] = new[] { "Engine" },
        ["GameServer"] = new string[0],
        ["TieBi"] = new[] { "Engine", "Engine.MonoGame", "Game", "GameServer" },
    };

    /// <summary>
    /// The folders of src/Game and the folders each may use (its own always). A folder's Views/ may use
    /// what the folder may, the folder itself and ui. "(root)" is the composition (GameStartup): it may use
    /// everything and nothing uses it. A new subsystem adds its line here and in docs/architecture.md.
    /// </summary>
    internal static readonly Dictionary<string, string[]> Folders = new()
    {
        ["platform"] = new string[0],
        ["core"] = new[] { "platform" },
        ["tessra"] = new[] { "core" },
        ["ads"] = new[] { "core", "platform" },
        ["data"] = new[] { "core", "ads", "tessra" },
        ["toolkit"] = new[] { "core", "platform" },
        ["ui"] = new[] { "core", "ads", "data" },
        ["heroes"] = new[] { "core", "data", "ui" },
        ["battle"] = new[] { "core", "data", "ui", "heroes", "tessra" },
        ["battle_heroes"] = new[] { "core", "ads", "data", "ui", "heroes", "battle", "tessra" },
        ["identity"] = new[] { "core", "ui", "platform", "ads" },
        ["autobattle"] = new[] { "core", "data", "ui", "heroes", "tessra" },
        ["metaframework"] = new[] { "core" },
        ["shop"] = new[] { "core", "ads", "data", "ui", "heroes", "platform", "metaframework" },
        ["activities"] = new[] { "core", "ads", "data", "ui", "heroes", "metaframework", "shop" },
        ["arena"] = new[] { "core", "ads", "data", "ui", "heroes", "autobattle", "identity" },
        ["sidemodes"] = new[] { "core", "data", "ui" },
        ["screens"] = new[] { "core", "ads", "data", "ui", "heroes", "battle", "battle_heroes", "identity", "tessra", "platform",
            "autobattle", "metaframework", "shop", "activities", "arena", "sidemodes" },
    };

    /// <summary>
    /// The folder is the first segment after /src/Game/. Views counts only as the second segment
    /// with something below it, so data/Views/A.cs gives data/Views, while core/Time/Views/A.cs is
    /// plain core.
    /// </summary>
    internal static string FolderOf(string sourcePath)
    {
        // A recorded path may use either separator, so both are brought to one before matching.
        var path = sourcePath.Replace('\\', '/');
        int at = path.IndexOf("/src/Game/", StringComparison.Ordinal);
        // Sources outside src/Game or under obj belong to no folder with a rule. MayUse allows the
        // name returned here on both sides, so such types cause no faults.
        if (at < 0 || path.Contains("/obj/")) return "(generated)";
        var parts = path[(at + "/src/Game/".Length)..].Split('/');
        if (parts.Length == 1) return "(root)";
        return parts.Length > 2 && parts[1] == "Views" ? parts[0] + "/Views" : parts[0];
    }

    /// <summary>
    /// The cases run from special to general and their order matters: (root) and (generated) have
    /// no row in Folders, so they must be settled before the lookup at the end. Each recursive call
    /// strips a /Views suffix or asks about data or ui in place of toolkit, so the recursion ends.
    /// </summary>
    internal static bool MayUse(string from, string to)
    {
        if (from == to || to == "(generated)" || from is "(root)" or "(generated)") return true;
        if (to == "(root)") return false;
        // The toolkit sits under the economy: whatever may use the economy or the game's widgets may use it.
        if (to == "toolkit") return from is "data" or "ui" || MayUse(from, "data") || MayUse(from, "ui");
        // The hub hosts the other subsystems' pages: screens may use a folder's views where it may use the folder.
        if (from is "screens" or "screens/Views" && to.EndsWith("/Views") && to != "screens/Views")
            return MayUse(from, to[..^"/Views".Length]);
        // A views folder has no row; its rights come from its owner. data/Views may use ui
        // although data may not, but battle/Views may not use data/Views, because the question
        // passes to battle, whose row lists data alone.
        if (from.EndsWith("/Views"))
        {
            var owner = from[..^"/Views".Length];
            return to == owner || to == "ui" || MayUse(owner, to);
        }
        // The target must match exactly, so a row that lists data does not open data/Views. A
        // folder without a row gets false here.
        return Folders.TryGetValue(from, out var allowed) && allowed.Contains(to);
    }

    /// <summary>
    /// Only references to names that are keys of Assemblies are judged, so framework and package
    /// references pass. A built assembly that references one of ours needs a key of its own, or the
    /// lookup throws.
    /// </summary>
    [Fact]
    public void Each_assembly_references_only_the_layers_below_it()
    {
        var faults = new List<string>();
        foreach (var a in BuiltAssembly.Open())
            using (a)
                foreach (var r in a.ReferencedAssemblies)
                    if (Assemblies.ContainsKey(r) && !Assemblies[a.Name].Contains(r))
                        faults.Add($"{a.Name} references {r}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The prefix takes in Engine and Engine.MonoGame alike. The test reads the heap of string
    /// literals that code loads; type and member names lie in another heap and are not looked at.
    /// </summary>
    [Fact]
    public void The_engine_names_no_product()
    {
        var faults = new List<string>();
        foreach (var a in BuiltAssembly.Open().Where(a => a.Name.StartsWith("Engine")))
            using (a)
            {
                var m = a.Metadata;
                // The heap's first entry, at offset 0, is the empty one, so the walk starts at 1.
                // The handle after the last string is nil, which ends the loop.
                for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = m.GetNextHandle(h))
                {
                    var s = m.GetUserString(h);
                    if (s.Contains("TIEBI", StringComparison.OrdinalIgnoreCase) || s.Contains("铁壁") || s.Contains("tiebi", StringComparison.OrdinalIgnoreCase))
                        faults.Add($"{a.Name}: \"{s}\"");
                }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_folder_of_the_game_uses_only_the_folders_it_may()
    {
        using var a = new BuiltAssembly("Game", "Game");
        var u = new TypeUses(a);
        var unknown = new SortedSet<string>();
        // A set drops repeated faults, and ordinal order keeps the report the same from run to
        // run.
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        // Handles go through Outer first because SourceOf is keyed by outermost types. A type with
        // no known source counts as generated and is allowed both ways.
        string Folder(TypeDefinitionHandle h) => u.SourceOf.TryGetValue(u.Outer(h), out var p) ? FolderOf(p) : "(generated)";
        foreach (var (type, used) in u.Uses)
        {
            var from = Folder(type);
            // Rows exist for owners alone, so data/Views is looked up as data.
            var top = from.Split('/')[0];
            if (!top.StartsWith("(") && !Folders.ContainsKey(top)) unknown.Add(top);
            foreach (var other in used)
            {
                var to = Folder(other);
                if (!MayUse(from, to)) faults.Add($"{from} → {to}: {u.Name(type)} uses {u.Name(other)}");
            }
        }
        var message = new StringBuilder();
        if (unknown.Count > 0) message.AppendLine("folders with no rule (add them to LayerTests.Folders and docs/architecture.md): " + string.Join(", ", unknown));
        foreach (var f in faults) message.AppendLine(f);
        Assert.True(unknown.Count == 0 && faults.Count == 0, message.ToString());
    }

    /// <summary>
    /// The obj path lies under src/Game too, so its row pins that generated sources are sorted out
    /// before the path is split.
    /// </summary>
    [Fact]
    public void Sources_map_to_their_folder()
    {
        var table = new (string path, string folder)[]
        {
            ("/x/src/Game/core/Time/TimeManager.cs", "core"),
            ("/x/src/Game/data/Views/RewardPopups.cs", "data/Views"),
            ("/x/src/Game/screens/Views/ShowcaseScene.cs", "screens/Views"),
            ("/x/src/Game/GameStartup.cs", "(root)"),
            ("/x/src/Game/obj/Release/net10.0/Digests.g.cs", "(generated)"),
        };
        Assert.All(table, c => Assert.Equal(c.folder, FolderOf(c.path)));
    }

    /// <summary>
    /// Several pairs are pinned from both sides: data/Views may use ui but data may not, and
    /// battle_heroes may use battle but not the reverse. The two screens rows cover the exception
    /// for other folders' views.
    /// </summary>
    [Theory]
    [InlineData("data/Views", "ui", true)]
    [InlineData("data/Views", "data", true)]
    [InlineData("data", "data/Views", false)]
    [InlineData("screens", "data/Views", true)]
    [InlineData("screens/Views", "data/Views", true)]
    [InlineData("ui", "data/Views", false)]
    [InlineData("data", "ui", false)]
    [InlineData("core", "ads", false)]
    [InlineData("ads", "(root)", false)]
    [InlineData("(root)", "screens", true)]
    [InlineData("battle_heroes", "battle", true)]
    [InlineData("battle", "battle_heroes", false)]
    public void The_rules_read_as_written(string from, string to, bool allowed) => Assert.Equal(allowed, MayUse(from, to));
}

/*
 * Fails when a built assembly references System.Random, taking the verdict from metadata and
 * searching the sources under src just to point at the lines, so an assembly still fails when the
 * pattern finds none.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Architecture;

/// <summary>Every random draw goes through Engine.Core.RandomSource, so a seeded run replays.</summary>
public class RandomUseTests
{
    /// <summary>
    /// Matches construction, Random.Shared, the full name and declarations such as "Random r;". It
    /// is applied line by line, so a use split over two lines may go unlocated, though the metadata
    /// check still reports the assembly.
    /// </summary>
    static readonly Regex Use = new(@"\bnew\s+(System\.)?Random\s*\(|\bRandom\.Shared\b|\bSystem\.Random\b|\bRandom\s+\w+\s*[=;{)]", RegexOptions.Compiled);

    [Fact]
    public void No_assembly_of_ours_uses_System_Random()
    {
        var faults = new List<string>();
        foreach (var a in BuiltAssembly.Open())
            using (a)
            {
                if (!a.References("System", "Random")) continue;
                // The metadata says whether; the sources say where.
                var lines = Directory.EnumerateFiles(Path.Combine(BuiltAssembly.Root, "src", a.Project), "*.cs", SearchOption.AllDirectories)
                    .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                    .SelectMany(f => File.ReadLines(f).Select((text, i) => (f, i, text)))
                    .Where(l => Use.IsMatch(l.text) && !l.text.TrimStart().StartsWith("//"))
                    .Select(l => $"{Path.GetRelativePath(BuiltAssembly.Root, l.f)}:{l.i + 1}: {l.text.Trim()}")
                    .ToList();
                faults.Add($"{a.Name} uses System.Random; draw from Engine.Core.RandomSource instead:" +
                    (lines.Count == 0 ? " (line not found)" : "\n  " + string.Join("\n  ", lines)));
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

/*
 * Opens a built project's DLL and PDB so that tests can inspect its references and sources. The
 * path combines the solution root, found by walking up from the test output, with the project name
 * and the tests' own configuration and framework folders. The metadata readers use memory owned by
 * the PE reader and the PDB provider, so they are valid only until Dispose.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Architecture;

/// <summary>The solution's own assemblies as built (metadata and portable PDB), read without loading them.</summary>
sealed class BuiltAssembly : IDisposable
{
    public static readonly string Root = FindRoot();

    /// <summary>Project folder under src/ and the assembly it builds.</summary>
    public static readonly (string Project, string Assembly)[] All =
    {
        ("Engine", "Engine"), ("Engine.MonoGame", "Engine.MonoGame"), ("Game", "Game"), ("Desktop", "TieBi"), ("GameServer", "GameServer"),
    };

    public readonly string Project, Name;
    readonly PEReader _pe;
    public PEReader PE => _pe;
    readonly MetadataReaderProvider _pdb;
    public readonly MetadataReader Metadata, Pdb;

    public BuiltAssembly(string project, string assembly)
    {
        Project = project;
        Name = assembly;
        // The same configuration as the tests: .../tests/Game.Tests/bin/<config>/<tfm>/
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Tests running from bin/Release/X look in src/Game/bin/Release/X, so the project must be
        // built in the same configuration and framework.
        var dir = Path.Combine(Root, "src", project, "bin", tfmDir.Parent!.Name, tfmDir.Name);
        var dll = Path.Combine(dir, assembly + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("not built: " + dll);
        _pe = new PEReader(File.OpenRead(dll));
        Metadata = _pe.GetMetadataReader();
        _pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(dll, ".pdb")));
        Pdb = _pdb.GetMetadataReader();
    }

    /// <summary>
    /// Lazy: each assembly is opened as the caller reaches it, a second enumeration opens them
    /// again, and the caller must dispose each one.
    /// </summary>
    public static IEnumerable<BuiltAssembly> Open() => All.Select(a => new BuiltAssembly(a.Project, a.Assembly));

    /// <summary>
    /// Searches the table of types taken from other assemblies, so a type the assembly defines
    /// itself does not match.
    /// </summary>
    public bool References(string ns, string name) =>
        Metadata.TypeReferences.Select(Metadata.GetTypeReference)
            .Any(t => Metadata.GetString(t.Namespace) == ns && Metadata.GetString(t.Name) == name);

    public IEnumerable<string> ReferencedAssemblies =>
        Metadata.AssemblyReferences.Select(h => Metadata.GetString(Metadata.GetAssemblyReference(h).Name));

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TieBi.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("TieBi.sln not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        _pdb.Dispose();
        _pe.Dispose();
    }
}

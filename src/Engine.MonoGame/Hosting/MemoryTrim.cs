using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Engine.MonoGame.Hosting;

/// <summary>What <see cref="MemoryTrim"/> hands back once a screen has settled.</summary>
[Flags]
public enum TrimParts
{
    None = 0,
    /// <summary>A compacting full collection: the loading's garbage goes and the heap's emptied regions are decommitted.</summary>
    Managed = 1,
    /// <summary>The C heap's free pages (<c>malloc_trim</c>): the GL driver and the loaders free much and keep it.</summary>
    NativeHeap = 2,
    /// <summary>The software rasteriser's shader compiler's code pages: touched while shaders compile, idle after.</summary>
    CompilerCode = 4,
    All = Managed | NativeHeap | CompilerCode,
}

/// <summary>
/// Gives memory back once a scene has been shown for a while: what loading it left behind (garbage, freed C heap,
/// the shader compiler's code, which comes back from the page cache if another shader is ever compiled). Linux
/// only for the native parts; elsewhere, or where a call is missing, that part is skipped.
/// </summary>
public sealed class MemoryTrim
{
    /// <summary>How long a scene stays the active one before its load is trimmed.</summary>
    public const double SettleSeconds = 3;

    readonly TrimParts _parts;
    Scene? _scene;
    double _since;
    bool _done;

    public MemoryTrim(TrimParts parts) => _parts = parts;

    /// <summary>
    /// Trims the parts once a scene has been active for <see cref="SettleSeconds"/>, on a frame that shows nothing new
    /// (<paramref name="still"/>): the collection takes tens of milliseconds, unseen while the picture stands. A scene
    /// that never stands still (a battle) is not trimmed. True when it trimmed now.
    /// </summary>
    public bool Tick(Scene active, double now, bool still)
    {
        if (_parts == TrimParts.None) return false;
        if (!ReferenceEquals(active, _scene)) { _scene = active; _since = now; _done = false; return false; }
        if (_done || !still || now - _since < SettleSeconds) return false;
        _done = true;
        Run(_parts);
        return true;
    }

    /// <summary>Trims the given parts now; returns the bytes of compiler code handed back (0 when none or not on Linux).</summary>
    public static long Run(TrimParts parts)
    {
        if (parts.HasFlag(TrimParts.Managed))
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        if (!OperatingSystem.IsLinux()) return 0;
        if (parts.HasFlag(TrimParts.NativeHeap))
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
        }
        return parts.HasFlag(TrimParts.CompilerCode) ? DropCompilerCode() : 0;
    }

    const int MADV_DONTNEED = 4;

    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);
    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)] static extern int MAdvise(nint addr, nuint length, int advice);

    /// <summary>
    /// Unmaps the resident pages of the compiler library's executable mappings. Only the read-and-execute ones: they
    /// hold the file's bytes unchanged, so a later touch reads them again; the relocated read-only data does not.
    /// </summary>
    static long DropCompilerCode()
    {
        long dropped = 0;
        try
        {
            foreach (var (start, end) in CompilerCodeRanges(File.ReadLines("/proc/self/maps")))
                try
                {
                    if (MAdvise((nint)start, (nuint)(end - start), MADV_DONTNEED) == 0) dropped += end - start;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return dropped; }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return dropped;
    }

    /// <summary>The address ranges of <c>/proc/self/maps</c> lines that map the shader compiler's library read-and-execute, private.</summary>
    public static IEnumerable<(long start, long end)> CompilerCodeRanges(IEnumerable<string> maps)
    {
        foreach (var line in maps)
        {
            // "7f70b0000000-7f70b3000000 r-xp 00a00000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || f[1] != "r-xp") continue;
            var file = Path.GetFileName(f[5].Trim());
            if (!file.StartsWith("libLLVM", StringComparison.Ordinal)) continue;
            int dash = f[0].IndexOf('-');
            if (dash <= 0
                || !long.TryParse(f[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long start)
                || !long.TryParse(f[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long end)
                || end <= start) continue;
            yield return (start, end);
        }
    }
}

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
    /// <summary>
    /// The clean pages of mapped files (the libraries' and assemblies' code and read-only data): the software
    /// rasteriser's shader compiler's, touched while shaders compile and idle after, and the loading's code.
    /// </summary>
    FilePages = 4,
    All = Managed | NativeHeap | FilePages,
}

/// <summary>
/// Gives memory back once a scene has been shown for a while: what loading it left behind (garbage, freed C heap,
/// code and read-only data only the loading ran, which come back from the page cache when touched again). Linux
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
    /// (<paramref name="still"/>): the trim takes tens of milliseconds, unseen while the picture stands. A scene
    /// whose picture never stands is not trimmed. True when it trimmed now.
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

    /// <summary>Trims the given parts now; returns the bytes of file mappings handed back (0 when none or not on Linux).</summary>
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
        return parts.HasFlag(TrimParts.FilePages) ? DropFilePages() : 0;
    }

    const int MADV_DONTNEED = 4;

    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);
    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)] static extern int MAdvise(nint addr, nuint length, int advice);

    /// <summary>
    /// Unmaps the resident pages of file mappings that hold the file's bytes unchanged: the libraries' and assemblies'
    /// code and read-only data, the shader compiler first among them. A later touch reads them again from the page
    /// cache, as after the kernel itself reclaimed them; a mapping with a page of its own (relocated, written) is left.
    /// </summary>
    static long DropFilePages()
    {
        long dropped = 0;
        try
        {
            foreach (var (start, end) in CleanFileRanges(File.ReadLines("/proc/self/smaps")))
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

    /// <summary>
    /// The address ranges, from <c>/proc/self/smaps</c>, of mappings of a file (not deleted) that are not writable and
    /// hold no page of their own (no private dirty or anonymous page) while some of theirs are resident.
    /// </summary>
    public static IEnumerable<(long start, long end)> CleanFileRanges(IEnumerable<string> smaps)
    {
        (long start, long end)? open = null;
        bool own = false, resident = false;
        foreach (var line in smaps)
        {
            if (Header(line) is { } h)
            {
                if (open is { } done && !own && resident) yield return done;
                open = h.candidate ? (h.start, h.end) : null;
                own = false; resident = false;
                continue;
            }
            if (open == null) continue;
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) resident = Kb(line) > 0;
            else if (line.StartsWith("Private_Dirty:", StringComparison.Ordinal) || line.StartsWith("Anonymous:", StringComparison.Ordinal)
                     || line.StartsWith("Shared_Dirty:", StringComparison.Ordinal))
                own |= Kb(line) != 0;
        }
        if (open is { } last && !own && resident) yield return last;
    }

    // "7f70b0000000-7f70b3000000 r-xp 00a00000 08:01 1234   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"
    static (long start, long end, bool candidate)? Header(string line)
    {
        int dash = line.IndexOf('-'), space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return null;
        if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long start)
            || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long end))
            return null;
        var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (f.Length < 5) return null;
        var path = f.Length == 6 ? f[5].Trim() : "";
        bool candidate = end > start && f[1].Length == 4 && f[1][0] == 'r' && f[1][1] != 'w'
                         && path.StartsWith('/') && !path.EndsWith("(deleted)", StringComparison.Ordinal);
        return (start, end, candidate);
    }

    static long Kb(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return f.Length >= 2 && long.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }
}

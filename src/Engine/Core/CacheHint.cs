using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to fetch an object's first cache lines before a loop reaches it: the loops over units and
/// volumes read objects that lie apart on the heap, one after another, and the processor cannot tell where the
/// next one is until it has read the one before.
/// </summary>
public static class CacheHint
{
    /// <summary>A hint only: nothing is read, and an object the collector has moved meanwhile costs a wasted fetch.</summary>
    public static unsafe void Fetch(object? o, int lines = 1)
    {
        if (o == null || !Sse.IsSupported) return;
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        for (int l = 0; l < lines; l++) Sse.Prefetch0(at + 64 * l);
    }

    /// <summary>The first cache line of a list's items (its own object is a separate fetch); a hint only.</summary>
    public static unsafe void FetchItems<T>(List<T>? list)
    {
        if (list == null || !Sse.IsSupported) return;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (items.Length > 0) Sse.Prefetch0(Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(items)));
    }
}

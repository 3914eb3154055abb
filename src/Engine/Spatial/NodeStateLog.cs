namespace Engine.Spatial;

/// <summary>
/// The last nodes whose layer or active-in-hierarchy state changed, by the <see cref="Node3D.StateVersion"/> each
/// change made: a filter whose answer is a few versions old asks which nodes those were instead of reading every
/// node it holds again (most changes are of nodes it does not hold).
/// </summary>
public static class NodeStateLog
{
    /// <summary>How many of the latest changes are kept.</summary>
    public const int Size = 64;
    static readonly Node3D?[] _nodes = new Node3D?[Size];
    // The version each slot's change made; 0 while a slot is being written or is empty.
    static readonly int[] _versions = new int[Size];

    static NodeStateLog() => StaticState.OnReset(() =>
    {
        Array.Clear(_versions);
        Array.Clear(_nodes);
    });

    internal static void Record(Node3D node, int version)
    {
        int at = version & (Size - 1);
        Volatile.Write(ref _versions[at], 0);
        _nodes[at] = node;
        Volatile.Write(ref _versions[at], version);
    }

    /// <summary>The node whose change made the version, while the log still holds it; false once it has been overwritten.</summary>
    public static bool TryGet(int version, out Node3D? node)
    {
        int at = version & (Size - 1);
        node = null;
        if (version == 0 || Volatile.Read(ref _versions[at]) != version) return false;
        node = _nodes[at];
        // Read again: a writer of a later version may have taken the slot meanwhile.
        return Volatile.Read(ref _versions[at]) == version && node != null;
    }
}

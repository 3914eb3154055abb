namespace Engine;

/// <summary>
/// Counts the changes that can reorder or change the set of drawn components: parents, sibling orders, scene
/// roots, renderers enabled or disabled and sorting orders. Whatever keeps such a list compares versions.
/// </summary>
internal static class Hierarchy
{
    public static int Version { get; private set; }
    public static void Changed() => Version++;
}

using System.Reflection;

namespace Utils;

/// <summary>
/// The public instance fields of an analytics record type: the type's own first, then each base's, each in declaration
/// order. The receivers read the parameters by place, so this order is the contract.
/// </summary>
public static class ReportFields
{
    static readonly Dictionary<(Type, string), FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type, string except)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, except), out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(f => f.Name != except)
                    .OrderBy(f => f.MetadataToken));
            return Cache[(type, except)] = list.ToArray();
        }
    }
}

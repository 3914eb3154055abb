using System.Numerics;

namespace ConsumerFramework.UI.Guide.GameGuides
{
    /// <summary>
    /// The mask's parameters by name ("_Center", "_Width", "_Height"), as its drawing reads them. Each focus item
    /// works on its own copy, so one mask's hole never shows on another.
    /// </summary>
    public sealed class MaskMaterial
    {
        static readonly Dictionary<string, int> Ids = new();
        readonly Dictionary<int, Vector4> _values = new();

        /// <summary>The id of a parameter name; the same name always gets the same id.</summary>
        public static int PropertyToID(string name)
        {
            lock (Ids)
            {
                if (!Ids.TryGetValue(name, out var id)) Ids[name] = id = Ids.Count + 1;
                return id;
            }
        }

        public MaskMaterial() { }
        public MaskMaterial(MaskMaterial source) { foreach (var kv in source._values) _values[kv.Key] = kv.Value; }

        public void SetVector(int id, Vector4 value) => _values[id] = value;
        public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) ? v : Vector4.Zero;
        public void SetFloat(int id, float value) => _values[id] = new Vector4(value, 0, 0, 0);
        public float GetFloat(int id) => GetVector(id).X;
    }
}

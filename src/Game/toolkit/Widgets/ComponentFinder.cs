/*
 * Uses reflection to wire a view: FindComponents collects the instance fields of the target's
 * class hierarchy, keeps those marked with FindAttribute, turns each into a child path and stores
 * the object, transform or component found there. Paths are searched under the behaviour, while
 * the fields belong to the target, which is the behaviour itself unless another is given.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

namespace Finder;

/// <summary>Fills a view's marked child references from child paths under it.</summary>
public static class ComponentFinder
{
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class FindAttribute : Attribute
    {
        public string path { get; }
        public FindAttribute(string path = "") => this.path = path ?? "";
    }

    public static void FindComponents(Behaviour behaviour, string? rootPath = null, object? target = null)
    {
        target ??= behaviour;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var fields = new List<FieldInfo>();
        // Base-class fields come first, so the order is that of declaration down the hierarchy.
        for (var t = target.GetType(); t != null && t != typeof(object); t = t.BaseType)
            fields.InsertRange(0, t.GetFields(flags | BindingFlags.DeclaredOnly));
        foreach (var field in fields)
        {
            var mark = field.GetCustomAttribute<FindAttribute>();
            if (mark == null) continue;
            var name = field.Name.Replace("_", "/");
            // For a field top_icon, an empty mark gives "top/icon", "panel/" gives
            // "panel/top/icon", and "panel/x" is used as it stands.
            var path = mark.path.Length == 0 ? name : mark.path.EndsWith('/') ? mark.path + name : mark.path;
            if (!string.IsNullOrEmpty(rootPath)) path = rootPath.EndsWith('/') ? rootPath + path : rootPath + "/" + path;
            var found = behaviour.Transform.Find(path)?.GameObject;
            if (found == null)
            {
                // A missing child with a written path leaves the field untouched; with an empty
                // mark, the behaviour's own object stands in.
                if (mark.path.Length != 0) continue;
                found = behaviour.GameObject;
            }
            object? value;
            if (field.FieldType == typeof(GameObject)) value = found;
            else if (field.FieldType == typeof(Transform) || field.FieldType == typeof(RectTransform))
                value = field.FieldType.IsInstanceOfType(found.Transform) ? found.Transform : null;
            else value = found.Components.FirstOrDefault(c => field.FieldType.IsInstanceOfType(c));
            // Without a matching component the value is null, which overwrites what the field
            // held.
            field.SetValue(target, value);
        }
    }
}

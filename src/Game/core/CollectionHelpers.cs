/*
 * Small independent helpers for dictionaries, collections, sequences and arrays, plus a holder for
 * a lazily found component. Shuffled exists in two namespaces with the same signature, so a source
 * that imports both cannot call it as an extension without ambiguity. Both versions draw from the
 * engine's shared random source.
 */
using Engine;

namespace CollectionUtils
{
    public static class DicUtils
    {
        /// <summary>
        /// A missing key gives the default, such as 0 for int, which looks the same as a stored 0.
        /// </summary>
        public static TValue? Get<TKey, TValue>(this IDictionary<TKey, TValue> dic, TKey key) =>
            dic.TryGetValue(key, out var v) ? v : default;

        /// <summary>
        /// The creator runs only for a missing key; a stored null counts as present and is
        /// returned.
        /// </summary>
        public static TValue GetOrPut<TKey, TValue>(this IDictionary<TKey, TValue> dic, TKey key, Func<TValue> creator)
        {
            if (dic.TryGetValue(key, out var v)) return v;
            v = creator();
            dic[key] = v;
            return v;
        }

        public static void AddRange<T>(this ICollection<T> target, IEnumerable<T> source)
        {
            ArgumentNullException.ThrowIfNull(target);
            ArgumentNullException.ThrowIfNull(source);
            foreach (var item in source) target.Add(item);
        }
    }
}

namespace UI.Common
{
    /// <summary>A component of the owner's object, looked up on first use and cached once found.</summary>
    public sealed class LazyComponent<T> where T : class
    {
        /// <summary>
        /// Null means not found yet, so a failed lookup is repeated on the next Get; after a
        /// success the owner argument is ignored.
        /// </summary>
        T? _value;
        public T? Get(Component owner) => _value ??= owner.GetComponent<T>();
    }

    public static class IEnunerableUtils
    {
        /// <summary>The elements in random order; keys are drawn anew each time the result is enumerated.</summary>
        public static IEnumerable<T> Shuffled<T>(this IEnumerable<T> source) => source.OrderBy(_ => Engine.Core.RandomSource.Next(0, 100));
    }
}

namespace Plugins.ConsumerFramework.Scripts.Utils
{
    public static class IEnumerableUtils
    {
        /// <summary>
        /// Sorting waits until enumeration, and items with equal keys keep their source order
        /// because OrderBy is stable.
        /// </summary>
        public static IEnumerable<T> Shuffled<T>(this IEnumerable<T> source) => source.OrderBy(_ => Engine.Core.RandomSource.Next(0, 100));

        /// <summary>
        /// The length check keeps an empty array from being indexed; it yields the default instead.
        /// </summary>
        public static T? Random<T>(this T[] array) => array.Length == 0 ? default : array[Engine.Core.RandomSource.Next(array.Length)];
    }
}

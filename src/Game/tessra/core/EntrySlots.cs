namespace Tessra.Scripts.Framework.Utils
{
    /// <summary>
    /// Values kept beside a hash map in the order the map's own entries keep them: a new value takes the slot freed
    /// last, else the next one. Walking the slots (holes are null) gives the map's enumeration order without walking
    /// the map, and the answers built on them keep the order they always had.
    /// </summary>
    internal struct EntrySlots<T> where T : class
    {
        T?[] _items;
        int[] _free;
        int _count, _freeCount;

        public EntrySlots(int capacity)
        {
            _items = new T?[capacity];
            _free = new int[capacity];
        }

        /// <summary>The slots in use, holes included.</summary>
        public readonly ReadOnlySpan<T?> Span => new(_items, 0, _count);
        /// <summary>How many values are held.</summary>
        public readonly int Held => _count - _freeCount;

        /// <summary>Asks for the slots' first cache line; a hint only.</summary>
        public readonly void FetchItems() => Engine.CacheHint.Fetch(_items);

        /// <summary>Puts a value in a new slot and returns the slot.</summary>
        public int Add(T item)
        {
            int slot;
            if (_freeCount > 0) slot = _free[--_freeCount];
            else
            {
                if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _count * 2));
                slot = _count++;
            }
            _items[slot] = item;
            return slot;
        }

        public readonly void Set(int slot, T item) => _items[slot] = item;

        /// <summary>The slot of a value held, by reference; -1 when it is not.</summary>
        public readonly int IndexOf(T item)
        {
            var span = Span;
            for (int i = 0; i < span.Length; i++)
                if (ReferenceEquals(span[i], item)) return i;
            return -1;
        }

        public void Free(int slot)
        {
            _items[slot] = null;
            if (_freeCount == _free.Length) Array.Resize(ref _free, Math.Max(4, _freeCount * 2));
            _free[_freeCount++] = slot;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, _count);
            _count = _freeCount = 0;
        }
    }
}

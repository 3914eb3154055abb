using Engine.Core;
using Tessra.Scripts.Framework.Utils;

namespace Game.Tests.Tessra;

public class EntrySlotsTests
{
    // The sensors, the sensed units and the buffs walk these slots where they used to walk a hash map, and the
    // seeded fights depend on that order: it must stay the map's own through any mix of adds, removals, re-puts and
    // clears, growing past the first capacity.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(7, 4)]
    [InlineData(27, 16)]
    public void The_slots_walk_in_the_order_of_the_map_they_mirror(int seed, int capacity)
    {
        var rng = new SeededRandom(seed);
        var map = new Dictionary<int, string>(capacity);
        var slotOf = new Dictionary<int, int>(capacity);
        var slots = new EntrySlots<string>(capacity);
        for (int step = 0; step < 5000; step++)
        {
            int key = rng.Next(40), op = rng.Next(100);
            if (op < 50)
            {
                string value = $"{key}@{step}";
                map[key] = value;
                if (slotOf.TryGetValue(key, out int slot)) slots.Set(slot, value);
                else slotOf[key] = slots.Add(value);
            }
            else if (op < 99)
            {
                map.Remove(key);
                if (slotOf.Remove(key, out int slot)) slots.Free(slot);
            }
            else
            {
                map.Clear();
                slotOf.Clear();
                slots.Clear();
            }
            var walked = new List<string>();
            foreach (var v in slots.Span) if (v != null) walked.Add(v);
            Assert.Equal(map.Values, walked);
            Assert.Equal(map.Count, slots.Held);
        }
    }

    [Fact]
    public void A_value_is_found_by_reference_and_a_missing_one_is_minus_one()
    {
        var slots = new EntrySlots<string>(2);
        string a = "a", b = new('a', 1);
        slots.Add(a);
        Assert.Equal(0, slots.IndexOf(a));
        Assert.Equal(-1, slots.IndexOf(b));
    }
}

/*
 * Exercises event descriptors end to end: which descriptors share handlers, how arguments come
 * back with their types, and what happens when a handler registers or broadcasts during a
 * dispatch. Each test registers a handler, broadcasts, and compares what the handler recorded.
 * Subscriptions are reached through type and key rather than through the descriptor object, so
 * they outlive it and each test unregisters what it added.
 */
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;

namespace Game.Tests.Core;

public class TypedEventTests
{
    [Fact]
    public void Descriptors_of_one_type_and_key_share_handlers_and_a_handler_is_kept_once()
    {
        var calls = new List<string>();
        EventManager.OnEventHandler handler = (desc, data) => calls.Add(desc.key + ":" + data.Length);
        var first = new EventDesc<int>("typed-test");
        first.Register(handler);
        first.Register(handler);
        new EventDesc<int>("typed-test").Broadcast(1);
        // Same key but no type argument, so this must not reach the handler. A leak would add
        // "typed-test:0", and a double registration would add a second "typed-test:1".
        new EventDesc("typed-test").Broadcast();
        Assert.Equal(new[] { "typed-test:1" }, calls);
        Assert.True(first.Equals(first, new EventDesc<int>("typed-test")));
        Assert.False(first.Equals(first, new EventDesc("typed-test")));
        first.Unregister(handler);
    }

    [Fact]
    public void Damage_arguments_read_back_with_their_types()
    {
        var d = TessraEvents.event_PersonTakeDamage;
        long damage = 0;
        EventManager.OnEventHandler handler = (_, data) => damage = d.GetArg3(data);
        d.Register(handler);
        try
        {
            d.Broadcast(null!, null!, 42L);
            Assert.Equal(42L, damage);
            Assert.Null(d.GetArg1(new object?[] { null, null, 1L }));
            // The argument travels as a boxed object, and unboxing needs the exact type: a boxed
            // int 1 does not convert to long, and null cannot be unboxed to a value type.
            Assert.Throws<InvalidCastException>(() => d.GetArg3(new object?[] { null, null, 1 }));
            Assert.Throws<InvalidCastException>(() => d.GetArg3(new object?[] { null, null, null }));
        }
        finally { d.Unregister(handler); }
    }

    [Fact]
    public void A_handler_added_during_a_dispatch_runs_in_that_dispatch()
    {
        var e = new EventDesc("typed-late");
        var calls = new List<string>();
        EventManager.OnEventHandler late = (_, _) => calls.Add("late");
        // Registering from inside the handler changes the handler list while it is being walked;
        // the new entry must still be reached in the same pass.
        EventManager.OnEventHandler first = (_, _) => { calls.Add("first"); e.Register(late); };
        e.Register(first);
        e.Broadcast();
        Assert.Equal(new[] { "first", "late" }, calls);
        e.Unregister(first);
        e.Unregister(late);
    }

    [Fact]
    public void A_two_argument_broadcast_allocates_nothing_and_one_from_a_handler_keeps_the_outer_arguments()
    {
        var e = new EventDesc<string, string>("typed-lent");
        var seen = new List<string>();
        int quiet = 0;
        EventManager.OnEventHandler handler = (_, data) =>
        {
            string a = e.GetArg1(data);
            // Returns before any string is built or list grown, so the handler adds no allocation
            // of its own to the measured broadcast.
            if (a == "a") { quiet++; return; }
            // The nested broadcast runs before the outer second argument is read. If both shared
            // one argument array, the last line would record "outer/i2".
            if (a == "outer") e.Broadcast("inner", "i2");
            seen.Add(a + "/" + e.GetArg2(data));
        };
        e.Register(handler);
        try
        {
            e.Broadcast("outer", "o2");
            Assert.Equal(new[] { "inner/i2", "outer/o2" }, seen);
            // One more pass before measuring keeps one-time costs out of the byte count.
            e.Broadcast("warm", "w2");
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Broadcast("a", "b");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, quiet);
            Assert.Equal(0, bytes);
        }
        finally { e.Unregister(handler); }
    }
}

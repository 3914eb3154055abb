/*
 * Checks which handlers a broadcast reaches when handlers change the list, throw or broadcast
 * again while it runs. Handlers write short names to a list, and the order of that list is the
 * result. The tests unregister what they registered, so nothing is left on an event for later.
 */
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;

namespace Game.Tests.Tessra;

public class TypedEventsTests : TessraTest
{
    /// <summary>
    /// A removal counts from the next broadcast, but a handler added during a broadcast is still
    /// called at its end. A throwing handler stops the rest, so "c" is missing in the last case.
    /// </summary>
    public static TheoryData<string, string[]> Dispatches => new()
    {
        // The first handler removes the second: the second still hears this broadcast (it missed it before).
        { "first removes second", new[] { "a", "b", "c" } },
        { "first removes itself", new[] { "a", "b", "c" } },
        { "first adds a late one", new[] { "a", "b", "c", "late" } },
        { "second throws", new[] { "a", "b" } },
    };

    [Theory, MemberData(nameof(Dispatches))]
    public void A_broadcast_reaches_the_handlers_registered_when_it_started(string change, string[] expected)
    {
        // Each case has a key of its own, so cases do not share handlers.
        var e = new EventDesc<int>("dispatch-" + change);
        var calls = new List<string>();
        EventManager.OnEventHandler late = (_, _) => calls.Add("late");
        EventManager.OnEventHandler b = null!, c = (_, _) => calls.Add("c");
        // Declared before it is assigned because the lambda refers to itself; b is declared early
        // for the same reason, as a removes it.
        EventManager.OnEventHandler a = null!;
        a = (_, _) =>
        {
            calls.Add("a");
            if (change == "first removes second") e.Unregister(b);
            if (change == "first removes itself") e.Unregister(a);
            if (change == "first adds a late one") e.Register(late);
        };
        b = (_, _) => { calls.Add("b"); if (change == "second throws") throw new InvalidOperationException("坏的处理器"); };
        e.Register(a); e.Register(b); e.Register(c);
        // The exception is not swallowed: it passes through Broadcast to the caller.
        if (change == "second throws") Assert.Throws<InvalidOperationException>(() => e.Broadcast(1));
        else e.Broadcast(1);
        Assert.Equal(expected, calls);
        // late was registered in one case only, and removing an unknown handler does nothing.
        foreach (var h in new[] { a, b, c, late }) e.Unregister(h);
    }

    [Fact]
    public void The_next_broadcast_sees_the_removal_and_nested_broadcasts_keep_their_own_lists()
    {
        var outer = new EventDesc("nested-outer");
        var inner = new EventDesc("nested-inner");
        var calls = new List<string>();
        EventManager.OnEventHandler i1 = (_, _) => calls.Add("i1");
        EventManager.OnEventHandler o2 = (_, _) => calls.Add("o2");
        // In the first round i1 runs inside o1, and o2 is still called although o1 has just
        // removed it. The second round has only o1 and i1, which gives the five entries below.
        EventManager.OnEventHandler o1 = (_, _) => { calls.Add("o1"); inner.Broadcast(); outer.Unregister(o2); };
        outer.Register(o1); outer.Register(o2); inner.Register(i1);
        outer.Broadcast();
        outer.Broadcast();
        Assert.Equal(new[] { "o1", "i1", "o2", "o1", "i1" }, calls);
        outer.Unregister(o1); inner.Unregister(i1);
    }

    [Fact]
    public void The_catalogue_carries_the_framework_events_under_their_keys_and_types()
    {
        Assert.Equal("event_PersonDeath", TessraEvents.event_PersonDeath.key);
        Assert.IsType<EventDesc<Character, Character>>(TessraEvents.event_PersonDeath);
        Assert.IsType<EventDesc<string, Character>>(TessraEvents.event_UseSkill);
        Assert.IsType<EventDesc>(TessraEvents.event_ChangeMap);
        Assert.Equal(TessraEvents.event_PersonTakeDamage.fullKey, TessraEvents.event_PersonTakeDamage.ToString());
        // The argument types are part of fullKey, so two events may share the key "x" without
        // meeting.
        Assert.NotEqual(new EventDesc<Character>("x").fullKey, new EventDesc<string>("x").fullKey);
        // Broadcasting to nobody and removing a stranger do nothing.
        TessraEvents.event_ChangeMap.Broadcast();
        TessraEvents.event_ChangeMap.Unregister((_, _) => { });
    }
}

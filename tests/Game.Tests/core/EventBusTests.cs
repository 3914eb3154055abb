/*
 * Tests three separate event tables keyed by name: the gameplay bus (Bus), the game's Messenger
 * and the framework's own Messenger. They differ in strictness: a raise with the wrong signature
 * is dropped by the gameplay bus but throws in the game's Messenger. They also differ in what
 * empties them, be it a clear call, a disabled component or a scene load. The tables are static,
 * so each test opens a CoreHost first, whose start resets the game's statics. Handlers count calls
 * or collect text, and the asserts read those.
 */
using Engine;
using Game.Core;
using Bus = GameEvent.Base.EventHandler;
using FrameworkMessenger = Plugins.ConsumerFramework.Scripts.Event.Messenger;
using FrameworkCallback = Plugins.ConsumerFramework.Scripts.Event.Callback;

namespace Game.Tests.Core;

public class GameplayBusTests
{
    [Fact]
    public void Raise_reaches_only_handlers_of_exactly_its_signature()
    {
        using var host = new CoreHost();
        int none = 0, withBool = 0, withObject = 0;
        Bus.RegisterEvent(EventName.OnCompletedGame, () => none++);
        // The extra bool makes this a raise for handlers taking a bool. The handler without
        // parameters is skipped, and nothing throws.
        Bus.ExecuteEvent(EventName.OnCompletedGame, true);
        Assert.Equal(0, none);

        Bus.ExecuteEvent(EventName.OnCompletedGame);
        Assert.Equal(1, none);

        // A handler taking object is another kind than one taking string, although a string would fit it.
        Bus.RegisterEvent<object>("obj", _ => withObject++);
        // The compiler infers string as the type argument here, so the object handler is missed;
        // the explicit form on the next line reaches it.
        Bus.ExecuteEvent("obj", "text");
        Bus.ExecuteEvent<object>("obj", "text");
        Assert.Equal(1, withObject);

        Bus.RegisterEvent<bool>("won", _ => withBool++);
        // An int raise does not reach a bool handler, and a name nobody registered is no error
        // either.
        Bus.ExecuteEvent("won", 1);
        Bus.ExecuteEvent("never-registered", true);
        Assert.Equal(0, withBool);
    }

    [Fact]
    public void Handlers_run_in_order_and_unregister_removes_one_registration()
    {
        using var host = new CoreHost();
        var calls = new List<string>();
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action a = () => calls.Add("a");
        Action<int, string, float, long> four = (i, s, f, l) => calls.Add($"{i}{s}{f}{l}");
        Bus.RegisterEvent("e", a);
        Bus.RegisterEvent("e", () => calls.Add("b"));
        // A second registration of the same handler is kept, so it runs twice per raise.
        Bus.RegisterEvent("e", a);
        Bus.ExecuteEvent("e");
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        // One removal takes the last matching entry: a, b, a becomes a, b and not b, a.
        Bus.UnregisterEvent("e", a);
        // Removing a handler that was never added, or using an unknown name, changes nothing and
        // does not throw.
        Bus.UnregisterEvent("e", () => { });
        Bus.UnregisterEvent("unknown", a);
        Bus.ExecuteEvent("e");
        Assert.Equal(new[] { "a", "b" }, calls);

        Bus.RegisterEvent("four", four);
        calls.Clear();
        Bus.ExecuteEvent("four", 1, "x", 2.5f, 3L);
        // The four arguments arrive in order: 1, x, 2.5 and 3 join to 1x2.53.
        Assert.Equal(new[] { "1x2.53" }, calls);
    }

    [Fact]
    public void An_emptied_name_takes_a_handler_of_any_signature_but_a_live_list_refuses_another()
    {
        using var host = new CoreHost();
        Action a = () => { };
        Bus.RegisterEvent("e", a);
        // While a handler is registered, its signature is fixed for the name. Removing the last
        // one frees the name for another signature, as the int handler below shows.
        Assert.Throws<ArgumentException>(() => Bus.RegisterEvent<int>("e", _ => { }));
        Bus.UnregisterEvent("e", a);
        // Raising an emptied name must pass quietly.
        Bus.ExecuteEvent("e");

        int got = 0;
        Bus.RegisterEvent<int>("e", v => got = v);
        Bus.ExecuteEvent("e", 7);
        Assert.Equal(7, got);
    }

    [Fact]
    public void ClearTable_keeps_global_handlers_empties_owner_tables_and_announces_itself()
    {
        using var host = new CoreHost();
        var owner = new object();
        int global = 0, owned = 0, cleared = 0;
        Bus.RegisterEvent("g", () => global++);
        // The same name under an owner lives in that owner's own table, so the two handlers for g
        // do not hear each other's raises.
        Bus.RegisterEvent(owner, "g", () => owned++);
        Bus.RegisterEvent("OnEventHandlerClear", () => cleared++);

        Bus.ExecuteEvent(owner, "g");
        Assert.Equal(1, owned);

        // Clearing raises OnEventHandlerClear on the global table, which survives, so the third
        // handler counts one.
        Bus.ClearTable();
        Bus.ExecuteEvent("g");
        Bus.ExecuteEvent(owner, "g");
        // global is 1 from the raise after the clear, owned stays at 1 because its table was
        // emptied, and cleared is 1 from the announcement.
        Assert.Equal((1, 1, 1), (global, owned, cleared));
    }

    [Fact]
    public void Owner_forms_log_a_null_owner_and_change_nothing()
    {
        // Declared before the host, so it is disposed after it and is still open while the host
        // shuts down.
        using var expected = LogExpect.Errors("target object cannot be null");
        using var host = new CoreHost();
        // A null owner is reported as an error in the log instead of an exception, so the test
        // reads the log to see it.
        Bus.RegisterEvent(null!, "x", () => { });
        Bus.UnregisterEvent(null!, "x", () => { });
        Assert.Equal(new[]
        {
            "EventHandler.RegisterEvent error: target object cannot be null.",
            "EventHandler.UnregisterEvent error: target object cannot be null.",
        }, host.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_throwing_handler_stops_the_raise_but_not_the_frame_loop()
    {
        using var expected = LogExpect.Errors("坏的处理器");
        using var host = new CoreHost();
        int after = 0;
        Bus.RegisterEvent(EventName.OnGameStart, () => throw new InvalidOperationException("坏的处理器"));
        Bus.RegisterEvent(EventName.OnGameStart, () => after++);
        // A direct raise hands the exception to the caller, and handlers registered later do not
        // run.
        Assert.Throws<InvalidOperationException>(() => Bus.ExecuteEvent(EventName.OnGameStart));
        Assert.Equal(0, after);

        // The same raise from inside Update is caught by the engine and logged, and the component
        // goes on getting frames: three steps give Frames == 3.
        var raiser = new GameObject("raiser").AddComponent<RaiseEveryFrame>();
        host.Host.Step(3);
        Assert.Equal(3, raiser.Frames);
        Assert.Contains(host.LogTexts(LogLevel.Error), t => t.Contains("坏的处理器"));
    }

    [Fact]
    public void A_bus_component_clears_owner_tables_when_created_destroyed_or_disabled_but_not_when_its_object_is_hidden()
    {
        using var host = new CoreHost();
        var owner = new object();
        int clears = 0;
        Bus.RegisterEvent(Bus.ClearedEvent, () => clears++);
        var go = new GameObject("bus");
        var bus = go.AddComponent<Bus>();
        Assert.Equal(1, clears);

        // Hiding the object must not clear, although the component stops being active with it. It
        // is shown again before Enabled changes, so the second clear comes from the component's
        // own switch.
        go.SetActive(false);
        Assert.Equal(1, clears);
        go.SetActive(true);
        bus.Enabled = false;
        Assert.Equal(2, clears);

        Bus.RegisterEvent(owner, "x", () => { });
        // DestroyImmediate acts at once, so no frame step is needed before the asserts.
        GameObject.DestroyImmediate(go);
        // A lower bound, because the test leaves open how many clears one destruction causes.
        Assert.True(clears >= 3);
        Assert.Null(Bus.GetDelegate(owner, "x"));
    }

    sealed class RaiseEveryFrame : Behaviour
    {
        public int Frames;
        protected override void Update()
        {
            // Counted before the raise, because the raise throws and would skip anything after it.
            Frames++;
            Bus.ExecuteEvent(EventName.OnGameStart);
        }
    }

    [Theory]
    [InlineData(nameof(EventName.OnShowMission), "OnShowMission")]
    [InlineData(nameof(EventName.BuyHighWarMakes), "OnBuyHighWarMakes")]
    [InlineData(nameof(EventName.云特效播放), "云特效播放")]
    [InlineData(nameof(EventName.DailyPayCostUpdate), "DailyPayCostUpdate")]
    public void Event_names_are_their_field_names_except_the_battle_pass_purchase(string field, string value)
    {
        // IsLiteral picks the const fields, so a static readonly field would not be checked.
        var constants = typeof(EventName).GetFields().Where(f => f.IsLiteral).ToList();
        // Adding or removing a constant in EventName means changing this number as well.
        Assert.Equal(53, constants.Count);
        Assert.Equal(value, constants.Single(f => f.Name == field).GetValue(null));
        // A constant whose text differs from its field name fails here; BuyHighWarMakes, with its
        // On prefix, is the one exception.
        Assert.All(constants.Where(f => f.Name != nameof(EventName.BuyHighWarMakes)), f => Assert.Equal(f.Name, f.GetValue(null)));
    }
}

/// <summary>
/// Messenger is stricter than the gameplay bus: a clash of signatures throws on adding and on
/// broadcasting.
/// </summary>
public class MessageBusTests
{
    [Fact]
    public void Adding_a_listener_of_another_signature_throws_and_leaves_the_table()
    {
        using var host = new CoreHost();
        int calls = 0;
        Messenger.AddListener("HeroManagerEventUpHeroChanged", () => calls++);
        var e = Assert.Throws<Messenger.ListenerException>(() =>
            Messenger.AddListener<int>("HeroManagerEventUpHeroChanged", _ => { }));
        // The names are runtime type names: Callback`1 is the generic Callback with one type
        // parameter.
        Assert.Equal("Attempting to add listener with inconsistent signature for event type HeroManagerEventUpHeroChanged. " +
                     "Current listeners have type Callback and listener being added has type Callback`1", e.Message);
        // The refused listener must leave the first one working.
        Messenger.Broadcast("HeroManagerEventUpHeroChanged");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Broadcast_checks_the_signature_and_ignores_unknown_names()
    {
        using var host = new CoreHost();
        int calls = 0;
        // The same call passes here because the name has no listeners yet, and throws below once
        // one with another signature exists.
        Messenger.Broadcast("MatchingFailure", 3);
        Messenger.AddListener("MatchingFailure", () => calls++);
        var e = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("MatchingFailure", 3));
        Assert.Equal("Broadcasting message \"MatchingFailure\" but listeners have a different signature than the broadcaster.", e.Message);
        Assert.Equal(0, calls);

        var got = new List<string>();
        Messenger.AddListener<int, string, bool>("three", (i, s, b) => got.Add($"{i}{s}{b}"));
        Messenger.Broadcast("three", 1, "a", true);
        Assert.Equal(new[] { "1aTrue" }, got);
    }

    [Fact]
    public void Removing_the_last_listener_drops_the_name_and_unknown_removals_are_silent()
    {
        using var host = new CoreHost();
        Callback<int> listener = _ => { };
        Messenger.AddListener("HeroManagerEventHeroUpdated", listener);
        // Added twice on purpose: the name stays in the table after the first removal and goes
        // with the second.
        Messenger.AddListener("HeroManagerEventHeroUpdated", listener);
        Messenger.RemoveListener("HeroManagerEventHeroUpdated", listener);
        Assert.True(Messenger.eventTable.ContainsKey("HeroManagerEventHeroUpdated"));
        Messenger.RemoveListener("HeroManagerEventHeroUpdated", listener);
        Assert.False(Messenger.eventTable.ContainsKey("HeroManagerEventHeroUpdated"));

        Messenger.RemoveListener("nobody", listener);
        Messenger.AddListener("x", () => { });
        // With an unknown name, removal is silent, but a known name with another signature fails
        // on the cast of the stored delegate.
        Assert.Throws<InvalidCastException>(() => Messenger.RemoveListener("x", listener));
    }

    [Fact]
    public void Cleanup_keeps_only_permanent_names_and_the_helper_object_survives_scene_loads()
    {
        using var host = new CoreHost();
        Messenger.AddListener("mgm.ane", () => { });
        Messenger.AddListener("kept", () => { });
        Messenger.MarkAsPermanent("kept");
        Assert.NotNull(GameObject.Find("MessengerHelper"));
        SceneManager.Register("other", _ => { });
        SceneManager.LoadScene("other");
        // The load gets a frame to run. Both names must still be there afterwards, so changing
        // scenes does not empty this table.
        host.Host.Step();
        Assert.Equal(2, Messenger.eventTable.Count);

        // The helper empties the table when it is disabled at shutdown.
        var helper = GameObject.FindObjectOfType<MessengerHelper>()!;
        helper.Enabled = false;
        Assert.Equal(new[] { "kept" }, Messenger.eventTable.Keys);
        // The list of permanent names is static too, and is emptied so that "kept" is not left
        // marked.
        Messenger.permanentMessages.Clear();
    }

    [Fact]
    public void PrintEventTable_writes_a_header_one_line_per_name_and_a_line_break()
    {
        using var host = new CoreHost();
        Messenger.AddListener("mgm.anae", () => { });
        Messenger.PrintEventTable();
        var lines = host.LogTexts(LogLevel.Info).ToList();
        // Counted from the end, because the host may have logged other info lines earlier.
        Assert.Equal("\t\t\t=== MESSENGER PrintEventTable ===", lines[^3]);
        Assert.StartsWith("\t\t\tmgm.anae\t\t", lines[^2]);
        Assert.Equal("\n", lines[^1]);
    }

    [Fact]
    public void Framework_copy_rejects_unknown_removals_and_empties_after_a_scene_load()
    {
        using var host = new CoreHost();
        FrameworkCallback listener = () => { };
        // Unlike the game's Messenger, this copy throws when the name to remove is unknown.
        var unknown = Assert.Throws<FrameworkMessenger.ListenerException>(() => FrameworkMessenger.RemoveListener("GuideEvent7", listener));
        Assert.Equal("Attempting to remove listener for type \"GuideEvent7\" but Messenger doesn't know about this event type.", unknown.Message);

        FrameworkMessenger.AddListener("GuideEvent7", listener);
        // A wrong signature gives a ListenerException here, where the game's Messenger lets an
        // InvalidCastException through.
        var wrong = Assert.Throws<FrameworkMessenger.ListenerException>(() =>
            FrameworkMessenger.RemoveListener<int>("GuideEvent7", _ => { }));
        Assert.StartsWith("Attempting to remove listener with inconsistent signature for event type GuideEvent7.", wrong.Message);

        // Nothing in the game broadcasts on the game's bus with this name: the tables are separate.
        Messenger.Broadcast("GuideEvent7");

        SceneManager.Register("next", _ => { });
        SceneManager.LoadScene("next");
        host.Host.Step();
        // A scene load empties this table, whereas the game's Messenger keeps its names until its
        // helper is disabled.
        Assert.Empty(FrameworkMessenger.eventTable);
    }
}

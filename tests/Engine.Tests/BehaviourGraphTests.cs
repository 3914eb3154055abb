/*
 * Ticks small behaviour graphs by hand and checks statuses, callback counts and error messages.
 * Countdown stands for an action lasting several ticks and shows when nodes are started, updated
 * and stopped. Graphs are built either directly from nodes or from NodeSpec data through a
 * catalogue whose single registered kind, Say, writes to a log. The last test covers the typed
 * variables of the Blackboard, which data-built graphs read their parameters from.
 */
using Engine.AI;

namespace Engine.Tests;

public class BehaviourGraphTests
{
    /// <summary>An action that runs for a number of ticks, then ends as told; counts its starts and updates.</summary>
    sealed class Countdown(string name, int ticks, NodeStatus end) : ActionNode(name)
    {
        public int Starts, Updates, Stops;
        int _left;
        /// <summary>
        /// The count drops after it is compared, and the start uses up one tick. With ticks = 2,
        /// OnStart and the first OnUpdate return Running and the second OnUpdate returns the end
        /// status; with 0 the action would end in OnStart.
        /// </summary>
        protected override NodeStatus OnStart() { Starts++; _left = ticks; return _left-- > 0 ? NodeStatus.Running : end; }
        protected override NodeStatus OnUpdate() { Updates++; return _left-- > 0 ? NodeStatus.Running : end; }
        protected override void OnStop() => Stops++;
    }

    [Theory]
    [InlineData(true, true, NodeStatus.Success, NodeStatus.Success)]
    [InlineData(true, false, NodeStatus.Failure, NodeStatus.Success)]
    [InlineData(false, true, NodeStatus.Failure, NodeStatus.Success)]
    [InlineData(false, false, NodeStatus.Failure, NodeStatus.Failure)]
    public void Sequence_and_selector_combine_their_children(bool a, bool b, NodeStatus seq, NodeStatus sel)
    {
        // Local functions make fresh nodes for each graph, so no node is shared between the
        // sequence, the selector and the inverter.
        GraphNode A() => new FuncCondition("a", () => a);
        GraphNode B() => new FuncCondition("b", () => b);
        Assert.Equal(seq, new BehaviourGraph(new Sequence(A(), B()), null).Tick());
        Assert.Equal(sel, new BehaviourGraph(new Selector(A(), B()), null).Tick());
        Assert.Equal(a ? NodeStatus.Failure : NodeStatus.Success, new Inverter(null, A()).Tick());
    }

    [Fact]
    public void A_running_action_is_started_once_then_updated_and_the_sequence_resumes_at_it()
    {
        int checks = 0;
        var act = new Countdown("act", 2, NodeStatus.Success);
        var g = new BehaviourGraph(new Sequence(new FuncCondition("gate", () => { checks++; return true; }), act), "agent");
        Assert.Equal(NodeStatus.Running, g.Tick());
        Assert.Equal(NodeStatus.Running, g.Tick());
        Assert.Equal(NodeStatus.Success, g.Tick());
        // Three ticks make one start, two updates and one stop. The gate was checked once, because
        // the sequence resumed at the running action instead of going back to its first child.
        Assert.Equal((1, 2, 1, 1), (act.Starts, act.Updates, act.Stops, checks));
        Assert.Equal("agent", act.Agent);
        // Finished: the next tick starts over from the first child.
        g.Tick();
        Assert.Equal((2, 2), (act.Starts, checks));
    }

    [Fact]
    public void Reset_stops_the_running_action()
    {
        // Five ticks keep the action running after the first one, so Reset has something to stop.
        var act = new Countdown("act", 5, NodeStatus.Success);
        var g = new BehaviourGraph(new Selector(act), null);
        g.Tick();
        g.Reset();
        Assert.False(act.Running);
        Assert.Equal(1, act.Stops);
        g.Tick();
        // Reset leaves the action ready to run again: the next tick goes through OnStart, not
        // OnUpdate.
        Assert.Equal(2, act.Starts);
    }

    /// <summary>
    /// The variable is looked up when the node is built, but its value is read when the action
    /// runs. A parameter the spec leaves out reads as null and is logged as "(unset)".
    /// </summary>
    static NodeCatalogue Catalogue(List<string> log) => new NodeCatalogue()
        .Register("Say", a => { var word = a.Var<string>("word"); return new FuncAction(a.Id, () => { log.Add(word.Value ?? "(unset)"); return NodeStatus.Success; }); });

    [Fact]
    public void A_graph_from_data_binds_dollar_parameters_to_the_blackboard_and_takes_literals()
    {
        var log = new List<string>();
        var g = Catalogue(log).Build(new[]
        {
            new NodeSpec("root", "Sequence", new[] { "hello", "name", "none" }),
            new NodeSpec("hello", "Say", Params: new Dictionary<string, string> { ["word"] = "你好" }),
            new NodeSpec("name", "Say", Params: new Dictionary<string, string> { ["word"] = "$who" }),
            new NodeSpec("none", "Say"),
        }, "root", null);
        // Set after Build and still seen by the node, since the node holds the variable and not a
        // copy of its value.
        g.Blackboard.Var<string>("who").Value = "弓手";
        Assert.Equal(NodeStatus.Success, g.Tick());
        Assert.Equal(new[] { "你好", "弓手", "(unset)" }, log);
    }

    /// <summary>
    /// The faults are a missing child, a missing root, an unknown kind, a cycle, a repeated id and
    /// a composite without children.
    /// </summary>
    public static TheoryData<NodeSpec[], string> BadGraphs => new()
    {
        { new[] { new NodeSpec("root", "Sequence", new[] { "a", "ghost" }), new NodeSpec("a", "Say") }, "node \"root\" names node \"ghost\", which is missing" },
        { new[] { new NodeSpec("a", "Say") }, "the root names node \"root\", which is missing" },
        { new[] { new NodeSpec("root", "Dance") }, "node \"root\" is of unknown kind \"Dance\"" },
        { new[] { new NodeSpec("root", "Sequence", new[] { "root" }) }, "node \"root\" is its own ancestor" },
        { new[] { new NodeSpec("root", "Say"), new NodeSpec("root", "Say") }, "node id \"root\" is defined twice" },
        { new[] { new NodeSpec("root", "Sequence") }, "\"root\" needs at least one child" },
    };

    [Theory]
    [MemberData(nameof(BadGraphs))]
    public void A_faulty_graph_is_refused_at_build_naming_the_fault(NodeSpec[] specs, string message)
    {
        // Nothing is ticked, so the fault has to surface in Build. The exception type is left
        // open; the message is what counts.
        var e = Assert.ThrowsAny<Exception>(() => Catalogue(new()).Build(specs, "root", null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_variable_read_as_another_type_is_refused()
    {
        var bb = new Blackboard();
        // The first use fixes the type of "n". Asking again with the same type returns the same
        // variable object, which is how separate users share a value.
        bb.Var<int>("n");
        Assert.Throws<InvalidOperationException>(() => bb.Var<string>("n"));
        Assert.Same(bb.Var<int>("n"), bb.Var<int>("n"));
    }
}

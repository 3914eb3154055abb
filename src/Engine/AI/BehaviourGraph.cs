namespace Engine.AI;

public enum NodeStatus { Success, Failure, Running }

/// <summary>
/// A graph variable: a value typed in a node or a slot of the graph's blackboard. An unbound one stands for
/// "bound to nothing"; nodes read and write <see cref="Value"/> without allocating.
/// </summary>
public sealed class GraphVar<T>
{
    public T? Value;
    public readonly string? Name;
    public bool IsBound { get; }

    GraphVar(string? name, bool bound, T? value) { Name = name; IsBound = bound; Value = value; }

    public static GraphVar<T> Unbound() => new(null, false, default);
    public static GraphVar<T> Literal(T value) => new(null, true, value);
    internal static GraphVar<T> Named(string name) => new(name, true, default);

    /// <summary>Bound and holding something other than its type's default (an object, a non-empty text).</summary>
    public bool HasValue => IsBound && Value is not null && (Value is not string s || s.Length > 0);
}

/// <summary>The variables of one graph by name; a name is one typed slot for the graph's life.</summary>
public sealed class Blackboard
{
    readonly Dictionary<string, object> _vars = new();

    public GraphVar<T> Var<T>(string name)
    {
        if (_vars.TryGetValue(name, out var v))
            return v as GraphVar<T> ?? throw new InvalidOperationException(
                $"graph variable \"{name}\" is a {v.GetType().GetGenericArguments()[0].Name}, not a {typeof(T).Name}");
        var made = GraphVar<T>.Named(name);
        _vars[name] = made;
        return made;
    }

    public bool Has(string name) => _vars.ContainsKey(name);
}

/// <summary>One node of an AI graph, ticked on its agent.</summary>
public abstract class GraphNode
{
    public string Name { get; set; }
    /// <summary>What the node is run on (a unit, its combat state); set when the graph is made.</summary>
    public object? Agent { get; internal set; }
    protected GraphNode(string? name = null) => Name = name ?? GetType().Name;

    public abstract NodeStatus Tick();
    /// <summary>Called when a running node is left before it ended (its parent was reset).</summary>
    public virtual void Abort() { }
    public virtual IReadOnlyList<GraphNode> Children => Array.Empty<GraphNode>();
    /// <summary>The text an editor shows for the node.</summary>
    public virtual string info => Name;
}

/// <summary>A test: true is success, false is failure.</summary>
public abstract class ConditionNode(string? name = null) : GraphNode(name)
{
    public abstract bool Check();
    public sealed override NodeStatus Tick() => Check() ? NodeStatus.Success : NodeStatus.Failure;
}

/// <summary>
/// A deed: its start runs when the node is entered; while it answers Running, its update runs on each later tick
/// until it succeeds or fails.
/// </summary>
public abstract class ActionNode(string? name = null) : GraphNode(name)
{
    bool _running;
    public bool Running => _running;
    protected abstract NodeStatus OnStart();
    protected virtual NodeStatus OnUpdate() => NodeStatus.Success;
    protected virtual void OnStop() { }

    public sealed override NodeStatus Tick()
    {
        var s = _running ? OnUpdate() : OnStart();
        _running = s == NodeStatus.Running;
        if (!_running) OnStop();
        return s;
    }

    public sealed override void Abort()
    {
        if (!_running) return;
        _running = false;
        OnStop();
    }
}

/// <summary>An action from a function, for graphs made in code.</summary>
public sealed class FuncAction(string name, Func<NodeStatus> run) : ActionNode(name)
{
    protected override NodeStatus OnStart() => run();
    protected override NodeStatus OnUpdate() => run();
}

/// <summary>A condition from a function, for graphs made in code.</summary>
public sealed class FuncCondition(string name, Func<bool> check) : ConditionNode(name)
{
    public override bool Check() => check();
}

public abstract class CompositeNode : GraphNode
{
    protected readonly GraphNode[] _children;
    protected int _current = -1;
    protected CompositeNode(string? name, GraphNode[] children) : base(name)
    {
        if (children.Length == 0) throw new ArgumentException($"\"{Name}\" needs at least one child");
        _children = children;
    }
    public override IReadOnlyList<GraphNode> Children => _children;

    public override void Abort()
    {
        if (_current >= 0) _children[_current].Abort();
        _current = -1;
    }

    /// <summary>Runs the children in order from the running one; stops at the first whose status is <paramref name="stopOn"/>.</summary>
    protected NodeStatus Run(NodeStatus stopOn, NodeStatus whenAllPass)
    {
        for (int i = _current < 0 ? 0 : _current; i < _children.Length; i++)
        {
            var s = _children[i].Tick();
            if (s == NodeStatus.Running) { _current = i; return s; }
            if (s == stopOn) { _current = -1; return s; }
        }
        _current = -1;
        return whenAllPass;
    }
}

/// <summary>Children in order until one fails; running resumes at the running child.</summary>
public sealed class Sequence(string? name, params GraphNode[] children) : CompositeNode(name, children)
{
    public Sequence(params GraphNode[] children) : this(null, children) { }
    public override NodeStatus Tick() => Run(NodeStatus.Failure, NodeStatus.Success);
}

/// <summary>Children in order until one succeeds.</summary>
public sealed class Selector(string? name, params GraphNode[] children) : CompositeNode(name, children)
{
    public Selector(params GraphNode[] children) : this(null, children) { }
    public override NodeStatus Tick() => Run(NodeStatus.Success, NodeStatus.Failure);
}

/// <summary>Success and failure swapped; running stays running.</summary>
public sealed class Inverter(string? name, GraphNode child) : GraphNode(name)
{
    readonly GraphNode[] _child = { child };
    public override IReadOnlyList<GraphNode> Children => _child;
    public override void Abort() => _child[0].Abort();
    public override NodeStatus Tick() => _child[0].Tick() switch
    {
        NodeStatus.Success => NodeStatus.Failure,
        NodeStatus.Failure => NodeStatus.Success,
        _ => NodeStatus.Running,
    };
}

/// <summary>A graph on one agent: its root, its blackboard, and the tick.</summary>
public sealed class BehaviourGraph
{
    public GraphNode Root { get; }
    public Blackboard Blackboard { get; }
    public object? Agent { get; }
    public NodeStatus LastStatus { get; private set; } = NodeStatus.Failure;

    public BehaviourGraph(GraphNode root, object? agent, Blackboard? blackboard = null)
    {
        Root = root;
        Agent = agent;
        Blackboard = blackboard ?? new Blackboard();
        SetAgent(root, agent, new HashSet<GraphNode>(ReferenceEqualityComparer.Instance));
    }

    static void SetAgent(GraphNode n, object? agent, HashSet<GraphNode> seen)
    {
        if (!seen.Add(n)) throw new GraphBuildException($"node \"{n.Name}\" is its own ancestor");
        n.Agent = agent;
        foreach (var c in n.Children) SetAgent(c, agent, seen);
        seen.Remove(n);
    }

    /// <summary>One evaluation from the root; a finished root starts over on the next tick.</summary>
    public NodeStatus Tick() => LastStatus = Root.Tick();

    /// <summary>Leaves whatever was running.</summary>
    public void Reset() => Root.Abort();
}

public sealed class GraphBuildException(string message) : Exception(message);

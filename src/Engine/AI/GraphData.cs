namespace Engine.AI;

/// <summary>
/// One node of a graph written as data: its id, its kind (a name the catalogue knows), the ids of its children
/// and its parameters. A parameter written "$name" is bound to the blackboard variable name; any other text is
/// the value typed in the node.
/// </summary>
public sealed record NodeSpec(string Id, string Kind, IReadOnlyList<string>? Children = null, IReadOnlyDictionary<string, string>? Params = null);

/// <summary>What a node factory reads its parameters from.</summary>
public sealed class NodeArgs
{
    readonly NodeSpec _spec;
    public Blackboard Blackboard { get; }
    public IReadOnlyList<GraphNode> Children { get; }
    public string Id => _spec.Id;

    internal NodeArgs(NodeSpec spec, Blackboard blackboard, IReadOnlyList<GraphNode> children)
    {
        _spec = spec;
        Blackboard = blackboard;
        Children = children;
    }

    string? Raw(string name) => _spec.Params != null && _spec.Params.TryGetValue(name, out var v) ? v : null;

    /// <summary>A variable parameter: "$x" binds to the blackboard's x, absent is unbound, text is parsed as the value.</summary>
    public GraphVar<T> Var<T>(string name)
    {
        var raw = Raw(name);
        if (raw == null) return GraphVar<T>.Unbound();
        if (raw.StartsWith('$')) return Blackboard.Var<T>(raw[1..]);
        try { return GraphVar<T>.Literal((T)Convert.ChangeType(raw, typeof(T), System.Globalization.CultureInfo.InvariantCulture)); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new GraphBuildException($"node \"{Id}\": parameter \"{name}\" = \"{raw}\" is not a {typeof(T).Name}");
        }
    }

    public string? Text(string name) => Raw(name);
}

/// <summary>The node kinds a data graph may name, each with the factory that makes it.</summary>
public sealed class NodeCatalogue
{
    readonly Dictionary<string, Func<NodeArgs, GraphNode>> _kinds = new();

    public NodeCatalogue()
    {
        Register("Sequence", a => new Sequence(a.Id, a.Children.ToArray()));
        Register("Selector", a => new Selector(a.Id, a.Children.ToArray()));
        Register("Inverter", a => a.Children.Count == 1 ? new Inverter(a.Id, a.Children[0])
            : throw new GraphBuildException($"node \"{a.Id}\": an Inverter takes one child, not {a.Children.Count}"));
    }

    public NodeCatalogue Register(string kind, Func<NodeArgs, GraphNode> make)
    {
        _kinds[kind] = make;
        return this;
    }

    public bool Knows(string kind) => _kinds.ContainsKey(kind);

    /// <summary>
    /// Makes the graph rooted at <paramref name="rootId"/>. Refused with a <see cref="GraphBuildException"/>
    /// naming the fault: a missing node (an id no spec defines), an unknown kind, a repeated id, a cycle.
    /// </summary>
    public BehaviourGraph Build(IEnumerable<NodeSpec> specs, string rootId, object? agent, Blackboard? blackboard = null)
    {
        var byId = new Dictionary<string, NodeSpec>();
        foreach (var s in specs)
            if (!byId.TryAdd(s.Id, s)) throw new GraphBuildException($"AI graph: node id \"{s.Id}\" is defined twice");
        var bb = blackboard ?? new Blackboard();
        var made = new Dictionary<string, GraphNode>();
        var path = new HashSet<string>();

        GraphNode Make(string id, string from)
        {
            if (!byId.TryGetValue(id, out var spec))
                throw new GraphBuildException($"AI graph: {from} names node \"{id}\", which is missing");
            if (made.TryGetValue(id, out var done)) return done;
            if (!path.Add(id)) throw new GraphBuildException($"AI graph: node \"{id}\" is its own ancestor");
            if (!_kinds.TryGetValue(spec.Kind, out var factory))
                throw new GraphBuildException($"AI graph: node \"{id}\" is of unknown kind \"{spec.Kind}\"");
            var children = new List<GraphNode>();
            foreach (var c in spec.Children ?? Array.Empty<string>()) children.Add(Make(c, $"node \"{id}\""));
            var node = factory(new NodeArgs(spec, bb, children));
            path.Remove(id);
            return made[id] = node;
        }

        return new BehaviourGraph(Make(rootId, "the root"), agent, bb);
    }
}

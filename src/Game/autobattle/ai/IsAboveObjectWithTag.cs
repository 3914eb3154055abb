using Engine.AI;
using Engine.Spatial;
using Quarry.Scripts.BT.Graph;
using Tessra.Scripts.Combat.Logic.Combat;
using Tessra.Scripts.Framework.Utils;

namespace Quarry.Scripts.BT;

/// <summary>For graphs written as data: does the agent stand above an object with the tag (a boat)? The first of 20 hits below wins.</summary>
public sealed class IsAboveObjectWithTag : ConditionNode
{
    public GraphVar<string> tag = GraphVar<string>.Unbound();
    public GraphVar<int> detectLayer = GraphVar<int>.Unbound();
    public GraphVar<Node3D> outAboveOn = GraphVar<Node3D>.Unbound();
    readonly TriggerVolume[] _buf = new TriggerVolume[20];

    public override bool Check()
    {
        if (Agent is not CombatContext context || !tag.HasValue || string.IsNullOrEmpty(tag.Value)) return false;
        int layer = detectLayer.HasValue ? detectLayer.Value : 0;
        int n = DefaultAiGraph.ProbeDown(context.self.model.Position, layer, _buf, _buf.Length);
        for (int i = 0; i < n; i++)
        {
            if (!NodeTags.ContainsTag(_buf[i].Node, tag.Value!)) continue;
            outAboveOn.Value = _buf[i].Node;
            return true;
        }
        return false;
    }
}

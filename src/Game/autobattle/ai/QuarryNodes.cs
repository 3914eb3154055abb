using Engine.AI;
using Engine.Spatial;

namespace Quarry.Scripts.BT;

/// <summary>The auto-battle's condition kinds under their own names, for graphs written as data.</summary>
public static class QuarryNodes
{
    public static NodeCatalogue Register(NodeCatalogue catalogue) => catalogue
        .Register(nameof(IsAboveObjectWithTag), a => new IsAboveObjectWithTag
        {
            tag = a.Var<string>("tag"), detectLayer = a.Var<int>("detectLayer"), outAboveOn = a.Var<Node3D>("outAboveOn"), Name = a.Id,
        })
        .Register(nameof(IsRangeAttack), a => new IsRangeAttack { Name = a.Id });
}

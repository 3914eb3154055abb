using Engine;

namespace Game.Sidemodes;

/// <summary>What of a soldier's model is drawn with a material: a mesh, a skinned body or a trail.</summary>
public sealed class SoldierRenderer : Behaviour
{
    public enum RendererKind { Mesh, Skinned, Trail }

    public RendererKind Kind;
    public SoldierMaterial? Material;
    public bool ReceiveShadows = true;
    public bool CastShadows = true;
    public bool UseReflectionProbes = true;
}

namespace Quarry.Scripts.Combat;

/// <summary>A piece of a chapter map's scenery: its kind, its centre from the map's left-bottom corner and its size.</summary>
public sealed class UnifyCountryScenery
{
    public string kind = "";
    public float[] at = [];
    public float size;
}

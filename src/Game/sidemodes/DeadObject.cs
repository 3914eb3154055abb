using System.Numerics;

namespace Game.Sidemodes;

/// <summary>The corpse left where a soldier died: it lies 3 s, or goes at once when it fell more than 8 from the field's centre.</summary>
public sealed class DeadObject : FieldEffect
{
    public const float Reach = 8f, LieTime = 3f;

    public CountryType Side;
    public Vector3 Forward = Vector3.UnitZ;

    public static string TemplateOf(CountryType side) => "DeadObject" + side;

    protected internal override void Start()
    {
        if (Vector3.Distance(Position, Scene.TransformSoldierParent) > Reach) Destroy();
        else DestroyAfter(LieTime);
    }
}

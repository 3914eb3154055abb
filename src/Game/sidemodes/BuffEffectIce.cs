namespace Game.Sidemodes;

/// <summary>An ice field at the centre: it freezes the other sides' soldiers within 6 for 3.5 s, then thaws exactly those.</summary>
public sealed class BuffEffectIce : BuffEffect
{
    public const float Radius = 6f, Life = 3.5f;

    public List<Soldier> IceSoldier = new();

    public override void SetValue(Soldier soldier)
    {
        targetSoldier = soldier;
        Position = Scene.TransformSoldierParent;
        IceSoldier = new List<Soldier>();
        foreach (var s in Reached(Radius))
        {
            IceSoldier.Add(s);
            s.IceFreeze();
        }
        After(Life, () =>
        {
            foreach (var s in IceSoldier) if (s.Exists) s.Unfreeze();
            Destroy();
        });
    }
}

namespace Game.Arena;

/// <summary>One text per troop kind of an arena opponent; carried along, read by nothing.</summary>
public sealed class Soldiers
{
    public string InfantrySoldier = "", CavalrySoldier = "", LancerSoldier = "";
}

namespace Game.Sidemodes;

/// <summary>The plain soldier: the base's rules and nothing of its own.</summary>
public class SoldierDogface : Soldier
{
    public SoldierDogface(SoldierList list) : base(list) { }
}

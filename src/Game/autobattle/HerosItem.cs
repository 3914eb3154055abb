namespace Quarry.Scripts.Combat;

/// <summary>One hero of an arena opponent's stored line-up, as the arena sends it.</summary>
public sealed class HerosItem
{
    public int id;
    /// <summary>"grade,level", read by <c>HeroLevel.FromString</c>.</summary>
    public string level = "";
    /// <summary>Ids of the opponent's equipment items this hero wears.</summary>
    public List<int> equipments = new();
}

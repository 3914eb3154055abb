namespace Strategy.bonus;

/// <summary>A reward that can be given to the player.</summary>
public interface IBonus
{
    /// <summary>Gives the reward <paramref name="multiply"/> times; <paramref name="extra"/> is the reason, passed along.</summary>
    void Apply(string extra, int multiply);
}

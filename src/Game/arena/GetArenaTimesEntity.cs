using System.Text.Json.Serialization;

namespace Game.Arena;

/// <summary>The counts of one kind of arena use; a reply without one of them is unreadable, not a zero.</summary>
public sealed class GetArenaTimesEntity
{
    [JsonRequired] public int free_times;
    [JsonRequired] public int total_times;
    [JsonRequired] public int buy_times;
    [JsonRequired] public int self_ranking;

    /// <summary>Uses still to spend: free and bought, less those spent.</summary>
    [JsonIgnore] public int Left => free_times + buy_times - total_times;
}

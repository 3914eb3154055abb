using Engine;

namespace Engine.Tests;

/// <summary>The static reset runs its registrations stage by stage, whatever order they were made in.</summary>
public class StaticStateTests
{
    // Only the thread that runs this test records, so resets run by other tests' hosts leave the record alone.
    [ThreadStatic] static List<string>? _record;

    static StaticStateTests()
    {
        foreach (var (name, stage) in new[] { ("buses", ResetStage.Buses), ("state", ResetStage.State), ("stores", ResetStage.Stores),
                     ("wiring", ResetStage.Wiring), ("state 2", ResetStage.State) })
            StaticState.OnReset(() => _record?.Add(name), stage);
    }

    [Fact]
    public void Resets_run_wiring_first_then_state_in_registration_order_then_stores_then_buses()
    {
        _record = new List<string>();
        try
        {
            StaticState.ResetAll();
            Assert.Equal(new[] { "wiring", "state", "state 2", "stores", "buses" }, _record);
        }
        finally { _record = null; }
    }

    [Fact]
    public void A_reset_for_no_stage_is_refused_when_it_is_registered()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => StaticState.OnReset(() => _record?.Add("none"), (ResetStage)((int)ResetStage.Buses + 1)));
        Assert.DoesNotContain(StaticState.Registered, r => r.Stage > ResetStage.Buses);
    }
}

/*
 * Loads the economy from the shipped tables instead of small test ones and reads a few known
 * values from each area: military costs, offline income, player levels, shop draws and seven-day
 * data. A changed table value can therefore fail these assertions without any code change.
 */
using UI.Hero;
using Entity;
using Game.Data;
using OffLine;
using Strategy.bonus;
using UI.Arena.PlayerLevel;

namespace Game.Tests.Data.Economy;

/// <summary>The economy reads the game's own tables: every column it needs is there and parses.</summary>
public class ShippedTablesTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_economy_loads_the_shipped_tables()
    {
        Assert.Equal(182, MilitaryManager.GetUpLevelCost(MilitaryKind.InfantrySoldier));
        Assert.Equal(141, MilitaryManager.GetUpLevelCost(MilitaryKind.InfantryBarracks));
        Assert.Equal(12, MilitaryManager.GetPlayerSoldierPower(MilitaryKind.InfantrySoldier));
        Assert.Equal(10, MilitaryManager.GetAwakenLevel(MilitaryKind.InfantrySoldier));
        Assert.True(MilitaryManager.GetBuildingPowerForDisplay(MilitaryKind.InfantryBarracks, HeroLevel.Create(0, 1)) > 0);
        Assert.True(MilitaryManager.GetSuggestLevel(MilitaryKind.CavalrySoldier) >= 4);
        Assert.Equal(600, OfflineConfig.GetCoinSpeed(1));

        // Gaining 0 goes through the experience code without adding anything, so level 1 can still
        // be looked up.
        PlayerLevelManager.Instance.GainExp(0);
        Assert.Equal("伍长", PlayerLevelManager.Instance.GetData(1)!.title);

        // The level is set before the shop and seven-day lookups that follow it.
        ValueControl.GMGameLevel(5);
        var firstSlot = BonusManager.Instance._luckDraws.First();
        Assert.NotNull(BonusManager.Instance.GetShopItem(firstSlot.Id, firstSlot.Position));
        Assert.NotEmpty(BonusManager.Instance.GetCurrentSevenData(0, false));
        // Checked last, so an error logged by any lookup above fails the test even when its value
        // was right.
        Assert.DoesNotContain(_f.Logs, l => l.Level == Engine.LogLevel.Error);
    }
}

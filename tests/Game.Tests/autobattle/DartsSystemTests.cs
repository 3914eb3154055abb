/*
 * Loads the battle scene on a test host and drives it through simulated time, checking deployment,
 * damage rules, the finish and the clock. A test sets the line-up, the equipment and the level row
 * first and calls Load afterwards, because the scene deploys from those values. It then advances
 * the host with Run or RunUntil, or broadcasts deaths itself, and reads the outcome from the
 * DartsUIManager, its dartsSystem and the campaign's stored level. The level row and the
 * preferences are shared with the code under test, so an edit made after Load comes too late for
 * deployment.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Tests.Data.Economy;
using Hero;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.GridSystem;
using Tessra.Scripts.PlayLogic.Defend;
using UI.Hero;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Game.Tests.AutoBattle;

/// <summary>
/// The scene controller and its screen, headless through the scene "TestYaBiao": the sides it deploys, the death
/// count and the one finish, the clock and pause.
/// </summary>
public class DartsSystemTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    /// <summary>
    /// The live table row of level 1, not a private copy: tests change its boss, star_level and
    /// time to shape the level that Load reads.
    /// </summary>
    readonly UnifyCountryChapterData _row;

    public DartsSystemTests()
    {
        // Services are composed before anything that relies on them. The hub scene gets an empty
        // loader, so a switch to it finds a registered name without building the real hub.
        GameServices.Compose();
        SceneManager.Register(DartsSystem.HubScene, _ => { });
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        HeroManager.DealHeroData();
        // The heroes are marked as owned after the hero data is dealt, so the line-ups below can
        // use 101 and 201.
        foreach (int id in new[] { 101, 201 }) HeroManager.SaveHeroAlreadyHad(id);
        _row = ExpeditionConfig.GetUnifyCountryChapterDataByID(1)!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes the four slots on every call, with 0 for those not named, so no hero from an earlier
    /// line-up stays. Called without arguments it empties the player's side.
    /// </summary>
    static void LineUp(params int[] heroes)
    {
        for (int i = 0; i < 4; i++) HeroManager.SetUpHeroId(i < heroes.Length ? heroes[i] : 0, i);
    }

    DartsUIManager Load() => AutoBattleKit.LoadScene(_f.Host);

    void RunUntil(Func<bool> done, double seconds) => AutoBattleKit.RunUntil(_f.Host, done, seconds);

    /// <summary>
    /// Converts the unit's world position back to a cell, so the tests check where a unit really
    /// stands and not the cell it was meant for.
    /// </summary>
    static (int x, int y) CellOf(GridSystem grid, Unit u)
    {
        grid.GetXY(u.gameObject.Position, out int x, out int y);
        return (x, y);
    }

    /// <summary>
    /// Announces deaths through the event alone, without any blow, in the order given. The array is
    /// taken first because callers pass lazy queries over the system's own lists, which must not
    /// change while they are being walked.
    /// </summary>
    static void Kill(IEnumerable<Unit> units)
    {
        foreach (var u in units.ToArray()) TessraEvents.event_PersonDeath.Broadcast(u, u);
    }

    [Fact]
    public void Empty_bosses_leave_their_cells_empty_and_a_shield_leader_fields_its_squad()
    {
        LineUp(101);
        _row.boss = ["0", "1", "0", "101"];
        var ds = Load().dartsSystem;

        // The four places remain in the data even though two are empty; only the unit list below
        // shrinks to two.
        Assert.Equal(4, DartsSystem.SoldierInfos[1].units.Count);
        var enemies = ds.enmyWuJiangSoldiersList;
        Assert.Equal(2, enemies.Count);
        Assert.Equal(["盾兵头目", "李牧"], enemies.Select(u => DrawItemHolder.KindOf(u)!.Name));
        // The column is 3 minus the place, so places 1 and 3 give x = 2 and x = 0. Had the empty
        // places closed up, the cells would be 3 and 2.
        Assert.Equal([(2, 2), (0, 2)], enemies.Select(u => CellOf(ds.enmyGridSystem, u)));
        // The leader leads star level + 7 maulers, hero 101 its own squad.
        int leaderSquad = _row.star_level + 7;
        // Squads join the list in the order of their leaders, so the first star level + 7 soldiers
        // belong to the shield leader and the rest to hero 101.
        Assert.All(ds.enmySoldiersList.Take(leaderSquad), u => Assert.Equal("Mauler", DrawItemHolder.KindOf(u)!.Name));
        Assert.Equal(leaderSquad + DartsSystem.SquadOf(101, _row.star_level).count, ds.enmySoldiersList.Count);
        Assert.Single(DartsSystem.PlayerInfos[0].units);
    }

    // leader id, squad kind
    [Theory]
    [InlineData(1, "Mauler")]
    [InlineData(2, "Cavalry")]
    [InlineData(3, "Infantry")]
    public void A_soldier_leader_leads_grade_plus_7_of_its_kind_on_its_sub_grid_and_beyond(int leader, string kind)
    {
        LineUp(101);
        _row.boss = [leader.ToString()];
        // Grade 10 gives 10 + 7 = 17 soldiers, one more than the sixteen cells of the sub-grid, so
        // the overflow case is covered.
        _row.star_level = 10;
        var ds = Load().dartsSystem;

        var squad = ds.enmySoldiersList;
        Assert.Equal(17, squad.Count);
        Assert.All(squad, u => Assert.Equal(kind, DrawItemHolder.KindOf(u)!.Name));
        // Every soldier on its sub-grid cell; the 17th continues the rows beyond the 4×4 grid.
        for (int j = 0; j < squad.Count; j++)
            Assert.True(System.Numerics.Vector3.Distance(DartsSystem.PlaceOf(1, 0, j), squad[j].gameObject.Position) < 1e-3f, $"soldier {j}");
        System.Numerics.Vector3 At(int j) => squad[j].gameObject.Position;
        // Index 16 starts a fifth row: same column as 12 and 8, one row step further on. Comparing
        // the two steps proves even spacing without naming the cell size.
        Assert.Equal(At(12).X, At(16).X, 3);
        Assert.Equal(At(12).Z - At(8).Z, At(16).Z - At(12).Z, 3);
        // Squad members carry their leader's attack and health in this property. A soldier leader
        // has to supply values above zero here just as a hero does.
        var belong = Assert.IsType<global::Tessra.Scripts.Combat.Logic.Combat.HeroAtkAndHp>(squad[0].GetProperty("belongToHeroId"));
        Assert.True(belong.Atk > 0 && belong.Hp > 0);

        // The headless battle of the same level fields the squad too.
        var headless = new Quarry.Scripts.Combat.AutoBattle(DartsSystem.YttxSetup(_row, [101], seed: 1));
        // The second battle is disposed even when an assertion fails, so its units do not linger
        // into later tests.
        try
        {
            Assert.Equal(17, headless.roster.enmySoldiers.Count);
            Assert.All(headless.roster.enmySoldiers, u => Assert.Equal(kind, DrawItemHolder.KindOf(u)!.Name));
        }
        finally { headless.Dispose(); }
    }

    [Fact]
    public void The_players_heroes_stand_on_row_1_with_a_card_each_and_without_equipment_keep_the_frameworks_damage()
    {
        LineUp(101, 201);
        var ui = Load();
        var ds = ui.dartsSystem;
        Assert.Equal([(3, 1), (2, 1)], ds.playerWuJiangSoldiersList.Select(u => CellOf(ds.wuJiangGridSystem, u)));
        foreach (var hero in ds.playerWuJiangSoldiersList)
        {
            Assert.Null(hero.GetProperty(YttxCombatRules.EquipmentsPropsKey));
            // Without equipment the property stays null instead of holding an empty sum, and the
            // attacks keep the strategy they came with. The two go together, since the equipment
            // rule gives no damage to an attacker that has no sum.
            Assert.All(hero.combatContext.AttackBehaviours.OfType<CharacterAttack>(), a => Assert.IsNotType<YttxCombatRules.YttxCauseDamageStrategy>(a.damageCauseStrategy));
            Assert.IsType<HeroDt>(hero.GetProperty("heroData"));
        }
        var cards = GameObject.FindObjectsOfType<PlayerInfoItem>();
        // Sorted before comparing, so the test does not depend on the order in which the scene
        // search returns the cards.
        Assert.Equal([101, 201], cards.Select(c => c.heroId).Order());
        Assert.False(ds.playerIconItem!.GameObject.ActiveSelf);
        // The bars move only once the heroes are ordered to fight.
        Assert.All(cards, c => Assert.False(c.isStartCombat));
        RunUntil(() => cards.All(c => c.isStartCombat), 12);
    }

    [Fact]
    public void A_player_hero_fights_with_the_items_it_wears()
    {
        LineUp(101, 201);
        var item = new Equipment.EquipmentFactory().CreateNewEquipment(1001)!;
        // The item is put on before Load, because the hero's data, its sum and its damage strategy
        // are prepared during deployment.
        Equipment.EquipmentManager.Instance.SetEquipment(101, item);
        var ds = Load().dartsSystem;
        var (worn, bare) = (ds.playerWuJiangSoldiersList[0], ds.playerWuJiangSoldiersList[1]);
        Assert.Equal(item.id, Assert.Single(Assert.IsType<HeroDt>(worn.GetProperty("heroData")).equipments).id);
        Assert.Equal(YttxCombatRules.GetAllFromEquipments([item]), worn.GetProperty(YttxCombatRules.EquipmentsPropsKey));
        Assert.Contains(worn.combatContext.AttackBehaviours.OfType<CharacterAttack>(), a => a.damageCauseStrategy is YttxCombatRules.YttxCauseDamageStrategy);
        // Hero 201 is the control: equipment on one hero must not reach the other.
        Assert.Null(bare.GetProperty(YttxCombatRules.EquipmentsPropsKey));
    }

    [Fact]
    public void The_first_side_to_fall_decides_and_later_deaths_change_nothing()
    {
        LineUp(101);
        var ui = Load();
        var ds = ui.dartsSystem;
        int level = ValueControl.UnifyCountryGameLevel;
        var lastEnemy = ds.enmyWuJiangSoldiers[^1];
        var lastPlayer = ds.playerWuJiangSoldiers[^1];
        // One unit is spared on each side. Soldiers and heroes both count, so neither side has
        // fallen while its last hero stands, which the check on Finished confirms.
        Kill(ds.enmySoldiers.Concat(ds.enmyWuJiangSoldiers).Where(u => u != lastEnemy));
        Kill(ds.playerSoldiers.Concat(ds.playerWuJiangSoldiers).Where(u => u != lastPlayer));
        Assert.False(ds.Finished);

        // Both last units in one frame: the enemy's fell first, the player wins.
        Kill([lastEnemy, lastPlayer]);
        // The order inside the array is the order of the broadcasts, so the enemy's side empties
        // first. The player's last death arrives in the same frame and must not overturn the
        // result.
        Assert.Equal(CharacterGroupDict.Player, ds.Winner);
        Assert.False(UnifyCountryManager.LastCombatFailed);
        Assert.Equal(DartsUIManager.Phase.Ended, ui.State);
        _f.Host.Run(2);
        Assert.Equal(YTTXWinPopup.WinPopup, PopupManager.Topmost?.PopupName);
        // The level rises by exactly one. The same value is checked again after the late death, so
        // a second settlement would show up as level + 2.
        Assert.Equal(level + 1, ValueControl.UnifyCountryGameLevel);

        // A blow still in flight after the finish.
        Kill([lastPlayer]);
        _f.Host.Run(2);
        Assert.Equal(CharacterGroupDict.Player, ds.Winner);
        Assert.Equal(level + 1, ValueControl.UnifyCountryGameLevel);
        Assert.Equal(YTTXWinPopup.WinPopup, PopupManager.Topmost?.PopupName);
    }

    [Fact]
    public void The_clock_counts_game_seconds_and_holds_under_pause()
    {
        // No heroes of the player's: nobody falls, only the clock can end it.
        LineUp();
        _row.time = 90;
        var ui = Load();
        Assert.Equal("1:30", ui.combatTimeTxt.Value);
        // The clock starts only with the fighting phase, so the run-up is waited out before any
        // seconds are measured.
        RunUntil(() => ui.State == DartsUIManager.Phase.Fighting, 8);
        // The extra half second keeps the reading away from a tick: 90 - 10 = 80 shows as "1:20"
        // even if a frame falls slightly early or late.
        _f.Host.Run(10.5);
        Assert.Equal("1:20", ui.combatTimeTxt.Value);

        ui.PauseBtnOnClick();
        Assert.Equal(0, Time.TimeScale);
        // The host goes on for five seconds while the time scale is 0, so a clock fed by host time
        // would fail here.
        _f.Host.Run(5);
        Assert.Equal("1:20", ui.combatTimeTxt.Value);
        // The first button of the pause popup resumes the game; the time scale is back at 1 within
        // the following second.
        PopupManager.Topmost!.GetButton(0).OnClick.Invoke();
        _f.Host.Run(1);
        Assert.Equal(1, Time.TimeScale);

        _f.Host.Run(19.5);
        Assert.Equal("1:00", ui.combatTimeTxt.Value);
        _f.Host.Run(1);
        Assert.Equal("00:59", ui.combatTimeTxt.Value);
        Assert.True(ui.isWin_Flag);
    }

    [Fact]
    public void Ending_with_a_second_left_stops_the_clock_without_a_time_out()
    {
        LineUp();
        _row.time = 2;
        int timeOuts = 0;
        Action count = () => timeOuts++;
        // Registered before Load, so a time-out raised at any point of the battle is counted.
        GameEvent.Base.EventHandler.RegisterEvent(DartsSystem.TimeOutEvent, count);
        var ui = Load();
        RunUntil(() => ui.State == DartsUIManager.Phase.Fighting, 8);
        _f.Host.Run(1.5);
        Assert.Equal("00:01", ui.combatTimeTxt.Value);
        // Ends the battle with the clock at its last second. The three seconds that follow are
        // more than enough for it to run out, so a count of 0 shows that the finish stopped it.
        ui.dartsSystem.OnCombatFinish(CharacterGroupDict.Player);
        _f.Host.Run(3);
        Assert.Equal(0, timeOuts);
        Assert.Equal("00:01", ui.combatTimeTxt.Value);
        Assert.False(ui.dartsSystem.Battle.TimeOver);
    }

    [Fact]
    public void The_clock_running_out_ends_the_battle_for_the_enemy_once()
    {
        LineUp(101);
        _row.time = 1;
        var ui = Load();
        RunUntil(() => ui.dartsSystem.Finished, 10);
        // The text stays at its last painted second when time runs out, and "00:00" is not shown.
        Assert.Equal("00:01", ui.combatTimeTxt.Value);
        Assert.Equal(CharacterGroupDict.Enemy, ui.dartsSystem.Winner);
        Assert.True(ui.dartsSystem.Battle.TimeOver);
        Assert.True(UnifyCountryManager.LastCombatFailed);
        // Running out of time also switches the units' AIs off, so nobody goes on fighting after
        // the result is fixed.
        Assert.All(ui.dartsSystem.Battle.Ais, ai => Assert.False(ai.enabled));
    }
}

/*
 * Tests the battle's rules on the models alone, with no scene or host: the phases and their clock,
 * the damage factor, and when a battle is won, lost or goes on. Battle builds a CombatModels,
 * collects each announced result in a list and ties a SoldierFixture to the same soldier list. A
 * test then adds soldiers, moves the phase with SetUIState and reads the results and the current
 * phase.
 */
using Game.Sidemodes;
using UI.Hero;
using Xunit;
using static Game.Sidemodes.CountryType;
using Phase = Game.Sidemodes.MainSceneUI.UIState;

namespace Game.Tests.Sidemodes;

public class CombatModelsTests : IDisposable
{
    /// <summary>
    /// BossLevel is static and one test changes it. xUnit creates an instance for each test case,
    /// so this field holds the value from before the case and Dispose puts it back.
    /// </summary>
    readonly HeroLevel? _bossLevel = CombatValue.BossLevel;
    public void Dispose() => CombatValue.BossLevel = _bossLevel;

    /// <summary>
    /// Subscribes before InitSend so that no result can be missed. The returned list fills as the
    /// battle announces results: empty means undecided, and a second entry would mean it ended
    /// twice.
    /// </summary>
    static (CombatModels Models, SoldierFixture F, List<bool> Results) Battle(int foeCount = 1, int gameModel = 0)
    {
        var m = new CombatModels(new GameValue { FoeCount = foeCount, GameModel = gameModel }, foeCount);
        var results = new List<bool>();
        m.UI.EventCompeletGame += results.Add;
        m.InitSend();
        return (m, new SoldierFixture(m.SoldierList), results);
    }

    [Fact]
    public void Phases_RunPrepareSendCombat_WithTheClockFrom20To01()
    {
        var (m, f, _) = Battle();
        f.Add(Human, 0);
        f.Add(Deity, 50);
        Assert.Equal(Phase.Prepare, m.UI.CurrentGameState);
        m.UI.SetUIState("PlaySend");
        // The clock starts at 00:20 and 19 updates of one second bring it to 00:01, which gives 20
        // texts. The two half seconds that follow complete the twentieth second, and the phase
        // changes then.
        var shown = new List<string> { m.UI.ClockText };
        for (int i = 0; i < 19; i++) { m.UI.Update(1f); shown.Add(m.UI.ClockText); }
        Assert.Equal(Enumerable.Range(1, 20).Reverse().Select(s => $"00:{s:00}"), shown);
        Assert.Equal(Phase.PlaySend, m.UI.CurrentGameState);
        m.UI.Update(0.5f);
        m.UI.Update(0.5f);
        Assert.Equal(Phase.PlayCombat, m.UI.CurrentGameState);
        Assert.True(m.SoldierList.CheckGameState);
    }

    [Fact]
    public void UnknownPhaseName_FailsAndChangesNothing()
    {
        var (m, _, _) = Battle();
        Assert.Throws<ArgumentException>(() => m.UI.SetUIState("Fight"));
        // Enum parsing in .NET accepts digits as a value, so a number that names no phase needs
        // its own refusal.
        Assert.Throws<ArgumentException>(() => m.UI.SetUIState("9"));
        Assert.Equal(Phase.Prepare, m.UI.CurrentGameState);
    }

    /// <summary>
    /// Modes 0 and 1 go from 1 while sending to 0.8 in the fight; mode 2 keeps 1.5 throughout.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.8f)]
    [InlineData(1, 1f, 0.8f)]
    [InlineData(2, 1.5f, 1.5f)]
    public void DamageFactor_FollowsThePhaseAndTheMode(int gameModel, float sending, float fighting)
    {
        var (m, f, _) = Battle(gameModel: gameModel);
        // Both sides need a living soldier, or entering the fight would end the battle at once and
        // leave the PlayCombat phase.
        f.Add(Human, 0);
        f.Add(Deity, 50);
        m.UI.SetUIState(Phase.PlaySend);
        Assert.Equal(sending, m.MitigationRating);
        m.UI.SetUIState(Phase.PlayCombat);
        Assert.Equal(fighting, m.MitigationRating);
    }

    /// <summary>
    /// Blood of 0 means that the side gets no soldier. The two rows with 9 Demon blood differ in
    /// the number of foes: with one foe the empty Deity side is enough for a win, with two the
    /// Demon blood keeps the battle open.
    /// </summary>
    public static TheoryData<string, int, int, long, long, long, bool, bool?> Ends => new()
    {
        // why, foes, game mode, human blood, deity blood, demon blood, human soldiers on the field, result (null: goes on)
        { "the player's blood gone: a loss", 1, 0, 0, 5, 0, false, false },
        { "both gone (a draw) counts as a loss", 1, 0, 0, 0, 0, false, false },
        { "foes gone: a win", 1, 0, 5, 0, 0, true, true },
        { "one foe: the Demon sum does not count", 1, 0, 5, 0, 9, true, true },
        { "two foes: the Demon sum keeps it going", 2, 0, 5, 0, 9, true, null },
        { "both alive with soldiers: it goes on", 2, 0, 5, 3, 3, true, null },
        { "no foes at all: a win at once", 0, 0, 5, 0, 0, true, true },
    };

    [Theory, MemberData(nameof(Ends))]
    public void CheckGameOver_AfterSending(string why, int foes, int gameModel, long human, long deity, long demon,
        bool onField, bool? result)
    {
        var (m, f, results) = Battle(foes, gameModel);
        foreach (var (side, blood) in new[] { (Human, human), (Deity, deity), (Demon, demon) })
            if (blood > 0) f.Add(side, 100 * (int)side, blood);
        // Guards the table itself: its soldier column must agree with what the loop really put on
        // the field.
        Assert.Equal(onField, f.List.SoldierHumanMatchingList.Count > 0);
        m.UI.SetUIState(Phase.PlaySend);
        // No time passes and no blow is struck here, so the result comes from the check made on
        // entering the fight.
        m.UI.SetUIState(Phase.PlayCombat);
        // An expected null becomes an empty list, so the case also fails if any result was
        // announced.
        Assert.True((result == null ? Array.Empty<bool>() : new[] { result.Value }).SequenceEqual(results), why);
        Assert.Equal(result == null ? Phase.PlayCombat : Phase.Complete, m.UI.CurrentGameState);
    }

    [Fact]
    public void LastFoeKilledInTheFight_IsAWin_AndALaterLossChangesNothing()
    {
        var (m, f, results) = Battle();
        // The foe has 4 blood and takes 5, so one blow kills it, while its attack of 1 cannot
        // bring down a soldier with 10. They stand 0.1 apart, close enough to fight.
        var me = f.Add(Human, 0, blood: 10, attack: 5);
        var foe = f.Add(Deity, 0.1f, blood: 4, attack: 1);
        m.UI.SetUIState(Phase.PlaySend);
        m.UI.SetUIState(Phase.PlayCombat);
        f.Fight();
        Assert.False(foe.Exists);
        Assert.Equal(new[] { true }, results);
        // The battle is already complete, so this call neither adds a result nor turns the win
        // into a loss.
        m.UI.CompleteGame(false);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(Phase.Complete, m.UI.CurrentGameState);
        Assert.True(me.Exists);
    }

    [Theory]
    [InlineData(0, false)]   // the plain mode never ends while sending
    [InlineData(1, true)]    // other modes: the Deity side wiped out while sending is an early win
    public void WhileSending_OnlyNonPlainModesEndEarly(int gameModel, bool ends)
    {
        var (m, f, results) = Battle(gameModel: gameModel);
        f.Add(Human, 0);
        var foe = f.Add(Deity, 50, blood: 3);
        m.UI.SetUIState(Phase.PlaySend);
        // A hit of 3 on 3 blood wipes out the Deity side during the sending phase.
        foe.BeAssaulted(SoldierFixture.U(3), null);
        // In the plain mode the list stays empty, the comparison is false and matches ends; in the
        // other mode it must hold exactly one win.
        Assert.Equal(ends, results.SequenceEqual(new[] { true }));
        Assert.Equal(ends ? Phase.Complete : Phase.PlaySend, m.UI.CurrentGameState);
    }

    [Fact]
    public void ZeroBossLevel_HoldsTheDecisionUntilTheFight()
    {
        // Mode 1 would normally end early on this kill, as the test above shows. With a zero boss
        // level the win is held back and announced on entering the fight.
        CombatValue.BossLevel = HeroLevel.Zero;
        var (m, f, results) = Battle(gameModel: 1);
        f.Add(Human, 0);
        var foe = f.Add(Deity, 50, blood: 3);
        m.UI.SetUIState(Phase.PlaySend);
        foe.BeAssaulted(SoldierFixture.U(3), null);
        Assert.Empty(results);
        m.UI.SetUIState(Phase.PlayCombat);
        Assert.Equal(new[] { true }, results);
    }
}

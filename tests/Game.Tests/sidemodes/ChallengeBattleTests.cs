/*
 * Plays challenge battles from hand-made level rows and from the loaded levels, and checks phases,
 * soldier counts, wall crashes, blood sums and the winner. Row and Battle build a battle with a
 * fixed seed, which the tests then step by hand or finish with RunToEnd. Battles with an obstacle
 * map go through OnHost and Run, which step the battle and a headless host together. Sending
 * begins only once a test moves the phase to PlaySend, unless RunToEnd plays the whole battle.
 */
using Engine.Core;
using Engine.Hosting;
using Engine;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;
using Phase = Game.Sidemodes.MainSceneUI.UIState;

namespace Game.Tests.Sidemodes;

/// <summary>Whole challenge battles from a level row, headless and seeded: phases, lanes, gates and results.</summary>
public class ChallengeBattleTests
{
    /// <summary>
    /// Both foe sides get the same level and skin lists, so a test needn't care which side reads
    /// which array.
    /// </summary>
    static GameValue Row(int level = 4, int foes = 2, int obstacle = -1, int model = 0, string levels = "1|2|3", string skins = "1|2|3") => GameValue.Empty with
    {
        Gamelevel = level, FoeCount = foes, ObstacleSkin = obstacle, GameModel = model,
        SoldierLevelArray_A = levels, SoldierSkinArray_A = skins, SoldierLevelArray_B = levels, SoldierSkinArray_B = skins,
    };

    /// <summary>
    /// Passes the row's own foe count. The seed is fixed by default, so a count or time checked in
    /// a test comes out the same on each run.
    /// </summary>
    static ChallengeBattle Battle(GameValue row, int playerLevel = 1, int seed = 7) =>
        new(row, row.FoeCount, ChallengeLevel.PlayerStrength(playerLevel), new SeededRandom(seed));

    [Fact]
    public void Phases_PrepareThenTwentySecondsOfSending_ThenTheFight_ThenTheResult()
    {
        var b = Battle(Row(foes: 1));
        var seen = new List<Phase> { b.UI.CurrentGameState };
        // Holding to send during preparation must have no effect, neither on the field nor on the
        // stocks checked after the phase changes.
        for (int i = 0; i < 50; i++) b.Step(hold: true);
        Assert.Empty(b.Field); // nothing goes while preparing
        b.UI.SetUIState("PlaySend");
        Assert.Equal("00:20", b.UI.ClockText);
        // The stocks start with the sending: a second of waiting gained nobody anything.
        Assert.Equal(2, b.Player.m_SoldierBufferPool.SoldierCount);
        Assert.Equal(2, b.FoeA!.m_SoldierBufferPool.SoldierCount);
        // Notes a phase only when it differs from the last one noted, so the list holds the order
        // of phases rather than one entry per step. The limit of 200 ends the loop if no result
        // ever comes.
        while (b.Won == null && b.Time < 200)
        {
            b.Step(hold: true);
            if (b.UI.CurrentGameState != seen[^1]) seen.Add(b.UI.CurrentGameState);
            if (b.UI.CurrentGameState == Phase.PlaySend) Assert.True(b.Player.Playing);
        }
        Assert.Equal(new[] { Phase.Prepare, Phase.PlaySend, Phase.PlayCombat, Phase.Complete }, seen);
        Assert.False(b.Player.Playing);
        Assert.False(b.FoeA!.Playing);
    }

    [Fact]
    public void HoldingThroughTheSendingPhase_SendsTheStocksWorth_AndTheComputerSidesSendTheirs()
    {
        var b = Battle(Row());
        b.UI.SetUIState(Phase.PlaySend);
        while (b.UI.CurrentGameState == Phase.PlaySend) b.Step(hold: true);
        // Two in store, then four a second for twenty seconds; the foes 2.5 a second each.
        Assert.InRange(b.Player.SentSoldiers, 80, 83);
        Assert.InRange(b.FoeA!.SentSoldiers, 50, 53);
        Assert.InRange(b.FoeB!.SentSoldiers, 50, 53);
        // Lets at most three of the player's soldiers still be on their way when sending ends; a
        // fourth would be left after the skip and fail.
        Assert.Empty(b.Walks.Where(w => w.Soldier.m_CountryType == Human && w.CurrentSendState != SendState.Complete).Skip(3));
        // The crowd at the middle stands apart, body by body, instead of on one spot.
        var onField = b.Field.Where(s => s.InBattle).ToList();
        Assert.True(onField.Count > 40);
        // Compares each pair once, since the second soldier is taken only from those after the
        // first. A third of the body spacing is the least gap accepted, because a pressed crowd
        // can stand closer than the full spacing.
        float closest = onField.SelectMany((a, i) => onField.Skip(i + 1).Select(c => System.Numerics.Vector3.Distance(a.Position, c.Position))).Min();
        Assert.True(closest > ChallengeBattle.BodySpacing / 3, "closest " + closest);
    }

    /// <summary>
    /// With nobody sent the battle ends at the twenty seconds of sending. Won is nullable and
    /// Assert.False fails on null, so this also proves that a result was given.
    /// </summary>
    [Fact]
    public void NeverSending_LosesAsSendingEnds()
    {
        var b = Battle(Row());
        b.UI.SetUIState(Phase.PlaySend);
        while (b.Won == null && b.Time < 30) b.Step(hold: false);
        Assert.False(b.Won);
        Assert.InRange(b.Time, 19.9f, 20.1f);
        Assert.Equal(Phase.Complete, b.UI.CurrentGameState);
    }

    /// <summary>A battle on a headless host with the row's obstacle map, stepped frame by frame with the host.</summary>
    static ChallengeBattle OnHost(HeadlessHost host, GameValue row, int playerLevel = 1)
    {
        // The host's frame must equal the battle's step, or the two clocks would drift apart as
        // Run steps them in turn.
        host.FrameDelta = ChallengeBattle.StepTime;
        var b = Battle(row, playerLevel);
        b.AddObstacles(null, new SeededRandom(3));
        return b;
    }

    /// <summary>
    /// Steps the battle first and the host second in each frame. The condition is tested before
    /// each frame, and 300 seconds of battle time end a run whose condition never comes true.
    /// </summary>
    static void Run(HeadlessHost host, ChallengeBattle b, Func<bool> until, bool hold = true)
    {
        while (!until() && b.Time < 300)
        {
            b.Step(hold);
            host.Step();
        }
    }

    [Fact]
    public void TheMapsBlocks_CrashThePlayersSoldiersAtTheWall_AndAnUpperLaneBlockDoublesThoseThatPass_UntilTheFieldIsSealed()
    {
        using var host = new HeadlessHost();
        var b = OnHost(host, Row(obstacle: 4));
        var crashes = new List<System.Numerics.Vector3>();
        b.CrashWall += (name, at) => { Assert.Equal("CrashWall_Main", name); crashes.Add(at); };
        b.UI.SetUIState(Phase.PlaySend);
        Run(host, b, () => b.UI.CurrentGameState != Phase.PlaySend);
        // After sending ends, the soldiers still walking are let through until none is left. Only
        // then are the crash and double counts final enough to compare.
        Run(host, b, () => b.Walks.Count == 0, hold: false);
        Assert.Equal(crashes.Count, b.Crashes);
        Assert.True(b.Crashes > 3, "crashes: " + b.Crashes);
        Assert.True(b.Doubled > 3, "doubled: " + b.Doubled);
        // The player's lane lies on negative Z, so a crash must fall between its start and one
        // unit short of the middle.
        Assert.All(crashes, at => Assert.True(at.Z <= -1 && at.Z >= -ChallengeBattle.LaneStart, "crash at " + at));
        // Crashed soldiers never joined: the player's registered blood is what arrived, doubles counted twice.
        var one = ChallengeLevel.PlayerStrength(1).BloodDefault;
        // With 80 sent, 5 crashed and 4 doubled, for example, the registered blood would be 79
        // soldiers' worth.
        Assert.Equal(one * (float)(b.Player.SentSoldiers - b.Crashes + b.Doubled), b.List.GetMaxBloodHuman());
        // Sealed: nothing blocks any more, so nobody else crashes.
        Assert.Equal(Phase.PlayCombat, b.UI.CurrentGameState);
        // The condition is never true, so this runs to the time limit, well past the result, and
        // gives a late crash every chance to show.
        Run(host, b, () => false, hold: false);
        Assert.NotNull(b.Won);
        Assert.Equal(crashes.Count, b.Crashes);
    }

    /// <summary>
    /// The error must be logged once, not once per frame or per lane. Infantry level 10 is strong
    /// enough to win, so the battle is also shown to reach its normal end.
    /// </summary>
    [Fact]
    public void ARowNamingAnUnknownObstacleMap_IsLogged_AndThePlainMapLetsEverySoldierThrough()
    {
        using var expected = LogExpect.Errors("机关地图 999");
        using var host = new HeadlessHost();
        var b = OnHost(host, Row(obstacle: 999), playerLevel: 10);
        b.UI.SetUIState(Phase.PlaySend);
        Run(host, b, () => b.Won != null);
        Assert.Single(expected.Logged);
        Assert.Equal(0, b.Crashes);
        Assert.True(b.Won);
    }

    /// <summary>
    /// Compares winner, time and number of soldiers left on the field between two battles with
    /// equal seeds. The local Run hides the class's method of that name.
    /// </summary>
    [Fact]
    public void ASeededBattle_ReplaysToTheSameResult()
    {
        (bool?, float, int) Run()
        {
            var b = Battle(Row(obstacle: 2), seed: 11);
            Assert.True(b.RunToEnd());
            return (b.Won, b.Time, b.Field.Count);
        }
        Assert.Equal(Run(), Run());
    }

    public static TheoryData<string, int, int, bool> Results => new()
    {
        // why, foes, the player's infantry level, the player wins
        { "a raised infantry beats one foe's early troops", 1, 10, true },
        { "level-one infantry against two sides of stronger troops loses", 2, 1, false },
    };

    [Theory, MemberData(nameof(Results))]
    public void AFullBattle_EndsByTheBloodSums(string why, int foes, int playerLevel, bool wins)
    {
        // One foe means an early row with level 1 troops; two foes mean level 20 with troops of
        // levels 4 to 6.
        var b = Battle(Row(level: foes == 1 ? 1 : 20, foes: foes, levels: foes == 1 ? "1" : "4|5|6"), playerLevel);
        Assert.True(b.RunToEnd(), why + ": no result");
        Assert.True(wins == b.Won, why);
        var list = b.List;
        // The demon side's blood counts only when a second foe takes part.
        var foesLeft = list.DeityBlood + (foes > 1 ? list.DemonBlood : Unit.zero);
        // A win needs both the foes' sum used up and some human blood left; a loss needs only the
        // human sum used up.
        Assert.True(wins ? foesLeft <= Unit.zero && list.HumanBlood > Unit.zero : list.HumanBlood <= Unit.zero, why);
        Assert.All(b.Field, s => Assert.Equal(Soldier.SoldierState.Complete, s.CurrentSoldierState));
    }

    /// <summary>
    /// Blood is 100 at level 1 and grows by 20 a level: 120 at level 2, 140 at level 3. Index 4 in
    /// a list of three wraps to 4 − 3 = 1, the second entry, giving level 2 and skin 5.
    /// </summary>
    public static TheoryData<string, string, string, int, SoldierType, long> Foes => new()
    {
        // why, levels, skins, soldier index, kind, blood
        { "the first soldier takes the first level and skin", "1|2|3", "1|2|3", 0, SoldierType.SoldierTypeA, 100 },
        { "the third takes the third", "1|2|3", "1|2|3", 2, SoldierType.SoldierTypeC, 140 },
        { "the lists repeat", "1|2|3", "4|5|6", 4, SoldierType.SoldierTypeF, 120 },
        { "an entry that is not a number is level one", "x", "", 0, SoldierType.SoldierTypeA, 100 },
    };

    [Theory, MemberData(nameof(Foes))]
    public void FoeSoldiers_TakeTheRowsLevelsAndSkins_InTurn(string why, string levels, string skins, int index, SoldierType kind, long blood)
    {
        var (k, strength) = ChallengeLevel.FoeSoldier(Row(level: 1, levels: levels, skins: skins), Deity, index);
        Assert.True(kind == k, why);
        Assert.Equal(SoldierFixture.U(blood), strength.BloodDefault);
        // Attack is a fifth of blood, so 100 gives 20 and 140 gives 28.
        Assert.Equal(SoldierFixture.U(blood / 5), strength.AttackDefault);
    }

    public static TheoryData<string, int, float, int, float> SetUps => new()
    {
        // why, the row's foes, the row's obstacle speed, foes set up, obstacle speed set up
        { "the row as it is", 2, 3f, 2, 3f },
        { "more foes than the field has bases: two", 5, 1f, 2, 1f },
        { "fewer than none: none", -1, 1f, 0, 1f },
        { "an obstacle speed of 0 turns at the ordinary speed rather than standing still", 1, 0f, 1, 1f },
    };

    [Theory, MemberData(nameof(SetUps))]
    public void ChoosingARow_SetsTheBattleUp_WithinWhatTheFieldHolds(string why, int foes, float speed, int setFoes, float setSpeed)
    {
        // Choose writes to the static CombatValue, so these values stay set after the test. Code
        // that reads them must choose its own row first.
        ChallengeLevel.Choose(Row(level: 7, foes: foes, obstacle: 12) with { ObstacleSpeed = speed });
        Assert.True(setFoes == CombatValue.FoeCount, why);
        Assert.Equal(setSpeed, CombatValue.ObstacleSpeed);
        Assert.Equal(12, CombatValue.ObstacleSkin);
        Assert.Equal(7, CombatValue.CurrentGameValue.Gamelevel);
        Assert.True(CombatValue.IsChallengeScene);
        Assert.Equal("ChallengeMain", ChallengeLevel.SceneName);
        // The raw foe count goes in here, so the battle has to limit it by itself: 5 becomes 2 and
        // −1 becomes 0.
        Assert.Equal(setFoes, new ChallengeBattle(CombatValue.CurrentGameValue, foes, ChallengeLevel.PlayerStrength(1), new SeededRandom(1)).FoeCount);
    }

    [Fact]
    public void TheShippedLevels_AreClimbable_NoLevelAndNoBossNeedsFarMoreInfantryThanTheLevelsBefore()
    {
        // A fresh data directory and reset services keep saved or cached state from other tests
        // out of the levels read below.
        using var host = new HeadlessHost(dataDir: Directory.CreateTempSubdirectory("tiebi-climb-").FullName);
        GameServices.Reset();
        int most = 0;
        foreach (var row in CombatValue.LoadLevels())
        {
            // The least infantry level that wins the row, holding to send throughout.
            int need = Enumerable.Range(1, 40).FirstOrDefault(level =>
            {
                var b = new ChallengeBattle(row, row.FoeCount, ChallengeLevel.PlayerStrength(level), new SeededRandom(5));
                return b.RunToEnd() && b.Won == true;
            });
            Assert.True(need > 0, $"level {row.Gamelevel} is not won by infantry level 40");
            if (row.Gamelevel == 1) Assert.InRange(need, 1, 2);
            // Measured against the highest need so far, not the row just before. If the levels up
            // to here needed at most 6, this one may need 10 but not 11.
            Assert.True(need <= most + 4, $"level {row.Gamelevel} needs infantry {need}, the levels before at most {most}");
            most = Math.Max(most, need);
        }
    }
}

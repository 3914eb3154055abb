/*
 * Checks a soldier's walk down a lane, from the start point past the wall line to an end point
 * where it joins the battlefield. A Walk sets up one unregistered soldier with its SoldierSending,
 * subscribes to the crash, pickup and sound events, and Run then takes fixed steps until the walk
 * completes. The outcome is read from the soldier, the registry and the recorded events.
 * Randomness comes from a seed passed in, so a walk can be repeated exactly.
 */
using System.Numerics;
using Engine.Core;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;

namespace Game.Tests.Sidemodes;

public class SoldierSendingTests
{
    const float Dt = 0.02f; // with world scale 1, one unit a step

    /// <summary>
    /// By default the tagged object stands at z = -2, just short of the wall at 0, on a lane
    /// running from -40 to 40.
    /// </summary>
    static LineMonitoring Lane(string? tag = null, Vector3? at = null)
    {
        var lane = new LineMonitoring
        {
            TransformFrom = new Vector3(0, 0, -40), TransformTo = new Vector3(0, 0, 40), TransformWall = new Vector3(0, 0, 0),
        };
        if (tag != null) lane.OnLane.Add((tag, at ?? new Vector3(0, 0, -2)));
        return lane;
    }

    sealed class Walk
    {
        public readonly SoldierFixture F = new();
        public readonly Soldier Soldier;
        public readonly SoldierSending Sending;
        public readonly List<(string Name, Vector3 At)> Crashes = new();
        public readonly List<string> Sounds = new();
        public int Pickups;

        public Walk(LineMonitoring lane, CountryType side = Human, SoldierType kind = SoldierType.SoldierTypeA,
            bool warWill = false, LineMonitoring? upA = null, LineMonitoring? upB = null, int seed = 1)
        {
            // With join false the soldier is armed but in no list or sum, so finding it in the
            // registry later proves that the walk put it there.
            Soldier = F.Add(side, 0, blood: 10, attack: 2, kind: kind, join: false);
            Sending = new SoldierSending(lane, upA, upB, Soldier, F.List, new SeededRandom(seed)) { WarWill = warWill };
            // The handlers are attached before the first step, so no event of the walk is missed.
            Sending.CrashWall += (n, p) => Crashes.Add((n, p));
            Sending.PickupFired += _ => Pickups++;
            Sending.Sound += Sounds.Add;
        }

        public int Run()
        {
            int steps = 0;
            // The lane is 80 units long at one unit a step, so 500 steps are ample; the limit
            // keeps a walk that does not complete from hanging the test.
            for (; steps < 500 && Sending.CurrentSendState != SendState.Complete; steps++) Sending.FixedStep(Dt);
            return steps;
        }
    }

    /// <summary>
    /// This one lane is shared by several tests and walks, so nothing may be added to its OnLane; a
    /// test that needs an obstacle builds its own lane.
    /// </summary>
    static readonly LineMonitoring Open = Lane();

    public static TheoryData<string, CountryType, SoldierType, bool, string?, bool> Walls => new()
    {
        // why, side, kind, war-will, lane tag, arrives
        { "an open lane lets a player's soldier through", Human, SoldierType.SoldierTypeA, false, null, true },
        { "a blocked lane crashes a player's soldier", Human, SoldierType.SoldierTypeA, false, LineMonitoring.Blocked, false },
        { "war-will spares a player's soldier", Human, SoldierType.SoldierTypeB, true, LineMonitoring.Blocked, true },
        { "a computer soldier crashes whatever war-will says", Deity, SoldierType.SoldierTypeA, true, LineMonitoring.Blocked, false },
        { "a hero always passes", Demon, SoldierType.Hero, false, LineMonitoring.Blocked, true },
        { "a pickup does not block", Human, SoldierType.SoldierTypeA, false, LineMonitoring.Pickup, true },
        { "an unknown tag is nothing", Deity, SoldierType.SoldierTypeA, false, "Untagged", true },
    };

    [Theory, MemberData(nameof(Walls))]
    public void WallLine_DecidesWhoArrives(string why, CountryType side, SoldierType kind, bool warWill, string? tag, bool arrives)
    {
        var w = new Walk(Lane(tag), side, kind, warWill);
        w.Run();
        Assert.True(arrives == w.Soldier.Exists, why);
        Assert.True(arrives == w.F.List.GetSoldierMatchingList((int)side)!.Contains(w.Soldier), why);
        // Arriving moves the soldier on to looking for a target, while a crashed one keeps the
        // Sending state it died in.
        Assert.Equal(arrives ? Soldier.SoldierState.CombatFindTarget : Soldier.SoldierState.Sending, w.Soldier.CurrentSoldierState);
        // A computer soldier that crashes dies without the effect or the sound; both belong to the
        // player's side.
        Assert.True((!arrives && side == Human) == (w.Crashes.Count == 1), why);
        Assert.Equal(w.Crashes.Count == 1, w.Sounds.Contains("audioClip_Pengzhuang"));
        Assert.Equal(tag == LineMonitoring.Pickup ? 1 : 0, w.Pickups);
        // A crashed soldier did not reach registration, so even the recorded maximum stays at
        // zero.
        if (!arrives) Assert.Equal(Unit.zero, w.F.List.GetMaxBlood());
    }

    [Theory]
    [InlineData(-5f, -5f)]  // an obstacle hit short of the wall's side: the effect stands where the cast met it
    [InlineData(3f, 0f)]    // a hit point past z −1 puts it at the wall
    public void Crash_StandsAtTheHitPointOrTheWall(float hitZ, float expectedZ)
    {
        // With the hit at -5 the effect stands at -5; with the hit at 3, beyond the wall, it is
        // brought back to the wall's 0.
        var w = new Walk(Lane(LineMonitoring.Blocked, new Vector3(0, 0, hitZ)));
        w.Run();
        var crash = Assert.Single(w.Crashes);
        Assert.Equal("CrashWall_Main", crash.Name);
        Assert.Equal(expectedZ, crash.At.Z);
    }

    public static TheoryData<string, CountryType, bool, bool, bool> Uppers => new()
    {
        // why, side, upper A blocked, upper B blocked, doubled
        { "an upper lane blocked doubles a player's soldier", Human, true, false, true },
        { "either upper lane counts", Human, false, true, true },
        { "both open: plain", Human, false, false, false },
        { "a computer soldier has no upper lanes", Deity, true, true, false },
    };

    [Theory, MemberData(nameof(Uppers))]
    public void UpperLaneBlock_DoublesThePlayersSoldier(string why, CountryType side, bool aBlocked, bool bBlocked, bool doubled)
    {
        var upA = Lane(aBlocked ? LineMonitoring.Blocked : null);
        var upB = Lane(bBlocked ? LineMonitoring.Blocked : null);
        // The computer's walk is built with null for both upper lanes, so its row checks that a
        // walk without them completes and leaves blood at 10 and attack at 2.
        var w = side == Human ? new Walk(Open, side, upA: upA, upB: upB) : new Walk(Open, side);
        w.Run();
        Assert.True(w.Soldier.Exists, why);
        // Both values double together, 10 to 20 and 2 to 4, and one blocked lane is enough.
        Assert.Equal(SoldierFixture.U(doubled ? 20 : 10), w.Soldier.Blood);
        Assert.Equal(SoldierFixture.U(doubled ? 4 : 2), w.Soldier.Attack);
    }

    [Fact]
    public void Arrival_IsWithinOneStepOfAnEndPoint_SpreadOverSixPlaces()
    {
        var ends = new HashSet<float>();
        // Sixty fixed seeds give the six places ample chance to turn up, and the result is the
        // same on each run.
        for (int seed = 0; seed < 60; seed++)
        {
            var w = new Walk(Open, seed: seed);
            w.Run();
            // The walk may stop up to one step, here one unit, from its target, so the position is
            // not compared exactly.
            Assert.True(Vector3.Distance(w.Soldier.Position, w.Sending.TargetPoint) <= 1f);
            ends.Add(w.Sending.TargetPoint.X);
        }
        // The places lie a sixth of a unit apart, from -3/6 to 2/6, so they are not centred on the
        // lane. The floats are compared exactly, which makes the way the offset is calculated part
        // of what is tested.
        Assert.Equal(new[] { -0.5f, -2f / 6, -1f / 6, 0f, 1f / 6, 2f / 6 }, ends.Order().ToArray());
    }

    [Fact]
    public void SeededWalks_Replay()
    {
        // Each call builds a new soldier and a new random source, so equal results can only come
        // from the seed and not from state left by the first walk.
        float Run(int seed) { var w = new Walk(Open, seed: seed); w.Run(); return w.Soldier.Position.X; }
        Assert.Equal(Run(7), Run(7));
    }
}

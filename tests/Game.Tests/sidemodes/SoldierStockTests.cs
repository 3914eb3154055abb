/*
 * Steps a side's stock of soldiers by hand and checks which reserves are shown, where they stand
 * and how many may leave, then plays a seeded battle to check who is sent first. Pool builds a
 * stock without a scene; each test calls Init with a growth rate and then Update once per frame.
 * The expected counts follow from rate times elapsed time, so changing Frame or a rate changes
 * them.
 */
using System.Numerics;
using Engine.Core;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;

namespace Game.Tests.Sidemodes;

/// <summary>A side's stock showing its reserves as it grows, shown at once, and the hero queue going first in a battle.</summary>
public class SoldierStockTests
{
    /// <summary>
    /// Seconds per step; at a rate of 50 a second this is one soldier a frame.
    /// </summary>
    const float Frame = 0.02f;

    /// <summary>
    /// All soldiers share one list and one side. Slot i stands at x = i, z = 20, and with the
    /// default of zero slots the array is empty, as in the tests of the player's side.
    /// </summary>
    static SoldierBufferPool Pool(CountryType side, int size, int slots = 0)
    {
        var list = new SoldierList();
        var pool = new SoldierBufferPool(side, Enumerable.Range(0, size).Select(_ => new Soldier(list) { m_CountryType = side }).ToArray());
        pool.TransformSoldierPoint = Enumerable.Range(0, slots).Select(i => new Vector3(i, 0, 20)).ToArray();
        return pool;
    }

    [Fact]
    public void AComputerSidesReserves_StandOnTheFirstEmptySlot_OneAFrame_UntilTheSlotsAreFull()
    {
        var pool = Pool(Deity, 10, slots: 3);
        // Fifty a second: one whole soldier gained each frame of 0.02 s.
        pool.Init(0, 50f, 30f, 0.06f);
        var seen = new List<string>();
        // Writes each slot as the index of the soldier standing on it, or a dash when empty:
        // "0,1,-" means soldiers 0 and 1 stand and the third slot is free.
        string Slots() => string.Join(",", Enumerable.Range(0, 3).Select(i => pool.OnSlot(i) is { } s ? Array.IndexOf(pool.Soldiers.ToArray(), s).ToString() : "-"));
        for (int f = 0; f < 4; f++) { pool.Update(Frame); seen.Add(Slots()); }
        Assert.Equal(new[] { "0,-,-", "0,1,-", "0,1,2", "0,1,2" }, seen);
        Assert.Equal(pool.Soldiers[1].Position, pool.TransformSoldierPoint[1]);
        // Soldier 3 was gained in the fourth frame, when the three slots were taken, so it stays
        // hidden.
        Assert.False(pool.IsActive(pool.Soldiers[3]));
        // The first one sent frees its slot; the next new reserve takes it.
        pool.Soldiers[0].SendSoldierCombat();
        // The slot is free as soon as the soldier is sent, with no Update in between.
        Assert.Equal("-,1,2", Slots());
        pool.Update(Frame);
        // The fifth frame gains soldier 4, which takes the slot; soldier 3, gained while the slots
        // were full, is passed over.
        Assert.Equal("4,1,2", Slots());
    }

    [Fact]
    public void ThePlayersReserves_TakeTheirLookAsTheStockReachesThem_EvenWhenAFrameGainsSeveral()
    {
        var pool = Pool(Human, 6);
        pool.Init(0, 4f, 30f, 0.06f);
        for (int f = 0; f < 26; f++) pool.Update(Frame); // 2.08 gained
        Assert.Equal(new[] { true, true, false }, pool.Soldiers.Take(3).Select(pool.HasOwnLook));
        // A long frame gains three at once: none of them is left grey.
        pool.Update(0.75f);
        Assert.Equal(new[] { true, true, true, true, true, false }, pool.Soldiers.Select(pool.HasOwnLook));
    }

    [Fact]
    public void ShowingACountAtOnce_ShowsThoseSoldiers_AndLetsExactlyThatManyGoWithoutGrowth()
    {
        var pool = Pool(Human, 10);
        // A growth rate of zero, so the four soldiers activated next are the whole supply.
        pool.Init(0, 0f, 30f, 0.06f);
        pool.SetSoldierActivationCount(4);
        Assert.Equal(4, pool.SoldierCount);
        Assert.Equal(new[] { true, true, true, true, false }, pool.Soldiers.Take(5).Select(s => pool.IsActive(s) && pool.HasOwnLook(s)));
        int sent = 0;
        // A true answer from CanSendSoldier uses up a soldier: nothing else in the loop takes one,
        // yet the count stops at 4 over 40 frames.
        for (int f = 0; f < 40; f++) { if (pool.CanSendSoldier()) sent++; pool.Update(Frame); }
        Assert.Equal(4, sent);
    }

    [Fact]
    public void InABattle_TheHeroesGoFirst_TheBossAheadOfItsSidesSoldiers_AndThePlayersLineUpAheadOfHis()
    {
        var row = GameValue.Empty with
        {
            Gamelevel = 5, FoeCount = 2, ObstacleSkin = -1, GameModel = 1, BossModelId = 202, BossHp = 2500, BossAttack = 120,
            BossScale = 1.5f, SoldierLevelArray_A = "1", SoldierSkinArray_A = "1", SoldierLevelArray_B = "1", SoldierSkinArray_B = "4",
        };
        var line = new[] { new GameValue.HeroInfo(101, UI.Hero.HeroLevel.Create(1, 5)), new GameValue.HeroInfo(102, UI.Hero.HeroLevel.Create(1, 3)) };
        // The fixed seed makes the battle repeat exactly, so the order of entry can be asserted.
        var b = new ChallengeBattle(row, 2, ChallengeLevel.PlayerStrength(1), new SeededRandom(3), line);
        Assert.NotNull(b.Boss);
        b.UI.SetUIState(MainSceneUI.UIState.PlaySend);
        for (int f = 0; f < 60; f++) b.Step(hold: true);
        // Field is read as the order of entry, so the first two humans are the first two sent, in
        // the order of the line-up above.
        var human = b.Field.Where(s => s.m_CountryType == Human).ToList();
        Assert.Equal(new[] { 101, 102 }, human.Take(2).Select(s => s.HeroId));
        Assert.All(human.Take(2), s => Assert.IsType<SoldierHero>(s));
        Assert.All(human.Skip(2), s => Assert.IsNotType<SoldierHero>(s));
        Assert.Same(b.Boss, b.Field.First(s => s.m_CountryType == Deity));
        // The boss's side sends no other hero; the other side none at all.
        Assert.Single(b.Field, s => s.m_CountryType != Human && s.m_SoldierType is SoldierType.Hero or SoldierType.Boss);
        // BossHp from the row arrives unscaled as the boss's default blood.
        Assert.Equal(b.Boss.MilitaryStrength.BloodDefault, SoldierFixture.U(2500));
    }
}

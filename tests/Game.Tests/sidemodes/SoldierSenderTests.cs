/*
 * Checks how fast soldiers may leave the stock, and when the player's and the computer's senders
 * let them go. A Side holds a pool, a lane and a list that records soldiers through the registry's
 * SoldierSent callback, in the order they go. Tests move time by hand: the pool's Update grows the
 * stock by one 0.02 s frame, and the sender's Frame then decides whether to send. A sender must be
 * initialised and started before it sends, and the pool needs Init for its stock, growth, cap and
 * interval.
 */
using System.Numerics;
using Game.Sidemodes;
using Xunit;
using static Game.Sidemodes.CountryType;

namespace Game.Tests.Sidemodes;

/// <summary>The stock the senders draw on, the player's hold-to-send and the computer sender's rule, without a scene.</summary>
public class SoldierSenderTests
{
    const float Frame = 0.02f;

    sealed class Side
    {
        public readonly SoldierFixture F = new();
        public readonly SoldierBufferPool Pool;
        public readonly LineMonitoring Lane = new() { TransformFrom = new Vector3(0, 0, -15), TransformTo = new Vector3(0, 0, -2), TransformWall = new Vector3(0, 0, -7) };
        public readonly List<Soldier> Sent = new();
        public readonly CombatModels Models = new(GameValue.Empty, 1);

        public Side(CountryType side, int size)
        {
            // These soldiers know the registry but do not join it, and they are not in the
            // fixture's All, so the fixture's own frames would not step them.
            var soldiers = Enumerable.Range(0, size).Select(_ => new Soldier(F.List) { m_CountryType = side }).ToArray();
            Pool = new SoldierBufferPool(side, soldiers);
            F.List.SoldierSent = (s, _, _, _) => Sent.Add(s);
        }

        /// <summary>
        /// The hero only waits in the pool; it goes when a started sender next takes a frame, ahead
        /// of the ordinary soldiers.
        /// </summary>
        public Soldier Hero()
        {
            var hero = new Soldier(F.List) { m_CountryType = Pool.CountryType, m_SoldierType = SoldierType.Hero };
            Pool.AddHero(hero);
            return hero;
        }
    }

    /// <summary>
    /// The interval of 0.06 s is three frames, hence sends at frames 0, 3, 6 and 9. The length of
    /// the last array sets how many frames a row runs, so the third row covers twelve.
    /// </summary>
    public static TheoryData<string, float, float, int[]> Stocks => new()
    {
        // why, stock at Init, growth per second, sends allowed frame by frame over six frames of 0.02 s, each frame asking twice
        { "half a soldier still lets one go, then the stock is below zero", 0.5f, 0f, new[] { 1, 0, 0, 0, 0, 0 } },
        { "a full store lets two go an interval apart, then each needs one more gained", 30f, 0f, new[] { 1, 0, 0, 1, 0, 0 } },
        { "growth of 25 a second pays one more every other interval", 30f, 25f, new[] { 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0 } },
        { "an empty stock sends nothing until it grows above zero", 0f, 0f, new[] { 0, 0, 0, 0, 0, 0 } },
    };

    [Theory, MemberData(nameof(Stocks))]
    public void Stock_LetsSoldiersGoAnIntervalApart_AndNotAheadOfWhatItGained(string why, float stock, float speed, int[] sends)
    {
        var side = new Side(Human, 10);
        side.Pool.Init(stock, speed, 30f, 0.06f);
        var got = new List<int>();
        foreach (var _ in sends)
        {
            // CanSendSoldier is not a plain question: a yes takes one from the stock and starts
            // the interval. Asking twice in a frame shows this, as the sum must not pass 1. With a
            // stock of 0.5 the first yes leaves -0.5, and without growth no other follows.
            got.Add((side.Pool.CanSendSoldier() ? 1 : 0) + (side.Pool.CanSendSoldier() ? 1 : 0));
            side.Pool.Update(Frame);
        }
        Assert.True(sends.SequenceEqual(got), why + ": " + string.Join(",", got));
    }

    [Fact]
    public void Stock_StopsGrowingAtItsCap_AndWrapsItsSoldiers()
    {
        var side = new Side(Human, 3);
        side.Pool.Init(29.9f, 10f, 30f, 0.06f);
        // 50 frames at 10 a second would add 10 and reach 39.9 without the cap.
        for (int i = 0; i < 50; i++) side.Pool.Update(Frame);
        Assert.Equal(30, side.Pool.SoldierCount);
        // The upper bound leaves room for a last step past the cap: 29.9 + 0.2 = 30.1, and 30.1 /
        // 30 is about 1.003.
        Assert.InRange(side.Pool.SoldierCountUi(), 1f, 1.01f);
        // Index 3 in a pool of three comes round to the first soldier.
        Assert.Same(side.Pool.Soldiers[0], side.Pool.GetOneSoldierPooledObject(3));
    }

    static (Side Side, SendSoldierPlayer Sender) Player(int size = 200, float speed = 4f)
    {
        var side = new Side(Human, size);
        var sender = new SendSoldierPlayer(side.Pool, side.Lane, null, null, side.Models.UI);
        sender.Init();
        // Called after the sender's Init, so the stock of 2 and the chosen growth are the values
        // the test starts from.
        side.Pool.Init(2f, speed, 30f, 0.06f);
        return (side, sender);
    }

    // The pointer over the given frames: held on the field, or on a screen control.
    static void Hold(SendSoldierPlayer sender, SoldierBufferPool pool, int frames, bool overControl = false)
    {
        for (int i = 0; i < frames; i++)
        {
            // The stock grows before the sender looks at it, so a frame's gain can be spent in
            // that same frame. The press falls on the first frame and the release on the last,
            // which is the one frame without the held flag.
            pool.Update(Frame);
            sender.Frame(true, i == 0, i == frames - 1, i < frames - 1, overControl);
        }
    }

    [Fact]
    public void HoldingOnTheField_StreamsSoldiersDownTheLane_AtTheStocksPace()
    {
        var (side, sender) = Player();
        sender.StartSend();
        Hold(sender, side.Pool, 250); // five seconds at four a second, after the two in store
        // 2 + 5 × 4 = 22, with one either way because any stock above zero, even a fraction, lets
        // a whole soldier go.
        Assert.InRange(side.Sent.Count, 21, 23);
        Assert.Equal(side.Pool.Soldiers.Take(side.Sent.Count), side.Sent);
        Assert.All(side.Sent, s => Assert.Equal(Soldier.SoldierState.Sending, s.CurrentSoldierState));
        // CombatValue is read through its type, not through the sender, so this equality needs the
        // count to have started from zero for this test.
        Assert.Equal(side.Sent.Count, CombatValue.SendSoldierCount);
        Assert.Equal(200, CombatValue.PoolSoldierCount);
        // The gauge runs from 0.294 when empty to 0.294 + 0.412 = 0.706 when full.
        Assert.Equal(0.294f + side.Pool.SoldierCountUi() * 0.412f, side.Models.UI.ImageSoldierCount, 4);
    }

    [Theory]
    [InlineData("a press on a screen control sends nothing", true, true)]
    [InlineData("before sending starts nothing goes", false, false)]
    public void NoSoldierGoes(string why, bool started, bool overControl)
    {
        var (side, sender) = Player();
        if (started) sender.StartSend();
        Hold(sender, side.Pool, 100, overControl);
        Assert.True(side.Sent.Count == 0, why);
        // Until StartSend the gauge keeps its empty reading, although the stock starts at 2 and
        // grows over these 100 frames.
        if (!started) Assert.Equal(0.294f, side.Models.UI.ImageSoldierCount);
    }

    [Fact]
    public void StoppedSending_AndASpentPool_SendNoMore_ButAWaitingHeroStillGoesFirst()
    {
        // Growth of 50 a second is one a frame against one send every three, so the three soldiers
        // of the pool run out, not the stock.
        var (side, sender) = Player(size: 3, speed: 50f);
        sender.StartSend();
        var hero = side.Hero();
        Hold(sender, side.Pool, 60);
        // Sending ends after the third soldier: the sender does not begin the pool again, although
        // the pool's lookup by index would wrap.
        Assert.Equal(new[] { hero }.Concat(side.Pool.Soldiers), side.Sent);
        var late = side.Hero();
        Hold(sender, side.Pool, 10);
        Assert.Equal(late, side.Sent[^1]);
        sender.StopSend();
        side.Hero();
        Hold(sender, side.Pool, 10);
        // One hero, three soldiers and the late hero make 5; the hero added after StopSend stays
        // behind.
        Assert.Equal(5, side.Sent.Count);
    }

    [Fact]
    public void ComputerSender_SendsWhileItsLaneIsOpen_AtMostEightyOrdinarySoldiers_ThenOnlyHeroes()
    {
        var side = new Side(Deity, 100);
        var ai = new SendSoldierAI(Deity, side.Pool, side.Lane);
        ai.Init();
        side.Pool.Init(2f, 100f, 30f, 0.06f);
        ai.StartSend();
        side.Lane.OnLane.Add((LineMonitoring.Blocked, side.Lane.TransformWall));
        for (int i = 0; i < 50; i++) { side.Pool.Update(Frame); ai.Frame(); }
        Assert.Empty(side.Sent);
        side.Lane.OnLane.Clear();
        // 400 frames are 8 s, time for about 133 sends, and the pool holds 100, so stopping at 80
        // comes from the sender's own limit.
        for (int i = 0; i < 400; i++) { side.Pool.Update(Frame); ai.Frame(); }
        Assert.Equal(80, side.Sent.Count);
        Assert.Equal(side.Pool.Soldiers.Take(80), side.Sent);
        var hero = side.Hero();
        for (int i = 0; i < 10; i++) { side.Pool.Update(Frame); ai.Frame(); }
        Assert.Equal(hero, side.Sent[^1]);
        Assert.Equal(81, side.Sent.Count);
    }
}

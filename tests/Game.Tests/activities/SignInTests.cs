using System.Collections;
using Engine;
using Entity;
using Game.Activities;
using Game.Tests.Data.Economy;
using Player;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Activities;

/// <summary>The seven-day sign-in on the shipped table: days, weeks, the ad double and the day boundary.</summary>
public sealed class SignInTests : IDisposable
{
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly List<string> _ads = new();
    bool _adWatched = true;

    public SignInTests()
    {
        GameServices.Compose(); // the hero table, so fragment days can be granted
        SignInManager.ShowReward = _ => { };
        SignInManager.BuyCard = (card, done) => { _ads.Add(card.title); done(_adWatched); return Empty(); };
    }

    public void Dispose() => _f.Dispose();

    static IEnumerator Empty() { yield break; }

    static void Run(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            if (!stack.Peek().MoveNext()) stack.Pop();
            else if (stack.Peek().Current is IEnumerator inner) stack.Push(inner);
        }
    }

    static int Gold => PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);

    void NextDay() => _f.Advance(86400);


    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-5)]
    public void One_claim_a_game_day_whatever_the_device_zone(int zoneHours)
    {
        _f.Clock.Zone = DeviceZones.Zone(zoneHours);
        _f.Clock.UtcNow = new DateTime(2026, 3, 4, 15, 59, 58, DateTimeKind.Utc); // China 23:59:58
        var sign = new SignInManager(false);
        Assert.True(UI.RedDotUtils.ShowSignInRedDot());
        Assert.NotNull(sign.GetReward(1));
        Assert.False(UI.RedDotUtils.ShowSignInRedDot());
        _f.Advance(1);
        Assert.Null(sign.GetReward(1));
        Run(sign.GetAdReward());
        Assert.Empty(_ads); // no ad is offered for a day already signed
        Assert.Equal(1, sign.inCycleDay);
        _f.Advance(1); // China midnight
        Assert.False(sign.isSignInToday);
        Assert.Equal(2, sign.inCycleDay);
        Assert.NotNull(sign.GetReward(1));
        Assert.Equal(2, ServerPlayerPrefs.GetInt(sign.signInDaysKey));
    }

    [Fact]
    public void The_ad_doubles_the_day_a_skipped_ad_grants_nothing_and_the_first_weeks_seventh_day_is_plain_only()
    {
        var sign = new SignInManager(false);
        int gold = Gold;
        _adWatched = false;
        Run(sign.GetAdReward());
        Assert.Equal(gold, Gold);
        Assert.True(sign.CanClaim);
        _adWatched = true;
        Run(sign.GetAdReward());
        Assert.Equal(["签到双倍奖励", "签到双倍奖励"], _ads);
        Assert.Equal(gold + 2 * 5000, Gold); // day 1 of week 1: 5000 gold, doubled
        Assert.Equal(SignInManager.DayState.TodaySigned, sign.StateOf(1));

        for (int day = 2; day <= 6; day++) { NextDay(); Assert.True(sign.CanDouble); sign.GetReward(1); }
        NextDay();
        Assert.Equal(7, sign.inCycleDay);
        Assert.False(sign.CanDouble);
        Assert.Equal(SignInManager.DayState.Signed, sign.StateOf(6));
        Assert.Equal(SignInManager.DayState.Today, sign.StateOf(7));
        sign.GetReward(1);

        NextDay(); // week 2 repeats its own rows from here on
        Assert.Equal(1, sign.inCycleDay);
        Assert.All(sign.GetCurrentSevenDayBonusItems(), r => Assert.Equal(2, r.signIn));
        for (int day = 1; day <= 6; day++) { sign.GetReward(1); NextDay(); }
        Assert.Equal(13, sign.signInDays);
        Assert.True(sign.CanDouble);
        gold = Gold;
        Run(sign.GetAdReward());
        NextDay();
        Assert.Equal(14, sign.signInDays);
        Assert.Equal(1, sign.inCycleDay);
        Assert.Equal(8000, sign.GetReward(1)!.GetGold()); // week 3 is week 2 again
    }

    // A plain claim used to pass the reward through the doubling copy, which drops some kinds (rare
    // fragments here), so the festival's sixth day granted nothing while showing a reward.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_festival_keeps_its_own_cycle_and_a_rare_fragment_day_grants_its_fragments(int multi)
    {
        var festival = new SignInManager(true);
        for (int day = 1; day <= 5; day++) { festival.GetReward(1); NextDay(); }
        int before = PlayerAssetsManager.Instance.GetFinancial(BonusType.FragRare3);
        var reward = festival.GetReward(multi)!;
        Assert.Equal(5, reward.GetFragRare3());
        Assert.Equal(before + 5, PlayerAssetsManager.Instance.GetFinancial(BonusType.FragRare3));
        Assert.Equal(6, ServerPlayerPrefs.GetInt("ActivitySignInDaysKey"));
        Assert.False(ServerPlayerPrefs.HasKey("SignInDaysKey"));
        Assert.True(new SignInManager(false).CanClaim);
    }

    public static TheoryData<string, object> Damaged() => new()
    {
        { "SignInDaysKey", "三" }, { "SignInDaysKey", 1.5f }, { "LastSignInDayTwentyFourClockKey", "明天" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_record_reads_as_signed_today_with_a_logged_error(string key, object value)
    {
        using var expected = LogExpect.Errors("签到记录");
        ServerPlayerPrefs.SetValue(key, value);
        var sign = new SignInManager(false);
        int gold = Gold;
        Assert.False(sign.CanClaim);
        Assert.Null(sign.GetReward(1));
        Run(sign.GetAdReward());
        Assert.Empty(_ads);
        Assert.Equal(gold, Gold);
        Assert.Single(expected.Logged);
    }

    // The count, the day boundary and the reward were three writes: a kill after the count left a day counted but
    // neither paid nor closed, so the next start offered the following day's reward and the first was never paid.
    [Theory]
    [InlineData("SignInDaysKey")]
    [InlineData("LastSignInDayTwentyFourClockKey")]
    [InlineData("goldNumberData")]
    public void A_kill_at_any_write_of_a_sign_in_leaves_the_day_claimable_once_with_its_own_reward(string at)
    {
        int gold = Gold;
        var kill = new Game.Tests.Support.SaveKill(EconomyFixture.UserId, at);
        Assert.NotNull(new SignInManager(false).GetReward(1));
        kill.Restart(() => GameServices.Compose());

        var sign = new SignInManager(false);
        Assert.Equal((0, gold), (sign.signInDays, Gold));
        Assert.Equal(5000, sign.GetReward(1)!.GetGold());
        Assert.Null(sign.GetReward(1));
        Assert.Equal((1, gold + 5000), (ServerPlayerPrefs.GetInt(sign.signInDaysKey), Gold));
    }
}

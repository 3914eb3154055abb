/*
 * Checks the hero and equipment boxes from payment to reward, through the buttons a player
 * presses. A test fills the pools, sets the saved counters it needs, builds a box with Box() and
 * presses it, then compares LastResults, the balances and the saved keys. Two saved values steer
 * each draw: the first-draw mark, where 2 means the gift is spent, and the pity counter, which
 * forces a 301 at each 80th counted pull of the hero box. A test about ordinary draws must
 * therefore set the mark to 2 first, or its first press yields the fixed gift.
 */
using Engine;
using Entity;
using Game.Core;
using Game.Shop;
using Plugins.PrefUtils.Scripts;
using Strategy;
using Strategy.bonus;

using Game.Tests.Data.Economy;

namespace Game.Tests.Shop;

/// <summary>The hero and equipment boxes: the free first draw, the cooldowns, the ten-draw guarantee, the pity and the key charges.</summary>
public sealed class MiracleBoxTests : IDisposable
{
    readonly ShopCellFixture _s = new();
    static readonly MiracleBoxTemplate Hero = MiracleBoxTemplate.HeroBox, Equipment = MiracleBoxTemplate.EquipmentBox;

    public void Dispose() => _s.Dispose();

    /// <summary>Single draw: heroes 101 (3) and 102 (3) by 3:1; ten-draw: 101 at 1, 203 (rarity 2) at 10; pity: 301.</summary>
    void HeroPools() => _s.Shop(
        (3, "101,1", Hero.单抽, 1, 3), (3, "102,1", Hero.单抽, 1, 1),
        (3, "101,1", Hero.十连抽, 1, 1), (3, "203,1", Hero.十连抽, 10, 1),
        (3, "301,1", Hero.金色保底, 1, 1),
        (14, "2001,1", Equipment.单抽, 1, 1), (14, "2002,1", Equipment.十连抽, 1, 1),
        (14, "2002,1", Equipment.十连抽, 10, 1), (14, "3001,1", Equipment.金色保底, 1, 1));

    /// <summary>
    /// Start and Update both run here, so the flags are current on return. Keys or diamonds given
    /// afterwards need another Update before the buttons are read.
    /// </summary>
    ShopGetMiracleBox Box(MiracleBoxTemplate template)
    {
        var box = new ShopGetMiracleBox(template);
        box.Start();
        box.Update();
        return box;
    }

    static int Fragments(int hero) => ServerPlayerPrefs.GetInt("HeroFragment" + hero, 0);

    /// <summary>A kill at the draw's last write: the save keeps what it held before the press, payment and first-draw mark included.</summary>
    [Theory]
    [InlineData("ten by diamonds", "heroBX.Counter")]
    [InlineData("ten by keys", "heroBX.Counter")]
    [InlineData("single by diamonds", "heroBX.Counter")]
    [InlineData("first free", "HeroFragment203")]
    public void A_kill_during_a_draw_leaves_neither_its_payment_nor_its_rewards(string draw, string killAt)
    {
        HeroPools();
        ShopCellFixture.Give(BonusType.Diamond, Hero.十连抽钻石);
        ShopCellFixture.Give(BonusType.MiracleBoxKey, 10);
        // With the mark at 2 the press is an ordinary paid draw. The free case leaves it unset, so
        // Click takes the gift, whose last write is hero 203's fragment because the gift does not
        // move the pity counter.
        if (draw != "first free") ServerPlayerPrefs.SetInt(Hero.FirstDrawKey, 2);
        // Taken after the setup and before the press, so it holds the exact state that the restart
        // must bring back.
        var before = (ShopCellFixture.Balance(BonusType.Diamond), ShopCellFixture.Balance(BonusType.MiracleBoxKey), ServerPlayerPrefs.GetInt(Hero.FirstDrawKey));
        var box = Box(Hero);
        // The kill is armed once the box has started, so that it concerns the writes of the press.
        var kill = new Game.Tests.Support.SaveKill(EconomyFixture.UserId, killAt);
        Action press = draw switch
        {
            "ten by diamonds" => box.TenDiamondClick,
            "ten by keys" => box.TenKeyClick,
            "single by diamonds" => box.DiamondClick,
            _ => box.Click,
        };
        press();
        kill.Restart(() => Game.GameServices.Compose());
        Assert.Equal(before, (ShopCellFixture.Balance(BonusType.Diamond), ShopCellFixture.Balance(BonusType.MiracleBoxKey), ServerPlayerPrefs.GetInt(Hero.FirstDrawKey)));
        // Neither pool hero, nor the gift hero, nor the pity counter may keep a trace of the draw.
        Assert.Equal((0, 0, 0), (Fragments(101), Fragments(203), ServerPlayerPrefs.GetInt(Hero.PityKey)));
    }

    // The daily task "open a hero box" counts ten for the hero box's ten-draw and nothing for the equipment box's.
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void Only_the_hero_boxs_ten_draw_counts_toward_the_hero_box_task(bool hero, int counted)
    {
        HeroPools();
        var box = Box(hero ? Hero : Equipment);
        // The success callback is called directly, so the count is checked without any payment or
        // ad.
        box.TenMultiSuccessCallbackAD();
        Assert.Equal(counted, ServerPlayerPrefs.GetInt("DailyTaskReward14Stage", 0));
    }

    [Fact]
    public void The_first_press_is_free_then_an_hour_then_each_ad_draw_waits_22_hours()
    {
        HeroPools();
        var box = Box(Hero);
        Assert.True(box.ClaimButtonShown);
        _s.Press(box);
        // The gift is hero 203, which the single-draw pool does not contain, so one fragment of it
        // proves that the pool was bypassed.
        Assert.Equal(1, Fragments(203));
        Assert.Equal(2, ServerPlayerPrefs.GetInt("FirstGiveTwoDC"));
        // The gift is not a pity pull; the counter first moves with the ad draw below.
        Assert.Equal(0, ServerPlayerPrefs.GetInt("heroBX.Counter"));
        Assert.InRange(ShopManager.Instance.GetCdRemaining(Cards.英雄宝箱), 3599, 3600);
        Assert.False(box.ClaimButtonShown);

        _s.F.Advance(3600);
        box.Update();
        Assert.True(box.ClaimButtonShown);
        _s.Press(box);
        Assert.Single(box.LastResults);
        Assert.Equal(1, ServerPlayerPrefs.GetInt("heroBX.Counter"));
        // 22 hours are 79,200 seconds. The range leaves one second for the frames that the press
        // itself takes.
        Assert.InRange(ShopManager.Instance.GetCdRemaining(Cards.英雄宝箱), 79199, 79200);
    }

    [Fact]
    public void The_equipment_box_gives_sword_2001_first_whatever_pays_for_it()
    {
        HeroPools();
        var box = Box(Equipment);
        ShopCellFixture.Give(BonusType.EquipmentBoxKey, 1);
        // The gift does not make the opening free: paying by key still yields sword 2001 and still
        // costs the key.
        box.KeyClick();
        Assert.Equal(new[] { 2001 }, _s.Stores.Created);
        Assert.Equal(BonusType.Equipment, box.LastResults.Single().GetBonusType());
        Assert.Equal(2, ServerPlayerPrefs.GetInt("FirstGiveEQ2001"));
        Assert.Equal(0, ShopCellFixture.Balance(BonusType.EquipmentBoxKey));
        // A key draw uses no claim and starts no cooldown; the next ad press shows an ad and draws from the pool.
        Assert.True(ShopManager.Instance.GetCdRemaining(Cards.装备宝箱) < 1);
        Assert.Equal(int.MaxValue, box.currentTime);
        _s.Press(box);
        // The single pool also holds only 2001, so the item could not tell gift from draw. The
        // counter does: it reads 1 after two openings, because the gift was not counted.
        Assert.Equal(1, ServerPlayerPrefs.GetInt("eqBX.Counter"));
        Assert.Equal(int.MaxValue - 1, box.currentTime);
    }

    [Fact]
    public void A_ten_draw_at_75_puts_the_pity_pull_fifth_and_the_text_then_reads_75()
    {
        HeroPools();
        ServerPlayerPrefs.SetInt("FirstGiveTwoDC", 2);
        // From 75 the next pity pull is number 80, the fifth of these ten, at index 4. The counter
        // ends at 85, and the following pity pull at 160 is 160 − 85 = 75 away.
        ServerPlayerPrefs.SetInt("heroBX.Counter", 75);
        var box = Box(Hero);
        Assert.Equal("再抽<color=#fee959>5</color>连，必出<color=#fee959>传说武将碎片</color>", box.BigBonusDescription);
        ShopCellFixture.Give(BonusType.MiracleBoxKey, 10);
        box.Update();
        box.TenKeyClick();
        var heroes = box.LastResults.Select(r => r.GetSingleHeroFragment().HeroId).ToList();
        Assert.Equal(10, heroes.Count);
        Assert.Equal(301, heroes[4]);
        // The other nine pulls come from pools without 301, so a second one would mean that the
        // pity fired twice.
        Assert.Single(heroes, 301);
        Assert.Equal(85, ServerPlayerPrefs.GetInt("heroBX.Counter"));
        Assert.Equal("再抽<color=#fee959>75</color>连，必出<color=#fee959>传说武将碎片</color>", box.BigBonusDescription);
        Assert.Equal(0, ShopCellFixture.Balance(BonusType.MiracleBoxKey));
    }

    /// <summary>Draws as the test says (reward texts by id, position and call number), counting what was asked.</summary>
    sealed class Scripted : BonusResultInterceptor
    {
        public readonly List<(int Id, int Position)> Asked = new();
        public Func<int, int, int, string> Reward = (_, _, _) => "3,101,1";

        public BonusResult? GetBonusItem(int id, int position)
        {
            // Recorded before Reward runs, so the call number passed on is 1 for the first draw
            // and 11 for a redraw after ten.
            Asked.Add((id, position));
            return new BonusResult(new BonusItemBase(Reward(id, position, Asked.Count)));
        }

        /// <summary>
        /// Returning false with no item leaves the configured content unaltered; this interceptor
        /// only replaces the drawn result.
        /// </summary>
        public bool AlterContent(BonusConfigItem item, out BonusConfigItem? altered) { altered = null; return false; }
    }

    [Theory]
    // No rarity-2 hero among the ten: one result is redrawn from position 10.
    [InlineData(true, "3,101,1", "3,102,1", "3,203,7", true)]
    // A rarity-2 hero at position 10: nothing is redrawn.
    [InlineData(true, "3,101,1", "3,204,1", "3,203,7", false)]
    // No epic equipment: one piece is redrawn.
    [InlineData(false, "14,2001,1", "14,2002,1", "14,3001,7", true)]
    [InlineData(false, "14,2001,1", "14,3001,1", "14,3001,7", false)]
    public void A_ten_draw_without_the_top_rarity_has_one_result_redrawn_from_position_10(bool hero, string first, string tenth, string extra, bool redrawn)
    {
        HeroPools();
        var template = hero ? Hero : Equipment;
        // Without the mark the press could hand out the fixed first gift and upset the count of
        // draws.
        ServerPlayerPrefs.SetInt(template.FirstDrawKey, 2);
        var box = Box(template);
        // The first nine positions give the first text and position 10 gives the tenth. An
        // eleventh call, also at position 10, gives the extra, so its appearance identifies the
        // redraw.
        var scripted = new Scripted { Reward = (_, position, n) => position == 10 ? (n == 11 ? extra : tenth) : first };
        BonusManager.Instance.RegisterInterceptor(scripted);
        ShopCellFixture.Give(BonusType.Diamond, template.十连抽钻石);
        box.TenDiamondClick();
        Assert.Equal(0, ShopCellFixture.Balance(BonusType.Diamond));
        Assert.Equal(redrawn ? 11 : 10, scripted.Asked.Count);
        // The redraw must come from the ten-draw pool as well, not from the single or pity pool.
        Assert.Equal(Enumerable.Repeat(template.十连抽, scripted.Asked.Count), scripted.Asked.Select(a => a.Id));
        // Only the extra text carries a count of 7, so that count tells the redrawn result from a
        // normal one.
        int extras = box.LastResults.Count(r => hero
            ? r.GetSingleHeroFragment() is { HeroId: 203, Count: 7 }
            : r.GetSingleEquipment() is { EquipmentID: 3001, Count: 7 });
        Assert.Equal(redrawn ? 1 : 0, extras);
        // The redrawn result takes the place of one of the ten; it is not added as an eleventh.
        Assert.Equal(10, box.LastResults.Count);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void The_ten_key_button_shows_from_ten_keys_and_the_diamond_one_below(int keys, bool keyShown)
    {
        HeroPools();
        ShopCellFixture.Give(BonusType.MiracleBoxKey, keys);
        var box = Box(Hero);
        Assert.Equal(keyShown, box.TenKeyButtonShown);
        // The two ten-draw buttons exclude each other: at 10 keys the key button shows, at 9 the
        // diamond button takes its place.
        Assert.Equal(!keyShown, box.TenDiamondButtonShown);
        // Holding keys, the ad button gives way to the key buttons.
        Assert.True(box.KeyButtonShown);
        Assert.False(box.ClaimButtonShown);
    }

    [Fact]
    public void The_ten_draw_key_charge_is_the_count_the_button_shows()
    {
        // A box whose ten-draw shows and gates on 5 keys must charge 5, not a fixed 10.
        HeroPools();
        ServerPlayerPrefs.SetInt("FirstGiveTwoDC", 2);
        var box = Box(Hero with { MultiCount = 5 });
        ShopCellFixture.Give(BonusType.MiracleBoxKey, 7);
        box.Update();
        Assert.True(box.TenKeyButtonShown);
        box.TenKeyClick();
        Assert.Equal(10, box.LastResults.Count);
        // 7 − 5 = 2 keys remain, while the draw still gives ten results: MultiCount sets the
        // price, not the number of pulls.
        Assert.Equal(2, ShopCellFixture.Balance(BonusType.MiracleBoxKey));
    }

    [Fact]
    public void Ten_thousand_seeded_pulls_follow_the_weights_with_a_pity_pull_every_80()
    {
        HeroPools();
        ServerPlayerPrefs.SetInt("FirstGiveTwoDC", 2);
        var box = Box(Hero);
        // A fixed seed makes the pulls repeatable, so the statistical check below gives the same
        // verdict on each run.
        Engine.Core.RandomSource.Seed(39);
        ShopCellFixture.Give(BonusType.MiracleBoxKey, 10000);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < 10000; i++)
        {
            box.KeyClick();
            int hero = box.LastResults.Single().GetSingleHeroFragment().HeroId;
            counts[hero] = counts.GetValueOrDefault(hero) + 1;
        }
        // The counter starts at 0 and each pull adds one, so 10,000 / 80 = 125 pity pulls exactly,
        // whatever the seed.
        Assert.Equal(125, counts[301]);
        // The other 9,875 pulls split 3:1; χ² with one degree of freedom under 10.83 (the 0.1 % bound).
        double n = 10000 - 125, e101 = n * 0.75, e102 = n * 0.25;
        // The expected counts are 7406.25 and 2468.75. With this bound either count may stray by
        // about 141 pulls before the test fails.
        double chi = Math.Pow(counts[101] - e101, 2) / e101 + Math.Pow(counts[102] - e102, 2) / e102;
        Assert.True(chi < 10.83, $"χ² = {chi}: 101×{counts[101]}, 102×{counts[102]}");
        // Each result pays one fragment, so the three saved totals must add up to the number of
        // pulls.
        Assert.Equal(10000, Fragments(101) + Fragments(102) + Fragments(301));
        Assert.Equal(0, ShopCellFixture.Balance(BonusType.MiracleBoxKey));
    }

    [Fact]
    public void The_pity_counter_and_the_first_draw_survive_a_restart()
    {
        HeroPools();
        var box = Box(Hero);
        ShopCellFixture.Give(BonusType.MiracleBoxKey, 3);
        box.KeyClick();
        box.KeyClick();
        box.KeyClick();
        _s.F.Restart(_s.F.Sync());
        var again = Box(Hero);
        // Three draws leave the counter at 2, because the first was the uncounted gift. The text
        // therefore promises the pity pull in 80 − 2 = 78.
        Assert.Equal(2, again.保底计数器.Get());
        Assert.Equal(0, ShopCellFixture.Balance(BonusType.MiracleBoxKey));
        Assert.Equal("再抽<color=#fee959>78</color>连，必出<color=#fee959>传说武将碎片</color>", again.BigBonusDescription);
    }

    [Fact]
    public void The_results_popup_marks_the_boxs_guide_step_once_it_has_closed()
    {
        HeroPools();
        var marked = new List<int>();
        // Both hooks are static members of the box class, set before the press: one records the
        // guide steps, the other opens the real results popup so that it can be closed here.
        ShopGetMiracleBox.MarkGuideShown = marked.Add;
        ShopGetMiracleBox.ShowResults = (_, ten, results) => DrawResultsTests.Show(ten, results);
        var box = Box(Equipment);
        box.Click();
        // The step must wait while the results are on screen; marking it at the press would fail
        // here.
        Assert.Empty(marked);
        Engine.UI.PopupManager.Topmost!.Hide();
        // The mark is checked after a second of host time, which lets the popup finish closing.
        _s.F.Host.Run(1.0);
        Assert.Equal(new[] { ShopGetMiracleBox.EquipmentBoxGuide }, marked);
        // A ten-draw of either box completes the hero box's step.
        ShopCellFixture.Give(BonusType.Diamond, Equipment.十连抽钻石);
        box.TenDiamondClick();
        Engine.UI.PopupManager.Topmost!.Hide();
        _s.F.Host.Run(1.0);
        Assert.Equal(new[] { ShopGetMiracleBox.EquipmentBoxGuide, ShopGetMiracleBox.HeroBoxGuide }, marked);
    }

    /// <summary>
    /// At campaign level 1 the equipment box is masked and the hero box is not, so the lock
    /// concerns equipment alone. By level 6 the mask is gone.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 6, false)]
    [InlineData(true, 1, false)]
    public void The_equipment_box_is_masked_while_equipment_is_locked(bool hero, int campaignLevel, bool masked)
    {
        HeroPools();
        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", campaignLevel);
        Assert.Equal(masked, Box(hero ? Hero : Equipment).MaskShown);
    }

    [Fact]
    public void The_ad_cooldown_survives_a_restart()
    {
        // The placements' cooldowns were read once, before the next save was in, and so forgotten at every restart.
        HeroPools();
        var box = Box(Equipment);
        _s.Press(box);
        // A second placement with a much shorter wait shows that each cooldown is restored with
        // its own end time, not one value for all.
        ShopManager.Instance.SetWhenCoolDown(Cards.看广告获取强化石, Game.Core.TimeManager.GetLiftTimes(60));
        _s.F.Restart(_s.F.Sync());
        Assert.InRange(ShopManager.Instance.GetCdRemaining(Cards.装备宝箱), 3599, 3600);
        Assert.InRange(ShopManager.Instance.GetCdRemaining(Cards.看广告获取强化石), 59, 60);
        var again = Box(Equipment);
        Assert.False(again.ClaimButtonShown);
        Assert.True(again.CdShown);
    }

    [Fact]
    public void A_pool_of_zero_weight_disables_the_box_and_charges_nothing()
    {
        // Only position 10 of the ten-draw pool has no weight. The single and pity pools are
        // sound, yet the whole box must be disabled.
        _s.Shop((3, "101,1", Hero.单抽, 1, 1), (3, "101,1", Hero.十连抽, 1, 1), (3, "203,1", Hero.十连抽, 10, 0), (3, "301,1", Hero.金色保底, 1, 1));
        using var expected = LogExpect.Errors("权重总和为 0");
        // With the gift spent, the presses below cannot succeed by way of the free first draw.
        ServerPlayerPrefs.SetInt("FirstGiveTwoDC", 2);
        var box = Box(Hero);
        Assert.True(box.Disabled);
        Assert.Contains(_s.F.Logs, l => l.Level == LogLevel.Error && l.Text.Contains($"{Hero.十连抽} 号第 10 位"));
        ShopCellFixture.Give(BonusType.MiracleBoxKey, 10);
        ShopCellFixture.Give(BonusType.Diamond, 5000);
        // The balances would cover each of the draws, so after this Update it is the disabled
        // state, not a lack of funds, that hides the buttons and refuses the presses.
        box.Update();
        box.KeyClick();
        box.TenKeyClick();
        box.DiamondClick();
        box.TenDiamondClick();
        _s.Press(box);
        Assert.Equal(10, ShopCellFixture.Balance(BonusType.MiracleBoxKey));
        Assert.Equal(5000, ShopCellFixture.Balance(BonusType.Diamond));
        Assert.Empty(box.LastResults);
        Assert.False(box.TenKeyButtonShown || box.TenDiamondButtonShown || box.ClaimButtonShown);
    }
}

/*
 * Pins down the format of a report record: how a StatData object's fields, its base class's fields
 * and its extras become one ordered list of "name:value" texts. Tests fill a record, call Report,
 * which runs BeforeReport to add extras before sending, and compare the whole list from ReportEnv.
 * The private record kinds below exist to provoke the rules on keys and overrides. Hero, card and
 * balance data come from the FakePlayer, which has to be scripted before the record reads it.
 */
using QM.Hub;
using Statistics;

namespace Game.Tests.Ads;

public class ReportRecordTests
{
    /// <summary>
    /// One field for each value type under test. The declaration order is the order expected in the
    /// sent record, so moving a field changes the result.
    /// </summary>
    [ReportEvent("plain")]
    sealed class Plain : StatData
    {
        public int n;
        public long big;
        public string? text = null;
        public bool flag;
        public ReportAction action;
    }

    /// <summary>
    /// Has no event key, so the constructor already throws and no Report call is needed.
    /// </summary>
    sealed class NoKey : StatData { }

    sealed class Forgetful : ReportEvents.BattleData
    {
        protected override void BeforeReport() { }
    }

    [Fact]
    public void Field_values_turn_into_their_texts_and_unset_strings_into_nothing()
    {
        using var r = new ReportEnv();
        // The shift gives 1099511627776, which is beyond an int and so proves that long values are
        // not cut. The unset string is still sent, as "text:" with nothing after it.
        new Plain { n = -5, big = 1L << 40, flag = true, action = ReportAction.Shown }.Report();
        Assert.Equal(new[] { "n:-5", "big:1099511627776", "text:", "flag:True", "action:Shown" }, r.Last("plain"));
    }

    [Fact]
    public void A_kind_needs_its_own_key_and_an_override_must_reach_the_base()
    {
        using var r = new ReportEnv();
        Assert.Equal("事件必须有[ReportEventAttribute]", Assert.Throws<InvalidOperationException>(() => new NoKey()).Message);
        // Deriving from BattleData does not supply a key, so this constructor fails before the
        // override matters.
        Assert.Equal("事件必须有[ReportEventAttribute]", Assert.Throws<InvalidOperationException>(() => new Forgetful()).Message);
        // Looks at the direct base alone, without inherited attributes: the end_play key must
        // belong to RoundEnd itself.
        Assert.Null(typeof(ReportEvents.RoundEnd).BaseType!.GetCustomAttributes(typeof(ReportEventAttribute), false)
            .Cast<ReportEventAttribute>().FirstOrDefault(a => a.Key == "end_play"));
    }

    /// <summary>
    /// Carries a key so that construction succeeds and the missing base call is what fails, at
    /// Report.
    /// </summary>
    [ReportEvent("forgetful")]
    sealed class ForgetfulWithKey : StatData
    {
        protected override void BeforeReport() { }
    }

    [Fact]
    public void A_report_whose_override_skips_the_base_sends_nothing()
    {
        using var r = new ReportEnv();
        Assert.Equal("必须调用父类的BeforeReport", Assert.Throws<InvalidOperationException>(() => new ForgetfulWithKey().Report()).Message);
        Assert.Null(r.Last("forgetful"));
    }

    [Fact]
    public void A_round_end_sends_its_fields_then_its_bases_then_the_line_up_extras()
    {
        using var r = new ReportEnv();
        r.Player.Heroes[7] = ("关羽", 2, 15);
        r.Player.Heroes[9] = ("张飞", 1, 3);
        // Slots 1 and 3 are filled and the others hold 0, which is sent as a hero named 空 with
        // level and star 0.
        r.Player.LineUp = new[] { 7, 0, 9, 0 };
        // The tuple is (grade, level), and grade is sent as the star: cavalry becomes soldier2
        // with level 4 and star 1, the lancer barracks building4 with level 6 and star 2.
        // Unscripted kinds show the fake's default of level 1 and star 0.
        r.Player.Military["CavalrySoldier"] = (1, 4);
        r.Player.Military["LancerBarracks"] = (2, 6);
        new ReportEvents.RoundEnd { ectype_name = "主线", ectype_id = 12, duration = 80 }.Report();
        // RoundEnd's own fields come first, then the inherited ectype ones, then the extras. The
        // result was never set, so 中途退出 is its default.
        Assert.Equal(new[]
        {
            "result:中途退出", "duration:80", "total_hero_use:0", "total_skill_use:0",
            "lucky1:", "lucky2:", "ectype_name:主线", "ectype_chapter:", "ectype_id:12",
            "hero_1:关羽", "hero1_level:15", "hero1_star:2",
            "hero_2:空", "hero2_level:0", "hero2_star:0",
            "hero_3:张飞", "hero3_level:3", "hero3_star:1",
            "hero_4:空", "hero4_level:0", "hero4_star:0",
            "soldier1_level:1", "soldier2_level:4", "soldier3_level:1",
            "soldier1_star:0", "soldier2_star:1", "soldier3_star:0",
            "building1_level:1", "building2_level:1", "building3_level:1", "building4_level:6",
            "building1_star:0", "building2_star:0", "building3_star:0", "building4_star:2",
        }, r.Last("end_play"));
    }

    [Fact]
    public void A_unify_battle_record_names_its_heroes_from_zero_and_fills_missing_ones_with_zero()
    {
        using var r = new ReportEnv();
        r.Player.UnifyLevel = 4;
        r.Player.Heroes[1] = ("刘备", 3, 20);
        r.Player.Heroes[2] = ("孙权", 0, 8);
        // Two heroes for four places: hero2 and hero3 are filled up with "0", also as the name,
        // where a round end would say 空.
        r.Player.UnifyHeroes = new List<int> { 1, 2 };
        new ReportEvents.end_battle { result = "胜利" }.Report();
        Assert.Equal(new[]
        {
            "result:胜利", "battle_ectype_id:4", "total_strength:1200", "recommend_stength:900",
            "hero0_level:20", "hero0_star:3", "hero0:刘备", "hero1_level:8", "hero1_star:0", "hero1:孙权",
            "hero2_level:0", "hero2_star:0", "hero2:0", "hero3_level:0", "hero3_star:0", "hero3:0",
        }, r.Last("end_battle"));
    }

    /// <summary>
    /// A known card adds its type and its title as the position. For an unknown one the card id
    /// itself becomes the position and no type is sent.
    /// </summary>
    [Theory]
    [InlineData("英雄宝箱", new[] { "cardId:英雄宝箱", "ad_position_type:商店", "ad_position:英雄宝箱免费" })]
    [InlineData("没有这张卡", new[] { "cardId:没有这张卡", "ad_position:没有这张卡" })]
    public void An_ad_record_appends_its_cards_position(string cardId, string[] expected)
    {
        using var r = new ReportEnv();
        r.Player.Cards["英雄宝箱"] = ("商店", "英雄宝箱免费");
        new ReportEvents.AdButtonClick { cardId = cardId }.Report();
        Assert.Equal(expected, r.Last("ad_button_click"));
    }

    [Fact]
    public void An_extra_of_a_fields_name_is_sent_after_the_field_and_extras_replace_in_place()
    {
        using var r = new ReportEnv();
        var d = new ReportEvents.AdShown { ad_type = "Reward", code_id = "r1", cardId = "c" };
        d.AppendExtra("code_id", "x");
        d.AppendExtra("ecpm", "1");
        // Setting code_id again replaces "x" where it stood, so it remains ahead of ecpm.
        d.AppendExtra("code_id", "y");
        d.Report();
        // The second Report runs the pre-report step again; ad_position must be replaced, not
        // added twice.
        d.Report();
        Assert.Equal(new[] { "ad_type:Reward", "code_id:r1", "ad_platform:", "cardId:c", "code_id:y", "ecpm:1", "ad_position:c" }, r.Last("ad_show"));
        // When a field and an extra share a name, GetKeyValue answers with the field.
        Assert.Equal("code_id:r1", d.GetKeyValue("code_id"));
    }

    [Fact]
    public void With_analytics_off_the_pre_report_step_runs_and_nothing_is_sent()
    {
        using var r = new ReportEnv(analytics: false);
        var d = new ReportEvents.AdButtonClick { cardId = "c1" };
        d.Report();
        // The position extra is added by BeforeReport, so finding it proves that the step ran
        // although reporting is off.
        Assert.Equal("c1", d.GetExtra("ad_position"));
        Assert.True(r.Env.Logged("没有开启埋点上报"));
        Assert.Empty(r.Analytics.Events);
    }

    [Fact]
    public void Pack_pushes_count_per_pack_name()
    {
        using var r = new ReportEnv();
        foreach (var name in new[] { "青龙刀礼包", "青龙刀礼包", "青龙刀礼包", "赤兔马礼包" }) ReportManager.Instance.pack_pushReport(name);
        // Entry 1 holds the count. The second pack starts again at 1 after three pushes of the
        // first, so the counts are kept apart by name.
        Assert.Equal(new[] { "1", "2", "3", "1" }, r.All("pack_push").Select(i => i![1]!.Split(':')[1]));
        Assert.Equal("pack_name:赤兔马礼包", r.Last("pack_push")![0]);
    }

    [Fact]
    public void The_enter_record_reads_the_level_when_made_and_the_balances_when_sent()
    {
        using var r = new ReportEnv();
        r.Player.Level = 5;
        // The level is read in the constructor, so the later change to 6 does not show. The
        // balances are read by Report, so amounts set after construction do.
        var d = new ReportEvents.EnterGame();
        r.Player.Level = 6;
        r.Player.Money["Gold"] = 300;
        r.Player.Money["Diamond"] = 20;
        d.Report();
        Assert.Equal(new[] { "lev:5", "gold_left:300", "gem_left:20" }, r.Last("app_enter"));
    }
}

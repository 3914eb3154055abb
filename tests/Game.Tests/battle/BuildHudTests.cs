/*
 * Checks what the building HUD, the blink and the floating tips hold as plain state, without
 * drawing them. Some tests call a HUD or tip directly with made-up values and a stub in place of
 * the camera; others change a building and read what it pushed into its own m_BuildInfoTips. Hero
 * changes arrive there at once, while values such as strength, the upgrade mark and the clock ring
 * are read after a battle step. Floating tips travel a separate way, from a static event bus
 * through UIBuildTipsMgr, which takes them from a pool and puts them back.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;
using Game.Battle;
using Game.Battle.Views;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;
using HeroStats = Game.Battle.BattleHero;

namespace Game.Tests.Battle;

/// <summary>The building HUD: placement, strength and level, hero icons, the clock ring, the can-cast mark and the floating tips.</summary>
public class BuildHudTests
{
    /// <summary>
    /// Makes a hero whose id and hit points are the parts that matter here; max is the full bar
    /// against which hp is measured.
    /// </summary>
    static HeroStats Hero(int id, float hp, float max = 100) => new(1, id, 100, 100, 100, 10) { maxHp = max, currentHp = hp };

    public static TheoryData<Vector3, bool> Placements => new()
    {
        { new Vector3(0.5f, 0.5f, 10), true },
        { new Vector3(0, 1, 0), true },           // the edges themselves count as in view
        { new Vector3(-0.01f, 0.5f, 10), false }, // left of the screen
        { new Vector3(1.01f, 0.5f, 10), false },  // right
        { new Vector3(0.5f, 1.01f, 10), false },  // above
        { new Vector3(0.5f, -0.01f, 10), false }, // below
        { new Vector3(0.5f, 0.5f, -1), false },   // behind the camera
    };

    [Theory, MemberData(nameof(Placements))]
    public void The_hud_shows_only_while_its_anchor_is_on_screen_and_shows_again_when_back(Vector3 viewport, bool shown)
    {
        var hud = new UIExpeditionInfoTips();
        Vector3 asked = default;
        // The stub records the world point it was asked for and returns the row's viewport
        // position, so both the raise and the visibility rule can be checked without a camera.
        hud.UpdateHUD(new Vector3(4, 0, 9), 2, p => { asked = p; return viewport; });
        Assert.Equal(new Vector3(4, 2.3f, 9), asked); // raised by 0.3 + height
        Assert.Equal(shown, hud.Active);
        // The second update is in view for every row. A hidden HUD must still be updated, or it
        // could not come back.
        hud.UpdateHUD(Vector3.Zero, 2, _ => new Vector3(0.5f, 0.5f, 1));
        Assert.True(hud.Active);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 999.9 stays 999 and does not become 1.0K. The maximum
    /// is twice the value, so the bar is half full, and without a hero holder the hero strength
    /// stays hidden.
    /// </summary>
    [Theory]
    [InlineData(1234.9f, "1.2K")]
    [InlineData(999.9f, "999")]
    [InlineData(12.2f, "12")]
    [InlineData(1500000f, "1.5M")]
    public void Strength_shows_truncated_in_its_short_form_and_fills_the_bar(float value, string text)
    {
        var hud = new UIExpeditionInfoTips();
        hud.UpdateFightingCapability(value, value * 2, null);
        Assert.Equal(text, hud.m_SoldierNumText);
        Assert.Equal(0.5f, hud.进度前景, 4);
        Assert.False(hud.HeroPowerShown);
    }

    /// <summary>
    /// Number and mark exclude each other: 2 of 5 shows the number, 5 of 5 shows the mark alone.
    /// </summary>
    [Fact]
    public void The_top_level_shows_its_mark_in_place_of_the_number()
    {
        var hud = new UIExpeditionInfoTips();
        hud.UpdateLevel(2, 5);
        Assert.True(hud.LevelShown);
        Assert.False(hud.最大等级);
        Assert.Equal("2", hud.m_Level);
        hud.UpdateLevel(5, 5);
        Assert.False(hud.LevelShown);
        Assert.True(hud.最大等级);
    }

    [Fact]
    public void Hero_icons_fill_the_free_slots_in_order_and_a_removed_hero_frees_its_slot()
    {
        var hud = new UIExpeditionInfoTips();
        // Five heroes for four slots: 101 to 104 take slots 0 to 3, and 105 is dropped without an
        // error.
        for (int id = 101; id <= 105; id++) hud.OnShowHideHeroIcon(true, id);
        Assert.Equal(UIExpeditionInfoTips.HeroSlots, hud.heroCount);
        Assert.False(hud.dic_heroImage.ContainsKey(105)); // no slot left for the fifth
        Assert.True(hud.m_HeroIconObj && hud.m_HeroIconObjArrow);

        hud.OnShowHideHeroIcon(true, 101); // already has one: nothing changes
        Assert.Equal(4, hud.heroCount);
        // Hero 102 held slot 1, which is now empty while the others keep their places; icons do
        // not move up.
        hud.OnShowHideHeroIcon(false, 102);
        Assert.Null(hud.heroIconImages[1].Sprite);
        Assert.False(hud.heroIconImages[1].Shown);
        hud.OnShowHideHeroIcon(true, 105);
        // The dictionary maps the hero's id to his slot. The fifth hero now gets slot 1, the first
        // free one.
        Assert.Equal(1, hud.dic_heroImage[105]);
        Assert.Equal(105, hud.heroIconImages[1].Sprite);

        // With the last hero gone the frame and its arrow disappear too.
        foreach (var id in new[] { 101, 103, 104, 105 }) hud.OnShowHideHeroIcon(false, id);
        Assert.Equal(0, hud.heroCount);
        Assert.False(hud.m_HeroIconObj || hud.m_HeroIconObjArrow);
        // Removing an unknown id must not push the count below zero.
        hud.OnShowHideHeroIcon(false, 999); // never had one
        Assert.Equal(0, hud.heroCount);
    }

    [Fact]
    public void Hero_bars_and_the_summed_hit_points_follow_the_heroes_and_hide_without_bars()
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var p1 = b.Build("P1");
        var hud = p1.m_BuildInfoTips!;
        var holderless = new UIExpeditionInfoTips();
        // The heroes are added through the building, which passes them on to its HUD without a
        // battle step in between.
        p1.SetHeroToBuild(Hero(101, 60), false, null);
        p1.SetHeroToBuild(Hero(102, 1150, 1200), false, null);
        var holder = p1.OnGetBuildHero()!;
        Assert.True(hud.HeroPowerShown);
        // The sum is 60 + 1150 = 1210, shown as 1.2K. Each bar is measured against its own hero:
        // 60 of 100 fills 0.6.
        Assert.Equal("1.2K", hud.text_HeroAllFightCapability);
        Assert.Equal(0.6f, hud.heroIconImages[hud.dic_heroBloodBar[101]].BloodFill, 4);

        // Heroes, but no bar shown: the sum stays hidden.
        holderless.UpdateFightingCapability(10, 10, holder);
        Assert.False(holderless.HeroPowerShown);

        // Removing one hero updates the sum and his icon together; CancelHero below then clears
        // the rest.
        p1.ClearHeroFromBuildByHeroID(102);
        Assert.Equal("60", hud.text_HeroAllFightCapability);
        Assert.False(hud.dic_heroImage.ContainsKey(102));
        p1.CancelHero();
        Assert.Equal(0, hud.heroCount);
        Assert.False(hud.m_HeroIconObj);
    }

    [Fact]
    public void The_building_pushes_level_colour_strength_and_the_upgrade_mark()
    {
        // Four level rows put P1 one below the top, so a single upgrade covers the number, the
        // construction and the mark for the highest level.
        var b = BattleFixture.Started(BattleFixture.Setup(rows: BattleFixture.Rows(levels: 4)));
        var p1 = b.Build("P1");
        var hud = p1.m_BuildInfoTips!;
        b.Step(ExpeditionBattle.FixedStep);
        Assert.Equal("3", hud.m_Level);
        Assert.Equal((int)BuildBelong.Player, hud.ColorCamp);
        Assert.Equal(((int)p1.buildHp).ToString(), hud.m_SoldierNumText);
        Assert.True(hud.m_CanUpGrade, "30 soldiers, a level 4 costing 5");
        // The mark is an offer to the player, so an enemy building stays without it whatever it
        // could afford.
        Assert.False(b.Build("E1").m_BuildInfoTips!.m_CanUpGrade); // only the player's buildings

        p1.OnUpGradeLevel();
        // The HUD is refreshed by the step; without it the mark and the strength would still show
        // the state before the upgrade.
        b.Step(ExpeditionBattle.FixedStep);
        Assert.False(hud.m_CanUpGrade); // under construction
        Assert.Equal(((int)p1.buildHp).ToString(), hud.m_SoldierNumText); // the cost left the garrison
        // Runs past the 2 s of construction, after which no higher row is left to offer.
        b.Run(2.1f);
        Assert.True(hud.最大等级, "level 4 is the top row");
        Assert.False(hud.m_CanUpGrade);

        var e1 = b.Build("E1");
        // The hit exceeds the hit points by 50, so the building changes camp; the new colour is
        // there without another step.
        e1.OnApplyDamage(BuildBelong.Player, e1.buildHp + 50, null);
        Assert.Equal(BuildBelong.Player, e1.m_Type);
        Assert.Equal((int)BuildBelong.Player, e1.m_BuildInfoTips!.ColorCamp);
    }

    [Fact]
    public void A_key_building_keeps_its_ring_the_clock_fills_it_and_a_stop_empties_it()
    {
        // KeyLane comes from a text replacement in the lane's JSON. Replace returns the text
        // unchanged if the wording no longer matches, so after an edit to the lane N1 would not be
        // a key building and the first ring check would fail.
        var b = BattleFixture.Started(BattleFixture.Setup(BattleFixture.Section(mission: MissionType.OccupySpecific, para: "10"), json: KeyLane));
        var n1 = b.Build("N1");
        var hud = n1.m_BuildInfoTips!;
        // Neutral: the ring's icon, not its fill.
        Assert.True(hud.m_FinalityObj && hud.finalityIconObj && !hud.m_FillObj);
        Assert.Equal((int)BuildBelong.Neutrality, hud.FinalityCamp);

        n1.OnApplyDamage(BuildBelong.Player, n1.buildHp + 20, null);
        // About 5 of the 10 seconds to hold, so the fill should be near one half; the wide range
        // leaves room for the step size and the start of the clock.
        b.Run(5.05f);
        Assert.True(hud.m_FillObj && !hud.finalityIconObj);
        Assert.Equal((int)BuildBelong.Player, hud.FinalityCamp);
        Assert.InRange(hud.m_FinalityFill, 0.3f, 0.7f);
        Assert.NotEqual("", hud.m_MissionClock);

        // Stopping the clock empties the fill and the text at the next step, but the ring stays
        // because N1 is still a key building.
        n1.m_OccupyClockMgr!.OnStopCoroutine();
        b.Step(ExpeditionBattle.FixedStep);
        Assert.Equal(0, hud.m_FinalityFill);
        Assert.Equal("", hud.m_MissionClock);
        Assert.True(hud.m_FinalityObj);
    }

    /// <summary>The lane with its neutral lancers as the one key building.</summary>
    static readonly string KeyLane = BattleFixture.Lane.Replace("\"m_Kind\": \"LancerBarracks\", \"m_Type\": \"Neutrality\", \"startLevel\": 1,",
        "\"m_Kind\": \"LancerBarracks\", \"m_Type\": \"Neutrality\", \"startLevel\": 1, \"isFinalityBuild\": true,");

    [Fact]
    public void A_dragged_hero_card_marks_the_buildings_it_may_station_on_until_the_drag_ends()
    {
        var b = BattleFixture.Started();
        // The battle asks the registered checks whether a card may be used on a building, and here
        // the hero panel's own check is the one added.
        b.CastChecks.Add(Game.BattleHeroes.ExpeditionHeroPanel.IsCanExecute);
        b.OnDragSkill(101, BuildBelong.Player);
        Assert.True(b.Build("P1").m_BuildInfoTips!.image_CanUseSkill);
        Assert.False(b.Build("E1").m_BuildInfoTips!.image_CanUseSkill);
        Assert.False(b.Build("N1").m_BuildInfoTips!.image_CanUseSkill);
        // Fetched after the drag has begun, as the blink belongs to the mark being shown. After
        // 0.1 s it must be strictly between closed and open.
        var tween = b.Build("P1").m_BuildInfoTips!.canUseSkillTween!;
        b.Run(0.1f);
        Assert.InRange(tween.BlinkParam, 0.01f, 0.99f); // the eye opening
        b.OnDragSkill(999, BuildBelong.Player); // an id no panel knows marks nothing more
        // Ending the drag clears the marks on all buildings, also after the unknown id came in
        // between.
        b.OnEndDragSkill();
        Assert.All(b.Builds, x => Assert.False(x.m_BuildInfoTips!.image_CanUseSkill));
    }

    [Fact]
    public void The_blink_moves_to_its_three_targets_with_a_pause_after_the_first()
    {
        // The value runs from 0 to 1 in 0.5 s, holds for 1 s, falls to 0.2 in 0.25 s and rises to
        // 0.8 in 0.25 s, 2 s together. At 1.625 s half of the fall is done: 1 - 0.4 = 0.6. The
        // single pause belongs to the first target.
        var blink = new BlinkController(0, new[] { 1f, 0.2f, 0.8f }, new[] { 0.5f, 0.25f, 0.25f }, new[] { 1f }, new[] { Ease.Linear, Ease.Linear, Ease.Linear }, Vector4.One);
        Assert.Equal(0.5f, blink.Evaluate(0.25f), 4);
        Assert.Equal(1f, blink.Evaluate(1.2f), 4);   // holding through the pause
        Assert.Equal(0.6f, blink.Evaluate(1.625f), 4); // halfway to the second target
        Assert.Equal(0.8f, blink.Evaluate(9f), 4);   // played once, it rests on the last
        Assert.Equal(2f, blink.Duration, 4);
        // Targets and durations must have the same length; two against three is refused when the
        // controller is made.
        Assert.Throws<ArgumentException>(() => new BlinkController(0, new[] { 1f, 2f }, new[] { 1f, 1f, 1f }, new[] { 1f }, new[] { Ease.Linear, Ease.Linear, Ease.Linear }, Vector4.One));
    }

    [Fact]
    public void Floating_tips_come_from_the_two_events_rise_and_go_back_to_the_pool()
    {
        using var host = new HeadlessHost();
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var p1 = b.Build("P1");
        var tips = new UIBuildTipsMgr { WorldToViewport = p => new Vector3(0.5f, 0.5f, 10) };
        // The bus does not keep events for later listeners: this one is lost, and the tip count
        // after OnEnable starts from zero.
        Bus.ExecuteEvent(EventName.OnShowBuildTips, "升到2级", p1);
        Assert.Empty(tips.Live); // not listening yet
        tips.OnEnable();
        Bus.ExecuteEvent(EventName.OnShowBuildTips, "升到2级", p1);
        // The event decides the kind: this one makes a hurt tip, the other a plain one, and the
        // list keeps the order in which they came.
        Bus.ExecuteEvent(EventName.OnShowHurtTips, "-10", p1);
        Assert.Equal(2, tips.Live.Count);
        Assert.False(tips.Live[0].Hurt);
        Assert.True(tips.Live[1].Hurt);
        Assert.All(tips.Live, t => Assert.True(t.Shown));
        // A tip rises 50 in its first half second and is done after one second, when both leave
        // the live list for the pool.
        tips.Step(0.5f);
        Assert.Equal(50, tips.Live[0].Rise, 3);
        tips.Step(0.5f);
        Assert.Empty(tips.Live);
        Assert.Equal(2, tips.Pooled);
        Bus.ExecuteEvent(EventName.OnShowBuildTips, "兵力上限:200", p1);
        Assert.Equal("兵力上限:200", tips.Live[0].text); // a pooled tip, reused with its new text
        // One of the two pooled tips was taken instead of a new one, so the pool drops from 2 to
        // 1.
        Assert.Equal(1, tips.Pooled);
        // The bus is static, so a manager that stayed subscribed would react to events of later
        // tests. The hurt event after this adds nothing to the one live tip.
        tips.OnDisable();
        Bus.ExecuteEvent(EventName.OnShowHurtTips, "-10", p1);
        Assert.Single(tips.Live);
    }

    public static TheoryData<Vector3, bool> TipPlacements => new()
    {
        { new Vector3(-3f, 0.5f, 1), true },  // no lower bound on x
        { new Vector3(1.2f, 0.5f, 1), false },
        { new Vector3(0.5f, 1.1f, 1), false },
        { new Vector3(0.5f, -0.1f, 1), false },
        { new Vector3(0.5f, 0.5f, -1), false }, // behind the camera: hidden, but it still rises and returns
    };

    [Theory, MemberData(nameof(TipPlacements))]
    public void A_tip_shows_where_its_raised_target_is_in_view(Vector3 viewport, bool shown)
    {
        var b = new ExpeditionBattle(BattleFixture.Setup());
        var tip = new BuildTips();
        Vector3 asked = default;
        tip.UpdateHUD(b.Build("P1"), "-5", p => { asked = p; return viewport; });
        // The tip aims 8 units above the building, and that raised point, not the building itself,
        // decides whether it is in view.
        Assert.Equal(b.Build("P1").Position + new Vector3(0, 8, 0), asked);
        Assert.Equal(shown, tip.Shown);
        // A tip out of view runs its full second as well and returns; otherwise it would stay out
        // of the pool for good.
        tip.Step(1f);
        Assert.True(tip.Returned);
    }

    [Theory]
    [InlineData("<color=#56F339>战力+</color>", false, "战力+", 0x56, 0xF3, 0x39)]
    [InlineData("升到2级", false, "升到2级", 255, 228, 120)]
    [InlineData("-10", true, "-10", 255, 84, 70)]
    public void A_tip_reads_its_colour_from_its_text_or_its_kind(string text, bool hurt, string shown, int r, int g, int bl)
    {
        var tip = new BuildTips { text = text, Hurt = hurt };
        // A colour tag wins over the kind: its hex value 56F339 becomes the colour and the tag is
        // removed from the shown text. Without a tag the Hurt flag chooses between the two fixed
        // colours.
        var (t, c) = BuildInfoHudView.TipLook(tip);
        Assert.Equal(shown, t);
        Assert.Equal(Engine.Color.FromBytes((byte)r, (byte)g, (byte)bl), c);
    }
}

/*
 * Drives the campaign's popups without a display and checks what they show and what they write to
 * the player's save. The constructor composes the game services and deals a small roster; a test
 * then stores a campaign level through Entry, which clicks the hub's entrance and lets Settle run
 * the host until a popup is on top. From there tests invoke buttons found by name or call the
 * managers directly, settling again before reading the next popup. Level, first-visit flag,
 * lost-battle flag and chosen chapter are static or saved state, so they must be set before the
 * screen that reads them is opened.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Tests.Data.Economy;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat;
using Quarry.Scripts.Combat.Views;
using Strategy.bonus;

namespace Game.Tests.AutoBattle;

/// <summary>
/// The campaign's three screens headless, from the hub's entrance: which one opens, the chapter select's areas, the
/// chapter map's bar, reward row, fight button and path points, the line-up question, the level detail and its fight.
/// </summary>
public class CampaignScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture's host and tables exist
    /// by the time the services are composed. xUnit builds a new instance for each test case, so
    /// the scene list and the cloud count start empty for each theory row too.
    /// </summary>
    readonly EconomyFixture _f = new(shippedTables: true);
    readonly List<string> _scenes = new();
    /// <summary>
    /// Counts the cloud events raised since construction; tests read it to tell how many screen
    /// changes were covered by clouds.
    /// </summary>
    int _clouds;

    public CampaignScreenTests()
    {
        GameServices.Compose();
        // Loading the battle scene is replaced by noting its name, so a fight click can be checked
        // without building a battle.
        SceneManager.Register(DartsSystem.SceneName, _ => _scenes.Add(DartsSystem.SceneName));
        GameEvent.Base.EventHandler.RegisterEvent(UnifyCountryScreens.CloudEvent, () => _clouds++);
        ServerPlayerPrefs.SetInt("GameLevel", 26);
        HeroManager.DealHeroData();
        // Four heroes are owned but two take places 0 and 1. 301 and 302 stay on the bench, which
        // is what gives the line-up question something to ask about.
        foreach (int id in new[] { 101, 201, 301, 302 }) HeroManager.SaveHeroAlreadyHad(id);
        HeroManager.SetUpHeroId(101, 0);
        HeroManager.SetUpHeroId(201, 1);
    }

    public void Dispose() => _f.Dispose();

    static Popup? Top => PopupManager.Topmost;
    static int Diamonds => PlayerAssetsManager.Instance.GetFinancial(BonusType.Diamond);

    /// <summary>
    /// Enters the way the hub does: stores the campaign level, clicks the entrance and returns the
    /// popup that ends up on top. The level has to be stored first, because the click decides from
    /// it which screen opens. With visited false the first-visit flag is left as it stands, not
    /// set, so a test that has already reached the map gets no new first visit this way.
    /// </summary>
    Popup Entry(int level, bool visited = true)
    {
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, level);
        if (visited) UnifyCountryManager.IsFirstTurnUnifyCountry = false;
        UnifyCountryMainManager.MainUnifyCountryClick();
        return Settle();
    }

    /// <summary>
    /// Runs the host for 0.6 seconds so popup transitions finish before anything is read. The
    /// result is null despite its type when no popup is open; tests that expect an empty screen run
    /// the host themselves and check Top.
    /// </summary>
    Popup Settle()
    {
        _f.Host.Run(0.6);
        return Top!;
    }

    /// <summary>
    /// Searches inactive children as well, so a hidden button is found and can still be invoked;
    /// visibility needs its own assertion. An unknown name throws.
    /// </summary>
    static Button ButtonOf(Popup popup, string name) => popup.GameObject.GetComponentsInChildren<Button>(true).First(b => b.Name == name);
    static T Of<T>(Popup popup) where T : Component => popup.GameObject.GetComponentInChildren<T>(true)!;

    [Fact]
    public void A_new_player_lands_on_the_chapter_select_and_the_first_map_ends_the_first_visit()
    {
        // Nothing has touched the first-visit flag yet, so the entrance leads to the chapter
        // select although level 1 already belongs to a chapter with a map.
        var select = Entry(1, visited: false);
        Assert.Equal(UnifyCountryManager.SelectPopup, select.PopupName);
        Assert.Equal(1, _clouds);
        var main = Of<UnifyCountryMainManager>(select);
        Assert.Equal(1, main.currentChapter);
        var areas = main.unifyCountryMapAreaItems;
        Assert.Equal(ExpeditionConfig.csvUnifyCountryRewardDatas.Count, areas.Length);
        Assert.Equal(UnifyCountryMapAreaItem.AreaState.Current, areas[0].State);
        Assert.All(areas.Skip(1), a =>
        {
            // Closed: its colour, no click anywhere, its cloud lifted above every area.
            Assert.Equal(UnifyCountryMapAreaItem.AreaState.Disable, a.State);
            var image = (Image)a.button_AreaItem!.TargetGraphic!;
            Assert.Equal(main.color_Disable, image.Color);
            // Alpha never exceeds 1, so a threshold of 1.1 rejects every pixel of the closed
            // area's image. The open area's 0.1 lets all but its nearly transparent pixels take
            // the click.
            Assert.Equal(1.1f, image.AlphaHitTestMinimumThreshold);
            Assert.Contains(a.cloudParent!.Children, c => c.Name == "Cloud" && c.GameObject.ActiveSelf);
        });
        Assert.Equal(0.1f, ((Image)areas[0].button_AreaItem!.TargetGraphic!).AlphaHitTestMinimumThreshold);
        // Opening the select does not use up the first visit; the flag must survive until a map is
        // opened, so that the entrance leads here again.
        Assert.True(UnifyCountryManager.IsFirstTurnUnifyCountry);

        // The back button of a first visit simply closes.
        main.MainUnifyCountryReturnClick();
        _f.Host.Run(0.6);
        Assert.Null(Top);

        main = Of<UnifyCountryMainManager>(Entry(1, visited: false));
        main.UnifyCountryClick(main.unifyCountryMapAreaItems[0]);
        var map = Settle();
        Assert.Equal(UnifyCountryManager.MapPopup, map.PopupName);
        // The map replaces the select instead of stacking on it, and this is the step that clears
        // the first-visit flag.
        Assert.Single(PopupManager.OpenPopups);
        Assert.False(UnifyCountryManager.IsFirstTurnUnifyCountry);
    }

    [Fact]
    public void A_closed_area_takes_no_click_where_an_open_one_does()
    {
        // Level 8 lies in chapter 2, which gives the three kinds of area at once: chapter 1
        // passed, chapter 2 current, chapter 3 closed. The entrance opens the map at this level,
        // so the select is opened from there.
        Entry(8);
        UnifyCountryMainManager.OpenMainUnifyCountryClick();
        var main = Of<UnifyCountryMainManager>(Settle());
        var land = (RectTransform)main.mapAreaParent!.Parent!;
        var (open, closed) = (main.unifyCountryMapAreaItems[0], main.unifyCountryMapAreaItems[2]);
        Assert.Equal(UnifyCountryMapAreaItem.AreaState.Useable, open.State);
        Assert.Equal(UnifyCountryMapAreaItem.AreaState.Current, main.unifyCountryMapAreaItems[1].State);
        foreach (var (area, chapter, takes) in new[] { (open, 1, true), (closed, 3, false) })
        {
            var image = (Image)area.button_AreaItem!.TargetGraphic!;
            // A seat is a position given as fractions of the land's rectangle. It is scaled by
            // width and height and shifted by the rectangle's origin to get the local point: with
            // X -500, width 1000 and a seat at 0.3, the local x is -200.
            var seat = UnifyCountryLandArt.Seat(chapter);
            var r = land.Rect;
            var local = new System.Numerics.Vector2(r.X + seat.X * r.Width, r.Y + seat.Y * r.Height);
            Assert.Equal(takes, image.RaycastLocal(local));
            // Another chapter's seat is outside this area's shape.
            var other = UnifyCountryLandArt.Seat(chapter + 1);
            Assert.False(image.RaycastLocal(new System.Numerics.Vector2(r.X + other.X * r.Width, r.Y + other.Y * r.Height)));
        }
    }

    // stored level, chapter shown, bar text, fight on, reward row state (0 not claimable, 1 claimable)
    [Theory]
    [InlineData(1, 1, "0%", true, 0)]
    [InlineData(3, 1, "33%", true, 0)]
    [InlineData(7, 1, "100%", false, 1)]
    [InlineData(8, 2, "17%", true, 0)]
    public void The_map_shows_the_chapter_rule_s_chapter_with_its_bar_fight_and_reward(int level, int chapter, string bar, bool fight, int reward)
    {
        // The bar counts levels won, one fewer than the stored level within the chapter: level 3
        // gives 2 of 6, or 33%, and level 8 gives 1 of 6 in chapter 2, or 17%. Level 7 still shows
        // chapter 1 at 6 of 6, because its reward is unclaimed; the fight button is off there and
        // the claim is on.
        var map = Entry(level);
        Assert.Equal(UnifyCountryManager.MapPopup, map.PopupName);
        var mgr = Of<UnifyCountryManager>(map);
        Assert.Equal(chapter, UnifyCountryManager.m_UnifyCountryChapterData!.chapterid);
        Assert.Equal(bar, mgr.text_Bar!.Value);
        Assert.Equal(mgr.Progress, mgr.image_Bar!.FillAmount);
        Assert.Equal(fight, mgr.button_Fight!.Interactable);
        Assert.Equal(!fight, ((Image)mgr.button_Fight.TargetGraphic!).Gray);
        Assert.Equal(ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(chapter)!.chaptername, mgr.标题!.Value);
        var claim = ButtonOf(map, "领取奖励");
        Assert.Equal(reward == 1, claim.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_third_level_of_a_five_level_chapter_fills_forty_percent()
    {
        // The sixth row goes before the map is opened, so the bar divides by the rows present: 2
        // won of 5 is 0.4. A fixed six levels per chapter would give 33%.
        ExpeditionConfig.csvUnifyCountryChapterDatas.RemoveAll(r => r.chapterid == 1 && r.levelNum == 6);
        var mgr = Of<UnifyCountryManager>(Entry(3));
        Assert.Equal("40%", mgr.text_Bar!.Value);
        Assert.Equal(0.4f, mgr.image_Bar!.FillAmount, 4);
    }

    // halves go to the even whole percent
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(1f, "100%")]
    public void The_bar_text_is_a_whole_percent(float progress, string text) => Assert.Equal(text, UnifyCountryManager.BarText(progress));

    [Fact]
    public void A_passed_chapters_reward_is_claimed_once_and_then_the_entry_opens_the_select()
    {
        // Read before the claim so that the reward can be checked as a difference, whatever the
        // fixture's starting balance is.
        int diamonds = Diamonds;
        var map = Entry(7);
        ButtonOf(map, "领取奖励").OnClick.Invoke();
        _f.Host.Run(0.6);
        var bonus = ExpeditionConfig.GetBonusResultByChapterID(1);
        Assert.Equal(diamonds + bonus.GetDiamond(), Diamonds);
        Assert.True(UnifyCountryManager.ProgressRewardClaimed(1));
        Assert.Contains(PopupManager.OpenPopups, p => p.PopupName == UI.Bonus.BonusUtils.BonusPopupReward);
        // Both the reward popup and the map have to go, or the next entrance would be judged with
        // old popups still open.
        PopupManager.CloseAll();
        _f.Host.Run(0.6);

        // The stored level is still 7, but with chapter 1 claimed the same entrance now opens the
        // select. The returnMainPanel flag marks this case, and the back button must clear it
        // again.
        var select = Entry(7);
        Assert.Equal(UnifyCountryManager.SelectPopup, select.PopupName);
        Assert.True(UnifyCountryManager.returnMainPanel);
        // Standing in for the new chapter's map, its back button just closes.
        Of<UnifyCountryMainManager>(select).MainUnifyCountryReturnClick();
        _f.Host.Run(0.6);
        Assert.Null(Top);
        Assert.False(UnifyCountryManager.returnMainPanel);
        // Reopened once claimed, the passed chapter shows its row claimed.
        UnifyCountryManager.SetUnifyCountryChapterDataByMap(ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(1)!);
        // The chapter is chosen through static state just before opening, since Open takes a popup
        // name and no chapter.
        var again = UnifyCountryScreens.Open(UnifyCountryManager.MapPopup)!;
        _f.Host.Run(0.6);
        Assert.True(ButtonOf(again, "已领取").GameObject.ActiveInHierarchy);
        Assert.False(ButtonOf(again, "领取奖励").GameObject.ActiveInHierarchy);
    }

    // A row starts unclaimed in memory each time its map is made, and asked only that: a claimed chapter's map opened
    // again granted its reward again through the hidden claim.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_claimed_chapters_map_made_again_grants_nothing_more(bool plainRow)
    {
        // The row factory is swapped before the first map is made, so both maps in this test get
        // their reward row from it. The rule is checked with the default row and with the plain
        // one.
        if (plainRow) UnifyCountryManager.RewardReceiveRow = PlainRewardReceiveRow.Create;
        var kind = ExpeditionConfig.GetBonusResultByChapterID(1).GetBonusType();
        // A local function, so the balance is read anew at each use. The currency comes from the
        // reward row, which keeps the test valid if the table pays in another one.
        int Balance() => PlayerAssetsManager.Instance.GetFinancial(kind);
        int before = Balance();
        ButtonOf(Entry(7), "领取奖励").OnClick.Invoke();
        PopupManager.CloseAll();
        _f.Host.Run(0.6);
        int claimed = Balance();
        // Without this the final equality would also hold if the first claim had paid nothing.
        Assert.True(claimed > before);

        UnifyCountryManager.SetUnifyCountryChapterDataByMap(ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(1)!);
        var again = UnifyCountryScreens.Open(UnifyCountryManager.MapPopup)!;
        _f.Host.Run(0.6);
        // The claim button is hidden on a claimed chapter, but ButtonOf finds inactive buttons and
        // Invoke runs the handler regardless. The claim itself therefore has to refuse, not just
        // the row's appearance.
        ButtonOf(again, "领取奖励").OnClick.Invoke();
        _f.Host.Run(0.6);
        Assert.Equal(claimed, Balance());
        Assert.True(UnifyCountryManager.ProgressRewardClaimed(1));
    }

    // The reward and the claimed flag were two writes: a kill between them left the reward paid and the chapter
    // claimable, so the next start paid it again.
    [Fact]
    public void A_kill_inside_the_chapter_claim_leaves_it_claimable_once()
    {
        var kind = ExpeditionConfig.GetBonusResultByChapterID(1).GetBonusType();
        int Balance() => PlayerAssetsManager.Instance.GetFinancial(kind);
        int before = Balance();
        // Armed with the reward currency's save key before the click, so the interruption falls
        // within the claim's own writes.
        var kill = new Game.Tests.Support.SaveKill(EconomyFixture.UserId, PlayerAssetsManager.GetKey(kind));
        ButtonOf(Entry(7), "领取奖励").OnClick.Invoke();
        // Taken straight after the click and before the restart: the balance one full claim leads
        // to, used below as the expected end state.
        int once = Balance();
        kill.Restart(() => GameServices.Compose());
        _f.Host.Run(0.6);

        // Balance and flag are compared as a pair because they must be saved together: after the
        // restart neither the payment nor the claimed mark may remain.
        Assert.Equal((before, false), (Balance(), UnifyCountryManager.ProgressRewardClaimed(1)));
        ButtonOf(Entry(7), "领取奖励").OnClick.Invoke();
        // The second claim has to end at the same balance as one uninterrupted claim. A higher one
        // would mean the chapter was paid twice.
        Assert.Equal((once, true), (Balance(), UnifyCountryManager.ProgressRewardClaimed(1)));
    }

    [Fact]
    public void The_back_button_after_a_visit_returns_to_the_map()
    {
        Entry(3);
        UnifyCountryMainManager.OpenMainUnifyCountryClick();
        var select = Settle();
        Assert.Equal(UnifyCountryManager.SelectPopup, select.PopupName);
        Of<UnifyCountryMainManager>(select).MainUnifyCountryReturnClick();
        Assert.Equal(UnifyCountryManager.MapPopup, Settle().PopupName);
        // Three screens were opened, the map, the select and the map again, and each change raises
        // the cloud event at least once.
        Assert.True(_clouds >= 3);
    }

    // the map's point states at level 3 of chapter 1: five small points, the sixth big
    [Fact]
    public void The_points_show_passed_current_and_ahead_levels()
    {
        var mgr = Of<UnifyCountryManager>(Entry(3));
        // Children come back in hierarchy order, which the test relies on as level order: index 0
        // is level 1 and index 5 is the big sixth point.
        var points = mgr.map!.GameObject.GetComponentsInChildren<UnifyCountryPathPointItem>();
        Assert.Equal(["小点过了", "小点过了", "小点正在", "小点没到", "小点没到", "大点没到"], points.Select(p => p.State));
        Assert.True(points[5].levelNum!.ActiveSelf);
        Assert.Equal("第6关", points[5].text_level!.Value);
        Assert.False(points[1].levelNum!.ActiveSelf);
        // Scaled to the view's height, the parent widened to hold it.
        Assert.Equal(mgr.mapParent!.Rect.Height, mgr.map.Rect.Height * mgr.map.LocalScale.X, 1);
        Assert.Equal(200 + mgr.map.LocalScale.X * mgr.map.Rect.Width, mgr.mapParent.Rect.Width, 1);
    }

    // prefab_type, point id against the current one (-1 passed, 0 current, 1 ahead), state, objects shown
    [Theory]
    [InlineData(1, 1, "小点没到", "smallBrownPoint")]
    [InlineData(1, -1, "小点过了", "smallBrownPoint smallYellowPoint")]
    [InlineData(1, 0, "小点正在", "smallBrownPoint battleSword")]
    [InlineData(2, 1, "大点没到", "bigPoint box_Close levelNum text_level")]
    [InlineData(2, -1, "大点过了", "bigPoint box_Open levelNum text_level")]
    [InlineData(2, 0, "大点正在", "bigPoint battleSword box_Close levelNum text_level")]
    [InlineData(3, 1, "特殊大点没到", "bigPoint specialIcon levelNum text_level")]
    [InlineData(3, -1, "特殊大点过了", "bigPoint specialIcon levelNum text_level")]
    [InlineData(3, 0, "特殊大点正在", "bigPoint specialIcon battleSword levelNum text_level")]
    public void Each_point_state_shows_its_objects(int prefab, int relation, string state, string shown)
    {
        var mgr = Of<UnifyCountryManager>(Entry(3));
        var point = mgr.map!.GameObject.GetComponentsInChildren<UnifyCountryPathPointItem>()[0];
        var row = ExpeditionConfig.GetUnifyCountryChapterDataByID(2)!;
        row.prefab_type = prefab;
        // The state depends on how the point's id compares with the current one, so 10 is just a
        // convenient middle: relation -1 passes 9 against 10, a passed point. The row supplies the
        // prefab type, which is why it is changed first.
        point.Show(row, 10 + relation, 10);
        Assert.Equal(state, point.State);
        var objects = new (string name, GameObject? go)[]
        {
            ("smallYellowPoint", point.smallYellowPoint), ("smallBrownPoint", point.smallBrownPoint), ("bigPoint", point.bigPoint),
            ("bigFlag", point.bigFlag), ("battleSword", point.battleSword), ("levelNum", point.levelNum),
            ("text_level", point.text_level!.GameObject), ("box_Close", point.box_Close), ("box_Open", point.box_Open),
            ("specialIcon", point.specialIcon!.GameObject),
        };
        // Both sides are sorted, so order does not matter, and an object shown without being
        // listed fails as surely as a missing one. bigFlag is in no expected list and must
        // therefore stay hidden in all nine cases.
        Assert.Equal(shown.Split(' ').Order(), objects.Where(o => o.go!.ActiveSelf).Select(o => o.name).Order());
    }

    // stored level, the fifth point's equipment hint shown
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_fifth_level_shows_the_equipment_hint_while_equipment_is_locked(int level, bool hint)
    {
        var mgr = Of<UnifyCountryManager>(Entry(level));
        var points = mgr.map!.GameObject.GetComponentsInChildren<UnifyCountryPathPointItem>();
        // Index 4 is the fifth level. The hint is still up while level 5 is the one to fight and
        // goes once it is won, at stored level 6; the other points must not show it at any of
        // these levels.
        Assert.Equal(hint, points[4].解锁装备提示!.ActiveSelf);
        Assert.All(points.Where((_, i) => i != 4), p => Assert.False(p.解锁装备提示!.ActiveSelf));
    }

    // lost last, line-up (place → hero), question asked
    [Theory]
    [InlineData(true, "101 201", true)]
    [InlineData(true, "101 201 301", false)]   // every open place among the first four is filled
    [InlineData(false, "101 201", false)]      // after a win
    [InlineData(true, "101 201 301 302", false)]
    public void After_a_lost_battle_the_fight_button_asks_about_heroes_left_out(bool lost, string lineUp, bool asks)
    {
        var heroes = lineUp.Split(' ').Select(int.Parse).ToArray();
        // Places 0 and 1 are refilled with the heroes they already hold; a third or fourth hero
        // goes on from the bench. With three placed, 302 is still left out, yet no question is due
        // because no open place remains for it.
        for (int i = 0; i < heroes.Length; i++) HeroManager.SetUpHeroId(heroes[i], i);
        UnifyCountryManager.LastCombatFailed = lost;
        var map = Entry(1);
        ButtonOf(map, UnifyCountryScreens.FightButton).OnClick.Invoke();
        var top = Settle();
        if (!asks)
        {
            Assert.Equal(UnifyCountryManager.DetailPopup, top.PopupName);
            return;
        }
        Assert.Equal(UnifyCountryScreens.TwoButtonName, top.PopupName);
        Assert.Equal(["上阵武将", "还有未上阵的武将，确定要开战吗？"], top.Labels.Take(2).Select(l => l.Value));
        Assert.Equal("开战", top.GetButton(0).GetComponentInChildren<Text>()!.Value);
        Assert.Equal("去布阵", top.GetButton(1).GetComponentInChildren<Text>()!.Value);
        // Button 0 goes on to the level detail, where an unasked click would have led directly;
        // button 1 leads to the line-up instead.
        top.GetButton(0).OnClick.Invoke();
        Assert.Equal(UnifyCountryManager.DetailPopup, Settle().PopupName);
    }

    [Fact]
    public void The_question_borrows_the_login_popup_and_leaves_the_login_its_own_buttons()
    {
        // The game wires the campaign before the login screens register their popups.
        QMPlayerIdentity.Scripts.UI.IdentityPopups.Register();
        UnifyCountryManager.LastCombatFailed = true;
        ButtonOf(Entry(1), UnifyCountryScreens.FightButton).OnClick.Invoke();
        var top = Settle();
        Assert.Equal("还有未上阵的武将，确定要开战吗？", top.Labels[1].Value);
        Assert.Equal("去布阵", top.GetButton(1).GetComponentInChildren<Text>()!.Value);
        top.HideNow();
        // The question uses the login's popup name, so fetching that name again must give the
        // login's buttons in their usual order. If the question's changes stuck, the save choice
        // would appear with the wrong buttons.
        var login = PopupManager.Get(UnifyCountryScreens.TwoButtonName)!;
        Assert.Equal(["使用云端存档", "使用本机存档"], new[] { login.GetButton(0).Name, login.GetButton(1).Name });
    }

    [Fact]
    public void Going_to_the_line_up_closes_the_map_and_jumps_to_the_heroes()
    {
        int jumps = 0;
        // The jump is a replaceable static delegate, so it is swapped for a counter before the
        // click; the real line-up screen is not needed.
        UnifyCountryManager.JumpToHeroes = () => jumps++;
        UnifyCountryManager.LastCombatFailed = true;
        var map = Entry(1);
        ButtonOf(map, UnifyCountryScreens.FightButton).OnClick.Invoke();
        Settle().GetButton(1).OnClick.Invoke();
        _f.Host.Run(0.6);
        Assert.Equal(1, jumps);
        // Both the question and the map beneath it must be gone, or the map would cover the heroes
        // screen.
        Assert.Null(Top);
    }

    // the enemy heroes' level (stronger or weaker than the line-up), colour of the player's power
    [Theory]
    [InlineData(80, 255, 0, 0)]
    [InlineData(1, 0, 158, 26)]
    public void The_level_detail_shows_the_level_both_powers_and_its_rewards(int enemyLevel, byte r, byte g, byte b)
    {
        // The enemy level is changed in the table before the detail opens, since the powers are
        // computed from the row. Level 80 makes the enemy stronger and the player's power red;
        // level 1 makes it weaker and the power green.
        ExpeditionConfig.GetUnifyCountryChapterDataByID(1)!.level = enemyLevel;
        ServerPlayerPrefs.SetInt(UnifyCountryManager.LevelKey, 1);
        var detail = UnifyCountryScreens.Open(UnifyCountryManager.DetailPopup)!;
        _f.Host.Run(0.6);
        var mgr = Of<UnifyCountryLevelDetailManager>(detail);
        var row = ExpeditionConfig.GetUnifyCountryChapterDataByID(1)!;
        Assert.Equal(row.chaptername, mgr.text_Title!.Value);
        Assert.Equal("第一关", mgr.text_Level!.Value);
        Assert.Equal(HeroManager.GetEnemyAllFightingCapacity().ToString(), mgr.text_EnemyFightingCapality!.Value);
        Assert.Equal(HeroManager.GetPlayerAllFightingCapacity().ToString(), mgr.text_PlayerFightingCapality!.Value);
        Assert.Equal(Color.FromBytes(r, g, b), mgr.text_PlayerFightingCapality.Color);
        Assert.Equal("+" + row.prestige, mgr.text_Prestige!.Value);
        Assert.Equal(row.winBonus.Count, mgr.rewardItems.Count);
        Assert.All(mgr.rewardItems, c => Assert.Equal(new System.Numerics.Vector2(168, 168), c.Rect.Size));

        mgr.OnFightClick();
        // The battle waits for the clouds to close over the screen.
        Assert.Empty(_scenes);
        // Longer than the usual 0.6 seconds, because the scene is loaded after the clouds have
        // closed and not on the click itself.
        _f.Host.Run(1.0);
        Assert.Equal([DartsSystem.SceneName], _scenes);
        Assert.Equal(WarModule.Yttx, DartsSystem.WarModule);
    }

    [Fact]
    public void A_missing_or_broken_map_layout_is_logged_and_a_plain_map_stands_in()
    {
        using var expected = LogExpect.Errors("找不到一统天下地图", "一统天下地图无法读取");
        // No chapter 99 exists, so the lookup logs the missing map and returns a plain layout that
        // still has one point.
        var plain = UnifyCountryMapArt.LayoutOf(99);
        Assert.Contains(expected.Logged, e => e.Contains("UnifyCountryMap99"));
        Assert.Single(plain.points);
        // The point at x 150 lies outside a map 100 wide. The next text carries a key named
        // bridges and gives neither road nor points. Both must be refused with an exception
        // instead of yielding a half-filled layout.
        Assert.Throws<FormatException>(() => UnifyCountryMapLayout.Parse("""{"name": "UnifyCountryMap1", "size": [100, 100], "road": [[0, 0], [50, 50]], "points": [[150, 10]]}""", "UnifyCountryMap1"));
        Assert.Throws<FormatException>(() => UnifyCountryMapLayout.Parse("""{"name": "UnifyCountryMap1", "size": [100, 100], "bridges": []}""", "UnifyCountryMap1"));

        // A chapter whose layout file is gone still opens, on the plain map, with a point per level.
        var file = Resources.FindFile(UnifyCountryManager.MapResource + 1, ".json")!;
        var aside = file + ".aside";
        File.Move(file, aside);
        try
        {
            // A template registered earlier would let the map open without looking for its file,
            // so it is dropped after the file is moved aside.
            Resources.UnregisterTemplate(UnifyCountryManager.MapResource + 1);
            var mgr = Of<UnifyCountryManager>(Entry(3));
            Assert.Equal(6, mgr.map!.GameObject.GetComponentsInChildren<UnifyCountryPathPointItem>().Count);
            Assert.Contains(expected.Logged, e => e.Contains("UnifyCountryMap1"));
        }
        finally { File.Move(aside, file); }
    }

    [Fact]
    public void Every_shipped_chapter_map_holds_a_point_for_each_of_its_levels()
    {
        foreach (var chapter in ExpeditionConfig.csvUnifyCountryChapterDatas.Select(r => r.chapterid).Distinct())
        {
            var layout = UnifyCountryMapArt.LayoutOf(chapter);
            // Scenery is what tells a shipped layout from the plain one. Without this check, a
            // missing file could pass unnoticed, since the plain map also adapts its points to the
            // chapter's levels.
            Assert.True(layout.scenery.Count > 0, $"chapter {chapter} is the plain stand-in");
            Assert.Equal(ExpeditionConfig.GetUnifyCountryAllChapterDataByChapterID(chapter).Count, layout.points.Count);
        }
    }

    [Fact]
    public void A_level_row_missing_opens_the_map_at_the_last_good_level()
    {
        using var expected = LogExpect.Errors("没有关卡 9");
        ExpeditionConfig.csvUnifyCountryChapterDatas.RemoveAll(r => r.ID == 9);
        var mgr = Of<UnifyCountryManager>(Entry(9));
        // Level 9 is gone from the table, so the map falls back to level 8, which is still in
        // chapter 2; the chapter shown must match the level fallen back to.
        Assert.Equal(8, mgr.m_CurrentUnifyCountryChapterData!.ID);
        Assert.Equal(2, UnifyCountryManager.m_UnifyCountryChapterData!.chapterid);
    }

    [Fact]
    public void A_chapter_without_a_reward_row_still_opens_its_map()
    {
        using var expected = LogExpect.Errors("没有章节 1 的奖励");
        ExpeditionConfig.csvUnifyCountryRewardDatas.RemoveAll(r => r.chapterID == 1);
        var mgr = Of<UnifyCountryManager>(Entry(3));
        Assert.Equal("33%", mgr.text_Bar!.Value);
        Assert.True(mgr.button_Fight!.Interactable);
        // The missing reward is reported once per opening, while the bar and the fight button keep
        // working from the level rows alone.
        Assert.Single(expected.Logged);
    }

    [Fact]
    public void A_campaign_record_that_cannot_be_read_is_logged_and_the_map_opens_at_the_first_level()
    {
        using var expected = LogExpect.Errors("无法读取");
        // The level is stored as text that is no number. Entry cannot be used because it would
        // overwrite the record with an integer, so its remaining steps are done by hand.
        ServerPlayerPrefs.SetString(UnifyCountryManager.LevelKey, "第七关");
        UnifyCountryManager.IsFirstTurnUnifyCountry = false;
        UnifyCountryMainManager.MainUnifyCountryClick();
        var mgr = Of<UnifyCountryManager>(Settle());
        Assert.Equal(1, mgr.m_CurrentUnifyCountryChapterData!.ID);
        Assert.Single(expected.Logged, e => e.Contains("第七关"));
        // The record stays as it was until a level is won.
        Assert.Equal("第七关", ServerPlayerPrefs.GetString(UnifyCountryManager.LevelKey));
    }

    [Fact]
    public void A_win_reward_that_cannot_be_read_is_logged_and_the_row_keeps_the_rest()
    {
        using var expected = LogExpect.Errors("胜利奖励无法读取");
        var cells = new Dictionary<string, string>
        {
            ["ID"] = "1", ["ChineseID"] = "一", ["levelNum"] = "1", ["prefab_type"] = "1", ["boss"] = "101", ["chapterid"] = "1",
            ["chaptername"] = "中原", ["battle_map"] = "m", ["time"] = "90", ["winreward"] = "金币很多", ["losereward"] = "1,300",
            ["wujiang_kill_AIaction_rate"] = "0.1", ["level"] = "3", ["star_level"] = "1", ["prestige"] = "50",
            ["enemy_qiangbing_level"] = "4", ["enemy_qibing_level"] = "5", ["enemy_bubing_level"] = "6",
        };
        var row = new UnifyCountryChapterData(cells);
        Assert.Empty(row.winBonus);
        Assert.Contains(expected.Logged, e => e.Contains("金币很多"));
        // The cells after the bad reward must still be read, so one bad cell does not cost the
        // whole row. The soldier levels are keyed 1, 2 and 3 for qiangbing, qibing and bubing,
        // here 4, 5 and 6.
        Assert.Equal((90, 50, 4, 5, 6), (row.time, row.prestige, row.keyValuePairs[1], row.keyValuePairs[2], row.keyValuePairs[3]));
    }
}

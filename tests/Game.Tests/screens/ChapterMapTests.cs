/*
 * Exercises the hub's chapter map and the controls around it: paging, section points, the play
 * button, the branch popup, the unify entrance, the level strip and the sign-in offer. Each test
 * builds a HubFixture for a main level, opens the hub, then clicks or calls a control and advances
 * the host's clock to let delays pass. The main level drives nearly everything shown, so many
 * cases sit on both sides of a threshold. Tips are read from the fixture's Shown list and entered
 * battles from Battle.Entered.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.Hosting;
using Game.Data;
using Game.Screens;

namespace Game.Tests.Screens;

public class ChapterMapTests
{
    [Fact]
    public void The_map_opens_on_the_current_chapter_and_pages_back_behind_the_cloud_pass()
    {
        using var f = new HubFixture(level: 14);
        f.Open();
        var map = f.Map;
        Assert.Equal(2, map.chapterid);
        Assert.Equal("铁壁边关", map.m_ChapterName!.Value);
        Assert.True(map.previousBtn!.GameObject.ActiveSelf);
        Assert.False(map.nextBtn!.GameObject.ActiveSelf, "the player cannot page past the current chapter");
        Assert.Equal("第14关", map.levelText!.Value);

        int clouds = 0;
        // Kept in a variable because the same delegate has to be passed to UnregisterEvent. The
        // handler is global, so the finally block takes it off even when an assertion fails.
        Action cloud = () => clouds++;
        GameEvent.Base.EventHandler.RegisterEvent(Game.Core.EventName.云特效播放, cloud);
        try
        {
            f.Host.Click(map.previousBtn.GameObject);
            // The cloud effect plays at the click, but the page turns later: the old name still
            // stands after 0.3 seconds and the new one is there after 0.5, hidden by the clouds in
            // between.
            Assert.Equal(1, clouds);
            Assert.Equal("铁壁边关", map.m_ChapterName.Value);
            f.Host.Run(0.3);
            Assert.Equal("铁壁边关", map.m_ChapterName.Value);
            f.Host.Run(0.2);
            Assert.Equal("烽火初燃", map.m_ChapterName.Value);
            Assert.False(map.previousBtn.GameObject.ActiveSelf);
            Assert.True(map.nextBtn.GameObject.ActiveSelf);
            Assert.True(map.chapters[0].GameObject.ActiveSelf && !map.chapters[1].GameObject.ActiveSelf);
        }
        finally { GameEvent.Base.EventHandler.UnregisterEvent(Game.Core.EventName.云特效播放, cloud); }
    }

    [Fact]
    public void Section_points_show_cleared_current_and_locked()
    {
        using var f = new HubFixture(level: 14);
        f.Open();
        var items = f.Map.chapters[1].sectionItems;
        // The points follow the order of the chapter's main sections in the table, not just the
        // same set of ids.
        Assert.Equal(ExpeditionConfig.GetChpaterSecitons(2, SectionType.Main).Select(s => s.levelid), items.Select(i => i.sectionId));
        var byId = items.ToDictionary(i => i.sectionId);
        Assert.Equal(SectionState.Cleared, byId[13].State);
        Assert.True(byId[13].已通关!.ActiveSelf);
        Assert.Equal(SectionState.Current, byId[14].State);
        Assert.True(byId[14].fight!.ActiveSelf && byId[14].currentSection!.ActiveSelf);
        Assert.Equal(SectionState.Locked, byId[15].State);
        // Only levels still ahead are greyed: with the player on 14, point 15 is grey and 14 is
        // not.
        Assert.True(byId[15].icon!.Gray && !byId[14].icon!.Gray);
        Assert.Equal("第15关", byId[15].英雄!.Value);
        // Level 18 is a chest section still ahead: its closed chest shows.
        Assert.True(byId[18].box!.ActiveSelf);
    }

    [Fact]
    public void Play_enters_the_current_level_after_half_a_second()
    {
        using var f = new HubFixture(level: 14);
        f.Open();
        f.Host.Click(f.Map.playBtn!.GameObject);
        // The button is disabled at once, which keeps a second press from starting another entry
        // during the half second.
        Assert.False(f.Map.playBtn.Interactable);
        f.Host.Run(0.4);
        Assert.Empty(f.Battle.Entered);
        // 0.4 + 0.2 = 0.6 seconds, just past the delay, and the level has been entered exactly
        // once.
        f.Host.Run(0.2);
        Assert.Equal(new[] { (14, SectionType.Main) }, f.Battle.Entered);
    }

    [Fact]
    public void Past_the_last_row_the_map_shows_the_last_chapter_and_play_says_not_open()
    {
        int last = ExpeditionConfig.OnGetMaxSectionLevel(SectionType.Main);
        // One past the last main level, so the table has no section for the player. The map falls
        // back to the last chapter and labels it with the last level that exists.
        using var f = new HubFixture(level: last + 1);
        f.Open();
        Assert.Equal(ExpeditionConfig.GetMaxChapterId(SectionType.Main), f.Map.chapterid);
        Assert.Equal("第" + last + "关", f.Map.levelText!.Value);
        f.Host.Click(f.Map.playBtn!.GameObject);
        // The refusal comes after the same delay as an entry would, so the test runs past the half
        // second before looking for the tip.
        f.Host.Run(0.6);
        Assert.Contains(PanelMain.NotOpenTip, f.Shown);
        Assert.Empty(f.Battle.Entered);
    }

    [Fact]
    public void A_closed_battle_gives_the_play_button_back()
    {
        using var f = new HubFixture(level: 5);
        f.Battle.IsOpen = false;
        f.Open();
        f.Host.Click(f.Map.playBtn!.GameObject);
        f.Host.Run(0.6);
        Assert.Contains(BattleEntry.ClosedTip, f.Shown);
        // The press disabled the button, so a refused entry has to enable it again or the player
        // could not retry.
        Assert.True(f.Map.playBtn.Interactable);
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void The_branch_button_opens_the_popup_only_above_level_20(int level, bool opens)
    {
        using var f = new HubFixture(level);
        f.Open();
        f.Map.ShowBranchLine();
        f.Host.Run(0.1);
        // The popup object exists in both cases; at level 20 it stays inactive and a tip explains
        // why.
        Assert.Equal(opens, UIBranchLinePopup.Instance!.GameObject.ActiveSelf);
        if (!opens) Assert.Contains(PanelMain.BranchLockedTip, f.Shown);
    }

    [Fact]
    public void A_chapter_without_sections_and_a_missing_map_are_logged_and_the_map_still_opens()
    {
        using var errors = LogExpect.Errors("第2章没有主线关卡", "找不到章节地图");
        // The host's start reloads the tables, so they are spoiled after it.
        using var f = new HubFixture(level: 5);
        var rows = ExpeditionConfig.csvSectionDatas;
        // Level 5 belongs to chapter 1, whose sections are kept. Chapter 2 loses its rows to cause
        // the first error, and chapter 1 only gets an unknown picture name to cause the second.
        rows.RemoveAll(r => r.chapterid == 2);
        foreach (var r in rows.Where(r => r.chapterid == 1)) r.main_map = "不存在的地图";
        f.Open();
        Assert.True(f.Save.Logged("[ChapterItem] 第2章没有主线关卡"));
        Assert.True(f.Save.Logged("找不到章节地图: 不存在的地图"));
        // A picture is still set although the named one cannot be found, so the map falls back to
        // another.
        Assert.NotNull(f.Map.mapIcon!.Sprite);
        Assert.Equal(SectionState.Current, f.Map.chapters[0].sectionItems.Single(s => s.sectionId == 5).State);
    }

    [Theory]
    [InlineData(5, false, false)]
    [InlineData(6, true, true)]
    [InlineData(10, true, true)]
    [InlineData(11, true, false)]
    public void The_unify_entrance_shows_from_level_6_and_opens_above_10(int level, bool shown, bool lockedBubble)
    {
        using var f = new HubFixture(level);
        f.Open();
        // The true argument includes inactive objects in the search, which is needed because parts
        // of the hub may be hidden.
        var entrance = GameObject.FindObjectOfType<YttxPlayIndicator>(true)!;
        Assert.Equal(shown, entrance.按钮!.GameObject.ActiveSelf);
        // Three ranges follow: up to 5 the entrance is hidden, from 6 to 10 it shows with the
        // unlock bubble, and from 11 it is open and shows the campaign line instead.
        Assert.Equal(lockedBubble, entrance.提示解锁气泡!.ActiveInHierarchy);
        if (lockedBubble) Assert.Equal("第11关解锁", entrance.气泡文字!.Value);
        Assert.Equal(shown && !lockedBubble, entrance.第二行文字!.GameObject.ActiveInHierarchy);
        if (shown && !lockedBubble) Assert.Equal("中原-第1关", entrance.第二行文字!.Value);
        if (!shown) return;
        entrance.OpenYttx();
        f.Host.Step();
        // Unlocked, a first visit lands on the campaign's chapter select.
        if (lockedBubble) Assert.Contains("第11关解锁此功能", f.Shown);
        else Assert.Equal(Quarry.Scripts.Combat.UnifyCountryManager.SelectPopup, Engine.UI.PopupManager.Topmost?.PopupName);
    }

    // main level, first level shown, progress fill
    [Theory]
    [InlineData(3, 1, 0.27f)]
    [InlineData(1, 1, 0f)]
    [InlineData(12, 8, 0.45f)]
    public void The_level_strip_shows_ten_levels_around_the_current_one(int level, int first, float fill)
    {
        using var f = new HubFixture(level);
        f.Open();
        var strip = GameObject.FindObjectOfType<LevelIndicatorPanel>(true)!;
        var shown = strip.indicators;
        // Level 12 gives 8 to 17, four levels behind the current one. For levels 1 and 3 there are
        // not four levels to show behind, so the strip starts at 1.
        Assert.Equal(Enumerable.Range(first, 10), shown.Select(i => i.level));
        Assert.Equal(shown.Select(i => i.level.ToString()), shown.Select(i => i.levelText!.Value));
        Assert.Equal(level, Assert.Single(shown, i => i.Highlighted).level);
        // The two flags differ only at the current level. With level 12, entries 8 to 11 have
        // neither, 12 has IsShow alone, and 13 to 17 have both.
        Assert.All(shown, i => Assert.Equal(i.level > level, i.Gray));
        Assert.All(shown, i => Assert.Equal(i.level >= level, i.IsShow));
        // Level 8 carries the level bonus; it shows while the level is still ahead or current.
        var eight = shown.FirstOrDefault(i => i.level == 8);
        if (eight != null) Assert.Equal(level <= 8, eight.bonusImage!.GameObject.ActiveSelf);
        Assert.Equal(fill, strip.m_progressIcon!.FillAmount, 2);
    }

    [Fact]
    public void The_play_button_swaps_to_its_speed_up_face_and_back()
    {
        using var f = new HubFixture();
        f.Open();
        var face = GameObject.FindObjectOfType<StartWarButton>(true)!;
        Assert.True(face.normalBg!.ActiveSelf);
        Assert.False(face.speedUpBg!.ActiveSelf);
        face.speedUp = true;
        // The faces swap inside the speedUp setter: no frame is run between the assignment and the
        // check.
        Assert.True(face.speedUpBg.ActiveSelf);
        Assert.False(face.normalBg.ActiveSelf);
        face.speedUp = false;
        Assert.True(face.normalBg.ActiveSelf);
    }

    [Fact]
    public void Points_with_enemy_heroes_show_the_first_heros_portrait_and_banner()
    {
        using var f = new HubFixture(level: 3);
        f.Open();
        var points = f.Map.chapters[0].sectionItems.Where(s => s.sectionData != null).ToList();
        var withHeroes = points.Where(s => s.sectionData!.EnemyHeros.Count > 0).ToList();
        // Without this check the loop over points with heroes would pass on an empty list and
        // prove nothing.
        Assert.NotEmpty(withHeroes);
        foreach (var p in points) Assert.Equal(p.sectionData!.EnemyHeros.Count > 0, p.标题!.ActiveSelf);
        foreach (var p in withHeroes)
        {
            int id = p.sectionData!.EnemyHeros[0].HeroId;
            var art = Player.PlayerAssetsManager.Instance.GetHeroIcon(id, Player.PlayerAssetsManager.HeroIconType.Round);
            if (art != null) Assert.Same(art, p.heroIcon!.Sprite);
            else Assert.Equal(Hero.HeroConfig.GetHero(id)!.Name[..1], p.heroInitial!.Value);
            // The player is on level 3, so portraits from level 4 on are grey.
            Assert.Equal(p.sectionId > 3, p.heroIcon!.Gray);
        }
    }

    [Fact]
    public void Locked_branch_points_name_the_main_level_that_opens_them()
    {
        // Integer division: 12 / 5 = 2, so branch point 2 is open and has no hint, while point 3
        // needs main level 3 * 5 = 15, the number its hint names.
        using var f = new HubFixture(level: 12); // current branch level 12 / 5 = 2
        f.Open();
        // Opened directly, because the hub's branch button refuses players up to level 20.
        UIBranchLinePopup.OnShowBranchLinePopup(false);
        f.Host.Step();
        var points = UIBranchLinePopup.Instance!.chapters[0].sectionItems.ToDictionary(s => s.sectionId);
        Assert.Equal("", points[2].解锁提示!.Value);
        Assert.Equal("通过<color=#FF4242>15</color>关解锁", points[3].解锁提示!.Value);
        Assert.StartsWith("支线", points[3].英雄!.Value);
    }

    // The entry's line says what it opened: a reader of the log waits for it instead of for a popup that may not come.
    [Theory]
    [InlineData(6, false, 0, PanelMain.SignInPopup)]
    [InlineData(5, false, 1, "none")]
    [InlineData(6, true, 1, "none")]
    public void The_sign_in_offer_is_taken_once_per_entry_from_level_6_unless_a_guide_is_showing(int level, bool guide, int armedAfter, string opened)
    {
        using var f = new HubFixture(level);
        // A value of 1 arms the offer. Taking it sets the key to 0; when the level is too low or a
        // guide is showing it stays 1, so the offer remains for a later entry.
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt(LoadPanelManager.SignInKey, 1);
        PanelMain.ShowingGuideStep = () => guide;
        // The hub's own popups come with the activities; a stand-in is enough to be opened.
        Resources.RegisterTemplate(PanelMain.SignInPopup, p => UI.Common.CommonPopups.FramedPopup(p, PanelMain.SignInPopup, "签到", 600, 400, out _, out _).GameObject);
        var lines = new List<string>();
        void Heard(LogLevel _, string line) { if (line.StartsWith(PanelMain.EntryLine)) lines.Add(line); }
        // Subscribed before opening, since the entry line is written while the hub opens. The log
        // event is static, so the handler is removed in the finally block.
        Log.Written += Heard;
        try { f.Open(0.3); }
        finally { Log.Written -= Heard; }
        // The default of -1 tells a missing key apart from one that was set to 0.
        Assert.Equal(armedAfter, Plugins.PrefUtils.Scripts.ServerPlayerPrefs.GetInt(LoadPanelManager.SignInKey, -1));
        // Compares the whole list, so a second entry line would fail the test just as a wrong one
        // would.
        Assert.Equal(new[] { PanelMain.EntryLine + opened }, lines);
    }
}

/*
 * Drives the hub's popups and keys through a headless host: the branch line with its ads and star
 * rewards, both settings dialogs, the exit key and the developer panel. Each test that needs the
 * hub builds a HubFixture, writes its progress keys, opens the hub and then clicks or calls
 * handlers, running frames wherever the result needs them. Results are read from the views, the
 * saved keys and the fixture's records of battles and ads. Several hooks and templates are static,
 * and tests that replace them restore them in a finally block.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Entity;
using Game.BranchLine;
using Game.Data;
using Game.Screens;
using Game.Screens.Views;
using Player;
using Plugins.PrefUtils.Scripts;
using UI.Setting;

namespace Game.Tests.Screens;

/// <summary>
/// BranchGameLevel holds the branch level to be played next, so a stored 5 means four levels
/// cleared and four stars won. The star tests below rely on this.
/// </summary>
public class HubPopupTests
{
    /// <summary>
    /// The hub has to be open first, because it builds the popup that the entrance then shows.
    /// Callers write their progress keys before calling this, and the extra frame lets the popup
    /// settle before it is read.
    /// </summary>
    static UIBranchLinePopup OpenBranch(HubFixture f)
    {
        f.Open();
        UIBranchLinePopup.OnShowBranchLinePopup(false);
        f.Host.Step();
        return UIBranchLinePopup.Instance!;
    }

    /// <summary>
    /// Runs the cell's ad claim as a coroutine, as the game does. The fixture's ad reports its
    /// outcome at once, so three frames are enough for the claim to finish.
    /// </summary>
    static void ClaimAd(HubFixture f, StarRewardItem cell)
    {
        cell.StartCoroutine(cell.OnGetADReward());
        f.Host.Step(3);
    }

    /// <summary>
    /// Branch level n needs main level 5n passed, and GameLevel names the level being played.
    /// Branch 3 therefore needs 15 passed: at 15 the button is still locked and says so, at 16 it
    /// opens.
    /// </summary>
    [Theory]
    [InlineData(15, 3, "通关15解锁", false)]
    [InlineData(16, 3, "开战", true)]
    public void The_branch_play_button_opens_once_main_level_5n_is_passed(int level, int branch, string caption, bool open)
    {
        using var f = new HubFixture(level);
        ServerPlayerPrefs.SetInt("BranchGameLevel", branch);
        var popup = OpenBranch(f);
        Assert.Equal(caption, popup.playCaption!.Value);
        Assert.Equal(open, popup.playBtn!.Interactable);
    }

    [Fact]
    public void A_branch_section_without_its_ad_record_shows_the_ad_button_until_the_ad_is_watched()
    {
        using var f = new HubFixture(level: 30);
        ServerPlayerPrefs.SetInt("BranchGameLevel", 2);
        var popup = OpenBranch(f);
        Assert.True(popup.广告按钮!.GameObject.ActiveSelf);
        Assert.False(popup.开始按钮!.GameObject.ActiveSelf);
        // The play button leads to the section's details and not into battle. The battle starts
        // from the ad button there, once the ad has been watched.
        f.Host.Click(popup.playBtn!.GameObject);
        Assert.True(popup.sectionInfoUI!.ActiveSelf);
        f.Host.Click(popup.广告按钮.GameObject);
        Assert.True(f.Host.RunUntil(() => f.Battle.Entered.Count > 0, 3000), "the watched ad should start the section");
        Assert.Equal((2, SectionType.Branch), f.Battle.Entered.Single());
        // Exactly one ad was asked for, and the record kept for section 2 is what unlocks it.
        Assert.Equal(new[] { Entity.Cards.支线关卡解锁.id }, f.Ads);
        Assert.True(BranchLineManager.是否有关卡广告记录(2));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("GuideStep_40", 0));
    }

    [Fact]
    public void The_hub_builds_the_branch_popup_by_its_template_name_hidden_and_keeps_a_look_registered_first()
    {
        int built = 0;
        // Registered before the fixture, whose constructor registers the hub scene. The counter
        // reaching 1 shows that the hub's own registration left this template in place and that
        // the popup was built a single time.
        Resources.RegisterTemplate(BranchPopupView.Template, p => { built++; return BranchPopupView.Build(p!).GameObject; });
        try
        {
            using var f = new HubFixture(level: 30);
            f.Open();
            Assert.Equal(1, built);
            var popup = UIBranchLinePopup.Instance!;
            Assert.Equal(BranchPopupView.Template, popup.GameObject.Name);
            // Built together with the hub but left inactive until its entrance is used.
            Assert.False(popup.GameObject.ActiveSelf);
        }
        finally { BranchPopupView.Register(replace: true); }
    }

    [Fact]
    public void The_story_map_and_the_branch_popup_open_on_a_hub_built_behind_the_loading_bar()
    {
        // As the game enters it: built while the loading bar holds the load back, so the hidden popups never woke.
        using var f = new HubFixture(level: 30);
        var load = SceneManager.LoadSceneAsync(LoadPanelManager.HubScene);
        // Holds the finished load back while frames run, then lets it activate, as the loading bar
        // does. A plain LoadScene would not go through this waiting state.
        load.AllowSceneActivation = false;
        f.Host.Run(0.3);
        load.AllowSceneActivation = true;
        f.Host.Run(0.5);
        Assert.Equal(LoadPanelManager.HubScene, SceneManager.ActiveScene.Name);
        UI.Plot.MainPlotManager.MainPlotClick();
        // The null-conditional gives null when the instance was never set, and Assert.True fails
        // on null, so a missing popup and a hidden one are both caught here.
        Assert.True(UI.Plot.MainPlotManager.Instance?.GameObject.ActiveSelf, "the story map's entrance opened nothing");
        UIBranchLinePopup.OnShowBranchLinePopup(false);
        Assert.True(UIBranchLinePopup.Instance?.GameObject.ActiveSelf, "the branch entrance opened nothing");
    }

    [Fact]
    public void An_ad_not_watched_to_the_end_leaves_the_section_locked()
    {
        using var f = new HubFixture(level: 30);
        ServerPlayerPrefs.SetInt("BranchGameLevel", 2);
        // The fixture reads this when the ad is asked for, so it can be changed at any point
        // before the click.
        f.AdWatched = false;
        var popup = OpenBranch(f);
        f.Host.Click(popup.playBtn!.GameObject);
        f.Host.Click(popup.广告按钮!.GameObject);
        f.Host.Step(3);
        Assert.Empty(f.Battle.Entered);
        Assert.False(BranchLineManager.是否有关卡广告记录(2));
        // The button must remain visible and usable, so the player can try the ad again after
        // breaking one off.
        Assert.True(popup.广告按钮.Interactable && popup.广告按钮.GameObject.ActiveSelf);
    }

    [Fact]
    public void All_branch_sections_cleared_reads_cleared_and_cannot_be_played()
    {
        using var f = new HubFixture(level: 60);
        // One past the last branch level is the stored value once everything is cleared, so no
        // section is left for the play button to start.
        ServerPlayerPrefs.SetInt("BranchGameLevel", Assets.Scripts.Expedition.ExpeditionConfig.OnGetMaxSectionLevel(SectionType.Branch) + 1);
        var popup = OpenBranch(f);
        Assert.Equal(UIBranchLinePopup.AllClearedCaption, popup.m_ChapterName!.Value);
        Assert.False(popup.playBtn!.Interactable);
    }

    [Fact]
    public void A_star_reward_is_claimed_once_and_a_locked_one_not_at_all()
    {
        using var f = new HubFixture(level: 30);
        ServerPlayerPrefs.SetInt("BranchGameLevel", 5); // four stars
        var popup = OpenBranch(f);
        // The same four stars give both cases: a milestone at 4 or below has been won, one above
        // it is locked.
        var first = popup.stars.First(s => s.starReward!.star <= 4);
        var locked = popup.stars.First(s => s.starReward!.star > 4);
        Assert.True(BranchLineManager.IsCanGetReward());

        first.OnGetReward();
        var reward = first.starReward!.free_reward._bonus;
        // The balance after the first claim is the yardstick: a second claim must leave it
        // unchanged and display the claimed tip instead.
        int got = PlayerAssetsManager.Instance.GetFinancial(reward.GetBonusType());
        Assert.True(got > 0);
        Assert.True(first.owned && first.ownedObj!.ActiveSelf);
        first.OnGetReward();
        Assert.Equal(got, PlayerAssetsManager.Instance.GetFinancial(reward.GetBonusType()));
        Assert.Contains(StarRewardItem.ClaimedTip, f.Shown);

        locked.OnGetReward();
        Assert.Contains(StarRewardItem.LockedTip, f.Shown);
        // The refused claim must also leave no record, or the reward would count as taken when the
        // star is won later.
        Assert.False(BranchLineManager.是否领取过普通奖励(locked.starReward!.star));
    }

    [Fact]
    public void Every_star_milestone_is_drawn_with_its_two_rewards_and_the_line_of_stars_won()
    {
        using var f = new HubFixture(level: 30);
        ServerPlayerPrefs.SetInt("BranchGameLevel", 5); // four stars
        var popup = OpenBranch(f);
        f.Host.Run(0.2);
        var rows = Assets.Scripts.Expedition.ExpeditionConfig.GetAllBranchRewards();
        // Compares the two sequences in order, so a milestone that is missing, doubled or out of
        // place fails.
        Assert.Equal(rows.Select(r => r.star), popup.stars.Select(s => s.starReward!.star));
        var strip = GameObject.FindObjectOfType<UIBranchLineStarRewards>(true)!;
        int max = Assets.Scripts.Expedition.ExpeditionConfig.OnGetMaxSectionLevel(SectionType.Branch);
        Assert.Equal("4/" + max, strip.m_StarNumText!.Value);
        Assert.Equal(1, strip.m_StartFill!.FillAmount);
        foreach (var cell in popup.stars)
        {
            var row = cell.starReward!;
            Assert.Equal("x" + Game.Core.ValueRegulate.OnIntUpCeilTransformStr(BonusAmounts.Of(row.free_reward._bonus), true), cell.itemNum!.Value);
            Assert.Equal("x" + Game.Core.ValueRegulate.OnIntUpCeilTransformStr(BonusAmounts.Of(row.ad_reward._bonus), true), cell.itemNum_AD!.Value);
            Assert.NotNull(cell.itemIcon!.Sprite);
            // The line to the next milestone: none while locked, half way while the next is ahead, whole once it is won.
            float fill = row.star > 4 ? 0 : cell.nextReward == null || 4 < cell.nextReward.star ? 0.5f : 1;
            // With four stars won, milestone 3 has its next one at 4, already reached, so its line
            // is full. Milestone 4 has its next at 5, still ahead, so it is half. Milestone 5 is
            // locked and has none.
            Assert.Equal(fill, cell.m_FillImg!.FillAmount);
            Assert.Equal(row.star <= 4, cell.普通特效!.ActiveSelf);
        }
        // The last milestone has nothing after it, which is why the fill above tests for null
        // before it compares stars.
        Assert.Null(popup.stars[^1].nextReward);
    }

    [Fact]
    public void A_star_milestones_ad_reward_is_granted_once_after_a_watched_ad_and_a_skipped_ad_changes_nothing()
    {
        using var f = new HubFixture(level: 30);
        ServerPlayerPrefs.SetInt("BranchGameLevel", 5);
        var popup = OpenBranch(f);
        var cell = popup.stars.First(s => s.starReward!.star <= 4);
        var reward = cell.starReward!.ad_reward._bonus;
        var type = reward.GetBonusType();

        f.AdWatched = false;
        ClaimAd(f, cell);
        Assert.Equal(0, PlayerAssetsManager.Instance.GetFinancial(type));
        // A skipped ad must neither pay nor leave a record, since a record would refuse the retry
        // that follows.
        Assert.Equal("", ServerPlayerPrefs.GetString(BranchLineManager.AdRewardKey, ""));

        f.AdWatched = true;
        ClaimAd(f, cell);
        int got = PlayerAssetsManager.Instance.GetFinancial(type);
        Assert.Equal(BonusAmounts.Of(reward), got);
        // Claims are stored as the star number followed by a comma, under a key of their own,
        // apart from the free rewards.
        Assert.Equal(cell.starReward.star + ",", ServerPlayerPrefs.GetString(BranchLineManager.AdRewardKey, ""));
        Assert.True(cell.ownedObj_AD!.ActiveSelf);
        // Two ads so far, the skipped one and the watched one, both for the same placement.
        Assert.Equal(new[] { Cards.支线关卡广告奖励.id, Cards.支线关卡广告奖励.id }, f.Ads);
        // The free reward is its own claim.
        Assert.False(BranchLineManager.是否领取过普通奖励(cell.starReward.star));

        ClaimAd(f, cell);
        Assert.Equal(got, PlayerAssetsManager.Instance.GetFinancial(type));
        Assert.Contains(StarRewardItem.ClaimedTip, f.Shown);
        // Still two: a repeated claim is turned down before any ad is asked for, so the player
        // does not watch one for nothing. The locked milestone below must behave the same.
        Assert.Equal(2, f.Ads.Count);

        var locked = popup.stars.First(s => s.starReward!.star > 4);
        ClaimAd(f, locked);
        Assert.Contains(StarRewardItem.LockedTip, f.Shown);
        Assert.Equal(2, f.Ads.Count);
    }

    [Fact]
    public void The_details_of_every_branch_section_show_all_its_win_rewards_and_its_milestones_free_reward()
    {
        using var f = new HubFixture(level: 60);
        var popup = OpenBranch(f);
        foreach (var row in Assets.Scripts.Expedition.ExpeditionConfig.csvBranchSectionDatas)
        {
            ServerPlayerPrefs.SetInt("BranchGameLevel", row.levelid);
            // Fills the details again for the level just stored, so one open popup serves the
            // whole table.
            popup.InitSectionInfo();
            // The cells are reused from section to section and spare ones are switched off, so
            // only the active ones belong to this level.
            var shown = popup.rewardItems.Where(c => c.GameObject.ActiveSelf).Select(c => c.bonusResult!).ToList();
            Assert.Equal(row.winreward.Count + 1, shown.Count);
            var star = Assets.Scripts.Expedition.ExpeditionConfig.GetAllBranchRewards().Single(r => r.star == row.levelid);
            // The milestone's free reward comes last, after the win rewards, and must be the very
            // object from the table, not one with equal values.
            Assert.Same(star.free_reward._bonus, shown[^1]);
        }
    }

    [Fact]
    public void Every_branch_level_has_its_star_milestone_and_every_milestone_can_be_reached()
    {
        using var f = new HubFixture();
        var levels = Assets.Scripts.Expedition.ExpeditionConfig.csvBranchSectionDatas.Select(r => r.levelid).ToList();
        var stars = Assets.Scripts.Expedition.ExpeditionConfig.GetAllBranchRewards().Select(r => r.star).ToList();
        // Both lists must match in order as well as content. A level without a milestone, or a
        // milestone above the last level, would make them differ.
        Assert.Equal(levels, stars);
    }

    // goal, its number, what the popup shows
    [Theory]
    [InlineData("占领并坚守指定建筑{0}秒", "25", "占领并坚守指定建筑25秒", false)]
    [InlineData("占领全部敌方建筑", "0", "占领全部敌方建筑", false)]
    [InlineData("占领并坚守指定建筑{0}秒", "", "占领并坚守指定建筑秒", true)]
    [InlineData("坚守{0}秒，守住{1}", "30", "坚守秒，守住", true)]
    public void A_branch_goal_never_shows_a_raw_placeholder(string goal, string para, string shown, bool logged)
    {
        // Collects the expected error so that the test can tell whether one was logged. The last
        // two cases must log it, the first two must not.
        using var errors = LogExpect.Errors("目标无法填入参数");
        // One value cannot fill the goal with both {0} and {1}, so both marks are removed and the
        // 30 is not used. An empty value likewise leaves no number. A goal without marks ignores
        // its value and logs nothing.
        Assert.Equal(shown, UIBranchLinePopup.GoalText(goal, para, 7));
        Assert.Equal(logged, errors.Logged.Count > 0);
    }

    [Fact]
    public void Opening_the_branch_popup_notes_the_block_of_five_levels()
    {
        using var f = new HubFixture(level: 26);
        OpenBranch(f);
        // Main level 26 means 25 levels passed, which is five whole blocks of five, so 5 is
        // stored.
        Assert.Equal(5, ServerPlayerPrefs.GetInt(BranchLineManager.DotKey, 0));
        Assert.True(BranchLineManager.是否有支线新关卡展示红点记录);
    }

    // key, toggle, stored when switched off, stored when on
    [Theory]
    [InlineData("ppk.st.bgm", "音乐", 1, 0)]
    [InlineData("ppk.st.snd", "音效", 1, 0)]
    [InlineData("ppk.st.vib", "震动", 0, 1)]
    public void Settings_switches_store_their_keys_music_and_sound_inverted(string key, string which, int off, int on)
    {
        using var f = new HubFixture(level: 5);
        f.Open();
        KVRN.DialogAlert.Instance.ShowSettings();
        f.Host.Run(0.5);
        var view = GameObject.FindObjectOfType<SettingView>()!;
        var toggle = which switch { "音乐" => view.音乐!, "音效" => view.音效!, _ => view.震动! };
        // On an empty save music and sound begin switched on and vibration off. The test flips the
        // toggle away from that state and back, so both stored values are seen whichever way it
        // starts.
        bool startsOn = which != "震动";
        Assert.Equal(startsOn, toggle.IsOn);
        toggle.IsOn = !startsOn;
        // The default of -1 tells a key that was never written from one that holds 0.
        Assert.Equal(startsOn ? off : on, ServerPlayerPrefs.GetInt(key, -1));
        toggle.IsOn = startsOn;
        Assert.Equal(startsOn ? on : off, ServerPlayerPrefs.GetInt(key, -1));
    }

    [Fact]
    public void Music_off_stops_the_music_and_on_starts_it_again()
    {
        using var f = new HubFixture(level: 5);
        f.Open();
        var sound = Game.Core.SoundControl.Instance;
        Assert.True(sound.AudioSourceBGM.IsPlaying);
        // No frame runs between the setting and the check, so the setter itself has to stop or
        // start the music.
        ValueControl.SettingsIsPlayBGM = false;
        Assert.False(sound.AudioSourceBGM.IsPlaying);
        ValueControl.SettingsIsPlayBGM = true;
        Assert.True(sound.AudioSourceBGM.IsPlaying);
    }

    // user id, the group number the app names, what the popup shows
    [Theory]
    [InlineData("100234", "", "玩家ID:100234")]
    [InlineData("abcdefghijklmnopqrst", "", "玩家ID:abcdefghijklmnopqrst")]
    [InlineData("100234", "123456789", "玩家ID:100234")]
    public void Settings_show_the_whole_player_id_and_a_group_only_when_the_app_names_one(string id, string group, string shown)
    {
        // The group number is static and outlives the hub, so the old value is put back even if an
        // assertion fails.
        var oldGroup = SettingView.qq;
        SettingView.qq = group;
        try
        {
            using var f = new HubFixture(level: 5);
            f.Open();
            // Set before the dialog is opened, because the text of the id is expected as soon as
            // it appears.
            Game.Core.PlayerSession.UserId = id;
            KVRN.DialogAlert.Instance.ShowSettings();
            f.Host.Run(0.5);
            var view = GameObject.FindObjectOfType<SettingView>()!;
            Assert.Equal(shown, view.帐号!.Value);
            // Without a group number the label must not exist at all, rather than be present and
            // empty.
            Assert.Equal(group.Length > 0, view.内测QQ群 != null);
            if (group.Length > 0) Assert.Equal("内测QQ群: " + group, view.内测QQ群!.Value);
            view.复制帐号();
            // The copy holds the bare id, without the caption that stands in front of it on the
            // screen.
            Assert.Equal(id, Engine.Application.Clipboard);
        }
        finally { SettingView.qq = oldGroup; }
    }

    [Theory]
    [InlineData(1.5, true)]
    [InlineData(2.5, false)]
    public void Two_back_presses_within_two_seconds_quit(double gap, bool quits)
    {
        using var f = new HubFixture(level: 5);
        f.Open();
        f.Host.PressKey(Key.Escape);
        // The gaps of 1.5 and 2.5 seconds lie on either side of the two-second limit, so the
        // second press either completes the pair or comes too late.
        f.Host.Run(gap);
        f.Host.PressKey(Key.Escape);
        Assert.Equal(quits, Application.QuitRequested != null);
    }

    [Fact]
    public void The_exit_key_stays_blocked_while_any_blocking_dialog_is_open()
    {
        using var f = new HubFixture(level: 30);
        f.Open();
        KVRN.DialogAlert.Instance.ShowSettings();
        f.Host.Run(0.5);
        UIBranchLinePopup.OnShowBranchLinePopup(false);
        f.Host.Step();
        // Each open dialog adds one to the count, and the exit key is free again only at zero. A
        // plain flag would be cleared by whichever dialog closed first.
        Assert.Equal(2, ExitApp.Instance!.Blockers);
        UIBranchLinePopup.Instance!.HidePopup();
        f.Host.Step();
        Assert.True(ExitApp.Instance.ban, "the settings popup is still open");
        // A frame runs after each key-down and each key-up, so that the two presses are registered
        // as separate ones.
        InputSystem.KeyDown(Key.Home); f.Host.Step(); InputSystem.KeyUp(Key.Home); f.Host.Step();
        InputSystem.KeyDown(Key.Home); f.Host.Step(); InputSystem.KeyUp(Key.Home); f.Host.Step();
        Assert.Null(Application.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_panel_starts_hidden_and_only_a_developer_builds_level_caption_shows_it(bool developer)
    {
        using var f = new HubFixture(level: 5);
        GMControl.DeveloperBuild = developer;
        var ui = f.Open();
        Assert.False(ui.GmControl!.GameObject.ActiveSelf);
        // The click goes to the parent of the level caption, and it is made in both kinds of
        // build, so the ordinary build is shown to ignore it.
        f.Host.Click(ui.txt_gameLevel!.Transform.Parent!.GameObject);
        f.Host.Step();
        Assert.Equal(developer, ui.GmControl.GameObject.ActiveSelf);
        if (!developer) return;
        // While it is shown the back key never quits; closing it gives the key back.
        Assert.True(ExitApp.Instance!.ban);
        f.Host.PressKey(Key.Escape);
        f.Host.PressKey(Key.Escape);
        Assert.Null(Application.QuitRequested);
        // Toggling the panel away must also release its hold on the exit key, which is checked
        // after the next frame.
        ui.GmControl.Toggle();
        f.Host.Step();
        Assert.False(ExitApp.Instance.ban);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Developer_keys_work_only_in_developer_builds(bool developer)
    {
        var oldCheck = MergeUI.CheckLegacyGuide;
        var checks = new List<int>();
        try
        {
            using var f = new HubFixture(level: 5);
            GMControl.DeveloperBuild = developer;
            // Gives the key that opens the wheel a popup to find. Without a template, its absence
            // would prove nothing about the developer check.
            Resources.RegisterTemplate(MergeUI.TurnTablePopup, p => UI.Common.CommonPopups.FramedPopup(p, MergeUI.TurnTablePopup, "转盘", 600, 400, out _, out _).GameObject);
            f.Open();
            MergeUI.CheckLegacyGuide = checks.Add; // over the one the hub installs
            f.Host.PressKey(Key.T);
            f.Host.PressKey(Key.A);
            f.Host.PressKey(Key.S);
            f.Host.Step();
            // In a developer build the three keys lead to a single guide check, with step 9, and
            // to the wheel popup; otherwise they do neither.
            Assert.Equal(developer ? new[] { 9 } : Array.Empty<int>(), checks);
            Assert.Equal(developer, PopupManager.OpenPopups.Any(p => p.PopupName == MergeUI.TurnTablePopup));
        }
        finally
        {
            MergeUI.CheckLegacyGuide = oldCheck;
            // The wheel is not in the game: its stand-in must not make the hub's wheel button appear in later tests.
            Resources.UnregisterTemplate(MergeUI.TurnTablePopup);
        }
    }

    [Fact]
    public void The_developer_operations_reset_what_they_name_and_set_every_owned_heros_level()
    {
        using var f = new HubFixture(level: 12);
        var gm = f.Open().GmControl!;
        var heroes = Hero.HeroConfig.GetAllHeros();
        int owned = heroes[0].HeroId, other = heroes[1].HeroId;
        Hero.HeroManager.SaveHeroAlreadyHad(owned);
        Assert.True(Hero.HeroManager.HasHero(owned));
        Hero.HeroManager.SetLevel(owned, UI.Hero.HeroLevel.Create(2, 7));
        Hero.HeroManager.SetUpHeroId(owned, 0);
        // Fills slots 0 and 3, the first and the last, so a reset that misses either end of the
        // four shows up.
        Hero.HeroManager.SetUpHeroId(other, 3);
        Hero.HeroManager.SaveFragment(owned, 40);

        gm.ClearInComBat();
        Assert.Equal(new[] { 0, 0, 0, 0 }, Enumerable.Range(0, 4).Select(Hero.HeroManager.GetUpHeroId));
        gm.ClearHeroFragment();
        Assert.Equal(0, Hero.HeroManager.GetFragment(owned));
        gm.SetWarMakesScore();
        Assert.Equal(500, PlayerAssetsManager.Instance.GetFinancial(BonusType.WarMakesScore));

        string? opened = null;
        var oldOpen = GMControl.OpenUrl;
        // Replaces the opener with one that just notes the address, so nothing is opened while the
        // test runs. It is restored at once, as the hook is static.
        GMControl.OpenUrl = u => opened = u;
        try { gm.OpenStreamingAssets(); }
        finally { GMControl.OpenUrl = oldOpen; }
        Assert.Equal("file://" + Application.StreamingAssetsPath, opened);

        gm.heroLevelInput!.Text = "30";
        gm.SetAllHeroLevel();
        Hero.HeroManager.GetLevel(owned, out var now, out _);
        // Only the level changes, from 7 to 30; the grade of 2 set above must be kept.
        Assert.Equal((2, 30), (now.Grade, now.Level));
        // The second hero may be owned from the start, and then the new level rightly applies to
        // it, so the check is made only when it is not.
        if (!Hero.HeroManager.HasHero(other))
        {
            Hero.HeroManager.GetLevel(other, out var untouched, out _);
            Assert.NotEqual(30, untouched.Level);
        }
        gm.heroLevelInput!.Text = "三十";
        gm.SetAllHeroLevel();
        f.Host.Step();
        Assert.Contains(GMControl.InvalidLevelTip, f.Shown);

        // Cleared first so that the reset visibly turns it on again. The main level likewise falls
        // from 12 to 1.
        Game.Battle.ExpeditionManager.PlayerFirstExpeditionFight = false;
        gm.ResetAllGuide();
        Assert.True(Game.Battle.ExpeditionManager.PlayerFirstExpeditionFight);
        Assert.Equal(1, ValueControl.GameLevel);
    }

    [Fact]
    public void The_older_settings_dialog_stores_its_switches_and_blocks_the_exit_key_until_it_closes()
    {
        using var f = new HubFixture(level: 5);
        var ui = f.Open();
        PopupManager.Show(AlertSettings.PopupName);
        f.Host.Run(0.5);
        var dialog = GameObject.FindObjectOfType<AlertSettings>()!;
        Assert.True(ui.isOpenTwoUI);
        Assert.True(dialog.ToggleBGM!.IsOn);
        dialog.ToggleBGM.IsOn = false;
        // Music and sound store 1 for off, while vibration stores 1 for on, so the same number
        // stands for opposite states in the three checks here.
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ppk.st.bgm", -1));
        Assert.False(Game.Core.SoundControl.Instance.AudioSourceBGM.IsPlaying);
        dialog.ToggleVibration!.IsOn = true;
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ppk.st.vib", -1));
        dialog.ToggleSound!.IsOn = false;
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ppk.st.snd", -1));

        // The back key closes the dialog and never counts towards quitting.
        f.Host.PressKey(Key.Escape);
        // Gives the closing dialog time to be destroyed, which also releases the hub's own marker
        // and the exit key.
        f.Host.Run(0.6);
        Assert.True(dialog.IsDestroyed);
        Assert.False(ui.isOpenTwoUI);
        Assert.False(ExitApp.Instance!.ban);
        Assert.Null(Application.QuitRequested);
        // Pressed without waiting, so the pair falls within the two-second limit and quits, now
        // that no dialog holds the key.
        f.Host.PressKey(Key.Escape);
        f.Host.PressKey(Key.Escape);
        Assert.NotNull(Application.QuitRequested);
    }
}

/*
 * Drives the hub's side widgets through a headless host: the folding button column, the rules that
 * show each feature button, the cultivation countdown, the troop cards and the one-shot sound. A
 * test prepares stored values and static hooks, opens the hub with HubFixture.Open, then advances
 * time with Host.Run or Host.Step before it reads the widgets, since tweens, dots and countdowns
 * change as frames pass. FeatureReady, Offers, GuideTargetsUnder and the audio backend are static,
 * so tests that replace them put the old value back in a finally block.
 */
using Engine;
using Engine.UI;
using Game.Core;
using Game.Screens;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Screens;

/// <summary>The hub's feature buttons: the folding column, their unlock rules, the offer countdown and the troop cards.</summary>
public class MainWidgetsTests
{
    /// <summary>
    /// Searched for again on each access, so it has to be read after the hub is open, and a test
    /// that uses it repeatedly keeps the result in a local.
    /// </summary>
    static ExpandPanel Column => GameObject.FindObjectOfType<ExpandPanel>(true)!;
    static MainButtonsActive Buttons => GameObject.FindObjectOfType<MainButtonsActive>(true)!;

    /// <summary>
    /// Moves both stored offline times back by the given seconds, as if the player had been away
    /// that long. It writes to preferences, so call it once the fixture exists and before the hub
    /// opens.
    /// </summary>
    static void AccrueOffline(int seconds)
    {
        int now = (int)TimeManager.GetTimeStamp();
        ServerPlayerPrefs.SetInt("olbmgr.grt", now - seconds);
        ServerPlayerPrefs.SetInt("olbmgr.alt", now - seconds);
    }

    [Fact]
    public void A_folded_column_lights_its_dot_for_a_hidden_buttons_red_dot_and_unfolding_clears_it()
    {
        using var f = new HubFixture(level: 14);
        // 2000 seconds away are enough to give the offline button a red dot, which the folded
        // column must then pass on.
        AccrueOffline(2000);
        f.Open();
        var panel = Column;
        var offline = Buttons.挂机收益按钮!;
        Assert.True(panel.Expanded);
        Assert.True(panel.IsVisible(offline.Transform));
        Assert.False(panel.红点!.ActiveSelf);

        panel.收缩按钮!.OnClick.Invoke();
        f.Host.Run(0.4);
        // One button stays visible in a folded column.
        Assert.Equal(1, panel.VisibleCount);
        Assert.False(panel.IsVisible(offline.Transform));
        // The panel's dot is checked later than the fold itself, about 1.5 seconds after the
        // click, because it follows the hidden button's dot with a delay.
        f.Host.Run(1.1);
        Assert.True(panel.红点.ActiveSelf, "the hidden offline button's dot lights the panel's");
        Assert.Equal(180, panel.按钮图片!.Transform.LocalRotation, 1);

        panel.收缩按钮.OnClick.Invoke();
        // The same click handler unfolds the column; the wait covers both the tween and the next
        // refresh of the dot.
        f.Host.Run(1.1);
        Assert.True(panel.IsVisible(offline.Transform));
        Assert.False(panel.红点.ActiveSelf);
        Assert.Equal(0, panel.按钮图片.Transform.LocalRotation, 1);
    }

    [Fact]
    public void A_button_that_appears_grows_the_open_column_with_a_tween_and_a_guide_step_unfolds_it()
    {
        // Level 4: the column still has room to grow (higher up the offers fill it and it is drawn smaller instead).
        using var f = new HubFixture(level: 4);
        f.Open();
        var panel = Column;
        float before = panel._rect!.SizeDelta.Y;
        // Guards the set-up: with 200 units to spare the new button makes the column taller.
        // Without that room the column would be scaled down and the tween checks below would
        // measure something else. The message lists the active buttons to show what filled it.
        Assert.True(before + 200 < panel.MaxHeight, $"the column is already {before} of {panel.MaxHeight}: " + string.Join(",", panel.layoutGroup!.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)));
        int shown = panel.VisibleCount;
        // Any button the build still hides at this level will do.
        panel.layoutGroup!.Transform.Children.First(c => !c.GameObject.ActiveSelf).GameObject.SetActive(true);
        // One frame lets the panel notice the child that was switched on; its count changes at
        // once, its height only over the following frames.
        f.Host.Step();
        Assert.Equal(shown + 1, panel.VisibleCount);
        f.Host.Run(0.1);
        float mid = panel._rect.SizeDelta.Y;
        // A height strictly between the old one and 199 more shows the column is still moving
        // after 0.1 seconds rather than having jumped.
        Assert.InRange(mid, before + 1, before + 199);
        f.Host.Run(0.4);
        var lowest = panel.layoutGroup!.Transform.Children.Last(c => c.GameObject.ActiveSelf);
        // The expected height is the offset of the lowest active button plus one gap fewer than
        // the visible buttons, all times the scale: three buttons add two gaps.
        Assert.Equal((panel.GetOffsetBottom(lowest) + (panel.VisibleCount - 1) * panel.layoutGroup.Spacing) * panel.ColumnScale, panel._rect.SizeDelta.Y, 1);

        // Every offer's button out at once: the column is drawn smaller to keep above the tab bar, each button still shown.
        foreach (var b in new[] { Buttons.战令按钮, Buttons.随机商店按钮, Buttons.首充按钮, Buttons.武将成长礼包按钮, Buttons.武将培养按钮 }) b!.SetActive(true);
        f.Host.Run(0.5);
        // The scale must drop below 1 but stay readable, and the drawn height then ends exactly at
        // the maximum.
        Assert.InRange(panel.ColumnScale, 0.3f, 0.99f);
        Assert.Equal(panel.MaxHeight, panel._rect.SizeDelta.Y, 1);
        Assert.All(panel.layoutGroup.Transform.Children.Where(c => c.GameObject.ActiveSelf), c => Assert.True(panel.IsVisible(c), c.GameObject.Name));

        var old = ExpandPanel.GuideTargetsUnder;
        try
        {
            // Folding and stepping once with the old hook shows that the column stays folded by
            // itself, so the later unfolding comes from the guide hook.
            panel.Expanded = false;
            f.Host.Step();
            Assert.False(panel.Expanded);
            // Answers true for the column's own layout transform, as a guide step pointing at one
            // of its buttons would.
            ExpandPanel.GuideTargetsUnder = t => t == panel.layoutGroup.Transform;
            f.Host.Step();
            Assert.True(panel.Expanded);
        }
        finally { ExpandPanel.GuideTargetsUnder = old; }
    }

    // level, offline, branch, sign-in (its popup in the build or not)
    [Theory]
    [InlineData(9, false, false, true, true)]
    [InlineData(10, true, false, true, true)]
    [InlineData(10, true, false, false, false)]
    [InlineData(20, true, false, true, true)]
    [InlineData(21, true, true, false, false)]
    [InlineData(5, false, false, true, false)]
    public void Feature_buttons_follow_their_levels_and_stay_hidden_while_their_feature_is_missing(int level, bool offline, bool branch, bool signInBuilt, bool signIn)
    {
        var old = MainButtonsActive.FeatureReady;
        // Only the sign-in popup can count as built, which keeps the other offers hidden at every
        // level. The rows sit on the limits: offline income appears between 9 and 10, branches
        // between 20 and 21, and sign-in is still hidden at 5 even when built.
        MainButtonsActive.FeatureReady = popup => signInBuilt && popup == MainButtonsActive.SignInPopup;
        try
        {
            // Declared inside the try block, so the fixture is disposed before the finally block
            // restores the hook.
            using var f = new HubFixture(level);
            f.Open();
            var b = Buttons;
            Assert.Equal(offline, b.挂机收益按钮!.ActiveSelf);
            Assert.Equal(branch, b.群雄逐鹿按钮!.ActiveSelf);
            Assert.Equal(signIn, b.签到按钮!.ActiveSelf);
            // The offers not in this build never show.
            foreach (var other in new[] { b.首充按钮, b.转盘按钮, b.战令按钮, b.随机商店按钮, b.超值活动按钮, b.武将培养按钮, b.武将成长礼包按钮 })
                Assert.False(other!.ActiveSelf, other.Name);
            Assert.All(b.武器礼包, g => Assert.False(g!.ActiveSelf));
        }
        finally { MainButtonsActive.FeatureReady = old; }
    }

    // The daily tasks take the seven-day goals' place from level 5; the centre and the mail are there once built.
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_daily_play_buttons_show_by_their_rules_and_a_tasks_go_button_reaches_the_hubs_tabs(int level, bool tasks)
    {
        // Registering the views makes their popups part of the build, and it comes before the hub
        // opens because the buttons' rules depend on it.
        Game.Activities.Views.ActivityViews.Register();
        using var f = new HubFixture(level);
        f.Open();
        var b = Buttons;
        Assert.Equal(tasks, b.每日任务按钮!.ActiveSelf);
        Assert.True(b.活动中心按钮!.ActiveSelf);
        Assert.True(b.邮件按钮!.ActiveSelf);
        Assert.True(b.超值活动按钮!.ActiveSelf);

        // The targets of task 4 lead to the military tab and switch on its building toggle, so
        // both the tab and the toggle are checked.
        Game.Activities.TaskEventInvocation.Instance!.ExecuteTask(Game.Activities.TaskEventInvocation.TargetsOf(4));
        f.Host.Run(1.0);
        Assert.Equal(UI.Main.MainTabs.Military, f.Tabs.Selected!.tab);
        var military = GameObject.FindObjectOfType<UI.Military.MilitaryPanel>(true)!;
        Assert.True(military.建筑Tog!.IsOn);
    }

    [Fact]
    public void The_wheel_button_and_the_go_button_of_the_wheel_draws_task_open_the_wheel()
    {
        Game.Activities.Views.ActivityViews.Register();
        using var f = new HubFixture(level: 14);
        f.Open();
        Assert.True(Buttons.转盘按钮!.ActiveSelf);
        // The draws task takes the longer way, through the camp tab, and ends in the same popup as
        // the button.
        Game.Activities.TaskEventInvocation.Instance!.ExecuteTask(Game.Activities.TaskEventInvocation.TargetsOf(Game.Activities.TurnTableUIPopupCtl.DrawTask));
        f.Host.Run(1.0);
        Assert.Equal(UI.Main.MainTabs.Camp, f.Tabs.Selected!.tab);
        Assert.Contains(PopupManager.OpenPopups, p => p.PopupName == Game.Activities.Views.TurnTableView.Template);
        // Closing the popups first makes the second check depend on the wheel button alone.
        PopupManager.CloseAll();
        Buttons.转盘按钮.GetComponent<Button>()!.OnClick.Invoke();
        f.Host.Run(0.6);
        Assert.Contains(PopupManager.OpenPopups, p => p.PopupName == Game.Activities.Views.TurnTableView.Template);
    }

    sealed class Offers : IHubOffers
    {
        public List<int> Ids = new();
        public bool FirstPayOpen => true;
        public bool CultivationUsedUp => false;
        public bool CultivationDue => Ids.Count > 0;
        public IList<int> CultivationHeroIds => Ids;
        /// <summary>
        /// Equipment 4002 alone is on offer, with 125 seconds left; it belongs to the second weapon
        /// gift, index 1.
        /// </summary>
        public (bool Active, long SecondsLeft) GetEquipmentCd(int equipmentId) => equipmentId == 4002 ? (true, 125) : (false, 0);
    }

    [Fact]
    public void Offers_in_the_build_show_by_their_rules_and_the_cultivation_countdown_turns_urgent_then_drops_the_offer()
    {
        var oldReady = MainButtonsActive.FeatureReady;
        var oldOffers = MainButtonsActive.Offers;
        var offers = new Offers { Ids = { 101, 102 } };
        MainButtonsActive.FeatureReady = _ => true;
        try
        {
            using var f = new HubFixture(level: 14);
            MainButtonsActive.Offers = offers;
            long now = TimeManager.GetTimeStamp();
            // End times are stored as absolute seconds in text form. Hero 101 has an hour left and
            // hero 102 just 899 seconds, so 102 is the nearer one and sets the urgent look.
            ServerPlayerPrefs.SetString(MianIconTimeDisplay.EndKey + 101, (now + 3600).ToString());
            ServerPlayerPrefs.SetString(MianIconTimeDisplay.EndKey + 102, (now + 899).ToString());
            ServerPlayerPrefs.SetInt(MianIconTimeDisplay.OfferedKey + 102, 1);
            f.Open(0.1);
            var b = Buttons;
            Assert.True(b.首充按钮!.ActiveSelf);
            Assert.False(b.武将成长礼包按钮!.ActiveSelf);
            Assert.True(b.武将培养按钮!.ActiveSelf);
            Assert.Equal(new[] { false, true, false, false }, b.武器礼包.Select(g => g!.ActiveSelf));
            Assert.Equal(TimeManager.parseTimeSeconds(125, 0), b.武器礼包倒计时[1]!.Value);

            var countdown = b.武将培养按钮.GetComponent<MianIconTimeDisplay>()!;
            // The range allows for up to two seconds passing between taking the time and reading
            // the countdown.
            Assert.InRange(countdown.GetMinTime(out int id), 897, 899);
            Assert.Equal(102, id);
            Assert.True(countdown.Wiggling);
            Assert.Equal(Color.Red, countdown.timeDisplay!.Color);

            // An end time in the past makes the next frame drop hero 102: its id leaves the list,
            // its end time becomes empty and its offered mark 0. The default of -1 below tells a
            // stored 0 from a missing key.
            ServerPlayerPrefs.SetString(MianIconTimeDisplay.EndKey + 102, (now - 5).ToString());
            f.Host.Step();
            Assert.Equal(new[] { 101 }, offers.Ids);
            Assert.Equal("", ServerPlayerPrefs.GetString(MianIconTimeDisplay.EndKey + 102, ""));
            Assert.Equal(0, ServerPlayerPrefs.GetInt(MianIconTimeDisplay.OfferedKey + 102, -1));
            // A further frame is needed before the display turns to hero 101, whose hour is far
            // enough off for white text and no wiggle.
            f.Host.Step();
            Assert.False(countdown.Wiggling);
            Assert.Equal(Color.White, countdown.timeDisplay.Color);
        }
        finally
        {
            MainButtonsActive.FeatureReady = oldReady;
            MainButtonsActive.Offers = oldOffers;
        }
    }

    // troop type, new-troop caption, recruit caption, line
    [Theory]
    [InlineData(1, "战士", "战士 LV1", "冲锋陷阵，无所畏惧")]
    [InlineData(2, "弓箭手", "弓箭手 LV1", "强弓劲弩，箭不虚发")]
    [InlineData(3, "骑兵", "骑兵 LV1", "骁勇善战，金戈铁骑")]
    [InlineData(4, "法师", "法师 LV1", "玄妙入神，千变万化")]
    public void The_troop_cards_name_each_type_and_its_line(int type, string card, string recruit, string line)
    {
        using var f = new HubFixture(level: 5);
        var newCard = new GameObject("新兵种").AddComponent<NewCard>();
        newCard.name = new GameObject("名").AddComponent<Text>();
        newCard.desc = new GameObject("述").AddComponent<Text>();
        // Types count from 1 and the sprites from 0, so type 3 must pick the sprite named with 2.
        newCard.herotypes = Enumerable.Range(0, 4).Select(i => SpriteOf("兵种" + i)).ToArray<Engine.Sprite?>();
        var sprite = newCard.GetHeroTypeToImage(type);
        Assert.Equal((card, line), (newCard.name.Value, newCard.desc.Value));
        // Only the first three characters of the name are compared, so a suffix on the returned
        // sprite's name does not matter; the width confirms the picture.
        Assert.Equal(("兵种" + (type - 1), 8), (sprite!.Name[..3], sprite.Width));
        // Type 5 has no card, and the lookup answers null instead of throwing.
        Assert.Null(newCard.GetHeroTypeToImage(5));

        var flip = new GameObject("招募").AddComponent<ZhaoMuItem>();
        flip.name = new GameObject("名").AddComponent<Text>();
        flip.desc = new GameObject("述").AddComponent<Text>();
        flip.GetHeroTypeToImage(type);
        // The recruit card shares the line with the new-troop card but adds the level to the name.
        Assert.Equal((recruit, line), (flip.name.Value, flip.desc.Value));
    }

    /// <summary>
    /// The buffer holds four bytes for each pixel of an 8 by 4 picture, 128 in all.
    /// </summary>
    static Engine.Sprite SpriteOf(string name) => new(name, 8, 4, new byte[8 * 4 * 4]);

    [Theory]
    [InlineData(2, false, true, false)]
    [InlineData(7, true, false, true)]
    [InlineData(7, false, true, true)]
    public void The_new_troop_card_offers_close_or_the_ad_and_covers_the_hub_until_closed(int level, bool isGameLevel, bool close, bool closeAll)
    {
        using var f = new HubFixture(level);
        var hub = f.Open();
        var card = new GameObject("新兵种").AddComponent<NewCard>();
        Button Btn(string n) => new GameObject(n).AddComponent<Button>();
        card.btn_close = Btn("关闭"); card.btn_ads = Btn("广告"); card.btn_closeall = Btn("全关");
        card.OnSetCard(1, isGameLevel);
        // Close and ad exclude each other: close shows at level 2 or when the game-level flag is
        // set, the ad otherwise. The close-all button is hidden at level 2 and shown at level 7
        // whatever the flag.
        Assert.Equal((close, !close, closeAll), (card.btn_close.GameObject.ActiveSelf, card.btn_ads.GameObject.ActiveSelf, card.btn_closeall.GameObject.ActiveSelf));
        Assert.True(hub.isOpenTwoUI);
        // While the card is open the hub is marked as covered and its canvas has order 20; closing
        // must undo both.
        Assert.Equal(20, hub.Canvas!.SortingOrder);
        card.btn_closeall.OnClick.Invoke();
        // The card's removal and the hub's reset are read after one more frame.
        f.Host.Step();
        Assert.False(hub.isOpenTwoUI);
        Assert.Equal(0, hub.Canvas.SortingOrder);
        Assert.True(card.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_one_shot_sound_plays_once_at_start_only_while_sound_effects_are_on(bool soundOn, int played)
    {
        using var f = new HubFixture(level: 5);
        var backend = new Engine.SilentAudioBackend();
        var old = Engine.Audio.Backend;
        // Replaced before the component exists, so its sound lands in this backend's list of
        // played names.
        Engine.Audio.Backend = backend;
        try
        {
            Game.Data.ValueControl.SettingsIsPlaySound = soundOn;
            new GameObject("音").AddComponent<OneSound>().clip = new Engine.AudioClip("叮", new byte[4]);
            // Several frames pass, so a count of 1 also rules out a replay on each frame; the clip
            // is assigned before the first of them.
            f.Host.Step(3);
            Assert.Equal(played, backend.Played.Count(n => n == "叮"));
        }
        finally { Engine.Audio.Backend = old; }
    }
}

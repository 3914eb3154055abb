/*
 * Opens the hub through HubFixture and reads back what the player badge, its info and promotion
 * popups, the stamina pill and the play button show. A test seeds the save in ServerPlayerPrefs or
 * gains experience, calls f.Open(), then runs the host for a short time so that presses and popups
 * can take effect before it asserts. Popups are found by name in the static PopupManager list. The
 * save and the hooks on PlayerInfoServices and ExpeditionStaminaMgr are static too, so what the
 * hub reads while opening has to be in place before f.Open().
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Data;
using Game.Screens;
using Plugins.PrefUtils.Scripts;
using UI.Arena.PlayerLevel;
using UI.Main;
using UI.PlayerLevel;

namespace Game.Tests.Screens;

/// <summary>The hub's player badge, its popups, the stamina pill and the play button's stamina, with the shipped tables.</summary>
public class PlayerViewsTests
{
    /// <summary>
    /// Null means not shown: a popup still in the list but no longer open does not count.
    /// </summary>
    static Popup? Open(string name) => PopupManager.OpenPopups.FirstOrDefault(p => p.PopupName == name && p.IsOpen);

    /// <summary>
    /// Looked up on every read, so that after a second f.Open() no stale object is held.
    /// </summary>
    static GameObject Badge => GameObject.Find("PlayerInfoIndicator")!;

    static string TextAt(GameObject root, string path) => root.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    // The battle takes the pending cost once its section is set up (ExpeditionEntryTests).
    [Theory]
    [InlineData(30, true, 1, 5, false)]
    [InlineData(5, true, 1, 5, false)]
    [InlineData(4, true, 0, 0, true)]
    [InlineData(30, false, 0, 0, false)]
    public void The_play_button_leaves_five_stamina_for_the_battle_to_charge(int stamina, bool battleOpen, int entered, int pending, bool offer)
    {
        // With 30 or exactly 5 stamina the battle is entered; with 4 it is not and the ad offer
        // opens. With the battle shut, 30 stamina gives neither an entry nor an offer.
        using var f = new HubFixture(level: 7);
        ExpeditionStaminaMgr.SetStamina(stamina);
        ServerPlayerPrefs.SetString(ExpeditionStaminaMgr.endTimeRecord, Game.Core.TimeManager.OnGetTwentyFourTime().ToString());
        // The ad offer goes through this static hook, so it is pointed at the real popup for the
        // row with 4 stamina to find.
        ExpeditionStaminaMgr.ShowStaminaAdPopup = () => UI.Bonus.看广告获取资源弹窗.ShowStamina();
        f.Battle.IsOpen = battleOpen;
        f.Open();
        f.Map.playBtn!.Press();
        f.Host.Run(0.7);
        Assert.Equal(entered, f.Battle.Entered.Count);
        // The saved stamina is the same in every row: entering with 30 leaves 30, and the cost of
        // 5 travels in the run instead.
        Assert.Equal(stamina, ExpeditionStaminaMgr.OnGetStamina());
        // A sum, so that a press which starts no run gives 0.
        Assert.Equal(pending, f.Battle.Runs.Sum(r => r.StaminaCost));
        Assert.Equal(offer, Open(UI.Bonus.BonusUtils.AdResourcePopup) != null);
    }

    [Fact]
    public void The_stamina_pill_shows_on_the_chapter_map_only()
    {
        using var f = new HubFixture(level: 7);
        f.Open();
        var pill = ExpeditionStaminaMgr.Instance!.GameObject;
        Assert.True(pill.ActiveInHierarchy);
        // Leaving the camp tab must hide the pill, and coming back must show it again without
        // reopening the hub.
        f.Tabs.SelectTab(MainTabs.Military);
        f.Host.Run(0.5);
        Assert.False(pill.ActiveInHierarchy);
        f.Tabs.SelectTab(MainTabs.Camp);
        f.Host.Run(0.5);
        Assert.True(pill.ActiveInHierarchy);
    }

    [Fact]
    public void The_badge_shows_rank_level_and_the_default_hero_and_opens_the_player_info()
    {
        using var f = new HubFixture(level: 7);
        // Saved before the hub opens. 1500 lies inside level 7, whose range the bar below takes as
        // 1440 to 1820.
        ServerPlayerPrefs.SetInt("PlayerLevelManager._exp", 1500);
        ServerPlayerPrefs.SetInt("PlayerLevelManager._level", 7);
        Hero.HeroesStartup.Install();
        f.Open();
        var badge = Badge.GetComponent<PlayerInfoIndicator>()!;
        Assert.Equal("什长", badge.官职_官职名称!.Value);
        Assert.Equal("7", badge.威望等级框_等级!.Value);
        Assert.Equal(PlayerInfoServices.DefaultName, badge.玩家名称_文字!.Value);
        // The bar measures progress within the level, not the total: 60 of 380, about 0.158,
        // compared to three decimals.
        Assert.Equal((1500 - 1440) / (float)(1820 - 1440), badge.头像_威望值进度!.FillAmount, 3);
        // No hero in slot 0: the portrait is hero 101's square icon (its name's first letter only when no art is installed).
        var square = Player.PlayerAssetsManager.Instance.GetHeroIcon(PlayerInfoServices.DefaultHeroId, Player.PlayerAssetsManager.HeroIconType.Square);
        if (square != null) Assert.Equal(("", square), (badge.头像_头像图片!.initial!.Value, badge.头像_头像图片.picture!.Sprite));
        else Assert.Equal(Hero.HeroConfig.GetHero(PlayerInfoServices.DefaultHeroId)!.Name[..1], badge.头像_头像图片!.initial!.Value);

        f.Host.Click(badge.头像!.GameObject);
        f.Host.Run(0.5);
        var info = Open(PlayerInfoIndicator.PopupName)!.GameObject.GetComponentInChildren<PlayerInfoPopup>()!;
        // Unlike the bar, the text gives the total experience against the total needed for the
        // next level.
        Assert.Equal("1500/1820", info.威望值进度_文字!.Value);
        Assert.Equal(("7", "什长"), (info.威望等级!.Value, info.官职!.Value));
        Assert.Equal(("什长", "+14", "+5%"), (info.当前官职.官职!.Value, info.当前官职.增加武力!.Value, info.当前官职.增加收益!.Value));
        // The next rank is shown with the bonus of its first level: 百夫长 starts at 11 and reads
        // +22, where level 7 reads +14.
        Assert.Equal(("百夫长", "+22", "+10%"), (info.下一官职.官职!.Value, info.下一官职.增加行军!.Value, info.下一官职.增加收益!.Value));
        // Exactly one of the two WeChat objects is active; here nothing has been bound, so the
        // bind button shows.
        Assert.True(info.绑定微信!.GameObject.ActiveSelf);
        Assert.False(info.已绑定微信!.GameObject.ActiveSelf);

        // The "?" explains every rank from its first level.
        info.官职说明!.Press();
        f.Host.Run(0.5);
        var table = Open(GuanZhiExplainPopup.PopupName)!.GameObject.GetComponentInChildren<GuanZhiExplainPopup>()!.文本!;
        Assert.Equal(11, table.ChildCount);
        // Columns 0 to 3 hold the title, its first level, the attribute bonus and the income
        // bonus.
        Assert.Equal(new[] { "百夫长", "11", "+22", "+10%" }, Enumerable.Range(0, 4).Select(c => TextAt(table.GameObject, "行3/列" + c)));
    }

    [Fact]
    public void At_the_last_rank_the_next_rank_panel_says_so_and_the_wechat_state_follows_the_binding()
    {
        using var f = new HubFixture(level: 7);
        ServerPlayerPrefs.SetInt("PlayerLevelManager._level", 50);
        ServerPlayerPrefs.SetInt("PlayerLevelManager._exp", 999999);
        bool bound = false;
        Action? onBind = null;
        // The lambda reads the local variable, so changing bound later changes the answer without
        // setting the hook again.
        PlayerInfoServices.WechatBound = () => bound;
        // Keeps the popup's callback and hands back an unsubscriber that clears it, which lets the
        // end of the test see whether the popup let go.
        PlayerInfoServices.ListenToBind = cb => { onBind = cb; return () => onBind = null; };
        f.Open();
        var popup = PlayerInfoPopup.Open()!;
        f.Host.Run(0.5);
        var info = popup.GameObject.GetComponentInChildren<PlayerInfoPopup>()!;
        // The last rank has no next one, so the panel swaps its content for the "highest" object.
        Assert.True(info.下一官职.最高!.ActiveSelf);
        Assert.False(info.下一官职.内容!.ActiveSelf);
        Assert.Equal("大元帅", info.当前官职.官职!.Value);

        // The state has to change before the callback runs, because the popup asks WechatBound
        // again when it is told.
        bound = true;
        onBind!();
        Assert.False(info.绑定微信!.GameObject.ActiveSelf);
        Assert.True(info.已绑定微信!.GameObject.ActiveSelf);
        popup.HideNow();
        // The steps let the hidden popup be torn down; only then is its subscription expected to
        // be gone.
        f.Host.Step(2);
        Assert.Null(onBind);
    }

    [Fact]
    public void A_new_title_opens_the_promotion_once_but_the_first_look_and_a_level_within_the_title_do_not()
    {
        using var f = new HubFixture(level: 7);
        f.Open();
        // No title has been saved yet, so this first look has nothing to compare with and stays
        // silent.
        Assert.Null(Open(GuanZhiUpgradePopup.PopupName));
        // The fixture's level 7 is the main level. The player's own level comes from experience,
        // which here goes 0, 800, 1100.
        PlayerLevelManager.Instance.GainExp(800);   // level 5, still 伍长
        f.Host.Run(0.3);
        Assert.Null(Open(GuanZhiUpgradePopup.PopupName));
        PlayerLevelManager.Instance.GainExp(300);   // 1100: level 6, 什长
        f.Host.Run(0.5);
        var popup = Open(GuanZhiUpgradePopup.PopupName)!;
        var view = popup.GameObject.GetComponentInChildren<GuanZhiUpgradePopup>()!;
        Assert.Equal(("威望等级：6", "伍长", "什长", "+12", "+5%"),
            (view.威望等级!.Value, view.原官阶!.Value, view.新官阶!.Value, view.属性加成!.Value, view.俸禄加成!.Value));
        // Counts listed popups whether open or not, which is stricter than Open and would catch a
        // duplicate.
        Assert.Equal(1, PopupManager.OpenPopups.Count(p => p.PopupName == GuanZhiUpgradePopup.PopupName));
        // The badge follows the gain too.
        Assert.Equal("什长", Badge.GetComponent<PlayerInfoIndicator>()!.官职_官职名称!.Value);
    }

    [Fact]
    public void The_last_announced_title_is_kept_in_the_save_so_a_new_run_neither_repeats_nor_loses_a_promotion()
    {
        // A promotion won in the last run, before the map saw it: this run's first look announces it.
        using var f = new HubFixture(level: 7);
        // The saved title is 伍长 while 1100 experience makes the player 什长, and the hub compares
        // the two when it opens.
        ServerPlayerPrefs.SetString(PanelMain.LastGuanZhiKey, "伍长");
        PlayerLevelManager.Instance.GainExp(1100);   // 什长
        f.Open();
        Assert.NotNull(Open(GuanZhiUpgradePopup.PopupName));
        Assert.Equal("什长", ServerPlayerPrefs.GetString(PanelMain.LastGuanZhiKey, ""));
        // The first popup has to be gone, or the check after the second opening would find it
        // instead of a repeat.
        PopupManager.CloseAll();
        f.Open();
        Assert.Null(Open(GuanZhiUpgradePopup.PopupName));
    }

    [Fact]
    public void The_badge_names_the_player_by_the_servers_nickname()
    {
        using var f = new HubFixture(level: 7);
        GameServices.Compose();
        // With no nickname in the save the display name falls back to the default.
        Assert.Equal(PlayerInfoServices.DefaultName, PlayerInfoServices.DisplayName());
        ServerPlayerPrefs.SetString("server_user_nickname", "铁壁老张");
        f.Open();
        Assert.Equal("铁壁老张", Badge.GetComponent<PlayerInfoIndicator>()!.玩家名称_文字!.Value);
    }
}

/*
 * Checks the hub's tab bar: the width of its tabs, switching pages, tabs chosen on return from
 * another screen, and the levels that unlock them. The width rule is tested on plain numbers first
 * and then on the live bar. The other tests open a HubFixture at a chosen main level, select
 * through a click, SelectTab, a HubReturn or a static flag, and run the host so that the slide and
 * the delayed selections happen. The last tests compare the unlock levels named by the tab, its
 * page and the goal bar, which have to agree.
 */
using Engine;
using Engine.Hosting;
using Game.Screens;
using UI.Main;

namespace Game.Tests.Screens;

public class TabBarTests
{
    /// <summary>
    /// Bar width, tab count, selected index, expected widths. With five tabs a share is 200, so the
    /// selected tab gets 300 and the others (1000 - 300) / 4 = 175. Index -1 selects nothing, yet
    /// the tabs keep 175. A single tab takes the full 1000, not 1500, and no tabs give an empty
    /// array.
    /// </summary>
    public static TheoryData<float, int, int, float[]> Layouts => new()
    {
        { 1000, 5, 2, new[] { 175f, 175, 300, 175, 175 } },
        { 1000, 5, 0, new[] { 300f, 175, 175, 175, 175 } },
        { 1000, 5, -1, new[] { 175f, 175, 175, 175, 175 } },
        { 1000, 2, 1, new[] { 250f, 750 } },
        { 1000, 1, 0, new[] { 1000f } },
        { 1000, 0, 0, Array.Empty<float>() },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void The_selected_tab_is_one_and_a_half_shares_wide_and_the_rest_split_what_is_left(float bar, int tabs, int selected, float[] expected) =>
        Assert.Equal(expected, TabGroup.Widths(bar, tabs, selected, 1.5f));

    [Fact]
    public void Selecting_a_tab_lays_the_bar_out_and_slides_its_page_in_and_the_same_tab_again_does_nothing()
    {
        using var f = new HubFixture(level: 14);
        var ui = f.Open();
        var tabs = f.Tabs;
        Assert.Equal(MainTabs.Camp, tabs.Selected!.tab);
        int events = 0;
        // Attached after the hub has opened, so the first selection of the camp is not counted.
        tabs.OnTabSelectionEvent += (_, _) => events++;
        // This counts layout passes, not tabs; opening the hub may already have made some, so
        // later checks compare with this value.
        int passes = tabs.count;
        var military = tabs.Tabs.Single(t => t.tab == MainTabs.Military);
        f.Host.Click(military.GameObject);
        f.Host.Run(0.5);
        Assert.Equal(MainTabs.Military, tabs.Selected!.tab);
        Assert.Equal(1, events);
        Assert.Equal(passes + 1, tabs.count);
        float share = tabs.screenWith / 5;
        // The same factor of 1.5 as in the width rule, now read from the laid-out tab.
        Assert.Equal(share * 1.5f, military.RectTransform!.SizeDelta.X, 3);
        // True while a page other than the camp is shown, and false again once the camp is back.
        Assert.True(ui.isOpenTwoUI);
        var entrance = ui.GameObject.GetComponent<MainEntranceUI>()!;
        Assert.True(entrance.militaryPanel!.ActiveSelf);
        Assert.False(entrance.mainPanel!.ActiveSelf);

        // Selecting the shown tab again must neither raise the event nor lay the bar out again.
        tabs.SelectTab(MainTabs.Military);
        Assert.Equal(1, events);
        Assert.Equal(passes + 1, tabs.count);
        tabs.SelectTab(MainTabs.Camp);
        f.Host.Run(0.5);
        Assert.False(ui.isOpenTwoUI);
        Assert.True(entrance.mainPanel.ActiveSelf);
    }

    [Fact]
    public void Return_flags_open_their_tabs_a_tenth_of_a_second_apart_and_are_cleared()
    {
        using var f = new HubFixture(level: 20);
        // The arena request is a static flag, while the hero request comes with the HubReturn.
        // Level 20 is past the arena's opening level of 16.
        TabGroup.autoChooseArena = true;
        // After 0.05 s neither request has been served; the hero tab is selected by 0.15 s and the
        // arena by 0.25 s.
        f.Open(0.05, new Game.Ui.HubReturn { HeroTab = true });
        Assert.Equal(MainTabs.Camp, f.Tabs.Selected!.tab);
        f.Host.Run(0.1);
        Assert.Equal(MainTabs.Hero, f.Tabs.Selected!.tab);
        f.Host.Run(0.1);
        Assert.Equal(MainTabs.Arena, f.Tabs.Selected!.tab);
        // Cleared once used, or the next hub would jump to the arena too.
        Assert.False(TabGroup.autoChooseArena);
        // The return came with that load only: the hub opened again stays on its camp.
        f.Open(0.5);
        Assert.Equal(MainTabs.Camp, f.Tabs.Selected!.tab);
    }

    [Fact]
    public void The_branch_return_opens_the_branch_popup()
    {
        using var f = new HubFixture(level: 30);
        f.Open(back: new Game.Ui.HubReturn { BranchPopup = true });
        Assert.True(UIBranchLinePopup.Instance!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_return_tab_that_is_not_on_the_bar_is_logged_and_the_map_stays()
    {
        // Declared before the fixture, so it is disposed after it and still covers errors logged
        // while the hub shuts down.
        using var errors = LogExpect.Errors("页签不存在");
        using var f = new HubFixture(level: 8);
        f.Open();
        // 9 matches no tab on the bar. The request is used up all the same: it goes back to
        // Unknown.
        f.Tabs.initialSelection = (MainTabs)9;
        f.Host.Step(2);
        Assert.True(f.Save.Logged("[TabGroup] 页签不存在: 9"));
        Assert.Equal(MainTabs.Camp, f.Tabs.Selected!.tab);
        Assert.Equal(MainTabs.Unknown, f.Tabs.initialSelection);
    }

    // tab, main level, the first level it opens on, whether it is shut
    public static TheoryData<MainTabs, int, int, bool> Gates => new()
    {
        { MainTabs.Military, 1, 5, true },
        { MainTabs.Military, 4, 5, true },
        { MainTabs.Military, 5, 5, false },
        { MainTabs.Arena, 10, 16, true },
        { MainTabs.Arena, 15, 16, true },
        { MainTabs.Arena, 16, 16, false },
    };

    /// <summary>Every level named by an unlock text under <paramref name="root"/>: "N关解锁" names the open level, "通过第N关" the one to clear.</summary>
    static IEnumerable<int> NamedOpenLevels(Transform root) =>
        root.GameObject.GetComponentsInChildren<Engine.UI.Text>().Where(t => t.IsActiveAndEnabled).SelectMany(t =>
        {
            // "通过第15关" fills group 1 and gives 15 + 1 = 16; "16关解锁" fills group 2 and gives 16 as
            // it stands. The second form must start the text. A text that matches neither adds
            // nothing.
            var m = System.Text.RegularExpressions.Regex.Match(t.Value, @"通过第?(\d+)关|^(\d+)关解锁");
            if (!m.Success) return Array.Empty<int>();
            return new[] { m.Groups[1].Success ? int.Parse(m.Groups[1].Value) + 1 : int.Parse(m.Groups[2].Value) };
        });

    [Theory, MemberData(nameof(Gates))]
    public void A_tab_its_page_and_the_goal_bar_name_one_unlock_level_and_a_shut_page_is_a_finished_lock_card(MainTabs tab, int level, int opens, bool shut)
    {
        using var f = new HubFixture(level);
        var ui = f.Open();
        var button = f.Tabs.Tabs.Single(b => b.tab == tab);
        var badge = button.GameObject.GetComponent<TabLockTips>()!;
        Assert.Equal(opens + "关解锁", badge.tipsText!.Value);
        Assert.Equal(shut, badge.tips!.ActiveSelf);
        // The lock badge and the game's own gate must agree at this level.
        Assert.Equal(shut, !Game.Data.ValueControl.IsOpen(TabLockTips.GateOf(tab)!));

        var named = NamedOpenLevels(button.Transform).ToList();
        var goal = GameObject.FindObjectOfType<MuBiaoGan>(true)!;
        // The goal bar names the next unlock, which is the arena only while the arena is shut; at
        // level 16 it already names the one after.
        if (tab == MainTabs.Arena && shut) named.AddRange(NamedOpenLevels(goal.Transform));

        f.Host.Click(button.GameObject);
        f.Host.Run(0.6);
        var entrance = ui.GameObject.GetComponent<MainEntranceUI>()!;
        var page = (tab == MainTabs.Military ? entrance.militaryPanel : entrance.arenaPanel)!;
        Assert.True(page.ActiveInHierarchy);
        var onPage = NamedOpenLevels(page.Transform).ToList();
        // This passes on an empty list too, which is why a shut page is separately required to
        // name a level.
        Assert.All(named.Concat(onPage), n => Assert.Equal(opens, n));
        if (shut)
        {
            Assert.NotEmpty(onPage);
            // Not an empty page: the lock card leads back to the map.
            var back = page.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.IsActiveAndEnabled && b.GameObject.Name == "返回营地");
            f.Host.Click(back.GameObject);
            f.Host.Run(0.6);
            Assert.Equal(MainTabs.Camp, f.Tabs.Selected!.tab);
        }
        else if (tab == MainTabs.Military) Assert.True(page.GetComponentsInChildren<UI.Military.MilitaryPanel>(true).Single().军事内容!.ActiveInHierarchy);
    }

    /// <summary>
    /// The text names the level to clear, one below the opening level: clearing 15 opens the arena
    /// at 16. Null means no unlock is left and the bar is hidden.
    /// </summary>
    [Theory]
    [InlineData(10, "通过第15关解锁竞技场")]
    [InlineData(16, "通过第26关解锁挑战")]
    [InlineData(27, null)]
    public void The_goal_bar_names_the_next_unlock(int level, string? text)
    {
        using var f = new HubFixture(level);
        f.Open();
        // Inactive objects are included, or the hidden bar at level 27 would not be found.
        var goal = GameObject.FindObjectOfType<MuBiaoGan>(true)!;
        Assert.Equal(text != null, goal.GameObject.ActiveSelf);
        if (text != null) Assert.Equal(text, goal.desc!.Value);
    }
}

/*
 * Plays the main story map on a hub fixture: the state of its chapters, the progress bar, the
 * story panel and the two ways to claim a chapter's reward. The main level given to HubFixture
 * decides which chapter is current. OpenMap has to come first, since it opens the hub, wires the
 * level and waits for the transition; OpenStory then clicks a chapter on that map. Claims are
 * checked in the gold balance, on the panel and map, and in the save under keys starting with
 * "ppk.mpmr".
 */
using Assets.Scripts.Expedition;
using Entity;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Engine.Hosting;
using UI.Plot;

namespace Game.Tests.Screens;

public sealed class StoryMapTests : IDisposable
{
    // The progress reads the player's level through the configuration's seam, as the game wires it.
    readonly Func<int> _oldLevel = ConfigServices.GameLevel;
    /// <summary>
    /// The hook is static and OpenMap replaces it. xUnit builds a new instance for each test, so
    /// the value kept above is the one from before the replacement.
    /// </summary>
    public void Dispose() => ConfigServices.GameLevel = _oldLevel;

    /// <summary>
    /// The lowest level among the chapter's main sections, so a player put there has just reached
    /// the chapter and has the earlier ones behind.
    /// </summary>
    static int FirstLevelOf(int chapter) => ExpeditionConfig.GetChpaterSecitons(chapter, SectionType.Main).Min(s => s.levelid);
    /// <summary>
    /// Reads the live balance; a test must store it before a claim to have something to compare
    /// with.
    /// </summary>
    static int Gold => PlayerAssetsManager.Instance.GetFinancial(BonusType.Gold);

    static MainPlotManager OpenMap(HubFixture f)
    {
        f.Open();
        // Has to be set before the map is raised, because the chapter states are worked out from
        // this level.
        ConfigServices.GameLevel = () => ValueControl.GameLevel;
        MainPlotManager.MainPlotClick();
        // The cloud pass takes presses while it plays.
        Assert.True(f.Host.RunUntil(() => !global::Tessra.Scripts.UI.TransitionAnimateObject.Instance.Visible, 3000));
        return MainPlotManager.Instance!;
    }

    static MainPlotStoryManager OpenStory(HubFixture f, MainPlotManager map, int chapter)
    {
        // Chapters count from 1 and the array from 0, so chapter 1 is item 0.
        f.Host.Click(map.mapAreaItems[chapter - 1].GameObject);
        f.Host.Step();
        // Stops here if the click was not taken, for instance on a chapter that is not yet
        // reachable.
        Assert.True(map.story!.GameObject.ActiveSelf);
        return map.story!;
    }

    [Fact]
    public void The_map_tints_chapters_behind_at_and_ahead_and_only_reachable_ones_take_clicks()
    {
        using var f = new HubFixture(FirstLevelOf(3));
        var map = OpenMap(f);
        Assert.Equal(3, map.currentChapter);
        Assert.Equal(ExpeditionConfig.GetMaxChapterId(SectionType.Main), map.mapAreaItems.Length);
        // At the first level of chapter 3, chapters 1 and 2 are usable, 3 is current and 4 is
        // disabled.
        Assert.Equal(new[] { MapAreaState.Useable, MapAreaState.Useable, MapAreaState.Current, MapAreaState.Disable },
            map.mapAreaItems.Take(4).Select(a => a.State));
        Assert.True(map.mapAreaItems[3].cloud!.ActiveSelf);
        Assert.False(map.mapAreaItems[3].button_AreaItem!.Interactable);
        Assert.True(map.mapAreaItems[0].redPoint!.ActiveSelf);
        // The cast cuts the fraction off: 3 of 13 chapters is 23.07, shown as "23%".
        Assert.Equal((int)(3 / 13f * 100) + "%", map.text_Bar!.Value);
        // Single also requires that the hub holds exactly one such button.
        Assert.EndsWith("%", Engine.GameObject.FindObjectsOfType<MainPlotButtonManager>().Single().text_Bar!.Value);
        // The click is sent to the shut chapter itself, so this covers the behaviour as well as
        // the Interactable flag.
        f.Host.Click(map.mapAreaItems[3].GameObject);
        Assert.False(map.story!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Past_the_last_level_the_bar_is_full_and_the_last_chapter_is_the_current_one()
    {
        // One level past the last section, a level that belongs to no chapter; the map must fall
        // back to the last chapter.
        using var f = new HubFixture(ExpeditionConfig.OnGetMaxSectionLevel(SectionType.Main) + 1);
        var map = OpenMap(f);
        int last = ExpeditionConfig.GetMaxChapterId(SectionType.Main);
        Assert.Equal("100%", map.text_Bar!.Value);
        Assert.Equal(last, map.currentChapter);
        Assert.Equal(MapAreaState.Current, map.mapAreaItems[last - 1].State);
    }

    [Fact]
    public void The_plain_claim_grants_once_and_the_chapter_stays_claimed()
    {
        using var f = new HubFixture(FirstLevelOf(3));
        var map = OpenMap(f);
        var story = OpenStory(f, map, 1);
        var chapter = ExpeditionConfig.GetChapterData(1)!;
        Assert.Equal(chapter.chapterName, story.text_Title!.Value);
        Assert.Equal(chapter.plot, story.text_Content!.Value);
        Assert.Equal(chapter.reward.Length, story.rewardItems.Count);
        // The balance and the expected gain are taken before the click; the gain adds up the gold
        // of every reward entry.
        int gold = Gold, reward = chapter.reward.Sum(r => r.GetGold());
        f.Host.Click(story.button_GetReward!.GameObject);
        Assert.Equal(gold + reward, Gold);
        Assert.False(story.buttonParent!.ActiveSelf);
        Assert.False(map.mapAreaItems[0].redPoint!.ActiveSelf);
        // The claim is saved under the chapter's number, with 1 for claimed.
        Assert.Equal(1, ServerPlayerPrefs.GetInt("ppk.mpmr1", 0));
        // Called directly because the button is hidden by now: the claim itself must refuse to pay
        // twice.
        story.GetReward();
        Assert.Equal(gold + reward, Gold);

        // Opened again, the claimed chapter shows its rewards shaded and no buttons.
        story = OpenStory(f, map, 1);
        Assert.False(story.buttonParent!.ActiveSelf);
        Assert.All(story.rewardItems, r => Assert.True(r.Transform.Find("Shade")!.GameObject.ActiveSelf));
        Assert.True(map.mapAreaItems[1].redPoint!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void The_ad_claim_grants_five_fold_only_when_the_ad_is_watched(bool watched, int multiple)
    {
        using var f = new HubFixture(FirstLevelOf(3));
        // Decides whether the simulated ad counts as watched.
        f.AdWatched = watched;
        var map = OpenMap(f);
        var story = OpenStory(f, map, 2);
        int gold = Gold, reward = ExpeditionConfig.GetChapterData(2)!.reward.Sum(r => r.GetGold());
        f.Host.Click(story.button_GetRewardDouble!.GameObject);
        f.Host.Step(3);
        // The ad is requested in both rows; only the payout depends on how it ends.
        Assert.Equal(new[] { Cards.主线剧情双倍奖励.id }, f.Ads);
        // The factor is the whole payout, not an extra on top: a reward of 100 would add 500, or
        // nothing if the ad was not watched.
        Assert.Equal(gold + reward * multiple, Gold);
        // An ad that was not watched leaves the buttons up and the save at 0, so the player can
        // try again.
        Assert.Equal(!watched, story.buttonParent!.ActiveSelf);
        Assert.Equal(watched ? 1 : 0, ServerPlayerPrefs.GetInt("ppk.mpmr2", 0));
    }

    [Fact]
    public void A_reward_claimed_under_the_old_name_key_reads_claimed()
    {
        using var f = new HubFixture(FirstLevelOf(3));
        // This key ends in the chapter's name instead of its number, and must still be honoured.
        // It is written before the map opens, since the red point is set from it.
        ServerPlayerPrefs.SetInt("ppk.mpmr" + ExpeditionConfig.GetChapterData(1)!.chapterName, 1);
        var map = OpenMap(f);
        Assert.False(map.mapAreaItems[0].redPoint!.ActiveSelf);
        var story = OpenStory(f, map, 1);
        Assert.False(story.buttonParent!.ActiveSelf);
    }

    [Fact]
    public void Closing_hides_the_map()
    {
        using var f = new HubFixture(FirstLevelOf(3));
        var map = OpenMap(f);
        map.HidePopup();
        Assert.False(map.GameObject.ActiveSelf);
    }
}

/*
 * Follows the stories from raw table text to the screen. The first tests parse a hand-made row and
 * check the loaded tables; the next ones open the hub through MapHub at a main level that decides
 * whether a chapter story plays; the last ones drive the branch dialogue and the chapter reward
 * flags on a plain save. On the map, a story starts with the previous chapter in view, changes the
 * map after its first line and is recorded as played when it ends. The tables in ExpeditionConfig
 * are static, so a test that takes a row out has to put it back.
 */
using Assets.Scripts.Expedition;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Data;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using UI.Plot;

namespace Game.Tests.Screens.Guides;

/// <summary>The chapter stories on the chapter map, the branch dialogue and the story tables.</summary>
public class StoryPlotTests
{
    /// <summary>
    /// Fills just the first line and its key words; the second pair is present but empty, so
    /// plots[0] is the line under test.
    /// </summary>
    static MainPlotData Row(string line, string keys) => new(new Dictionary<string, string>
    {
        ["ID"] = "2", ["name"] = "铁壁边关", ["plot1"] = line, ["plot1_key"] = keys, ["plot2"] = "", ["plot2_key"] = "",
    });

    /// <summary>
    /// The line is cut at each @ and the n-th key word goes after the n-th piece. For A@B with
    /// x|y|z the pieces are A and B, so x follows A, y follows B and z has no place. A line without
    /// a mark is a single piece, which is why its word lands at the end. Marks without a word
    /// simply vanish.
    /// </summary>
    [Theory]
    [InlineData("A@B@C", "x|y", "A<color=#FF3131>x</color>B<color=#FF3131>y</color>C")]
    [InlineData("没有标记", "x", "没有标记<color=#FF3131>x</color>")]   // one key word and no mark: it goes at the end
    [InlineData("A@B", "x|y|z", "A<color=#FF3131>x</color>B<color=#FF3131>y</color>")] // words beyond the pieces are dropped
    [InlineData("A@B@C", "x", "A<color=#FF3131>x</color>BC")]
    [InlineData("A@B", "", "AB")]
    public void Key_words_go_in_red_where_the_line_marks_them(string line, string keys, string shown) =>
        Assert.Equal(shown, Row(line, keys).plots[0]);

    [Fact]
    public void Every_chapter_and_branch_level_has_its_story_in_words_of_its_own()
    {
        using var save = new SaveFixture();
        // The chapters come from the main sections, not from the story table, so a chapter added
        // without a story row fails here.
        var chapters = ExpeditionConfig.csvSectionDatas.Where(s => s.SectionType == SectionType.Main).Select(s => s.chapterid).Distinct().ToList();
        foreach (int c in chapters)
        {
            var row = MainDialoguePlotManager.RowOf(c);
            Assert.NotNull(row);
            // The colour tag appears only where a key word was inserted, so its presence shows
            // that each line has at least one.
            Assert.All(row!.plots, p => Assert.Contains("<color=#FF3131>", p));
        }
        var lines = ExpeditionConfig.csvMainPlotDatas.Values.SelectMany(r => r.plots)
            .Concat(ExpeditionConfig.csvBranchPlotDatas.Values.SelectMany(r => r.plots)).ToList();
        Assert.Equal(lines.Count, lines.Distinct().Count()); // no line repeated as a stand-in
        foreach (var b in ExpeditionConfig.csvBranchSectionDatas)
        {
            var plot = ExpeditionConfig.GetBranchPlotData(b.levelid);
            // The dialogue has a left and a right speaker, so a row needs exactly two heroes, each
            // a numeric id that the hero table knows.
            Assert.Equal(2, plot.heroTypes.Count);
            Assert.All(plot.heroTypes, h => Assert.NotNull(Hero.HeroConfig.GetHero(int.Parse(h))));
        }
    }

    sealed class MapHub : IDisposable
    {
        public readonly Game.Tests.Screens.HubFixture Hub;
        public MapHub(int level) => Hub = new Game.Tests.Screens.HubFixture(level);
        public void Dispose() => Hub.Dispose();
    }

    [Fact]
    public void The_first_visit_in_a_new_chapter_plays_its_story_over_the_last_one_and_records_it_at_the_end()
    {
        using var m = new MapHub(13); // the first level of chapter 2
        m.Hub.Open(0.6);
        var map = m.Hub.Map;
        var story = map.Story!;
        Assert.NotNull(story);
        Assert.Equal(1, map.chapterid); // the chapter just finished is on the map while the first line is read
        var next = story.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == StoryBox.Continue);
        // The first click ends the first line and starts the change of map. The two seconds let
        // the clouds pass before the chapter is read.
        m.Hub.Host.Click(next.GameObject);
        m.Hub.Host.Run(2); // the cloud pass goes by
        Assert.Equal(2, map.chapterid);
        // Still unset halfway through, which shows that the record is written by the end of the
        // story and not by its start.
        Assert.False(MainDialoguePlotManager.GetDisplayMainPlot(2));
        m.Hub.Host.Click(next.GameObject);
        m.Hub.Host.Run(0.6);
        Assert.True(story.GetIsOver());
        Assert.True(MainDialoguePlotManager.GetDisplayMainPlot(2));
        m.Hub.Open(0.6);
        Assert.Null(m.Hub.Map.Story); // played once
        Assert.Equal(2, m.Hub.Map.chapterid);
    }

    /// <summary>
    /// Levels 12 and 14 lie on either side of 13, where chapter 2 begins, so they catch a trigger
    /// that is off by one in either direction.
    /// </summary>
    [Theory]
    [InlineData(12)] // inside chapter 1
    [InlineData(14)] // chapter 2, not its first level
    public void Levels_inside_a_chapter_play_no_story(int level)
    {
        using var m = new MapHub(level);
        m.Hub.Open(0.6);
        Assert.Null(m.Hub.Map.Story);
    }

    [Fact]
    public void A_chapter_without_a_story_row_shows_none()
    {
        using var m = new MapHub(13);
        // Taken out before the hub opens, since the map looks for its story then. The row is kept
        // and restored in the finally block because later tests read the same static table.
        ExpeditionConfig.csvMainPlotDatas.Remove(2, out var kept);
        try
        {
            m.Hub.Open(0.6);
            Assert.Null(m.Hub.Map.Story);
            // With no story to wait for, the map goes straight to the new chapter instead of
            // staying on chapter 1.
            Assert.Equal(2, m.Hub.Map.chapterid);
        }
        finally { ExpeditionConfig.csvMainPlotDatas[2] = kept!; }
    }

    [Fact]
    public void The_branch_exchange_shows_the_first_speaker_left_and_the_reply_right_then_ends()
    {
        using var save = new SaveFixture();
        var box = StoryBox.ShowBranch(ExpeditionConfig.GetBranchPlotData(1));
        save.Host.Step();
        Assert.True(box.image_Left!.GameObject.ActiveSelf);
        Assert.Equal("廉颇", box.name_Left!.Value);
        // One click swaps the sides, hiding the first speaker and naming the second, and the next
        // one ends the exchange. GetIsOver stays false in between.
        box.button_Continue!.OnClick.Invoke();
        Assert.False(box.image_Left.GameObject.ActiveSelf);
        Assert.Equal("白起", box.name_Right!.Value);
        Assert.False(box.GetIsOver());
        box.button_Continue.OnClick.Invoke();
        Assert.True(box.GetIsOver());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_chapter_reward_is_kept_per_chapter_id_and_an_old_name_key_is_read_once(int oldValue, bool claimed)
    {
        using var save = new SaveFixture();
        var chapter = ExpeditionConfig.GetMainPlotChapterData(2)!;
        // Writes the flag under the older key, built from the chapter's name. The first IsClaimed
        // call takes over its value and deletes the key, even when the value is 0; the second call
        // must give the same answer without it.
        ServerPlayerPrefs.SetInt("ppk.mpmr" + chapter.chapterName, oldValue);
        Assert.Equal(claimed, MainPlotRewards.IsClaimed(chapter));
        Assert.False(ServerPlayerPrefs.HasKey("ppk.mpmr" + chapter.chapterName));
        Assert.Equal(claimed, MainPlotRewards.IsClaimed(chapter));
        MainPlotRewards.SetClaimed(chapter);
        Assert.True(MainPlotRewards.IsClaimed(chapter));
        // Chapter 3 stays unclaimed after chapter 2 is set, so the flags do not run into each
        // other.
        Assert.False(MainPlotRewards.IsClaimed(ExpeditionConfig.GetMainPlotChapterData(3)!));
    }
}

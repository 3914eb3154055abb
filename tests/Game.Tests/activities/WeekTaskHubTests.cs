/*
 * Runs the hub under a hosted game loop to check what the player sees of the seven-day goals. A
 * test opens the hub, moves the clock or feeds task progress, lets the host run long enough for
 * the timed checks, and then reads which buttons and popups are active. Clock, task stores and
 * open popups outlast a single hub opening, so opening the hub again stands for coming back to it.
 */
using Engine;
using Engine.UI;
using Game.Activities;
using Game.Activities.Views;
using Game.Screens;
using Game.Tests.Screens;
using Plugins.ConsumerFramework.Scripts.PlayerTask;

namespace Game.Tests.Activities;

/// <summary>The seven-day goals on the real hub: their entry in place of the daily tasks' while they run, and the popup opening by itself.</summary>
public sealed class WeekTaskHubTests : IDisposable
{
    readonly HubFixture _f = new(level: 7);
    public WeekTaskHubTests() => GameServices.Compose();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up at each read, so it finds the current hub's icon after a reopening. The true
    /// argument includes inactive objects, without which a hidden entry couldn't be found.
    /// </summary>
    static GameObject Week => GameObject.FindObjectOfType<WeekTaskEntranceIcon>(true)!.GameObject;
    static GameObject Daily => GameObject.FindObjectOfType<MainButtonsActive>(true)!.每日任务按钮!;
    /// <summary>
    /// A count instead of a flag, so a popup opened twice would show as 2.
    /// </summary>
    static int PopupsOpen => PopupManager.OpenPopups.Count(p => p.PopupName == WeekTaskManager.PopupName);

    [Theory]
    [InlineData("ended")]
    [InlineData("all claimed")]
    public void The_daily_entry_takes_the_goals_place_within_a_second_of_their_end_while_the_hub_stays_open(string how)
    {
        _f.Open();
        Assert.Equal((true, false), (Week.ActiveSelf, Daily.ActiveSelf));
        var m = WeekTaskManager.Instance;
        // Moves the clock exactly to the end. The other case keeps the time and completes the
        // tasks of both stores, activity and paid.
        if (how == "ended") _f.Host.Clock.UtcNow += m.GetRemainingSpan();
        else
            foreach (var store in new[] { m.ActivityTaskManager, m.ComercialTaskManager })
                foreach (var t in store.GetAllTasks()) store.MarkTaskCompleted(t.id);
        // A little over one second, so that a check made once a second has run at least once.
        _f.Host.Run(1.2);
        Assert.True(Daily.ActiveSelf);
        Assert.Equal(how != "ended", Week.ActiveSelf); // all claimed: the goals still run, their entry stays
    }

    [Fact]
    public void A_sheet_row_of_an_unknown_type_is_named_and_left_out_and_the_hub_shows_the_rest()
    {
        var shipped = Application.StreamingAssetsPath;
        var copy = Path.Combine(_f.Save.Dir, "StreamingAssets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            // File.Copy doesn't create missing folders, so the target's folder is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var sheet = Path.Combine(copy, "Configs", "Quarry", WeekTaskManager.Sheets + ".json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(sheet))!;
        // The row has to exist in the shipped sheet: if it were renamed, the lookup would give
        // null and the test would stop here instead of passing without a bad row.
        json["7日任务活跃"]!["a1_2"]!["type"] = 99;
        File.WriteAllText(sheet, json.ToJsonString());
        // Has to be set before the hub opens and reads the sheets. The path is static, so the
        // finally block puts it back even after a failed assertion; otherwise later tests would
        // read the altered copy.
        Application.StreamingAssetsPath = copy;
        try
        {
            using var expected = LogExpect.Errors("行 a1_2: 未知任务类型 99");
            _f.Open();
            var ids = WeekTaskManager.Instance.ActivityTaskManager.GetAllTasks().Select(t => t.id).ToList();
            Assert.Equal((20, false, true), (ids.Count, ids.Contains("a1_2"), ids.Contains("a1_3")));
            Assert.Single(expected.Logged);
            Assert.Equal((true, false), (Week.ActiveSelf, Daily.ActiveSelf));
            Assert.True(GameObject.FindObjectOfType<MainButtonsActive>(true)!.签到按钮!.ActiveSelf);
            Game.Activities.Views.WeekTaskView.WeekTaskClick();
            _f.Host.Run(0.5);
            Assert.Equal(1, PopupsOpen);
        }
        finally { Application.StreamingAssetsPath = shipped; }
    }

    [Fact]
    public void A_row_counted_past_its_goal_reads_the_goal_and_claims()
    {
        _f.Open();
        TaskItem.AddTaskStageById(2);
        TaskItem.AddTaskStageById(2); // two soldier upgrades, the first day's goal needs one
        WeekTaskView.WeekTaskClick();
        _f.Host.Run(0.5);
        var name = WeekTaskManager.Instance.ActivityTaskManager.GetTask("a1_1")!.name;
        // Finds the row by its title, and Single throws if two rows share that name.
        var row = GameObject.FindObjectsOfType<TaskWithRewardItem>().Single(r => r.标题!.Value == name);
        Assert.Equal(("1/1", true), (row.进度!.Value, row.领取!.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_popup_opens_by_itself_at_the_first_hub_entry_of_a_day_with_something_to_claim()
    {
        _f.Open(2.0);
        Assert.Equal(0, PopupsOpen); // nothing to claim yet
        TaskItem.AddTaskStageById(2);
        _f.Open(2.0);
        Assert.Equal(1, PopupsOpen);
        // Closed by hand, so a popup counted after the next entry can only be a new one.
        PopupManager.CloseAll();
        _f.Open(2.0); // back from a battle the same day
        Assert.Equal(0, PopupsOpen);
        // A step of 24 hours always lands on the next day in China, whatever the hour of the
        // test's clock.
        _f.Host.Clock.UtcNow += TimeSpan.FromDays(1);
        _f.Open(2.0);
        Assert.Equal(1, PopupsOpen);
    }
}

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

    static GameObject Week => GameObject.FindObjectOfType<WeekTaskEntranceIcon>(true)!.GameObject;
    static GameObject Daily => GameObject.FindObjectOfType<MainButtonsActive>(true)!.每日任务按钮!;
    static int PopupsOpen => PopupManager.OpenPopups.Count(p => p.PopupName == WeekTaskManager.PopupName);

    [Theory]
    [InlineData("ended")]
    [InlineData("all claimed")]
    public void The_daily_entry_takes_the_goals_place_within_a_second_of_their_end_while_the_hub_stays_open(string how)
    {
        _f.Open();
        Assert.Equal((true, false), (Week.ActiveSelf, Daily.ActiveSelf));
        var m = WeekTaskManager.Instance;
        if (how == "ended") _f.Host.Clock.UtcNow += m.GetRemainingSpan();
        else
            foreach (var store in new[] { m.ActivityTaskManager, m.ComercialTaskManager })
                foreach (var t in store.GetAllTasks()) store.MarkTaskCompleted(t.id);
        _f.Host.Run(1.2);
        Assert.True(Daily.ActiveSelf);
        Assert.Equal(how != "ended", Week.ActiveSelf); // all claimed: the goals still run, their entry stays
    }

    [Fact]
    public void The_popup_opens_by_itself_at_the_first_hub_entry_of_a_day_with_something_to_claim()
    {
        _f.Open(2.0);
        Assert.Equal(0, PopupsOpen); // nothing to claim yet
        TaskItem.AddTaskStageById(2);
        _f.Open(2.0);
        Assert.Equal(1, PopupsOpen);
        PopupManager.CloseAll();
        _f.Open(2.0); // back from a battle the same day
        Assert.Equal(0, PopupsOpen);
        _f.Host.Clock.UtcNow += TimeSpan.FromDays(1);
        _f.Open(2.0);
        Assert.Equal(1, PopupsOpen);
    }
}

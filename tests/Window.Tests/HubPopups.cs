using Engine.Hosting;
using Engine.UI;

namespace Window.Tests;

/// <summary>The popups a newly loaded hub opens by itself, for the tests that drive the game in their own process.</summary>
static class HubPopups
{
    /// <summary>
    /// Lets the hub decide on the seven-day goals' popup (it may open a second after the hub's entry starts) and, when
    /// it opened, closes it with its close button as a player would.
    /// </summary>
    public static void PutAwayWeekGoals(HeadlessHost host)
    {
        host.Run(1.2);
        var popup = PopupManager.OpenPopups.FirstOrDefault(p => p.PopupName == Game.Activities.WeekTaskManager.PopupName);
        if (popup == null) return;
        host.Click(popup.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "关闭").GameObject);
        host.Run(0.5);
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.PopupName == Game.Activities.WeekTaskManager.PopupName);
    }
}

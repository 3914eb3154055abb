using Engine;
using Engine.UI;
using Game.Screens;
using Game.Shop;
using Game.Shop.Views;

namespace Game.Tests.Screens;

/// <summary>The battle pass's ways in: the hub's 战令 button and the activity centre's entry, both gated above main level 8.</summary>
public class WarMakesEntryTests
{
    static MainButtonsActive Buttons => GameObject.FindObjectOfType<MainButtonsActive>(true)!;
    static bool WindowOpen => PopupManager.OpenPopups.Any(p => p.PopupName == WarMakesPopup.Template);

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void The_hub_button_shows_above_level_8_and_opens_the_window_and_below_it_the_entry_gives_the_level_tip(int level, bool open)
    {
        WarMakesPopup.Register();
        Game.Activities.Views.ActivityViews.Register();
        using var f = new HubFixture(level);
        f.Open();
        Assert.Equal(open, Buttons.战令按钮!.ActiveSelf);
        if (open)
        {
            Buttons.战令按钮.GetComponent<Button>()!.OnClick.Invoke();
            f.Host.Run(0.6);
            Assert.True(WindowOpen);
            PopupManager.CloseAll();
            f.Host.Run(0.6);
        }
        // The activity centre lists the pass at every level; its way in keeps the gate.
        Game.Activities.Views.ActivityCenterView.ActivityCenterClick();
        f.Host.Run(0.6);
        var centre = PopupManager.OpenPopups.Single(p => p.PopupName == Game.Activities.Views.ActivityCenterView.Template);
        centre.GameObject.Transform.FindDeep("战令")!.GameObject.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "前往").OnClick.Invoke();
        f.Host.Run(0.6);
        Assert.Equal(open, WindowOpen);
        if (!open) Assert.Contains(WarMakesManager.LockedTip, f.Shown);
        Assert.Equal("第9关开启", WarMakesManager.LockedTip);
    }
}

namespace Game.Activities.Views;

/// <summary>Registers the looks of the daily-play popups, so the hub's buttons find them by name.</summary>
public static class ActivityViews
{
    public static void Register()
    {
        DailyTaskPopup.Register();
        SignInPopup.Register();
        BargainActivityPopup.Register();
        ActivityCenterView.Register();
        MailListView.Register();
        TurnTableView.Register();
    }
}

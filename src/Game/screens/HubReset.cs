namespace Game.Screens;

/// <summary>The hub's process statics back as at start: return flags, seams and the maze level.</summary>
public static class HubReset
{
    public static void ResetForTests()
    {
        TabGroup.autoChooseArena = false;
        MergeUI.EnterHeroPanel = MergeUI.EnterUnifyCountry = false;
        MergeUI.ShouldShowYttxFailGuide = false;
        MergeUI.TryShowHeroGift = _ => false;
        MainButtonsActive.Offers = MainButtonsActive.NoHubOffers;
        MergeMain.firstAwake = false;
        BattleEntry.Current = new BattleEntry.Closed();
        HubAds.Show = HubAds.Default;
        PanelMain.ShowingGuideStep = () => false;
        // Set by their builders; a popup that never woke is not told when its scene goes.
        UI.Plot.MainPlotManager.Instance = null;
        UIBranchLinePopup.Instance = null;
    }
}

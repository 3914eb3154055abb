namespace Game.Data;

/// <summary>Puts every economy manager back as at process start (tests and the developer panel's reset).</summary>
internal static class EconomyReset
{
    internal static void All()
    {
        Player.PlayerAssetsManager.ResetForTests();
        Strategy.bonus.BonusManager.ResetForTests();
        EconomyServices.ResetForTests();
        ValueControl.ResetForTests();
        MilitaryManager.ResetForTests();
        ExpeditionStaminaMgr.ResetForTests();
        OffLine.OfflineBonusManager.ResetForTests();
        OffLine.OfflineManager.ResetForTests();
        UI.Arena.PlayerLevel.PlayerLevelManager.ResetForTests();
        Strategy.ShopManager.ResetForTests();
        ADS_Manager.ResetForTests();
        ConfigReset.All();
    }
}

namespace QMPlayerIdentity.Scripts;

/// <summary>Forgets the identity system's process state; part of the game's one reset.</summary>
internal static class IdentityReset
{
    public static void ResetAll()
    {
        AntiAddictionManager.ResetForTests();
        LoginUi.ResetForTests();
        RestDayCheck.ResetForTests();
        TokenVault.Reset();
        IdentityTemplate.ResetForTests();
    }
}

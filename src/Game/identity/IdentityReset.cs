using Engine;
using QMPlayerIdentity.Scripts.UI;

namespace QMPlayerIdentity.Scripts;

/// <summary>Forgets the identity system's process state when the engine starts over (tools and tests).</summary>
internal sealed class IdentityReset : IEngineSystem
{
    static bool _added;

    public int Order => 10_001;

    public static void EnsureAdded()
    {
        if (_added) return;
        _added = true;
        GameLoop.AddSystem(new IdentityReset());
    }

    public void Reset()
    {
        AntiAddictionManager.ResetForTests();
        TextDialog.ResetForTests();
        LoginUi.ResetForTests();
        RestDayCheck.ResetForTests();
        TokenVault.Reset();
    }
}

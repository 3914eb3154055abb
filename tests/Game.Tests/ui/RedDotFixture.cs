using Engine;
using Engine.Input;
using Engine.UI;
using Game.Tests.Data.Economy;
using UI.Common;

namespace Game.Tests.Ui;

/// <summary>
/// The economy fixture on the shipped tables (a fresh save, logged in) with the popups and input of
/// the UI, and every red-dot and top-bar hook put back as at process start.
/// </summary>
sealed class RedDotFixture : IDisposable
{
    public readonly EconomyFixture Economy = new(shippedTables: true);

    public RedDotFixture()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        InputSystem.EnsureRegistered();
        PopupManager.EnsureRegistered();
        CommonPopups.Register();
        ResetHooks();
    }

    static void ResetHooks()
    {
        RedDot.RedDotManager.ResetForTests();
        UI.RedDotSources.ResetForTests();
        global::Tessra.RedDot.RedDotHide.HideRedDotMemory.Clear();
        UI.Top.TopPanel.ShowCurrencyPopup = null;
        UI.Top.TopPanel.SelectMainTab = null;
        UI.Top.TopPanel.PlayerInfoIndicator = () => GameObject.Find("PlayerInfoIndicator");
        UI.ItemDetail.ItemDetailView.EquipmentDetails = _ => null;
    }

    /// <summary>A new app run: memory goes, the save comes back from the server's copy.</summary>
    public void Restart()
    {
        var server = Economy.Sync();
        Economy.Restart(server);
        RedDot.RedDotManager.ResetForTests();
        global::Tessra.RedDot.RedDotHide.HideRedDotMemory.Clear();
    }

    public void Step(int frames = 1) => Economy.Host.Step(frames);

    public bool Logged(string part) => Economy.Logged(part);

    public int LogCount(string part) => Economy.Logs.Count(l => l.Text.Contains(part));

    public static Canvas Canvas() => GameObject.CreateUI("Canvas").AddComponent<Canvas>();

    /// <summary>A button with a child dot named "红点".</summary>
    public static (Button Button, GameObject Dot) ButtonWithDot(Transform parent, string name, float y = 0)
    {
        var button = Game.Ui.UiStyle.Button(name, parent, name, primary: true, 300, 120, 0, y);
        return (button, UI.RedDotUtils.CreateDot(button.Transform));
    }

    public void Dispose()
    {
        ResetHooks();
        Economy.Dispose();
    }
}

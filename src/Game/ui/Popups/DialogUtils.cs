using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>Opens the common popups by name, fills their slots or hands their data to the view on them, and shows them.</summary>
public static class DialogUtils
{
    /// <summary>Tells soldier kinds from building kinds for the upgrade result.</summary>
    public static Func<object?, bool> IsSoldierKind { get; set; } =
        k => k is Game.Data.MilitaryKind kind && Game.Data.MilitaryManager.IsSoldier(kind);

    /// <summary>The popup, or null after a logged error and a tip when it cannot be made.</summary>
    static Popup? Fetch(string name)
    {
        CommonPopups.Register();
        var popup = PopupManager.Get(name);
        if (popup == null && name != CommonPopups.TextTips) ShowTextTips("界面加载失败,请稍后再试", false);
        return popup;
    }

    /// <summary>Shows a filled popup; a slot the template lacks leaves nothing on screen.</summary>
    static Popup? Fill(Popup? popup, Action<Popup> fill)
    {
        if (popup == null) return null;
        try { fill(popup); }
        catch
        {
            GameObject.DestroyImmediate(popup.GameObject);
            throw;
        }
        return popup.Show();
    }

    public static Popup? ShowTextTips(string message, bool blockClick)
    {
        return Fill(Fetch(CommonPopups.TextTips), p =>
        {
            p.SetLabel(0, message);
            p.AutoHideDelay = 2;
            p.AutoHide = true;
            if (blockClick) p.DisableAllHideOn();
        });
    }

    public static Popup? ShowTextDialog(string title, string text, Action? onClose = null)
    {
        return Fill(Fetch(CommonPopups.TextDialog), p =>
        {
            p.SetLabel(0, title);
            p.SetLabel(1, text);
            if (onClose != null) p.OnHideFinished.AddListener(onClose);
        });
    }

    public static Popup? ShowTextDialogWithButton(string title, string text, string buttonText, Action? onClose = null)
    {
        return Fill(Fetch(CommonPopups.TextDialogWithButton), p =>
        {
            p.SetLabel(0, title);
            p.SetLabel(1, text);
            p.SetButtonLabel(0, buttonText);
            if (onClose != null) p.OnHideFinished.AddListener(onClose);
        });
    }

    /// <summary>As the plain one; <paramref name="onClose"/> learns whether the button was pressed before the popup closed.</summary>
    public static Popup? ShowTextDialogWithButton(string title, string text, string buttonText, Action<bool>? onClose)
    {
        bool buttonClicked = false;
        return Fill(Fetch(CommonPopups.TextDialogWithButton), p =>
        {
            p.SetLabel(0, title);
            p.SetLabel(1, text);
            p.SetButtonLabel(0, buttonText);
            p.GetButton(0).OnClick.AddListener(() => buttonClicked = true);
            if (onClose != null) p.OnHideFinished.AddListener(() => onClose(buttonClicked));
        });
    }

    /// <summary>Shows the waiting veil while <paramref name="task"/> runs and takes it away however the task ends.</summary>
    public static void ShowBlock(Task task, string text)
    {
        var popup = Fill(Fetch(CommonPopups.Block), p => p.SetLabel(0, text));
        _ = Wait(task, popup);
    }

    static async Task Wait(Task task, Popup? popup)
    {
        try { await task; }
        catch (Exception e)
        {
            popup?.Hide();
            // Nobody waits on the veil, so the failure is reported here rather than lost.
            Log.Exception(e, "阻塞操作失败");
            return;
        }
        popup?.Hide();
    }

    public static void ShowHeroUpLevelOrUpgrade<TLevel>(int heroId, TLevel oldLevel, TLevel newLevel, Action? action = null)
    {
        var popup = Fill(Fetch(CommonPopups.HeroUpLevelOrUpgrade), p =>
            ViewOn<IHeroLevelResultView>(p.Content ?? p.Container).SetData(heroId, newLevel, oldLevel));
        if (popup != null && action != null) popup.OnHideFinished.AddListener(action);
    }

    public static void ShowUpLevelOrUpgrade<TKind, TLevel>(TKind kind, TLevel oldLevel, TLevel newLevel)
    {
        Fill(Fetch(CommonPopups.UpLevelOrUpgrade), p =>
        {
            var view = ViewOn<IMilitaryLevelResultView>(p.Content ?? p.Container);
            if (IsSoldierKind(kind)) view.SetSoldier(kind, newLevel, oldLevel);
            else view.SetBuilding(kind, newLevel, oldLevel);
        });
    }

    public static void ShowHeroPropertyDes<TEntry>(IReadOnlyDictionary<TEntry, float> attrs) where TEntry : struct, Enum
    {
        Fill(Fetch(CommonPopups.HeroPropertyDes), p => ViewOn<HeroDetailAttrsPopup>(p.Transform).InitPopup(attrs));
    }

    public static void ShowBuffPopup<T>(IList<T> datas, int times)
    {
        Fill(Fetch(CommonPopups.BuffPopup), p => ViewOn<IBuffSelectView>(p.Transform).SetBuffData(datas, times));
    }

    static T ViewOn<T>(Transform? t) where T : class =>
        t?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"弹窗缺少 {typeof(T).Name}");
}

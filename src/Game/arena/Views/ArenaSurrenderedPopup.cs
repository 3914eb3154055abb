using Engine;
using Engine.UI;
using Game.Ui;
using Quarry.Scripts.Combat;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>
/// The arena fight's 投降 button and its popup "PVP投降弹窗", which holds the fight while it asks: confirmed, the fight
/// ends as lost and settles as any lost fight does; cancelled or put away with the back key, the fight goes on.
/// </summary>
public sealed class ArenaSurrenderedPopup : Behaviour
{
    public const string Template = "PVP投降弹窗", Question = "确定要投降吗？\n投降将判定本场战斗失败。";

    public DartsSystem dartsSystem = null!;
    public Button button = null!;
    Popup? _popup;
    bool _holding;

    /// <summary>From the scene's start (the challenge is reported as it loads) until the finish, after which it is settled.</summary>
    bool CanSurrender => !dartsSystem.Finished;

    protected override void Update()
    {
        button.Interactable = CanSurrender;
        // A fight that ended by itself takes the question away, so it does not sit over the result.
        if (dartsSystem.Finished && _popup != null) Close();
    }

    public void PVPSurrenderedClick()
    {
        if (!CanSurrender || _popup != null) return;
        Register();
        var popup = PopupManager.Get(Template);
        if (popup == null) return;
        popup.GetButton(0).OnClick.AddListener(Close);
        popup.GetButton(1).OnClick.AddListener(Surrendered);
        popup.OnHideFinished.AddListener(() =>
        {
            if (_popup == popup) _popup = null;
            Resume();
        });
        _popup = popup.Show();
        // The question holds the fight, as the campaign's pause does: nothing is lost while the player decides.
        _holding = true;
        Time.TimeScale = 0;
    }

    public void Surrendered()
    {
        Close();
        if (CanSurrender) dartsSystem.OnCombatFinish(CharacterGroupDict.Enemy);
    }

    void Close()
    {
        var popup = _popup;
        _popup = null;
        popup?.Hide();
        Resume();
    }

    void Resume()
    {
        if (!_holding) return;
        _holding = false;
        Time.TimeScale = 1;
    }

    protected override void OnDestroy() => Resume();

    /// <summary>The 投降 button in the top bar's right corner, where the campaign has its pause.</summary>
    public static ArenaSurrenderedPopup Build(RectTransform top, DartsSystem system)
    {
        var button = UiStyle.Button("投降", top, "投降", primary: false, 140, 96, 455, 0);
        var view = button.GameObject.AddComponent<ArenaSurrenderedPopup>();
        view.dartsSystem = system;
        view.button = button;
        button.OnClick.AddListener(view.PVPSurrenderedClick);
        return view;
    }

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, BuildPopup);
    }

    static GameObject BuildPopup(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "投降", 860, 620, out var panel, out var content);
        popup.HideOnBack = true;
        popup.HideOnClickOverlay = false;
        var text = UiStyle.Label("说明", content, Question, 40, UiStyle.Ink, bold: true);
        // Above the two buttons along the bottom.
        text.RectTransform.Stretch(20, 20, 130, 0);
        popup.AddLabel(text);
        string[] names = { "取消", "确定" };
        for (int i = 0; i < 2; i++)
        {
            var b = UiStyle.Button(names[i], panel, names[i], primary: i == 1, 300, 120);
            b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
            b.RectTransform.AnchoredPosition = new System.Numerics.Vector2(i == 0 ? -180 : 180, 100);
            popup.AddButton(b);
        }
        return popup.GameObject;
    }
}

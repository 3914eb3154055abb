/*
 * Builds the identity popups in code and hands each builder to Resources as a template under the
 * popup's name. Fetch registers the templates and then asks PopupManager for the popup, so a
 * caller needs no setup of its own. Root makes the shared shell, Band and BottomButton place parts
 * inside the panel, and Field makes one captioned input. Callers reach labels and buttons by
 * index, and the index is the order of the AddLabel and AddButton calls in a builder, so
 * reordering those calls breaks TextDialog and LoginScreens.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The identity system's popups in the game's look: the notice dialog, the real-name form and the login page.</summary>
public static partial class IdentityPopups
{
    /// <summary>
    /// These names are both the template keys and the names given to the popup roots, so callers
    /// and builders must share the constants.
    /// </summary>
    public const string TextDialog = "实名认证文字弹窗提示";
    public const string RealName = "实名认证";
    /// <summary>How far either button of a two-button text popup sits from the middle.</summary>
    public const float PairOffset = 215;

    public static Popup? Fetch(string name)
    {
        // Registration comes first so that the lookup below can find a template even on the first
        // call.
        Register();
        return PopupManager.Get(name);
    }

    /// <summary>Registers the templates that are not registered yet (a screen may bring its own look).</summary>
    public static void Register()
    {
        // Each check keeps a template already present under that name, which also lets Fetch call
        // this method every time.
        if (!Resources.HasTemplate(TextDialog)) Resources.RegisterTemplate(TextDialog, BuildTextDialog);
        if (!Resources.HasTemplate(RealName)) Resources.RegisterTemplate(RealName, BuildRealName);
        if (!Resources.HasTemplate(MainLogin)) Resources.RegisterTemplate(MainLogin, BuildMainLogin);
        if (!Resources.HasTemplate(PhoneLogin)) Resources.RegisterTemplate(PhoneLogin, BuildPhoneLogin);
        if (!Resources.HasTemplate(Registration)) Resources.RegisterTemplate(Registration, BuildRegister);
        if (!Resources.HasTemplate(DataRecovery)) Resources.RegisterTemplate(DataRecovery, BuildDataRecovery);
    }

    /// <summary>
    /// Makes the shell with panel and title ribbon. With titleSlot true the ribbon takes label slot
    /// 0 and the builder's own labels start at 1; with false they start at 0.
    /// </summary>
    static Popup Root(string name, Transform? parent, float w, float h, string title, out RectTransform panel, bool titleSlot = true)
    {
        var popup = UiStyle.PopupRoot(name, parent, 0.7f);
        // These notices must be read and answered: only their own buttons take them away.
        popup.DisableAllHideOn();
        popup.HideOnAnyButton = true;
        panel = UiStyle.Panel("面板", popup.Transform, w, h, 0, 30);
        popup.Container = panel;
        var ribbon = UiStyle.TitleBar(panel, title);
        if (titleSlot) popup.AddLabel(ribbon);
        return popup;
    }

    /// <summary>
    /// The four numbers are distances from the panel's edges, not a size. In the 940 by 1240 text
    /// dialog, 50, 50, 200 and 110 leave an area of 840 by 930, with the lowest 200 kept for the
    /// buttons.
    /// </summary>
    static RectTransform Band(string name, RectTransform panel, float left, float right, float bottom, float top)
    {
        var rt = UiStyle.Fill(name, panel);
        rt.Stretch(left, right, bottom, top);
        return rt;
    }

    /// <summary>
    /// Both anchors sit at the middle of the panel's bottom edge, so x counts from the centre line
    /// and y upwards from that edge, whatever the panel's height.
    /// </summary>
    static Button BottomButton(RectTransform panel, string name, string text, bool primary, float w, float x, float y = 100)
    {
        var b = UiStyle.Button(name, panel, text, primary, w, 120);
        b.RectTransform.AnchorMin = b.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        b.RectTransform.AnchoredPosition = new Vector2(x, y);
        return b;
    }

    /// <summary>
    /// Slots: label 0 is the title, label 1 the message, button 0 the main answer, button 1 the
    /// second answer. TextDialog fills them by these numbers.
    /// </summary>
    static GameObject BuildTextDialog(Transform? parent)
    {
        var popup = Root(TextDialog, parent, 940, 1240, "提示", out var panel);
        var inset = Band("正文底", panel, 50, 50, 200, 110);
        UiStyle.Sliced(inset, UiStyle.InsetSprite).RaycastTarget = false;
        var body = UiStyle.Label("正文", inset, "", UiStyle.BodySize - 4, UiStyle.Ink, TextAnchor.MiddleLeft);
        body.RectTransform.Stretch(34, 34, 26, 26);
        // Lets a long message shrink to size 22 at the least before it outgrows the inset.
        body.BestFit = true; body.MinSize = 22; body.MaxSize = UiStyle.BodySize - 4;
        body.LineSpacing = 1.25f;
        popup.AddLabel(body);
        popup.AddButton(BottomButton(panel, "按钮", "确定", true, 420, 0));
        // The second answer of a question (the lock message's real-name way); hidden for a plain notice.
        var second = BottomButton(panel, "次按钮", "", true, 380, PairOffset);
        second.GameObject.SetActive(false);
        // Takes slot 1 although hidden, because Ask gives up on a popup with fewer than two
        // buttons.
        popup.AddButton(second);
        return popup.GameObject;
    }

    /// <summary>
    /// Slots: label 0 is the name, label 1 the ID number, button 0 submits and button 1 goes on as
    /// a visitor. LoginScreens.VerifyAsync relies on this order.
    /// </summary>
    static GameObject BuildRealName(Transform? parent)
    {
        // Its label slots are the two fields, so the title is not a slot.
        var popup = Root(RealName, parent, 940, 1080, "实名认证", out var panel, titleSlot: false);
        var hint = UiStyle.Label("说明", Band("说明栏", panel, 60, 60, 780, 130), "根据国家相关规定，网络游戏用户需使用有效身份证件进行实名认证。未成年人的游戏时长与充值将受到限制。",
            UiStyle.SmallSize, UiStyle.InkSoft, TextAnchor.MiddleLeft);
        hint.LineSpacing = 1.2f;
        // The slot holds the input's inner text, a child of the object with the InputField, so
        // LoginScreens.FieldOf can climb from the label to the field.
        popup.AddLabel(Field(panel, "姓名", "请输入真实姓名", 640, InputContentType.Standard, 20).TextComponent!);
        // Letters must be allowed, since the last of the 18 characters of an ID number can be an
        // X.
        popup.AddLabel(Field(panel, "身份证号", "请输入18位身份证号码", 470, InputContentType.Alphanumeric, 18).TextComponent!);
        var note = UiStyle.Label("保密说明", Band("保密栏", panel, 60, 60, 200, 760), "身份信息仅用于防沉迷认证，本机与服务器只保留出生日期。",
            UiStyle.SmallSize - 4, UiStyle.InkSoft, TextAnchor.MiddleCenter);
        note.BestFit = true; note.MinSize = 20; note.MaxSize = UiStyle.SmallSize - 4;
        popup.AddButton(BottomButton(panel, "提交认证", "提交认证", true, 400, 200));
        popup.AddButton(BottomButton(panel, "游客体验", "游客体验", false, 360, -210));
        return popup.GameObject;
    }

    /// <summary>A caption above a framed one-line input with a grey placeholder.</summary>
    static InputField Field(RectTransform panel, string caption, string placeholder, float y, InputContentType type, int limit)
    {
        // Rows are 170 high and the two callers place them at 640 and 470, exactly one row apart,
        // so they meet without overlapping. A taller row needs new positions.
        var row = UiStyle.Rect(caption + "栏", panel, 800, 170);
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0);
        row.AnchoredPosition = new Vector2(0, y);
        var label = UiStyle.Label("标题", row, caption, UiStyle.SmallSize, UiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
        // Anchored along the row's top edge: the width follows the row and the height is 50.
        label.RectTransform.AnchorMin = new Vector2(0, 1); label.RectTransform.AnchorMax = new Vector2(1, 1);
        label.RectTransform.Pivot = new Vector2(0.5f, 1);
        label.RectTransform.SizeDelta = new Vector2(0, 50); label.RectTransform.AnchoredPosition = Vector2.Zero;
        var box = UiStyle.Fill("输入框", row);
        // Leaves the top 60 free, 50 for the caption and 10 of space, so the box is 110 high.
        box.Stretch(0, 0, 0, 60);
        var bg = UiStyle.Sliced(box, UiStyle.CellSprite);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.ContentType = type;
        field.CharacterLimit = limit;
        var hint = UiStyle.Label("提示", box, placeholder, UiStyle.SmallSize, UiStyle.InkSoft.WithAlpha(0.55f), TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(30, 30, 0, 0);
        // Neither this hint nor the text below takes pointer hits, so a press reaches the box
        // behind them.
        hint.RaycastTarget = false;
        var text = UiStyle.Label("文字", box, "", UiStyle.BodySize - 4, UiStyle.Ink, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(30, 30, 0, 0);
        text.RaycastTarget = false;
        text.WordWrap = false;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }
}

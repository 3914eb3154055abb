/*
 * Supplies two settings dialogs as templates that Resources builds by popup name. Each builder
 * makes a framed popup, puts the view component on its content and hands that view the switches
 * and texts it works with, wiring copy buttons to the view's own methods. Switch and Line both
 * take their place from Row, so a row's index alone decides where it lands. The on and off look of
 * a switch is kept apart from the views, in SwitchLook, which follows the toggle.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using UI.Setting;

namespace Game.Screens.Views;

/// <summary>The hub's own "设置弹窗": three switches, the version, the player id and, when the app names one, the test group, with copy buttons.</summary>
public static class SettingsPopupTemplate
{
    /// <summary>Registers the hub's settings look over the common stand-in.</summary>
    public static void Register()
    {
        // This name belongs to CommonPopups, so the hub calls CommonPopups.Register first and this
        // after it; the order lets this look take the name.
        Resources.RegisterTemplate(UI.Common.CommonPopups.Settings, Build);
        Resources.RegisterTemplate(AlertSettings.PopupName, BuildAlert);
    }

    /// <summary>The older settings dialog: three switches and, when the app names one, the support number to copy.</summary>
    static GameObject BuildAlert(Transform? parent)
    {
        // Decides both the height and the fourth row, so the two must change together: 780 with a
        // contact, 640 when it is null, empty or only spaces.
        bool contact = !string.IsNullOrWhiteSpace(AlertSettings.SupportContact);
        var popup = UI.Common.CommonPopups.FramedPopup(parent, AlertSettings.PopupName, "设置", 900, contact ? 780 : 640, out var panel, out var content);
        var view = content.GameObject.AddComponent<AlertSettings>();
        view.ToggleBGM = Switch(content, "背景音乐", 0);
        view.ToggleSound = Switch(content, "游戏音效", 1);
        view.ToggleVibration = Switch(content, "震动", 2);
        if (contact)
        {
            // Line first titles the row with its name; the text it returns is then overwritten
            // with the label and the number in one string.
            Line(content, "客服电话", 3, "复制", out var copy).Value = "客服电话: " + AlertSettings.SupportContact;
            copy.OnClick.AddListener(view.CopyText);
        }
        return popup.GameObject;
    }

    static GameObject Build(Transform? parent)
    {
        // Read once per build, so the height and the extra row agree. Without a group the view's
        // group text is left unassigned.
        bool group = SettingView.HasGroup;
        var popup = UI.Common.CommonPopups.FramedPopup(parent, UI.Common.CommonPopups.Settings, "设置", 900, group ? 1000 : 800, out var panel, out var content);
        var view = content.GameObject.AddComponent<SettingView>();
        view.音乐 = Switch(content, "背景音乐", 0);
        view.音效 = Switch(content, "游戏音效", 1);
        view.震动 = Switch(content, "震动", 2);
        view.帐号 = Line(content, "帐号", 3, "复制", out var copyId);
        copyId.OnClick.AddListener(view.复制帐号);
        if (group)
        {
            view.内测QQ群 = Line(content, "群", 4, "复制", out var copyQq);
            copyQq.OnClick.AddListener(view.复制);
        }
        // Width 0 with anchors at 0 and 1 means the full width of the content. The bottom pivot at
        // -60 puts the 60-high strip just under the content's lower edge, clear of the rows.
        var version = UiStyle.Rect("版本栏", content, 0, 60);
        version.AnchorMin = new Vector2(0, 0); version.AnchorMax = new Vector2(1, 0);
        version.Pivot = new Vector2(0.5f, 0);
        version.AnchoredPosition = new Vector2(0, -60);
        view.版本号 = UiStyle.Label("版本号", version, "", UiStyle.SmallSize, UiStyle.InkSoft);
        content.GameObject.AddComponent<ExitCheck>();
        return popup.GameObject;
    }

    static RectTransform Row(RectTransform content, string name, int index)
    {
        var cell = UiStyle.ListCell(name, content, 120, out var title);
        // Rows are 120 high and step by 140, leaving gaps of 20: index 0 sits at -20, index 3 at
        // -440. Two rows given the same index would overlap.
        cell.AnchoredPosition = new Vector2(0, -20 - index * 140);
        title.Value = name;
        return cell;
    }

    /// <summary>
    /// Stacks a complete green "on" face over a complete grey "off" one on the same track, so
    /// changing state only means showing or hiding the upper face.
    /// </summary>
    internal static Toggle Switch(RectTransform content, string name, int index)
    {
        var cell = Row(content, name, index);
        var track = UiStyle.Rect("开关", cell, 180, 76);
        track.AnchorMin = track.AnchorMax = new Vector2(1, 0.5f);
        track.AnchoredPosition = new Vector2(-130, 0);
        var off = UiStyle.Sliced(track, SpriteFactory.Panel(38, Color.FromBytes(0xB8, 0xA6, 0x8C), Color.FromBytes(0x8C, 0x7A, 0x62), UiStyle.WoodDark, 3));
        // The 70 on the left keeps the word clear of the off knob: 64 wide and centred 52 left of
        // the middle of a 180 track, it covers 6 to 70. The "on" face mirrors this.
        UiStyle.Label("关", track, "关", 32, UiStyle.Cream, bold: true).RectTransform.Stretch(70, 10, 0, 0);
        var onRt = UiStyle.Fill("开", track);
        UiStyle.Sliced(onRt, SpriteFactory.Panel(38, Color.FromBytes(0x7C, 0xD0, 0x5A), Color.FromBytes(0x3E, 0x9A, 0x30), UiStyle.WoodDark, 3));
        UiStyle.Label("字", onRt, "开", 32, UiStyle.White, bold: true).RectTransform.Stretch(10, 70, 0, 0);
        var knob = UiStyle.Rect("钮", onRt, 64, 64, 52, 0).GameObject.AddComponent<Image>();
        knob.Sprite = SpriteFactory.Circle(64, Color.White, UiStyle.WoodDark, 3);
        var offKnob = UiStyle.Rect("钮", track, 64, 64, -52, 0).GameObject.AddComponent<Image>();
        offKnob.Sprite = knob.Sprite;
        // Moves the off knob below the "on" face, which was added before it; otherwise it would be
        // drawn on top and both knobs would show while the switch is on.
        offKnob.Transform.SetSiblingIndex(1);
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = off;
        track.GameObject.AddComponent<SwitchLook>().Set(toggle, onRt.GameObject);
        return toggle;
    }

    static Text Line(RectTransform content, string name, int index, string button, out Button copy)
    {
        var cell = Row(content, name, index);
        // Row doesn't return the title, so it is found again by its path inside the list cell.
        // Renaming either part of that path breaks this line with a null reference.
        var title = cell.Find("底/标题")!.GameObject.GetComponent<Text>()!;
        title.FontSize = UiStyle.SmallSize + 4;
        // A long id shrinks to stay whole beside the button.
        title.BestFit = true; title.MinSize = 18; title.MaxSize = UiStyle.SmallSize + 4;
        // The right inset of 250 leaves room for the copy button, which is 170 wide, centred 130
        // from the edge and so reaches 215 in.
        title.RectTransform.Stretch(36, 250, 0, 0);
        copy = UiStyle.Button("复制", cell, button, false, 170, 84);
        copy.RectTransform!.AnchorMin = copy.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        copy.RectTransform.AnchoredPosition = new Vector2(-130, 0);
        return title;
    }

    /// <summary>Shows the switch's "on" face, knob and word while the toggle is on.</summary>
    sealed class SwitchLook : Behaviour
    {
        Toggle? _toggle;
        GameObject? _on;
        public void Set(Toggle toggle, GameObject on) { _toggle = toggle; _on = on; }
        protected override void LateUpdate()
        {
            // Compares state each frame instead of listening for changes, so a value set without
            // notification shows too. The component sits on the track, not on the face it hides,
            // and so keeps running while that face is off.
            if (_toggle != null && _on != null && _on.ActiveSelf != _toggle.IsOn) _on.SetActive(_toggle.IsOn);
        }
    }
}

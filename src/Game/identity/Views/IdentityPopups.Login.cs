/*
 * Builds four identity popups in code: the login home, the phone login, the registration and the
 * choice between two saves. The first three follow one path: Root makes the popup and its panel, a
 * view component is added to the content band, fields and button clicks are wired to that view,
 * and Masks hands it three hidden overlays. The view has to exist before the wiring, which stores
 * controls in it and binds its methods. The save choice has no view and registers its label and
 * buttons on the popup instead.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The login pages, registration and the save choice of a bind.</summary>
public static partial class IdentityPopups
{
    public const string MainLogin = "登录首页";
    /// <summary>
    /// This name and DataRecovery are taken from the constants of LoginUi and KvrnAntiAddiction, so
    /// code that uses those constants and the popup built here cannot drift apart.
    /// </summary>
    public const string PhoneLogin = LoginUi.电话登录;
    public const string Registration = "用户注册";
    public const string DataRecovery = KvrnAntiAddiction.DataRecoveryPopup;

    static GameObject BuildMainLogin(Transform? parent)
    {
        var popup = Root(MainLogin, parent, 900, 1240, "登录", out var panel);
        var content = Band("内容", panel, 50, 50, 60, 120);
        popup.Content = content;
        var view = content.GameObject.AddComponent<MainLoginView>();

        var emblem = UiStyle.Rect("徽记", content, 200, 200, 0, 360);
        var img = emblem.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Circle(128, UiStyle.Gold, UiStyle.WoodDark, 8);
        // The emblem and its star are decoration, so neither takes part in hit tests.
        img.RaycastTarget = false;
        var star = UiStyle.Fill("星", emblem, 46).GameObject.AddComponent<Image>();
        star.Sprite = SpriteFactory.Star(128, UiStyle.Ribbon, UiStyle.RibbonDark);
        star.RaycastTarget = false;
        UiStyle.Label("欢迎", UiStyle.Rect("欢迎栏", content, 760, 70, 0, 200), "欢迎来到铁壁远征", UiStyle.BodySize, UiStyle.Ink, bold: true);

        UiStyle.Button("一键登录", content, "本机号码一键登录", true, 580, 124, 0, 50).OnClick.AddListener(view.验证);
        UiStyle.Button("微信登录", content, "微信登录", true, 580, 124, 0, -100).OnClick.AddListener(view.微信登录);
        UiStyle.Button("游客登录", content, "游客登录", false, 580, 124, 0, -250).OnClick.AddListener(view.游客登录);
        UiStyle.Button("其他验证方式", content, "其他手机号登录", false, 420, 100, 0, -395).OnClick.AddListener(view.其他验证方式);
        UiStyle.Label("说明", UiStyle.Rect("说明栏", content, 760, 60, 0, -490), "游客进度保存在本设备，绑定微信后可在其他设备继续",
            UiStyle.SmallSize - 6, UiStyle.InkSoft);
        // The masks share the y of the WeChat button, the middle one of the three login buttons at
        // 50, -100 and -250.
        Masks(view, content, -100);
        return popup.GameObject;
    }

    static GameObject BuildPhoneLogin(Transform? parent)
    {
        var popup = Root(PhoneLogin, parent, 900, 900, "手机号登录", out var panel);
        var content = Band("内容", panel, 0, 0, 0, 110);
        popup.Content = content;
        var view = content.GameObject.AddComponent<PhoneNumberLoginView>();
        view.电话 = Field(panel, "手机号", "请输入11位手机号", 630, InputContentType.Digits, 11);
        view.验证码 = Field(panel, "验证码", "请输入6位验证码", 420, InputContentType.Digits, 6);
        // The input's parent is the whole row, caption included, so resizing it keeps caption and
        // box together. Only width and x change. If row and button are both placed by their
        // centres, the row spans -400 to 70 and the code button 100 to 400, which leaves a gap of
        // 30.
        var codeRow = (RectTransform)view.验证码.RectTransform!.Parent!;
        codeRow.SizeDelta = new Vector2(470, codeRow.SizeDelta.Y);
        codeRow.AnchoredPosition = new Vector2(-165, codeRow.AnchoredPosition.Y);
        // Level with the code's box, which fills the lower part of its row under the caption.
        var send = BottomButton(panel, "获取验证码", PhoneNumberLoginView.FreeLabel, true, 300, 250, 420 - 30);
        // Replaces the height BottomButton gave; the width of 300 is repeated because SizeDelta is
        // set as a whole.
        send.RectTransform!.SizeDelta = new Vector2(300, 110);
        send.OnClick.AddListener(view.获取验证码);
        view.获取验证码按钮 = send;
        UiStyle.Label("提示", Band("提示栏", panel, 60, 60, 725, 115), "未注册的手机号验证后将自动创建帐号", UiStyle.SmallSize - 4, UiStyle.InkSoft);
        BottomButton(panel, "登录", "登录", true, 400, 200).OnClick.AddListener(view.验证);
        BottomButton(panel, "返回", "返回", false, 360, -210).OnClick.AddListener(view.返回);
        Masks(view, content, -125, height: 150);
        return popup.GameObject;
    }

    static GameObject BuildRegister(Transform? parent)
    {
        var popup = Root(Registration, parent, 900, 1180, "注册帐号", out var panel);
        var content = Band("内容", panel, 0, 0, 0, 110);
        popup.Content = content;
        var view = content.GameObject.AddComponent<RegisterView>();
        // The last argument of each field matches the upper bound in its placeholder, 20 or 64;
        // the lower bounds of 3 and 6 are only told to the player here.
        view.用户名 = Field(panel, "用户名", "3到20位字母、数字或下划线", 800, InputContentType.Alphanumeric, 20);
        view.密码 = Field(panel, "密码", "6到64位", 590, InputContentType.Password, 64);
        view.密码确认 = Field(panel, "确认密码", "再次输入密码", 380, InputContentType.Password, 64);
        BottomButton(panel, "注册", "注册", true, 400, 200).OnClick.AddListener(view.注册);
        BottomButton(panel, "返回登录", "返回登录", false, 360, -210).OnClick.AddListener(view.打开登录);
        // Passes its own texts, since the defaults of Masks speak of logging in.
        Masks(view, content, -60, "正在注册...", "注册成功");
        return popup.GameObject;
    }

    static GameObject BuildDataRecovery(Transform? parent)
    {
        var popup = Root(DataRecovery, parent, 940, 1040, "数据恢复", out var panel);
        var inset = Band("正文底", panel, 50, 50, 220, 130);
        UiStyle.Sliced(inset, UiStyle.InsetSprite).RaycastTarget = false;
        var body = UiStyle.Label("正文", inset,
            "这个微信帐号在服务器上已有一份游戏存档。\n\n请选择要保留的存档：\n· 云端存档：继续微信帐号里的进度\n· 本机存档：微信帐号改用本设备的进度，云端那份不再使用",
            UiStyle.SmallSize, UiStyle.Ink, TextAnchor.MiddleLeft);
        body.RectTransform.Stretch(34, 34, 26, 26);
        // Text of any length may land in this label, so its size may shrink to 22 to fit the
        // inset.
        body.BestFit = true; body.MinSize = 22; body.MaxSize = UiStyle.SmallSize;
        body.LineSpacing = 1.25f;
        popup.AddLabel(body); // slot 1: other two-choice questions reuse this popup with their own text
        // No click listener is added here, unlike on the other pages; the buttons are known to the
        // popup by the order they join it: cloud save, local save, close. Swapping these lines
        // would change which choice a position stands for.
        popup.AddButton(BottomButton(panel, "使用云端存档", "使用云端存档", true, 380, -PairOffset, 110));
        popup.AddButton(BottomButton(panel, "使用本机存档", "使用本机存档", false, 380, PairOffset, 110));
        popup.AddButton(UiStyle.CloseButton(panel));
        return popup.GameObject;
    }

    static void Masks(MaskedView view, RectTransform content, float y, string loading = "正在登录...", string success = "登录成功", float height = 260)
    {
        view.加载遮罩 = Mask(content, "加载遮罩", loading, y, height, out _, spinner: true);
        view.成功遮罩 = Mask(content, "成功遮罩", success, y, height, out _);
        // Starts empty because the message is not known while building; this is the only mask
        // whose label is kept, so the view can reach it through 失败提示.
        view.失败遮罩 = Mask(content, "失败遮罩", "", y, height, out var failText);
        view.失败提示 = failText;
    }

    static GameObject Mask(RectTransform content, string name, string text, float y, float height, out Text label, bool spinner = false)
    {
        var box = UiStyle.Rect(name, content, 720, height, 0, y);
        // The masks take the taps while they show, so a road is not started twice.
        UiStyle.Sliced(box, UiStyle.ToastSprite);
        label = UiStyle.Label("文字", box, text, UiStyle.BodySize - 4, UiStyle.Cream);
        // The wider left inset keeps the text clear of the spinner: in a box 720 wide, 150 puts
        // the text's left edge at -210 from the centre, while a spinner of 90 centred at -260 ends
        // at -215.
        label.RectTransform.Stretch(spinner ? 150 : 30, 30, 10, 10);
        label.BestFit = true; label.MinSize = 22; label.MaxSize = UiStyle.BodySize - 4;
        label.LineSpacing = 1.2f;
        // Both heights in use, 260 and 150, give the full 90; a mask lower than 130 would shrink
        // the spinner to keep 40 of height free.
        if (spinner) UiStyle.Spinner(box, MathF.Min(90, height - 40), -260, 0);
        // Hidden from the start, so the page opens uncovered until a mask is activated.
        box.GameObject.SetActive(false);
        return box.GameObject;
    }
}

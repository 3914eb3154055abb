/*
 * Shows a simulated payment session as a sheet over a dimmed backdrop and passes the player's
 * choice back to it. Open builds the sheet under a shared canvas, wires the green button to the
 * session's Approve and the other ways out to its Cancel, and stores the root by session. Those
 * handlers do not touch the sheet directly; it goes away when Close is called with the same
 * session. Open and Close also log ScreenProbe lines, and the line listing the buttons follows a
 * frame later.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using Game.Ui;

namespace Game.Platform;

/// <summary>
/// The simulated WeChat payment sheet in the game window: a sheet rising from the bottom with the amount, what is
/// bought and the order, a green button that pays and a cancel (the ×, the cancel button or Escape). It sits above
/// every canvas and swallows taps meant for the game.
/// </summary>
public sealed class UiPaySheetView : ISimulatedPaySheet
{
    public const string RootName = "SimulatedPaySheet";
    /// <summary>The sheet's name in the screen probe's lines, as a popup's would be.</summary>
    public const string ProbeName = "模拟微信支付";
    public const int SortingOrder = 30000;

    static readonly Color Green = Color.FromBytes(0x07, 0xC1, 0x60);
    static readonly Color GreenDark = Color.FromBytes(0x06, 0xAD, 0x56);
    static readonly Color Sheet = Color.FromBytes(0xF7, 0xF7, 0xF7);
    static readonly Color Text = Color.FromBytes(0x19, 0x19, 0x19);
    static readonly Color Soft = Color.FromBytes(0x88, 0x88, 0x88);
    static readonly Color Line = Color.FromBytes(0xE5, 0xE5, 0xE5);

    readonly Dictionary<SimPaySession, GameObject> _sheets = new();
    Canvas? _canvas;

    Canvas Canvas()
    {
        // A destroyed canvas leaves the field set, so life is tested rather than null alone, and a
        // fresh canvas is built when needed.
        if (Component.Alive(_canvas)) return _canvas!;
        var go = GameObject.CreateUI(RootName);
        GameObject.DontDestroyOnLoad(go);
        _canvas = go.AddComponent<Canvas>();
        _canvas.SortingOrder = SortingOrder;
        return _canvas;
    }

    /// <summary>Cancels on Escape, as the phone's back key closes the sheet.</summary>
    sealed class BackKey : Behaviour
    {
        public SimPaySession? Session;
        protected override void Update()
        {
            // This component sits on the sheet's root and goes with it when Close destroys that
            // root. The IsOpen test keeps Escape from cancelling a session that has already ended
            // while its sheet is still there.
            if (Session != null && Session.IsOpen && Input.GetKeyDown(Key.Escape)) Session.Cancel();
        }
    }

    static Engine.UI.Text Label(Transform parent, string name, string text, float size, Color color, float w, float h, float x, float y,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        // The text goes into a box of its own, named with the suffix 栏, which carries the size and
        // position. It takes no raycasts, so a tap on it reaches whatever lies beneath.
        var t = UiStyle.Label(name, UiStyle.Rect(name + "栏", parent, w, h, x, y), text, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    static Button FlatButton(Transform parent, string name, string text, Color fill, Color border, Color ink, float w, float h, float x, float y)
    {
        var rt = UiStyle.Rect(name, parent, w, h, x, y);
        var img = UiStyle.Sliced(rt, SpriteFactory.Panel(18, fill, border, 2));
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = UiStyle.Label("文字", rt, text, 44, ink, bold: true);
        // The caption lies over the button's image; without this it could take the tap itself.
        t.RaycastTarget = false;
        return b;
    }

    public void Open(SimPaySession s)
    {
        var root = GameObject.CreateUI("PaySheet_" + s.OutTradeNo, Canvas().Transform);
        root.RectTransform!.Stretch();
        // This full-screen image catches taps outside the sheet. It has no listener, so such a tap
        // does not cancel the payment.
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        root.AddComponent<BackKey>().Session = s;

        var sheet = GameObject.CreateUI("支付面板", root.Transform).RectTransform!;
        // Anchors and pivot on the bottom edge make the sheet as wide as the screen and 1020 high,
        // growing upward.
        sheet.AnchorMin = new Vector2(0, 0);
        sheet.AnchorMax = new Vector2(1, 0);
        sheet.Pivot = new Vector2(0.5f, 0);
        sheet.SizeDelta = new Vector2(0, 1020);
        sheet.AnchoredPosition = Vector2.Zero;
        UiStyle.Sliced(sheet, SpriteFactory.Panel(40, Sheet, Line, 2));

        // Fill and border both use the sheet's own colour, so only the × stands out.
        var close = FlatButton(sheet, "关闭", "×", Sheet, Sheet, Soft, 110, 110, -470, 440);
        close.OnClick.AddListener(s.Cancel);
        Label(sheet, "标题", "微信支付", 44, Text, 600, 110, 0, 440, bold: true);
        Label(sheet, "模拟", "模拟支付 · 不会产生真实扣款", 30, Soft, 800, 60, 0, 370);
        Label(sheet, "商品", s.Offer, 38, Text, 900, 70, 0, 280);
        Label(sheet, "金额", s.AmountText, 110, Text, 900, 150, 0, 170, bold: true);

        float y = 40;
        foreach (var (key, value) in new[] { ("付款方式", "零钱（模拟）"), ("订单号", Tail(s.OutTradeNo)) })
        {
            var rule = UiStyle.Rect("分隔线", sheet, 940, 2, 0, y + 50);
            rule.GameObject.AddComponent<Image>().Color = Line;
            Label(sheet, key, key, 36, Soft, 440, 90, -230, y, TextAnchor.MiddleLeft);
            Label(sheet, key + "值", value, 36, Text, 440, 90, 230, y, TextAnchor.MiddleRight);
            y -= 100;
        }

        var pay = FlatButton(sheet, "确认支付", "确认支付", Green, GreenDark, Color.White, 900, 140, 0, -220);
        pay.OnClick.AddListener(s.Approve);
        var cancel = FlatButton(sheet, "取消支付", "取消", Color.White, Line, Text, 900, 120, 0, -390);
        cancel.OnClick.AddListener(s.Cancel);
        _sheets[s] = root;
        Log.Info($"[模拟微信支付] 显示支付面板 {s.Offer} {s.AmountText}");
        Log.Info(Game.Ui.ScreenProbe.OpenPrefix + ProbeName);
        // Runs on PopupManager's runner rather than on the sheet, so the routine must check for
        // itself that the sheet still exists.
        PopupManager.Runner.StartCoroutine(AfterLayout(root));
    }

    static System.Collections.IEnumerator AfterLayout(GameObject root)
    {
        // Waits a frame so that the layout can settle before the buttons are listed. The sheet may
        // be closed in that time, hence the test that follows.
        yield return null;
        if (!root.IsDestroyed) Log.Info(Game.Ui.ScreenProbe.ButtonsLine(ProbeName, new[] { root }));
    }

    /// <summary>
    /// Up to 12 characters are shown whole. A longer number keeps its last 12 after an ellipsis:
    /// "1234567890123" becomes "…234567890123".
    /// </summary>
    static string Tail(string tradeNo) => tradeNo.Length <= 12 ? tradeNo : "…" + tradeNo[^12..];

    public void Close(SimPaySession s)
    {
        // The entry is taken out first, so a repeated Close neither destroys the root again nor
        // logs a second closing line.
        if (!_sheets.Remove(s, out var root)) return;
        GameObject.Destroy(root);
        Log.Info(Game.Ui.ScreenProbe.ClosePrefix + ProbeName);
    }

    /// <summary>The sheet of an open payment, for tests and tools.</summary>
    public GameObject? SheetOf(SimPaySession s) => _sheets.TryGetValue(s, out var go) ? go : null;
}

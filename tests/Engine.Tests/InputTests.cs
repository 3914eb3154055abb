/*
 * Drives keyboard, pointer and text input through a headless host and checks what game code and UI
 * widgets then see. Events are raised with InputSystem calls, or sent through host helpers such as
 * Click, TypeText and PressKey. A host step turns what was raised into one frame's state, so the
 * place of a step among the events decides which frame reports them. The field tests build an
 * input field with Field and read back its text, callbacks and draw commands. The last test covers
 * the host's own helpers for finding and clicking things on screen.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using static Engine.Tests.UiKit;
using Keys = Engine.Input.Input;

namespace Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Writes one entry per update: the names of the queries that were true, joined by commas in
    /// the order they are asked, or "" when none was. A held key therefore shows as "A", and the
    /// frame of its press as "downA,A".
    /// </summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Frames = new();
        protected override void Update()
        {
            var parts = new List<string>();
            if (Keys.GetKeyDown(Key.A)) parts.Add("downA");
            if (Keys.GetKey(Key.A)) parts.Add("A");
            if (Keys.GetKeyUp(Key.A)) parts.Add("upA");
            if (Keys.BackPressed) parts.Add("back");
            if (Keys.GetMouseButtonDown(0)) parts.Add("mdown");
            if (Keys.GetMouseButton(0)) parts.Add("m");
            if (Keys.GetMouseButtonUp(0)) parts.Add("mup");
            if (Keys.InputString.Length > 0) parts.Add("text:" + Keys.InputString);
            Frames.Add(string.Join(",", parts));
        }
    }

    /// <summary>
    /// The eight steps give the eight entries compared at the end. Events raised between two steps
    /// show up in the later one.
    /// </summary>
    [Fact]
    public void QueriesSeeEachEdgeForExactlyOneFrame()
    {
        using var host = Host();
        var w = new GameObject("w").AddComponent<Watcher>();
        host.Step();
        InputSystem.KeyDown(Key.A);
        host.Step();
        InputSystem.KeyDown(Key.A); // the host's key repeat is not a new press
        host.Step();
        InputSystem.KeyUp(Key.A);
        InputSystem.KeyDown(Key.Escape);
        InputSystem.TextInput('x');
        host.Step();
        // Releasing Escape leaves no trace in the fifth entry: the watcher asks about it only
        // through BackPressed, which reports the press.
        InputSystem.KeyUp(Key.Escape);
        InputSystem.PointerDown(new Vector2(10, 20));
        host.Step();
        host.Step();
        // The release lands 20 to the right of the press, so the final position check can tell the
        // two apart.
        InputSystem.PointerUp(new Vector2(30, 20));
        host.Step();
        host.Step();
        Assert.Equal(new[] { "", "downA,A", "A", "upA,back,text:x", "mdown,m", "m", "mup", "" }, w.Frames);
        Assert.Equal(new Vector2(30, 20), Keys.MousePosition);
    }

    /// <summary>
    /// Both edges fall before the same step. Down and up must both be reported, while the held
    /// state is already false because the release came last.
    /// </summary>
    [Fact]
    public void KeyPressedAndReleasedInOneFrameIsStillSeen()
    {
        using var host = Host();
        InputSystem.KeyDown(Key.Enter);
        InputSystem.KeyUp(Key.Enter);
        host.Step();
        // Checked after the frame: the edges stay until the next frame starts.
        Assert.True(Keys.GetKeyDown(Key.Enter));
        Assert.True(Keys.GetKeyUp(Key.Enter));
        Assert.False(Keys.GetKey(Key.Enter));
    }

    /// <summary>
    /// Builds a 600×100 box whose text and placeholder fill it, with the field component on the box
    /// itself. The y value also goes into the object's name, which keeps two fields on one canvas
    /// apart. A limit of 0 means no limit.
    /// </summary>
    static InputField Field(Transform parent, float y, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var box = Image("Field" + y, parent, 0, y, 600, 100);
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = Rect("Text", box.Transform, 0, 0, 600, 100).With<Text>();
        field.Placeholder = Rect("Placeholder", box.Transform, 0, 0, 600, 100).With<Text>();
        ((Text)field.Placeholder).Value = "请输入手机号";
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    [Fact]
    public void FocusedFieldTakesTypingWithinItsRulesAndEndsOnEnterOrTapElsewhere()
    {
        using var host = Host();
        var canvas = Canvas();
        var phone = Field(canvas.Transform, 0, InputContentType.Digits, limit: 11);
        var name = Field(canvas.Transform, 300);
        var changes = new List<string>();
        var ends = new List<string>();
        phone.OnValueChanged.AddListener(changes.Add);
        phone.OnEndEdit.AddListener(ends.Add);
        host.Step();

        host.TypeText("12"); // not focused yet
        Assert.Equal("", phone.Text);
        Assert.True(phone.Placeholder!.Enabled);

        host.Click(phone.GameObject);
        Assert.True(phone.IsFocused);
        host.TypeText("13a8-0013800138000");
        Assert.Equal("13800138001", phone.Text); // letters and '-' refused, cut at 11
        Assert.Equal("13800138001", phone.TextComponent!.Value);
        Assert.False(phone.Placeholder.Enabled);
        host.PressKey(Key.Backspace);
        Assert.Equal("1380013800", phone.Text);
        Assert.Equal("1380013800", changes[^1]);
        // Holding Backspace: the host repeats the key down, and each repeat deletes.
        InputSystem.KeyDown(Key.Backspace);
        InputSystem.KeyDown(Key.Backspace);
        host.Step();
        InputSystem.KeyUp(Key.Backspace);
        // Two deletions leave "13800138", and "00" makes it ten digits again. Had the repeat been
        // ignored, the result would be "13800138000".
        host.TypeText("00");
        Assert.Equal("1380013800", phone.Text);

        host.Click(name.GameObject); // tapping another field ends this edit
        Assert.False(phone.IsFocused);
        Assert.Equal(new[] { "1380013800" }, ends);
        host.TypeText("<b>张三</b>");
        Assert.Equal("<b>张三</b>", name.Text);
        Assert.Equal("<b>张三</b>", name.TextComponent!.ShownText); // shown as typed, not as markup
        // The field holds a single line: the paste stops at the line break, so just "李四" is added.
        Application.Clipboard = "李四\n第二行";
        // Control stays down across the V press, which makes it a paste instead of a plain key.
        InputSystem.KeyDown(Key.LeftControl);
        host.PressKey(Key.V);
        InputSystem.KeyUp(Key.LeftControl);
        Assert.Equal("<b>张三</b>李四", name.Text);
        host.PressKey(Key.Enter);
        Assert.False(name.IsFocused);
        host.TypeText("x");
        Assert.Equal("<b>张三</b>李四", name.Text);
    }

    [Fact]
    public void FocusedFieldDrawsABlinkingCaretAfterItsText()
    {
        using var host = Host();
        var canvas = Canvas();
        var f = Field(canvas.Transform, 0);
        f.TextComponent!.FontSize = 20;
        f.TextComponent.Alignment = TextAnchor.MiddleLeft;
        host.Step();
        host.Click(f.GameObject);
        host.TypeText("中a");

        // Rebuilds the draw list for a 540×960 view and returns the first triangle command of six
        // vertices, enough for one quad, that starts right of x = 0. Null means no caret is drawn
        // at this moment.
        Rendering.DrawCommand? Caret()
        {
            var list = new Rendering.DrawList();
            Rendering.FrameBuilder.Build(list, 540, 960);
            return list.Commands.FirstOrDefault(c => c.Kind == Rendering.DrawKind.Triangles && c.Vertices.Count == 6 && c.Vertices[0].Position.X > 0);
        }
        // Steps of 1/60 s: find a visible phase, then the hidden one half a second later.
        host.RunUntil(() => Caret() != null, 60);
        var caret = Caret()!;
        Assert.Equal((20 + 11) * 0.5f, caret.Vertices[0].Position.X, 2); // after "中a", canvas scale 0.5
        host.Run(0.5);
        Assert.Null(Caret());
        host.Click(Px(900, 900));
        // The condition is never true, so this runs to its limit before checking that the
        // unfocused field shows no caret.
        host.RunUntil(() => false, 60);
        Assert.Null(Caret());
    }

    [Fact]
    public void QuickSecondTapCountsAsADoubleTap()
    {
        using var host = Host();
        var canvas = Canvas();
        var b = Image("B", canvas.Transform, 0, 0, 200, 200).GameObject.AddComponent<Button>();
        host.Click(b.GameObject);
        host.Click(b.GameObject);
        Assert.Equal(2, EventSystem.CurrentPointer!.ClickCount);
        // The pause ends the series, so the next click counts from 1 again.
        host.Run(0.5);
        host.Click(b.GameObject);
        Assert.Equal(1, EventSystem.CurrentPointer!.ClickCount);
    }

    [Fact]
    public void TextSetFromCodeFollowsTheSameRules()
    {
        using var host = Host();
        var canvas = Canvas();
        var f = Field(canvas.Transform, 0, InputContentType.IntegerNumber, limit: 4);
        // The letter is refused before the limit applies, and the minus sign counts towards it:
        // "-12a345" gives "-123". Cutting to four first would leave "-12".
        f.Text = "-12a345";
        Assert.Equal("-123", f.Text);
        f.ContentType = InputContentType.Password;
        f.CharacterLimit = 0;
        f.Text = "密码ab";
        // The shown text has one asterisk per character, wide or narrow.
        Assert.Equal("****", f.TextComponent!.Value);
    }

    [Fact]
    public void HeadlessHelpersFindTextsAPlayerCanSee()
    {
        using var host = Host();
        var canvas = Canvas();
        var title = Rect("Title", canvas.Transform, 0, 1800, 500, 100).With<Text>();
        title.Value = "<color=#FFD700>铁壁</color>远征";
        var faded = Rect("Faded", canvas.Transform, 0, 1600, 500, 100);
        // Alpha 0 on the group also hides the text nested under it.
        faded.With<CanvasGroup>().Alpha = 0;
        Rect("Inner", faded, 0, 0, 500, 100).With<Text>().Value = "看不见";
        var window = Rect("Window", canvas.Transform, 0, 0, 500, 500);
        window.With<RectMask>();
        // At y = 800 this lies wholly above the 500-high masked window, so it is clipped away.
        Rect("Outside", window, 0, 800, 500, 100).With<Text>().Value = "在外面";
        Rect("Inside", window, 0, 100, 500, 100).With<Text>().Value = "在里面";
        var off = Rect("Off", canvas.Transform, 0, 0, 100, 100).With<Text>();
        off.Value = "关闭";
        off.GameObject.SetActive(false);

        Assert.Equal(new[] { "铁壁远征", "在里面" }, host.VisibleTexts());
        Assert.Equal("铁壁远征", host.FindText("Canvas/Title"));
        Assert.Null(host.FindText("Canvas/Nothing"));
        // A click that cannot land throws instead of doing nothing, so a script aimed at a hidden
        // or missing object fails at once.
        Assert.Throws<InvalidOperationException>(() => host.Click(off.GameObject));
        Assert.Throws<InvalidOperationException>(() => host.Click("Canvas/Nothing"));
    }
}

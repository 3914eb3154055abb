/*
 * Filters and stores the text of a one-line box and draws a blinking caret after it. Typing,
 * pasting, Backspace and assignments from code all end in SetText, which rebuilds the string,
 * updates label and placeholder, and raises OnValueChanged if the text changed and notification
 * was asked for. Focus follows the event system's selection: OnSelect sets IsFocused, while
 * EndEdit clears it and raises OnEndEdit. InputCaret sits on the label's object and reads
 * IsFocused through its Field.
 */
using System.Numerics;
using System.Text;
using Engine.Input;

namespace Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Only 0-9 (phone numbers, codes).</summary>
    Digits,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Latin letters and digits.</summary>
    Alphanumeric,
    /// <summary>Any text, shown as '*'.</summary>
    Password,
}

/// <summary>
/// A one-line text box: tapping it focuses it; while focused it takes typed characters and Backspace;
/// Enter or a tap elsewhere ends editing.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IKeyboardHandler
{
    string _text = "";
    UI.Text? _textComponent;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public Graphic? Placeholder { get; set; }
    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Changing this or CharacterLimit leaves the stored text as it is; the new rule filters from
    /// the next SetText on.
    /// </summary>
    public InputContentType ContentType { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool IsFocused { get; private set; }

    /// <summary>The label that shows the text; rich-text tags typed by the player are shown as typed.</summary>
    public UI.Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                value.RichText = false;
                // Reuses a caret already on the label, so assigning the same label twice does not
                // stack two.
                value.GameObject.GetOrAddComponent<InputCaret>().Field = this;
            }
            Refresh();
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        // Text from code obeys the same rules as typing, so the field never holds what a player could not enter.
        var sb = new StringBuilder();
        // Null becomes empty text. A refused rune is skipped, while a full limit stops the loop:
        // with Digits and a limit of 3, "1a234" gives "123".
        foreach (var r in (value ?? "").EnumerateRunes())
        {
            if (CharacterLimit > 0 && RuneCount(sb) >= CharacterLimit) break;
            if (Accepts(r, sb)) sb.Append(r.ToString());
        }
        var next = sb.ToString();
        if (next == _text) { Refresh(); return; }
        _text = next;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    static int RuneCount(StringBuilder sb) => sb.ToString().EnumerateRunes().Count();

    /// <summary>
    /// The text kept so far matters only for the minus sign: as IntegerNumber, "-5-3" becomes
    /// "-53". Control characters are refused for every content type.
    /// </summary>
    bool Accepts(Rune r, StringBuilder current)
    {
        if (Rune.IsControl(r)) return false;
        return ContentType switch
        {
            InputContentType.Digits => r.Value is >= '0' and <= '9',
            InputContentType.IntegerNumber => r.Value is >= '0' and <= '9' || (r.Value == '-' && current.Length == 0),
            InputContentType.Alphanumeric => r.Value is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z',
            _ => true,
        };
    }

    void Refresh()
    {
        if (_textComponent != null)
            _textComponent.Value = ContentType == InputContentType.Password ? new string(AsteriskChar, _text.EnumerateRunes().Count()) : _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// Setting Placeholder, ContentType or AsteriskChar does not redraw, so values assigned before
    /// Start first take effect here.
    /// </summary>
    protected override void Start() => Refresh();

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.SetSelected(GameObject);
    }

    public void DeactivateInputField()
    {
        // Clearing the selection ends the edit through OnDeselect; the direct call covers a field
        // that is focused but no longer selected.
        if (EventSystem.CurrentSelected == GameObject) EventSystem.SetSelected(null);
        else EndEdit();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) EventSystem.SetSelected(GameObject, e);
    }

    public void OnSelect(PointerEventData? e)
    {
        if (!IsInteractable()) return;
        IsFocused = true;
    }

    public void OnDeselect(PointerEventData? e) => EndEdit();

    /// <summary>
    /// Focus drops before the event is raised, so a repeated call, such as OnDisable after
    /// OnDeselect or one from a listener, does nothing.
    /// </summary>
    void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    public void OnKeyDown(Key key)
    {
        if (!IsFocused) return;
        if (key == Key.Backspace && _text.Length > 0)
        {
            // Dropping a whole rune keeps Backspace from cutting a surrogate pair in half.
            var runes = _text.EnumerateRunes().ToList();
            Text = string.Concat(runes.Take(runes.Count - 1).Select(r => r.ToString()));
        }
        else if (key == Key.Enter) DeactivateInputField();
        else if (key == Key.V && (Input.Input.GetKey(Key.LeftControl) || Input.Input.GetKey(Key.RightControl)))
        {
            // Pasted text goes through the same filter and limit as typing; line breaks end at the first one.
            var clip = Application.Clipboard ?? "";
            int nl = clip.IndexOfAny(new[] { '\r', '\n' });
            if (nl >= 0) clip = clip[..nl];
            Text = _text + clip;
        }
    }

    public void OnTextInput(char c)
    {
        if (!IsFocused || !IsInteractable()) return;
        // A character above U+FFFF arrives in two calls, so its first half waits in _pendingHigh.
        // If the next char is not a low half, the waiting one is dropped and that char is handled
        // alone.
        if (char.IsHighSurrogate(c)) { _pendingHigh = c; return; }
        string s = _pendingHigh is char h && char.IsLowSurrogate(c) ? new string(new[] { h, c }) : c.ToString();
        _pendingHigh = null;
        // A lone low half must stop here, because Rune.GetRuneAt throws on it.
        if (char.IsSurrogate(s, 0) && s.Length == 1) return;
        if (CharacterLimit > 0 && _text.EnumerateRunes().Count() >= CharacterLimit) return;
        var rune = Rune.GetRuneAt(s, 0);
        if (!Accepts(rune, new StringBuilder(_text))) return;
        Text = _text + s;
    }

    char? _pendingHigh;
}

/// <summary>The blinking bar after the text of a focused field.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }
    public float Width { get; set; } = 3;
    public float BlinkSeconds { get; set; } = 0.5f;

    public InputCaret() => RaycastTarget = false;

    /// <summary>
    /// Widened by Width so that a caret starting at the label's right edge still lies within the
    /// bounds used for clipping.
    /// </summary>
    public override Rect DrawBounds => GetComponent<UI.Text>()?.DrawBounds is Rect r ? new Rect(r.X, r.Y, r.Width + Width, r.Height) : base.DrawBounds;

    public override void Collect(UiDrawContext ctx)
    {
        if (ctx.List == null || Field == null || !Field.IsFocused || GetComponent<UI.Text>() is not { } text) return;
        // With 0.5 seconds the bar shows from 0 to 0.5 and hides from 0.5 to 1; zero or less keeps
        // it steady.
        if (BlinkSeconds > 0 && (int)(Time.UnscaledTime / BlinkSeconds) % 2 == 1) return;
        var (x, bottom, height) = text.EndPosition();
        var color = DrawColor(ctx, text.Color);
        ctx.AddRect(null, ctx.LocalToScreen(Transform), new Rect(x, bottom, Width, height), color, Vector2.Zero, Vector2.One);
    }
}

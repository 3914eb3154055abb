using System.Numerics;
using Engine.MonoGame.Input;
using Microsoft.Xna.Framework.Input;

namespace Window.Tests;

public class InputTests
{
    sealed class Recorder : IInputTarget
    {
        public readonly List<string> Events = new();
        public void PointerDown(Vector2 p) => Events.Add($"down {p.X},{p.Y}");
        public void PointerMove(Vector2 p) => Events.Add($"move {p.X},{p.Y}");
        public void PointerUp(Vector2 p) => Events.Add($"up {p.X},{p.Y}");
        public void Scroll(float n) => Events.Add($"scroll {n}");
        public void KeyDown(Keys k) => Events.Add($"keydown {k}");
        public void KeyUp(Keys k) => Events.Add($"keyup {k}");
        public void TextInput(char c) => Events.Add($"text {c}");
    }

    static MouseState M(int x, int y, bool left = false, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    static readonly KeyboardState NoKeys = new();

    static (InputPoller poller, Recorder rec) Make()
    {
        var rec = new Recorder();
        return (new InputPoller(rec), rec);
    }

    [Fact]
    public void A_drag_is_down_moves_up_in_screen_pixels()
    {
        var (p, rec) = Make();
        p.Update(M(10, 20), NoKeys, true, 100, 100);
        p.Update(M(10, 20, left: true), NoKeys, true, 100, 100);
        p.Update(M(30, 40, left: true), NoKeys, true, 100, 100);
        p.Update(M(130, 40, left: true), NoKeys, true, 100, 100); // dragging out of the window keeps reporting
        p.Update(M(130, 40), NoKeys, true, 100, 100);
        Assert.Equal(new[] { "move 10,20", "down 10,20", "move 30,40", "move 130,40", "up 130,40" }, rec.Events);
    }

    [Theory]
    // was down, down at the poll, button changes heard (d press, u release, all at 10,20) -> events
    [InlineData(false, false, "du", "down 10,20|up 10,20")]                       // a tap between two polls
    [InlineData(false, true, "d", "down 10,20")]                                  // an ordinary press
    [InlineData(false, true, "dud", "down 10,20|up 10,20|down 10,20")]            // a tap, then a press held
    [InlineData(true, true, "ud", "up 10,20|down 10,20")]                         // released and pressed again
    [InlineData(true, false, "udu", "up 10,20|down 10,20|up 10,20")]              // a double tap's second tap
    [InlineData(true, true, "d", "up 10,20|down 10,20")]                          // a release that went unheard
    [InlineData(false, true, "", "down 10,20")]                                   // no event queue: the poll alone
    [InlineData(true, false, "", "up 10,20")]
    [InlineData(false, false, "", "")]
    public void Presses_between_two_polls_are_not_lost(bool wasDown, bool nowDown, string heard, string want)
    {
        var (p, rec) = Make();
        p.Update(M(10, 20, left: wasDown), NoKeys, true, 100, 100);
        rec.Events.Clear();
        foreach (var h in heard)
            if (h == 'd') p.OnButtonDown(new Vector2(10, 20)); else p.OnButtonUp(new Vector2(10, 20));
        p.Update(M(10, 20, left: nowDown), NoKeys, true, 100, 100);
        Assert.Equal(want, string.Join("|", rec.Events));
    }

    [Theory]
    // The poll reads the button live: a press made between reading the queue and the poll is polled first and heard a
    // frame later. Frames: each is "heard changes/polled button" (d press, u release; D held, - released) -> events.
    [InlineData("/D d/D u/-", "down 10,20|up 10,20")]        // pressed, held over a frame, released
    [InlineData("/D du/-", "down 10,20|up 10,20")]           // pressed, released before the next frame's poll
    [InlineData("/D d/- u/-", "down 10,20|up 10,20")]        // released after the queue was read
    [InlineData("/D du/D d/D", "down 10,20|up 10,20|down 10,20")] // a second press, polled, then heard
    [InlineData("d/D d/D", "down 10,20|up 10,20|down 10,20")] // a heard press heard again: its release went unheard
    public void A_press_polled_before_it_is_heard_is_one_tap(string frames, string want)
    {
        var (p, rec) = Make();
        p.HearsEveryPress = true;
        p.Update(M(10, 20), NoKeys, true, 100, 100);
        rec.Events.Clear();
        foreach (var frame in frames.Split(' '))
        {
            var (heard, polled) = (frame.Split('/')[0], frame.Split('/')[1]);
            foreach (var h in heard)
                if (h == 'd') p.OnButtonDown(new Vector2(10, 20)); else p.OnButtonUp(new Vector2(10, 20));
            p.Update(M(10, 20, left: polled == "D"), NoKeys, true, 100, 100);
        }
        Assert.Equal(want, string.Join("|", rec.Events));
    }

    [Theory]
    // heard (d press, u release, at x,y), the poll's pointer and button -> events
    // a press and a move before the next poll: the press is where the button went down, then the move
    [InlineData("d10,20", 60, true, "down 10,20|move 60,20")]
    // a whole drag between two polls: down where pressed, up where released
    [InlineData("d10,20 u90,20", 90, false, "down 10,20|move 90,20|up 90,20")]
    // a drag released, the pointer moved on without the button
    [InlineData("d10,20 u50,20", 60, false, "down 10,20|move 50,20|up 50,20|move 60,20")]
    public void Each_heard_press_and_release_happens_where_it_was_heard(string heard, int pollX, bool nowDown, string want)
    {
        var (p, rec) = Make();
        p.Update(M(10, 20), NoKeys, true, 100, 100);
        rec.Events.Clear();
        foreach (var h in heard.Split(' '))
        {
            var xy = h[1..].Split(',').Select(float.Parse).ToArray();
            if (h[0] == 'd') p.OnButtonDown(new Vector2(xy[0], xy[1])); else p.OnButtonUp(new Vector2(xy[0], xy[1]));
        }
        p.Update(M(pollX, 20, left: nowDown), NoKeys, true, 100, 100);
        Assert.Equal(want, string.Join("|", rec.Events));
    }

    [Fact]
    public void Heard_moves_drive_a_held_drag_while_the_polled_position_stands_still()
    {
        // Some X servers stop updating the polled position while the button is held; the event queue still has each move.
        var (p, rec) = Make();
        p.Update(M(10, 20), NoKeys, true, 100, 100);
        p.OnButtonDown(new Vector2(10, 20));
        p.OnPointerMoved(new Vector2(12, 30));
        p.Update(M(10, 20, left: true), NoKeys, true, 100, 100);
        p.OnPointerMoved(new Vector2(14, 40));
        p.OnPointerMoved(new Vector2(16, 50));
        p.Update(M(10, 20, left: true), NoKeys, true, 100, 100);
        p.Update(M(10, 20, left: true), NoKeys, true, 100, 100); // nothing heard: the pointer stays where the moves left it
        p.OnButtonUp(new Vector2(16, 50));
        p.Update(M(10, 20), NoKeys, true, 100, 100);
        // Without the button only the last of a frame's moves counts.
        p.OnPointerMoved(new Vector2(60, 60));
        p.OnPointerMoved(new Vector2(70, 70));
        p.Update(M(10, 20), NoKeys, true, 100, 100);
        Assert.Equal(new[] { "move 10,20", "down 10,20", "move 12,30", "move 14,40", "move 16,50", "up 16,50", "move 70,70" }, rec.Events);
    }

    [Fact]
    public void A_missed_tap_lands_where_it_was_pressed_and_one_outside_the_window_is_dropped()
    {
        var (p, rec) = Make();
        p.Update(M(10, 20), NoKeys, true, 100, 100);
        p.OnButtonDown(new Vector2(50, 60));
        p.OnButtonUp(new Vector2(50, 60));
        p.Update(M(70, 80), NoKeys, true, 100, 100);
        p.OnButtonDown(new Vector2(150, 60));
        p.OnButtonUp(new Vector2(150, 60));
        p.Update(M(70, 80), NoKeys, true, 100, 100);
        Assert.Equal(new[] { "move 10,20", "move 50,60", "down 50,60", "up 50,60", "move 70,80" }, rec.Events);
    }

    [Fact]
    public void A_press_outside_the_window_is_not_a_pointer_down()
    {
        var (p, rec) = Make();
        p.Update(M(-5, 20, left: true), NoKeys, true, 100, 100);
        p.Update(M(-5, 20), NoKeys, true, 100, 100);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Wheel_reports_notches_from_the_second_frame_on()
    {
        var (p, rec) = Make();
        p.Update(M(-1, -1, wheel: 600), NoKeys, true, 100, 100); // the first reading is only a baseline
        p.Update(M(-1, -1, wheel: 720), NoKeys, true, 100, 100);
        p.Update(M(-1, -1, wheel: 480), NoKeys, true, 100, 100);
        Assert.Equal(new[] { "scroll 1", "scroll -2" }, rec.Events);
    }

    [Fact]
    public void Keys_report_each_press_and_release_once()
    {
        var (p, rec) = Make();
        p.Update(M(-1, -1), new KeyboardState(Keys.A), true, 100, 100);
        p.Update(M(-1, -1), new KeyboardState(Keys.A, Keys.Escape), true, 100, 100);
        p.Update(M(-1, -1), new KeyboardState(Keys.Escape), true, 100, 100);
        p.Update(M(-1, -1), NoKeys, true, 100, 100);
        Assert.Equal(new[] { "keydown A", "keydown Escape", "keyup A", "keyup Escape" }, rec.Events);
    }

    [Fact]
    public void Key_events_between_frames_each_count_and_the_polled_state_no_longer_does()
    {
        var (p, rec) = Make();
        // Two quick Backspaces within one slow frame: polling would see at most one, or none at all.
        p.OnKeyDown(Keys.Back); p.OnKeyUp(Keys.Back); p.OnKeyDown(Keys.Back); p.OnKeyUp(Keys.Back);
        p.OnKeyDown(Keys.Escape); p.OnKeyDown(Keys.Escape); // the system's own repeat
        p.Update(M(-1, -1), new KeyboardState(Keys.A), true, 100, 100, 1f / 60);
        p.OnKeyUp(Keys.Escape);
        p.Update(M(-1, -1), NoKeys, true, 100, 100, 1f / 60);
        Assert.Equal(new[] { "keydown Back", "keyup Back", "keydown Back", "keyup Back", "keydown Escape", "keyup Escape" }, rec.Events);
    }

    [Theory]
    [InlineData(Keys.Back, 1.0f, 1 + 11)]   // first repeat after 0.45 s, then every 0.05 s
    [InlineData(Keys.Back, 0.4f, 1)]        // released before the repeat delay
    [InlineData(Keys.A, 1.0f, 1)]           // letters come through typed text, not repeats
    public void Editing_keys_repeat_while_held(Keys key, float holdSeconds, int downs)
    {
        var (p, rec) = Make();
        const float dt = 1f / 20;
        for (float t = 0; t < holdSeconds - 1e-4f; t += dt) p.Update(M(-1, -1), new KeyboardState(key), true, 100, 100, dt);
        p.Update(M(-1, -1), NoKeys, true, 100, 100, dt);
        Assert.Equal(downs, rec.Events.Count(e => e == $"keydown {key}"));
        Assert.Equal(1, rec.Events.Count(e => e == $"keyup {key}"));
    }

    [Fact]
    public void Losing_focus_releases_what_is_held_and_ignores_input_meanwhile()
    {
        var (p, rec) = Make();
        p.Update(M(5, 5, left: true), new KeyboardState(Keys.Space), true, 100, 100);
        p.Update(M(50, 50, left: true, wheel: 120), new KeyboardState(Keys.Space), false, 100, 100);
        p.Update(M(50, 50, wheel: 120), NoKeys, true, 100, 100);
        Assert.Equal(new[] { "move 5,5", "down 5,5", "keydown Space", "up 5,5", "keyup Space", "move 50,50" }, rec.Events);
    }

    [Fact]
    public void Typed_text_passes_printable_characters_only()
    {
        var (p, rec) = Make();
        foreach (var c in "铁a\b\r\t1") p.OnText(c);
        Assert.Equal(new[] { "text 铁", "text a", "text 1" }, rec.Events);
    }
}


using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A window frame is drawn only when it would look different from the one on screen; nothing visible may go stale.</summary>
public class RedrawTests
{
    public sealed class Camera : IWorldView
    {
        public Color Background { get; set; } = Color.Black;
        public Matrix3x2 WorldToScreen(int w, int h) => Matrix3x2.CreateScale(100, -100) * Matrix3x2.CreateTranslation(w / 2f, h / 2f);
    }

    /// <summary>A hub-like scene: a world sprite, a canvas with an image, a text and a button, and a popup that is closed.</summary>
    public sealed class Still : IDisposable
    {
        public readonly HeadlessHost Host = UiKit.Host();
        public readonly Camera View = new();
        public readonly SpriteRenderer Sprite;
        public readonly Image Image;
        public readonly Text Text;
        public readonly Button Button;
        public readonly GameObject Popup;
        public readonly RedrawGate Gate = new();
        readonly DrawList _list = new();
        double _now;
        public int Width = 540, Height = 960;

        public Still()
        {
            FrameBuilder.View = View;
            Sprite = new GameObject("flag").AddComponent<SpriteRenderer>();
            Sprite.Size = Vector2.One;
            var canvas = UiKit.Canvas();
            Image = UiKit.Image("panel", canvas.Transform, 100, 100, 300, 200);
            Text = UiKit.Rect("label", canvas.Transform, 100, 400, 400, 80).With<Text>();
            Text.Value = "主城";
            Text.FontSize = 40;
            Button = UiKit.Rect("go", canvas.Transform, 600, 100, 300, 120).With<Button>();
            Button.TargetGraphic = Button.GameObject.AddComponent<Image>();
            Popup = UiKit.Canvas("popup", order: 5).GameObject;
            UiKit.Image("veil", Popup.Transform, 0, 0, 1080, 1920).Color = new Color(0, 0, 0, 0.6f);
            Popup.SetActive(false);
            Frame(); // the first frame always draws
        }

        /// <summary>Steps the logic one frame, builds the frame and asks the gate what to draw.</summary>
        public Redraw Plan()
        {
            Host.Step();
            _now += Host.FrameDelta;
            FrameBuilder.Build(_list, Width, Height);
            return Gate.Decide(_list, _now);
        }

        /// <summary>Whether the next frame draws anything.</summary>
        public bool Frame() => Plan().Draws;

        public bool[] Frames(int n) => Enumerable.Range(0, n).Select(_ => Frame()).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_still_scene_is_drawn_once_and_then_only_presented_again_to_keep_the_window_fresh()
    {
        using var s = new Still();
        var plans = Enumerable.Range(0, 45).Select(_ => s.Plan().Kind).ToArray();
        Assert.DoesNotContain(RedrawKind.Full, plans);
        Assert.DoesNotContain(RedrawKind.Part, plans);
        // Half a second of skipped frames, then the kept picture once more, in case the window was uncovered.
        Assert.Equal(1, plans.Count(k => k == RedrawKind.Present));
        Assert.InRange(Array.IndexOf(plans, RedrawKind.Present), (int)(RedrawGate.KeepAlive * 60) - 2, (int)(RedrawGate.KeepAlive * 60) + 1);
        Assert.Equal(1, s.Gate.Drawn);
    }

    public static TheoryData<string, Action<Still>, Rect?> Areas => new()
    {
        // The panel at canvas (100,100) 300×200 is screen (50, 810)–(200, 910); moved 20 canvas units right.
        { "a moved image: where it was and where it is", s => s.Image.GameObject.RectTransform!.AnchoredPosition += new Vector2(20, 0), new Rect(48, 808, 164, 104) },
        { "a recoloured image: where it is", s => s.Image.Color = Color.Red, new Rect(48, 808, 154, 104) },
        // The label (20 px, at the top left of its box at screen (50, 720)): its run, measured generously.
        { "a changed text: its line", s => s.Text.Value = "出征", null },
        { "a popup: everything", s => s.Popup.SetActive(true), new Rect(0, 0, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Only_the_part_that_changed_is_drawn_again(string kind, Action<Still> change, Rect? expected)
    {
        _ = kind;
        using var s = new Still();
        s.Frames(3);
        change(s);
        var plan = s.Plan();
        Assert.True(plan.Draws);
        if (expected is { Width: 540 }) { Assert.Equal(RedrawKind.Full, plan.Kind); return; }
        Assert.Equal(RedrawKind.Part, plan.Kind);
        if (expected is { } e) UiKit.Near(e, plan.Area, 3);
        else
        {
            Assert.True(plan.Area.X < 50 && plan.Area.XMax > 90 && plan.Area.XMax < 120, $"text area {plan.Area}");
            Assert.True(plan.Area.Y < 720 && plan.Area.YMax > 742 && plan.Area.Height < 80, $"text area {plan.Area}");
        }
    }

    [Fact]
    public void Changes_far_apart_are_drawn_again_as_their_own_boxes_and_changes_close_together_as_one()
    {
        using var s = new Still();
        var far = UiKit.Image("far", s.Image.Transform.Parent!, 700, 1700, 100, 100);
        var near = UiKit.Image("near", s.Image.Transform.Parent!, 420, 100, 60, 60);
        s.Frames(3);
        // The panel near the foot and a small image near the top: two boxes, the band between them left alone.
        s.Image.Color = Color.Red;
        far.Color = Color.Red;
        var plan = s.Plan();
        Assert.Equal(RedrawKind.Part, plan.Kind);
        Assert.Equal(2, plan.Boxes.Count);
        Assert.All(plan.Boxes, b => Assert.True(b.Height < 120, $"box {b}"));
        Assert.True(plan.Boxes.Sum(b => b.Width * b.Height) < plan.Area.Width * plan.Area.Height / 4);
        // The panel and an image just beside it: one box round both.
        s.Image.Color = Color.White;
        near.Color = Color.Red;
        far.Color = Color.White;
        s.Frames(1);
        s.Image.Color = Color.Red;
        near.Color = Color.White;
        plan = s.Plan();
        Assert.Single(plan.Boxes);
        UiKit.Near(plan.Area, plan.Boxes[0], 1);
    }

    [Fact]
    public void A_kept_picture_drawn_again_is_a_change_of_its_own_box_and_one_left_alone_is_none()
    {
        var picture = new KeptPicture();
        picture.Content.AddText("12", 10, Vector2.Zero, Color.White);
        picture.Changed(40, 20);
        DrawList Frame()
        {
            var l = new DrawList { ScreenWidth = 540, ScreenHeight = 960 };
            l.AddQuad(null, new(0, 0), new(540, 0), new(540, 960), new(0, 960), Color.Green);
            l.AddPicture(picture, new Vector2(100.4f, 200.6f));
            return l;
        }
        var kept = new DrawListSnapshot();
        kept.Keep(Frame());
        Assert.True(kept.SameAs(Frame()));
        // The same quad in the same place, but what the picture shows changed.
        picture.Content.Clear();
        picture.Content.AddText("13", 10, Vector2.Zero, Color.White);
        picture.Changed(40, 20);
        // Its quad at whole pixels, (100, 201) 40×20, and the margin every changed box gets.
        UiKit.Near(new Rect(98, 199, 44, 24), kept.Changed(Frame()), 1);
    }

    public static TheoryData<string, Action<Still>> Changes => new()
    {
        { "transform", s => s.Image.GameObject.RectTransform!.AnchoredPosition += new Vector2(10, 0) },
        { "world transform", s => s.Sprite.Transform.LocalPosition += new Vector3(0.1f, 0, 0) },
        { "text", s => s.Text.Value = "出征" },
        { "text colour", s => s.Text.Color = Color.Red },
        { "image colour", s => s.Image.Color = new Color(1, 1, 1, 0.5f) },
        { "sprite frame", s => s.Sprite.Sprite = new Sprite("frame2", 2, 2, new byte[16]) },
        { "pixels of a drawn sprite", s =>
            {
                var sprite = new Sprite("flag", 1, 1, new byte[] { 255, 0, 0, 255 });
                s.Image.Sprite = sprite;
                s.Frames(3);
                sprite.SetPixels(1, 1, new byte[] { 0, 0, 255, 255 });
            } },
        { "popup opening", s => s.Popup.SetActive(true) },
        { "object hidden", s => s.Image.GameObject.SetActive(false) },
        { "pointer over a button", s => InputSystem.PointerMove(UiKit.Px(700, 160)) },
        { "background colour", s => s.View.Background = Color.Blue },
        { "window resized", s => s.Width = 600 },
        { "asked for by the host (key, click, focus)", s => s.Gate.Force() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_is_drawn_draws_the_next_frame(string kind, Action<Still> change)
    {
        _ = kind;
        using var s = new Still();
        s.Frames(5);
        change(s);
        Assert.True(s.Frame(), "the frame after the change is drawn");
        // Then the scene is still again.
        Assert.DoesNotContain(true, s.Frames(5));
    }


    [Fact]
    public void A_running_tween_is_drawn_while_it_runs_with_its_last_step_and_nothing_after_it()
    {
        using var s = new Still();
        s.Frames(5);
        var rt = s.Image.GameObject.RectTransform!;
        rt.TweenAnchorPosX(400, 0.25f);
        Assert.All(s.Frames(14), Assert.True);
        s.Frames(3);
        Assert.Equal(400, rt.AnchoredPosition.X, 3);
        Assert.DoesNotContain(true, s.Frames(10));
        // A whole-screen change (a veil fading in) is drawn on every frame.
        var veil = UiKit.Image("veil", UiKit.Canvas("fade", 9).Transform, 0, 0, 1080, 1920);
        s.Frame();
        veil.TweenColor(new Color(0, 0, 0, 0.2f), 0.2f);
        Assert.All(s.Frames(10), Assert.True);
    }

    [Fact]
    public void A_detail_that_loops_on_a_still_screen_is_drawn_at_a_low_rate_after_a_second_and_input_draws_at_once()
    {
        using var s = new Still();
        s.Frames(3);
        var rt = s.Image.GameObject.RectTransform!;
        rt.TweenScale(1.1f, 0.4f).SetLoops(-1, LoopType.Yoyo);
        var first = s.Frames(60);
        var later = s.Frames(120);
        Assert.True(first.Count(d => d) >= 55, $"{first.Count(d => d)} of the first second's frames drawn");
        // Every third frame at 60 a second: 20 a second, still following the loop.
        Assert.InRange(later.Count(d => d), 36, 44);
        s.Gate.Force();
        Assert.Equal(RedrawKind.Full, s.Plan().Kind);
    }

    [Fact]
    public void A_fading_colour_tween_and_a_running_coroutine_keep_the_logic_at_its_rate_while_drawing_stops()
    {
        using var s = new Still();
        int ticks = 0;
        s.Host.Step();
        s.Image.TweenColor(Color.Red, 0.1f);
        s.Button.StartCoroutine(Count());
        var frames = s.Frames(20);
        Assert.All(frames.Take(6), Assert.True);
        Assert.DoesNotContain(true, frames.Skip(9));
        // The logic stepped every frame, drawn or not.
        Assert.True(ticks >= 19, $"coroutine ran {ticks} times");

        System.Collections.IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
    }
}

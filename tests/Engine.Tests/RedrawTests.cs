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

        /// <summary>Steps the logic one frame, builds the frame and asks the gate.</summary>
        public bool Frame()
        {
            Host.Step();
            _now += Host.FrameDelta;
            FrameBuilder.Build(_list, Width, Height);
            return Gate.ShouldDraw(_list, _now);
        }

        public bool[] Frames(int n) => Enumerable.Range(0, n).Select(_ => Frame()).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_still_scene_is_drawn_once_and_then_only_to_keep_the_window_fresh()
    {
        using var s = new Still();
        var frames = s.Frames(45);
        // Half a second of skipped frames, then one draw that keeps an uncovered window from staying blank.
        Assert.Equal(1, frames.Count(d => d));
        Assert.InRange(Array.IndexOf(frames, true), (int)(RedrawGate.KeepAlive * 60) - 2, (int)(RedrawGate.KeepAlive * 60) + 1);
        Assert.True(s.Gate.Skipped >= 43);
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
                s.Frame();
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
    public void Every_frame_of_a_running_tween_is_drawn_and_none_after_it()
    {
        using var s = new Still();
        s.Frames(5);
        s.Image.GameObject.RectTransform!.TweenAnchorPosX(400, 0.25f);
        var during = s.Frames(14);
        Assert.All(during, Assert.True);
        s.Frames(3);
        Assert.DoesNotContain(true, s.Frames(10));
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

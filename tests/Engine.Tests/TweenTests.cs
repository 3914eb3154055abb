/*
 * Exercises the tween library by running it on a headless host and reading the animated values
 * back at known moments. A test that needs frames calls NewHost first, then creates objects and
 * tweens, advances time with Run or Step, and asserts on positions, scales, alphas or callback
 * records. The easing tests call Easing.Evaluate directly and need no host. Time.TimeScale,
 * Time.FrameCount, Tweens and Log are reached through static members, so the host has to exist
 * before the tweens are made, and it is disposed when the test ends. Expected numbers follow from
 * a frame of 1/64 s: 0.25 s is 16 frames and 0.5 s is 32.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Bare targets that hold only the animated property, so the fade and colour tweens are checked
    /// through their interfaces without a UI component. Alpha starts at 1, which makes a fade to 0
    /// a visible change.
    /// </summary>
    sealed class Faded : IAlpha { public float Alpha { get; set; } = 1; }
    sealed class Tinted : IColored { public Color Color { get; set; } = Color.White; }

    static HeadlessHost NewHost()
    {
        // A fresh GUID in the name gives every host its own data directory, so hosts alive at the
        // same time do not share files.
        var dir = Path.Combine(Path.GetTempPath(), "tween-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A power-of-two frame time keeps frame sums exact.
        return new HeadlessHost(dataDir: dir) { FrameDelta = 1f / 64 };
    }

    /// <summary>
    /// Each name needs an arm in both switches of EachKindReachesItsEndValue. The first switch
    /// throws on an unknown name; the second has no default, so a name missing there would have
    /// only its completion checked, not its value.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "Move", "MoveX", "LocalMove", "LocalMoveY", "AnchorPos", "AnchorPosX", "Scale", "ScaleUniform",
        "LocalRotate", "RotateWorld", "Fade", "Color", "Value", "SizeDelta", "ImageFade", "GroupFade",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindReachesItsEndValue(string kind)
    {
        using var host = NewHost();
        var parent = new GameObject("parent");
        // The parent is shifted and turned so that world and local results differ. With an
        // identity parent, a world tween that wrote local values by mistake would still pass.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 30;
        var go = new GameObject("go", parent.Transform);
        var ui = GameObject.CreateUI("ui");
        var faded = new Faded();
        var tinted = new Tinted();
        float value = 0;
        Tween tween = kind switch
        {
            "Move" => go.Transform.TweenMove(new Vector3(3, 4, 0), 0.5f),
            "MoveX" => go.Transform.TweenMoveX(-2, 0.5f),
            "LocalMove" => go.Transform.TweenLocalMove(new Vector3(1, 2, 3), 0.5f),
            "LocalMoveY" => go.Transform.TweenLocalMoveY(7, 0.5f),
            "AnchorPos" => ui.RectTransform!.TweenAnchorPos(new Vector2(50, -20), 0.5f),
            "AnchorPosX" => ui.RectTransform!.TweenAnchorPosX(50, 0.5f),
            "SizeDelta" => ui.RectTransform!.TweenSizeDelta(new Vector2(300, 40), 0.5f),
            "Scale" => go.Transform.TweenScale(new Vector3(2, 3, 1), 0.5f).SetEase(Ease.OutBack),
            "ScaleUniform" => go.Transform.TweenScale(0f, 0.5f),
            "LocalRotate" => go.Transform.TweenLocalRotate(90, 0.5f),
            "RotateWorld" => go.Transform.TweenRotate(90, 0.5f),
            "Fade" => faded.TweenFade(0, 0.5f),
            "Color" => tinted.TweenColor(new Color(1, 0, 0, 0.5f), 0.5f),
            "Value" => Tweens.Value(5, 15, 0.5f, v => value = v),
            "ImageFade" => ui.AddComponent<Engine.UI.Image>().TweenFade(0.25f, 0.5f),
            "GroupFade" => ui.AddComponent<Engine.UI.CanvasGroup>().TweenFade(0, 0.5f),
            _ => throw new ArgumentException(kind),
        };
        // Exactly the tween's duration, 32 frames, with none to spare: the end value has to be
        // written on the frame that reaches 0.5 s.
        host.Run(0.5);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        // Used where the result passes through the parent's rotation and picks up rounding. Kinds
        // that write their property directly are compared exactly, so the last frame must write
        // the end value itself, even after an overshooting ease such as OutBack.
        static void Near(float want, float got) => Assert.True(MathF.Abs(want - got) < 1e-4f, $"want {want}, got {got}");
        switch (kind)
        {
            case "Move": Near(3, go.Transform.Position.X); Near(4, go.Transform.Position.Y); break;
            case "MoveX": Near(-2, go.Transform.Position.X); break;
            case "LocalMove": Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition); break;
            case "LocalMoveY": Assert.Equal(7, go.Transform.LocalPosition.Y); break;
            case "AnchorPos": Assert.Equal(new Vector2(50, -20), ui.RectTransform!.AnchoredPosition); break;
            case "AnchorPosX": Assert.Equal(50, ui.RectTransform!.AnchoredPosition.X); break;
            case "SizeDelta": Assert.Equal(new Vector2(300, 40), ui.RectTransform!.SizeDelta); break;
            case "Scale": Assert.Equal(new Vector3(2, 3, 1), go.Transform.LocalScale); break;
            case "ScaleUniform": Assert.Equal(Vector3.Zero, go.Transform.LocalScale); break;
            case "LocalRotate": Assert.Equal(90, go.Transform.LocalRotation); break;
            // World 90 under a parent turned by 30 leaves a local rotation of 60.
            case "RotateWorld": Near(90, go.Transform.Rotation); Near(60, go.Transform.LocalRotation); break;
            case "Fade": Assert.Equal(0, faded.Alpha); break;
            case "Color": Assert.Equal(new Color(1, 0, 0, 0.5f), tinted.Color); break;
            case "Value": Assert.Equal(15, value); break;
            case "ImageFade": Assert.Equal(0.25f, ui.GetComponent<Engine.UI.Image>()!.Color.A); break;
            case "GroupFade": Assert.Equal(0, ui.GetComponent<Engine.UI.CanvasGroup>()!.Alpha); break;
        }
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Progress outside 0 to 1 is clamped: -0.5 gives the same result as 0, and 1.5 the same as
        // 1. This holds for the overshooting eases too, since they leave the range only between
        // the ends.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
            Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
            Assert.Equal(0, Easing.Evaluate(ease, -0.5f), 4);
            Assert.Equal(1, Easing.Evaluate(ease, 1.5f), 4);
        }
    }

    /// <summary>
    /// Pins the shape of the curves, which the end points alone cannot tell apart. At 0.5, InQuad
    /// is 0.5^2 = 0.25, OutQuad is 1 - 0.5^2 = 0.75, InOutCubic is 4 * 0.5^3 = 0.5 and OutSine is
    /// sin(45°).
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]   // 1 - (1 - t)^3
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    public void EaseMidpoints(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void BackAndElasticOvershootBetweenTheEnds()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0);
        // Scans progress in hundredths for any value above 1, so the test requires an overshoot
        // without fixing where its peak lies.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutBack, i / 100f) > 1);
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1);
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeIsStopped()
    {
        using var host = NewHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear);
        b.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        // Run counts real frame time, so it still ends at scale 0. The scaled tween gets no time
        // at all, while the unscaled one covers 0.25 of 0.5 s and reaches 5.
        host.Run(0.25);
        Assert.Equal(0, a.LocalPosition.X);
        Assert.Equal(5, b.LocalPosition.X, 3);
        Time.TimeScale = 2;
        // At scale 2 these 0.125 s count as 0.25 s for a, half its duration, hence 5. For b they
        // add only 0.125 s, making 0.375 of 0.5 s, hence 7.5.
        host.Run(0.125);
        Assert.Equal(5, a.LocalPosition.X, 3);
        Assert.Equal(7.5f, b.LocalPosition.X, 3);
    }

    [Fact]
    public void DelayTakesTheStartValueWhenItEnds()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        t.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        host.Run(0.125);
        t.LocalPosition = new Vector3(4, 0, 0); // moved by someone else during the delay
        host.Run(0.125);
        Assert.Equal(4, t.LocalPosition.X, 3);
        // Half of the move from 4 to 10 gives 7. A start value captured when the tween was created
        // would have been 0 and would give 5 here.
        host.Run(0.25);
        Assert.Equal(7, t.LocalPosition.X, 3);
    }

    [Fact]
    public void SequenceLaysOutAppendJoinIntervalAndCallbacks()
    {
        using var host = NewHost();
        var bg = new Faded { Alpha = 0 };
        var slide = new GameObject("slide").Transform;
        slide.LocalPosition = new Vector3(-1000, 0, 0);
        var log = new List<(string what, int frame)>();
        // Layout in seconds: fade in 0 to 0.25, slide in 0.25 to 0.75, pause 0.75 to 1.75, "mid"
        // at 1.75, then slide out and the joined fade out from 1.75 to 2. The inserted value tween
        // sits at 0.5 to 0.75, inside that span, so it does not lengthen the sequence.
        var seq = Tweens.Sequence()
            .Append(bg.TweenFade(1, 0.25f).SetEase(Ease.Linear))
            .Append(slide.TweenLocalMoveX(0, 0.5f).SetEase(Ease.OutCubic))
            .AppendInterval(1)
            .AppendCallback(() => log.Add(("mid", Time.FrameCount)))
            .Append(slide.TweenLocalMoveX(2000, 0.25f).OnComplete(() => log.Add(("out", Time.FrameCount))))
            .Join(bg.TweenFade(0, 0.25f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.Value(0, 1, 0.25f, _ => { }));
        seq.OnComplete(() => log.Add(("done", Time.FrameCount)));
        Assert.Equal(2.0f, seq.Duration, 4);
        // Only the sequence counts as active; the tweens it has taken in are driven by it and not
        // counted on their own.
        Assert.Equal(1, Tweens.ActiveCount);

        host.Run(0.25);
        Assert.Equal(1, bg.Alpha, 3);
        Assert.Equal(-1000, slide.LocalPosition.X);
        host.Run(0.25);
        Assert.Equal(-125, slide.LocalPosition.X, 1); // out-cubic half way: 1 - 0.5^3 = 0.875
        // Stops at 1.75 s, the very instant the callback is due and the second slide begins: "mid"
        // must have run while the slide still stands at 0.
        host.Run(1.25);
        Assert.Equal(0, slide.LocalPosition.X, 3);
        Assert.Equal(new[] { "mid" }, log.Select(l => l.what));
        host.Run(0.25);
        Assert.Equal(2000, slide.LocalPosition.X, 3);
        Assert.Equal(0, bg.Alpha, 3);
        // A piece's own OnComplete runs before that of its sequence, although both fall on the
        // same last frame.
        Assert.Equal(new[] { "mid", "out", "done" }, log.Select(l => l.what));
        Assert.Equal(112, log[0].frame); // 1.75 s at 64 frames a second
        Assert.Equal(128, log[2].frame);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Join uses the start of the last appended step, and an interval counts as such a step. Here
    /// the pause covers 0.25 to 0.75, so the second move runs over that span and the shrink from
    /// 0.25 to 1.
    /// </summary>
    [Fact]
    public void JoinAfterAnIntervalStartsWithThePause()
    {
        using var host = NewHost();
        var icon = new GameObject("icon").Transform;
        icon.LocalScale = Vector3.Zero;
        bool gone = false;
        var seq = Tweens.Sequence()
            .Append(icon.TweenLocalMove(new Vector3(1, 1, 0), 0.25f))
            .Join(icon.TweenScale(1f, 0.25f))
            .AppendInterval(0.5f)
            .Join(icon.TweenLocalMove(new Vector3(5, 1, 0), 0.5f).SetEase(Ease.Linear))
            .Join(icon.TweenScale(0f, 0.75f).SetEase(Ease.Linear))
            .OnComplete(() => gone = true);
        Assert.Equal(1f, seq.Duration, 4); // the shrink outlasts the pause
        // At 0.5 s the move is half way from 1 to 5, giving 3, and the shrink has done 0.25 of
        // 0.75 s, leaving 2/3. Both start from what the first pieces reached, not from the values
        // at creation.
        host.Run(0.5);
        Assert.Equal(3, icon.LocalPosition.X, 3);
        Assert.Equal(2f / 3, icon.LocalScale.X, 3);
        host.Run(0.25);
        Assert.False(gone);
        host.Run(0.25);
        Assert.True(gone);
        Assert.Equal(Vector3.Zero, icon.LocalScale);
    }

    [Fact]
    public void SequenceStepsOverSeveralPiecesInOneFrame()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        int calls = 0;
        Tweens.Sequence()
            .Append(t.TweenLocalMoveX(1, 0.005f))
            .AppendCallback(() => calls++)
            .Append(t.TweenLocalMoveY(2, 0.005f));
        // One frame is 0.015625 s, longer than the two moves together (0.01 s), so a single step
        // has to finish the first, run the callback once and finish the second.
        host.Step();
        Assert.Equal(new Vector3(1, 2, 0), t.LocalPosition);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        int steps = 0;
        // Three yoyo passes run up, down and up again, so an odd count ends on the target value.
        // At 0.75 s the way back is half done: 1.25. The step callback runs at the end of each
        // pass, the last one included.
        var tween = t.TweenScale(1.5f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnStepComplete(() => steps++);
        host.Run(0.5);
        Assert.Equal(1.5f, t.LocalScale.X, 3);
        host.Run(0.25);
        Assert.Equal(1.25f, t.LocalScale.X, 3);
        host.Run(0.25);
        Assert.Equal(1f, t.LocalScale.X, 3);
        host.Run(0.5);
        Assert.Equal(1.5f, t.LocalScale.X, 3);
        Assert.True(tween.IsComplete);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void EndlessUnscaledYoyoSequenceKeepsPulsing()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        Time.TimeScale = 0;
        var seq = Tweens.Sequence()
            .Append(t.TweenScale(0.75f, 0.25f).SetEase(Ease.Linear))
            .Append(t.TweenScale(1.25f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart).SetUpdate(true);
        for (int i = 0; i < 5; i++)
        {
            host.Run(0.25);
            Assert.Equal(0.75f, t.LocalScale.X, 3);
            // The pass ends exactly here, and the value must be the end of the second piece, not
            // yet the start of the next pass.
            host.Run(0.25);
            Assert.Equal(1.25f, t.LocalScale.X, 3);
        }
        Assert.True(seq.IsActive);
        seq.Kill();
        Assert.False(seq.IsActive);
        // Killing the sequence has to end its pieces as well, as nothing else drives them.
        Assert.All(seq.Children, c => Assert.False(c.IsActive));
    }

    [Fact]
    public void YoyoSequencePlaysItsPiecesBackwards()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        Tweens.Sequence()
            .Append(t.TweenLocalMoveX(1, 0.25f).SetEase(Ease.Linear))
            .Append(t.TweenLocalMoveX(3, 0.25f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        host.Run(0.5);
        Assert.Equal(3, t.LocalPosition.X, 3);
        // The way back starts with the second piece: 0.125 s in, it is half way from 3 to 1,
        // giving 2. The next 0.25 s finish it and take the first piece half way from 1 to 0,
        // giving 0.5.
        host.Run(0.125);
        Assert.Equal(2, t.LocalPosition.X, 3);
        host.Run(0.25);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        host.Run(0.125);
        Assert.Equal(0, t.LocalPosition.X, 3);

        // Inserted out of order, a later piece still takes over from an earlier one.
        var u = new GameObject("b").Transform;
        Tweens.Sequence()
            .Insert(0.25f, u.TweenLocalMoveY(5, 0.25f).SetEase(Ease.Linear))
            .Insert(0, u.TweenLocalMoveY(1, 0.25f).SetEase(Ease.Linear));
        // The piece at 0 ends at 1 when the later one begins, and 0.125 s into that one is half
        // way from 1 to 5, giving 3.
        host.Run(0.375);
        Assert.Equal(3, u.LocalPosition.Y, 3);
    }

    [Fact]
    public void FromSetsTheStartAtOnce()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        t.LocalScale = new Vector3(2);
        t.TweenScale(1f, 0.25f).From(Vector3.Zero).SetEase(Ease.Linear).SetDelay(0.25f);
        Assert.Equal(Vector3.Zero, t.LocalScale); // hidden during the delay, not popping at full size
        // 0.25 s of delay plus 0.125 s of a 0.25 s tween: half way from 0 to 1.
        host.Run(0.375);
        Assert.Equal(0.5f, t.LocalScale.X, 3);
    }

    [Fact]
    public void RestartLoopsRunSequenceCallbacksEveryPass()
    {
        using var host = NewHost();
        int calls = 0;
        Tweens.Sequence().AppendInterval(0.25f).AppendCallback(() => calls++).SetLoops(3);
        // Three passes take 0.75 s, so the extra 0.25 s would expose a fourth call. The callback
        // sits at the very end of each pass and must not be lost when the loop wraps.
        host.Run(1);
        Assert.Equal(3, calls);
    }

    [Fact]
    public async Task DestroyingTheTargetKillsItsTweens()
    {
        using var host = NewHost();
        var go = new GameObject("a");
        var child = new GameObject("child", go.Transform);
        bool completed = false, killed = false;
        var own = go.Transform.TweenLocalMoveX(5, 1).OnComplete(() => completed = true).OnKill(() => killed = true);
        var childs = child.Transform.TweenScale(2f, 1);
        var task = own.ToTask();
        host.Run(0.25);
        // Destroying the parent object also takes its child, so the tweens of both must stop. The
        // kill is reported through OnKill, while OnComplete stays silent.
        GameObject.Destroy(go);
        host.Step();
        Assert.False(own.IsActive);
        Assert.False(childs.IsActive);
        Assert.False(completed);
        Assert.True(killed);
        // The awaited task is checked one frame after the kill, and its result is false because
        // the tween did not finish.
        host.Step();
        Assert.True(task.IsCompleted);
        Assert.False(await task);
        Assert.Equal(0, Tweens.ActiveCount);
        // A tween aimed at an object that is already gone never starts.
        Assert.False(go.Transform.TweenScale(3f, 1).IsActive);
        // A component destroyed alone stops its tweens while its object lives on.
        var image = GameObject.CreateUI("ui").AddComponent<Engine.UI.Image>();
        var fade = image.TweenFade(0, 1);
        host.Run(0.25);
        GameObject.Destroy(image);
        host.Step();
        // Read after the component is gone; the unchanged value after another 0.5 s shows that
        // nothing writes to it any more.
        float alpha = image.Color.A;
        host.Run(0.5);
        Assert.False(fade.IsActive);
        Assert.Equal(alpha, image.Color.A);
    }

    [Fact]
    public void KillWithAndWithoutCompleting()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        int completes = 0;
        t.TweenLocalMoveX(10, 1).OnComplete(() => completes++);
        host.Run(0.25);
        // KillTweens returns how many tweens it stopped. A plain kill leaves the value where it
        // was and does not run OnComplete.
        Assert.Equal(1, t.KillTweens());
        float stoppedAt = t.LocalPosition.X;
        host.Run(1);
        Assert.Equal(stoppedAt, t.LocalPosition.X);
        Assert.Equal(0, completes);

        t.TweenLocalMoveX(-3, 1).OnComplete(() => completes++);
        host.Step();
        Assert.True(Tweens.IsTweening(t));
        // With complete set, the end value is written and OnComplete runs inside this call, with
        // no frame in between.
        Tweens.Kill(t, complete: true);
        Assert.Equal(-3, t.LocalPosition.X);
        Assert.Equal(1, completes);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public async Task AwaitingATweenResumesOnTheFrameLoop()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        bool finished = false;
        async Task Run()
        {
            bool ok = await t.TweenLocalMoveX(1, 0.25f);
            finished = ok && t.LocalPosition.X == 1;
        }
        // Runs synchronously up to the await, so the tween exists before the first frame. It needs
        // 16 frames, well under the limit of 60, and the await yields true only for a tween that
        // completed.
        var run = Run();
        Assert.True(host.RunUntil(() => finished, 60));
        await run;
    }

    [Fact]
    public void CallbackErrorsAreLoggedAndDoNotStopOtherTweens()
    {
        // Declared before the host, so it is disposed after it and still covers errors logged
        // while the host shuts down.
        using var expected = LogExpect.Errors("boom");
        using var host = NewHost();
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (_, m) => errors.Add(m);
        // The event is static and would keep the handler beyond this test, hence the removal in
        // the finally block.
        Log.Written += onLog;
        try
        {
            var t = new GameObject("a").Transform;
            Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
            var other = t.TweenLocalMoveX(1, 0.25f);
            // The failing call comes due on frame 7 (0.109 s), while the other tween still has 9
            // of its 16 frames to go, so completing proves that it survived the exception.
            host.Run(0.25);
            Assert.True(other.IsComplete);
            Assert.Contains(errors, m => m.Contains("boom") || m.Contains("补间"));
        }
        finally { Log.Written -= onLog; }
    }

    /// <summary>
    /// A sequence accepts only a tween that has not started and has no owner, and never itself. The
    /// second tween is not stepped before it is offered again, so belonging to another sequence is
    /// the only reason left to refuse it.
    /// </summary>
    [Fact]
    public void SequenceRejectsTweensItCannotOwn()
    {
        using var host = NewHost();
        var t = new GameObject("a").Transform;
        var running = t.TweenLocalMoveX(1, 1);
        host.Step();
        var seq = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(running));
        var fresh = t.TweenScale(2f, 1);
        Tweens.Sequence().Append(fresh);
        Assert.Throws<ArgumentException>(() => seq.Append(fresh));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
    }
}

/*
 * Tests the scripted dialogue step from start to finish on a GuideStage whose scan is stopped.
 * Play builds the stage, attaches a ScriptGuidePresenter, registers one DialogStep under the id
 * "talk" and starts it through ManualShow, so no trigger is involved. Each test then drives the
 * host's clock and clicks, and reads the text, the speaker sides and the margins. The list that
 * Play returns collects one "after" per afterShow call, which shows when the dialogue ended and
 * how often.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Plugins.ConsumerFramework.Scripts.Guide.DataModel;
using Plugins.ConsumerFramework.Scripts.Guide.Steps;

namespace Game.Tests.Metaframework.Guide;

/// <summary>The scripted dialogue step: a line a press, its speaker on the line's side.</summary>
public class DialogStepTests
{
    static ScriptData Line(int position, string text, string who = "") =>
        new() { position = position, dialog = text, characterName = who, offsetX = 10, offsetY = -40, iconAtlas = "heads", iconName = who };

    /// <summary>
    /// The caller receives the live stage and must dispose it. Two host steps run before returning,
    /// so with at least one line the first is already on screen.
    /// </summary>
    static (GuideStage Stage, ScriptGuidePresenter Script, List<string> After) Play(params ScriptData[] lines)
    {
        var s = new GuideStage(running: false);
        var script = ScriptGuidePresenter.Build(s.Presenter);
        var after = new List<string>();
        s.Manager.AddGuide(new DialogStep("talk", lines, afterShow: _ => after.Add("after")) { presenterId = "main" });
        s.Start(s.Manager.ManualShow("talk"));
        s.Host.Step(2);
        return (s, script, after);
    }

    [Fact]
    public void Each_line_waits_for_a_press_after_its_first_fifth_of_a_second_and_shows_its_speaker_on_its_side()
    {
        var (s, script, after) = Play(Line(0, "第一句", "张三"), Line(1, "第二句", "李四"), Line(2, "第三句"));
        using var _ = s;
        Assert.True(s.Presenter.Focuser.mask.ActiveSelf); // dimmed
        Assert.Equal((true, false), (script.LeftSide.ActiveSelf, script.RightSide.ActiveSelf));
        Assert.Equal("张三", script.LeftName.Value);
        Assert.Null(script.LeftIcon.Sprite); // the base portrait source has none
        // The margin opens only on the speaker's side: 220 on the left for the first line, then
        // 220 on the right and 0 on the left for the second.
        Assert.Equal((220f, 0f), (script.Margins.left, script.Margins.right));
        Assert.Equal(new Vector2(10, -40), s.Presenter.textContainer.AnchoredPosition);

        s.Host.Click(new Vector2(270, 480)); // too early: dropped
        Assert.Equal("第一句", s.Presenter.text.Value);
        // Each line has its own 0.2 second wait, so the test runs 0.3 seconds before every press
        // that should count.
        s.Host.Run(0.3);
        s.Host.Click(new Vector2(270, 480));
        s.Host.Step();
        Assert.Equal("第二句", s.Presenter.text.Value);
        Assert.Equal((false, true), (script.LeftSide.ActiveSelf, script.RightSide.ActiveSelf));
        Assert.Equal((0f, 220f), (script.Margins.left, script.Margins.right));

        s.Host.Run(0.3);
        s.Host.Click(new Vector2(270, 480));
        s.Host.Step();
        // A line from neither side changes the text only.
        Assert.Equal(("第三句", true, "李四"), (s.Presenter.text.Value, script.RightSide.ActiveSelf, script.RightName.Value));

        s.Host.Run(0.3);
        s.Host.Click(new Vector2(270, 480));
        s.Host.Run(0.2);
        // Exactly one callback is expected for three lines, because afterShow belongs to the whole
        // dialogue and not to a line.
        Assert.Equal(new[] { "after" }, after);
        Assert.Equal((false, false), (script.LeftSide.ActiveSelf, script.RightSide.ActiveSelf));
        Assert.True(s.Manager.HasShown("talk"));
        Assert.False(s.Presenter.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_dialogue_without_lines_ends_at_once()
    {
        // With no lines no press is needed: the step still calls afterShow once and is recorded as
        // shown.
        var (s, script, after) = Play();
        using var _ = s;
        s.Host.Step();
        Assert.Equal(new[] { "after" }, after);
        Assert.Equal((0f, 0f), (script.Margins.left, script.Margins.right));
        Assert.True(s.Manager.HasShown("talk"));
    }
}

using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;
using UI.Guide.Legacy;

namespace Game.Tests.Screens.Guides;

/// <summary>The hub's older numbered tutorial: its order, its never-shown steps and its event names.</summary>
public class LegacyGuideTests
{
    [Fact]
    public void Step_9_needs_no_predecessor_and_blocks_a_second_offer_while_it_shows()
    {
        using var save = new SaveFixture();
        var m = new GuideManger();
        Assert.Equal(0, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(-10), -1)); // every step starts as not done
        m.isCheckGuide(9);
        Assert.Equal(9, m.Showing);
        m.isCheckGuide(8);
        Assert.Equal(9, m.Showing);
        m.Continue();
        Assert.Null(m.Showing);
        Assert.Equal(1, ServerPlayerPrefs.GetInt(GuideManger.KeyOf(9)));
    }

    [Theory]
    [InlineData(4, false, false)]
    [InlineData(4, true, true)]
    [InlineData(7, true, false)] // never offered
    [InlineData(3, true, false)] // never shown
    public void A_step_shows_only_after_the_one_before(int index, bool previousDone, bool shown)
    {
        using var save = new SaveFixture();
        var m = new GuideManger();
        if (previousDone) ServerPlayerPrefs.SetInt(GuideManger.KeyOf(index - 1), 1);
        m.isCheckGuide(index);
        Assert.Equal(shown, m.Showing == index);
    }

    [Theory]
    [InlineData(2, "skip", "guide3_skip")]
    [InlineData(9, "enter", null)]
    [InlineData(108, "", "guide8")]
    [InlineData(8, "continue", "guide_jinjie_continue")]
    public void Each_step_has_its_event_name(int index, string action, string? name) =>
        Assert.Equal(name, GuideManger.EventName(index, action));
}

/*
 * Exercises the rating prompt's limits and reports, first on LegacyReviewPromote alone, then on
 * the drawn ReviewPromptView. Tests that need state start with a Device, which opens a save and
 * points the static hooks Recordings.Now and LegacyReviewPromote.Sink at its own clock and list,
 * so it has to exist before a prompt or box is built. A test then shows the prompt, leaves it one
 * way or another, moves the clock and asks again. Prompt and complaint box also meet through the
 * saved records: a review committed in a box with no handler still stops the prompt that day.
 */
using Engine.Hosting;
using Engine;
using Game.Tests.Support;
using Review;
using Statistics;

namespace Game.Tests.Screens.Guides;

/// <summary>The rating prompt's limits, choices and complaint box.</summary>
public class ReviewPromptTests
{
    sealed class Device : IDisposable
    {
        public readonly SaveFixture Save = new();
        public readonly List<StatData> Sent = new();
        public DateTime Now = new(2026, 3, 10, 9, 0, 0);
        public Device()
        {
            // The lambda reads the field at each call, so assigning Now later in a test moves the
            // time for prompts that are already built.
            Recordings.Now = () => Now;
            LegacyReviewPromote.Sink = Sent.Add;
        }
        /// <summary>
        /// Filters the sent events down to the rate choices and keeps their order, so shows,
        /// uploads and box cancels in the same list do not disturb a comparison.
        /// </summary>
        public IEnumerable<string?> Choices => Sent.OfType<ReviewReportEvents.RateChoice>().Select(c => c.choosen);
        public void Dispose() => Save.Dispose();
    }

    /// <summary>
    /// Walks the enum itself rather than a fixed list, so a trigger type added later is checked
    /// too, and fails here if the table answers true for it.
    /// </summary>
    [Fact]
    public void The_trigger_table_never_asks()
    {
        foreach (var t in Enum.GetValues<ReviewTriigerManager.TriigerType>()) Assert.False(ReviewTriigerManager.是否需要评论(t));
    }

    /// <summary>
    /// On the first day two shows pass and the third is refused. The next day the count starts
    /// afresh, so the prompt opens again, and this time it ends in the store. Thirty days later the
    /// daily count cannot be the obstacle, so the refusal comes from the recorded five stars.
    /// </summary>
    [Fact]
    public void It_shows_twice_a_day_at_most_and_never_again_after_five_stars()
    {
        using var d = new Device();
        var p = new LegacyReviewPromote();
        Assert.True(p.TryShow("通关"));
        Assert.Equal("通关", Assert.IsType<ReviewReportEvents.ReviewShow>(d.Sent[0]).rate_position);
        Assert.True(p.TryShow("通关"));
        Assert.False(p.TryShow("通关"));
        d.Now = d.Now.AddDays(1);
        Assert.True(p.TryShow("连续胜利"));
        p.OpenStoreReview();
        Assert.False(p.Active);
        d.Now = d.Now.AddDays(30);
        Assert.False(p.TryShow("通关"));
        Assert.Equal(new[] { "五星" }, d.Choices);
    }

    /// <summary>
    /// The limit lies between four and five hours, taken from the hours part alone: 27 hours is one
    /// day and 3 hours, and 3 is too few, while 30 hours leaves 6 and passes. Just one show has
    /// been used, so the limit of two a day never decides a case here.
    /// </summary>
    [Theory]
    // hours after a cancel → shown again; only the hours part of the elapsed time counts
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(24 + 3, false)] // a day and three hours later it still waits
    [InlineData(24 + 6, true)]
    public void After_a_cancel_it_waits_by_the_hours_part_of_the_time_since(int hours, bool shown)
    {
        using var d = new Device();
        var p = new LegacyReviewPromote();
        Assert.True(p.TryShow("通关"));
        p.Close();
        Assert.Equal(new[] { "取消" }, d.Choices);
        d.Now = d.Now.AddHours(hours);
        Assert.Equal(shown, p.TryShow("通关"));
    }

    [Fact]
    public void A_review_written_today_blocks_it_for_the_day_and_the_uploader_sends_it_with_the_days_since_the_first_ask()
    {
        using var d = new Device();
        var p = new LegacyReviewPromote(new SensorsDataReviewUploader());
        Assert.True(p.WriteEntryShown);
        // Everything before this happens on the start date, so these three days are the 3 expected
        // in login_day below.
        d.Now = d.Now.AddDays(3);
        Assert.True(p.TryShow("通关"));
        p.WriteReview();
        var box = new WriteReviewView(20) { text = "关卡太难了" };
        // The handler carries the text from the box to the prompt, which passes it to the uploader
        // and sets the toast. Without it, Commit would leave a saved review but no UploadReview
        // event.
        box.onConfirm += p.CommitReview;
        box.Commit();
        Assert.Equal(LegacyReviewPromote.Thanks, p.Toast);
        var sent = Assert.Single(d.Sent.OfType<ReviewReportEvents.UploadReview>());
        Assert.Equal((3, "关卡太难了"), (sent.login_day, sent.rate_details));
        p.ToastDone();
        // One show has been used today, one short of the limit, so it is the written review that
        // refuses this one.
        Assert.False(p.TryShow("通关"));
        d.Now = d.Now.AddDays(1);
        Assert.True(p.TryShow("通关"));
        Assert.Equal("关卡太难了", new WriteReviewView(20).text); // offered again
    }

    [Theory]
    [MemberData(nameof(DayCrossings.Cases), MemberType = typeof(DayCrossings))]
    public void The_daily_count_and_a_written_review_end_at_the_game_day_boundary_in_any_zone(int zone, int from, int to, bool newDay)
    {
        // Two things can block the prompt for the day, the count and a written review, and both
        // must end at the same boundary. The loop runs the case once for each, with its own Device
        // so the first pass leaves nothing for the second.
        foreach (var write in new[] { false, true })
        {
            using var d = new Device();
            // Replaces the fixed date the Device has just installed with the engine's time,
            // because the zone and hour of each case are set on the host's clock. It must come
            // after the Device is constructed, or the constructor would overwrite it.
            Recordings.Now = () => Engine.Time.Now;
            DayCrossings.Set(d.Save.Host.Clock, zone, from);
            var p = new LegacyReviewPromote();
            Assert.True(p.TryShow("通关"));
            // With write true the review blocks after a single show; with write false a second
            // show uses up the day's count. Either way the next attempt is refused before the
            // clock is moved.
            if (write) new WriteReviewView(20) { text = "太难" }.Commit();
            else Assert.True(p.TryShow("通关"));
            Assert.False(p.TryShow("通关"));
            DayCrossings.Set(d.Save.Host.Clock, zone, to);
            Assert.Equal(newDay, p.TryShow("通关"));
        }
    }

    [Fact]
    public void A_review_written_on_the_same_date_a_year_before_does_not_block_it()
    {
        using var d = new Device();
        var p = new LegacyReviewPromote();
        new WriteReviewView(20) { text = "太难" }.Commit();
        // 10 March 2026 becomes 10 March 2027, so a check that compared just the month and day, or
        // the day of the year, would wrongly refuse here.
        d.Now = d.Now.AddYears(1);
        Assert.True(p.TryShow("通关"));
    }

    [Fact]
    public void A_text_over_the_limit_takes_the_warning_and_cannot_be_sent()
    {
        using var d = new Device();
        var box = new WriteReviewView(5) { text = "一二三四五六" };
        Assert.Equal("6/5", box.Hint);
        Assert.True(box.OverLimit);
        Assert.False(box.CommitInteractable);
        // Commit is called directly, past the disabled button, to show that the box itself
        // refuses: no review time is stored. The single event found after Close then proves that
        // Commit sent nothing either.
        box.Commit();
        Assert.Null(Recordings.UserWriteReviewTime);
        box.Close();
        Assert.IsType<ReviewReportEvents.CancelWriteReview>(Assert.Single(d.Sent));
    }

    [Fact]
    public void The_drawn_prompt_shows_its_parts_by_its_state_and_a_review_in_ends_on_the_toast()
    {
        using var d = new Device();
        Screen.Width = 540; Screen.Height = 960;
        Engine.Input.InputSystem.EnsureRegistered();
        var view = ReviewPromptView.Build(null, new SensorsDataReviewUploader());
        var p = view.Prompt;
        // Treats a part that was not built the same as a hidden one, and counts a part under an
        // inactive parent as hidden.
        bool On(GameObject? go) => go is { ActiveInHierarchy: true };
        Assert.False(view.GameObject.ActiveSelf);
        Assert.True(view.TryShow("通关"));
        d.Save.Host.Step();
        Assert.Equal((true, true, true, false), (On(p.maskBg), On(p.reviewPromote), On(p.writeReviewEntry), On(p.toastAfterCommitReview)));

        d.Save.Host.Click(p.writeReviewEntry!);
        var box = p.writeReviewView!;
        Assert.Equal((true, false), (On(box.root), On(p.reviewPromote)));
        // TextLimit is 100, as the hint 5/100 below shows, so 101 characters is the shortest text
        // that takes the warning colour and disables the button.
        box.inputField!.Text = new string('长', ReviewPromptView.TextLimit + 1);
        Assert.Equal((box.textHintOverLimitColor, false), (box.textLimitHint!.Color, box.commitButton!.Interactable));
        box.inputField.Text = "关卡太难了";
        Assert.Equal(("5/100", true), (box.textLimitHint.Value, box.commitButton.Interactable));
        Assert.NotEqual(box.textHintOverLimitColor, box.textLimitHint.Color);

        d.Save.Host.Click(box.commitButton.GameObject);
        Assert.Equal((false, false, true), (On(p.maskBg), On(box.root), On(p.toastAfterCommitReview)));
        Assert.Equal(LegacyReviewPromote.Thanks, view.toastText.Value);
        Assert.Contains(d.Sent, e => e is ReviewReportEvents.UploadReview { rate_details: "关卡太难了" });
        // Runs slightly past the toast's time so that its timer has certainly expired, after which
        // the whole prompt is inactive.
        d.Save.Host.Run(LegacyReviewPromote.ToastSeconds + 0.2);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(p.Active);
    }

    [Fact]
    public void Leaving_the_complaint_box_goes_back_to_the_panel_and_cancel_closes_the_prompt()
    {
        using var d = new Device();
        Screen.Width = 540; Screen.Height = 960;
        Engine.Input.InputSystem.EnsureRegistered();
        var view = ReviewPromptView.Build(null, null);
        var p = view.Prompt;
        p.Show("开发者面板");
        d.Save.Host.Step();
        Assert.False(p.writeReviewEntry!.ActiveSelf); // no uploader, no complaint
        // Called directly because the entry that normally leads here is hidden when there is no
        // uploader.
        p.WriteReview();
        d.Save.Host.Click(view.GameObject.Transform.Find("writeReviewView/关闭吐槽")!.GameObject);
        Assert.True(p.reviewPromote!.ActiveInHierarchy);
        Assert.Contains(d.Sent, e => e is ReviewReportEvents.CancelWriteReview);
        d.Save.Host.Click(p.reviewPromote.Transform.Find("取消")!.GameObject);
        Assert.False(view.GameObject.ActiveSelf);
        // Closing the box reports CancelWriteReview, which is not a rate choice, so just the step
        // into the box and the final cancel are listed, in that order.
        Assert.Equal(new[] { "吐槽", "取消" }, d.Choices);
    }
}

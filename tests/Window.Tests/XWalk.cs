namespace Window.Tests;

/// <summary>
/// One run of the real game walked from the test thread: the log probe that says what is on screen, the X road that
/// presses, numbered screenshots, and the looks for a screen's buttons by their texts.
/// </summary>
internal class XWalk
{
    public const string SignIn = "签到弹窗";
    public GameLogProbe Log = null!;
    public XRoad X = null!;
    public string Prefix = "";
    int _shot;

    /// <summary>
    /// Runs the game on <paramref name="data"/> with the hero preset (its main level and heroes), the first scene its own
    /// and no play-time limit, and walks it with a fresh <typeparamref name="TWalk"/>.
    /// </summary>
    /// <param name="clockShiftHours">the device clock set that far ahead, as for a player back after days away</param>
    /// <param name="paySheet">WeChat payments ask on the stand-in sheet</param>
    public static void RunWithHeroPreset<TWalk>(string data, string prefix, int seconds, Action<TWalk> walk, int clockShiftHours = 0, bool paySheet = false) where TWalk : XWalk, new()
    {
        var w = new TWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        var settings = new Dictionary<string, string?> { ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.GameStartup.FirstSceneSetting] = null };
        if (paySheet) settings["TIEBI_WECHAT_PAY"] = "ask";
        if (clockShiftHours != 0) settings[Game.Core.ClockShift.Setting] = clockShiftHours.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(seconds), settings, x => { w.X = x; walk(w); });
    }

    public void Shot(string name)
    {
        Thread.Sleep(400);
        X.Screenshot(Path.Combine(Repo.Screenshots, $"{Prefix}-{++_shot:00}-{name}.png"));
    }

    public void Expect(Func<bool> done, string what, int seconds = 10)
    {
        if (!Log.WaitFor(done, TimeSpan.FromSeconds(seconds))) throw new Xunit.Sdk.XunitException(what + "\n" + Log.Tail());
    }

    public GameLogProbe.Button Find(string owner, string label) => Find(owner, l => l == label, label);

    /// <summary>Waits for a button of <paramref name="owner"/> whose text passes <paramref name="label"/>; the failure lists the texts there are.</summary>
    public GameLogProbe.Button Find(string owner, Func<string, bool> label, string what)
    {
        GameLogProbe.Button? Hit() => Log.Buttons.GetValueOrDefault(owner)?.FirstOrDefault(b => label(b.Label));
        if (!Log.WaitFor(() => Hit() != null, TimeSpan.FromSeconds(10)))
            throw new Xunit.Sdk.XunitException($"no \"{what}\" on {owner}: " +
                string.Join(", ", Log.Buttons.GetValueOrDefault(owner)?.Select(b => b.Label) ?? Array.Empty<string>()) + "\n" + Log.Tail());
        return Hit()!;
    }

    /// <summary>
    /// Taps the enabled button of <paramref name="owner"/> whose text is <paramref name="label"/>. The hub logs its buttons
    /// once, when it loads; popups and pages log theirs again after each change, so their old line is dropped.
    /// </summary>
    public void Tap(string owner, string label) => Tap(owner, l => l == label, label);

    public void Tap(string owner, Func<string, bool> label, string what)
    {
        var b = Find(owner, label, what);
        Assert.True(b.Enabled, $"\"{what}\" on {owner} is off");
        if (owner != "merge") Log.Buttons.Remove(owner);
        X.Tap(b.Centre);
        Thread.Sleep(400);
        Log.Poll();
    }

    public void Back() { X.Key(XRoad.Escape); Thread.Sleep(600); Log.Poll(); }

    /// <summary>The popup is on top and its buttons were laid out.</summary>
    public void OnTop(string popup, int seconds = 10) =>
        Expect(() => Log.Top == popup && Log.Buttons.ContainsKey(popup), $"{popup} not on top (top: {Log.Top ?? "none"})", seconds);

    /// <summary>
    /// Follows hub guide steps as a player does: each step's control, once pointed at, is pressed through its hole and
    /// the popup it opens comes on top (<paramref name="opened"/> answers it); a step that opens nothing ends the walk.
    /// </summary>
    public void FollowGuide(IEnumerable<(int Step, string Control, string? Opens)> steps, Action<string>? opened = null)
    {
        foreach (var (step, control, opens) in steps)
        {
            Expect(() => Log.GuideStep == control && Log.GuideAt != null, $"step {step} never pointed at {control} (step on {Log.GuideStep ?? "nothing"})", 15);
            Shot($"step{step}");
            X.Tap(Log.GuideAt!.Centre);
            if (opens == null) return;
            OnTop(opens, 15);
            opened?.Invoke(opens);
        }
    }

    /// <summary>From the hub: 李牧 (the hero preset's) levelled up once with stones on his details, then back to the hub.</summary>
    public void LevelUpLiMu()
    {
        Tap("merge", "武将");
        Tap("武将", "李牧");
        Tap("武将", "查看");
        Tap("武将详情", "升级");
        Expect(() => Log.Lines.Any(l => l.StartsWith("武将 101 升到")), "no level-up");
        Back();
        Back();
    }

    public const string WeekGoals = "周任务弹窗";

    /// <summary>
    /// The seven-day goals' popup opens by itself over the hub (from level 7, once a day, with something to claim), a
    /// second after the hub's entry starts and over the day's sign-in: once the hub has decided, the back key puts it away.
    /// </summary>
    public void PutAwayWeekGoals()
    {
        // Called first thing after a start, when the hub may take a loaded machine 20 seconds to come up.
        Expect(() => Log.WeekGoals != null, "the hub never decided on the seven-day goals' popup", 30);
        if (Log.WeekGoals != "promoted") return;
        OnTop(WeekGoals);
        Shot("week-goals-by-itself");
        Back();
        Expect(() => !Log.Popups.Contains(WeekGoals), "the back key did not close the seven-day goals");
    }

    /// <summary>
    /// As the hub comes up the day's sign-in may open by itself, and the seven-day goals' popup a moment later over it
    /// (or alone): once the hub has logged what its entry opened and its decision on the goals, whichever is still open
    /// is put away (again on the same hub, nothing).
    /// </summary>
    public void PutAwayOpeningPopups()
    {
        Expect(() => Log.EntryPopups != null && Log.WeekGoals != null, "the hub never said which popups opened by themselves", 30);
        if (Log.Popups.Contains(WeekGoals)) PutAwayWeekGoals();
        if (Log.Popups.Contains(SignIn)) CloseSignIn();
    }

    /// <summary>The day's sign-in opens by itself over the hub while today is not signed; the back key puts it away.</summary>
    public void PutAwaySignIn()
    {
        PutAwayWeekGoals();
        CloseSignIn();
    }

    void CloseSignIn()
    {
        OnTop(SignIn);
        Back();
        Expect(() => Log.Top == null, "the back key did not close the sign-in");
    }
}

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
    public static void RunWithHeroPreset<TWalk>(string data, string prefix, int seconds, Action<TWalk> walk) where TWalk : XWalk, new()
    {
        var w = new TWalk { Log = new GameLogProbe(data, fromEnd: true), Prefix = prefix };
        Desktop.Walk(data, prefix, TimeSpan.FromSeconds(seconds),
            new Dictionary<string, string?> { ["TIEBI_ANTI_ADDICTION"] = "0", [Hero.HeroPreset.Setting] = "1", [Game.GameStartup.FirstSceneSetting] = null },
            x => { w.X = x; walk(w); });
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

    /// <summary>The day's sign-in opens by itself over the hub while today is not signed; the back key puts it away.</summary>
    public void PutAwaySignIn()
    {
        OnTop(SignIn);
        Back();
        Expect(() => Log.Top == null, "the back key did not close the sign-in");
    }
}

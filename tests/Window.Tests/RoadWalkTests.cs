namespace Window.Tests;

/// <summary>
/// A new player's first hour in the real game, through the X server with real pointer and key events, from a fresh
/// data folder: the real-name notice, the form, the loading bar, guided battles 1 and 2 with their results, the hub
/// on the chapter map, section 3 and back. After each step the expected screen must be on top (the game's log says
/// which scene and popups are up) and take the next press; a screenshot of each step goes to artifacts/screenshots/.
/// </summary>
public class RoadWalkTests
{
    const string Notice = "实名认证文字弹窗提示", Form = "实名认证", Result = "远征结算界面";
    const string Hub = "merge", Battle = "Expedition";
    // An adult's number (born 7 March 1990, Beijing) with its check character: the rules let it play at any hour.
    const string AdultName = "张伟", AdultId = "110105199003071239";

    static readonly TimeSpan StepTime = TimeSpan.FromSeconds(30), BattleTime = TimeSpan.FromSeconds(210);

    /// <summary>One run of the game on a data folder, walked from the test thread while the process lives.</summary>
    internal sealed class Walk
    {
        public readonly string Data, Prefix;
        public GameLogProbe Log = null!;
        public XRoad X = null!;
        int _shot;

        public Walk(string data, string prefix) { Data = data; Prefix = prefix; }

        public void Shot(string name) => X.Screenshot(Path.Combine(Repo.Screenshots, $"{Prefix}-{++_shot:00}-{name}.png"));

        /// <summary>Waits for <paramref name="done"/>; the failure tells <paramref name="what"/>, as it stands by then.</summary>
        public void Expect(Func<bool> done, Func<string> what, TimeSpan? time = null)
        {
            if (!Log.WaitFor(done, time ?? StepTime)) throw new Xunit.Sdk.XunitException($"{what()}\n--- log ---\n{Log.Tail()}");
        }

        /// <summary>The popup is on top and its buttons were laid out.</summary>
        public void OnTop(string popup) =>
            Expect(() => Log.Top == popup && Log.Buttons.ContainsKey(popup), () => $"popup \"{popup}\" not on top (top: {Log.Top ?? "none"})");

        public GameLogProbe.Button Button(string owner, string label) =>
            Log.Find(owner, label) ?? throw new Xunit.Sdk.XunitException($"no button \"{label}\" on {owner}: " +
                string.Join(", ", Log.Buttons.GetValueOrDefault(owner)?.Select(b => b.Label) ?? Array.Empty<string>()));

        /// <summary>Presses a button of the popup on top and waits for that popup to close.</summary>
        public void PressAndClose(string popup, string label)
        {
            var b = Button(popup, label);
            Assert.True(b.Enabled, $"\"{label}\" on {popup} is off");
            X.Tap(b.Centre);
            Expect(() => !Log.Popups.Contains(popup), () => $"\"{label}\" did not close {popup} (open: {string.Join(", ", Log.Popups)})");
        }
    }

    /// <summary>Starts the game on <paramref name="data"/> and runs <paramref name="walk"/> against it; the game is closed after.</summary>
    internal static void Run(string data, string prefix, Action<Walk> walk, IDictionary<string, string?>? settings = null)
    {
        var w = new Walk(data, prefix) { Log = new GameLogProbe(data, fromEnd: true) };
        // The rules stay on (a new account meets the notice and the form); the adult identity plays at any hour.
        Desktop.Walk(data, prefix, TimeSpan.FromMinutes(8),
            With(new Dictionary<string, string?> { ["TIEBI_ANTI_ADDICTION"] = "1", [Game.GameStartup.FirstSceneSetting] = null }, settings),
            x => { w.X = x; walk(w); });
    }

    static Dictionary<string, string?> With(Dictionary<string, string?> env, IDictionary<string, string?>? more)
    {
        foreach (var (k, v) in more ?? new Dictionary<string, string?>()) env[k] = v;
        return env;
    }

    // ---- the steps ----

    static void NoticeAndForm(Walk w)
    {
        w.OnTop(Notice);
        w.Shot("notice");
        w.PressAndClose(Notice, "继续");

        w.OnTop(Form);
        w.Shot("form");
        var buttons = w.Log.Buttons[Form];
        var name = buttons.First(b => b.Label.Contains("姓名"));
        var id = buttons.First(b => b.Label.Contains("身份证"));
        var blank = w.X.Capture();
        w.X.Tap(name.Centre);
        Thread.Sleep(200);
        w.X.Type(AdultName);
        w.X.Tap(id.Centre);
        Thread.Sleep(200);
        w.X.Type(AdultId);
        Thread.Sleep(300);
        w.Shot("form-filled");
        // The typed text shows in both fields where the placeholders were.
        var filled = w.X.Capture();
        Assert.True(Changed(blank, filled, name) > 40, "the typed name is not in its field");
        Assert.True(Changed(blank, filled, id) > 40, "the typed number is not in its field");
        w.PressAndClose(Form, "提交认证");
    }

    static int Changed(Image a, Image b, GameLogProbe.Button r)
    {
        int n = 0;
        for (int y = r.Y + 4; y < r.Y + r.H - 4; y++)
            for (int x = r.X + 4; x < r.X + r.W - 4; x++)
            {
                var (r0, g0, b0, _) = a.At(x, y);
                var (r1, g1, b1, _) = b.At(x, y);
                if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 90) n++;
            }
        return n;
    }

    /// <summary>The loading bar runs, then the hub loads behind it.</summary>
    static void Loading(Walk w)
    {
        Thread.Sleep(600);
        w.Shot("loading");
        w.Expect(() => w.Log.Scene == Hub, () => "the loading bar never opened the hub");
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("popup open: 认证失败"));
    }

    /// <summary>
    /// A guided battle or a section, played to a win by dragging from the player's buildings; the tutorial's
    /// panels are read and followed as they come (their button pressed, the drag or skill they ask for made).
    /// </summary>
    static void Fight(Walk w, int level, string name)
    {
        w.Expect(() => w.Log.Scene == Battle && w.Log.BattleLevel == level && w.Log.Builds.Count > 0,
            () => $"battle {level} never started (scene {w.Log.Scene}, battle {w.Log.BattleLevel}, top {w.Log.Top ?? "none"})");
        Assert.Null(w.Log.Top);
        Thread.Sleep(500);
        w.Shot(name + "-start");
        var player = new RoadPlayer(w.Log, w.X);
        bool shotMid = false, arrowSeen = level != 1;
        string? lastPanel = null;
        var panelSince = DateTime.UtcNow;
        var until = DateTime.UtcNow + BattleTime;
        while (w.Log.BattleOver == null && DateTime.UtcNow < until)
        {
            if (FollowPanel(w, name)) continue;
            if (w.Log.GuidePanel != lastPanel) { lastPanel = w.Log.GuidePanel; panelSince = DateTime.UtcNow; }
            // Once a panel has stood a second without a button to press (a drag lesson), or none shows, the first
            // battle's first drag is held to see its arrow.
            if (!arrowSeen)
            {
                if (DateTime.UtcNow - panelSince < TimeSpan.FromSeconds(1) || w.Log.Buttons.ContainsKey(GameLogProbe.FightGuide))
                {
                    Thread.Sleep(100);
                    w.Log.Poll();
                    continue;
                }
                HeldDragShowsTheArrow(w, name);
                arrowSeen = true;
            }
            player.Turn();
            if (!shotMid && player.Sends > 0)
            {
                Thread.Sleep(150);
                w.Shot(name + "-playing");
                shotMid = true;
            }
            // A turn a second, as the state lines come.
            w.Log.WaitFor(() => w.Log.BattleOver != null, TimeSpan.FromMilliseconds(600));
        }
        Assert.True(w.Log.BattleOver == "win", $"battle {level} not won with {player.Sends} sends and {player.Upgrades} upgrades: {w.Log.BattleOver ?? "still going"}\n{w.Log.Tail()}");
        // The guided battles end on a panel of their own before what follows.
        var after = DateTime.UtcNow + TimeSpan.FromSeconds(6);
        while (DateTime.UtcNow < after && w.Log.Scene == Battle && w.Log.Top == null)
        {
            if (FollowPanel(w, name)) continue;
            Thread.Sleep(150);
        }
    }

    /// <summary>Does what the tutorial's panel on screen asks; false when no panel asks anything now.</summary>
    static bool FollowPanel(Walk w, string name)
    {
        w.Log.Poll();
        if (w.Log.GuidePanel is not { } panel) return false;
        int step = int.Parse(panel.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        if (w.Log.Buttons.TryGetValue(GameLogProbe.FightGuide, out var buttons) && buttons.FirstOrDefault(b => b.Label == "继续") is { } next)
        {
            w.Shot($"{name}-guide-{step}");
            w.Log.Buttons.Remove(GameLogProbe.FightGuide);
            w.X.Tap(next.Centre);
            w.Log.WaitFor(() => w.Log.GuidePanel != panel, TimeSpan.FromSeconds(2));
            return true;
        }
        var builds = w.Log.Builds;
        switch (step)
        {
            case 25 when builds.TryGetValue("E1", out var to):
                // The panel's rings: our camps, swept together, onto the flagged enemy camp.
                w.Shot($"{name}-guide-{step}");
                w.X.DragThrough(builds.Values.Where(b => b.Camp == "Player").Select(b => b.At).Append(to.At).ToList());
                w.Log.WaitFor(() => w.Log.GuidePanel != panel, TimeSpan.FromSeconds(2));
                return true;
            case 26 when w.Log.Buttons.TryGetValue("技能栏", out var skills) && skills.Count > 0 && builds.TryGetValue("E2", out var enemy):
                w.Shot($"{name}-guide-{step}");
                w.X.Drag(skills[0].Centre, enemy.At, steps: 16, stepMs: 30);
                w.Log.WaitFor(() => w.Log.GuidePanel != panel, TimeSpan.FromSeconds(2));
                return true;
        }
        return false;
    }

    /// <summary>
    /// A drag held between the player's building and the next one on its road shows the yellow arrow from the building
    /// to the pointer; released back on the building it sends nobody. The pointer moves by warps, as a remote desktop
    /// or a pointer tool moves it.
    /// </summary>
    static void HeldDragShowsTheArrow(Walk w, string name)
    {
        var from = w.Log.Builds.Values.First(b => b.Camp == "Player");
        var to = w.Log.Builds[from.Roads[0]];
        var mid = ((from.X + to.X) / 2, (from.Y + to.Y) / 2);
        w.X.Press(from.X, from.Y);
        for (int i = 1; i <= 8; i++)
        {
            w.X.Warp(from.X + (mid.Item1 - from.X) * i / 8, from.Y + (mid.Item2 - from.Y) * i / 8);
            Thread.Sleep(30);
        }
        Thread.Sleep(400);
        var held = w.X.Screenshot(Path.Combine(Repo.Screenshots, $"{w.Prefix}-{name}-held-drag.png"));
        for (int i = 7; i >= 0; i--)
        {
            w.X.Warp(from.X + (mid.Item1 - from.X) * i / 8, from.Y + (mid.Item2 - from.Y) * i / 8);
            Thread.Sleep(30);
        }
        Thread.Sleep(100);
        w.X.Release();
        // The arrow's yellow on the way from the building towards the pointer.
        int yellow = 0;
        for (int k = 1; k < 8; k++)
        {
            int cx = from.X + (mid.Item1 - from.X) * k / 8, cy = from.Y + (mid.Item2 - from.Y) * k / 8;
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++)
                {
                    var (r, g, b, _) = held.At(Math.Clamp(cx + dx, 0, held.Width - 1), Math.Clamp(cy + dy, 0, held.Height - 1));
                    if (r > 220 && g > 190 && g < 245 && b < 140) yellow++;
                }
        }
        Assert.True(yellow > 40, $"no drag arrow between {from.Name} and the pointer ({yellow} yellow pixels)");
    }

    /// <summary>The result screen comes up on top; its plain claim closes it.</summary>
    static void ClaimPlain(Walk w, string name)
    {
        w.OnTop(Result);
        Thread.Sleep(300);
        w.Shot(name + "-result");
        w.PressAndClose(Result, "领取奖励");
    }

    /// <summary>The hub is up with nothing over it, on the chapter map at the expected level.</summary>
    static void OnMap(Walk w, int level, string name)
    {
        w.Expect(() => w.Log.Scene == Hub && w.Log.Buttons.ContainsKey(Hub) && w.Log.Find(Hub, $"第{level}关") != null,
            () => $"not on the hub's chapter map at level {level}");
        w.Expect(() => w.Log.Top == null, () => $"the hub is covered by {w.Log.Top}");
        // A new account's map as the player first sees it: no text over another or cut.
        w.Expect(() => w.Log.Texts.ContainsKey(Hub), () => "the hub never logged its texts");
        var faults = HubLayoutXTests.Faults(w.Log.Texts[Hub]);
        Assert.True(faults.Count == 0, $"the map at level {level}: " + string.Join("\n", faults));
        Thread.Sleep(800);
        w.Shot(name);
    }

    /// <summary>On the chapter map, its guide chain followed to the play button (or back to the map when it ends elsewhere).</summary>
    static void AtHub(Walk w, int level, string name)
    {
        OnMap(w, level, name);
        if (FollowGuide(w, name) == 0 || w.Log.GuideStep != null) return;
        w.Shot(name + "-guide-done");
        w.X.Tap(w.Button(Hub, "营地").Centre);
        Thread.Sleep(800);
    }

    /// <summary>
    /// Follows the hub guide as a player does: each step's control is pressed through its hole (a popup the press
    /// opened takes the next press first), until no step is left or the chain asks for the battle, whose play
    /// button is pressed next (or the step on <paramref name="stopAt"/> shows). Returns how many steps were followed.
    /// </summary>
    /// <param name="reaches">the chain goes on to <paramref name="stopAt"/>: each next step is waited for as long as a loaded machine may take, not 2 seconds</param>
    internal static int FollowGuide(Walk w, string name, string stopAt = "开战按钮", int most = 24, bool reaches = false)
    {
        int followed = 0;
        for (int n = 0; n < most; n++)
        {
            w.Log.WaitFor(() => w.Log.GuideStep != null, TimeSpan.FromSeconds(reaches ? 15 : 2));
            if (w.Log.GuideStep is not { } control || control == stopAt) break;
            w.Expect(() => w.Log.GuideAt != null, () => $"the guide step on {control} never said where it points");
            int shows = w.Log.GuideShows;
            w.Shot($"{name}-guide-{control}");
            w.X.Tap(w.Log.GuideAt!.Centre);
            followed++;
            // The step ends (the next may start at once), or a popup the last press opened took this press.
            if (!w.Log.WaitFor(() => w.Log.GuideShows != shows || w.Log.GuideStep == null, TimeSpan.FromSeconds(2)))
                Thread.Sleep(300);
        }
        return followed;
    }

    static void PressPlay(Walk w)
    {
        var play = w.Button(Hub, "开战");
        Assert.True(play.Enabled, "开战 is off");
        w.X.Tap(play.Centre);
        w.Expect(() => w.Log.Scene == Battle, () => "开战 did not open the battle");
    }

    static void FirstBattle(Walk w)
    {
        NoticeAndForm(w);
        Loading(w);
        Fight(w, 1, "battle1");
        // The first guided battle leads into the second behind the black cover; should it show its result
        // first, its plain claim must close it.
        w.Expect(() => w.Log.Top == Result || w.Log.BattleLevel == 2, () => "neither a result nor guided battle 2 after battle 1");
        if (w.Log.Top == Result) ClaimPlain(w, "battle1");
    }

    /// <summary>Guided battle 2, then the hub's hero chain followed until it asks for the chapter map, where the game is closed.</summary>
    static void SecondBattleIntoTheHubsGuide(Walk w)
    {
        Fight(w, 2, "battle2");
        ClaimPlain(w, "battle2");
        OnMap(w, 3, "hub-map");
        Assert.True(FollowGuide(w, "hub-map", stopAt: "营地", reaches: true) > 0, "no hub guide step after guided battle 2");
        w.Expect(() => w.Log.GuideStep == "营地" && w.Log.GuideAt != null, () => "the hero chain did not lead back to the chapter map");
        w.Shot("hub-guide-left");
    }

    /// <summary>After the restart the chain goes on from its step on the map's tab; then sections 3 and 4.</summary>
    static void ResumedGuideToSectionFive(Walk w)
    {
        w.Expect(() => w.Log.Scene == Hub && w.Log.GuideStep == "营地" && w.Log.GuideAt != null,
            () => $"the hub guide did not resume on the chapter map's tab (step on {w.Log.GuideStep ?? "nothing"})");
        // None of the steps already done shows again.
        Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("guide step: 武将"));
        w.Shot("hub-guide-resumed");
        FollowGuide(w, "hub-resumed");
        PressPlay(w);
        Fight(w, 3, "section3");
        ClaimPlain(w, "section3");
        AtHub(w, 4, "hub-back");
        PressPlay(w);
        Fight(w, 4, "section4");
        ClaimPlain(w, "section4");
        // From level 5 the claim shows what was won before the map comes back.
        if (w.Log.WaitFor(() => w.Log.Top == "RewardPopup" && w.Log.Buttons.ContainsKey("RewardPopup"), TimeSpan.FromSeconds(3)))
        {
            w.Shot("section4-rewards");
            w.PressAndClose("RewardPopup", "领取");
        }
        // The chapter map at level 5 (its first-pay offer may come up over it).
        w.Expect(() => w.Log.Scene == Hub && w.Log.Buttons.ContainsKey(Hub) && w.Log.Find(Hub, "第5关") != null,
            () => "not on the hub's chapter map at level 5");
        Thread.Sleep(800);
        w.Shot("hub-level5");
    }

    /// <summary>
    /// The whole road in three runs of the game on one data folder: the first is closed as guided battle 2 loads,
    /// the second starts on the stored login and goes on from the player's level into the hub's guide, and is
    /// closed in the middle of its chain; the third resumes the chain where it stood.
    /// </summary>
    [GLFact(RenderFixture.FontPath)]
    public void A_new_player_walks_the_first_hour_with_the_mouse_and_keys_and_goes_on_after_restarts()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "walk-a", w =>
        {
            FirstBattle(w);
            w.Expect(() => w.Log.Scene == Battle && w.Log.BattleLevel == 2 && w.Log.Top == null,
                () => $"guided battle 2 did not follow the first one (scene {w.Log.Scene}, level {w.Log.BattleLevel}, top {w.Log.Top ?? "none"})");
            w.Shot("battle2-before-close");
        });
        Run(data, "walk-b", w =>
        {
            // The stored login comes back: no notice or form again; the loading bar leads on to guided battle 2.
            w.Expect(() => w.Log.Scene == Hub, () => "the loading bar never opened the hub after the restart");
            Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith("popup open: " + Form) || l.StartsWith("popup open: " + Notice));
            SecondBattleIntoTheHubsGuide(w);
        });
        Run(data, "walk-c", ResumedGuideToSectionFive);
    }
}

/// <summary>
/// Plays a battle as a player does, from what the game's log says of it: each turn it takes the weakest building
/// on the roads out of its own that all its buildings together can beat, in one drag that gathers them on the way
/// (strongest first), each keeping home what one enemy send next to it would bring; when nothing can be taken
/// yet, a double tap upgrades a building that can be upgraded.
/// </summary>
sealed class RoadPlayer
{
    readonly GameLogProbe _log;
    readonly XRoad _x;
    public int Sends, Upgrades;

    public RoadPlayer(GameLogProbe log, XRoad x) { _log = log; _x = x; }

    static bool Mine(GameLogProbe.Building b) => b.Camp == "Player";

    public void Turn()
    {
        _log.Poll();
        var mine = _log.Builds.Values.Where(Mine).OrderByDescending(b => b.Send).ToList();
        if (mine.Count == 0) return;
        // A building keeps home what one send of an enemy next to it would bring; the rest may go.
        var free = mine.Where(b => b.Power - b.Send >= Threat(b)).ToList();
        var front = mine.SelectMany(b => b.Roads).ToHashSet();
        // A little over its strength: the troops on the road meet its growth. Buildings on the roads out of its own
        // first; one further off when it is weak enough (an enemy that has just sent everything).
        foreach (var target in _log.Builds.Values.Where(t => !Mine(t)).OrderBy(t => front.Contains(t.Name) ? 0 : 1).ThenBy(t => t.Power))
        {
            double need = target.Power * (front.Contains(target.Name) ? 1.15 : 2) + 10;
            // Only as many buildings as it takes, the strongest first, nearest to the target last.
            var sources = new List<GameLogProbe.Building>();
            int sum = 0;
            foreach (var b in free.Where(b => b.Send > 0))
            {
                sources.Add(b);
                sum += b.Send;
                if (sum > need) break;
            }
            if (sum <= need) continue;
            var path = sources.OrderByDescending(b => Distance(b, target)).Select(b => b.At).Append(target.At).ToList();
            _x.DragThrough(path);
            Sends++;
            foreach (var b in sources) b.Send = 0; // gone until the next state line says otherwise
            return;
        }
        var up = free.FirstOrDefault(b => b.CanUpgrade);
        if (up == null) return;
        _x.Tap(up.At);
        _x.Tap(up.At);
        up.CanUpgrade = false;
        Upgrades++;
    }

    int Threat(GameLogProbe.Building b) => b.Roads.Select(n => _log.Builds.GetValueOrDefault(n))
        .OfType<GameLogProbe.Building>().Where(n => n.Camp is "Enemy" or "YellowEnemy").Select(n => n.Send).DefaultIfEmpty(0).Max();

    static double Distance(GameLogProbe.Building a, GameLogProbe.Building b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));
}

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Window.Tests;

/// <summary>
/// Reads what the live game says about its screens in its log (tiebi.log in the data folder): scenes loaded,
/// popups opened and closed, the buttons of each screen with their window rectangles, and the battle's
/// buildings. Lines are read from where the previous read stopped, so one probe follows one run.
/// </summary>
public sealed class GameLogProbe
{
    public sealed record Button(string Label, int X, int Y, int W, int H, bool Enabled)
    {
        public (int x, int y) Centre => (X + W / 2, Y + H / 2);
    }

    /// <summary>A text on screen by its ink's box; cut: drawn past its own box; over: meant to sit on another text.</summary>
    public sealed record Label(string Text, int X, int Y, int W, int H, bool Cut, bool Over)
    {
        public override string ToString() => $"\"{Text}\"@{X},{Y},{W},{H}";
    }

    public sealed class Building
    {
        public string Name = "", Camp = "";
        public int Soldiers, X, Y;
        /// <summary>Its strength, and what one send from it carries (half its soldiers).</summary>
        public int Power, Send;
        public bool CanUpgrade;
        public string[] Roads = Array.Empty<string>();
        public (int x, int y) At => (X, Y);
    }

    readonly string _path;
    long _read;
    // The bytes after the last whole line: the game may be half way through writing it (or through a character).
    byte[] _partial = Array.Empty<byte>();

    public readonly List<string> Lines = new();
    /// <summary>The open popups, oldest first: the last one is on top.</summary>
    public readonly List<string> Popups = new();
    public readonly Dictionary<string, List<Button>> Buttons = new();
    /// <summary>The texts of each screen, popup or hub page ("merge Shop") as last logged.</summary>
    public readonly Dictionary<string, List<Label>> Texts = new();
    public readonly Dictionary<string, Building> Builds = new();
    public string? Scene;
    public int BattleLevel;
    public string? BattleOver;
    /// <summary>Whether the seven-day goals' popup opened by itself on the scene's hub ("promoted", "not promoted: …"); null until decided.</summary>
    public string? WeekGoals;
    /// <summary>The popups the hub's entry opened by itself ("签到弹窗", "none"); null until decided.</summary>
    public string? EntryPopups;
    /// <summary>A cloud pass covers the screen and takes the presses.</summary>
    public bool Clouds;
    /// <summary>The battle tutorial's panel on screen ("15 滑动派遣士兵"), and the hub guide's focused control; null when none.</summary>
    public string? GuidePanel, GuideStep;
    /// <summary>Where the hub guide's control is, once its step may end; how many steps have shown so far.</summary>
    public Button? GuideAt;
    public int GuideShows;
    public const string FightGuide = "ExpeditionFightGuide";

    public GameLogProbe(string dataDir, bool fromEnd = false)
    {
        _path = Path.Combine(dataDir, "tiebi.log");
        if (fromEnd && File.Exists(_path)) _read = new FileInfo(_path).Length;
    }

    public string? Top => Popups.Count == 0 ? null : Popups[^1];

    /// <summary>Reads the lines written since the last call.</summary>
    public void Poll()
    {
        if (!File.Exists(_path)) return;
        using var fs = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length < _read) { _read = 0; _partial = Array.Empty<byte>(); }
        fs.Seek(_read, SeekOrigin.Begin);
        // Counts the bytes it read rather than taking the file's length after reading, which lost whatever the game
        // wrote in between; and decodes whole lines only, so a line caught half written is not read as a broken one.
        using var fresh = new MemoryStream();
        fresh.Write(_partial);
        fs.CopyTo(fresh);
        _read = fs.Position;
        var bytes = fresh.GetBuffer().AsSpan(0, (int)fresh.Length);
        int end = bytes.LastIndexOf((byte)'\n');
        _partial = bytes[(end + 1)..].ToArray();
        if (end < 0) return;
        foreach (var raw in Encoding.UTF8.GetString(bytes[..end]).Split('\n')) Take(raw.TrimEnd('\r'));
    }

    static readonly Regex Line = new(@"^\d\d:\d\d:\d\d\.\d+ \[[DIWE]\] (.*)$");

    void Take(string raw)
    {
        var m = Line.Match(raw);
        if (!m.Success) return;
        var text = m.Groups[1].Value;
        Lines.Add(text);
        if (text.StartsWith("scene: ")) { Scene = text[7..]; BattleOver = null; GuidePanel = GuideStep = null; WeekGoals = EntryPopups = null; Clouds = false; }
        else if (text.StartsWith(Game.Activities.WeekTaskManager.PromoteLine)) WeekGoals = text[Game.Activities.WeekTaskManager.PromoteLine.Length..];
        else if (text.StartsWith(Game.Screens.PanelMain.EntryLine)) EntryPopups = text[Game.Screens.PanelMain.EntryLine.Length..];
        else if (text.StartsWith(Tessra.Scripts.UI.TransitionAnimateObject.PassLine)) Clouds = text.EndsWith("on");
        else if (text.StartsWith("popup open: ")) { Popups.Remove(text[12..]); Popups.Add(text[12..]); }
        else if (text.StartsWith("popup close: ")) Popups.Remove(text[13..]);
        else if (text.StartsWith("buttons of ")) TakeButtons(text[11..]);
        else if (text.StartsWith("texts of ")) TakeTexts(text[9..]);
        else if (text.StartsWith("battle start: level ")) TakeStart(text[20..]);
        else if (text.StartsWith("battle state: ")) TakeState(text[14..]);
        else if (text.StartsWith("building taken: "))
        {
            var p = text[16..].Split(' ');
            if (p.Length == 2 && Builds.TryGetValue(p[0], out var b)) b.Camp = p[1];
        }
        else if (text.StartsWith("battle over: ")) BattleOver = text[13..];
        else if (text.StartsWith("guide panel: "))
        {
            GuidePanel = text[13..] == "none" ? null : text[13..];
            Buttons.Remove(FightGuide);
        }
        else if (text.StartsWith("guide step: "))
        {
            GuideStep = text[12..] == "none" ? null : text[12..].Split(' ')[0];
            GuideAt = null;
            if (GuideStep != null) GuideShows++;
        }
        else if (text.StartsWith("guide target: "))
        {
            var rest = text[14..];
            int at = rest.LastIndexOf('@');
            var n = rest[(at + 1)..].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            GuideAt = new Button(rest[..at], n[0], n[1], n[2], n[3], true);
        }
    }

    void TakeButtons(string rest)
    {
        int colon = rest.IndexOf(':');
        var owner = rest[..colon];
        var list = new List<Button>();
        foreach (var part in rest[(colon + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.LastIndexOf('@');
            var nums = part[(at + 1)..].Split(' ')[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            list.Add(new Button(part[..at], nums[0], nums[1], nums[2], nums[3], !part.EndsWith(" off")));
        }
        Buttons[owner] = list;
    }

    // "merge Shop: 商城@21,696,28,16; 99+@40,10,12,8 over; 13.4 K@60,20,30,9 cut"
    void TakeTexts(string rest)
    {
        var (owner, texts) = ParseTexts(rest);
        Texts[owner] = texts;
    }

    /// <summary>A texts line after its prefix: the owner and its texts.</summary>
    public static (string Owner, List<Label> Texts) ParseTexts(string rest)
    {
        int colon = rest.IndexOf(':');
        var list = new List<Label>();
        foreach (var part in rest[(colon + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.LastIndexOf('@');
            var tail = part[(at + 1)..].Split(' ');
            var n = tail[0].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            list.Add(new Label(part[..at], n[0], n[1], n[2], n[3], tail.Contains("cut"), tail.Contains("over")));
        }
        return (rest[..colon], list);
    }

    // "1 Main: P1 Player 35@270,884>N1; N1 Neutrality 35@270,644>P1,N3"
    void TakeStart(string rest)
    {
        int colon = rest.IndexOf(':');
        BattleLevel = int.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
        Builds.Clear();
        BattleOver = null;
        foreach (var part in rest[(colon + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var m = Regex.Match(part, @"^(\S+) (\S+) (\d+)@(-?\d+),(-?\d+)>(.*)$");
            if (!m.Success) continue;
            Builds[m.Groups[1].Value] = new Building
            {
                Name = m.Groups[1].Value, Camp = m.Groups[2].Value, Soldiers = int.Parse(m.Groups[3].Value),
                X = int.Parse(m.Groups[4].Value), Y = int.Parse(m.Groups[5].Value),
                Roads = m.Groups[6].Value.Split(',', StringSplitOptions.RemoveEmptyEntries),
            };
        }
    }

    void TakeState(string rest)
    {
        foreach (var part in rest.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = part.Split(' ', '@');
            if (p.Length < 6 || !Builds.TryGetValue(p[0], out var b)) continue;
            b.Camp = p[1];
            b.Soldiers = int.Parse(p[2], CultureInfo.InvariantCulture);
            b.Power = int.Parse(p[3], CultureInfo.InvariantCulture);
            b.Send = int.Parse(p[4], CultureInfo.InvariantCulture);
            var at = p[5].Split(',');
            b.X = int.Parse(at[0], CultureInfo.InvariantCulture);
            b.Y = int.Parse(at[1], CultureInfo.InvariantCulture);
            b.CanUpgrade = p.Length > 6 && p[6] == "up";
        }
    }

    /// <summary>Polls until <paramref name="done"/> holds; false when the time ran out.</summary>
    public bool WaitFor(Func<bool> done, TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        while (true)
        {
            Poll();
            if (done()) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
    }

    /// <summary>The button with this label on the screen or popup <paramref name="owner"/>, once its rectangles were logged.</summary>
    public Button? Find(string owner, string label) =>
        Buttons.TryGetValue(owner, out var list) ? list.FirstOrDefault(b => b.Label == label) : null;

    /// <summary>The last lines, for a failure message.</summary>
    public string Tail(int n = 25) => string.Join("\n", Lines.Skip(Math.Max(0, Lines.Count - n)).Where(l => !l.StartsWith("battle state")).Select(l => l.Length > 300 ? l[..300] + "…" : l));
}

namespace Window.Tests;

/// <summary>A walk of the hub's shop page: its buttons inside the window, found, tapped and scrolled to.</summary>
internal sealed class ShopWalk : XWalk
{
    public const string Shop = "商城";

    /// <summary>
    /// A button the shop window shows whole: the banner's "前往" above the page tabs, else a button of the page between
    /// the tabs and the hub's tab bar (the page is clipped under the tabs, and a tap under the tab bar lands on the tabs).
    /// </summary>
    public GameLogProbe.Button? Visible(string label)
    {
        var (pageTop, tabsTop) = PageSpan();
        return Log.Buttons.GetValueOrDefault(Shop)?.FirstOrDefault(b => b.Label == label && b.X >= 0 && b.X + b.W <= 405 &&
            (label == Banner ? b.Y > 120 && b.Y + b.H <= pageTop : b.Y >= pageTop && b.Y + b.H <= tabsTop));
    }

    /// <summary>Where the page shows its buttons whole: from under its tabs to the hub's tab bar.</summary>
    (int Top, int Bottom) PageSpan()
    {
        int tabsTop = Log.Find("merge", "武将")?.Y ?? 641;
        int pageTop = Log.Buttons.GetValueOrDefault(PageTabs)?.Select(b => b.Y + b.H).DefaultIfEmpty(120).Max() ?? 120;
        return (pageTop, tabsTop);
    }

    public const string PageTabs = "商城页签", Banner = "前往";

    public GameLogProbe.Button Find(string label)
    {
        Expect(() => Visible(label) != null, $"no \"{label}\" on the shop page: " +
            string.Join(", ", Log.Buttons.GetValueOrDefault(Shop)?.Select(b => $"{b.Label}@{b.Y}") ?? Array.Empty<string>()));
        return Visible(label)!;
    }

    /// <summary>Taps a button; the page says where its buttons are again after each change, so its old line is dropped.</summary>
    public void Tap(GameLogProbe.Button b)
    {
        Log.Buttons.Remove(Shop);
        X.Tap(b.Centre);
        Thread.Sleep(400);
    }

    /// <summary>Shows the window's page <paramref name="tab"/> by its tab (the shown page's tab reads "off") and waits for its buttons.</summary>
    public void Page(string tab)
    {
        const string Tabs = PageTabs;
        Expect(() => Log.Find(Tabs, tab) != null, $"the shop window showed no tab \"{tab}\"");
        if (!Log.Find(Tabs, tab)!.Enabled) return;
        var at = Log.Find(Tabs, tab)!.Centre;
        Log.Buttons.Remove(Shop);
        Log.Buttons.Remove(Tabs);
        X.Tap(at);
        Expect(() => Log.Find(Tabs, tab) is { Enabled: false } && Log.Buttons.ContainsKey(Shop), $"the tab \"{tab}\" did not show its page");
    }

    /// <summary>
    /// Drags the page until <paramref name="label"/> is inside the window: towards the middle of the page where the page's
    /// line places the button off it (a drag and its glide may carry it past), else a stretch the way asked. The page
    /// says where its buttons are only once it has been let go and has stopped gliding, so the line after a drag is
    /// where a tap finds them.
    /// </summary>
    public GameLogProbe.Button ScrollTo(string label, bool down)
    {
        Log.Poll();
        for (int i = 0; i < 16 && Visible(label) == null; i++)
        {
            int move = down ? -300 : 300;
            if (Log.Buttons.GetValueOrDefault(Shop)?.FirstOrDefault(b => b.Label == label) is { } seen)
            {
                var (top, bottom) = PageSpan();
                move = Math.Clamp((top + bottom) / 2 - (seen.Y + seen.H / 2), -300, 300);
                if (Math.Abs(move) < 20) move = move < 0 ? -20 : 20;
            }
            Log.Buttons.Remove(Shop);
            // Held still at the end before letting go, so the page glides little and its line comes soon.
            int from = move < 0 ? 560 : 260;
            X.DragThrough(new[] { (200, from), (200, from + move), (200, from + move) }, steps: 10, stepMs: 20);
            Log.WaitFor(() => Log.Buttons.ContainsKey(Shop), TimeSpan.FromSeconds(10));
        }
        return Find(label);
    }
}

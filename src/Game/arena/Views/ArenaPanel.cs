/*
 * Runs the arena tab as a sequence of gates. Enabling the panel starts Show, which checks the
 * level lock, then the version verdict, then shows the dan result left by a fight, claims the
 * season reward and loads the ranking; a closed gate ends the sequence there. Separately, Update
 * repaints the countdown, dan, score and name from the managers each frame. The version verdict
 * and download address are static, so they outlive a panel until StaticState resets. Build must
 * wire the fields before the root is activated, because Awake and OnEnable use them.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>
/// The hub's arena tab: locked until the arena's unlock level is passed; then, once the client version is accepted
/// (asked once per run), the season countdown, the player's dan and score, the match list's button, the rules, the dan rewards and
/// the arena ranking with the player's own row. Each showing claims a finished season's reward first.
/// </summary>
public sealed class ArenaPanel : Behaviour
{
    public const string LockedText = "通过{0}关后开放", SeasonOverText = "当前赛季已结束，请稍后再来", CountdownPrefix = "赛季倒计时 ";
    public const string NoHeroesTip = "请先上阵武将", VersionTooOld = "当前版本过低，请更新后进入竞技场";
    public const int NeedsUpdate = 520;

    /// <summary>The rules, one line each.</summary>
    public static readonly string[] RuleLines =
    {
        "1.竞技场模式，可以匹配其他玩家竞技，通过战胜其他玩家，提升【段位】；",
        "2.战斗为双方对抗模式，即1V1;",
        "3.排行榜仅依据【段位分数】进行排名；",
        "4.分数越多，段位越高；",
        "5.达成不同段位，可领取对应【段位奖励】；",
        "6.积攒通行证积分，提升【通行证】等级，获得对应物品奖励；",
        "7.【通行证】等级越高，奖励越丰厚；",
        "8.【通行证】每隔一定时间会重置进度，所有物品奖励都会被重置；",
    };

    /// <summary>
    /// 解锁 holds the open page, 未解锁 the locked notice and 更新块 the update request. CheckUnlock
    /// switches the first two, and TryShowArena then swaps the open page for the update block if
    /// the version was refused.
    /// </summary>
    public GameObject 解锁 = null!, 未解锁 = null!, 更新块 = null!;
    public Text 未解锁文字 = null!, 赛季时间 = null!, 段位名 = null!, 段位积分 = null!, 昵称 = null!;
    public ArenaPVPView pvpView = null!;
    public Button 跳转到下载按钮 = null!, button_Matching = null!, 规则 = null!, 改名 = null!, 段位奖励 = null!;
    public ArenaDanControl 段位 = null!;
    public GameObject matchDot = null!;

    /// <summary>
    /// Null means not asked or not answered yet. A check that throws leaves it null, so the next
    /// showing asks again, while true or false is kept and saves the request.
    /// </summary>
    static bool? _versionMatched;
    static string newVersionUrl = "";

    /// <summary>Opens an address in the system's browser (the composition installs it).</summary>
    public static Action<string>? OpenUrl { get; set; }

    /// <summary>
    /// Clears the per-run statics on a reset, so the next run asks for the version afresh and needs
    /// OpenUrl installed again.
    /// </summary>
    static ArenaPanel() => StaticState.OnReset(() =>
    {
        _versionMatched = null;
        newVersionUrl = "";
        OpenUrl = null;
    });

    /// <summary>The version verdict of this run: null until a check succeeded.</summary>
    public static bool? VersionMatched => _versionMatched;

    /// <summary>The last showing's work (the version check, the reward claim, the ranking); for tests and the road.</summary>
    public Task? Showing { get; private set; }

    /// <summary>
    /// Listeners are attached here and not in OnEnable, which runs on each showing and would stack
    /// them, making one click fire several times.
    /// </summary>
    protected override void Awake()
    {
        button_Matching.OnClick.AddListener(MatchOnClick);
        规则.OnClick.AddListener(OnShowRulePopup);
        段位奖励.OnClick.AddListener(OnShowRankDanRewardPopup);
        改名.OnClick.AddListener(OnRename);
        跳转到下载按钮.OnClick.AddListener(OpenDownload);
        更新块.SetActive(false);
    }

    /// <summary>
    /// Show catches its own exceptions, so the kept task ends normally even when loading failed.
    /// </summary>
    protected override void OnEnable() => Showing = Show();

    async Task Show()
    {
        try
        {
            // The order matters on failure: if the reward claim throws, the ranking is not reached
            // in this showing, and the next enabling tries both again. Once the ranking has been
            // shown, ShowRank returns at once and ArenaPVPView refreshes itself in its own
            // OnEnable.
            if (!await TryShowArena()) return;
            ArenaGameOverDanDisplay.ShowAfterFight();
            await CheckPvpReward();
            if (IsDestroyed) return;
            await pvpView.ShowRank();
        }
        catch (Exception e) { Log.Warning("竞技场页面加载失败: " + e.Message); }
    }

    public bool CheckUnlock()
    {
        int unlock = UnlockLevels.LevelUnlockArena();
        // Strictly less, so the unlock level itself must be passed: with unlock 10, a GameLevel of
        // 10 stays locked and 11 opens.
        bool open = unlock < ValueControl.GameLevel;
        解锁.SetActive(open);
        未解锁.SetActive(!open);
        if (!open) 未解锁文字.Value = string.Format(CultureInfo.InvariantCulture, LockedText, unlock);
        return open;
    }

    /// <summary>
    /// Returns true only when the arena may go on loading. The lock is tested first, so a locked
    /// player causes no version request.
    /// </summary>
    public async Task<bool> TryShowArena()
    {
        if (!CheckUnlock()) return false;
        if (_versionMatched == null)
        {
            var reply = await PVPArenaManager.Instance.CheckPVPVersions(Application.Version);
            // Only the code NeedsUpdate refuses the client; a reply with any other code counts as
            // accepted for the rest of the run.
            _versionMatched = reply.code != NeedsUpdate;
            if (reply.code == NeedsUpdate) newVersionUrl = reply.data ?? "";
        }
        // The panel may have been destroyed while the reply was awaited, and its objects must not
        // be touched then.
        if (IsDestroyed) return false;
        if (_versionMatched == true)
        {
            更新块.SetActive(false);
            button_Matching.GameObject.SetActive(true);
            return true;
        }
        // CheckUnlock has just switched the open page on, so a refused version has to hide it
        // again on each showing, even when the verdict comes from the cache.
        解锁.SetActive(false);
        更新块.SetActive(true);
        return false;
    }

    /// <summary>Only a web address from the server is opened; anything else is logged and left.</summary>
    void OpenDownload()
    {
        if (IsWebAddress(newVersionUrl)) OpenUrl?.Invoke(newVersionUrl);
        else
        {
            Log.Warning($"新版本地址不是网页地址，不打开: \"{newVersionUrl}\"");
            DialogUtils.ShowTextTips("下载地址无效，请到应用商店更新", false);
        }
    }

    /// <summary>
    /// Null, empty or relative text fails to parse as an absolute address, and a parsed one with
    /// another scheme, such as ftp or file, is refused too.
    /// </summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Puts the player on the server's arena, then claims, pays and shows a finished season's reward.</summary>
    public static async Task CheckPvpReward()
    {
        await PVPArenaManager.Instance.EnablePvp();
        await DanUpgradeRewardPopup.CheckPvpReward();
    }

    protected override void Update()
    {
        var left = PVPArenaManager.Instance.NowSessionEndTime - Time.Now;
        // Rounded down, so with 0.4 seconds left the value is 0 and the season already reads as
        // over.
        long seconds = (long)Math.Floor(left.TotalSeconds);
        // The second argument turns 1 only above 86400 seconds: exactly one day left still passes
        // 0, and 86401 passes 1.
        赛季时间.Value = seconds <= 0 ? SeasonOverText : CountdownPrefix + Plugins.ConsumerFramework.Scripts.Utils.TimeUtils.TimeToDisplayString(seconds, seconds > 86400 ? 1 : 0);
        int score = PVPArenaManager.Instance.DanScore;
        var dan = Assets.Scripts.Expedition.ExpeditionConfig.GetDanData(score);
        // The name label doubles as the memory of the last dan drawn, so the badge effect is set
        // only when the dan changes and not every frame. Without dan data for the score, the
        // previous badge and name stay.
        if (dan != null && 段位名.Value != dan.RankDan.ToString())
        {
            段位.SetDanEffect(dan.RankDan);
            段位名.Value = dan.RankDan.ToString();
        }
        段位积分.Value = "段位积分 " + score.ToString(CultureInfo.InvariantCulture);
        // Read every frame, so a changed name appears without any notification from the rename
        // popup.
        昵称.Value = ComercialLeaderBoardManager.Instance.PlayerName;
    }

    public void MatchOnClick()
    {
        if (Hero.HeroManager.GetArenaUpHeros().Count == 0)
        {
            DialogUtils.ShowTextTips(NoHeroesTip, false);
            return;
        }
        PvpMatchListView.Open();
        // The flag keeps a later ArenaRedDot decision from showing the dot again, including one
        // still awaiting its count, while the next line hides the dot already on screen. With no
        // heroes fielded the method has returned earlier and the dot stays.
        ArenaRedDot.canShowArenaDot = false;
        matchDot.SetActive(false);
    }

    public void OnShowRulePopup() => DialogUtils.ShowTextDialog("规则", string.Join("\n", RuleLines));

    void OnRename() => ArenaChangeNameManager.ShowChangeNamePopup();

    public void OnShowRankDanRewardPopup() => RankRewardPopup.ShowRankRewardPopup();

    // ---- the look ----

    /// <summary>The tab's content in <paramref name="area"/> (the page between the top bar and the tab bar).</summary>
    public static ArenaPanel Build(RectTransform area)
    {
        var root = UiStyle.Fill("竞技场内容", area);
        // Kept inactive while components are added, so that Awake, OnEnable and Start do not run
        // on fields that are still null.
        root.GameObject.SetActive(false);
        var panel = UiStyle.Panel("面板", root, 1000, 1440, 0, 0);
        UiStyle.TitleBar(panel, "竞技场");

        var locked = UiStyle.Fill("未解锁", panel);
        var lockIcon = UiStyle.Rect("锁", locked, 260, 260, 0, 160).GameObject.AddComponent<Image>();
        lockIcon.Sprite = GameIcons.Icon(IconKind.Lock, 200, UiStyle.WoodDark);
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        var lockText = UiStyle.Label("文字", UiStyle.Rect("文字栏", locked, 800, 100, 0, -60), "", UiStyle.BodySize, UiStyle.Ink, bold: true);

        var update = UiStyle.Fill("更新块", panel);
        var updText = UiStyle.Label("文字", UiStyle.Rect("文字栏", update, 800, 160, 0, 80), VersionTooOld, UiStyle.BodySize, UiStyle.Ink, bold: true);
        updText.WordWrap = true;
        var download = UiStyle.Button("跳转到下载按钮", update, "前往更新", true, 380, 120, 0, -120);

        var open = UiStyle.Fill("解锁", panel);
        var head = UiStyle.Rect("段位栏", open, 920, 330, 0, 470);
        UiStyle.Sliced(head, UiStyle.InsetSprite).RaycastTarget = false;
        var badge = ArenaDanControl.Build("段位", head, 220, -320, 10);
        var danName = Line(head, "段位名", 44, UiStyle.Ink, 100, true);
        var score = Line(head, "段位积分", 34, UiStyle.RibbonDark, 40, true);
        var nick = Line(head, "昵称", 32, UiStyle.InkSoft, -30, false);
        var rename = UiStyle.Button("改名", head, "改名", false, 150, 72, 380, -30);
        var season = Line(head, "赛季时间", 30, UiStyle.InkSoft, -110, false);

        // The three buttons share one row at y 220: the middle one reaches 210 to each side, and
        // the outer ones start at 360 - 100 = 260, leaving gaps of 50.
        var match = UiStyle.Button("匹配", open, "挑战", true, 420, 130, 0, 220);
        var dot = UI.RedDotUtils.CreateDot(match.Transform);
        var rules = UiStyle.Button("规则", open, "规则", false, 200, 100, 360, 220);
        var danRewards = UiStyle.Button("段位奖励", open, "段位奖励", false, 200, 100, -360, 220);

        var rankBox = UiStyle.Rect("排行", open, 920, 840, 0, -340);
        var view = ArenaPVPView.Build(rankBox);

        var panelView = root.GameObject.AddComponent<ArenaPanel>();
        panelView.解锁 = open.GameObject;
        panelView.未解锁 = locked.GameObject;
        panelView.未解锁文字 = lockText;
        panelView.更新块 = update.GameObject;
        panelView.跳转到下载按钮 = download;
        panelView.button_Matching = match;
        panelView.规则 = rules;
        panelView.段位奖励 = danRewards;
        panelView.改名 = rename;
        panelView.段位 = badge;
        panelView.段位名 = danName;
        panelView.段位积分 = score;
        panelView.昵称 = nick;
        panelView.赛季时间 = season;
        panelView.pvpView = view;
        panelView.matchDot = dot;
        var red = match.GameObject.AddComponent<ArenaRedDot>();
        red.redDot = dot;
        // Activation comes last: it lets Awake attach the button listeners and OnEnable start the
        // first showing, both of which need the fields set above.
        root.GameObject.SetActive(true);
        return panelView;
    }

    /// <summary>
    /// One text line of the dan header, set right of the badge. BestFit shrinks long text, such as
    /// a nickname, from the given size down to 20 to stay in the 520 wide box.
    /// </summary>
    static Text Line(RectTransform head, string name, float size, Color color, float y, bool bold)
    {
        var t = UiStyle.Label(name, UiStyle.Rect(name + "栏", head, 520, 60, 140, y), "", size, color, TextAnchor.MiddleLeft, bold: bold);
        t.BestFit = true; t.MinSize = 20; t.MaxSize = size;
        return t;
    }
}

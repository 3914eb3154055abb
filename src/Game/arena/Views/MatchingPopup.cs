using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Core;
using Game.Data;
using Entity;
using Game.Ui;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>
/// The matching popup "竞技场匹配弹窗": the player's row facing the chosen opponent while the server hands out the
/// opponent's line-up; the match shows as made a second after the reply, and the player goes into the fight. A failed
/// matching says why and may be closed. A use bought for it stays bought: the server spends a challenge only when a
/// fight starts, so the bought one waits for the next challenge and nothing is refunded here.
/// </summary>
public sealed class MatchingPopup : Behaviour
{
    public const string Template = "竞技场匹配弹窗", FailedTip = "匹配失败: ";
    /// <summary>How long the match shows as being made after the server's reply.</summary>
    public const float SuccessDelay = 1f;

    public readonly MatchPlayerInfo[] playerInfos = new MatchPlayerInfo[2];
    public GameObject 取消按钮 = null!, 匹配成功特效 = null!, 匹配失败文本对象 = null!;
    public Button 开始战斗 = null!;
    public Popup popup = null!;
    public ComercialLeaderBoardEntity? _playerData;
    public Price? _cost;
    public bool _matched;
    bool _entered;
    Callback? _onFailure;

    /// <summary>The matching of the open popup; done once its reply has been judged (for tests and the road).</summary>
    public Task? Matching { get; private set; }

    /// <summary>
    /// Into the hero auto-battle's arena fight, the hub to reopen on its arena tab after it (the composition installs it).
    /// </summary>
    public static Action? EnterArenaFight { get; set; }

    static MatchingPopup() => StaticState.OnReset(() => EnterArenaFight = null);

    public static MatchingPopup? ShowMatchingPopup(ComercialLeaderBoardEntity playerData, Price? cost)
    {
        Register();
        var p = PopupManager.Get(Template);
        var view = p?.GameObject.GetComponentInChildren<MatchingPopup>(true);
        if (p == null || view == null) return null;
        view.SetData(playerData, cost);
        p.Show();
        return view;
    }

    public void SetData(ComercialLeaderBoardEntity playerData, Price? cost)
    {
        _playerData = playerData;
        _cost = cost;
        CurEnemyDate.enemy = playerData;
    }

    protected override void Awake()
    {
        匹配失败文本对象.SetActive(false);
        取消按钮.SetActive(false);
        匹配成功特效.SetActive(false);
        popup = GameObject.GetComponentInParent<Popup>()!;
        popup.OnShowFinished.AddListener(() => Matching = SetPlayerInfo());
        _onFailure = 设置取消按钮显示;
        Messenger.AddListener(MatchPlayerInfo.MatchingFailure, _onFailure);
        开始战斗.OnClick.AddListener(EnterGame);
    }

    protected override void OnDestroy()
    {
        if (_onFailure != null) Messenger.RemoveListener(MatchPlayerInfo.MatchingFailure, _onFailure);
        _onFailure = null;
    }

    // Back closes a settled popup only: while the server answers, the player waits for the verdict.
    protected override void Update() => popup.HideOnBack = 取消按钮.ActiveSelf || 匹配成功特效.ActiveSelf;

    public async Task SetPlayerInfo()
    {
        var row = _playerData;
        if (row == null) return;
        try
        {
            playerInfos[0].StarMatching(row);
            await PVPArenaManager.Instance.ChallengePlayer(row.id, row.gear_id);
            _matched = true;
            ArenaMatchingInfoManager.SetPVPEnemyDatas(1);
            CurEnemyDate.name = row.server_user_nickname;
            CurEnemyDate.score = row.pvp_score;
            CurEnemyDate.power = row.pvp_power;
            await Frames.RealSeconds(SuccessDelay);
            if (IsDestroyed) return;
            playerInfos[0].StartCombat();
        }
        catch (Exception e)
        {
            _matched = false;
            if (IsDestroyed) return;
            取消按钮.SetActive(true);
            DialogUtils.ShowTextTips(FailedTip + e.Message, false);
            Log.Warning("匹配失败: " + e.Message);
            foreach (var side in playerInfos) side.匹配失败重新匹配();
            Settled();
        }
    }

    public void CheckGameStart()
    {
        if (!playerInfos[0].isOver) return;
        匹配成功特效.SetActive(true);
        Settled();
    }

    // What the matching ended with is what the screen probe reports next.
    void Settled() => Game.Ui.ScreenProbe.PageSettled(0.2f, Template, () => popup.IsDestroyed ? Array.Empty<GameObject>() : new[] { popup.GameObject });

    public void 设置取消按钮显示() => 匹配失败文本对象.SetActive(true);

    /// <summary>Into the fight against the matched opponent; the hub reopens on the arena tab after it.</summary>
    public void EnterGame()
    {
        if (!_matched || _entered) return;
        _entered = true;
        ArenaMatchingInfoManager.ArenaTimes++;
        if (EnterArenaFight == null)
        {
            DialogUtils.ShowTextTips("竞技场即将开放，敬请期待", false);
            return;
        }
        ArenaGameOverDanDisplay.ScoreBeforeFight = PVPArenaManager.Instance.DanScore;
        EnterArenaFight();
        SoundControl.Instance?.PauseBGM();
        PopupManager.CloseAll();
    }

    // ---- the look ----

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "匹配对手", 1000, 1300, out var panel, out var content, closable: false);
        popup.HideOnClickOverlay = false;
        popup.HideOnBack = false;
        // Built inactive so that the fields are set before the sides and the popup wake.
        content.GameObject.SetActive(false);
        var enemy = Side(content, "对手", false, 300);
        var me = Side(content, "自己", true, -180);
        var vs = UiStyle.Label("对决", UiStyle.Rect("对决栏", content, 300, 100, 0, 60), "VS", 72, UiStyle.Ribbon, bold: true);
        vs.RaycastTarget = false;

        var fail = UiStyle.Label("匹配失败文本对象", UiStyle.Rect("失败栏", content, 800, 80, 0, -420), "匹配失败，请稍后再试", UiStyle.BodySize, UiStyle.RibbonDark, bold: true);
        var success = UiStyle.Rect("匹配成功特效", content, 900, 200, 0, -430);
        var glow = success.GameObject.AddComponent<Image>();
        glow.Sprite = SpriteFactory.SoftShadow(128, 64, 40, 20, UiStyle.Gold.WithAlpha(0.6f));
        glow.RaycastTarget = false;
        UiStyle.Label("字", UiStyle.Rect("匹配成功栏", success, 800, 80, 0, 50), "匹配成功", 48, UiStyle.RibbonDark, bold: true);
        var start = UiStyle.Button("开始战斗", success, "开始战斗", true, 380, 120, 0, -50);
        var cancel = UiStyle.Button("取消按钮", panel, "关闭", false, 320, 120);
        cancel.RectTransform.AnchorMin = cancel.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        cancel.RectTransform.AnchoredPosition = new Vector2(0, 100);
        cancel.OnClick.AddListener(popup.Hide);

        var view = content.GameObject.AddComponent<MatchingPopup>();
        view.playerInfos[0] = enemy;
        view.playerInfos[1] = me;
        view.匹配失败文本对象 = fail.GameObject;
        view.匹配成功特效 = success.GameObject;
        view.开始战斗 = start;
        view.取消按钮 = cancel.GameObject;
        content.GameObject.SetActive(true);
        return popup.GameObject;
    }

    static MatchPlayerInfo Side(RectTransform content, string name, bool isPlayer, float y)
    {
        var rt = UiStyle.Rect(name, content, 880, 300, 0, y);
        UiStyle.Sliced(rt, UiStyle.InsetSprite).RaycastTarget = false;
        var badge = ArenaDanControl.Build("段位", rt, 170, -330, 0);
        var rowBox = UiStyle.Rect("行", rt, 640, ComercialRankItem.Height, 110, 40);
        var row = MatchPlayerInfo.WideRow(rowBox, "行");
        var done = UiStyle.Label("匹配完成", UiStyle.Rect("完成栏", rt, 640, 60, 110, -90), isPlayer ? "我方" : "已就位", 32, UiStyle.TealDark, bold: true);
        var running = UiStyle.Rect("匹配中", rt, 640, 60, 110, -90);
        UiStyle.Spinner(running, 50, -120, 0);
        UiStyle.Label("字", UiStyle.Rect("字栏", running, 300, 60, 60, 0), "匹配中…", 32, UiStyle.InkSoft, bold: true);
        rt.GameObject.SetActive(false);
        var side = rt.GameObject.AddComponent<MatchPlayerInfo>();
        side.isPlayer = isPlayer;
        side.arenaDanControl = badge;
        side.rankItem = row;
        side.匹配完成 = done.GameObject;
        side.匹配中 = running.GameObject;
        rt.GameObject.SetActive(true);
        return side;
    }
}

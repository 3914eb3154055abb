using Engine;
using Engine.UI;
using Game.Battle;
using Game.Data;
using Game.Ui;
using Strategy.bonus;

namespace Game.BattleHeroes.Views;

/// <summary>The result screen of a main or branch battle: victory, defeat or first-defeat panel, the rewards and the claims.</summary>
public sealed class ExpeditionResultView : Behaviour
{
    public const string Template = "远征结算界面";
    /// <summary>The reward panel of a won arena fight.</summary>
    public const string ArenaTemplate = "竞技场结算弹窗";
    /// <summary>Button order on the template.</summary>
    public const int Normal = 0, Multiply = 1, AgainButton = 2, Stronger = 3;
    /// <summary>The claim row and the replay under it, in panel units from the panel's centre (the panel is 900 × 980).</summary>
    const float RowY = -270, AgainY = -405, ButtonWidth = 360, ButtonGap = 40, PanelWidth = 900, PanelMargin = 40;

    public UIGameOverExpedition Settlement { get; } = new();
    /// <summary>The screen shown last, while it lives.</summary>
    public static ExpeditionResultView? Current { get; private set; }
    public Popup Popup => _popup;
    Popup _popup = null!;
    GameObject _adMark = null!;

    /// <summary>The display name of a reward kind, and the display-only claim popup of granted rewards (the composition installs the reward views').</summary>
    public static Func<Entity.BonusType, string> RewardName { get; set; } = t => t.ToString();
    public static Func<List<BonusResult>, Popup?> ClaimPopup { get; set; } = _ => null;

    /// <summary>
    /// The arena's header facing the player and the opponent after a won fight: placed in the panel at the given
    /// distance below its top, answering whether it shows (the screens install the arena's).
    /// </summary>
    public static Func<RectTransform, float, bool> ArenaHeader { get; set; } = (_, _) => false;

    static ExpeditionResultView() => StaticState.OnReset(() => { RewardName = t => t.ToString(); ClaimPopup = _ => null; ArenaHeader = (_, _) => false; });

    public static void Register()
    {
        if (!Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, p => Build(p, Template));
        if (!Resources.HasTemplate(ArenaTemplate)) Resources.RegisterTemplate(ArenaTemplate, p => Build(p, ArenaTemplate));
    }

    static GameObject Build(Transform? parent, string name)
    {
        var popup = UiStyle.PopupRoot(name, parent);
        popup.DisableAllHideOn();
        var panel = UiStyle.Panel("面板", popup.Transform, 900, 980, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, ""));
        var head = UiStyle.Label("说明", panel, "", UiStyle.BodySize, UiStyle.InkSoft);
        head.RectTransform.Stretch(60, 60, 760, 150);
        popup.AddLabel(head);
        var body = UiStyle.Label("奖励", panel, "", UiStyle.BodySize, UiStyle.Ink);
        // The list ends above the button rows; a long one shrinks rather than run under them.
        body.RectTransform.Stretch(60, 60, 390, 290);
        body.LineSpacing = 1.3f;
        body.BestFit = true; body.MinSize = 22; body.MaxSize = UiStyle.BodySize;
        popup.AddLabel(body);
        popup.AddButton(UiStyle.Button("普通领取", panel, "领取奖励", primary: false, ButtonWidth, 120, -200, RowY));
        var multiply = UiStyle.Button("多倍领取", panel, "双倍领取", primary: true, ButtonWidth, 120, 200, RowY);
        popup.AddButton(multiply);
        // On its own ribbon plate: bare white letters half over the cream panel could not be read and were cut by the button.
        UIExpeditionBuffSelectMgr.AdMark(multiply.RectTransform!);
        popup.AddButton(UiStyle.Button("再来一次", panel, "再来一次", primary: false, 300, 110, 0, AgainY));
        popup.AddButton(UiStyle.Button("我要变强", panel, "我要变强", primary: true, ButtonWidth, 120, 200, RowY));
        popup.GameObject.AddComponent<ExpeditionResultView>();
        return popup.GameObject;
    }

    /// <summary>Settles the battle and shows the screen; the first guided battle only settles (null).</summary>
    public static ExpeditionResultView? Show(ExpeditionSceneMgr mgr, bool isWin)
    {
        if (mgr.Battle is not { } battle) return null;
        Register();
        var popup = PopupManager.Get(Template);
        var view = popup?.GetComponent<ExpeditionResultView>();
        if (popup == null || view == null) return null;
        view._popup = popup;
        Current = view;
        if (battle.InRun.isContinuous()) return view.ShowContinuous(battle, isWin);
        var s = view.Settlement;
        s.Close = popup.HideNow;
        s.ShowClaim = rewards =>
        {
            s.Close();
            var claim = ClaimPopup(rewards);
            if (claim == null) { s.OnBack(); return; }
            claim.OnHideFinished.AddListener(s.OnBack);
            claim.Show();
        };
        s.GameOver(isWin, battle);
        if (s.GuideTakesOver)
        {
            // No panel after the first guided battle: the next battle follows behind the black cover
            // (the tutorial's last step does it once the tutorial runs).
            s.Close();
            if (battle.Tutorial == null) mgr.OnOpenCover();
            return null;
        }
        view._adMark = popup.GetButton(Multiply).Transform.Find("广告图标")!.GameObject;
        popup.GetButton(Normal).OnClick.AddListener(s.领取);
        popup.GetButton(Multiply).OnClick.AddListener(() => { if (s.多倍领取() is { } r) view.StartCoroutine(r); });
        popup.GetButton(AgainButton).OnClick.AddListener(s.Again);
        popup.GetButton(Stronger).OnClick.AddListener(s.移动到英雄界面);
        var section = s.m_cfg_section!;
        popup.SetLabel(0, s.首次失败面板 ? "胜败乃兵家常事" : isWin ? "战斗胜利" : "战斗失败");
        popup.SetLabel(1, section.chaptername + (isWin ? "  已攻克" : "  未能攻克")
                          + (s.首次失败面板 ? "\n升级武将和兵营，再来挑战吧" : ""));
        var lines = s.expeditionRewardItem.Select(r => RewardName(r.rewardType) + "  ×" + r.count).ToList();
        if (lines.Count == 0) lines.Add("本关没有奖励");
        popup.SetLabel(2, "获得奖励\n" + string.Join("\n", lines));
        if (s.多倍领取Label.Length > 0) popup.SetButtonLabel(Multiply, s.多倍领取Label);
        view.Mirror();
        popup.Show();
        return view;
    }

    public UIGameOverExpdContinuous? Continuous { get; private set; }

    /// <summary>Set while the screen is the arena's reward panel.</summary>
    public bool IsArena { get; private set; }
    bool _arenaShown;

    /// <summary>
    /// The arena's reward panel after a won fight: it reports the fight and lists the rewards the server answers,
    /// already granted; its button goes back to the hub.
    /// </summary>
    public static ExpeditionResultView? ShowArena(ArenaRanking ranking, bool isTimeOver)
    {
        Register();
        var popup = PopupManager.Get(ArenaTemplate);
        var view = popup?.GetComponent<ExpeditionResultView>();
        if (popup == null || view == null) return null;
        view._popup = popup;
        view.IsArena = true;
        Current = view;
        var s = view.Settlement;
        s.Close = popup.HideNow;
        popup.GetButton(Normal).OnClick.AddListener(s.领取);
        foreach (int b in new[] { Multiply, AgainButton, Stronger }) popup.GetButton(b).GameObject.SetActive(false);
        popup.SetButtonLabel(Normal, "确定");
        view.LayOutButtons();
        popup.SetLabel(0, ranking == ArenaRanking.第一 ? "竞技场胜利" : "竞技场结算");
        view.LayOutArenaLabels(ranking == ArenaRanking.第一 && ArenaHeader(popup.Container!, HeaderTop));
        // Shown first: a report that fails at once opens its dialog over the panel.
        popup.Show();
        _ = s.PVPGameOver(ranking, isTimeOver);
        view.MirrorArena();
        return view;
    }

    /// <summary>Where the arena header goes and how the texts make room for it (panel units from the top).</summary>
    const float HeaderTop = 118, HeaderBottom = 370;

    /// <summary>The score line and the reward list under the arena header when it shows, in their usual places when not.</summary>
    void LayOutArenaLabels(bool header)
    {
        var (head, body) = (_popup.Labels[1].RectTransform, _popup.Labels[2].RectTransform);
        if (header)
        {
            head.Stretch(60, 60, 980 - HeaderBottom - 60, HeaderBottom + 6);
            body.Stretch(60, 60, 300, HeaderBottom + 64);
        }
        else
        {
            head.Stretch(60, 60, 760, 150);
            body.Stretch(60, 60, 390, 290);
        }
    }

    void MirrorArena()
    {
        var s = Settlement;
        _popup.GetButton(Normal).GameObject.SetActive(s.PVPGranted);
        LayOutButtons();
        if (!s.PVPGranted)
        {
            _popup.SetLabel(1, "段位积分  " + s.beforeScore);
            _popup.SetLabel(2, s.PVP奖励Title + "\n结算中…");
            return;
        }
        if (_arenaShown) return;
        _arenaShown = true;
        int dan = s.expeditionRewardItem.Where(r => r.rewardType == Entity.BonusType.DanScore).Sum(r => r.count);
        _popup.SetLabel(1, dan > 0 ? $"段位积分  {s.beforeScore} → {s.beforeScore + dan}" : "段位积分  " + s.beforeScore);
        var lines = s.expeditionRewardItem.Select(r => RewardName(r.rewardType) + "  ×" + r.count).ToList();
        if (lines.Count == 0) lines.Add("本场没有奖励");
        _popup.SetLabel(2, s.PVP奖励Title + "\n" + string.Join("\n", lines));
    }

    ExpeditionResultView ShowContinuous(ExpeditionBattle battle, bool isWin)
    {
        var c = Continuous = new UIGameOverExpdContinuous { Close = _popup.HideNow };
        var section = battle.Setup.Section;
        c.GameOver(isWin, section, battle.InRun.GetEndLevel());
        var p = _popup;
        Button normal = p.GetButton(Normal), multiply = p.GetButton(Multiply), again = p.GetButton(AgainButton);
        p.GetButton(Stronger).GameObject.SetActive(false);
        p.GetButton(Multiply).Transform.Find("广告图标")!.GameObject.SetActive(true);
        multiply.GameObject.SetActive(c.succesObj);
        p.SetLabel(0, c.failObj ? "战斗失败" : c.succesObj ? "连战告捷" : "战斗胜利");
        p.SetLabel(1, section.chaptername + (c.failObj ? "  未能攻克" : "  已攻克"));
        var lines = c.expeditionRewardItem.Select(r => RewardName(r.rewardType) + "  ×" + r.count).ToList();
        p.SetLabel(2, c.succesObj ? "连战奖励\n" + string.Join("\n", lines)
            : c.failObj ? "本次连战需从第一关重新开始" : "继续挑战下一关，通关后领取连战奖励");
        void Set(Button b, string text, Action act)
        {
            b.GameObject.SetActive(true);
            b.GetComponentInChildren<Text>(true)!.Value = text;
            b.OnClick.AddListener(() => act());
        }
        if (c.failObj) { Set(normal, "返回", c.OnBack); Set(again, "重新挑战", c.Again); }
        else if (c.nextLevelObj) { Set(normal, "返回", c.OnBack); Set(again, "下一关", c.OnNextLevel); }
        else
        {
            Set(normal, "领取奖励", () => c.GetReward(false));
            Set(multiply, "双倍领取", () => { if (c.GetReward(true) is { } r) StartCoroutine(r); });
            again.GameObject.SetActive(false);
        }
        LayOutButtons();
        p.Show();
        return this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        if (_popup == null || !Settlement.isEnd || Continuous != null) return;
        if (IsArena) { MirrorArena(); return; }
        Settlement.Step(Time.DeltaTime);
        Mirror();
    }

    void Mirror()
    {
        var s = Settlement;
        _popup.GetButton(Normal).GameObject.SetActive(s.普通领取Shown);
        _popup.GetButton(Multiply).GameObject.SetActive(s.双倍领取Shown);
        _popup.GetButton(Stronger).GameObject.SetActive(s.我要变强按钮);
        if (_adMark != null) _adMark.SetActive(s.多倍领取的广告图标);
        LayOutButtons();
    }

    /// <summary>
    /// The shown claim buttons (normal, multiplied, grow stronger) side by side, centred in the panel, narrowed when
    /// they would not fit; the replay centred under them, or in their place when none shows.
    /// </summary>
    internal void LayOutButtons()
    {
        var row = new[] { Normal, Multiply, Stronger }.Select(_popup.GetButton).Where(b => b.GameObject.ActiveSelf).ToList();
        float width = row.Count == 0 ? 0 : MathF.Min(ButtonWidth, (PanelWidth - 2 * PanelMargin - ButtonGap * (row.Count - 1)) / row.Count);
        float x = -(width * row.Count + ButtonGap * (row.Count - 1)) / 2 + width / 2;
        foreach (var b in row)
        {
            var rt = b.GameObject.RectTransform!;
            if (rt.SizeDelta.X != width) rt.SizeDelta = new System.Numerics.Vector2(width, rt.SizeDelta.Y);
            var at = new System.Numerics.Vector2(x, RowY);
            if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
            x += width + ButtonGap;
        }
        var again = _popup.GetButton(AgainButton).GameObject.RectTransform!;
        var againAt = new System.Numerics.Vector2(0, row.Count == 0 ? RowY : AgainY);
        if (again.AnchoredPosition != againAt) again.AnchoredPosition = againAt;
    }
}

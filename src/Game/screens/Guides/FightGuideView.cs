using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Expedition;
using Game.Battle;
using Game.Battle.Views;
using Game.BattleHeroes;
using Game.Core;
using Game.Data;
using Game.Ui;

namespace UI.Guide.GameGuides;

/// <summary>
/// Draws the battle tutorial's panel on screen: a box with its title and words, its button (shown after 0.5 s)
/// or nothing while the player acts, and pulsing rings on the buildings it points at. A panel with a button
/// veils the map, so only the button takes the press.
/// </summary>
public sealed class FightGuideView : Behaviour
{
    public const int Order = 15;
    public const string PanelPrefix = "guide panel: ";
    public const float ButtonDelay = GuideButtonEnable.Delay;

    public ExpeditionSceneGuide Guide = null!;
    public ExpeditionBattle Battle = null!;
    public ExpeditionSceneMgr? Manager;
    bool _held;
    const float RingSize = 190, SkillLessonY = 500;
    RectTransform _root = null!, _box = null!, _from = null!, _to = null!, _hand = null!;
    Image _veil = null!;
    Text _title = null!, _text = null!;
    Button _button = null!;
    GuideButtonEnable _enable = null!;
    int _shown = -2;
    float _shownFor;

    /// <summary>Starts the tutorial of a guided battle, or does nothing for any other battle.</summary>
    public static void Attach(ExpeditionSceneMgr mgr, GameObject root)
    {
        var battle = mgr.Battle;
        if (battle == null) return;
        // Before a branch battle its two heroes speak; the battle (and its tutorial) waits for them.
        if (battle.Setup.Type == SectionType.Branch
            && Assets.Scripts.Expedition.ExpeditionConfig.csvBranchPlotDatas.TryGetValue(battle.Setup.Level, out var plot))
        {
            var box = UI.Plot.StoryBox.ShowBranch(plot);
            if (!box.GetIsOver())
            {
                mgr.OnPauseGame();
                // The first blessing pick waits for the dialogue too.
                mgr.BeginHeld = () => !box.GetIsOver();
                var start = AttachTutorial(mgr, root, battle, show: false);
                mgr.StartCoroutine(AfterDialogue(box, () => { mgr.OnContinue(); start?.Invoke(); }));
                return;
            }
        }
        AttachTutorial(mgr, root, battle, show: true);
    }

    static System.Collections.IEnumerator AfterDialogue(UI.Plot.BaseDialogueManager box, Action then)
    {
        while (!box.GetIsOver()) yield return null;
        then();
    }

    /// <summary>Sets up the battle's tutorial; returns how to show its first panel (shown now with <paramref name="show"/>), or null when unguided.</summary>
    static Action? AttachTutorial(ExpeditionSceneMgr mgr, GameObject root, ExpeditionBattle battle, bool show)
    {
        int first = FirstStep(battle);
        if (first < 0) return null;
        var guide = new ExpeditionSceneGuide(battle);
        battle.Tutorial = guide;
        AddMarkers(guide, battle);
        guide.OpenCover = mgr.OnOpenCover;
        guide.WinBattle = () => mgr.ResultDueFromGuide(true);
        battle.Completed += _ =>
        {
            if (battle.IsSecondGuide) guide.OnShowCurrent(24);
            else if (battle.IsFourthGuide) guide.OnShowCurrent(30);
        };
        if (ExpeditionHeroSkillPanel.Instance is { } skills && skills.Battle == battle)
        {
            // The bar's content follows the scene's flag too, which hides the third battle's bar until this step.
            guide.ShowSkillPanel = on => { skills.contentShown = on; mgr.OnShowAndHideSkillPanel(on); };
            guide.StrikeWithSkill3002 = target => Strike(skills, target);
            // The lightning cast at its target ends the third battle's skill lesson.
            skills.SkillConfirmed += (_, camp) => { if (camp == BuildBelong.Player && guide.Index == 26) guide.OnNextGuide(26); };
            if (battle.IsThirdGuide) skills.contentShown = false;
        }
        var canvas = GameObject.CreateUI("ExpeditionFightGuide").AddComponent<Canvas>();
        canvas.SortingOrder = Order;
        canvas.Transform.SetParent(root.Transform, false);
        var view = canvas.GameObject.AddComponent<FightGuideView>();
        view.Guide = guide;
        view.Battle = battle;
        view.Manager = mgr;
        view.Build();
        // The buildings are named in the log before a tutorial that holds the start back lets the fight begin.
        if (!battle.IsStarted) BattleProbe.LogStart(battle);
        if (show) SetGuideUI(guide, first);
        return () => SetGuideUI(guide, first);
    }

    /// <summary>Shows a tutorial with no battle under it (the maze's steps, which point at no building).</summary>
    public static void AttachAlone(ExpeditionSceneGuide guide, Transform parent)
    {
        var canvas = GameObject.CreateUI("ExpeditionFightGuide").AddComponent<Canvas>();
        canvas.SortingOrder = Order;
        canvas.Transform.SetParent(parent, false);
        var view = canvas.GameObject.AddComponent<FightGuideView>();
        view.Guide = guide;
        view.Build();
    }

    /// <summary>Starts the guided battle's sequence at <paramref name="id"/>: its panel shows.</summary>
    public static void SetGuideUI(ExpeditionSceneGuide guide, int id) => guide.OnShowCurrent(id);

    /// <summary>The first step of the battle's sequence, or -1 when it plays unguided.</summary>
    public static int FirstStep(ExpeditionBattle battle)
    {
        if (battle.Setup.Type == SectionType.Branch)
            return ExpeditionManager.BranchGuide && battle.Setup.Level == 1 ? 31 : -1;
        if (!battle.IsShowGuide) return -1;
        if (battle.IsNeedMoveNextGuide) return Utils.LocationCheck.IsInList() ? 7 : 12;
        if (battle.IsSecondGuide) return 19;
        if (battle.IsThirdGuide) return 25;
        if (battle.IsFourthGuide) return 27;
        return -1;
    }

    static void AddMarkers(ExpeditionSceneGuide guide, ExpeditionBattle battle)
    {
        foreach (var b in battle.Builds)
            if (b.Template.BuildDeadTrigger) guide.AddMarker(new BuildDeadTrigger(b));
        if (battle.Setup.Type != SectionType.Main) return;
        foreach (var (name, kind) in GuidePanels.MarkersOf(battle.Setup.Level))
        {
            var b = battle.Builds.FirstOrDefault(x => x.Name == name);
            if (b == null) { Log.Error($"引导标记的建筑 {name} 不在第{battle.Setup.Level}关的地图上"); continue; }
            guide.AddMarker(kind switch
            {
                BattleGuideTrigger.TriggerType.建筑死亡 => new BuildDeadTrigger(b),
                BattleGuideTrigger.TriggerType.建筑升级 => new BuildUpLevelTrigger(b),
                _ => new BuildHpGuideTrigger(b),
            });
        }
    }

    static void Strike(ExpeditionHeroSkillPanel skills, BuildBaseMgr target)
    {
        const global::Hero.SkillType skill = global::Hero.SkillType.无双一击;
        if (skills.GetPlayerSkillExecute(skill) is not TargetSkillImpact exec || skills.OnGetHeroSkillByType(skill) is not { } data) return;
        exec.BaseMgr = target;
        exec.SkillExecute(data);
    }

    void Build()
    {
        _root = UiStyle.Fill("引导", Transform);
        _veil = UiStyle.Overlay(_root, 0.35f);
        _from = Ring("起点");
        _to = Ring("终点");
        _hand = UI.Guide.GuidePresenter.Hand(_root);
        _box = UiStyle.Rect("引导框", _root, 900, 360, 0, -420);
        UiStyle.Sliced(_box, UiStyle.ToastSprite).RaycastTarget = false;
        _title = UiStyle.Label("标题", _box, "", UiStyle.TitleSize, UiStyle.Gold, bold: true);
        _title.RectTransform.AnchorMin = new Vector2(0, 1); _title.RectTransform.AnchorMax = Vector2.One;
        _title.RectTransform.Pivot = new Vector2(0.5f, 1); _title.RectTransform.SizeDelta = new Vector2(-40, 70);
        _title.RectTransform.AnchoredPosition = new Vector2(0, -18);
        _text = UiStyle.Label("文字", _box, "", UiStyle.BodySize, UiStyle.Cream);
        _text.RectTransform.Stretch(40, 40, 130, 90);
        // Only the button takes presses: the words never stand between the player and what they point at.
        _title.RaycastTarget = _text.RaycastTarget = false;
        _button = UiStyle.Button("继续", _box, GuidePanels.Continue, primary: true, 300, 100, 0, -110);
        _enable = _button.GameObject.AddComponent<GuideButtonEnable>();
        _enable.Bind(_button, Guide);
        _root.GameObject.SetActive(false);
    }

    RectTransform Ring(string name)
    {
        var rt = UiStyle.Rect(name, _root, RingSize, RingSize);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Ring(128, 10, Color.White);
        img.Color = UiStyle.Gold;
        img.RaycastTarget = false;
        var pulse = rt.TweenScale(new Vector3(1.2f, 1.2f, 1), 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        pulse.SetTarget(rt.GameObject);
        return rt;
    }

    protected override void Update()
    {
        if (Guide == null) return;
        Guide.Tick(Time.UnscaledDeltaTime);
        int shown = Guide.ShownPanel;
        if (shown != _shown)
        {
            _shown = shown;
            _shownFor = 0;
            Show(shown);
        }
        // The black cover takes presses: a panel's time to its button counts once the cover is gone.
        else if (Manager is not { CoverAlpha: > 0 }) _shownFor += Time.UnscaledDeltaTime;
        if (shown >= 0 && GuidePanels.Of(shown).HasButton) _enable.Tick(_shownFor);
        if (shown >= 0) Place(GuidePanels.Of(shown), shown);
        // The battle waits while a panel speaks, so nothing grows or marches behind the words; the black
        // cover fades in battle time, so it goes first.
        Hold(shown >= 0 && GuidePanels.Of(shown).HasButton && Manager is { CoverAlpha: 0 } && !Battle.isEnd);
    }

    void Show(int step)
    {
        _root.GameObject.SetActive(step >= 0);
        if (step < 0) { Log.Info(PanelPrefix + "none"); return; }
        var p = GuidePanels.Of(step);
        _title.Value = p.Title;
        _text.Value = p.Text;
        _button.GameObject.SetActive(p.HasButton);
        _enable.Arm(step);
        // A panel the player acts on leaves the map free and sits out of the way.
        _veil.GameObject.SetActive(p.HasButton);
        _box.SizeDelta = new Vector2(900, p.HasButton ? 360 : 230);
        // The skill lesson points at the skill bar at the foot of the screen: its words go to the top.
        _box.AnchoredPosition = new Vector2(0, p.HasButton ? -420 : step == (int)GuideType.见识技能 ? SkillLessonY : -560);
        _text.RectTransform.Stretch(40, 40, p.HasButton ? 130 : 20, 90);
        LayoutRebuilder.RebuildAll();
        Log.Info(PanelPrefix + step + " " + p.Title);
        if (p.HasButton) StartCoroutine(LogButtons());
        else if (GameObject.Find("SkillBarUI") is { } skills && step == 26)
            Log.Info(ScreenProbe.ButtonsLine("技能栏", new[] { skills }) + SkillCards(skills));
    }

    /// <summary>The skill cards are dragged, not pressed: their places, in the probe's form.</summary>
    static string SkillCards(GameObject bar) => string.Concat(bar.Transform.Children
        .Where(c => c.GameObject.Name.StartsWith("skill", StringComparison.Ordinal) && c.GameObject.ActiveInHierarchy && c.GameObject.RectTransform != null)
        .Select((c, i) =>
        {
            var r = Canvas.ScreenRectOf(c.GameObject.RectTransform!);
            return FormattableString.Invariant($"{(i == 0 ? " " : "; ")}{c.GameObject.Name}@{MathF.Round(r.X)},{MathF.Round(r.Y)},{MathF.Round(r.Width)},{MathF.Round(r.Height)}");
        }));

    void Hold(bool on)
    {
        if (Manager == null || on == _held) return;
        _held = on;
        if (on) Manager.OnPauseGame();
        else Manager.OnContinue();
    }

    protected override void OnDestroy()
    {
        Guide?.Destroy();
        base.OnDestroy();
    }

    System.Collections.IEnumerator LogButtons()
    {
        while (_shownFor < ButtonDelay + 0.05f) yield return null;
        Log.Info(ScreenProbe.ButtonsLine("ExpeditionFightGuide", new[] { GameObject }));
    }

    void Place(GuidePanel p, int step)
    {
        PlaceRing(_from, p.From);
        // The skill lesson rings the button it teaches.
        if (step == (int)GuideType.见识技能 && GameObject.Find("skill" + (int)global::Hero.SkillType.落雷) is { ActiveInHierarchy: true, RectTransform: { } skill })
            PlaceOn(_to, skill);
        else PlaceRing(_to, p.To);
        // The hub guide's hand, over the ring where the player acts first.
        var ring = _from.GameObject.ActiveSelf ? _from : _to.GameObject.ActiveSelf ? _to : null;
        _hand.GameObject.SetActive(ring != null);
        if (ring == null) return;
        _hand.AnchorMin = _hand.AnchorMax = ring.AnchorMin;
        _hand.GetComponent<UI.Guide.HandMove>()!.Anchor = new Vector2(0, RingSize / 2 + 50);
    }

    static void PlaceOn(RectTransform ring, RectTransform target)
    {
        ring.GameObject.SetActive(true);
        var at = Canvas.ScreenRectOf(target).Center;
        ring.AnchorMin = ring.AnchorMax = new Vector2(at.X / Screen.Width, 1 - at.Y / Screen.Height);
        ring.AnchoredPosition = Vector2.Zero;
    }

    void PlaceRing(RectTransform ring, string? build)
    {
        var b = build == null ? null : Battle.Builds.FirstOrDefault(x => x.Name == build);
        ring.GameObject.SetActive(b != null);
        if (b == null) return;
        var vp = Battle.WorldToViewport(b.Position);
        ring.AnchorMin = ring.AnchorMax = new Vector2(vp.X, vp.Y);
        ring.AnchoredPosition = Vector2.Zero;
    }
}

using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Battle.Views;

/// <summary>
/// The battle's screen layer: the score bar with both strengths, the clock and speed label, the decisive-moment
/// tag, the pause button, the goal kept on screen and the sliding mission banner.
/// </summary>
public sealed class BattleHud : Behaviour
{
    /// <summary>The cover's canvas order: above the hero and skill bars.</summary>
    public const int CoverOrder = 20;
    public ExpeditionSceneMgr Manager = null!;
    Image _playerFill = null!, _enemyFill = null!;
    Text _playerNum = null!, _enemyNum = null!, _clock = null!, _speed = null!, _goal = null!;
    Text _bannerTitle = null!, _bannerGoal = null!;
    RectTransform _banner = null!, _bannerSlide = null!, _decisive = null!, _goalBox = null!;
    Image _bannerBg = null!, _cover = null!;

    /// <summary>The top bar's height and the score bar's width, in canvas units; the bar's row right of the score bar up to the pause button holds the blessings.</summary>
    public const float TopBarHeight = 176, ScoreBarWidth = 580;

    public static BattleHud Build(ExpeditionSceneMgr mgr)
    {
        var canvas = GameObject.CreateUI("BattleUI").AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var root = canvas.Transform;
        var hud = canvas.GameObject.AddComponent<BattleHud>();
        hud.Manager = mgr;

        // Top bar: both strengths in the score bar, the goal and the clock under it, pause on the right.
        const float barH = TopBarHeight;
        var top = UiStyle.Rect("顶栏", root, 1080, barH, 0, 960 - barH / 2);
        UiStyle.Sliced(top, SpriteFactory.Panel(0, new Color(0.06f, 0.05f, 0.04f, 0.8f))).RaycastTarget = false;
        // The score bar leaves the right of its row to the blessings in force (their icons sit in the bar, not on the map).
        var bar = UiStyle.Rect("兵力条", top, ScoreBarWidth, 48, -480 + ScoreBarWidth / 2, 40);
        UiStyle.Sliced(bar, SpriteFactory.Panel(24, Color.FromBytes(30, 26, 22), Color.FromBytes(240, 220, 170), 3)).RaycastTarget = false;
        hud._playerFill = Fill(bar, "我方", BattleMapView.PlayerColor, 0);
        hud._enemyFill = Fill(bar, "敌方", BattleMapView.EnemyColor, 1);
        hud._playerNum = UiStyle.Label("我方兵力", bar, "0", 34, Color.White, TextAnchor.MiddleLeft, bold: true);
        hud._playerNum.RectTransform.Stretch(24, 0, 0, 0);
        hud._enemyNum = UiStyle.Label("敌方兵力", bar, "0", 34, Color.White, TextAnchor.MiddleRight, bold: true);
        hud._enemyNum.RectTransform.Stretch(0, 24, 0, 0);

        var clockBox = UiStyle.Rect("时钟", top, 200, 64, 150, -42);
        UiStyle.Sliced(clockBox, SpriteFactory.Panel(22, Color.FromBytes(60, 44, 28), Color.FromBytes(240, 200, 110), 3)).RaycastTarget = false;
        hud._clock = UiStyle.Label("剩余时间", clockBox, "", 40, Color.FromBytes(255, 240, 200), bold: true);
        hud._speed = UiStyle.Label("游戏速度", top, "X1", 34, Color.FromBytes(255, 220, 120), TextAnchor.MiddleLeft, bold: true);
        var srt = hud._speed.RectTransform;
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0.5f, 0.5f);
        srt.SizeDelta = new Vector2(110, 60);
        srt.AnchoredPosition = new Vector2(315, -42);
        // In the bar between the goal and the clock: under the bar it covered the top buildings' strength.
        hud._decisive = UiStyle.Rect("决战时刻", top, 180, 56, -50, -42);
        UiStyle.Sliced(hud._decisive, UiStyle.RibbonSprite).RaycastTarget = false;
        UiStyle.Label("文字", hud._decisive, "决战时刻", 32, Color.White, bold: true);
        hud._decisive.GameObject.SetActive(false);

        var pause = UiStyle.Button("暂停", top, "暂停", primary: false, 140, 96, 455, 0);
        pause.OnClick.AddListener(() => BattlePopups.ShowPause(mgr));
        if (mgr.isShowGuide) pause.GameObject.SetActive(false);

        // The goal stays in view during the fight, under the score bar.
        hud._goalBox = UiStyle.Rect("任务目标", top, 390, 60, -345, -42);
        UiStyle.Sliced(hud._goalBox, SpriteFactory.Panel(20, new Color(1, 1, 1, 0.1f))).RaycastTarget = false;
        hud._goal = UiStyle.Label("目标", hud._goalBox, "", 28, Color.FromBytes(255, 236, 190), TextAnchor.MiddleLeft);
        hud._goal.RectTransform.Stretch(20, 12, 4, 4);
        hud._goal.BestFit = true; hud._goal.MinSize = 18; hud._goal.MaxSize = 28;
        hud._goalBox.GameObject.SetActive(false);

        // The banner before the fight: the section's name and goal slide across.
        hud._banner = UiStyle.Fill("任务横幅", root);
        hud._bannerBg = hud._banner.GameObject.AddComponent<Image>();
        hud._bannerBg.Color = new Color(0, 0, 0, 0);
        hud._bannerBg.RaycastTarget = false;
        hud._bannerSlide = UiStyle.Rect("滑条", hud._banner, 1080, 300, -1000, 120);
        UiStyle.Sliced(hud._bannerSlide, UiStyle.RibbonSprite).RaycastTarget = false;
        hud._bannerTitle = UiStyle.Label("关卡名", hud._bannerSlide, "", 56, Color.White, bold: true);
        hud._bannerTitle.RectTransform.Stretch(40, 40, 20, 150);
        hud._bannerGoal = UiStyle.Label("目标", hud._bannerSlide, "", 40, Color.FromBytes(255, 240, 200));
        hud._bannerGoal.RectTransform.Stretch(40, 40, 150, 30);
        hud._banner.GameObject.SetActive(false);

        // The black cover between the first guided battles: over every bar of the battle (below the popups), taking presses while it shows.
        var coverCanvas = GameObject.CreateUI("黑幕").AddComponent<Canvas>();
        coverCanvas.SortingOrder = CoverOrder;
        hud._cover = UiStyle.Fill("黑", coverCanvas.Transform).GameObject.AddComponent<Image>();
        hud._cover.Color = new Color(0, 0, 0, mgr.CoverAlpha);
        hud._cover.GameObject.SetActive(mgr.CoverAlpha > 0);
        return hud;
    }

    static Image Fill(RectTransform bar, string name, Color c, int origin)
    {
        var rt = UiStyle.Fill(name, bar, 4);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Panel(19, c);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = origin;
        img.FillAmount = 0.5f;
        img.RaycastTarget = false;
        return img;
    }

    protected override void LateUpdate()
    {
        var battle = Manager.Battle;
        if (battle == null) return;
        float cover = Manager.CoverAlpha;
        if (cover > 0 != _cover.GameObject.ActiveSelf) _cover.GameObject.SetActive(cover > 0);
        if (cover > 0) _cover.Color = new Color(0, 0, 0, cover);
        var (pf, ef) = Manager.ScoreFill;
        _playerFill.FillAmount = pf;
        _enemyFill.FillAmount = ef;
        _playerNum.Value = Game.Core.ValueRegulate.OnIntUpCeilTransformStr(Manager.playernum, true);
        _enemyNum.Value = Game.Core.ValueRegulate.OnIntUpCeilTransformStr(Manager.enemynum, true);
        var clock = battle.Clock;
        _clock.Value = clock.m_ResidueTime;
        _speed.Value = clock.游戏速度;
        _speed.GameObject.SetActive(clock.SpeedLabelShown);
        if (clock.决战时刻Shown != _decisive.GameObject.ActiveSelf) _decisive.GameObject.SetActive(clock.决战时刻Shown);

        var mission = battle.Mission;
        if (mission.GoalVisible != _goalBox.GameObject.ActiveSelf) _goalBox.GameObject.SetActive(mission.GoalVisible);
        _goal.Value = "目标: " + (mission.m_Des_Complete.Length > 0 ? mission.m_Des_Complete : mission.m_Des);

        bool banner = mission.BannerVisible && mission.BannerShownAt is not null;
        if (banner != _banner.GameObject.ActiveSelf) _banner.GameObject.SetActive(banner);
        if (banner)
        {
            _bannerTitle.Value = mission.m_SectionName;
            _bannerGoal.Value = mission.m_Des;
            float t = (float)(battle.Now - mission.BannerShownAt!.Value);
            // Fade in 0.3 s, slide in 0.4 s, hold 1 s, slide out with the fade 0.3 s.
            float alpha = t < 0.3f ? t / 0.3f : t < 1.7f ? 1 : MathF.Max(0, 1 - (t - 1.7f) / 0.3f);
            float x = t < 0.3f ? -1000 : t < 0.7f ? -1000 + 1000 * Easing.Evaluate(Ease.OutCubic, (t - 0.3f) / 0.4f)
                : t < 1.7f ? 0 : 2000 * Easing.Evaluate(Ease.OutCubic, Math.Clamp((t - 1.7f) / 0.3f, 0, 1));
            _bannerBg.Color = new Color(0, 0, 0, 0.45f * alpha);
            _bannerSlide.AnchoredPosition = new Vector2(x, 120);
        }
    }
}

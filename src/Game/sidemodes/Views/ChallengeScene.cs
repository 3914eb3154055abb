using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Sidemodes;
using Game.Ui;

namespace Game.Screens.Views;

/// <summary>
/// The challenge scenes "ChallengeMain" and "CombatMain": the level set up before the load (<see cref="ChallengeLevel.Choose"/>)
/// played on its field. The camera zooms in as it opens; the prepare panel's start button begins the twenty seconds
/// of sending, in which holding the pointer on the field streams the player's soldiers down his lane; then the fight,
/// then the result screen (<see cref="ChallengeResultView"/>), which pays the level's rewards and leads back to the hub.
/// </summary>
public static class ChallengeScene
{
    public const string StartButton = "开始出兵", LeaveButton = "离开战场";
    public const string HubScene = "merge";

    public static void Register()
    {
        foreach (var name in new[] { "Challenge", "Combat" })
            SceneManager.Register(name + GameType.Game.Main, _ => Build());
    }

    public static void Build()
    {
        KVRN.DialogAlert.CreateHost();
        UI.Common.CommonPopups.Register();
        // Loaded with no level chosen (a developer's first scene): the table's first.
        if (CombatValue.CurrentGameValue.Gamelevel == 0 && ChallengePopups.Levels() is [var first, ..]) ChallengeLevel.Choose(first);
        var level = CombatValue.CurrentGameValue;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Background = Color.FromBytes(34, 44, 30);
        cam.OrthographicSize = ChallengeRoot.ZoomFrom;
        var root = new GameObject("CombatModels").AddComponent<ChallengeRoot>();
        root.Camera = cam;
        root.Battle = new ChallengeBattle(level, CombatValue.FoeCount,
            ChallengeLevel.PlayerStrength(ChallengeLevel.PlayerInfantryLevel()), Engine.Core.RandomSource.Fork(), ChallengeLevel.PlayerHeroes());
        root.InitSceneModels();
        var view = root.GameObject.AddComponent<ChallengeFieldView>();
        view.Battle = root.Battle;

        var canvas = GameObject.CreateUI("MainSceneUI").AddComponent<Canvas>();
        var ui = canvas.Transform;
        // The layer the damage texts float on, under the panels.
        var bloodLayer = UiStyle.Fill("RectTransformBloodUI", ui);
        CombatFloatUIContainer.Instance.RectTransformBloodUI = bloodLayer;
        CombatFloatUIContainer.Instance.World2UI = p => Canvas.ScreenToLocal(bloodLayer, cam.WorldToScreenPoint(new Vector2(p.X, p.Z)));
        // Under the panels: the result covers the tips and the skill button.
        ChallengeHud.Build(root.Battle, ui);
        var title = UiStyle.Rect("标题栏", ui, 520, 100, 0, 880);
        UiStyle.Sliced(title, UiStyle.ToastSprite).RaycastTarget = false;
        root.TextMapLevel = UiStyle.Label("TextMapLevel", title, $"第{level.Gamelevel}关 · {level.LevelName ?? ""}".TrimEnd(' ', '·'),
            UiStyle.TitleSize - 8, UiStyle.Gold, bold: true);
        root.TextMapLevel.BestFit = true;
        root.TextMapLevel.MinSize = 28;

        root.PanelPrepare = Panel(ui, "PanelPrepare");
        Hint(root.PanelPrepare, "按住战场派兵二十秒：闸门关闭时进入的士兵会撞墙，\n敌方通道被堵时通过的士兵兵力翻倍", -420);
        UiStyle.Button(StartButton, root.PanelPrepare.Transform, StartButton, true, 420, 130, 0, -830)
            .OnClick.AddListener(() => root.Battle.UI.SetUIState(MainSceneUI.UIState.PlaySend));

        root.PanelPlaySend = Panel(ui, "PanelPlaySend");
        var clock = UiStyle.Rect("时钟", root.PanelPlaySend.Transform, 200, 96, -400, 880);
        UiStyle.Sliced(clock, UiStyle.ToastSprite).RaycastTarget = false;
        root.TextTime = UiStyle.Label("TextTime", clock, "00:20", UiStyle.TitleSize, UiStyle.White, bold: true);
        var gauge = UiStyle.Rect("ImageSoldierCount", root.PanelPlaySend.Transform, 640, 44, 0, -800);
        UiStyle.Sliced(gauge, UiStyle.InsetSprite).RaycastTarget = false;
        var fill = UiStyle.Fill("兵力", gauge, 6).GameObject.AddComponent<Image>();
        fill.Sprite = UiStyle.PrimarySprite;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        root.ImageSoldierCount = fill;
        root.TextStock = UiStyle.Label("兵数", gauge, "", UiStyle.SmallSize - 4, UiStyle.Ink, bold: true);
        root.TextStock.RaycastTarget = false;
        Hint(root.PanelPlaySend, "按住战场派兵", -880);

        root.PanelPlayCombat = Panel(ui, "PanelPlayCombat");
        var fight = UiStyle.Rect("交战", root.PanelPlayCombat.Transform, 200, 96, -400, 880);
        UiStyle.Sliced(fight, UiStyle.ToastSprite).RaycastTarget = false;
        UiStyle.Label("交战文字", fight, "交战中", UiStyle.TitleSize - 8, UiStyle.Gold, bold: true).RaycastTarget = false;

        root.PanelComplete = Panel(ui, "PanelComplete");
        UiStyle.Overlay(root.PanelComplete.Transform, 0.35f).RaycastTarget = false;
        // The result screen of the scene: the challenge's own, or the combat's with its dial.
        var screen = ChallengeResultView.Build(ui, combat: !CombatValue.IsChallengeScene);
        root.Battle.UI.EventCompeletGame += screen.GameOver;
        screen.Shown = stage =>
        {
            Log.Info(ChallengeRoot.ProbePrefix + "screen " + stage);
            Game.Ui.ScreenProbe.PageSettled(0.3f, SceneManager.ActiveScene.Name + "." + MainSceneUI.UIState.Complete, () => new[] { canvas.GameObject });
        };

        // Out at any time, as at the end.
        root.LeaveButton = UiStyle.Button(LeaveButton, ui, LeaveButton, false, 220, 90, 400, 880);
        root.LeaveButton.OnClick.AddListener(root.Leave);
        root.Canvas = canvas;
    }

    static GameObject Panel(Transform ui, string name)
    {
        var rt = UiStyle.Fill(name, ui);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    static void Hint(GameObject panel, string text, float y)
    {
        var bar = UiStyle.Rect("说明栏", panel.Transform, 1000, text.Contains('\n') ? 130 : 80, 0, y);
        UiStyle.Sliced(bar, UiStyle.ToastSprite).RaycastTarget = false;
        UiStyle.Label("说明", bar, text, UiStyle.SmallSize, UiStyle.Cream).RaycastTarget = false;
    }
}

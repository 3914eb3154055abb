using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ui;

namespace Game.Screens.Views;

/// <summary>The developer panel's look: its operations as buttons and the hero level to set, over a dimmed hub.</summary>
public static class DeveloperPanelView
{
    // Seven rows of operations above the hero level row.
    const int RowStep = 108;

    public static GMControl Build(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        UiStyle.Overlay(rt, 0.7f);
        var panel = UiStyle.Panel("面板", rt, 940, 1000);
        UiStyle.TitleBar(panel, "开发者面板");
        var gm = rt.GameObject.AddComponent<GMControl>();
        rt.GameObject.AddComponent<ExitCheckJingjie>();
        UiStyle.CloseButton(panel).OnClick.AddListener(gm.Toggle);

        var ops = new (string Label, Action Run)[]
        {
            ("清空上阵", gm.ClearInComBat),
            ("清空武将碎片", gm.ClearHeroFragment),
            ("重置引导", gm.ResetAllGuide),
            ("重置兵种等级", gm.ClearSoldierLevel),
            ("清空已有武将", gm.ClearAllHeroAlreadyHad),
            ("战令积分+500", gm.SetWarMakesScore),
            ("打开资源目录", gm.OpenStreamingAssets),
            ("旧版设置", () => PopupManager.Show(AlertSettings.PopupName)),
            // The trigger table never asks for the rating prompt; here it opens past its limits.
            ("评分弹窗", () => MergeUI.instance?.legacyReview?.Prompt.Show("开发者面板")),
            // Nothing in the game places the framework's guide; here one of its steps points at the button above.
            ("框架引导", () => UI.Guide.GameGuides.FrameworkGuideDemo.Show(panel.Find("评分弹窗")?.GameObject)),
            ("清空武将礼包", gm.ClearDailyPayHeroGift),
        };
        for (int i = 0; i < ops.Length; i++)
        {
            var (label, run) = ops[i];
            var b = UiStyle.Button(label, panel, label, i % 2 == 0, 400, 100, i % 2 == 0 ? -215 : 215, 345 - i / 2 * RowStep);
            b.OnClick.AddListener(() => run());
        }
        // The auto-battle test scene is offered only in a build that has it.
        if (SceneManager.IsRegistered(GMControl.TestYaBiaoScene))
            UiStyle.Button("押镖测试", panel, "押镖测试", false, 400, 100, ops.Length % 2 == 0 ? -215 : 215, 345 - ops.Length / 2 * RowStep).OnClick.AddListener(gm.OnClickTestYaBiao);
        // No hub screen opens the lane-battle challenges; developers pick a level here.
        UiStyle.Button("闯关挑战", panel, "闯关挑战", true, 400, 100, ops.Length % 2 == 0 ? 215 : -215, 345 - (ops.Length + 1) / 2 * RowStep)
            .OnClick.AddListener(ChallengePopups.OpenPicker);

        var row = UiStyle.Rect("武将等级", panel, 840, 120, 0, -420);
        UiStyle.Sliced(row, UiStyle.InsetSprite).RaycastTarget = false;
        var box = UiStyle.Rect("输入框", row, 300, 84, -250, 0);
        var bg = UiStyle.Sliced(box, UiStyle.CellSprite);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 4;
        var hint = UiStyle.Label("提示", box, "武将等级", UiStyle.SmallSize, UiStyle.InkSoft.WithAlpha(0.55f));
        hint.RaycastTarget = false;
        var text = UiStyle.Label("文字", box, "", UiStyle.BodySize - 4, UiStyle.Ink);
        text.RaycastTarget = false;
        field.Placeholder = hint;
        field.TextComponent = text;
        gm.heroLevelInput = field;
        UiStyle.Button("设置武将等级", row, "设置全部武将等级", true, 440, 96, 180, 0).OnClick.AddListener(gm.SetAllHeroLevel);
        return gm;
    }
}

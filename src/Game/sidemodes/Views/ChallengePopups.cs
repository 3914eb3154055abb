using Engine;
using Engine.UI;
using Game.Sidemodes;
using Game.Ui;

namespace Game.Screens.Views;

/// <summary>
/// The challenge levels' picker "闯关选择": one button per row of the level table; a pick sets the level up and loads
/// the challenge scene (levels of another play mode, boss or fixed stock, in gold). Only the developer panel opens
/// it: no hub screen offers the mode.
/// </summary>
public static class ChallengePopups
{
    public const string Picker = "闯关选择", Unavailable = "闯关数据无法读取";

    public static void Register()
    {
        if (!Resources.HasTemplate(Picker)) Resources.RegisterTemplate(Picker, BuildPicker);
    }

    public static void OpenPicker()
    {
        Register();
        PopupManager.Show(Picker);
    }

    /// <summary>Every level of the table, or none (logged) when it does not read.</summary>
    public static List<GameValue> Levels()
    {
        try { return CombatValue.LoadLevels(); }
        catch (Game.Data.ConfigException e)
        {
            Log.Error(Unavailable + ": " + e.Message);
            return new List<GameValue>();
        }
    }

    public const string ChallengeSceneLabel = "场景：挑战", CombatSceneLabel = "场景：战役";

    /// <summary>Sets the level up and loads its scene: the "Challenge" one, or with <paramref name="combat"/> the "Combat" one.</summary>
    public static void Start(GameValue level, bool combat = false)
    {
        ChallengeLevel.Choose(level);
        if (!combat)
        {
            SceneManager.LoadScene(ChallengeLevel.SceneName);
            return;
        }
        CombatValue.IsChallengeScene = false;
        SceneManager.LoadScene("Combat" + GameType.Type);
    }

    static GameObject BuildPicker(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, Picker, "闯关挑战", 960, 1150, out _, out var content);
        var levels = Levels();
        if (levels.Count == 0)
            UiStyle.Label("无关卡", content, Unavailable, UiStyle.BodySize, UiStyle.Ink);
        // Which scene the pick loads: their result screens differ (the combat's has the reward dial).
        bool combat = false;
        var scene = UiStyle.Button(ChallengeSceneLabel, content, ChallengeSceneLabel, false, 300, 90, 0, 500);
        var sceneText = scene.Transform.Find("文字")!.GameObject.GetComponent<Text>()!;
        scene.OnClick.AddListener(() =>
        {
            combat = !combat;
            sceneText.Value = scene.GameObject.Name = combat ? CombatSceneLabel : ChallengeSceneLabel;
        });
        // How far the challenge's own record reaches (a win opens the level after it).
        UiStyle.Label("进度", UiStyle.Rect("进度栏", content, 240, 90, 300, 500), "已开启第" + ChallengeProgress.Level + "关",
            UiStyle.SmallSize, UiStyle.InkSoft).RaycastTarget = false;
        const int columns = 4;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            float x = (i % columns - (columns - 1) / 2f) * 205, y = 380 - i / columns * 130;
            var b = UiStyle.Button("第" + level.Gamelevel + "关", content, "第" + level.Gamelevel + "关", level.GameModel != 0, 190, 110, x, y);
            b.OnClick.AddListener(() => { popup.Hide(); Start(level, combat); });
        }
        UiStyle.Label("说明", UiStyle.Rect("说明栏", content, 840, 120, 0, -330),
            "按住战场派兵，关卡闸门关闭时进入的士兵会撞墙；\n敌方通道被堵时我方士兵兵力翻倍", UiStyle.SmallSize, UiStyle.InkSoft).RaycastTarget = false;
        return popup.GameObject;
    }
}

/*
 * Builds the maze's gate screen in code and runs the fade that leads from it into battle. Register
 * hands SceneManager a callback that runs Build, which lays out the canvas and gives its root a
 * CityBattleManager. Build sets that manager's cover and wires the march button to OnOpenCover.
 * The press starts a coroutine that darkens the cover, then asks BattleEntry for the main battle
 * at ValueControl.GameLevel.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Screens.Views;

/// <summary>
/// The maze scene "City" as far as the hub needs it: the maze's gate screen, whose march fades the black cover in
/// over 1.5 s and goes on to the player's main battle.
/// </summary>
public static class CityScene
{
    public const float CoverSeconds = 1.5f;

    public static void Register() => SceneManager.Register(CityMainManager.SceneName, _ => Build());

    public static void Build()
    {
        KVRN.DialogAlert.CreateHost();
        var canvas = GameObject.CreateUI("CityCanvas").AddComponent<Canvas>();
        var root = canvas.Transform;
        var bgRect = UiStyle.Fill("地图", root);
        bgRect.Stretch(-20, -20, -20, -20);
        var bg = bgRect.GameObject.AddComponent<Image>();
        bg.Sprite = ChapterMapArt.Get(ChapterMapArt.Prefix + 2);
        bg.RaycastTarget = false;
        var panel = UiStyle.Panel("面板", root, 880, 700, 0, 0);
        UiStyle.TitleBar(panel, "边城迷宫");
        UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 760, 260, 0, 60),
            "敌军盘踞边城，第" + CityMainManager.cityLevel + "层迷宫已被封锁。\n整顿兵马，直取敌营！", UiStyle.BodySize, UiStyle.Ink).LineSpacing = 1.3f;
        var march = UiStyle.Button("出征", panel, "出征", true, 400, 130, 0, -220);
        var coverRt = UiStyle.Fill("黑幕", root);
        var cover = coverRt.GameObject.AddComponent<Image>();
        cover.Color = new Color(0, 0, 0, 0);
        // An invisible cover that took raycasts would block the march button. Since it takes none,
        // presses still land during the fade, and _covering has to reject them.
        cover.RaycastTarget = false;
        var city = root.GameObject.AddComponent<CityBattleManager>();
        city.cover = cover;
        march.OnClick.AddListener(city.OnOpenCover);
    }
}

/// <summary>The maze battle's least: its cover leads on to the player's main battle.</summary>
public sealed class CityBattleManager : Behaviour
{
    public static CityBattleManager? instance { get; private set; }
    public bool canOperateBuild;
    public Image? cover;
    bool _covering;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this object, so a manager that woke later keeps
        // its place.
        if (instance == this) instance = null;
    }

    public void OnOpenCover()
    {
        if (_covering) return;
        _covering = true;
        StartCoroutine(Cover());
    }

    IEnumerator Cover()
    {
        for (float t = 0; t < CityScene.CoverSeconds; t += Time.DeltaTime)
        {
            // Alpha is the elapsed share of the fade: 0.75 s of 1.5 s gives 0.5.
            if (cover != null) cover.Color = new Color(0, 0, 0, t / CityScene.CoverSeconds);
            yield return null;
        }
        // The loop ends without drawing t at or past the limit, so full black is set here.
        if (cover != null) cover.Color = new Color(0, 0, 0, 1);
        // On refusal the cover clears and the flag drops, so the player can march again; on
        // success the flag stays set.
        if (!BattleEntry.TryEnter(ValueControl.GameLevel, SectionType.Main))
        {
            if (cover != null) cover.Color = new Color(0, 0, 0, 0);
            _covering = false;
        }
    }
}

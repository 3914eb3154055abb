/*
 * Builds the "Loading" scene from code: Register gives SceneManager the builder, and Build makes
 * the canvas, paints it and returns the GameLoad component that runs on it. The picture is laid
 * down from back to front, so the order of creation decides what covers what. The hub's loading
 * panel comes from the LoadPanel hook, which has to be set before Build runs to appear. Bottom and
 * Block hold the placement rules for the text rows and for the pieces of the skyline.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace QMPlayerIdentity.Scripts.UI;

/// <summary>The first scene "Loading": the game's title art, the login status, the health notice and the hub loading bar.</summary>
public static class LoadingScene
{
    public const string HealthNotice = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    /// <summary>Builds the hub loading panel (switched off) under the scene's canvas; given by the composition.</summary>
    public static Func<Transform, Behaviour>? LoadPanel { get; set; }

    /// <summary>
    /// The hook is static and would outlive a reset, so it is cleared with the other static state.
    /// </summary>
    static LoadingScene() => StaticState.OnReset(() => LoadPanel = null);

    public static void Register() => SceneManager.Register(GameLoad.SceneName, _ => Build());

    public static GameLoad Build()
    {
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;

        var skyRect = UiStyle.Fill("背景", root);
        skyRect.Stretch(-40, -40, -40, -40); // the gradient's filtered edges stay off screen
        var sky = skyRect.GameObject.AddComponent<Image>();
        sky.Sprite = SpriteFactory.RoundedRect(64, 256, 0, Color.FromBytes(0x1C, 0x2A, 0x44), Color.FromBytes(0x6A, 0x3A, 0x1E));
        sky.RaycastTarget = false;
        var glow = UiStyle.Rect("光晕", root, 1400, 1400, 0, 380).GameObject.AddComponent<Image>();
        glow.Sprite = SpriteFactory.SoftDot(128);
        glow.Color = UiStyle.GoldDark.WithAlpha(0.35f);
        glow.RaycastTarget = false;
        Walls(root);

        var emblem = UiStyle.Rect("徽记", root, 300, 300, 0, 560).GameObject.AddComponent<Image>();
        emblem.Sprite = SpriteFactory.Circle(160, UiStyle.RibbonDark, UiStyle.Gold, 10);
        emblem.RaycastTarget = false;
        var star = UiStyle.Fill("星", emblem.RectTransform, 60).GameObject.AddComponent<Image>();
        star.Sprite = SpriteFactory.Star(128, UiStyle.Gold, UiStyle.GoldDark);
        star.RaycastTarget = false;

        // The shadow is the same text 6 to the right and 6 lower (6, 294 against 0, 300), created
        // before the title so that it lies behind it. Move or reword the two together.
        var shadow = UiStyle.Label("标题阴影", UiStyle.Rect("标题阴影栏", root, 1000, 200, 6, 294), "铁壁远征", 150, new Color(0, 0, 0, 0.5f), bold: true);
        shadow.RaycastTarget = false;
        var title = UiStyle.Label("标题", UiStyle.Rect("标题栏", root, 1000, 200, 0, 300), "铁壁远征", 150, UiStyle.Gold, bold: true);
        title.RaycastTarget = false;
        UiStyle.Label("副标题", UiStyle.Rect("副标题栏", root, 1000, 70, 0, 170), "策略 · 英雄 · 远征", UiStyle.BodySize, UiStyle.Cream);

        var status = UiStyle.Label("登录状态", Bottom(root, 500, 70), "", UiStyle.SmallSize, UiStyle.Cream);
        // Without a hook this is null, and GameLoad is handed null as its panel.
        var panel = LoadPanel?.Invoke(root);
        UiStyle.Label("健康游戏忠告", Bottom(root, 130, 110), HealthNotice, 24, UiStyle.Cream.WithAlpha(0.8f)).LineSpacing = 1.3f;
        UiStyle.Label("版本", Bottom(root, 40, 40), "版本 " + Application.Version, 22, UiStyle.Cream.WithAlpha(0.6f));

        // GameLoad gets an object of its own outside the canvas, and its references are filled in
        // before Build returns it.
        var go = new GameObject("GameLoad");
        var load = go.AddComponent<GameLoad>();
        load.loadPanelManager = panel;
        load.登录状态 = status;
        return load;
    }

    /// <summary>
    /// Makes a row 1000 wide, with y counted up from the canvas's bottom edge, so the status,
    /// notice and version rows keep their distance from it on screens of differing height.
    /// </summary>
    static RectTransform Bottom(Transform root, float y, float h)
    {
        var rt = UiStyle.Rect("底栏", root, 1000, h);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, y);
        return rt;
    }

    /// <summary>The fortress skyline along the bottom: a wall with battlements and two towers.</summary>
    static void Walls(Transform root)
    {
        var wallColor = Color.FromBytes(0x2A, 0x18, 0x0C);
        // The bottom middle of this rectangle is the origin for each block below, so x runs from
        // -600 to 600 across the wall.
        var wall = UiStyle.Rect("城墙", root, 1200, 520);
        wall.AnchorMin = wall.AnchorMax = new Vector2(0.5f, 0);
        wall.Pivot = new Vector2(0.5f, 0);
        wall.AnchoredPosition = new Vector2(0, 0);
        Block(wall, wallColor, 1200, 440, 0, 0);
        // Twelve battlements stand on the 440 high wall, from x = -550 to -550 + 11 * 100 = 550.
        // Each is 60 wide, which leaves gaps of 40.
        for (int i = 0; i < 12; i++) Block(wall, wallColor, 60, 50, -550 + i * 100, 440);
        foreach (var x in new[] { -360f, 360f })
        {
            Block(wall, wallColor, 200, 640, x, 0);
            // Three battlements per tower at x - 70, x and x + 70; with a width of 44 they reach
            // 92 from the middle, inside the tower's half width of 100.
            for (int i = 0; i < 3; i++) Block(wall, wallColor, 44, 44, x - 70 + i * 70, 640);
            Block(wall, UiStyle.GoldDark.WithAlpha(0.8f), 40, 70, x, 470);
        }
    }

    /// <summary>
    /// The pivot is the bottom middle, so x is the block's centre line and y its lower edge; a
    /// block is stacked by passing the height of the one beneath.
    /// </summary>
    static void Block(RectTransform parent, Color color, float w, float h, float x, float y)
    {
        var rt = UiStyle.Rect("块", parent, w, h);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(x, y);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
    }
}

/*
 * Builds the maze's three popups in code and registers each builder as a template under the name
 * its popup is opened by. Register has to run before a popup is shown; OpenEntry does this itself,
 * and the maze scene does it while it is being built. The entry popup hands its widgets to a
 * CityMainManager component, or locks itself when a map does not read. The result and failure
 * popups share the frame made by Closing and differ in content and in what their button does.
 */
using System.Numerics;
using CityBattle;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;

namespace Game.Screens.Views;

/// <summary>The maze's popups: the entry "迷宫弹窗", the result "迷宫结算弹窗" and the failure "迷宫失败弹窗".</summary>
public static class CityPopups
{
    /// <summary>
    /// These strings name the button objects and, except for AdStart, are also their captions. The
    /// ad button shows a longer text, so a search by caption would not find it under AdStart.
    /// </summary>
    public const string FreeStart = "免费开始", AdStart = "广告开始", Claim = "领取", Home = "返回主城";
    public const string FailText = "指令已用完，敌营仍在。\n换一条路线再来吧！";

    /// <summary>
    /// Indexed by level, counted from zero.
    /// </summary>
    static readonly Color[] LevelTints =
    {
        Color.FromBytes(96, 126, 70), Color.FromBytes(150, 110, 60), Color.FromBytes(90, 100, 140), Color.FromBytes(130, 60, 50),
    };

    public static void Register()
    {
        Add(CityMainManager.Popup, BuildEntry);
        Add(CityCheckResult.ResultPopup, BuildResult);
        Add(CityCheckResult.FailPopup, BuildFail);
    }

    static void Add(string name, Func<Transform?, GameObject> build)
    {
        // A name that is already registered keeps its first builder, so Register may run on each
        // opening and each scene build.
        if (!Resources.HasTemplate(name)) Resources.RegisterTemplate(name, build);
    }

    /// <summary>Opens the entry popup from the hub.</summary>
    public static void OpenEntry()
    {
        Register();
        PopupManager.Show(CityMainManager.Popup);
    }

    /// <summary>Whether every maze map reads; a map that does not is logged, naming file, row and column.</summary>
    public static bool MapsRead()
    {
        try
        {
            // The first map that throws ends the loop, so one bad map makes the whole maze
            // unavailable and the maps after it are not checked. Exceptions other than
            // ConfigException pass on to the caller.
            for (int i = 0; i < CityMap.Count; i++) CityMap.Load(i);
            return true;
        }
        catch (Game.Data.ConfigException e)
        {
            Log.Error("迷宫地图无法读取: " + e.Message);
            return false;
        }
    }

    static GameObject BuildEntry(Transform? parent)
    {
        var popup = UI.Common.CommonPopups.FramedPopup(parent, CityMainManager.Popup, "迷宫传奇", 900, 1100, out var panel, out var content);
        bool ready = MapsRead();
        var picture = UiStyle.Rect("关卡图", content, 640, 480, 0, 180);
        var image = picture.GameObject.AddComponent<Image>();
        image.Sprite = Engine.Graphics.SpriteFactory.Panel(32, Color.White, UiStyle.Gold, 4);
        image.Type = ImageType.Sliced;
        var castle = UiStyle.Fill("城", picture, 120).GameObject.AddComponent<Image>();
        castle.Sprite = Game.Ui.Art.GameIcons.Icon(Game.Ui.Art.IconKind.Castle, 256, UiStyle.Gold);
        castle.PreserveAspect = true;
        castle.RaycastTarget = false;
        var name = UiStyle.Label("关卡名", UiStyle.Rect("关卡名栏", content, 400, 90, 0, -120), "", UiStyle.TitleSize, UiStyle.Ink, bold: true);
        var reduce = UiStyle.Button("上一关", content, "<", false, 120, 100, -280, -120);
        var add = UiStyle.Button("下一关", content, ">", false, 120, 100, 280, -120);
        var tries = UiStyle.Label("次数", UiStyle.Rect("次数栏", content, 700, 70, 0, -230), "", UiStyle.BodySize, UiStyle.Ink);
        // Both start buttons take the same place on the panel; this builder does not choose
        // between them and only passes both to the component.
        var free = UiStyle.Button(FreeStart, panel, FreeStart, true, 380, 120, 0, -400);
        var ad = UiStyle.Button(AdStart, panel, "看广告开始", true, 380, 120, 0, -400);
        UI.RedDotUtils.CreateDot(ad.RectTransform!);
        var entry = panel.GameObject.AddComponent<CityMainManager>();
        entry.image_cityBg = image;
        entry.text_LevelName = name;
        entry.button_ReduceLevel = reduce;
        entry.button_AddLevel = add;
        entry.免费开始 = free;
        entry.广告开始 = ad;
        entry.次数提示 = tries;
        entry.Leaving = popup.Hide;
        // The clamp keeps the lookup in range when there are more levels than tints: with four
        // tints, level 5 takes index 3, the last one.
        entry.ShowLevel = level => image.Color = LevelTints[Math.Clamp(level, 0, LevelTints.Length - 1)];
        popup.AddButton(free);
        popup.AddButton(ad);
        if (!ready)
        {
            // The maze cannot run: the panel says so and offers no start.
            entry.Enabled = false;
            name.Value = CityMainManager.UnavailableText;
            // The arrows go along with the start buttons because the component they were handed to
            // is disabled. The level name's label stays, since it now carries the message.
            foreach (var b in new[] { free, ad, reduce, add }) b.GameObject.SetActive(false);
        }
        return popup.GameObject;
    }

    static GameObject BuildResult(Transform? parent)
    {
        var popup = Closing(parent, CityCheckResult.ResultPopup, "迷宫告捷", 760, out var panel);
        UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 760, 90, 0, 170), "敌营尽数攻破！", UiStyle.TitleSize, UiStyle.Ink, bold: true);
        var grid = UiStyle.Rect("奖励展示", panel, 600, 220, 0, -20);
        var layout = grid.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The group only places the cells. With size control and forced expansion off, each keeps
        // the 200 by 220 given in RewardCell, so three cells already take up the grid's width of
        // 600.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var over = panel.GameObject.AddComponent<CityGameOver>();
        // The rewards are not known while the popup is being built, so the cells are made when
        // this callback runs. Each call appends to the grid and leaves earlier cells in place.
        over.奖励展示 = rewards =>
        {
            foreach (var r in rewards) RewardCell(grid, r);
            // One rebuild after the loop lays out all the new cells together.
            LayoutRebuilder.RebuildAll();
        };
        over.popup = popup;
        var claim = UiStyle.Button(Claim, panel, Claim, true, 380, 120, 0, -260);
        claim.OnClick.AddListener(over.Claim);
        popup.AddButton(claim);
        return popup.GameObject;
    }

    /// <summary>A popup that ends the map: only its own button leaves it.</summary>
    static Popup Closing(Transform? parent, string name, string title, float h, out RectTransform panel)
    {
        var popup = UiStyle.PopupRoot(name, parent);
        // With the overlay and back both switched off, the caller must add a button that leads
        // out, or the player is stuck in the popup.
        popup.HideOnClickOverlay = false;
        popup.HideOnBack = false;
        panel = UiStyle.Panel("面板", popup.Transform, 900, h, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, title));
        return popup;
    }

    static void RewardCell(Transform parent, Strategy.bonus.BonusResult reward)
    {
        var item = new Assets.Scripts.Arena.ArenaRewardItem(reward);
        var cell = UiStyle.Rect("奖励", parent, 200, 220);
        UiStyle.Sliced(cell, UiStyle.ToastSprite).RaycastTarget = false;
        var icon = UiStyle.Rect("图标", cell, 120, 120, 0, 30).GameObject.AddComponent<Image>();
        // Gold gets the coin, and any other reward type falls to the gem, so a new type needs its
        // own case here.
        var kind = item.rewardType == Entity.BonusType.Gold ? Game.Ui.Art.IconKind.Coin : Game.Ui.Art.IconKind.Gem;
        icon.Sprite = Game.Ui.Art.GameIcons.Icon(kind, 128, UiStyle.Gold);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        UiStyle.Label("数量", UiStyle.Rect("数量栏", cell, 180, 60, 0, -70), "×" + item.count, UiStyle.BodySize, UiStyle.Cream, bold: true);
        cell.TweenScale(Vector3.One, 0.3f);
    }

    static GameObject BuildFail(Transform? parent)
    {
        var popup = Closing(parent, CityCheckResult.FailPopup, "迷宫失利", 640, out var panel);
        var text = UiStyle.Label("说明", UiStyle.Rect("说明栏", panel, 760, 200, 0, 60), FailText, UiStyle.TitleSize, UiStyle.Ink, bold: true);
        // FailText holds a line break; the wider spacing sets its two lines apart inside the box
        // of height 200.
        text.LineSpacing = 1.3f;
        var home = UiStyle.Button(Home, panel, Home, true, 380, 120, 0, -200);
        home.OnClick.AddListener(() => { popup.Hide(); SceneManager.LoadScene(CityMainManager.MergeScene); });
        popup.AddButton(home);
        return popup.GameObject;
    }
}

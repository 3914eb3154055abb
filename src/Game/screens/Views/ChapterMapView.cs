/*
 * Builds the hub's chapter map page and connects its parts to the components that run it. Build
 * creates the background and one ChapterItem per chapter, then the ribbon, the side columns, the
 * goal bar, the level strip and the play button, filling PanelMain's fields on the way and calling
 * its Build last. Chapter places markers and road dots by the same ChapterMapArt.PointAt, so the
 * road meets the points. Sides hands the entrance buttons to MainButtonsActive, mostly hidden at
 * first. Three small behaviours at the end animate the halo, the fight mark and the play button.
 */
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Screens.Views;

/// <summary>The chapter map page: background, caption ribbon with the page arrows, section points on their road, side buttons, goal bar and play button.</summary>
public static class ChapterMapView
{
    public static RectTransform Build(Transform parent, MergeUI ui)
    {
        var page = UiStyle.Fill("主界面", parent);
        var bgRect = UiStyle.Fill("地图", page);
        // The background reaches 20 past the page on each side.
        bgRect.Stretch(-20, -20, -20, -20);
        var bg = bgRect.GameObject.AddComponent<Image>();
        bg.Sprite = ChapterMapArt.Get("");
        bg.RaycastTarget = false;

        var chaptersRoot = UiStyle.Fill("章节", page);
        var panel = page.GameObject.AddComponent<PanelMain>();
        panel.mapIcon = bg;
        // The atlas is a lookup function, not a loaded asset: the panel passes a name and gets the
        // drawn background. Numbers outside 1 to 5 give null, so a sixth chapter gets no
        // background from here.
        panel.spriteAtlas = ChapterMapArt.Get;
        // The larger of the two tables decides: with 5 chapter rows but sections reaching chapter
        // 6, six pages are built. An empty section table counts as 0 without asking for its
        // maximum.
        int chapterCount = Math.Max(ExpeditionConfig.csvChapterDatas.Count, ExpeditionConfig.csvSectionDatas.Count == 0 ? 0 : ExpeditionConfig.GetMaxChapterId(SectionType.Main));
        // Chapters are added in ascending order, so a chapter's place in the list is its number
        // less one.
        for (int c = 1; c <= chapterCount; c++) panel.chapters.Add(Chapter(chaptersRoot, c));

        // Caption ribbon with the page arrows, under the top bar.
        var ribbon = UiStyle.Rect("章节标题", page, 620, 96);
        ribbon.AnchorMin = ribbon.AnchorMax = new Vector2(0.5f, 1);
        // Arrow uses the same vertical offset, which keeps the ribbon and the two page arrows on
        // one line. Change both together.
        ribbon.AnchoredPosition = new Vector2(0, -HubScene.TopBarHeight - 70);
        UiStyle.Sliced(ribbon, UiStyle.RibbonSprite).RaycastTarget = false;
        var caption = UiStyle.Label("章节名", ribbon, "", 46, UiStyle.White, bold: true);
        caption.BestFit = true; caption.MinSize = 28; caption.MaxSize = 46;
        panel.m_ChapterName = caption;
        panel.previousBtn = Arrow(page, "上一章", -1);
        panel.nextBtn = Arrow(page, "下一章", 1);

        // These parts are created after the chapters, so they are drawn over the map and its
        // points.
        Sides(page, panel);
        GoalBar(page);
        LevelStrip(page);
        panel.playBtn = PlayButton(page, out var levelText);
        panel.levelText = levelText;
        // This must stay last: Sides sets the branch and idle-income buttons, and PlayButton gives
        // the play button and its level text, all of which the panel holds by now.
        panel.Build();
        return page;
    }

    /// <summary>
    /// Builds one chapter: the road dots first, in a layer of their own, and then the markers, so
    /// the dots lie beneath them. The markers follow the order of the chapter's sections. A chapter
    /// without sections gets an empty road and no markers.
    /// </summary>
    static ChapterItem Chapter(Transform parent, int chapter)
    {
        var rt = UiStyle.Fill("第" + chapter + "章", parent);
        var item = rt.GameObject.AddComponent<ChapterItem>();
        int count = ExpeditionConfig.GetChpaterSecitons(chapter, SectionType.Main).Count;
        var road = UiStyle.Fill("道路", rt);
        for (int i = 0; i < count; i++)
        {
            var at = ChapterMapArt.PointAt(i, count);
            // The last point has no successor, so n points give n - 1 stretches of road.
            if (i + 1 < count) Road(road, at, ChapterMapArt.PointAt(i + 1, count));
        }
        for (int i = 0; i < count; i++) Marker(rt, ChapterMapArt.PointAt(i, count));
        return item;
    }

    static void Road(Transform parent, Vector2 from, Vector2 to)
    {
        float length = Vector2.Distance(from, to);
        // One step is about 34 long. A distance of 270 gives 7 steps and so 6 dots, some 39 apart.
        // The minimum of 2 leaves at least one dot, halfway, even between points that touch.
        int dots = Math.Max(2, (int)(length / 34));
        // Both ends are left out, as the markers stand there.
        for (int k = 1; k < dots; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)dots);
            var dot = UiStyle.Rect("路点", parent, 18, 18, p.X, p.Y).GameObject.AddComponent<Image>();
            dot.Sprite = SpriteFactory.Circle(32, Color.FromBytes(0xFF, 0xF0, 0xC8), Color.FromBytes(0x6A, 0x44, 0x22), 5);
            dot.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Builds one section point with the decorations for its possible states and stores them in the
    /// SectionItem, which can then switch them without creating anything. The halo comes first so
    /// that it lies behind the castle, and the badges come last so that they lie on top.
    /// </summary>
    static void Marker(Transform parent, Vector2 at)
    {
        var rt = UiStyle.Rect("关卡点", parent, 150, 190, at.X, at.Y);
        var item = rt.GameObject.AddComponent<SectionItem>();
        var glow = UiStyle.Rect("当前光环", rt, 230, 230, 0, 14).GameObject.AddComponent<Image>();
        glow.Sprite = SpriteFactory.SoftDot(128);
        glow.Color = UiStyle.Gold.WithAlpha(0.85f);
        glow.RaycastTarget = false;
        // The halo is not hidden here, unlike the badges. It is left to the item's currentSection
        // field to show it or not.
        glow.GameObject.AddComponent<Pulse>();
        item.currentSection = glow.GameObject;

        var icon = UiStyle.Rect("底座", rt, 124, 124, 0, 14).GameObject.AddComponent<Image>();
        icon.Sprite = SpriteFactory.Circle(160, Color.FromBytes(0xC8, 0x4A, 0x30), UiStyle.Cream, 10);
        icon.RaycastTarget = false;
        item.icon = icon;
        var castle = UiStyle.Fill("城", icon.RectTransform, 22).GameObject.AddComponent<Image>();
        castle.Sprite = GameIcons.Icon(IconKind.Castle, 96, Color.FromBytes(0xD2, 0x3A, 0x2A));
        castle.PreserveAspect = true;
        castle.RaycastTarget = false;

        var plate = UiStyle.Rect("关名底", rt, 150, 46, 0, -70);
        var plateImg = UiStyle.Sliced(plate, SpriteFactory.Panel(20, Color.FromBytes(0x3A, 0x22, 0x12, 0xE6), UiStyle.Gold.WithAlpha(0.8f), 2));
        plateImg.RaycastTarget = false;
        item.title = plateImg;
        var name = UiStyle.Label("关名", plate, "", 28, UiStyle.Cream, bold: true);
        name.BestFit = true; name.MinSize = 18; name.MaxSize = 28;
        item.英雄 = name;

        // The enemy hero's portrait on the castle's upper left, on sections that have enemy heroes: above the castle it
        // reached the label of the point above.
        var banner = UiStyle.Rect("标题", rt, 64, 64, -58, 62);
        // Hidden by default, so a section without an enemy hero shows no empty portrait frame.
        banner.GameObject.SetActive(false);
        item.标题 = banner.GameObject;
        var heroIcon = UiStyle.Fill("敌将头像", banner).GameObject.AddComponent<Image>();
        heroIcon.Sprite = SpriteFactory.Circle(128, Color.FromBytes(0x8A, 0x2A, 0x1E), UiStyle.Gold, 7);
        heroIcon.PreserveAspect = true;
        heroIcon.RaycastTarget = false;
        item.heroIcon = heroIcon;
        // The letter lies over the portrait image, on the same disc.
        item.heroInitial = UiStyle.Label("字", heroIcon.RectTransform, "", 30, UiStyle.Cream, bold: true);

        item.已通关 = Badge(rt, "已通关", IconKind.Check, Color.FromBytes(0x3C, 0xA8, 0x4E), 44, 58);
        // The lock has the same spot as the cleared mark above, and the fight mark nearly so; they
        // are meant as alternatives, not to be shown together.
        item.locked = Badge(rt, "未解锁", IconKind.Lock, Color.FromBytes(0x6A, 0x6A, 0x70), 44, 58);
        item.fight = Badge(rt, "战斗", IconKind.Sword, UiStyle.RibbonDark, 58, 50, 68);
        // The bobbing is added to the fight badge alone. Its Update reads the resting height from
        // the badge, so the position Badge gave it is the middle of the movement.
        item.fight.AddComponent<Bob>();
        // Lower left: the upper left is the enemy portrait's.
        item.box = Badge(rt, "宝箱", IconKind.Star, UiStyle.GoldDark, -58, -8);
        // The opened mark covers the closed box's spot exactly, so one of the pair has to be
        // hidden when the other shows.
        item.boxOpened = Badge(rt, "宝箱已开", IconKind.Check, UiStyle.GoldDark, -58, -8);
    }

    /// <summary>
    /// Makes a round badge with a white icon and returns it hidden. The icon's margin is a fifth of
    /// the size, 11.2 at the default 56 and 13.6 at 68, so the proportions hold at any size.
    /// </summary>
    static GameObject Badge(Transform parent, string name, IconKind kind, Color face, float x, float y, float size = 56)
    {
        var img = UiStyle.Rect(name, parent, size, size, x, y).GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Circle(96, face, Color.White, 6);
        img.RaycastTarget = false;
        var ic = UiStyle.Fill("图标", img.RectTransform, size * 0.2f).GameObject.AddComponent<Image>();
        ic.Sprite = GameIcons.Icon(kind, 64, Color.White);
        ic.PreserveAspect = true;
        ic.RaycastTarget = false;
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    /// <summary>
    /// Makes one page arrow; dir is -1 for the left and 1 for the right, and sets both the side and
    /// the direction. The caller attaches it to the panel, as no click listener is added here.
    /// </summary>
    static Button Arrow(Transform page, string name, int dir)
    {
        var rt = UiStyle.Rect(name, page, 110, 110);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(dir * 390, -HubScene.TopBarHeight - 70);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Circle(128, UiStyle.Gold, Color.FromBytes(0x8A, 0x4A, 0x10), 8);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var arrow = UiStyle.Fill("箭头", rt, 26).GameObject.AddComponent<Image>();
        arrow.Sprite = SpriteFactory.Arrow(64, 64, Color.FromBytes(0x6A, 0x30, 0x08));
        arrow.RaycastTarget = false;
        arrow.PreserveAspect = true;
        // The arrow sprite is used unturned for the right side, and half a turn makes it point
        // left.
        arrow.Transform.LocalRotation = dir < 0 ? 180 : 0;
        return b;
    }

    /// <summary>
    /// Fills both side columns and connects the buttons to the components that run them. The left
    /// column has no layout group, so its buttons carry explicit heights; the right one stacks its
    /// buttons in the order they are added here. MainButtonsActive sits on the page itself and not
    /// on a button, so hiding buttons does not stop it.
    /// </summary>
    static void Sides(RectTransform page, PanelMain panel)
    {
        var left = Column(page, "左侧按钮", 0);
        var right = Column(page, "右侧按钮", 1);
        var yttx = HubScene.RoundButton("一统天下", left, IconKind.Flag, "一统天下", 0, 0, Color.FromBytes(0x8A, 0x2A, 0x1E));
        var indicator = yttx.GameObject.AddComponent<YttxPlayIndicator>();
        indicator.按钮 = yttx;
        // The bubble stands above the button and the second line below it. Both are children of
        // the button and so move and hide with it.
        var bubble = UiStyle.Rect("解锁气泡", yttx.RectTransform!, 170, 50, 0, 104);
        UiStyle.Sliced(bubble, UiStyle.ToastSprite).RaycastTarget = false;
        indicator.气泡文字 = UiStyle.Label("字", bubble, "", 26, UiStyle.Gold, bold: true);
        indicator.提示解锁气泡 = bubble.GameObject;
        // Within the column's width: a wider pill reaches the map's first points on the left.
        var second = UiStyle.Rect("第二行", yttx.RectTransform!, 176, 40, 0, -116);
        UiStyle.Sliced(second, UiStyle.ToastSprite).RaycastTarget = false;
        var secondText = UiStyle.Label("字", second, "", 24, UiStyle.Cream, bold: true);
        secondText.BestFit = true; secondText.MinSize = 16; secondText.MaxSize = 24;
        indicator.第二行文字 = secondText;
        indicator.第二行底 = second.GameObject;
        // The left column's buttons are 172 high; the campaign's pill and the story's bar hang below theirs, so the
        // buttons under them stand further down.
        var branch = HubScene.RoundButton("群雄逐鹿", left, IconKind.Tent, "群雄逐鹿", 0, -LeftBranchY);
        // The same button is also given to MainButtonsActive below: the panel gets the Button, the
        // other its GameObject.
        panel.支线按钮 = branch;
        var plot = HubScene.RoundButton("主线剧情", left, IconKind.Check, "主线剧情", 0, -LeftPlotY, Color.FromBytes(0x6A, 0x2A, 0x5A));
        plot.OnClick.AddListener(UI.Plot.MainPlotManager.MainPlotClick);
        var plotDot = plot.GameObject.AddComponent<RedDot.RedDotView>();
        plotDot.dot = RedDot.RedDots.主线剧情;
        // The dot is found by child name. If the child is missing the field is left null and
        // building goes on.
        plotDot.dotObj = plot.Transform.Find("红点")?.GameObject;
        // The story button's progress bar hangs 110 below its centre; its image and its text are
        // both stored in this component.
        var plotBar = plot.GameObject.AddComponent<UI.Plot.MainPlotButtonManager>();
        (plotBar.image_Bar, plotBar.text_Bar) = StoryMapView.Bar(UiStyle.Rect("进度", plot.RectTransform!, 150, 34, 0, -110), "");

        var buttons = page.GameObject.AddComponent<MainButtonsActive>();
        buttons.群雄逐鹿按钮 = branch.GameObject;
        var column = FoldingColumn(right);
        // Added first, so it heads the right column and is the button that stays when the column
        // folds to one. The zero offsets don't matter here because the layout group sets the
        // positions.
        var setting = HubScene.RoundButton("设置", column, IconKind.Shield, "设置", 0, 0, Color.FromBytes(0x3A, 0x4A, 0x5A));
        setting.GameObject.AddComponent<SettingButton>();
        var offline = HubScene.RoundButton("挂机收益", column, IconKind.Coin, "挂机收益", 0, 0);
        var dot = offline.GameObject.AddComponent<RedDot.RedDotView>();
        dot.dot = RedDot.RedDots.挂机收益;
        dot.dotObj = offline.Transform.Find("红点")?.GameObject;
        panel.offlineBtn = offline;
        buttons.挂机收益按钮 = offline.GameObject;
        var maze = HubScene.RoundButton("迷宫传奇", column, IconKind.Castle, "迷宫传奇", 0, 0, Color.FromBytes(0x4A, 0x3A, 0x2A));
        maze.OnClick.AddListener(CityPopups.OpenEntry);
        // The offers' buttons: each stays hidden until its level and its feature are both there.
        buttons.签到按钮 = Feature(column, "签到", IconKind.Check, MainButtonsActive.SignInPopup);
        Dot(buttons.签到按钮, RedDot.RedDots.签到);
        // The caption text is fetched by its path inside the button, so the sign-in component can
        // change the wording later. A missing plate leaves it null.
        buttons.签到按钮.AddComponent<Game.Activities.Views.SignInButtonManager>().text_SignIn =
            buttons.签到按钮.Transform.Find("字底/文字")?.GameObject.GetComponent<Text>();
        // Daily play: the tasks (their entry drives the daily reset), the activity centre and the mail.
        buttons.每日任务按钮 = Feature(column, "每日任务", IconKind.Medal, MainButtonsActive.DailyTaskPopup);
        buttons.每日任务按钮.AddComponent<Game.Activities.DailyTaskDataUpdate>();
        Dot(buttons.每日任务按钮, RedDot.RedDots.每日任务);
        // The seven-day goals take the daily tasks' place while they run; the entry hides itself otherwise.
        var week = HubScene.RoundButton("七日目标", column, IconKind.Flag, "七日目标", 0, 0);
        week.OnClick.AddListener(Game.Activities.Views.WeekTaskView.WeekTaskClick);
        week.GameObject.AddComponent<Game.Activities.Views.WeekTaskEntranceIcon>().倒计时 = Countdown(week.GameObject);
        var weekDot = week.GameObject.AddComponent<UI.Comercial.DynamicRedDotView>();
        weekDot.SetId(UI.RedDot.RedDotId.七日任务主界面入口);
        weekDot.redDotView = week.Transform.Find("红点")?.GameObject;
        // The activity centre and the mail sit in the left column, under the story map's entrance.
        buttons.活动中心按钮 = Feature(left, "活动中心", IconKind.Flag, MainButtonsActive.ActivityCenterPopup);
        // Feature places its button at the column's origin, and nothing lays out the left column,
        // so the height has to be set here. The mail follows 190 lower at 832 and the leaderboards
        // another 190 lower at 1022.
        buttons.活动中心按钮.RectTransform!.AnchoredPosition = new Vector2(0, -LeftActivityY);
        Dot(buttons.活动中心按钮, RedDot.RedDots.活动中心);
        buttons.邮件按钮 = Feature(left, "邮件", IconKind.Ticket, MainButtonsActive.MailPopup);
        buttons.邮件按钮.RectTransform!.AnchoredPosition = new Vector2(0, -LeftActivityY - 190);
        var mailDot = buttons.邮件按钮.AddComponent<UI.Comercial.DynamicRedDotView>();
        mailDot.SetId(UI.RedDot.RedDotId.邮件入口);
        mailDot.redDotView = buttons.邮件按钮.Transform.Find("红点")?.GameObject;
        // The leaderboards' entrance under the mail; it removes itself below its level.
        var boards = HubScene.RoundButton("排行榜", left, IconKind.Medal, "排行榜", 0, -LeftActivityY - 380, Color.FromBytes(0x8A, 0x6A, 0x1E));
        boards.GameObject.AddComponent<Game.Arena.Views.ComercialLeaderBoardIcon>();
        page.GameObject.AddComponent<Game.Activities.BargainActivityDataUpdate>();
        buttons.首充按钮 = Feature(column, "首充", IconKind.Star, MainButtonsActive.FirstPayPopup);
        buttons.武将成长礼包按钮 = Feature(column, "成长礼包", IconKind.Soldier, MainButtonsActive.HeroGrowthPopup);
        // The last argument replaces the default tap action, so this entrance goes through the
        // feature's own click method and not straight to the popup.
        buttons.转盘按钮 = Feature(column, "转盘", IconKind.Wheel, MainButtonsActive.TurnTablePopup, Game.Activities.Views.TurnTableView.TurnTableClick);
        Dot(buttons.转盘按钮, RedDot.RedDots.转盘);
        buttons.战令按钮 = Feature(column, "战令", IconKind.Flag, MainButtonsActive.WarMakesPopup, Game.Shop.Views.WarMakesPopup.WarMakesClick);
        Dot(buttons.战令按钮, RedDot.RedDots.战令);
        // The lambda looks up the manager's instance at the tap, so it need not exist while the
        // page is being built.
        buttons.随机商店按钮 = Feature(column, "随机商店", IconKind.Coin, MainButtonsActive.RandomShopPopup, () => Game.Shop.RandomShopManager.Instance.MainRandomShopClick());
        buttons.超值活动按钮 = Feature(column, "超值活动", IconKind.Star, MainButtonsActive.BargainPopup,
            Game.Activities.Views.BargainActivityPopup.BargainActivityClick);
        Dot(buttons.超值活动按钮, RedDot.RedDots.超值活动);
        buttons.每日充值按钮 = Feature(column, "每日充值", IconKind.Gem, MainButtonsActive.DailyPayPopup, Game.Shop.Views.DailyPayPopup.OnDailyPayPopupClick);
        Dot(buttons.每日充值按钮, RedDot.RedDots.单日充值);
        var cultivation = Feature(column, "武将培养", IconKind.Soldier, MainButtonsActive.CultivationPopup, Game.Shop.CultivationOfGiftBag.ShowCultivationOfGiftBagPop);
        // The countdown component gets the button's face as well as the text; the face is found by
        // child name and stays null if absent.
        var countdown = cultivation.AddComponent<MianIconTimeDisplay>();
        countdown.timeDisplay = Countdown(cultivation);
        countdown.武将培养礼包按钮 = cultivation.Transform.Find("底")?.GameObject.GetComponent<Image>();
        buttons.武将培养按钮 = cultivation;
        buttons.礼包中心按钮 = Feature(column, "礼包中心", IconKind.Chest, MainButtonsActive.GiftCentrePopup, Game.Shop.Views.GiftCenterView.GiftCenterClick);
        for (int i = 0; i < 4; i++)
        {
            // The id is copied into a variable of this pass because the lambda below runs much
            // later. Had it captured i, the four buttons would share one variable, which stands at
            // 4 once the loop has ended.
            int id = MainButtonsActive.EquipmentGiftIds[i];
            var gift = Feature(column, "武器礼包" + (i + 1), IconKind.Sword, MainButtonsActive.EquipmentGiftPopup,
                () => MainButtonsActive.Offers.OpenEquipmentGift(id));
            // Button and countdown are stored under the same index as the gift's id, so the three
            // lists must keep the same order and have room for four.
            buttons.武器礼包[i] = gift;
            buttons.武器礼包倒计时[i] = Countdown(gift);
        }
    }

    // Below the campaign's pill (down to 136), the story's bar (down to 127 under its button) and 8 apart.
    const float LeftBranchY = 230, LeftPlotY = 420, LeftActivityY = 642, RightColumnRoom = 1160;

    /// <summary>The right-hand button column, folding to its first buttons under the arrow.</summary>
    static RectTransform FoldingColumn(RectTransform right)
    {
        // With the pivot on its upper edge the column keeps its top in place and grows downwards
        // when its height changes.
        right.Pivot = new Vector2(0.5f, 1);
        var list = UiStyle.Rect("按钮列", right, 180, 10);
        list.AnchorMin = new Vector2(0, 1); list.AnchorMax = new Vector2(1, 1);
        list.Pivot = new Vector2(0.5f, 1);
        list.AnchoredPosition = Vector2.Zero;
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 28;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // The buttons keep the size RoundButton gave them; the group only stacks them, 28 apart.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var fold = UiStyle.Rect("收缩", right, 84, 60);
        // The arrow is anchored to the column's lower edge and hangs 6 beneath it, so it follows
        // that edge as the column folds and unfolds.
        fold.AnchorMin = fold.AnchorMax = new Vector2(0.5f, 0);
        fold.Pivot = new Vector2(0.5f, 1);
        fold.AnchoredPosition = new Vector2(0, -6);
        var face = fold.GameObject.AddComponent<Image>();
        face.Sprite = SpriteFactory.Panel(26, Color.FromBytes(0x3A, 0x22, 0x12, 0xE0), UiStyle.Gold, 3);
        face.Type = ImageType.Sliced;
        var button = fold.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var arrow = UiStyle.Rect("箭头", fold, 40, 40).GameObject.AddComponent<Image>();
        arrow.Sprite = SpriteFactory.Triangle(48, UiStyle.Gold);
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        // The dot must be created before the lookup by name below, or the panel would get null for
        // it.
        UI.RedDotUtils.CreateDot(fold);
        var expand = right.GameObject.AddComponent<ExpandPanel>();
        expand.layoutGroup = layout;
        expand.收缩按钮 = button;
        expand.按钮图片 = arrow.GameObject;
        expand.红点 = fold.Find("红点")?.GameObject;
        // Hidden at the start; the panel holds the reference and can show it later.
        expand.红点?.SetActive(false);
        expand.收缩可见个数 = 1;
        // From the column's top down to the arrow's place above the tab bar.
        expand.MaxHeight = RightColumnRoom;
        return list;
    }

    /// <summary>A feature's round button; it opens the feature's popup.</summary>
    static GameObject Feature(RectTransform column, string name, IconKind icon, string popup, Action? open = null)
    {
        var b = HubScene.RoundButton(name, column, icon, name, 0, 0);
        // A given action replaces the default, which shows the popup by its name.
        b.OnClick.AddListener(open ?? (() => PopupManager.Show(popup)));
        // Returned inactive, so a caller that never hands the button to a component which shows it
        // gets an entrance nobody sees.
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    /// <summary>
    /// Puts a red dot on a button made by Feature. The dot object is the button's own child, found
    /// by name, and the id tells the view which state to follow.
    /// </summary>
    static void Dot(GameObject button, RedDot.RedDots id)
    {
        var dot = button.AddComponent<RedDot.RedDotView>();
        dot.dot = id;
        dot.dotObj = button.Transform.Find("红点")?.GameObject;
    }

    // On the round face's lower rim, just above the caption plate (which starts 42 below the centre), so both read.
    static Text Countdown(GameObject button)
    {
        var rt = UiStyle.Rect("倒计时", button.Transform, 150, 34, 0, -24);
        UiStyle.Sliced(rt, UiStyle.ToastSprite).RaycastTarget = false;
        return UiStyle.Label("字", rt, "", 22, UiStyle.White, bold: true);
    }

    /// <summary>
    /// Makes a column at the page's top left or top right. The side doubles as the horizontal
    /// anchor: 0 is the left edge with the column 100 inward, 1 the right edge with it 100 inward
    /// the other way.
    /// </summary>
    static RectTransform Column(RectTransform page, string name, float side)
    {
        var rt = UiStyle.Rect(name, page, 180, 10);
        rt.AnchorMin = rt.AnchorMax = new Vector2(side, 1);
        rt.AnchoredPosition = new Vector2(side == 0 ? 100 : -100, -HubScene.TopBarHeight - 230);
        return rt;
    }

    static void GoalBar(RectTransform page)
    {
        var rt = UiStyle.Rect("目标", page, 560, 64);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        // The offsets from the tab bar stack three parts: play button at 130, this bar at 250,
        // level strip at 318. The bar and the strip are both 64 high, so only 4 remain between
        // them. Move one and the others need checking.
        rt.AnchoredPosition = new Vector2(0, HubScene.TabBarHeight + 250);
        UiStyle.Sliced(rt, UiStyle.ToastSprite).RaycastTarget = false;
        var t = UiStyle.Label("字", rt, "", 30, UiStyle.Gold, bold: true);
        rt.GameObject.AddComponent<MuBiaoGan>().desc = t;
    }

    // Ten steps fit between the two button columns (each 162 wide, 100 in from the edge), which reach down past the strip.
    const float StripStep = 70;

    /// <summary>The level strip over the goal bar: ten levels around the current one on a progress line.</summary>
    static void LevelStrip(RectTransform page)
    {
        var rt = UiStyle.Rect("关卡进度", page, StripStep * 10, 64);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, HubScene.TabBarHeight + 318);
        // The track is 660 wide, so it ends 15 beyond the centres of the first and the last level,
        // which lie 315 from the middle.
        var track = UiStyle.Rect("进度底", rt, StripStep * 10 - 40, 14);
        var trackImg = track.GameObject.AddComponent<Image>();
        trackImg.Sprite = SpriteFactory.Panel(7, Color.FromBytes(0x2A, 0x1A, 0x10, 0xC8));
        trackImg.Type = ImageType.Sliced;
        trackImg.RaycastTarget = false;
        var fill = UiStyle.Fill("进度", track).GameObject.AddComponent<Image>();
        fill.Sprite = SpriteFactory.Panel(7, UiStyle.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // A layer of its own above the track. Indicator numbers its items by the child count, so
        // nothing else may be put in here.
        var container = UiStyle.Fill("关卡", rt);
        var panel = rt.GameObject.AddComponent<LevelIndicatorPanel>();
        panel.container = container;
        panel.m_progressIcon = fill;
        // The method is passed as a factory: the panel calls it with the container whenever it
        // needs another level on the strip.
        panel.indicatorPrefab = Indicator;
        // The fallback ignores its argument and gives the same coin for any level.
        panel.bonusFallback = _ => GameIcons.Icon(IconKind.Coin, 48, UiStyle.Gold);
    }

    static LevelIndicator Indicator(Transform container)
    {
        // Read before the new rect is added, so the first item gets 0. Ten items centred round 4.5
        // then stand at -315, -245 and so on up to 315; an eleventh would fall outside the strip.
        int index = container.ChildCount;
        var rt = UiStyle.Rect("关卡" + index, container, StripStep, 64, (index - 4.5f) * StripStep, 0);
        var item = rt.GameObject.AddComponent<LevelIndicator>();
        // Both looks are stored on the item so that it can swap them. The image starts with the
        // normal one.
        item.normal = SpriteFactory.Circle(52, Color.FromBytes(0x7A, 0x4A, 0x22), UiStyle.Cream, 4);
        item.highlight = SpriteFactory.Circle(66, Color.FromBytes(0xC8, 0x4A, 0x30), UiStyle.Gold, 6);
        var bg = UiStyle.Rect("底", rt, 52, 52).GameObject.AddComponent<Image>();
        bg.Sprite = item.normal;
        bg.RaycastTarget = false;
        item.backgroundImage = bg;
        item.levelText = UiStyle.Label("数字", rt, "", 26, UiStyle.White, bold: true);
        var bonus = UiStyle.Rect("奖励", rt, 30, 30, 28, 22).GameObject.AddComponent<Image>();
        bonus.PreserveAspect = true;
        bonus.RaycastTarget = false;
        // Hidden until a level has a bonus to show, as the image has no sprite yet.
        bonus.GameObject.SetActive(false);
        item.bonusImage = bonus;
        return item;
    }

    /// <summary>
    /// Builds the play button in layers, from the shadow up to the word, the level line and the
    /// sword, and returns the level text through the out parameter so that Build can give it to the
    /// panel. The tap action is not attached here.
    /// </summary>
    static Button PlayButton(RectTransform page, out Text level)
    {
        var rt = UiStyle.Rect("开战按钮", page, 440, 150);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, HubScene.TabBarHeight + 130);
        var shadow = UiStyle.Fill("阴影", rt);
        // The shadow fills the button's rect, so this size is an addition: 480 by 190 under a
        // button of 440 by 150. Lowered by 12, it shows more below than above.
        shadow.SizeDelta = new Vector2(40, 40);
        shadow.AnchoredPosition = new Vector2(0, -12);
        UiStyle.Sliced(shadow, UiStyle.Shadow).RaycastTarget = false;
        var img = UiStyle.Sliced(UiStyle.Fill("底", rt), UiStyle.PrimarySprite);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // The second face lies over the normal one and starts hidden. StartWarButton gets both and
        // can switch between them, while the text and the sword above belong to neither.
        var speedUp = UiStyle.Sliced(UiStyle.Fill("加速底", rt), UiStyle.SecondarySprite);
        speedUp.RaycastTarget = false;
        speedUp.GameObject.SetActive(false);
        var face = rt.GameObject.AddComponent<StartWarButton>();
        face.normalBg = img.GameObject;
        face.speedUpBg = speedUp.GameObject;
        var word = UiStyle.Label("文字", rt, "开战", 64, Color.FromBytes(0x6A, 0x30, 0x08), bold: true);
        word.RectTransform.Stretch(0, 0, 38, 0);
        level = UiStyle.Label("关卡", rt, "", 30, Color.FromBytes(0x8A, 0x44, 0x10), bold: true);
        level.RectTransform.Stretch(0, 0, 0, 92);
        var sword = UiStyle.Rect("剑", rt, 90, 90, -160, 8).GameObject.AddComponent<Image>();
        sword.Sprite = GameIcons.Icon(IconKind.Sword, 96, UiStyle.RibbonDark);
        sword.RaycastTarget = false;
        UI.Stamina.StaminaPill.CostBadge(rt, 170, 62);
        // The scaling acts on the whole button, so the shadow, the texts and the stamina cost move
        // with it.
        rt.GameObject.AddComponent<Breathe>();
        return b;
    }

    /// <summary>The current section's halo breathes.</summary>
    sealed class Pulse : Behaviour
    {
        protected override void Update()
        {
            // The scale runs between 0.78 and 1.02, one breath in about 2 seconds. Unscaled time
            // keeps it going when the game's time scale is 0. The scale is overwritten at each
            // update, so one set elsewhere does not last.
            float k = 0.9f + 0.12f * MathF.Sin((float)Time.UnscaledTime * 3.2f);
            Transform.LocalScale = new Vector3(k);
        }
    }

    /// <summary>The fight mark bobs over the current section.</summary>
    sealed class Bob : Behaviour
    {
        /// <summary>
        /// The resting height, with NaN meaning not yet read. It is taken once, at the first
        /// update; reading it each time would add the swing to an already shifted position and let
        /// the mark drift.
        /// </summary>
        float _y = float.NaN;
        protected override void Update()
        {
            var rt = RectTransform!;
            if (float.IsNaN(_y)) _y = rt.AnchoredPosition.Y;
            // The mark swings 8 up and down, so a badge placed at 50 moves between 42 and 58. The
            // horizontal position is passed through unchanged, but a height set from outside after
            // the first update is lost.
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, _y + 8 * MathF.Sin((float)Time.UnscaledTime * 4));
        }
    }

    /// <summary>The play button swells gently to draw the eye.</summary>
    sealed class Breathe : Behaviour
    {
        protected override void Update()
        {
            // The scale stays between 0.97 and 1.03, about 2.4 seconds a cycle. At 440 wide that
            // is some 13 either way.
            float k = 1 + 0.03f * MathF.Sin((float)Time.UnscaledTime * 2.6f);
            Transform.LocalScale = new Vector3(k);
        }
    }
}

/*
 * Assembles the result UI entirely in code and hands every part to the screen component that will
 * drive it. Build lays out what both scenes share, makes the relive offer, then passes both to
 * BuildChallenge or BuildCombat, which add their own parts. Nothing here decides when a part
 * appears: the builders store references, sprites and delegates in the components' fields, and
 * hook some buttons to the components' methods. Order matters, since the later builders read
 * fields and containers filled earlier in Build.
 */
using Assets.Scripts.Arena;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Entity;
using Game.Sidemodes;
using Game.Ui;
using Game.Ui.Art;

namespace Game.Screens.Views;

/// <summary>
/// Draws the challenge's result screens on the battle's canvas: the "Challenge" scene's (level picture, replay) and
/// the "Combat" scene's (progress in the group of ten, boss chest, reward dial, multiplied claim), each with the
/// relive offer. Everything starts hidden; the screen shows its parts as the result unfolds.
/// </summary>
public static class ChallengeResultView
{
    /// <summary>
    /// Each of these five serves as both the object name and the caption of its button, except
    /// ReliveText-style prose, so changing a caption also renames the object.
    /// </summary>
    public const string Next = "领取", Replay = "再来一次", ReliveAd = "看广告复活", GiveUp = "放弃", OpenBox = "打开宝箱";
    public const string FailText = "兵力不敌，练兵合成后再来挑战", ZeroText = "初战失利不要紧，再接再厉！";
    public const string ReliveText = "观看广告即可复活再战\n我军士兵兵力提升至1.2倍";
    /// <summary>
    /// The index is the wheel sector, so the order must match the angles in BuildDial; entries
    /// repeat after three, which puts equal multiples on opposite sides.
    /// </summary>
    static readonly string[] DialLabels = { "×2", "×3", "×1", "×2", "×3", "×1" };

    /// <summary>Builds the screen under <paramref name="ui"/>; <paramref name="combat"/> picks the "Combat" scene's.</summary>
    public static UIGameOver Build(Transform ui, bool combat)
    {
        var root = UiStyle.Fill("结算界面", ui);
        var mask = root.GameObject.AddComponent<Image>();
        // Fully transparent and deaf to the pointer, so the active mask neither darkens the battle
        // nor swallows presses at first.
        mask.Color = new Color(0, 0, 0, 0);
        mask.RaycastTarget = false;
        mask.GameObject.SetActive(true);
        // The screen component lives on this object, which stays active; only Content beneath it
        // is hidden, so the component is not switched off along with its visuals.
        var host = UiStyle.Fill("结算", root).GameObject;
        UIGameOver screen = combat ? host.AddComponent<UIGameOverCombat>() : host.AddComponent<UIGameOverChallenge>();
        screen.ImageMask = mask;

        var content = UiStyle.Panel("Content", host.Transform, 900, 1360, 0, 40);
        screen.Content = content.GameObject;
        var ribbon = UiStyle.Rect("ImageWinFailed", content, 640, 130, 0, 640);
        var ribbonImage = UiStyle.Sliced(ribbon, UiStyle.RibbonSprite);
        ribbonImage.RaycastTarget = false;
        screen.ImageWinFailed = ribbonImage;
        screen.SpriteWin = UiStyle.RibbonSprite;
        // The losing ribbon is a grey panel drawn here, while the winning one reuses the sprite
        // the ribbon already starts with.
        screen.SpriteFailed = SpriteFactory.Panel(22, Color.FromBytes(0x8A, 0x80, 0x78), Color.FromBytes(0x5E, 0x56, 0x50), UiStyle.WoodDark, 4, 0.3f);
        screen.TextWinFailed = UiStyle.Label("胜负", ribbon, "", 72, UiStyle.White, bold: true);
        screen.TextLevel = UiStyle.Label("TextLevel", UiStyle.Rect("关卡栏", content, 600, 70, 0, 530), "", UiStyle.BodySize, UiStyle.Ink, bold: true);

        var rewards = UiStyle.Rect("RewardContainer", content, 820, 220, 0, -215);
        var layout = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 24;
        // The layout only positions the cells and leaves their size alone: three cells of 190 with
        // gaps of 24 take 618 of the 820 units.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        rewards.GameObject.SetActive(false);
        screen.RewardContainer = rewards;
        // This is a method, not a ready object: calling it with a parent makes a fresh cell there.
        screen.RewardItemPrefab = RewardCell;

        var proceed = UiStyle.Rect("ContinueArea", content, 820, 140, 0, -580).GameObject;
        screen.ContinueArea = proceed;
        // The buttons shown sit side by side, centred: a win has no replay.
        var row = proceed.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = 40;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var next = UiStyle.Button(Next, proceed.Transform, Next, true, 340, 120);
        next.OnClick.AddListener(screen.Finish);
        // The button and its surrounding area are both switched off, so both must be switched on
        // before it can be seen.
        next.GameObject.SetActive(false);
        screen.NextButton = next;
        proceed.SetActive(false);

        // Made before the scene's own parts because both builders take it as an argument. It hangs
        // under the host beside Content, so hiding Content does not hide the offer.
        var relive = BuildRelive(host.Transform, screen);
        // The cast in the other branch holds because only these two screen types are created
        // above; a third type would need its own branch here.
        if (screen is UIGameOverCombat c) BuildCombat(c, content, relive);
        else BuildChallenge((UIGameOverChallenge)screen, content, proceed.Transform, relive);
        content.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Needs NextButton to be set already, as it borrows that button's image. The replay button
    /// goes into the shared row, the picture into Content.
    /// </summary>
    static void BuildChallenge(UIGameOverChallenge screen, RectTransform content, Transform proceed, UIGameOverCombatRelive relive)
    {
        var frame = UiStyle.Rect("关卡图", content, 620, 420, 0, 220);
        UiStyle.Sliced(frame, SpriteFactory.Panel(32, Color.White, UiStyle.Gold, 4)).RaycastTarget = false;
        var picture = UiStyle.Fill("ImageLevel", frame, 40).GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        screen.ImageLevel = picture;
        screen.LevelPicture = LevelPicture;
        // Refers to the next button's own background, so SpriteW and SpriteF are two faces for
        // that button and no extra image is created.
        screen.OKButton = screen.NextButton!.GameObject.GetComponent<Image>();
        screen.SpriteW = UiStyle.PrimarySprite;
        // Both keep the button's dark label readable.
        screen.SpriteF = UiStyle.TabOffSprite;
        var replay = UiStyle.Button(Replay, proceed, Replay, false, 340, 120);
        // The row lays out children in sibling order and the next button was added first, so index
        // 0 puts replay on its left.
        replay.Transform.SetSiblingIndex(0);
        replay.OnClick.AddListener(screen.ResetScene);
        replay.GameObject.SetActive(false);
        screen.ResetButton = replay;
        screen.m_UIGameOverCombatRelive = relive;
    }

    // The row's scene icon number picks the castle's colour: the level pictures are drawn, not shipped.
    static readonly Color[] IconTints =
    {
        Color.FromBytes(96, 126, 70), Color.FromBytes(150, 110, 60), Color.FromBytes(90, 100, 140), Color.FromBytes(130, 60, 50),
    };

    /// <summary>
    /// Takes the icon folder prefix followed by a number; the name must be at least as long as the
    /// prefix or the slice throws. Text that is not a number counts as 0.
    /// </summary>
    static Sprite? LevelPicture(string name)
    {
        int n = int.TryParse(name[UIGameOverChallenge.IconFolder.Length..], out var v) ? v : 0;
        // The doubled remainder keeps the index within the four tints even for negatives: 5 gives
        // 1, while -1 gives -1, then 3 after adding 4.
        return GameIcons.Icon(IconKind.Castle, 256, IconTints[((n % IconTints.Length) + IconTints.Length) % IconTints.Length]);
    }

    /// <summary>
    /// Adds the progress row, the two failure messages, the dial, the boss chest and the ad button.
    /// Messages, dial and chest are centred between 140 and 180 above the middle of Content, so
    /// showing two together makes them overlap.
    /// </summary>
    static void BuildCombat(UIGameOverCombat screen, RectTransform content, UIGameOverCombatRelive relive)
    {
        screen.m_UIGameOverCombatRelive = relive;
        var row = UiStyle.Rect("进度", content, 820, 80, 0, 450);
        // One shorter than the group, because the last slot holds a chest instead of a star.
        var icons = new GameObject[UIGameOverCombat.GroupSize - 1];
        for (int i = 0; i < UIGameOverCombat.GroupSize; i++)
        {
            // The 4.5 centres exactly ten slots, running from -351 to 351; another GroupSize would
            // need a different offset.
            var slot = UiStyle.Rect("关" + (i + 1), row, 64, 64, (i - 4.5f) * 78, 0);
            var back = slot.GameObject.AddComponent<Image>();
            back.Sprite = SpriteFactory.Circle(64, Color.FromBytes(0xD8, 0xC0, 0x96), UiStyle.Wood, 3);
            back.RaycastTarget = false;
            // The chest stays visible within the row and is never put in the array, so code
            // walking ProgressIcons meets stars only.
            if (i == UIGameOverCombat.GroupSize - 1) { Icon(slot, IconKind.Chest, UiStyle.GoldDark, 8); continue; }
            var star = Icon(slot, IconKind.Star, UiStyle.GoldDark, 6);
            // Only the star is hidden; the round slot behind it remains as the empty marker.
            star.GameObject.SetActive(false);
            icons[i] = star.GameObject;
        }
        screen.ProgressIcons = icons;

        var info = UiStyle.Rect("FailedInfo", content, 760, 360, 0, 180);
        Icon(UiStyle.Rect("ImageIcon", info, 220, 220, 0, 60), IconKind.Shield, UiStyle.WoodDark, 0);
        // Takes the outer 220-unit holder by name, not the image that Icon creates inside it, so
        // the name must match the line above.
        screen.ImageIcon = info.Find("ImageIcon")!.GameObject;
        UiStyle.Label("失败说明", UiStyle.Rect("失败说明栏", info, 760, 100, 0, -130), FailText, UiStyle.BodySize, UiStyle.Ink).RaycastTarget = false;
        info.GameObject.SetActive(false);
        screen.FailedInfo = info.GameObject;
        var zero = UiStyle.Rect("ZeroLevelFailed", content, 760, 200, 0, 180);
        UiStyle.Label("说明", zero, ZeroText, UiStyle.BodySize, UiStyle.Ink, bold: true).RaycastTarget = false;
        zero.GameObject.SetActive(false);
        screen.ZeroLevelFailed = zero.GameObject;

        screen.m_DialRotate = BuildDial(content);
        screen.m_UIBossBox = BuildBox(content);

        var ad = UiStyle.Button("ButtonAD", content, "", true, 460, 120, 0, -405);
        screen.ButtonAD = ad;
        // Relies on UiStyle.Button naming its caption child this way; a rename there breaks this
        // lookup.
        screen.ButtonADScale = ad.Transform.Find("文字")!.GameObject.GetComponent<Text>();
        // The caption is narrowed because the coin and the extra amount share the button's right
        // side.
        screen.ButtonADScale!.RectTransform.Stretch(24, 170, 6, 10);
        // The extra gold the ad adds, inside the button beside its multiple; the next multiple as a corner tag.
        Icon(UiStyle.Rect("金币", ad.Transform, 50, 50, 110, 0), IconKind.Coin, UiStyle.Gold, 0);
        screen.RwardScaleNum = UiStyle.Label("RwardScaleNum", UiStyle.Rect("额外栏", ad.Transform, 110, 60, 185, 0), "", UiStyle.SmallSize, UiStyle.Ink, bold: true);
        screen.RwardScaleNum.RaycastTarget = false;
        // Centred near the button's top right corner, it reaches past both edges; as a child of
        // the button it is hidden and shown with it.
        var tag = UiStyle.Rect("下一档", ad.Transform, 76, 44, 215, 56);
        UiStyle.Sliced(tag, UiStyle.RibbonSprite).RaycastTarget = false;
        screen.ButtonADNextScale = UiStyle.Label("ButtonADNextScale", tag, "", UiStyle.SmallSize - 6, UiStyle.White, bold: true);
        screen.ButtonADNextScale.RaycastTarget = false;
        ad.GameObject.SetActive(false);
    }

    /// <summary>
    /// Only the wheel is meant to turn, so labels, spokes and hub are its children, while the
    /// pointer belongs to the still panel.
    /// </summary>
    static UIDialRotate BuildDial(RectTransform content)
    {
        var panel = UiStyle.Rect("转盘", content, 460, 460, 0, 140);
        var dial = panel.GameObject.AddComponent<UIDialRotate>();
        dial.panel = panel.GameObject;
        var wheel = UiStyle.Rect("wheel", panel, 420, 420, 0, 0);
        var disc = wheel.GameObject.AddComponent<Image>();
        disc.Sprite = SpriteFactory.Circle(420, UiStyle.Parchment, UiStyle.WoodDark, 10);
        disc.RaycastTarget = false;
        // Each spoke spans the whole disc, so three make six sectors. At 30, 90 and 150 degrees
        // they fall midway between the labels at multiples of 60.
        for (int i = 0; i < 3; i++)
        {
            var spoke = UiStyle.Rect("分隔", wheel, 6, 400);
            spoke.LocalRotation = 30 + i * UIDialRotate.SectorAngle;
            spoke.GameObject.AddComponent<Image>().Color = UiStyle.Wood;
        }
        // Sector n sits under the pointer when the wheel is turned n × 60 degrees; its label stays upright.
        for (int i = 0; i < DialLabels.Length; i++)
        {
            // Sine for x and cosine for y measure the angle clockwise from the top: sector 0 sits
            // at (0, 135), sector 1 at about (117, 68).
            float a = i * UIDialRotate.SectorAngle * MathF.PI / 180f;
            var at = UiStyle.Rect("格" + i, wheel, 130, 80, 135 * MathF.Sin(a), 135 * MathF.Cos(a));
            at.GameObject.AddComponent<UprightLabel>();
            // The remainder test picks sectors 1 and 4, the two ×3 entries, for the highlight
            // colour; it must follow any change to DialLabels.
            UiStyle.Label("倍数", at, DialLabels[i], 56, i % 3 == 1 ? UiStyle.RibbonDark : UiStyle.Ink, bold: true).RaycastTarget = false;
        }
        // Added after the spokes so that it covers their crossing.
        var hub = UiStyle.Rect("轴", wheel, 90, 90);
        hub.GameObject.AddComponent<Image>().Sprite = SpriteFactory.Circle(90, UiStyle.GoldDark, UiStyle.WoodDark, 4);
        dial.wheel = wheel;
        // Spans 202 to 262 above the centre, so it overlaps the disc's radius of 210 by 8 units.
        var pointer = UiStyle.Rect("指针", panel, 70, 60, 0, 232).GameObject.AddComponent<Image>();
        pointer.Sprite = SpriteFactory.Triangle(64, UiStyle.Ribbon, UiStyle.WoodDark);
        pointer.Transform.LocalRotation = 180;
        pointer.RaycastTarget = false;
        panel.GameObject.SetActive(false);
        return dial;
    }

    /// <summary>
    /// The component sits on the very panel it is given to show and hide, and its OK method answers
    /// the button.
    /// </summary>
    static UIBossBox BuildBox(RectTransform content)
    {
        var panel = UiStyle.Rect("宝箱", content, 700, 440, 0, 160);
        var box = panel.GameObject.AddComponent<UIBossBox>();
        box.panel = panel.GameObject;
        // The picture starts as the open chest; the closed one is handed over separately in
        // SpriteBox.
        box.ImageWinFailed = Icon(UiStyle.Rect("ImageWinFailed", panel, 240, 240, 0, 80), IconKind.ChestOpen, UiStyle.GoldDark, 0);
        box.SpriteBox = GameIcons.Icon(IconKind.Chest, 256, UiStyle.GoldDark);
        box.FailedInfo = UiStyle.Label("FailedInfo", UiStyle.Rect("说明栏", panel, 700, 70, 0, -80), "", UiStyle.BodySize, UiStyle.Ink, bold: true);
        var ok = UiStyle.Button(OpenBox, panel, OpenBox, true, 320, 110, 0, -180);
        ok.OnClick.AddListener(box.OK);
        box.OKButton = ok;
        panel.GameObject.SetActive(false);
        return box;
    }

    static UIGameOverCombatRelive BuildRelive(Transform host, UIGameOver screen)
    {
        var panel = UiStyle.Fill("复活", host);
        UiStyle.Overlay(panel, 0.5f);
        var frame = UiStyle.Panel("面板", panel, 820, 620, 0, 40);
        UiStyle.TitleBar(frame, "复活再战");
        Icon(UiStyle.Rect("心", frame, 150, 150, 0, 110), IconKind.Heart, UiStyle.Ribbon, 0);
        var text = UiStyle.Label("说明", UiStyle.Rect("说明栏", frame, 740, 140, 0, -40), ReliveText, UiStyle.BodySize, UiStyle.Ink);
        text.LineSpacing = 1.25f;
        // Added to the screen's object rather than the panel, so hiding the panel leaves the
        // component active. It gets a link back to the screen, and the scene builders store the
        // reverse link.
        var relive = screen.GameObject.AddComponent<UIGameOverCombatRelive>();
        relive.m_UIGameOver = screen;
        relive.panel = panel.GameObject;
        // The two buttons cover 15 to 355 and -335 to -35, leaving a gap of 50 between them.
        relive.ButtonAD = UiStyle.Button(ReliveAd, frame, ReliveAd, true, 340, 120, 185, -210);
        relive.ButtonClose = UiStyle.Button(GiveUp, frame, GiveUp, false, 300, 120, -185, -210);
        panel.GameObject.SetActive(false);
        return relive;
    }

    /// <summary>
    /// Puts the picture in a child that fills the holder less the inset. It ignores the pointer, so
    /// an icon on a button does not block the press, and the returned image lets callers swap the
    /// sprite or hide the icon alone.
    /// </summary>
    static Image Icon(RectTransform at, IconKind kind, Color tint, float inset)
    {
        var img = UiStyle.Fill("图标", at, inset).GameObject.AddComponent<Image>();
        img.Sprite = GameIcons.Icon(kind, 128, tint);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Builds one reward cell with a placeholder star and an empty count; ChallengeRewardCell
    /// receives the references needed to fill them in.
    /// </summary>
    static GameObject RewardCell(Transform parent)
    {
        var cell = UiStyle.Rect("奖励", parent, 190, 210);
        UiStyle.Sliced(cell, UiStyle.ToastSprite).RaycastTarget = false;
        var view = cell.GameObject.AddComponent<ChallengeRewardCell>();
        view.Icon = Icon(UiStyle.Rect("图标栏", cell, 110, 110, 0, 30), IconKind.Star, UiStyle.Gold, 0);
        // The cell gets its picture through this delegate, which keeps the choice of icon per
        // reward type in KindOf.
        view.ShowIcon = (img, item) => img.Sprite = GameIcons.Icon(KindOf(item), 128, UiStyle.Gold);
        view.TextCount = UiStyle.Label("数量", UiStyle.Rect("数量栏", cell, 180, 60, 0, -70), "", UiStyle.BodySize, UiStyle.Cream, bold: true);
        return cell.GameObject;
    }

    /// <summary>
    /// Any reward type not listed falls back to the star, so a new type still shows something until
    /// it gets a case here.
    /// </summary>
    static IconKind KindOf(ArenaRewardItem item) => item.rewardType switch
    {
        BonusType.Gold => IconKind.Coin,
        BonusType.Diamond => IconKind.Gem,
        BonusType.Wood => IconKind.Logs,
        BonusType.ExperienceStone => IconKind.Crystal,
        _ => IconKind.Star,
    };
}

/*
 * Builds the shared popups and overlays in code and registers each builder as a template under a
 * fixed name. DialogUtils and DialogAlert call Register before they look a name up, then fill the
 * result through its numbered labels and buttons or through the view component placed on it. The
 * order of AddLabel and AddButton calls is therefore a contract with those callers. Most builders
 * return an object carrying a Popup; the ad-loading and fight-guide ones return plain objects that
 * DialogAlert hosts itself.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;

namespace UI.Common;

/// <summary>The names of the common popups and dialog templates, and their registration.</summary>
public static class CommonPopups
{
    /// <summary>
    /// These strings are the template keys as well as the object names. A screen that wants its own
    /// look must register under exactly the same string.
    /// </summary>
    public const string TextTips = "简单文字提示";
    public const string TextDialog = "TextDialogPopup";
    public const string TextDialogWithButton = "带按钮的文字弹窗";
    public const string Block = "阻塞操作";
    public const string Blocking = "全屏文字弹窗";
    public const string Settings = "设置弹窗";
    public const string HeroUpLevelOrUpgrade = "武将觉醒突破结果弹窗";
    public const string UpLevelOrUpgrade = "觉醒突破结果弹窗";
    public const string HeroPropertyDes = "武将属性解释";
    public const string BuffPopup = "幸运祝福弹窗";
    /// <summary>
    /// This key and the next are instantiated through Resources under DialogAlert's transform, not
    /// fetched from PopupManager.
    /// </summary>
    public const string AdLoadingPath = "UI/Common/Prefabs/AdLoading";
    public const string FightGuidePath = "UI/Guide/Prefab/ExpeditionFightGuide";

    /// <summary>
    /// Carries Register's argument to Add for the length of one call and is false between calls.
    /// </summary>
    static bool _replace;

    /// <summary>Registers every common template; a name already registered (a screen's own look) is kept unless <paramref name="replace"/>.</summary>
    public static void Register(bool replace = false)
    {
        // Register runs again before nearly every popup is opened; without replace, the repeated
        // calls only find the names taken and change nothing.
        _replace = replace;
        Add(TextTips, BuildTextTips);
        Add(TextDialog, p => BuildTextDialog(p, TextDialog, withButton: false));
        Add(TextDialogWithButton, p => BuildTextDialog(p, TextDialogWithButton, withButton: true));
        Add(Block, BuildBlock);
        Add(Blocking, BuildBlocking);
        Add(Settings, BuildSettings);
        Add(HeroUpLevelOrUpgrade, p => BuildResult<HeroUpLevelOrUpgradeView>(p, HeroUpLevelOrUpgrade, "武将觉醒"));
        Add(UpLevelOrUpgrade, p => BuildResult<UpLevelOrUpGradeView>(p, UpLevelOrUpgrade, "觉醒突破"));
        Add(HeroPropertyDes, BuildHeroPropertyDes);
        Add(BuffPopup, BuildBuffPopup);
        Add(AdLoadingPath, BuildAdLoading);
        Add(FightGuidePath, BuildFightGuide);
        // The item detail view has its own registration and cannot see _replace, so the flag is
        // passed on.
        UI.ItemDetail.ItemDetailView.Register(replace);
        _replace = false;
    }

    static void Add(string name, Func<Transform?, GameObject> build)
    {
        if (_replace || !Resources.HasTemplate(name)) Resources.RegisterTemplate(name, build);
    }

    /// <summary>
    /// Label 0 is the message. ShowTextTips sets the delay again on each use, and
    /// ShowMainTextByTime replaces it with its own.
    /// </summary>
    static GameObject BuildTextTips(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(TextTips, parent, 0);
        popup.Overlay!.RaycastTarget = false; // a tip never stands in the way of the screen
        popup.Modal = false;
        popup.AutoHide = true;
        popup.AutoHideDelay = 2;
        popup.HideOnBack = false;
        popup.HideOnClickOverlay = false;
        // With the overlay letting taps through, this is what lets a tap dismiss the tip early;
        // ShowTextTips calls DisableAllHideOn when blockClick is set.
        popup.HideOnClickAnywhere = true;
        popup.ShowAnimation = PopupAnimations.RiseIn;
        popup.HideAnimation = PopupAnimations.RiseOut;
        var box = UiStyle.Rect("提示框", popup.Transform, 820, 150, 0, 160);
        UiStyle.Sliced(box, UiStyle.ToastSprite).RaycastTarget = false;
        popup.Container = box;
        var t = UiStyle.Label("内容", box, "", UiStyle.BodySize, UiStyle.Cream);
        t.RectTransform.Stretch(40, 40, 16, 16);
        // Long messages shrink to fit the box instead of spilling out, but not below 26.
        t.BestFit = true; t.MinSize = 26; t.MaxSize = UiStyle.BodySize;
        popup.AddLabel(t);
        // Gives the same text a second way in: AlertMainText.Show writes to the Text that is also
        // label 0.
        box.GameObject.AddComponent<KVRN.AlertMainText>().TextContent = t;
        return popup.GameObject;
    }

    /// <summary>A framed dialog: title ribbon (label 0), body (label 1), close button and one wide button.</summary>
    static GameObject BuildTextDialog(Transform? parent, string name, bool withButton)
    {
        var popup = UiStyle.PopupRoot(name, parent);
        var panel = UiStyle.Panel("面板", popup.Transform, 900, 700, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, "提示"));
        var inset = UiStyle.Fill("正文底", panel);
        // Arguments run left, right, bottom, top. The larger bottom inset leaves 700 - 190 - 120 =
        // 390 for the text, against 410 otherwise; withButton changes nothing else, and both
        // variants have the wide button.
        inset.Stretch(56, 56, withButton ? 190 : 170, 120);
        UiStyle.Sliced(inset, UiStyle.InsetSprite).RaycastTarget = false;
        var body = UiStyle.Label("正文", inset, "", UiStyle.BodySize, UiStyle.Ink);
        body.RectTransform.Stretch(30, 30, 20, 20);
        body.BestFit = true; body.MinSize = 24; body.MaxSize = UiStyle.BodySize;
        body.LineSpacing = 1.2f;
        popup.AddLabel(body);
        var button = UiStyle.Button("按钮", panel, "确定", primary: true, 380, 120, 0, 0);
        var brt = button.RectTransform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0.5f, 0);
        brt.AnchoredPosition = new Vector2(0, 100);
        // Becomes button 0, which ShowTextDialogWithButton relabels and listens to.
        popup.AddButton(button);
        popup.HideOnAnyButton = true;
        var close = UiStyle.CloseButton(panel);
        // Wired straight to Hide and not added as a numbered button, so closing this way leaves
        // ShowTextDialogWithButton's buttonClicked false.
        close.OnClick.AddListener(popup.Hide);
        return popup.GameObject;
    }

    /// <summary>The waiting veil: it takes every tap and the back key until the work is done.</summary>
    static GameObject BuildBlock(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Block, parent, 0.5f);
        // With every way of dismissing it off, the veil stays until DialogUtils.Wait hides it,
        // whether the task succeeds or throws.
        popup.DisableAllHideOn();
        popup.ShowAnimation = PopupAnimations.FadeIn;
        popup.HideAnimation = PopupAnimations.FadeOut;
        var box = UiStyle.Rect("等待框", popup.Transform, 560, 300);
        UiStyle.Sliced(box, UiStyle.ToastSprite).RaycastTarget = false;
        popup.Container = box;
        UiStyle.Spinner(box, 110, 0, 50);
        var t = UiStyle.Label("文字", box, "", UiStyle.BodySize, UiStyle.Cream);
        t.RectTransform.Stretch(24, 24, 24, 190);
        // Overrides the stretch above: the label becomes a strip along the bottom edge, 560 - 48 =
        // 512 wide, 90 tall and raised by 30, leaving the upper part of the box to the spinner.
        t.RectTransform.AnchorMax = new Vector2(1, 0); t.RectTransform.SizeDelta = new Vector2(-48, 90);
        t.RectTransform.Pivot = new Vector2(0.5f, 0); t.RectTransform.AnchoredPosition = new Vector2(0, 30);
        t.BestFit = true; t.MinSize = 24; t.MaxSize = UiStyle.BodySize;
        popup.AddLabel(t);
        return popup.GameObject;
    }

    /// <summary>A full-screen notice that only its caller takes away.</summary>
    static GameObject BuildBlocking(Transform? parent)
    {
        var popup = UiStyle.PopupRoot(Blocking, parent, 0.9f);
        // DialogAlert.ShowBlocking returns the popup, and the caller has to keep it in order to
        // hide it.
        popup.DisableAllHideOn();
        popup.ShowAnimation = PopupAnimations.FadeIn;
        popup.HideAnimation = PopupAnimations.FadeOut;
        var box = UiStyle.Fill("内容", popup.Transform);
        popup.Container = box;
        var t = UiStyle.Label("文字", box, "", UiStyle.TitleSize, UiStyle.Cream);
        t.RectTransform.Stretch(90, 90, 300, 300);
        t.LineSpacing = 1.3f;
        popup.AddLabel(t);
        return popup.GameObject;
    }

    /// <summary>
    /// The common frame: a panel with its title as label 0 and an inset content area, so the first
    /// label a caller adds is label 1. A 900 by 900 panel leaves 800 by 720 of content. With
    /// closable false only the close button is left out; other ways of dismissing must be turned
    /// off separately.
    /// </summary>
    public static Popup FramedPopup(Transform? parent, string name, string title, float w, float h, out RectTransform panel, out RectTransform content, bool closable = true)
    {
        var popup = UiStyle.PopupRoot(name, parent);
        panel = UiStyle.Panel("面板", popup.Transform, w, h, 0, 40);
        popup.Container = panel;
        popup.AddLabel(UiStyle.TitleBar(panel, title));
        content = UiStyle.Fill("内容", panel);
        content.Stretch(50, 50, 60, 120);
        // Views draw their rows into Content, and DialogUtils looks for the result views on it.
        popup.Content = content;
        if (closable) UiStyle.CloseButton(panel).OnClick.AddListener(popup.Hide);
        return popup;
    }

    static GameObject BuildSettings(Transform? parent)
    {
        var popup = FramedPopup(parent, Settings, "设置", 900, 900, out _, out var content);
        // The view must sit on the content, since it adds its rows to its own rectangle. It fills
        // itself in Start, so callers pass no data.
        content.GameObject.AddComponent<SettingsPopupView>();
        return popup.GameObject;
    }

    /// <summary>
    /// TView must also implement the result interface DialogUtils asks for, which the constraint
    /// does not check. Otherwise ViewOn throws and Fill destroys the popup before it is shown.
    /// </summary>
    static GameObject BuildResult<TView>(Transform? parent, string name, string title) where TView : Behaviour, new()
    {
        var popup = FramedPopup(parent, name, title, 900, 980, out var panel, out var content);
        var glow = UiStyle.Rect("光", content, 360, 360, 0, 120);
        glow.AnchorMin = glow.AnchorMax = new Vector2(0.5f, 1);
        // Hung from the top of the content, so a centred 360 glow spans 20 to 380 below the edge
        // and clears the text, which starts at 400.
        glow.AnchoredPosition = new Vector2(0, -200);
        var glowImg = glow.GameObject.AddComponent<Image>();
        glowImg.Sprite = Engine.Graphics.SpriteFactory.SoftDot(128);
        glowImg.Color = UiStyle.Gold.WithAlpha(0.8f);
        glowImg.RaycastTarget = false;
        // An inset of 70 on each side leaves a star 220 across inside the glow.
        var star = UiStyle.Fill("星", glow, 70).GameObject.AddComponent<Image>();
        star.Sprite = Engine.Graphics.SpriteFactory.Star(128, UiStyle.Gold, UiStyle.GoldDark);
        star.RaycastTarget = false;
        var body = UiStyle.Label("说明", content, "", UiStyle.TitleSize, UiStyle.Ink, bold: true);
        body.RectTransform.Stretch(0, 0, 0, 400);
        popup.AddLabel(body);
        var ok = UiStyle.Button("确定", panel, "确定", primary: true, 380, 120);
        ok.RectTransform.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        ok.RectTransform.AnchoredPosition = new Vector2(0, 100);
        // Replaces the frame's bottom inset of 60 with 190 to make room for the button, which
        // hangs on the panel and not on the content.
        content.Stretch(50, 50, 190, 120);
        popup.AddButton(ok);
        popup.HideOnAnyButton = true;
        content.GameObject.AddComponent<TView>();
        return popup.GameObject;
    }

    static GameObject BuildHeroPropertyDes(Transform? parent)
    {
        var popup = FramedPopup(parent, HeroPropertyDes, "属性说明", 860, 760, out _, out var content);
        var body = UiStyle.Label("属性", content, "", UiStyle.BodySize, UiStyle.Ink, TextAnchor.UpperLeft);
        body.LineSpacing = 1.4f;
        // Label 1 stays empty here: InitPopup draws its rows as cards in the content.
        popup.AddLabel(body);
        popup.HideOnClickContainer = true;
        // Placed on the popup's root, unlike the result views, because ShowHeroPropertyDes
        // searches there and InitPopup reads the Popup from its own object.
        popup.GameObject.AddComponent<HeroDetailAttrsPopup>();
        return popup.GameObject;
    }

    static GameObject BuildBuffPopup(Transform? parent)
    {
        var popup = FramedPopup(parent, BuffPopup, "幸运祝福", 940, 1100, out _, out var content, closable: false);
        var body = UiStyle.Label("祝福", content, "", UiStyle.BodySize, UiStyle.Ink, TextAnchor.UpperCenter);
        // Label 1 takes the line saying how many blessings may be picked.
        popup.AddLabel(body);
        // A blessing must be picked: neither the back key nor a stray tap skips it.
        popup.DisableAllHideOn();
        // Goes on the root, where ShowBuffPopup looks for an IBuffSelectView and the view finds
        // its Popup.
        popup.GameObject.AddComponent<UIExpeditionBuffSelectMgr>();
        return popup.GameObject;
    }

    static GameObject BuildAdLoading(Transform? parent)
    {
        // Needs a parent; DialogAlert passes its own transform. There is no Popup here, so
        // DialogAlert.Close destroys the object instead of hiding it.
        var root = UiStyle.Fill("AdLoading", parent!);
        UiStyle.Overlay(root, 0.15f); // the host's dim does the darkening; this one takes the taps
        var box = UiStyle.Rect("加载框", root, 560, 300);
        UiStyle.Sliced(box, UiStyle.ToastSprite).RaycastTarget = false;
        UiStyle.Spinner(box, 110, 0, 50);
        var t = UiStyle.Label("文字", box, "广告加载中…", UiStyle.BodySize, UiStyle.Cream);
        // The same bottom strip as on the waiting veil, under the spinner.
        t.RectTransform.AnchorMax = new Vector2(1, 0); t.RectTransform.SizeDelta = new Vector2(-48, 90);
        t.RectTransform.Pivot = new Vector2(0.5f, 0); t.RectTransform.AnchoredPosition = new Vector2(0, 30);
        return root.GameObject;
    }

    /// <summary>
    /// ShowMainSectionGuide instantiates this directly, without dimming or an opening animation. No
    /// overlay is laid and the box's picture ignores taps, since the hint asks the player to drag
    /// on the field behind it.
    /// </summary>
    static GameObject BuildFightGuide(Transform? parent)
    {
        var root = UiStyle.Fill("ExpeditionFightGuide", parent!);
        var box = UiStyle.Rect("引导", root, 860, 170, 0, -600);
        UiStyle.Sliced(box, UiStyle.ToastSprite).RaycastTarget = false;
        var t = UiStyle.Label("文字", box, "从我方建筑拖向敌方建筑,派兵进攻!", UiStyle.BodySize, UiStyle.Cream);
        t.RectTransform.Stretch(30, 30, 10, 10);
        // Swells by 5% and back without end, 0.6 s each way, in real time so it keeps moving while
        // the game clock is stopped.
        var pulse = box.TweenScale(new Vector3(1.05f, 1.05f, 1), 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        // Ties the endless tween to the box's object, so Tweens.Kill on that object can find it.
        pulse.SetTarget(box.GameObject);
        return root.GameObject;
    }
}

/*
 * Draws one dialog per test case over a coloured backdrop, saves the picture and checks a few
 * pixels to see that the dialog really appeared. The test method sets up a headless host and a
 * portrait screen, composes the game services, registers the popups and creates the dialog host,
 * and only then lets Open show the dialog named by the case. The list case builds its own screen
 * from a small in-memory provider instead of calling a dialog helper.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Ui;
using KVRN;
using UI.Common;

namespace Window.Tests;

/// <summary>Each common dialog drawn by the real renderer with the real font, saved for a look.</summary>
public class DialogScreenshotTests : IClassFixture<RenderFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and hands it to each case's new instance, so the
    /// renderer state behind it is shared between cases.
    /// </summary>
    readonly RenderFixture _f;
    public DialogScreenshotTests(RenderFixture f) { _f = f; }

    /// <summary>
    /// Each name needs a matching case in Open, whose switch has no default: an unmatched name
    /// would open nothing and leave the bare backdrop to be measured.
    /// </summary>
    public static TheoryData<string> Dialogs => new()
    {
        "tip", "text-dialog", "button-dialog", "block", "blocking", "settings", "hero-result", "upgrade-result",
        "attributes", "blessing", "ad-loading", "list", "ad-resource",
    };

    enum 属性 { None = 0, 攻击 = 1, 防御 = 2, 暴击 = 4 }

    /// <summary>
    /// Fills the screen with one flat colour, so that the pixel checks have a known surface to
    /// compare with and the dimming shows in the saved picture.
    /// </summary>
    static void Backdrop()
    {
        var canvas = GameObject.CreateUI("场景").AddComponent<Canvas>();
        var bg = UiStyle.Fill("背景", canvas.Transform).GameObject.AddComponent<Engine.UI.Image>();
        bg.Color = Color.FromBytes(0x6A, 0xA8, 0x5C);
        UiStyle.Button("开始", canvas.Transform, "开始战斗", true, 460, 140, 0, -500);
        UiStyle.Button("商店", canvas.Transform, "商店", false, 300, 120, -300, 700);
    }

    static void Open(string which)
    {
        switch (which)
        {
            case "tip": DialogUtils.ShowTextTips("体力不足,请稍后再来", false); break;
            case "text-dialog": DialogUtils.ShowTextDialog("公告", "欢迎来到铁壁远征!\n每日登录可领取丰厚奖励。"); break;
            case "button-dialog": DialogUtils.ShowTextDialogWithButton("领取奖励", "观看一段视频即可领取双倍奖励。", "领取双倍", (Action<bool>?)null); break;
            // Nothing completes this task, so the block has no finished work to close on before
            // the picture is taken.
            case "block": DialogUtils.ShowBlock(new TaskCompletionSource().Task, "正在同步数据…"); break;
            case "blocking": DialogAlert.Instance.ShowBlocking("网络连接已断开\n正在重新连接…"); break;
            case "settings": DialogAlert.Instance.ShowSettings(); break;
            case "hero-result":
                UI.Hero.LevelChangePopups.Register();
                // Only the second number changes here, 5 to 6. The upgrade-result case changes the
                // first, 1 to 2, and keeps the second at 10, so both kinds of change get drawn.
                DialogUtils.ShowHeroUpLevelOrUpgrade(301, UI.Hero.HeroLevel.Create(1, 5), UI.Hero.HeroLevel.Create(1, 6));
                break;
            case "upgrade-result":
                UI.Hero.LevelChangePopups.Register();
                DialogUtils.ShowUpLevelOrUpgrade(Game.Data.MilitaryKind.InfantrySoldier, UI.Hero.HeroLevel.Create(1, 10), UI.Hero.HeroLevel.Create(2, 10));
                break;
            case "attributes": DialogUtils.ShowHeroPropertyDes(new Dictionary<属性, float> { [属性.None] = 1, [属性.攻击] = 120, [属性.防御] = 35.5f, [属性.暴击] = 12 }); break;
            case "blessing":
                // The common stand-in, even after a battle registered its own pick popup under the name.
                CommonPopups.Register(replace: true);
                DialogUtils.ShowBuffPopup(new List<string> { "攻击提升", "兵力增长" }, 2);
                break;
            case "ad-loading": DialogAlert.Instance.ShowAdLoading(); break;
            case "list": MailList(); break;
            // The ! only silences the compiler. The delegate must be set before Open runs, or this
            // case throws a NullReferenceException.
            case "ad-resource": UI.Top.TopPanel.ShowCurrencyPopup!(Entity.BonusType.Gold); break;
        }
    }

    sealed class Mail : Quarry.Scripts.ShopView.IShopViewData
    {
        public string Title = "";
        public void SetData(Transform view) => view.GameObject.GetComponentInChildren<Text>()!.Value = Title;
    }

    sealed class MailProvider : Quarry.Scripts.ShopView.IShopDataProvider
    {
        static readonly CellTemplate Cell = new("邮件", 130, p => UiStyle.ListCell("邮件", p, 130, out _).GameObject);
        /// <summary>
        /// Thirty rows of 130 make 3900 units, three times the 1300 of the panel, so the list has
        /// more rows than it can show at once. The task is already complete when returned.
        /// </summary>
        public Task<List<Quarry.Scripts.ShopView.IShopViewData>> LoadData() => Task.FromResult(Enumerable.Range(1, 30)
            .Select(i => (Quarry.Scripts.ShopView.IShopViewData)new Mail { Title = $"第{i}封 · 每日登录奖励" }).ToList());
        public void RegisterView(Quarry.Scripts.ShopView.ViewRegistry r) => r.Add<Mail>(Cell);
        public bool Dirty { get; set; }
    }

    /// <summary>A framed list screen fed by a provider, as the mail box uses it.</summary>
    static void MailList()
    {
        var canvas = GameObject.CreateUI("邮件界面").AddComponent<Canvas>();
        // Lifts this canvas above the backdrop's, which keeps its default order.
        canvas.SortingOrder = 10;
        UiStyle.Overlay(canvas.Transform, 0.6f);
        var panel = UiStyle.Panel("面板", canvas.Transform, 940, 1300, 0, 0);
        UiStyle.TitleBar(panel, "邮件");
        UiStyle.CloseButton(panel);
        var view = UiStyle.Fill("列表", panel);
        view.Stretch(40, 40, 50, 120);
        // The view stays inactive until the scroll content, the list and the provider are
        // connected; activating it last means its components start fully wired.
        view.GameObject.SetActive(false);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        view.GameObject.AddComponent<Engine.UI.Image>().Color = Color.Clear;
        scroll.Content = GameObject.CreateUI("内容", view).RectTransform!;
        var list = view.GameObject.AddComponent<RecyclingList>();
        list.PaddingTop = 10;
        var shop = view.GameObject.AddComponent<Quarry.Scripts.ShopView>();
        shop.enhancedScroller = list;
        shop.SetDataProviders(new MailProvider());
        view.GameObject.SetActive(true);
    }

    [GLTheory(RenderFixture.FontPath), MemberData(nameof(Dialogs))]
    public void Common_dialog_is_drawn_framed_over_the_dimmed_screen(string which)
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var screen = _f.PortraitScreen();
        // The game's wiring: the heroes and the art catalogue behind the portraits.
        Game.GameServices.Compose();
        CommonPopups.Register();
        Backdrop();
        // Must come before Open, since several cases go through DialogAlert.Instance.
        DialogAlert.CreateHost();
        Open(which);
        host.Run(0.8);
        var img = _f.Screen($"dialog-{which}.png");
        var centre = img.At(270, 480);
        var corner = img.At(20, 940);
        // These two are checked by their text: over 200 pixels in the region must differ from the
        // centre pixel. The others must be brighter at the centre than near the corner; a bare
        // backdrop gives 106+168+92=366 at both points and fails the strict comparison.
        if (which is "tip" or "blocking")
            Assert.True(img.CountDiffering(60, 380, 480, 560, (centre.r, centre.g, centre.b)) > 200, $"{which}: no text drawn");
        else
            Assert.True(centre.r + centre.g + centre.b > corner.r + corner.g + corner.b,
                $"{which}: centre {centre} should stand out from the dimmed corner {corner}");
    }
}

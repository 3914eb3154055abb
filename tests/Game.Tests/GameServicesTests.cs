using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Core;
using Game.Data;
using Game.Platform;
using Statistics;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;

namespace Game.Tests;

public class GameServicesTests
{
    /// <summary>Which implementation fills each hook, and how many damage listeners there are.</summary>
    static string Wiring() => string.Join(" | ",
        ConfigServices.GameLevel.Method.Name, ReportServices.Player.GetType().Name, SoundControl.Settings.GetType().Name,
        ADS_Manager.Feedback.GetType().Name, SimulatedPangleMediator.View.GetType().Name, PrefStore.Current.GetType().Name,
        EventManager.Instance.GetHandlers(TessraEvents.event_PersonTakeDamage).Count);

    [Fact]
    public void Composing_and_resetting_the_services_gives_the_same_wiring_every_time()
    {
        using var host = new HeadlessHost(dataDir: Directory.CreateTempSubdirectory("tiebi-services-").FullName);
        var fresh = Wiring();
        GameServices.Compose();
        var composed = Wiring();
        Assert.NotEqual(fresh, composed);

        GameServices.Reset();
        Assert.Equal(fresh, Wiring());
        GameServices.Compose();
        GameServices.Compose();
        Assert.Equal(composed, Wiring());

        // A new loop starts from the stand-alone wiring as a new process does.
        using var next = new HeadlessHost();
        Assert.Equal(fresh, Wiring());
    }

    [Fact]
    public void The_composition_gives_the_top_bar_its_currency_popup_and_the_details_and_guide_names_the_hero_tables()
    {
        using var f = new Game.Tests.Data.Economy.EconomyFixture(shippedTables: true);
        GameServices.Compose();
        try
        {
            // A currency pill's "+" offers that currency for an ad.
            new GameObject("顶栏").AddComponent<UI.Top.TopPanel>().OpenGetGoldPopup();
            f.Host.Run(0.3);
            Assert.Equal(UI.Bonus.BonusUtils.AdResourcePopup, PopupManager.Topmost?.PopupName);

            // An equipment reward's detail names the piece, its description and where it drops.
            UI.Common.CommonPopups.Register();
            var popup = UI.ItemDetail.ItemDetailView.Show(new Strategy.bonus.BonusResult(new Strategy.bonus.BonusItemBase("14,1001")))!;
            var detail = popup.GetComponentInChildren<UI.ItemDetail.ItemDetailView>(true)!;
            Assert.Equal("粗制长剑", detail.标题!.Value);
            Assert.Equal("粗制品质的长剑，穿戴后提升武将属性。\n主线关卡、宝箱与商城", detail.描述!.Value);

            // The battle guide's steps name their heroes as the hero table does.
            Assert.Equal("派遣士兵打败" + Hero.HeroConfig.GetHero(101)!.Name + "吧！", Game.Battle.ExpeditionManager.GuideNames[23]);
            Assert.Equal(Hero.HeroConfig.GetHero(101)!.HowToGet, UI.Bonus.看广告获取资源弹窗.HowToGet(101));
        }
        finally { PopupManager.CloseAll(); }
    }
}

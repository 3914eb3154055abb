using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Shop;
using Game.Ui;
using KVRN;

namespace Window.Tests;

/// <summary>
/// The real-money offers a player meets away from the first purchase's road, drawn by the real renderer with the real
/// font over the game's own tables and saved for a look: the equipment gift of a newly got piece, and the shop's
/// five-piece gift once the equipment is unlocked (a preset level: the unlock is far into the campaign).
/// </summary>
public class OfferScreenshotTests : IClassFixture<RenderFixture>
{
    readonly RenderFixture _f;
    public OfferScreenshotTests(RenderFixture f) { _f = f; }

    [GLTheory(RenderFixture.FontPath)]
    [InlineData("equipment-gift")]
    [InlineData("five-piece")]
    public void The_offer_is_drawn_with_its_picture_rewards_and_price(string which)
    {
        using var host = new HeadlessHost(dataDir: Repo.TempDir());
        using var screen = _f.PortraitScreen();
        Game.GameServices.Compose();
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "offer-look");
        DialogAlert.CreateHost();
        var canvas = GameObject.CreateUI("场景").AddComponent<Canvas>();
        UiStyle.Fill("背景", canvas.Transform).GameObject.AddComponent<Engine.UI.Image>().Color = Color.FromBytes(0x6A, 0xA8, 0x5C);
        Text? price = null;
        if (which == "equipment-gift")
        {
            EquipmentGiftManager.Instance.TryShowEquipmentGiftPopup(4002);
            host.Run(0.8);
            var view = PopupManager.OpenPopups.Single(p => p.PopupName == EquipmentGiftManager.Popup).GetComponent<EquipmentGiftView>()!;
            Assert.NotNull(view.装备展示图!.Sprite);
            Assert.Equal("传世头盔", view.text_Name!.Value);
            price = view.text_Cost;
        }
        else
        {
            Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", Game.Data.ValueControl.EquipmentUnifyLevel + 1);
            var slot = UiStyle.Rect("格", canvas.Transform, 940, 300);
            Game.Shop.Views.OfferShopCells.DefenseEquipment(slot);
            host.Run(0.8);
            var view = canvas.GameObject.GetComponentsInChildren<DefenseEquipmentGiftView>().Single();
            Assert.StartsWith("倒计时:", view.text_CD!.Value);
            price = view.text_Cost;
        }
        Assert.Equal(which == "five-piece" ? "￥68" : "￥30", price!.Value);
        var img = _f.Screen($"offer-{which}.png");
        var centre = img.At(270, 480);
        var corner = img.At(20, 940);
        Assert.NotEqual(centre, corner);
    }
}

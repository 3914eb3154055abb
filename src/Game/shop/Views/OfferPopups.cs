namespace Game.Shop.Views;

/// <summary>The real-money offers' popups and their paid-offer registrations, installed by the composition.</summary>
public static class OfferPopups
{
    public static void Register()
    {
        FirstPayPopup.Register();
        EquipmentGiftPopup.Register();
        HeroGrowthGiftPopup.Register();
        DefenseEquipmentGiftView.Register();
        WarMakesPopup.Register();
        CultivationOfGiftBagPopup.Register();
        GiftCenterView.Register();
        DailyPayPopup.Register();
    }
}

using Game.Core;
using Statistics;

namespace Game.Data;

/// <summary>Connects the economy to the layers that read it; the game calls this once at start-up.</summary>
public static class EconomyStartup
{
    public static void Install()
    {
        // Table lookups by main level, the reports' player figures and the sound settings all follow the save.
        ConfigServices.GameLevel = () => ValueControl.GameLevel;
        ReportServices.Player = new EconomyPlayerData();
        SoundControl.Settings = new ValueControl.SoundSettings();
        // Breakthrough ads name their placement by id.
        MilitaryManager.BuyCard = (id, callback) =>
            Strategy.ShopManager.Instance.BuyCard(Strategy.ShopManager.Instance.GetCardById(id) ?? new Entity.Card(id), callback);
    }
}

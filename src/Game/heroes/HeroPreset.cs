using Entity;
using Equipment;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UI.Hero;

namespace Hero;

/// <summary>
/// A developer's setting ("TIEBI_HERO_PRESET" = "1"): a new account's save starts past the guided battles with a
/// few heroes, stones and items, so the hero screens can be tried (and walked by the window tests) at once.
/// Given once per save; a save that already has it is left as it is.
/// </summary>
public static class HeroPreset
{
    public const string Setting = "TIEBI_HERO_PRESET";
    const string GivenKey = "HeroPresetGiven";

    public static bool Wanted => Environment.GetEnvironmentVariable(Setting) == "1";

    /// <summary>Gives the preset to the save just logged in, unless it has it already.</summary>
    public static void ApplyOnce()
    {
        if (ServerPlayerPrefs.GetInt(GivenKey, 0) == 1) return;
        ServerPlayerPrefs.SetInt(GivenKey, 1);
        ServerPlayerPrefs.SetInt("GameLevel", 14);
        ServerPlayerPrefs.SetInt("UnifyCountryGameLevel", 7);
        // Past the campaign level that unlocks equipment, so past the hub guide's equipment steps (49-57) too.
        for (int id = 49; id <= 57; id++) ServerPlayerPrefs.SetInt("GuideStep_" + id, 1);
        ValueControl.IsPassCity = true;
        HeroManager.DealHeroData();
        HeroManager.SaveHeroAlreadyHad(101);
        HeroManager.SaveHeroAlreadyHad(201);
        HeroManager.SetUpHeroId(101, 0);
        HeroManager.SaveHeroAlreadyHad(202);
        var assets = PlayerAssetsManager.Instance;
        assets.ChangeFinancial(BonusType.ExperienceStone, 100000, MoneyMethods.GM);
        assets.ChangeFinancial(BonusType.RecastStone, 50, MoneyMethods.GM);
        assets.ChangeFinancial(BonusType.FragRare2, 20, MoneyMethods.GM);
        var factory = EquipmentManager.Instance.EquipmentFactory;
        // A 精良 sword (its rarity has a recast price) with copies for the star-up, a helmet to eat, and stones.
        for (int i = 0; i < 4; i++) factory.CreateNewEquipmentOrStone(2001);
        factory.CreateNewEquipmentOrStone(1002);
        for (int i = 0; i < 20; i++) factory.CreateNewEquipmentOrStone(EquipmentConfig.StoneId);
        Engine.Log.Info("开发预设存档已发放：武将、材料与装备");
    }
}

using Entity;
using Game.Data;
using Hero;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UI.Hero;

namespace Quarry.Scripts.Combat;

/// <summary>
/// A developer's setting ("TIEBI_CAMPAIGN_PRESET" = "1"): a new account's save starts where a player stands when the
/// campaign opens, main level 11 reached with what the first hour gives (the heroes of the guided recruitment and of
/// the first ten levels' rewards, their stones spent on the line-up), so the campaign's road can be walked from its
/// first level. Given once per save; a save that already has it is left as it is.
/// </summary>
public static class CampaignPreset
{
    public const string Setting = "TIEBI_CAMPAIGN_PRESET";
    const string GivenKey = "CampaignPresetGiven";

    /// <summary>The main level reached: the hub's campaign entrance opens above level 10.</summary>
    public const int MainLevel = ValueControl.一统天下解锁关卡 + 1;

    /// <summary>The heroes owned, with grade and level.</summary>
    public static readonly IReadOnlyList<(int Hero, int Grade, int Level)> Heroes = [(101, 2, 11), (102, 1, 9), (201, 1, 1)];
    /// <summary>The line-up by slot (two slots are open at main level 11).</summary>
    public static readonly IReadOnlyList<int> LineUp = [101, 102];
    /// <summary>Experience stones left after the levelling.</summary>
    public const int Stones = 28;
    /// <summary>Fragments of heroes not yet owned (the hero box's first free draw).</summary>
    public static readonly IReadOnlyList<(int Hero, int Count)> Fragments = [(203, 1)];

    /// <summary>The setting's value that also counts chapter 3's story as read, so the campaign's guide starts on the hub.</summary>
    public const string GuideValue = "guide";

    public static bool Wanted => Environment.GetEnvironmentVariable(Setting) is "1" or GuideValue;

    /// <summary>Gives the preset to the save just logged in, unless it has it already.</summary>
    public static void ApplyOnce()
    {
        if (ServerPlayerPrefs.GetInt(GivenKey, 0) == 1) return;
        ServerPlayerPrefs.SetInt(GivenKey, 1);
        ServerPlayerPrefs.SetInt("GameLevel", MainLevel);
        ValueControl.IsPassCity = true;
        HeroManager.DealHeroData();
        foreach (var (hero, grade, level) in Heroes)
        {
            HeroManager.SaveHeroAlreadyHad(hero);
            HeroManager.SetLevel(hero, HeroLevel.Create(grade, level));
        }
        for (int i = 0; i < LineUp.Count; i++) HeroManager.SetUpHeroId(LineUp[i], i);
        foreach (var (hero, count) in Fragments) HeroManager.SaveFragment(hero, count);
        PlayerAssetsManager.Instance.ChangeFinancial(BonusType.ExperienceStone, Stones, MoneyMethods.GM);
        if (Environment.GetEnvironmentVariable(Setting) == GuideValue) ServerPlayerPrefs.SetInt("mdpm.zxjq3", 1);
        Engine.Log.Info("开发预设存档已发放：一统天下开放时的武将与经验石");
    }
}

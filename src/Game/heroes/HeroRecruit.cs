using UI.Hero;

namespace Hero;

/// <summary>
/// How a new player comes to own heroes while the hub has no hero screens: on every hub entry, a hero whose
/// fragments (section rewards, chests) reach its unlock price is recruited as the hub guide's unlock step
/// does it, for those fragments, and every owned hero not yet placed takes the first free line-up slot, as the
/// guide's line-up step does; slots that open with the main level fill the same way.
/// </summary>
public static class HeroRecruit
{
    /// <summary>Fragments that unlock a hero of that rarity (its first grade's row); null without a row.</summary>
    public static int? UnlockPrice(int rare) =>
        HeroConfig.GetHeroUpgradeResource(rare, HeroLevel.One, out _, out int fragments) ? fragments : null;

    /// <summary>Recruits and places; returns the heroes unlocked now, in table order.</summary>
    public static List<int> OnHubEntered()
    {
        if (HeroManager.isFirstEnter) HeroManager.DealHeroData();
        var recruited = new List<int>();
        foreach (var h in HeroConfig.GetAllHeros())
        {
            if (HeroManager.HasHero(h.HeroId) || UnlockPrice(h.Rare) is not int price) continue;
            int held = HeroManager.GetFragment(h.HeroId);
            if (held < price) continue;
            HeroManager.SaveFragment(h.HeroId, held - price);
            HeroManager.SaveHeroAlreadyHad(h.HeroId);
            recruited.Add(h.HeroId);
        }
        foreach (var h in HeroConfig.GetAllHeros())
        {
            if (HeroManager.HeroFull()) break;
            if (HeroManager.HasHero(h.HeroId) && !HeroManager.IsHeroUp(h.HeroId)) HeroManager.AddUpHero(h.HeroId);
        }
        return recruited;
    }
}

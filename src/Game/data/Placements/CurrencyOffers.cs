using Engine;
using Entity;

namespace Game.Data;

/// <summary>A daily ad offer of a currency (the shop's cell) as the watch-ad-for-resources popup shows and claims it.</summary>
public interface ICurrencyOffer
{
    void Start();
    void Update();
    /// <summary>What the next claim pays.</summary>
    int Amount { get; }
    /// <summary>The claims left today, e.g. "剩余免费次数:9/10".</summary>
    string Claims { get; }
    /// <summary>A claim can be made now.</summary>
    bool Ready { get; }
    /// <summary>Why not: the cooldown, or the day's claims used up; empty while ready.</summary>
    string Wait { get; }
    /// <summary>Runs the ad and, once it was watched, grants and counts the claim; <paramref name="claimed"/> follows it.</summary>
    void Claim(Action claimed);
}

/// <summary>Where the popup finds a currency's offer; the composition points it at the shop's cells.</summary>
public static class CurrencyOffers
{
    public static Func<BonusType, ICurrencyOffer?> Of { get; set; } = _ => null;

    static CurrencyOffers() => StaticState.OnReset(() => Of = _ => null);
}

using System.Collections;
using Entity;

namespace Game.Sidemodes;

/// <summary>The challenge result's rewarded ads: the relive and the dial's multiplied gold, each its own placement.</summary>
public static class ChallengeAds
{
    public static readonly Card Relive = new("闯关复活", "闯关挑战");
    public static readonly Card MultipliedGold = Cards.结束多倍奖励;

    /// <summary>Plays <paramref name="card"/>'s ad; <paramref name="done"/> says whether it paid out.</summary>
    public static IEnumerator Watch(Card card, Action<bool> done) => Strategy.ShopManager.Instance.BuyCard(card, done);
}

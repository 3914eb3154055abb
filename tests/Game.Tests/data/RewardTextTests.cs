/*
 * Checks how reward texts such as "7,20,2$50@1" become BonusResult and ArenaRewardItem values. The
 * first number picks the BonusType, and the rest is an amount or an id with a count, optionally
 * followed by a "#" or "$" price and an "@" number. The tests parse through one helper and then
 * follow the result through reading, merging, multiplying and converting back to text. A bar means
 * two things: inside a single fragment reward it separates alternatives, while in a list given to
 * ArenaRewardItem.Create it separates rewards.
 */
using Assets.Scripts.Arena;
using Entity;
using Strategy.bonus;

namespace Game.Tests.Data;

public class RewardTextTests
{
    /// <summary>
    /// Builds a new result on each call, which matters where a result draws one of several
    /// alternatives and then keeps it.
    /// </summary>
    static BonusResult Parse(string text) => new(new BonusItemBase(text));

    // text, type, own amount (or summed fragment/equipment count), count, cost number, cost currency (0 = no cost), valid
    [Theory]
    [InlineData("1,500", BonusType.Gold, 500, 0, -1, 0, true)]
    [InlineData("2,100,3", BonusType.Diamond, 100, 3, -1, 0, true)]
    [InlineData("7,20#30", BonusType.ExperienceStone, 20, 0, 30, (int)BonusType.DanScore, true)]
    [InlineData("7,20,2$50@1", BonusType.ExperienceStone, 20, 2, 50, (int)BonusType.Diamond, true)]
    [InlineData("1,-100", BonusType.Gold, 100, 0, -1, 0, true)]
    [InlineData("1,5$", BonusType.Gold, 5, 0, -1, 0, true)]
    [InlineData("14,2001,1$100", BonusType.Equipment, 1, 0, 100, (int)BonusType.Diamond, true)]
    [InlineData("3,101", BonusType.HeroFragment, 0, 0, 0, 0, true)]
    [InlineData("99,5", (BonusType)99, 0, 0, 0, (int)BonusType.Gold, false)]
    public void WorkedExamples(string text, BonusType type, int amount, int count, int cost, int currency, bool valid)
    {
        var r = Parse(text);
        Assert.Equal(type, r.GetBonusType());
        Assert.Equal(valid, r.IsValid);
        Assert.Equal(count, r.count);
        // A cost of -1 in the row stands for a null price. A cost of 0 is a real Price of zero, as
        // "3,101" gives, so the two cases must stay apart.
        if (cost < 0) Assert.Null(r.cost);
        else Assert.Equal(new Price(cost, (BonusType)currency), r.cost);
        // An unknown type has no amount to compare, so the row ends here, before an
        // ArenaRewardItem is built from it.
        if (!valid) { Assert.Equal(0, r._gold); return; }
        // The amount sits in a different place per type: in "14,2001,1$100" the 2001 is an id and
        // the amount is the 1 behind it.
        int got = type switch
        {
            BonusType.HeroFragment => r.GetHeroFragments().Sum(f => f.Count),
            BonusType.Equipment => r.GetSingleEquipment().Count,
            _ => new ArenaRewardItem(r).count,
        };
        Assert.Equal(amount, got);
    }

    [Fact]
    public void NegativeAmountsKeepTheirSignOnlyForDanAndPassScores()
    {
        // The raw field keeps the minus, although the item built from the same text in
        // WorkedExamples shows 100.
        Assert.Equal(-100, Parse("1,-100")._gold);
        Assert.Equal(-5, Parse("4,-5").GetDanScore());
        Assert.Equal(-5, Parse("5,-5").GetPassCardScore());
        Assert.Equal(5, Parse("15,-5").GetPvpScore());
        // The smallest int has no positive counterpart, so its magnitude is capped at
        // int.MaxValue.
        Assert.Equal(int.MaxValue, Parse("1,-2147483648").GetGold());
    }

    [Fact]
    public void SingleItemWithAlternativesChoosesOneAndKeepsIt()
    {
        // Collects the outcomes of 40 separate parses. If both alternatives are equally likely,
        // missing one has a chance of about 2 in 10^12.
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            var r = Parse("3,101,10|102,10");
            Assert.Equal(2, r.GetHeroFragments().Count());
            Assert.Equal(new Price(0, 0), r.cost);
            // Asks twice for the choice: the fragment read first must be the one ToBonus writes.
            // The content holds only that alternative, without the leading type number.
            Assert.Equal(r.GetSingleHeroFragment().HeroId + ",10", r.ToBonus()!.Content);
            seen.Add(r.ToBonus()!.Content);
        }
        Assert.Equal(new[] { "101,10", "102,10" }, seen.OrderBy(s => s));
        // An item takes the first alternative's hero id but the sum of all the counts, here 5 + 7
        // = 12.
        Assert.Equal(101, new ArenaRewardItem(Parse("3,101,5|102,7")).heroId);
        Assert.Equal(12, new ArenaRewardItem(Parse("3,101,5|102,7")).count);
    }

    [Fact]
    public void AlternativeCarriesAllFiveNumbers()
    {
        Assert.Equal(new HeroFragment(101, 10, BonusType.DanScore, 30, 2), BonusResult.ParseHeroFragment("101,10#30@2"));
        Assert.Equal(new ShopEquipment(2001, 1, BonusType.Diamond, 100, 0), BonusResult.ParseShopEquipment("2001,1$100"));
    }

    [Theory]
    [InlineData("1,100||6,0|3,101,5", "Gold:100;HeroFragment:5")]
    [InlineData("", "")]
    [InlineData("|", "")]
    [InlineData("1,0", "")]
    public void RewardLists(string text, string expected)
    {
        // Empty pieces and zero amounts leave no item: "1,100||6,0|3,101,5" has four pieces but
        // yields two rewards.
        var got = string.Join(";", ArenaRewardItem.Create(text).Select(i => $"{i.rewardType}:{i.count}"));
        Assert.Equal(expected, got);
    }

    // A stray "," after a price or ad count used to be dropped, so "$50,3" cost 503.
    [Theory]
    [InlineData("7,20$50,3")]
    [InlineData("7,20#5,0")]
    [InlineData("2,100,3,4")]
    [InlineData("7,20@1,2")]
    [InlineData("1,")]
    [InlineData("1,5,$3")]
    [InlineData("1,abc")]
    [InlineData("x,5")]
    [InlineData("3,101,$")]
    public void MalformedTextsAreErrors(string text) =>
        Assert.Throws<FormatException>(() => Parse(text));

    /// <summary>
    /// Parsing "99,5" alone succeeds with IsValid false; only turning it into a list item throws.
    /// </summary>
    [Fact]
    public void UnknownTypeInAListIsNotSupported() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ArenaRewardItem.Create("99,5"));

    [Fact]
    public void MergeKeepsEveryAmountAndBothLists()
    {
        // Walks the enum, so a newly added type is tested at once. Fragments and equipment are
        // left out because their second number is an id, not an amount.
        foreach (BonusType t in Enum.GetValues<BonusType>())
        {
            if (t is BonusType.HeroFragment or BonusType.Equipment) continue;
            var merged = Parse($"{(int)t},3").Merge(Parse($"{(int)t},4"))!;
            Assert.Equal(7, new ArenaRewardItem(merged).count);
        }
        // Fragment lists are joined in call order, without adding up counts across heroes.
        var frags = Parse("3,101,5").Merge(Parse("3,102,6"))!;
        Assert.Equal(new[] { 101, 102 }, frags.GetHeroFragments().Select(f => f.HeroId));
        Assert.Equal(0, frags.heroFragmentIndex);
        // Rewards of different types cannot be merged; both classes answer with null instead of
        // throwing.
        Assert.Null(Parse("1,5").Merge(Parse("2,5")));
        Assert.Null(new ArenaRewardItem("1,5").Merge(new ArenaRewardItem("2,5")));
    }

    // type, Multiply(3) result, ForceMultiply(3) result
    [Theory]
    [InlineData(BonusType.Gold, 30, 30)]
    [InlineData(BonusType.Catilla, 30, 30)]
    [InlineData(BonusType.UpdateKey, 10, 30)]
    [InlineData(BonusType.RecastStone, 10, 0)]
    [InlineData(BonusType.DanScore, 0, 0)]
    [InlineData(BonusType.FragRare3, 0, 0)]
    public void MultiplyRules(BonusType type, int multiplied, int forced)
    {
        var r = Parse($"{(int)type},-10");
        // Multiply must leave r as it was: if it changed r, the forced gold below would come out
        // as 90 instead of 30.
        Assert.Equal(multiplied, new ArenaRewardItem(r.Multiply(3)).count);
        Assert.Equal(forced, new ArenaRewardItem(r.ForceMultiply(3)).count);
    }

    [Theory]
    [InlineData("1,2000000000")]
    [InlineData("2,2000000000")]
    [InlineData("10,2000000000")]
    public void Multiplied_amounts_stop_at_the_largest_instead_of_wrapping(string text)
    {
        // Doubling 2,000,000,000 gives 4,000,000,000, which would wrap to -294,967,296 in an int.
        var r = Parse(text);
        Assert.Equal(int.MaxValue, new ArenaRewardItem(r.ForceMultiply(2)).count);
        if (r._type is BonusType.Gold or BonusType.Diamond) Assert.Equal(int.MaxValue, new ArenaRewardItem(r.Multiply(2)).count);
        Assert.Equal(int.MaxValue, Parse("3,101,2000000000").ForceMultiply(2).GetHeroFragments().Single().Count);
    }

    [Fact]
    public void ForceMultiplyScalesFragmentCountsOnly()
    {
        var r = Parse("3,101,5");
        Assert.Equal(15, r.ForceMultiply(3).GetHeroFragments().Single().Count);
        // Plain Multiply leaves fragment counts alone, and even a factor of 1 hands back a new
        // list, so the two results don't share one.
        Assert.Equal(5, r.Multiply(3).GetHeroFragments().Single().Count);
        Assert.NotSame(r._heroFragments, r.Multiply(1)._heroFragments);
    }

    [Fact]
    public void ItemCopyIsNotShared()
    {
        // Building a result from an item with alternatives must not write the drawn one back into
        // that item, which the caller may parse again.
        var item = new BonusItemBase("3,101,1|102,1");
        var r = new BonusResult(item);
        Assert.Equal("101,1|102,1", item.Content);
        Assert.NotSame(item, r.ToBonus());
    }
}

/*
 * Checks how many icons a reward sends flying, where they land and that they disappear afterwards.
 * The first tests call the static counting methods directly; the others build a small UI with
 * Scene and run the fixture's host so that the animator and its gold counter start and play. Scene
 * needs a live RewardFixture, and the host must step once after it before the counter is
 * registered.
 */
using System.Numerics;
using Engine;
using Entity;
using Game.Data;
using Statistics;
using UI.Bonus;

namespace Game.Tests.Data.Views;

public class CollectAnimationTests
{
    /// <summary>
    /// Small amounts map one to one, then the count flattens: 5 gives 5 icons, 20 gives 6, and 95
    /// to 100 all give 10. It jumps from 14 at 999 to 25 at 1000 and stays there. The last case
    /// exceeds the range of int, so the amount must stay a long.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(20, 6)]
    [InlineData(95, 10)]
    [InlineData(99, 10)]
    [InlineData(100, 10)]
    [InlineData(999, 14)]
    [InlineData(1000, 25)]
    [InlineData(5_000_000_000, 25)]
    public void Icons_grow_slowly_with_the_amount_up_to_twenty_five(long sum, int icons) =>
        Assert.Equal(icons, RecycleAnimator.Stairs(sum));

    [Theory]
    [InlineData(BonusType.Gold, 1000, 1000)]
    [InlineData(BonusType.DanScore, -5, -5)]
    [InlineData(BonusType.Catilla, 7, 7)]
    public void The_icon_count_reads_the_reward_amount(BonusType type, int amount, long count) =>
        Assert.Equal(count, RecycleAnimator.GetBonusCount(RewardFixture.Amount(type, amount)));

    [Fact]
    public void Equipment_flies_no_icon() =>
        Assert.Equal(0, RecycleAnimator.GetBonusCount(RewardFixture.Equipment(301, 3)));

    /// <summary>
    /// Gives just gold a counter, so a reward of another currency has to fall back to the head
    /// icon. The fixed seed keeps the flight repeatable, and the differing positions let EndPoint
    /// results be told apart.
    /// </summary>
    static (RecycleAnimator animator, GameObject gold, GameObject head) Scene()
    {
        var root = GameObject.CreateUI("界面");
        var animator = root.AddComponent<RecycleAnimator>();
        animator.random = new Engine.Core.SeededRandom(7);
        animator.m_startPosition = GameObject.CreateUI("起点", root.Transform).Transform;
        var head = GameObject.CreateUI("头像", root.Transform);
        head.Transform.Position = new Vector3(-200, 400, 0);
        animator.m_HeadIconPosition = head.Transform;
        var gold = GameObject.CreateUI("金币栏", root.Transform);
        gold.Transform.Position = new Vector3(300, 450, 0);
        gold.AddComponent<RecycleAnimatorTarget>().target = RecycleAnimatorTarget.Target.CurrencyGold;
        return (animator, gold, head);
    }

    static int Icons(RecycleAnimator a)
    {
        int n = 0;
        // The start point, head icon and gold counter are children of the same root, so icons are
        // picked out by name.
        for (int i = 0; i < a.Transform.ChildCount; i++) if (a.Transform.GetChild(i).GameObject.Name == "Item") n++;
        return n;
    }

    [Fact]
    public void A_closed_popup_sends_its_rewards_to_the_registered_counters_and_the_icons_go_away()
    {
        using var f = new RewardFixture();
        var (animator, gold, _) = Scene();
        f.Eco.Host.Step(1); // the target registers as it starts
        Assert.Same(gold.Transform, animator.m_GoldPosition);

        BonusUtils.GetRewardClaim(new[] { RewardFixture.Amount(BonusType.Gold, 1000), RewardFixture.Amount(BonusType.Diamond, 3) },
            MoneyMethods.普通领取, true)!.Show().Hide();
        f.Eco.Host.Run(1.5);
        Assert.True(Icons(animator) > 0);
        f.Eco.Host.Run(5);
        Assert.Equal(0, Icons(animator));
    }

    [Fact]
    public void A_thousand_gold_flies_as_twenty_five_icons()
    {
        using var f = new RewardFixture();
        var (animator, _, _) = Scene();
        animator.m_PopupDuration = 10; // nothing lands while the icons are counted
        f.Eco.Host.Step(1);
        BonusUtils.PlayCollectAnimation(new[] { RewardFixture.Amount(BonusType.Gold, 1000), RewardFixture.Amount(BonusType.Diamond, 3), RewardFixture.Equipment(301, 2) });
        f.Eco.Host.Run(2);
        // 25 icons for 1000 gold plus 3 for the diamonds; the equipment adds none.
        Assert.Equal(28, Icons(animator));
    }

    [Fact]
    public void A_hidden_counter_sends_the_reward_to_the_head_icon()
    {
        using var f = new RewardFixture();
        var (animator, gold, head) = Scene();
        f.Eco.Host.Step(1);
        var reward = RewardFixture.Amount(BonusType.Gold, 10);
        Assert.Equal(gold.Transform.Position, animator.EndPoint(reward));
        // Registration alone is not enough: a counter that is registered but inactive must not be
        // chosen as the end point.
        gold.SetActive(false);
        Assert.Equal(head.Transform.Position, animator.EndPoint(reward));
        // Diamonds have no counter here at all.
        Assert.Equal(head.Transform.Position, animator.EndPoint(RewardFixture.Amount(BonusType.Diamond, 1)));
    }
}

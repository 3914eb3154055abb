using System.Collections;
using Assets.Scripts.Arena;
using Entity;
using Game.Battle;
using Game.Data;
using Statistics;
using Strategy.bonus;

namespace Game.BattleHeroes;

/// <summary>
/// The result of one section of a continuous run: a defeat restarts the run or leaves, a victory before the last
/// level goes on, and the victory in the last level pays the run's reward once, doubled after a rewarded ad.
/// </summary>
public sealed class UIGameOverExpdContinuous
{
    public List<ArenaRewardItem> expeditionRewardItem = new();
    public SectionData? m_cfg_section;
    public bool isEnd { get; private set; }
    public bool gameOverPanel, succesObj, failObj, nextLevelObj;
    bool _claimed;

    public Func<Card, Action<bool>, IEnumerator> BuyCard = (card, done) => Strategy.ShopManager.Instance.BuyCard(card, done);
    /// <summary>Where each road leads: out of the run (the scene manager's back), the run again from its first level, the next section.</summary>
    public Action Back = () => ExpeditionSceneMgr.Instance?.OnBack();
    public Action Restart = () => ExpeditionSceneMgr.Instance?.OnAgainContinuous();
    public Action Next = () => ExpeditionSceneMgr.Instance?.OnNextContinuousSection();
    /// <summary>Takes the screen away; every road out of it runs it before the next scene loads.</summary>
    public Action Close = () => { };

    public void OnBack() { Close(); Back(); }
    public void Again() { Close(); Restart(); }
    public void OnNextLevel() { Close(); Next(); }

    public void GameOver(bool isWin, SectionData section, int lastLevel)
    {
        m_cfg_section = section;
        if (isEnd) return;
        isEnd = true;
        gameOverPanel = true;
        if (!isWin) failObj = true;
        else if (section.levelid == lastLevel)
        {
            succesObj = true;
            expeditionRewardItem = section.winreward.ToList();
        }
        else nextLevelObj = true;
    }

    /// <summary>The final reward: doubled after the ad (the routine for the view to run), else once.</summary>
    public IEnumerator? GetReward(bool doubleReward)
    {
        if (!doubleReward) { ApplyReward(1); return null; }
        return DoubleReward();
    }

    /// <summary>The ad for the double claim; only a watched ad pays, anything else leaves the screen as it is.</summary>
    IEnumerator DoubleReward() => BuyCard(Cards.结束2倍奖励, ok => { if (ok) ApplyReward(2); });

    public void ApplyReward(int multiply)
    {
        if (_claimed || !succesObj) return;
        _claimed = true;
        // A single claim is reported as the normal claim it is.
        var reason = multiply == 1 ? MoneyMethods.普通领取 : MoneyMethods.多倍领取;
        foreach (var e in expeditionRewardItem) BonusManager.Instance.ApplyBonus(e.ToBonus(), reason, multiply);
        OnBack();
    }
}

using Assets.Scripts.Arena;
using Engine;
using Entity;
using Statistics;
using Strategy.bonus;

namespace CityBattle;

/// <summary>The maze's result popup: shows its 50 diamonds and grants them once as it leaves for the hub.</summary>
public sealed class CityGameOver : Behaviour
{
    public const string RewardText = "2,50";

    readonly List<BonusResult> _rewards = ArenaRewardItem.Create(RewardText).Select(r => r._bonus).ToList();
    /// <summary>Shows the reward cells; the popup fills it in.</summary>
    public Action<List<BonusResult>>? 奖励展示;
    public Engine.UI.Popup? popup;
    bool _claimed;

    public IReadOnlyList<BonusResult> Rewards => _rewards;

    protected override void Start() => 奖励展示?.Invoke(_rewards);

    public void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        BonusManager.Instance.ApplyBonus(_rewards, MoneyMethods.迷宫传奇, 1);
        popup?.Hide();
        SceneManager.LoadScene(CityMainManager.MergeScene);
    }
}

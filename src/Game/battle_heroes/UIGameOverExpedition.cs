using System.Collections;
using Assets.Scripts.Arena;
using Engine;
using Entity;
using Game.Battle;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.BattleHeroes;

/// <summary>
/// The settlement of a main or branch battle: advances the level after a win, gives back stamina after a lost
/// main battle, adds battle-pass score, and grants the section's rewards once (×1, or multiplied after a rewarded
/// ad, the player's first multiplied claim free). The view mirrors its panel and button states.
/// </summary>
public sealed class UIGameOverExpedition
{
    public const string FirstManyTimeKey = "IsFirstManyTimeReward";
    /// <summary>The hub scene a settled battle returns to.</summary>
    public const string HubScene = "merge";
    public const int StaminaRefund = 5, WinScore = 100, LoseScore = 50;
    /// <summary>Scaled seconds before the normal claim shows beside a paid multiplied claim.</summary>
    public const float NormalClaimDelay = 2;

    public List<ArenaRewardItem> expeditionRewardItem = new();
    public SectionData? m_cfg_section;
    public bool isEnd { get; private set; }
    public bool _win;

    // The panels and buttons as shown.
    public bool gameOverPanel, 胜利面板, 失败面板, 首次失败面板, 我要变强按钮, 多倍领取的广告图标;
    public bool 双倍领取Shown, 普通领取Shown;
    /// <summary>Alpha of the normal-claim button's image (0 beside the multiplied claim).</summary>
    public float 普通领取Alpha = 1;
    public string 多倍领取Label = "";
    /// <summary>The guided first battle: the guide takes over, no panel.</summary>
    public bool GuideTakesOver { get; private set; }

    float _revealIn = -1;
    bool _claimed;

    /// <summary>Shows the multiplied rewards once granted (display only); the view closes it into <see cref="OnBack"/>.</summary>
    public Action<List<BonusResult>>? ShowClaim;
    /// <summary>Runs the placement's rewarded ad; the default asks the shop.</summary>
    public Func<Card, Action<bool>, IEnumerator> BuyCard = (card, done) => Strategy.ShopManager.Instance.BuyCard(card, done);

    public int bonusMultiply => m_cfg_section?.prefab_type == SectionKind.Reward ? 3 : 2;
    Card MultiplyCard => bonusMultiply == 3 ? Cards.结束多倍奖励 : Cards.结束2倍奖励;

    /// <summary>True until the player's first multiplied claim; assigning any value spends it.</summary>
    public static bool 是第一次多倍奖励
    {
        get => ServerPlayerPrefs.GetInt(FirstManyTimeKey, 0) == 0;
        set => ServerPlayerPrefs.SetInt(FirstManyTimeKey, 1);
    }

    /// <summary>Settles the battle once; later calls do nothing.</summary>
    public void GameOver(bool isWin, ExpeditionBattle battle)
    {
        _win = isWin;
        m_cfg_section = battle.Setup.Section;
        if (isEnd) return;
        isEnd = true;
        var section = m_cfg_section;
        if (section.SectionType == SectionType.Main)
        {
            // A replayed level below the player's own does not advance it again.
            if (isWin && section.levelid == ValueControl.GameLevel) ValueControl.UpgradeGameLevel();
            if (!isWin) ExpeditionStaminaMgr.SetStamina(ExpeditionStaminaMgr.OnGetStamina() + StaminaRefund);
            PlayerAssetsManager.Instance.ChangeFinancial(BonusType.WarMakesScore, isWin ? WinScore : LoseScore, MoneyMethods.结算);
            if (battle.IsNeedMoveNextGuide) { GuideTakesOver = true; return; }
        }
        else if (section.SectionType == SectionType.Branch && isWin && section.levelid == ValueControl.BranchGameLevel)
            ValueControl.UpgradeBranchGameLevel();

        gameOverPanel = true;
        if (!isWin && ValueControl.是否首次失败)
        {
            ValueControl.是否首次失败 = false;
            首次失败面板 = true;
        }
        else if (isWin) 胜利面板 = true;
        else 失败面板 = true;

        expeditionRewardItem = isWin ? section.winreward : section.losereward;
        bool multiplyAllowed = !battle.IsSecondGuide && ValueControl.GameLevel >= ValueControl.MilitaryUnLock;
        多倍领取的广告图标 = true;
        if (!isWin)
        {
            双倍领取Shown = false;
            我要变强按钮 = multiplyAllowed;
            普通领取Shown = !multiplyAllowed;
            普通领取Alpha = 1;
        }
        else if (!multiplyAllowed)
        {
            双倍领取Shown = false;
            普通领取Shown = true;
            普通领取Alpha = 1;
        }
        else
        {
            双倍领取Shown = true;
            if (是第一次多倍奖励) 多倍领取的广告图标 = false;
            普通领取Alpha = 0;
            多倍领取Label = bonusMultiply == 3 ? "3倍领取" : "双倍领取";
            // ShowButton: hidden now, back after the delay unless the first multiplied claim is still free.
            普通领取Shown = false;
            _revealIn = NormalClaimDelay;
        }
    }

    /// <summary>The screen's clock (scaled seconds).</summary>
    public void Step(float dt)
    {
        if (_revealIn < 0) return;
        _revealIn -= dt;
        if (_revealIn > 0) return;
        _revealIn = -1;
        if (!是第一次多倍奖励) 普通领取Shown = true;
    }

    public void 领取()
    {
        if (_claimed) return;
        _claimed = true;
        foreach (var e in expeditionRewardItem) BonusManager.Instance.ApplyBonus(e.ToBonus(), MoneyMethods.普通领取, 1);
        OnBack();
    }

    /// <summary>The multiplied claim: free the first time, else after the rewarded ad; the routine for the view to run, or null.</summary>
    public IEnumerator? 多倍领取()
    {
        if (_claimed) return null;
        int multiply = bonusMultiply;
        if (是第一次多倍奖励)
        {
            获取多倍领取(multiply);
            是第一次多倍奖励 = false;
            return null;
        }
        return BuyCard(MultiplyCard, ok => { if (ok) 获取多倍领取(multiply); });
    }

    public void 获取多倍领取(int multiply)
    {
        if (_claimed) return;
        _claimed = true;
        foreach (var e in expeditionRewardItem) BonusManager.Instance.ApplyBonus(e.ToBonus(), MoneyMethods.多倍领取, multiply);
        gameOverPanel = false;
        var shown = expeditionRewardItem.Select(e => e.ToBonus().Multiply(multiply)).ToList();
        if (ShowClaim != null) ShowClaim(shown);
        else OnBack();
    }

    public void 移动到英雄界面()
    {
        ExpeditionManager.autoChooseHero = true;
        双倍领取Shown = false;
        领取();
    }

    public void 移动军事界面()
    {
        if (ValueControl.GameLevel >= ValueControl.MilitaryUnLock) ExpeditionManager.autoChooseMilitary = true;
        双倍领取Shown = false;
        领取();
    }

    public void OnBack()
    {
        if (m_cfg_section?.SectionType == SectionType.Branch && !ExpeditionManager.autoChooseMilitary)
            ExpeditionManager.autoChooseBranchLine = true;
        Time.TimeScale = 1;
        // The hub when it is there, else the start screen.
        if (SceneManager.IsRegistered(HubScene)) SceneManager.LoadSceneAsync(HubScene);
        else ExpeditionManager.OnEnterStartScene();
    }

    /// <summary>The same section again, of its own type (a branch battle replays the branch section).</summary>
    public void Again()
    {
        if (m_cfg_section == null) return;
        Time.TimeScale = 1;
        ExpeditionSceneMgr.SetLevelID(m_cfg_section.levelid, m_cfg_section.SectionType);
        ExpeditionManager.OnEneterSectionScene();
    }
}

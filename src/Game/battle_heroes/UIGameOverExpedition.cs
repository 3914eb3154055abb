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
/// The settlement of a main or branch battle: advances the level after a win, gives back the entry's stamina after
/// a lost main battle, adds battle-pass score, and grants the section's rewards once (×1, or multiplied after a rewarded
/// ad, the player's first multiplied claim free). The view mirrors its panel and button states.
/// </summary>
public sealed class UIGameOverExpedition
{
    public const string FirstManyTimeKey = "IsFirstManyTimeReward";
    /// <summary>The hub scene a settled battle returns to.</summary>
    public const string HubScene = "merge";
    /// <summary>What the hub is asked to open when this screen leads back to it.</summary>
    public Game.Ui.HubReturn Back { get; private set; } = Game.Ui.HubReturn.None;
    public const int WinScore = 100, LoseScore = 50;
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

    /// <summary>Takes the screen away; every road out of it (the claims, the retry, leaving) runs it before the next scene loads.</summary>
    public Action Close = () => { };
    /// <summary>Shows the multiplied rewards once granted (display only); the view closes it into <see cref="OnBack"/>.</summary>
    public Action<List<BonusResult>>? ShowClaim;
    /// <summary>Runs the placement's rewarded ad; the default asks the shop.</summary>
    public Func<Card, Action<bool>, IEnumerator> BuyCard = (card, done) => Strategy.ShopManager.Instance.BuyCard(card, done);

    /// <summary>What the settlement needs of the shop, the arena and the daily tasks; the composition fills it.</summary>
    public sealed class Services
    {
        /// <summary>The first-purchase offer counts the defeats.</summary>
        public Action<bool> FirstPayOnGameOver = _ => { };
        /// <summary>Posts the arena result and answers the reward text; a failure is an exception with the server's message.</summary>
        public Func<bool, Task<string>> ReportCombatCompleted = _ => Task.FromException<string>(new InvalidOperationException("竞技场未开放"));
        public Func<int> DanScore = () => 0;
        public Action<bool> SetWinTime = _ => { };
        /// <summary>Fills the arena header with both players' names and dan scores.</summary>
        public Action UpdatePVPPlayerAndEnemyInfo = () => { };
        public Action<int> AddTaskStageById = _ => { };
    }

    public static Services Hooks { get; set; } = new();

    static UIGameOverExpedition() => Engine.StaticState.OnReset(() => Hooks = new Services());

    /// <summary>The daily-task stage an arena fight counts.</summary>
    public const int ArenaTaskStage = 9;

    // The arena settlement as shown.
    public ArenaRanking PVPRanking { get; private set; }
    public bool PVPTimeOver { get; private set; }
    public string PVP奖励Title { get; private set; } = "";
    public bool PVPDanShown { get; private set; }
    public int beforeScore { get; private set; }
    public int score { get; private set; }
    /// <summary>The arena's rewards came from the server and are granted: the claim only leaves.</summary>
    public bool PVPGranted { get; private set; }
    /// <summary>Opens the "结算失败" dialog with a retry button; the answer says whether it was pressed.</summary>
    public Action<string, string, string, Action<bool>> ShowRetryDialog =
        (title, text, button, done) => UI.Common.DialogUtils.ShowTextDialogWithButton(title, text, button, done);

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
        Hooks.FirstPayOnGameOver(isWin);
        _win = isWin;
        m_cfg_section = battle.Setup.Section;
        if (isEnd) return;
        isEnd = true;
        var section = m_cfg_section;
        if (section.SectionType == SectionType.Main)
        {
            // A replayed level below the player's own does not advance it again.
            if (isWin && section.levelid == ValueControl.GameLevel)
            {
                ValueControl.UpgradeGameLevel();
                UserInfoReportManager.OnUpdateLevel();
            }
            // What the entry took comes back; a free retry took nothing.
            if (!isWin) ExpeditionStaminaMgr.Refund(battle.EntryStamina);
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
        if (PVPGranted) { OnBack(); return; }
        GrantPlain();
        OnBack();
    }

    /// <summary>The ×1 grant, once: every entry is checked before the first is paid.</summary>
    void GrantPlain()
    {
        if (_claimed) return;
        _claimed = true;
        BonusManager.Instance.ApplyBonus(expeditionRewardItem.Select(e => e.ToBonus()), MoneyMethods.普通领取, 1);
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
        BonusManager.Instance.ApplyBonus(expeditionRewardItem.Select(e => e.ToBonus()), MoneyMethods.多倍领取, multiply);
        gameOverPanel = false;
        var shown = expeditionRewardItem.Select(e => e.ToBonus().Multiply(multiply)).ToList();
        if (ShowClaim != null) ShowClaim(shown);
        else OnBack();
    }

    public void 移动到英雄界面()
    {
        Back = Back with { HeroTab = true };
        双倍领取Shown = false;
        领取();
    }

    public void 移动军事界面()
    {
        if (ValueControl.GameLevel >= ValueControl.MilitaryUnLock) Back = Back with { MilitaryTab = true };
        双倍领取Shown = false;
        领取();
    }

    /// <summary>
    /// The reward panel of a won arena fight: once, it counts the daily task, records the streak, sets up the
    /// victory panel and the dan display, then reports the fight and grants the rewards the server answers. A failed
    /// report offers a retry of the report alone; closing the dialog otherwise leaves.
    /// </summary>
    public Task PVPGameOver(ArenaRanking ranking, bool isTimeOver)
    {
        PVPRanking = ranking;
        PVPTimeOver = isTimeOver;
        _win = true;
        if (isEnd) return Task.CompletedTask;
        Hooks.AddTaskStageById(ArenaTaskStage);
        isEnd = true;
        gameOverPanel = true;
        胜利面板 = true;
        Hooks.SetWinTime(ranking == ArenaRanking.第一);
        PVP奖励Title = ranking == ArenaRanking.第一 ? "您的奖励" : "惩罚";
        双倍领取Shown = false;
        普通领取Shown = true;
        普通领取Alpha = 1;
        Hooks.UpdatePVPPlayerAndEnemyInfo();
        beforeScore = score = Hooks.DanScore();
        PVPDanShown = true;
        return SettlePVP();
    }

    async Task SettlePVP()
    {
        string text;
        try
        {
            text = await Hooks.ReportCombatCompleted(true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("上传结果失败");
            ShowRetryDialog("结算失败", e.Message, "重试", pressed =>
            {
                if (pressed) _ = SettlePVP();
                else OnBack();
            });
            return;
        }
        List<ArenaRewardItem> items;
        try { items = ArenaRewardItem.Create(text); }
        catch (Exception e)
        {
            // A reply that cannot be read grants nothing rather than part of it.
            Log.Warning($"竞技场奖励无法读取: \"{text}\" ({e.Message})");
            items = new List<ArenaRewardItem>();
        }
        expeditionRewardItem = items;
        BonusManager.Instance.ApplyBonus(items.Select(e => e.ToBonus()), MoneyMethods.普通领取, 1);
        PVPGranted = true;
    }

    public void OnBack()
    {
        Close();
        if (m_cfg_section?.SectionType == SectionType.Branch && !Back.MilitaryTab) Back = Back with { BranchPopup = true };
        Time.TimeScale = 1;
        // The hub when it is there, else the start screen.
        if (SceneManager.IsRegistered(HubScene)) SceneManager.LoadSceneAsync(HubScene, Back);
        else ExpeditionManager.OnEnterStartScene();
    }

    /// <summary>The same section again, of its own type (a branch battle replays the branch section).</summary>
    public void Again()
    {
        if (m_cfg_section == null) return;
        // A won battle's rewards are not thrown away by playing again: the plain claim is paid first.
        if (_win && !PVPGranted) GrantPlain();
        Close();
        Time.TimeScale = 1;
        var level = m_cfg_section.levelid;
        var type = m_cfg_section.SectionType;
        ExpeditionManager.OnEneterSectionScene(ExpeditionSceneMgr.Instance?.Run.At(level, type) ?? ExpeditionRun.SetLevelID(level, type));
    }
}

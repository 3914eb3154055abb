namespace Game.Core;

/// <summary>
/// Names of the gameplay bus (GameEvent.Base.EventHandler). A raise reaches only handlers registered with
/// exactly the argument types noted here, in this order; raise with those static types (not a subtype such as
/// a List where a sequence is noted).
/// </summary>
public class EventName
{
    /// <summary>none</summary>
    public const string OnShowMission = "OnShowMission";
    /// <summary>none</summary>
    public const string OnGameStart = "OnGameStart";
    /// <summary>bool (the player won)</summary>
    public const string OnCompletedGame = "OnCompletedGame";
    /// <summary>bool (true when raised)</summary>
    public const string SkillTimeState = "SkillTimeState";
    /// <summary>bool (show or hide), SkillPropertyData, anchor</summary>
    public const string OnShowSkillTips = "OnShowSkillTips";
    /// <summary>bool (show or hide), ExpeditionBuffData, anchor</summary>
    public const string OnShowBuffTips = "OnShowBuffTips";
    /// <summary>BuildBelong (the camp concerned)</summary>
    public const string OnMissionOccupyClock = "OnMissionOccupyClock";
    /// <summary>none</summary>
    public const string OnMissionOccupyAll = "OnMissionOccupyAll";
    /// <summary>string (text), anchor</summary>
    public const string OnShowHurtTips = "OnShowHurtTips";
    /// <summary>string (text), anchor</summary>
    public const string OnShowBuildTips = "OnShowBuildTips";
    /// <summary>ExpeditionBuffData</summary>
    public const string OnBuffGet = "OnBuffGet";
    /// <summary>int (building number), ExpeditionBuffData</summary>
    public const string OnAddBuildLevel = "OnAddBuildLevel";
    /// <summary>int (building number)</summary>
    public const string OnHurtEnemyBuild = "OnHurtEnemyBuild";
    /// <summary>ExpeditionBuffData</summary>
    public const string OnAddBuildExtraSpace = "OnAddBuildExtraSpace";
    /// <summary>ExpeditionBuffData</summary>
    public const string OnAddGrowthRate = "OnAddGrowthRate";
    /// <summary>ExpeditionBuffData</summary>
    public const string OnAddShield = "OnAddShield";
    /// <summary>ExpeditionBuffData</summary>
    public const string OnAddGrowthRateByHurt = "OnAddGrowthRateByHurt";
    /// <summary>ExpeditionBuffData</summary>
    public const string OnReduceSkillCD = "OnReduceSkillCD";
    /// <summary>SkillPropertyData, BuildBelong (caster's camp)</summary>
    public const string OnExecuteSkill = "OnExecuteSkill";
    /// <summary>int (skill id), BuildBelong (caster's camp)</summary>
    public const string OnConfirmExecuteSkill = "OnConfirmExecuteSkill";
    /// <summary>int (skill id), BuildBelong (caster's camp)</summary>
    public const string OnExecuteSkillTips = "OnExecuteSkillTips";
    /// <summary>int (id of the dragged skill button), BuildBelong (always the player)</summary>
    public const string OnDragSkill = "OnDragSkill";
    /// <summary>none</summary>
    public const string OnEndDragSkill = "OnEndDragSkill";
    /// <summary>bool (skill time on or off)</summary>
    public const string OnSkillTimeEnable = "OnSkillTimeEnable";
    /// <summary>BuildBaseMgr</summary>
    public const string OnReversePath = "OnReversePath";
    /// <summary>int (hero id), BuildBelong (caster's camp); the raiser sends the camp too, so the cast buttons that listen for both are reached</summary>
    public const string OnConfirmExecuteHero = "OnConfirmExecuteHero";
    /// <summary>int (building number)</summary>
    public const string AIGetAttackEvent = "AIGetAttackEvent";
    /// <summary>a sequence of BonusResult, raised and heard as IEnumerable of BonusResult</summary>
    public const string event_rewardPopupClose = "event_rewardPopupClose";
    /// <summary>RecycleAnimatorTarget</summary>
    public const string event_RegisterRecycleAnimatorTarget = "event_RegisterRecycleAnimatorTarget";
    /// <summary>int (hero id), BuildBaseMgr</summary>
    public const string OnClearHeroFromBuild = "OnClearHeroFromBuild";
    /// <summary>int (hero id), BuildBaseMgr</summary>
    public const string OnSetHeroToBuild = "OnSetHeroToBuild";
    /// <summary>int (hero id), BuildBelong</summary>
    public const string OnHeroBattle = "OnHeroBattle";
    /// <summary>int (hero id), float (seconds until the hero revives), BuildBelong</summary>
    public const string OnHeroRevive = "OnHeroRevive";
    /// <summary>none</summary>
    public const string 建筑死亡 = "建筑死亡";
    /// <summary>none</summary>
    public const string 建筑升级 = "建筑升级";
    /// <summary>none</summary>
    public const string 建筑血量 = "建筑血量";
    /// <summary>none</summary>
    public const string 士兵主动出击事件 = "士兵主动出击事件";
    /// <summary>none</summary>
    public const string 云特效播放 = "云特效播放";
    /// <summary>list of WarMakesDate</summary>
    public const string BuyHighWarMakes = "OnBuyHighWarMakes";
    /// <summary>none</summary>
    public const string OnceReward = "OnceReward";
    /// <summary>none</summary>
    public const string FiveReward = "FiveReward";
    /// <summary>none</summary>
    public const string TurnTableKeyReward = "TurnTableKeyReward";
    /// <summary>none</summary>
    public const string TurnTableKeyRewardFive = "TurnTableKeyRewardFive";
    /// <summary>none</summary>
    public const string TurnTableFiveKeyDisplay = "TurnTableFiveKeyDisplay";
    /// <summary>none</summary>
    public const string YaBiaoDefead_Time = "YaBiaoDefead_Time";
    /// <summary>none</summary>
    public const string YaBiaoStartCombat = "YaBiaoStartCombat";
    /// <summary>int</summary>
    public const string DisplayCultivationOfGiftBag = "DisplayCultivationOfGiftBag";
    /// <summary>none</summary>
    public const string DisplayCultivationOfGiftBagMainIcon = "DisplayCultivationOfGiftBagMainIcon";
    /// <summary>int</summary>
    public const string CurCultivationOfGiftBag = "CurCultivationOfGiftBag";
    /// <summary>none</summary>
    public const string UpdateEquipment = "UpdateEquipment";
    /// <summary>bool (cell selected), EquipmentData, EquipmentUpGradeItem (the cell)</summary>
    public const string UpGradeEquipmentChanged = "UpGradeEquipmentChanged";
    /// <summary>int (equipment id)</summary>
    public const string UpdateEquipmentByID = "UpdateEquipmentByID";
    /// <summary>none</summary>
    public const string DailyPayCostUpdate = "DailyPayCostUpdate";
}

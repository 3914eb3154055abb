using Game.Data;

namespace Game.Battle;

/// <summary>A building's HUD, the range circle of a turret and the mark of a dragged skill.</summary>
public partial class BuildBaseMgr
{
    /// <summary>The floating HUD, made on the building's first refresh and kept after.</summary>
    public UIExpeditionInfoTips? m_BuildInfoTips;
    bool _clockShown;
    int _hudCamp = -1;

    /// <summary>Creates the HUD the first time, then pushes strength, level (against the kind's top level) and colour.</summary>
    public void OnInitBuildTips()
    {
        if (m_BuildInfoTips == null)
        {
            m_BuildInfoTips = new UIExpeditionInfoTips();
            m_BuildInfoTips.OnSetBuild(this);
            if (isFinalityBuild && m_OccupyClockMgr != null) m_BuildInfoTips.SetFinality((int)m_Type);
        }
        var hud = m_BuildInfoTips;
        hud.Initialize();
        UpdateFightingCapability();
        hud.UpdateLevel(startLevel, Battle.Setup.GetBuildMaxLevel(m_Kind));
        hud.SetColor((int)m_Type);
    }

    public void UpdateFightingCapability() =>
        m_BuildInfoTips?.UpdateFightingCapability(buildHp, soldierPower * maxSoldierNum, OnGetBuildHero());

    public void ShowHeroIcon(int heroID, object? heroCastItem) => m_BuildInfoTips?.OnShowHideHeroIcon(true, heroID);
    public void HideHeroIcon(int heroID) => m_BuildInfoTips?.OnShowHideHeroIcon(false, heroID);

    /// <summary>
    /// The building's every-frame push: strength (growth, dispatch, hits and healing all land here), the upgrade
    /// mark, the shield and extra-soldier hooks, and the key building's clock.
    /// </summary>
    void StepHud(float dt)
    {
        if (m_BuildInfoTips is not { } hud) return;
        hud.Step(dt);
        UpdateFightingCapability();
        hud.OnShowAndHideCanUpGrade(m_Type == BuildBelong.Player && m_NextLevelData != null && !isUpGrade
                                    && SoldierNum >= m_SectionBuild_Data.cost);
        hud.OnShowAndHideShield(buffMgr.shieldNum > 0, (int)buffMgr.shieldNum);
        hud.OnShowAndHideScaling(buffMgr.extraSoldierNum > 0, buffMgr.extraSoldierNum);
        if (m_OccupyClockMgr is not { } clock) return;
        var (text, fill, shown) = clock.Display;
        if (shown)
        {
            // A count that starts for a new owner takes that owner's ring.
            if (!_clockShown || _hudCamp != (int)clock.BuildBelong) hud.SetFinality(_hudCamp = (int)clock.BuildBelong);
            hud.OnMissionClock(text, fill, true);
        }
        else if (_clockShown)
        {
            hud.OnMissionClock("", 0, false);
            hud.SetFinality(_hudCamp = (int)m_Type);
        }
        _clockShown = shown;
    }

    /// <summary>A turret's range circle on or off; other kinds have none.</summary>
    public void OnShowHideRange(bool value)
    {
        if (m_Kind == BuildKind.Turret) m_ModeMgr.OnShowBigAttackRange(value, m_Type);
    }

    /// <summary>"OnDragSkill": the mark shows when the dragged skill or hero may act on this building's camp.</summary>
    public void OnDragSkill(int id, BuildBelong camp)
    {
        if (Battle.CanCastOn(id, m_Type, camp)) m_BuildInfoTips?.SetCanUseSkill(true);
    }

    /// <summary>"OnEndDragSkill": the mark goes.</summary>
    public void OnEndDragSkill() => m_BuildInfoTips?.SetCanUseSkill(false);
}

using System.Globalization;
using Game.Data;

namespace Game.Battle;

/// <summary>
/// The battle clock: counts the section's time down once the battle has started, ends it at zero, and owns
/// the time scale: slow motion while a skill is aimed, the decisive moment after <c>fight_time</c>, and the
/// faster pace of the first guided battles.
/// </summary>
public sealed class GameTimeScaleMgr
{
    public const float normalTimeScale = 1.0f;
    public const float skillTimeScale = 0.3f;

    readonly ExpeditionBattle _battle;
    public SectionData sectionData = null!;
    public int 决战时间;
    public float battleTimeScale = 1;
    public float battleRate = 1;
    public float skillRate = 1;
    public float testScale = 1;
    public int usedTime;
    public bool isGuide;
    public bool 决战时刻Shown;
    /// <summary>The remaining-time text.</summary>
    public string m_ResidueTime = "";
    /// <summary>The speed label; hidden in a two-camp arena section.</summary>
    public string 游戏速度 = "X1";
    public bool SpeedLabelShown = true;

    bool _counting;
    int _remaining;
    float _secondLeft;

    public GameTimeScaleMgr(ExpeditionBattle battle) { _battle = battle; }

    public int UsedTime => usedTime;
    public bool IsCounting => _counting;
    public int Remaining => _remaining;

    /// <summary>The scene's start step.</summary>
    internal void SceneStart()
    {
        usedTime = 0;
        sectionData = _battle.Setup.Section;
        决战时间 = sectionData.fight_time;
        battleTimeScale = sectionData.fight_mul;
        isGuide = _battle.IsNeedMoveNextGuide || _battle.IsSecondGuide;
        m_ResidueTime = BackTimeMSString(sectionData.time);
        if (sectionData.SectionType == SectionType.PVP) SpeedLabelShown = false;
        else 决战时刻速率(false);
    }

    public void OnGameStart()
    {
        _battle.PlaySound("expedition_start");
        _remaining = isGuide ? 1000 : sectionData.time;
        // A section with no time limit never times out.
        _counting = _remaining >= 1;
        _secondLeft = 1;
        if (_counting) m_ResidueTime = BackTimeMSString(_remaining);
    }

    public void OnSkillTime(bool enable) => skillRate = enable ? skillTimeScale : 1;

    public void GameOver()
    {
        _counting = false;
        battleRate = 1;
    }

    public void 决战时刻速率(bool decisive) =>
        游戏速度 = "X" + (decisive ? battleTimeScale : 1).ToString(CultureInfo.InvariantCulture);

    internal void Step(float dt)
    {
        if (!_counting) return;
        _secondLeft -= dt;
        while (_counting && _secondLeft <= 1e-5f)
        {
            _secondLeft += 1;
            usedTime++;
            _remaining--;
            if (usedTime >= 决战时间 && !isGuide && battleRate != battleTimeScale)
            {
                battleRate = battleTimeScale;
                决战时刻速率(true);
            }
            if (_remaining <= 0)
            {
                _counting = false;
                TimeOver();
                return;
            }
            m_ResidueTime = BackTimeMSString(_remaining);
        }
    }

    void TimeOver()
    {
        switch (sectionData.SectionType)
        {
            case SectionType.PVPVP: _battle.Registry.OnCheckPVPVPResultByTimeOver(); break;
            case SectionType.PVP: _battle.Registry.OnCheckPVPResultByTimeOver(); break;
            default:
                // Main and branch sections are won on the map only: the clock running out is a defeat.
                _battle.OnCompleteGame(false);
                break;
        }
    }

    /// <summary>
    /// The time scale this frame, given the current one: 0 (the pause) is kept, so closing the pause popup
    /// hands the scale back on the next frame; null leaves it unchanged.
    /// </summary>
    public float? FrameTimeScale(float current, int playerMainLevel)
    {
        if (!isGuide)
        {
            if (sectionData.SectionType == SectionType.PVP) return null;
            return current > 0 ? skillRate * battleRate * testScale : null;
        }
        if (playerMainLevel <= 2 && current > 0) return testScale * 1.5f;
        return null;
    }

    /// <summary>The decisive-moment indicator turns on once, with its sound.</summary>
    internal void FrameIndicator()
    {
        if (isGuide || sectionData.SectionType == SectionType.PVP) return;
        if (battleRate > 1 && !决战时刻Shown)
        {
            决战时刻Shown = true;
            _battle.PlaySound("决战时刻");
        }
    }

    /// <summary>The remaining-time text, in the game's one countdown form: "00:ss" below a minute, "m:ss" below an hour.</summary>
    public static string BackTimeMSString(int seconds) => Game.Core.TimeManager.parseTimeSeconds(seconds, 0);
}

using System.Globalization;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.Battle;

/// <summary>
/// The mission banner: shows the section's name and goal once the pre-battle steps are done, then starts the
/// battle; keeps the goal on screen and turns the registry's mission events into a victory or a defeat.
/// </summary>
public sealed class MissionTipsMgr
{
    public const float BannerSeconds = 2.0f;
    const string Done = "<color=#12FF3D> (已完成)</color>";

    readonly ExpeditionBattle _battle;
    public SectionData m_cfg_section = null!;
    public string m_SectionName = "", m_Des = "", m_Des_Complete = "";
    public bool isEnd;
    /// <summary>Battle time the banner was shown at, or null.</summary>
    public double? BannerShownAt { get; private set; }
    public bool BannerVisible { get; private set; }
    public bool GoalVisible { get; private set; }
    /// <summary>The short tip shown when the key buildings were held ("成功占领建筑…秒").</summary>
    public string? Tip { get; private set; }
    public const float TipSeconds = 0.5f;
    /// <summary>A short tip is due on screen for some seconds (the scene shows it).</summary>
    public event Action<string, float>? TipShown;

    public MissionTipsMgr(ExpeditionBattle battle) { _battle = battle; }

    internal void Create() => m_cfg_section = _battle.Setup.Section;

    float Para => float.TryParse((m_cfg_section.para ?? "").Split('|')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The goal text; "{0}" takes the section's number for every mission type.</summary>
    public string GoalText()
    {
        string des = m_cfg_section.mission_des ?? "";
        if (!des.Contains("{0}")) return des;
        try { return string.Format(CultureInfo.InvariantCulture, des, Para); }
        catch (FormatException) { return des; }
    }

    /// <summary>(count, level) of an own-level-building goal: "n|lv", or one number for one building of that level.</summary>
    public (int count, int level)? OwnLevelGoal
    {
        get
        {
            var parts = (m_cfg_section.para ?? "").Split('|');
            if (parts.Length >= 2 && int.TryParse(parts[0], out int c) && int.TryParse(parts[1], out int l)) return (c, l);
            if (parts.Length == 1 && int.TryParse(parts[0], out int lv) && lv > 0) return (1, lv);
            return null;
        }
    }

    public void OnShowMission()
    {
        if (_battle.IsShowGuide)
        {
            // The third and fourth guided battles are started by their tutorial; without one they start here.
            if ((_battle.IsThirdGuide || _battle.IsFourthGuide) && _battle.Tutorial != null) return;
            RaiseGameStart();
            return;
        }
        if (m_cfg_section.SectionType == SectionType.PVP) { RaiseGameStart(); return; }
        // The first branch battle's tutorial starts it once its panels are read.
        if (m_cfg_section.SectionType == SectionType.Branch && _battle.Tutorial != null) return;
        if (BannerShownAt != null) return;
        m_SectionName = m_cfg_section.chaptername + ":关卡" + m_cfg_section.levelid;
        m_Des = GoalText();
        BannerShownAt = _battle.Now;
        BannerVisible = true;
        _battle.After(BannerSeconds, StartGame);
    }

    void StartGame()
    {
        BannerVisible = false;
        GoalVisible = true;
        m_Des_Complete = m_Des;
        RaiseGameStart();
    }

    /// <summary>The tutorial's "OnGameStart": the guided fight begins.</summary>
    public void StartGuided() => RaiseGameStart();

    void RaiseGameStart()
    {
        GoalVisible = true;
        if (m_Des.Length == 0) m_Des = m_Des_Complete = GoalText();
        Bus.ExecuteEvent(EventName.OnGameStart);
        _battle.OnGameStart();
    }

    public void OnMissionOccupyAll()
    {
        if (isEnd) return;
        m_Des_Complete = "全歼模式：" + m_cfg_section.mission_des + Done;
        _battle.OnCompleteGame(true);
    }

    public void OnMissionOccupyClock(BuildBelong camp)
    {
        if (isEnd) return;
        if (camp != BuildBelong.Player) { _battle.OnCompleteGame(false); return; }
        string p = Para.ToString(CultureInfo.InvariantCulture);
        m_Des_Complete = FormatSafe("占领模式：" + m_cfg_section.mission_des) + Done;
        Tip = "成功占领建筑" + p + "秒";
        TipShown?.Invoke(Tip, TipSeconds);
        _battle.OnCompleteGame(true);
    }

    string FormatSafe(string des)
    {
        try { return string.Format(CultureInfo.InvariantCulture, des, Para); }
        catch (FormatException) { return des; }
    }

    public void OnCompletedGame(bool isWin) => isEnd = true;
}

/// <summary>The hold clock of a key building: counts the hold time for whoever captured it last.</summary>
public sealed class OccupyClockMgr
{
    readonly ExpeditionBattle _battle;
    public readonly BuildBaseMgr m_Build;
    public BuildBelong m_buildBelong;
    public float _time;
    public bool isCompelet;
    float _elapsed, _wait;
    bool _running;

    public OccupyClockMgr(ExpeditionBattle battle, BuildBaseMgr build)
    {
        _battle = battle;
        m_Build = build;
        m_buildBelong = build.m_Type;
    }

    public BuildBelong BuildBelong => m_buildBelong;
    public bool IsCompelet => isCompelet;
    public bool IsRunning => _running;
    /// <summary>The clock over the building: its text ("12S") and fill, or hidden.</summary>
    public (string text, float fill, bool shown) Display { get; private set; }

    public void OnStartCoroutine()
    {
        m_buildBelong = m_Build.m_Type;
        OnStopCoroutine();
        var para = (_battle.Setup.Section.para ?? "").Split('|')[0];
        _time = float.TryParse(para, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : 0;
        _elapsed = 0;
        isCompelet = false;
        _running = true;
        Tick();
    }

    public void OnStopCoroutine()
    {
        isCompelet = false;
        Display = ("", 0, false);
        _running = false;
    }

    public void OnCompletedGame(bool isWin) => _running = false;

    // One count step: elapsed grows by 0.5, the display follows 0.5 s later.
    void Tick()
    {
        if (_elapsed < _time)
        {
            _elapsed += 0.5f;
            _wait = 0.5f;
            return;
        }
        _running = false;
        isCompelet = true;
        _battle.Registry.IsAllOccupyClockOver(m_buildBelong);
    }

    internal void Step(float dt)
    {
        if (!_running) return;
        _wait -= dt;
        if (_wait > 1e-5f) return;
        Display = (((int)_elapsed).ToString(CultureInfo.InvariantCulture) + "S", _time <= 0 ? 1 : _elapsed / _time, true);
        Tick();
    }
}

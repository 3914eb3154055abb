using System.Globalization;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using UI.Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>
/// One card of the enemy hero column: the hero's state card, its skill's battle icon and the cooldown clock that
/// runs on battle time each time that hero's camp casts that skill.
/// </summary>
public sealed class EnemyHeroStatusItem
{
    public const float Tick = 0.1f;
    readonly ExpeditionBattle _battle;
    public string skillClock = "";
    public string skillIcon = "";
    /// <summary>The radial shade over the icon: 1 fully dark.</summary>
    public float skill_Dis;
    public HeroStateCard? stateCard;
    public bool stateCardShown;
    public bool isSkillCD;
    public int heroId;
    public int heroGrade;
    public BuildBelong buildBelong;
    public HeroData? heroData;
    public SkillData? skillData;
    public SkillPropertyData? skillProperty;
    public bool Started { get; private set; }
    /// <summary>Clocks running now (a second cast while one runs starts another).</summary>
    public int RunningClocks { get; private set; }

    public EnemyHeroStatusItem(ExpeditionBattle battle) { _battle = battle; }

    public void SetData(BuildBelong herodata_BuildBelong, int herodata_HeroId, HeroLevel herodata_HeroLevel)
    {
        heroId = herodata_HeroId;
        heroGrade = herodata_HeroLevel.Grade;
        buildBelong = herodata_BuildBelong;
        stateCard = new HeroStateCard(_battle, heroId, buildBelong);
    }

    /// <summary>The card's start: the rows, the icon, the state card shown; from now on it listens to casts.</summary>
    public void Start()
    {
        heroData = HeroConfig.GetHero(heroId);
        if (heroData == null) return;
        skillData = SkillConfig.GetSkill(heroData.SkillId);
        skillProperty = SkillConfig.GetSkillPropertyData(heroData.SkillId, heroGrade);
        skillIcon = skillData?.Battle_Icon ?? "";
        stateCardShown = true;
        Started = true;
    }

    public void OnConfirmExecuteSkill(int skillid, BuildBelong bl)
    {
        if (!Started || bl != buildBelong || skillData == null || skillid != skillData.SkillId) return;
        RunClock(skillProperty?.Cd ?? 0);
    }

    void RunClock(float cd)
    {
        RunningClocks++;
        isSkillCD = true;
        skill_Dis = 1;
        skillClock = cd.ToString(CultureInfo.InvariantCulture);
        float t = 0;
        void Step()
        {
            t += Tick;
            if (t >= cd)
            {
                skillClock = "";
                isSkillCD = false;
                skill_Dis = 0;
                RunningClocks--;
                return;
            }
            skillClock = ((int)MathF.Ceiling(cd - t)).ToString(CultureInfo.InvariantCulture);
            skill_Dis = 1 - t / cd;
            _battle.After(Tick, Step);
        }
        _battle.After(Tick, Step);
    }
}

/// <summary>The enemy hero column: one card per hero of the section's enemy list, a group per computer camp.</summary>
public sealed class UIEnemyHeroStatus
{
    public readonly List<EnemyHeroStatusItem> enemyHero = new(), yellowEnemyHero = new();
    public readonly HashSet<EnemyHeroStatusItem> Shown = new();
    public SectionData? sectionData;

    /// <summary>The column with <paramref name="cards"/> cards per camp, all hidden.</summary>
    public UIEnemyHeroStatus(ExpeditionBattle battle, int cards = 3)
    {
        for (int i = 0; i < cards; i++)
        {
            enemyHero.Add(new EnemyHeroStatusItem(battle));
            yellowEnemyHero.Add(new EnemyHeroStatusItem(battle));
        }
    }

    public void InitEnemy(SectionData section)
    {
        sectionData = section;
        SetInfo(enemyHero, section.EnemyHeros.Where(e => e.BuildBelong == BuildBelong.Enemy).ToList());
        SetInfo(yellowEnemyHero, section.EnemyHeros.Where(e => e.BuildBelong == BuildBelong.YellowEnemy).ToList());
    }

    public void SetInfo(List<EnemyHeroStatusItem> cards, List<SectionData.EnemyHeroData> entries)
    {
        for (int i = 0; i < cards.Count && i < entries.Count; i++)
        {
            var e = entries[i];
            cards[i].SetData(e.BuildBelong, e.HeroId, e.HeroLevel);
            cards[i].Start();
            Shown.Add(cards[i]);
        }
    }

    public IEnumerable<EnemyHeroStatusItem> ShownCards => enemyHero.Concat(yellowEnemyHero).Where(Shown.Contains);

    public void OnConfirmExecuteSkill(int skillid, BuildBelong bl)
    {
        foreach (var c in ShownCards) c.OnConfirmExecuteSkill(skillid, bl);
    }
}

/// <summary>
/// The cast banner of one camp: the hero's skill portrait, name and skill name slide in, stay 1.5 s and slide out.
/// A cast while it shows restarts it.
/// </summary>
public sealed class UISkillExecuteTipsMgr
{
    public const float InSeconds = 0.2f, HoldSeconds = 1.5f, OutSeconds = 0.12f;
    readonly Func<double> _now;
    public readonly BuildBelong buildBelong;
    /// <summary>The side it slides in from, in banner widths (−1 from the left, 1 from the right).</summary>
    public readonly float direction;
    /// <summary>The enemy's banner shows its images turned about the vertical axis.</summary>
    public bool Mirrored => buildBelong == BuildBelong.Enemy;
    public SkillData? skillData;
    public HeroData? Hero;
    double _startedAt = double.NaN;

    public UISkillExecuteTipsMgr(BuildBelong camp, float direction, Func<double> now)
    {
        buildBelong = camp;
        this.direction = direction;
        _now = now;
    }

    public void OnExecuteSkillTips(int id, BuildBelong camp)
    {
        if (camp != buildBelong) return;
        var skill = SkillConfig.GetSkill(id);
        if (skill == null) return;
        var hero = HeroConfig.GetAllHeros().FirstOrDefault(h => h.SkillId == skill.SkillId);
        if (hero == null) return;
        skillData = skill;
        Hero = hero;
        _startedAt = _now();
    }

    float Age => double.IsNaN(_startedAt) ? float.PositiveInfinity : (float)(_now() - _startedAt);

    public bool Shown => Age <= InSeconds + HoldSeconds + OutSeconds;

    /// <summary>How far out of its place the banner is: 1 at the start side, 0 in place (ease-out cubic both ways).</summary>
    public float Offset
    {
        get
        {
            float a = Age;
            if (a < InSeconds) return 1 - EaseOutCubic(a / InSeconds);
            if (a < InSeconds + HoldSeconds) return 0;
            return EaseOutCubic(Math.Clamp((a - InSeconds - HoldSeconds) / OutSeconds, 0, 1));
        }
    }

    static float EaseOutCubic(float t) => 1 - MathF.Pow(1 - t, 3);
}

/// <summary>
/// The skill tooltip of a long-pressed skill button: name in its rarity colour, cooldown and description. It
/// follows "OnShowSkillTips" while enabled; the battle shows it only when the player has hero skills.
/// </summary>
public sealed class SkillTipsMgr
{
    /// <summary>The name colour per rarity value of the skill table (0 unused, 1 精英, 2 史诗, 3 传说).</summary>
    public static readonly string[] m_NameColor = { "FFFFFF", "6CC8FF", "D77BFF", "FFB040" };
    public bool tooltipObject;
    public string m_SkillName = "", m_SkillCd = "", m_Desription = "";
    public string NameColor = m_NameColor[0];
    /// <summary>The tooltip's anchored x: the button's right edge.</summary>
    public float X;
    /// <summary>Grows on every show or hide, so a view redraws only when something changed.</summary>
    public int Version { get; private set; }
    Action<bool, SkillPropertyData, Engine.Rect>? _listener;

    public bool Enabled => _listener != null;

    public void Enable()
    {
        if (_listener != null) return;
        _listener = OnShowSkillTips;
        Bus.RegisterEvent(EventName.OnShowSkillTips, _listener);
    }

    public void Disable()
    {
        if (_listener == null) return;
        Bus.UnregisterEvent(EventName.OnShowSkillTips, _listener);
        _listener = null;
        tooltipObject = false;
        Version++;
    }

    public void OnShowSkillTips(bool show, SkillPropertyData record, Engine.Rect button)
    {
        Version++;
        tooltipObject = show;
        if (!show) return;
        var row = SkillConfig.GetSkill(record.SkillId);
        X = button.X + button.Width;
        if (row == null)
        {
            // A skill the table lacks shows no tooltip rather than the last one's texts.
            m_SkillName = m_SkillCd = m_Desription = "";
            return;
        }
        m_SkillName = row.Name;
        NameColor = m_NameColor[Math.Clamp(row.Rare, 0, m_NameColor.Length - 1)];
        m_SkillCd = "CD:" + record.Cd.ToString(CultureInfo.InvariantCulture) + "S";
        m_Desription = record.OnSkillDesription(row.Describe);
    }
}

using System.Collections;
using Engine;
using Engine.UI;
using Game.Data;

namespace CityBattle;

/// <summary>What the maze needs of the tutorial that guides a first play; the composition installs the battle tutorial.</summary>
public interface ICityTutorial
{
    /// <summary>Creates the tutorial over the maze scene and shows its first step.</summary>
    void Start(CityBattleManager maze);
    /// <summary>An order was given: a panel waiting for it goes.</summary>
    void CheckNeedHide();
}

/// <summary>
/// The maze scene's root: activates the chosen map, starts the tutorial of a first play, and fades to black before
/// the main battle.
/// </summary>
public sealed class CityBattleManager : Behaviour
{
    public const float CoverSeconds = 1.5f;

    public static CityBattleManager? Instance { get; private set; }

    /// <summary>The tutorial of a first play; none unless the composition installs one.</summary>
    public static ICityTutorial? Tutorial { get; set; }
    /// <summary>Loads the battle of the player's main level; false when it cannot (the cover lifts again).</summary>
    public static Func<bool> EnterMainBattle { get; set; } = () => false;

    static CityBattleManager() => StaticState.OnReset(() => { Tutorial = null; EnterMainBattle = () => false; });

    public readonly CityDragLine dragLine = new();
    public readonly List<GameObject> maps = new();
    public bool canOperateBuild = true;
    public Image? m_Cover;
    bool _covering;

    public static void CheckNeedHide() => Tutorial?.CheckNeedHide();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        for (int i = 0; i < maps.Count; i++) maps[i].SetActive(i == CityMainManager.cityLevel);
        if (!ValueControl.IsPassCity)
        {
            canOperateBuild = false;
            // The tutorial hands over to the main battle itself: no result popup, and no order budget that could
            // strand a player who strayed from its steps.
            if (CityCheckResult.Instance is { } check)
            {
                check.canCheckResult = false;
                check.OrdersLeft = null;
            }
            Tutorial?.Start(this);
        }
    }

    public void OnOpenCover()
    {
        if (_covering) return;
        _covering = true;
        if (m_Cover != null)
        {
            m_Cover.Color = new Color(0, 0, 0, 0);
            m_Cover.GameObject.SetActive(true);
        }
        StartCoroutine(Cover());
    }

    IEnumerator Cover()
    {
        for (float t = 0; t < CoverSeconds; t += Time.DeltaTime)
        {
            if (m_Cover != null) m_Cover.Color = new Color(0, 0, 0, t / CoverSeconds);
            yield return null;
        }
        if (m_Cover != null) m_Cover.Color = new Color(0, 0, 0, 1);
        if (!EnterMainBattle())
        {
            if (m_Cover != null) m_Cover.Color = new Color(0, 0, 0, 0);
            _covering = false;
        }
    }
}

using Engine;

namespace CityBattle;

/// <summary>
/// The end check of a maze map: won when no enemy building is left. A map with an order budget is lost once the
/// budget is spent, enemies remain and every running stream only reinforces the player's own buildings.
/// </summary>
public sealed class CityCheckResult : Behaviour
{
    public const string ResultPopup = "迷宫结算弹窗", FailPopup = "迷宫失败弹窗";
    public const string NoOrdersTip = "指令已用完";

    public static CityCheckResult? Instance { get; private set; }

    public bool canCheckResult = true;
    public List<CityBuild> cityBuilds = new();
    public bool isOver;
    /// <summary>Orders the map allows; null: as many as the player likes.</summary>
    public int? OrdersLeft;
    public bool Won { get; private set; }
    public bool Lost { get; private set; }

    /// <summary>Opens a popup by name; the scene installs the popup manager's.</summary>
    public Action<string> Open = name => Engine.UI.PopupManager.Show(name);
    public Action<string> Tip = _ => { };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => cityBuilds = GameObject.GetComponentsInChildren<CityBuild>();

    public bool CanOrder => !isOver && OrdersLeft is null or > 0;

    public void RefuseOrder() => Tip(NoOrdersTip);

    public void OrderGiven()
    {
        if (OrdersLeft is > 0) OrdersLeft--;
        CheckLose();
    }

    public void CheckResult()
    {
        if (!canCheckResult) return;
        if (cityBuilds.Any(b => b.cityBuildType == CityBuildType.Enemy)) { CheckLose(); return; }
        if (isOver) return;
        isOver = true;
        Won = true;
        Open(ResultPopup);
    }

    void CheckLose()
    {
        if (isOver || !canCheckResult || OrdersLeft != 0) return;
        if (!cityBuilds.Any(b => b.cityBuildType == CityBuildType.Enemy)) return;
        if (cityBuilds.Any(b => b.StreamTarget is { cityBuildType: not CityBuildType.Player })) return;
        isOver = true;
        Lost = true;
        Open(FailPopup);
    }
}

using Engine;
using Engine.UI;
using Game.Data;
using Assets.Scripts.Expedition;

namespace Game.Screens;

/// <summary>The goal bar: names the next feature the main line unlocks.</summary>
public sealed class MuBiaoGan : Behaviour
{
    /// <summary>A goal: its first open level and the feature's name.</summary>
    public readonly record struct Goal(int level, string text)
    {
        public Goal(string gate, string text) : this(ValueControl.OpenLevel(gate), text) { }

        public string GetFullText() => UnlockText.ClearToOpen(level, text);
    }

    public Text? desc;
    public readonly List<Goal> _goals = new()
    {
        new(nameof(ValueControl.LevelUnlockArena), "竞技场"),
        new(nameof(ValueControl.LevelActivityUnlock), "挑战"),
    };

    protected override void Start() => OnDesc();

    /// <summary>The first goal still shut, or the bar hides.</summary>
    public void OnDesc()
    {
        int level = ValueControl.GameLevel;
        var next = _goals.Where(g => g.level > level).Cast<Goal?>().FirstOrDefault();
        GameObject.SetActive(next != null);
        if (next is Goal g && desc != null) desc.Value = g.GetFullText();
    }
}

/// <summary>The entrance to the unify-the-country battles: shown from level 6, grey with its unlock bubble until 11.</summary>
public sealed class YttxPlayIndicator : Behaviour
{
    /// <summary>The first level on which the entrance opens, named by its bubble and tip.</summary>
    public static readonly int UnlockShown = ValueControl.一统天下解锁关卡 + 1;

    public Button? 按钮;
    public Text? 第二行文字, 模块名;
    /// <summary>The second line's plate, shown and hidden with it.</summary>
    public GameObject? 第二行底;
    public GameObject? 提示解锁气泡;
    public Text? 气泡文字;

    public static bool Unlocked() => ValueControl.UnifyCountryOpen;

    protected override void Start()
    {
        if (Unlocked())
        {
            var row = ExpeditionConfig.csvUnifyCountryChapterDatas.FirstOrDefault(r => r.ID == ValueControl.UnifyCountryGameLevel);
            if (第二行文字 != null)
            {
                第二行文字.Value = string.Format("{0}-第{1}关", row?.chaptername ?? "", ValueControl.UnifyCountryGameLevel);
                (第二行底 ?? 第二行文字.GameObject).SetActive(true);
            }
            提示解锁气泡?.SetActive(false);
        }
        else
        {
            if (按钮?.TargetGraphic is Graphic g) g.Color = new Color(0.55f, 0.55f, 0.55f, 1);
            提示解锁气泡?.SetActive(true);
            if (气泡文字 != null) 气泡文字.Value = string.Format("第{0}关解锁", UnlockShown);
            (第二行底 ?? 第二行文字?.GameObject)?.SetActive(false);
        }
        按钮?.OnClick.AddListener(OpenYttx);
        按钮?.GameObject.SetActive(ValueControl.GameLevel > 5);
    }

    public void OpenYttx()
    {
        if (Unlocked())
        {
            MergeUI.OpenUnifyCountry();
            GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.云特效播放);
        }
        else KVRN.DialogAlert.Instance.ShowMainTextByTime(string.Format("第{0}关解锁此功能", UnlockShown), 1);
    }
}

/// <summary>The top bar's notice while the save cannot reach the server: the progress waits on the device.</summary>
public sealed class OfflineNotice : Behaviour
{
    public const string Message = "离线中，进度保存在本机";

    public GameObject? notice;

    public static bool Offline => Plugins.PrefUtils.Scripts.ServerDataManager.Instance?.Offline == true;

    protected override void Start() => notice?.SetActive(Offline);

    protected override void Update()
    {
        bool offline = Offline;
        if (notice != null && notice.ActiveSelf != offline) notice.SetActive(offline);
    }
}

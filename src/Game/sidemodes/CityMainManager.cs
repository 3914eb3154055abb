using Engine;
using Engine.UI;
using Game.Core;
using Plugins.PrefUtils.Scripts;

namespace CityBattle;

/// <summary>
/// The maze's entry panel "迷宫弹窗": the level picker and the day's tries, the first free and each later one by ad,
/// ten a day.
/// </summary>
public sealed class CityMainManager : Behaviour
{
    public const string SceneName = "City", Popup = "迷宫弹窗", MergeScene = "merge";
    public const int HubMazeLevel = 4, MaxLevel = 4, TriesPerDay = 10;
    public const string TriesText = "今日剩余挑战次数：", LimitTip = "今日已达上限，请明日再来", UnavailableText = "迷宫暂不可用";

    /// <summary>The chosen level: the picker's 0 to 3, the tutorial map 4.</summary>
    public static int cityLevel;

    static CityMainManager() => StaticState.OnReset(() => cityLevel = 0);

    public Image? image_cityBg;
    public Text? text_LevelName;
    public Button? button_ReduceLevel, button_AddLevel;
    public Button? 免费开始, 广告开始;
    public Text? 次数提示;
    readonly PrefDateTime _updateTime = new("cmm.udt");
    readonly PrefInt _todayCount = new("cmm.tc");
    /// <summary>The level picture; the view fills it in.</summary>
    public Action<int>? ShowLevel;
    /// <summary>Runs the rewarded ad of a started try; the view installs the shop's.</summary>
    public Func<Action<bool>, System.Collections.IEnumerator>? WatchAd;
    /// <summary>Puts the panel away as a try starts; the view installs its popup's hide.</summary>
    public Action? Leaving;

    public int TodayCount => _todayCount.Get();

    protected override void Start()
    {
        // The tutorial map is not the picker's: a panel opened after it starts from the first level.
        if (cityLevel is < 0 or >= MaxLevel) cityLevel = 0;
        InitInfo();
        button_ReduceLevel?.OnClick.AddListener(() => { if (cityLevel > 0) { cityLevel--; InitInfo(); } });
        button_AddLevel?.OnClick.AddListener(() => { if (cityLevel <= 2) { cityLevel++; InitInfo(); } });
        if (_updateTime.Get().Date != TimeManager.Today().Date)
        {
            _updateTime.Set(TimeManager.Today().Date);
            _todayCount.Set(0);
        }
        Refresh();
        免费开始?.OnClick.AddListener(EnterCityScene);
        广告开始?.OnClick.AddListener(StartByAd);
    }

    void Refresh()
    {
        int count = _todayCount.Get();
        if (次数提示 != null) 次数提示.Value = TriesText + (TriesPerDay - count).ToString(System.Globalization.CultureInfo.InvariantCulture);
        免费开始?.GameObject.SetActive(count == 0);
        广告开始?.GameObject.SetActive(count != 0);
        if (广告开始 != null && count > TriesPerDay - 1) Utils.ImageUtils.SetGray(广告开始.GameObject, true);
    }

    public void InitInfo()
    {
        if (text_LevelName != null) text_LevelName.Value = string.Format("第{0}关", cityLevel + 1);
        ShowLevel?.Invoke(cityLevel);
    }

    void StartByAd()
    {
        if (_todayCount.Get() > TriesPerDay - 1)
        {
            UI.Common.DialogUtils.ShowTextTips(LimitTip, false);
            return;
        }
        var ad = WatchAd ?? (done => Strategy.ShopManager.Instance.BuyCard(Entity.Cards.迷宫传奇开始挑战, done));
        StartCoroutine(ad(ok => { if (ok) EnterCityScene(); }));
    }

    /// <summary>Counts the try as it starts, finished or not, and loads the maze.</summary>
    public void EnterCityScene()
    {
        _todayCount.Set(_todayCount.Get() + 1);
        Leaving?.Invoke();
        SceneManager.LoadScene(SceneName);
    }

    public void MainCityClick() => PopupManager.Show(Popup);

    public void EnterMerge() => SceneManager.LoadScene(MergeScene);
}

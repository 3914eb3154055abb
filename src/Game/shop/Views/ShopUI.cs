using System.Globalization;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Core;
using Plugins.PrefUtils.Scripts;
using UI.Main;

namespace Game.Shop.Views;

/// <summary>What the shop window asks of the hub that hosts it as a page.</summary>
public interface IShopHost
{
    void ShowShopUi(bool checkShopGuide);
    void CloseShopUi(MainTabs selectTab);
    /// <summary>The hub's shop page is shown.</summary>
    bool ShopShown { get; }
}

/// <summary>
/// The shop window: opened and closed through the hub, the back key closing it to the camp, and the day's ten free
/// boxes counted beside the equipment box card (each box the card pool opens takes one off).
/// </summary>
public sealed class ShopUI : Behaviour
{
    public const string FreeBoxTimes = "shpui.fbx", FreeBoxEndTimeRecord = "shpui.fbet";
    public const int maxTimes = 10;

    /// <summary>The hub the window is a page of; none outside the hub.</summary>
    public static Func<IShopHost?> Host { get; set; } = () => null;

    static ShopUI? _instance;
    public static ShopUI? GetInstance => _instance != null && Alive(_instance) ? _instance : null;

    static ShopUI() => StaticState.OnReset(() =>
    {
        _instance = null;
        Host = () => null;
    });

    public ShopCard? m_GoldCard;
    public Text? m_GoldTimesText;
    public Button? m_FreeBtn;
    /// <summary>Unix seconds at which today's free boxes run out: the coming China-time midnight.</summary>
    public long endTime;

    protected override void Awake()
    {
        _instance = this;
        IninFreeBoxTimesData();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (m_GoldCard != null) m_GoldCard.onSuccess -= OnUpdateReduce;
    }

    protected override void Start()
    {
        if (m_GoldCard != null) m_GoldCard.onSuccess += OnUpdateReduce;
    }

    public void Show(bool checkShopGuide)
    {
        OnCheckSameDay();
        Host()?.ShowShopUi(checkShopGuide);
    }

    public void Close(MainTabs selectTab) => Host()?.CloseShopUi(selectTab);

    /// <summary>The back key (or Home) closes the shown shop to the camp, unless a popup on top took it.</summary>
    protected override void LateUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.Home)) return;
        if (PopupManager.BackHandledThisFrame || PopupManager.Topmost != null) return;
        if (Host() is { ShopShown: true }) Close(MainTabs.Camp);
    }

    public static int OnGetFreeBoxTimes() => ServerPlayerPrefs.GetInt(FreeBoxTimes, maxTimes);

    public static void OnSetFreeBoxTimes(int value) => ServerPlayerPrefs.SetInt(FreeBoxTimes, value);

    public void OnUpdateReduce()
    {
        OnSetFreeBoxTimes(Math.Max(0, OnGetFreeBoxTimes() - 1));
        InitFreeTimesText();
    }

    public void InitFreeTimesText()
    {
        int n = OnGetFreeBoxTimes();
        if (m_GoldTimesText != null) m_GoldTimesText.Value = FreeTimesText(n);
        if (m_FreeBtn != null) m_FreeBtn.Interactable = n > 0;
    }

    public static string FreeTimesText(int n) => n < 1 ? "免费次数已用完" : $"剩余免费次数：{n}/{maxTimes}";

    public void ResetEndTime()
    {
        endTime = TimeManager.OnGetTwentyFourTime();
        // The expiry and the fresh count are one change: a kill between them never leaves a new day at the old count.
        ServerPlayerPrefs.AsOneChange(() =>
        {
            ServerPlayerPrefs.SetString(FreeBoxEndTimeRecord, endTime.ToString(CultureInfo.InvariantCulture));
            OnSetFreeBoxTimes(maxTimes);
        });
        InitFreeTimesText();
    }

    public void IninFreeBoxTimesData()
    {
        if (!ServerPlayerPrefs.HasKey(FreeBoxEndTimeRecord)) { ResetEndTime(); return; }
        // A stored expiry that does not read starts the day afresh rather than keeping the boxes shut.
        var text = ServerPlayerPrefs.GetString(FreeBoxEndTimeRecord);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out endTime))
        {
            Log.Warning($"[ShopUI] {FreeBoxEndTimeRecord} 无法读取（{text}），免费次数重新开始");
            ResetEndTime();
            return;
        }
        InitFreeTimesText();
    }

    public void OnCheckSameDay()
    {
        if (TimeManager.GetTimeStamp() > endTime) ResetEndTime();
    }

    public void OnCreateHero(int starLevel) { }
}

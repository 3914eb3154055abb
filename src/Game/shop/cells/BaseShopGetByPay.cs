using Engine;
using Entity;
using Game.Core;
using Game.Data;
using Player;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>
/// A shop cell claimed a limited number of times a day, each claim paid through a strategy (a rewarded ad of the
/// cell's placement unless told otherwise), with a cooldown between claims. The view reads the shown state.
/// </summary>
public abstract class BaseShopGetByPay
{
    public Card m_Card = null!;
    public IPayStrategy payStrategy = null!;
    public string prefsKeyTodayTwentyFourClock = "";
    public string prefsKeyShopGetCurrentTime = "";
    public string currentTimeTextBefore = "剩余免费次数";
    public string CDSuffix = "";
    public int m_MaxTime = 10;
    public int m_CDTime = 120;
    public Action? OnSuccess;

    public bool ClaimButtonShown { get; protected set; } = true;
    public bool CdShown { get; protected set; }
    public string CdText { get; protected set; } = "";
    public string CurrentTimeText { get; protected set; } = "";
    public bool CurrencyCountShown { get; protected set; }
    public bool Shaded { get; protected set; }
    /// <summary>A table row behind the cell is bad: the cell is shown disabled and takes no payment.</summary>
    public bool Disabled { get; protected set; }

    public void SetGetCurrencyParams(int maxTime, int cd)
    {
        m_MaxTime = maxTime;
        m_CDTime = cd;
    }

    public void SetCard(Card card, IPayStrategy? strategy = null)
    {
        m_Card = card;
        payStrategy = strategy ?? new PayByAdStrategy(card, PaySuccessCallback);
    }

    public void SetPrefsKeyCurrency(string currentTodayTwentyFourClockKey, string shopGetCurrentTimeKey)
    {
        prefsKeyTodayTwentyFourClock = currentTodayTwentyFourClockKey;
        prefsKeyShopGetCurrentTime = shopGetCurrentTimeKey;
    }

    public int currentTime
    {
        get => ServerPlayerPrefs.GetInt(prefsKeyShopGetCurrentTime, 1);
        set => ServerPlayerPrefs.SetInt(prefsKeyShopGetCurrentTime, value);
    }

    /// <summary>Run when the cell first becomes active.</summary>
    public virtual void Start()
    {
        TrySetFullOfCurrencyTime();
        SetShade();
        UpdateText();
    }

    /// <summary>Every frame.</summary>
    public virtual void Update()
    {
        int cd = ShopManager.Instance.GetCdRemaining(m_Card);
        if (cd < 1) OnCDArriveCall();
        else OnCDCall(cd);
        TrySetFullOfCurrencyTime();
        UpdateText();
    }

    /// <summary>Refills the day's claims once the stored refill time (the coming China midnight) has passed.</summary>
    public void TrySetFullOfCurrencyTime()
    {
        if (TimeManager.GetTimeStamp() <= ServerPlayerPrefs.GetLong(prefsKeyTodayTwentyFourClock, 0)) return;
        CurrencyCountShown = false;
        SetCurrencyTime(m_MaxTime);
        ServerPlayerPrefs.SetLong(prefsKeyTodayTwentyFourClock, TimeManager.OnGetTwentyFourTime());
    }

    public virtual void OnCDCall(int cd)
    {
        CdShown = true;
        ClaimButtonShown = false;
        CdText = TimeManager.parseTimeSeconds(cd, 0) + CDSuffix;
    }

    public virtual void OnCDArriveCall()
    {
        CdShown = false;
        ClaimButtonShown = true;
    }

    public virtual void Click()
    {
        if (Disabled) return;
        payStrategy.ExecutePay();
    }

    public virtual void SetCurrencyTime(int time)
    {
        currentTime = time;
        SetShade();
    }

    public virtual void SetShade() { }

    public virtual void UpdateText() => CurrentTimeText = string.Format("{0}:{1}/{2}", currentTimeTextBefore, currentTime, m_MaxTime);

    /// <summary>Draws positions 1, 2, 3 … of a shop id until one yields nothing, granting each.</summary>
    public virtual List<BonusResult> GetReward(int ID, MoneyMethods moneyMethod)
    {
        var list = ShopDraws.Positions(ID);
        foreach (var reward in list) BonusManager.Instance.ApplyBonus(reward, moneyMethod, 1);
        return list;
    }

    public abstract void SuccessCallback();

    public void PaySuccessCallback()
    {
        SuccessCallback();
        ReduceTime();
        OnSuccess?.Invoke();
    }

    /// <summary>One claim less; the last claim of the day starts no cooldown.</summary>
    protected virtual void ReduceTime()
    {
        int left = currentTime;
        SetCurrencyTime(left - 1);
        if (left - 1 >= 1) ShopManager.Instance.SetWhenCoolDown(m_Card, TimeManager.GetLiftTimes(m_CDTime));
    }

    /// <summary>Buys the placement's ad as a routine of its own, with no answer awaited.</summary>
    public void ReduceCD() => Engine.UI.PopupManager.Runner.StartCoroutine(ShopManager.Instance.BuyCard(m_Card, null));

    /// <summary>Marks the cell unusable because of a bad row, naming it in the log.</summary>
    protected void Disable(string why)
    {
        if (!Disabled) Log.Error(why);
        Disabled = true;
        ClaimButtonShown = false;
    }
}

/// <summary>A daily cell with a second button paying in a key-like currency, which uses no claim and starts no cooldown.</summary>
public abstract class BaseShopGetByPayAndKey : BaseShopGetByPay
{
    public BonusType currency;
    public int count = 1;
    public MoneyMethods moneyMethods;
    public IPayStrategy keyPayStrategy = null!;
    public bool KeyButtonShown { get; protected set; }

    public override void Start()
    {
        base.Start();
        keyPayStrategy = new PayByKeyStrategy(count, moneyMethods, SuccessCallbackKey, currency, ShopDraws.KeyChange(currency));
        UpdateKeyButtonDisplay();
    }

    public virtual void KeyClick()
    {
        if (Disabled || !KeyButtonEnabled) return;
        keyPayStrategy.ExecutePay();
    }

    public bool KeyButtonEnabled { get; private set; } = true;

    public void SetButton_KeyPayStatus(bool enable) => KeyButtonEnabled = enable;

    public void SetKeyPayButtonShow(bool show) => KeyButtonShown = show;

    public bool UpdateKeyButtonDisplay()
    {
        KeyButtonShown = PlayerAssetsManager.Instance.GetFinancial(currency) >= count;
        return KeyButtonShown;
    }

    public void SuccessCallbackKey() => SuccessCallback();
}

/// <summary>The shop table's draws as the shop cells use them, and the checks that keep a bad row from taking payment.</summary>
public static class ShopDraws
{
    /// <summary>One result for each position 1, 2, 3 … until a position yields none.</summary>
    public static List<BonusResult> Positions(int id)
    {
        var list = new List<BonusResult>();
        for (int position = 1; BonusManager.Instance.GetBonusItem(id, position) is { } r; position++) list.Add(r);
        return list;
    }

    /// <summary>
    /// Why a pool slot cannot be drawn (the table does not load, no row, or a total weight of 0), or null when it can.
    /// </summary>
    public static string? Problem(int id, int position)
    {
        List<BonusConfigItem> rows;
        try { rows = BonusManager.Instance.Candidates(id, position, ValueControl.GameLevel); }
        catch (ConfigException e) { return $"商城表不能读取，商店格子停用：{e.Message}"; }
        if (rows.Count == 0) return $"商城表 {id} 号第 {position} 位没有可抽的行，商店格子停用";
        if (rows.Sum(r => (long)Math.Max(0, r.Weight)) <= 0) return $"商城表 {id} 号第 {position} 位的权重总和为 0，商店格子停用";
        return null;
    }

    /// <summary>The hub's spend handler of a key-like currency; the hub installs it.</summary>
    public static Func<BonusType, Action<int, MoneyMethods>?> HubKeyChange { get; set; } = _ => null;

    static ShopDraws() => StaticState.OnReset(() => HubKeyChange = _ => null);

    /// <summary>The hub's spend handler of a key, or a plain balance change while there is no hub.</summary>
    public static Action<int, MoneyMethods> KeyChange(BonusType currency) =>
        HubKeyChange(currency) ?? ((n, reason) => PlayerAssetsManager.Instance.ChangeFinancial(currency, n, reason));
}

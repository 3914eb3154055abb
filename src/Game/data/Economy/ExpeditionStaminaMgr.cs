using System.Collections;
using System.Globalization;
using Engine;
using Game.Core;
using Plugins.PrefUtils.Scripts;

namespace Game.Data;

/// <summary>
/// The player's stamina: entering a main-line battle costs 5, one point comes back every 300 seconds
/// below the maximum of 30, and each daily reset refills it to 30. A hub screen carries it; its
/// stored values are also read and written without an instance.
/// </summary>
public class ExpeditionStaminaMgr : Behaviour
{
    static ExpeditionStaminaMgr() => Engine.StaticState.OnReset(ResetForTests);
    public const int maxStaminaNum = 30;
    public const string StaminaRecord = "epsm.smr";
    public const string consumeRecord = "epsm.cmr";
    public const string endTimeRecord = "epsm.etr";

    public static ExpeditionStaminaMgr? Instance { get; private set; }

    /// <summary>Opens the watch-ad-for-resources popup for stamina (installed by that popup).</summary>
    public static Action? ShowStaminaAdPopup { get; set; }

    /// <summary>Shows a short tip for some seconds (installed by the popup toolkit).</summary>
    public static Action<string, float>? ShowTip { get; set; }

    public int m_StaminaNum;
    public const int EntryCost = 5;
    public readonly int constNum = EntryCost;
    public readonly int staminaCd = 300;

    /// <summary>The count text: the stamina, "/" and the maximum.</summary>
    public string m_StaminaText { get; private set; } = "";

    /// <summary>The countdown to the next point; empty when nothing is regenerating.</summary>
    public string m_ClickTime { get; private set; } = "";

    /// <summary>The button that asks for more stamina; wired while the component is enabled.</summary>
    public Engine.UI.Button? m_AddStaminaBtn;

    public long endTime;
    Coroutine? timeclick;

    /// <summary>Raised whenever the count or the countdown text changes.</summary>
    public event Action? Changed;

    // ---- stored values ----

    /// <summary>The stored stamina; a save without one starts full.</summary>
    public static int OnGetStamina()
    {
        string text = ServerPlayerPrefs.GetString(StaminaRecord, "");
        if (string.IsNullOrEmpty(text))
        {
            SetStamina(maxStaminaNum);
            return maxStaminaNum;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return Math.Max(0, n);
        // Stored over at once, so the bad record is reported once rather than on every read.
        Log.Error($"体力记录 \"{text}\" 无法读取，按满体力处理");
        SetStamina(maxStaminaNum);
        return maxStaminaNum;
    }

    /// <summary>Stores the count as it is: ads and refunds may lift it above the maximum.</summary>
    public static void SetStamina(int num) =>
        ServerPlayerPrefs.SetString(StaminaRecord, Math.Max(0, num).ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds stamina (an ad, a refund after a lost battle) without wrapping past the largest count.</summary>
    public static int AddStamina(int num)
    {
        int next = Saturating.Add(OnGetStamina(), num);
        SetStamina(next);
        Instance?.InitInfo();
        return Math.Max(0, next);
    }

    public static bool IsFillStamina() => OnGetStamina() >= maxStaminaNum;

    /// <summary>
    /// Spends the entry cost from the stored count and starts the regeneration when none is pending; takes
    /// nothing when the player has too little. The battle calls it once its section is set up.
    /// </summary>
    public static StaminaCharge Charge(int cost = EntryCost)
    {
        int before = OnGetStamina();
        if (cost <= 0 || before < cost) return default;
        SetStamina(before - cost);
        if (string.IsNullOrEmpty(ServerPlayerPrefs.GetString(consumeRecord, "")))
            ServerPlayerPrefs.SetString(consumeRecord, TimeManager.GetTimeStamp().ToString(CultureInfo.InvariantCulture));
        Instance?.FollowStore();
        return new StaminaCharge(cost, before);
    }

    /// <summary>
    /// Gives back what a lost battle's entry took: never more than it took, and never past the maximum, or past
    /// the count the player entered with when that was higher (an ad's extra stays). A free entry gets nothing.
    /// </summary>
    public static void Refund(StaminaCharge charge)
    {
        if (charge.Paid <= 0) return;
        int now = OnGetStamina();
        int next = Math.Min(Saturating.Add(now, charge.Paid), Math.Max(maxStaminaNum, charge.Before));
        if (next <= now) return;
        SetStamina(next);
        Instance?.FollowStore();
    }

    public bool isHaveConsume() => !string.IsNullOrEmpty(ServerPlayerPrefs.GetString(consumeRecord, ""));

    /// <summary>
    /// The stored regeneration start. An unreadable one would count from 1970 and refill at once:
    /// it is reported and the count starts from now instead.
    /// </summary>
    public long GetConsumeTime()
    {
        string text = ServerPlayerPrefs.GetString(consumeRecord, "");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t) && t > 0) return t;
        long now = TimeManager.GetTimeStamp();
        Log.Error($"体力恢复记录 \"{text}\" 无法读取，从现在开始恢复");
        SetConsumeTime(now);
        return now;
    }

    public void SetConsumeTime(long time) => ServerPlayerPrefs.SetString(consumeRecord, time.ToString(CultureInfo.InvariantCulture));

    public void ClearConsumeTime() => ServerPlayerPrefs.SetString(consumeRecord, "");

    // ---- lifecycle ----

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        m_AddStaminaBtn?.OnClick.AddListener(OnAddStaminaAD);
        InitInfo();
    }

    protected override void OnDisable()
    {
        SetCountdown("");
        m_AddStaminaBtn?.OnClick.RemoveListener(OnAddStaminaAD);
        timeclick = null;
    }

    // ---- operations ----

    public bool IsCanEnterSection() => m_StaminaNum > constNum - 1;

    /// <summary>Spends the entry cost; does nothing when the player has too little.</summary>
    public void OnEnterExpedition()
    {
        if (m_StaminaNum < constNum) return;
        SetStamina(m_StaminaNum);
        Charge(constNum);
    }

    /// <summary>The stamina button: below the maximum it offers an ad, at the maximum a tip.</summary>
    public void OnAddStaminaAD()
    {
        if (m_StaminaNum < maxStaminaNum)
        {
            if (ShowStaminaAdPopup != null) ShowStaminaAdPopup();
            else Log.Warning("看广告获取体力弹窗尚未就绪");
        }
        else if (ShowTip != null) ShowTip("体力已满！", 1f);
        else Log.Info("体力已满！");
    }

    /// <summary>Reloads the state from the store: count, daily reset and pending regeneration.</summary>
    public void InitInfo()
    {
        m_StaminaNum = OnGetStamina();
        InitStaminaText();
        string stored = ServerPlayerPrefs.GetString(endTimeRecord, "");
        long now = TimeManager.GetTimeStamp();
        if (!long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out endTime))
        {
            if (stored.Length > 0) Log.Error($"体力刷新记录 \"{stored}\" 无法读取，按每日刷新处理");
            ResetEndTime();
        }
        else if (now > endTime) ResetEndTime();
        else if (endTime - now > 86400)
        {
            // The clock went back by more than a day: the stored reset would be days away. Aim at the
            // coming midnight instead, without a refill.
            endTime = TimeManager.OnGetTwentyFourTime();
            ServerPlayerPrefs.SetString(endTimeRecord, endTime.ToString(CultureInfo.InvariantCulture));
        }
        if (isHaveConsume()) StartRegeneration();
        else Refresh();
    }

    /// <summary>The daily refill: exactly the maximum, and the next reset at the coming midnight.</summary>
    public void ResetEndTime()
    {
        endTime = TimeManager.OnGetTwentyFourTime();
        ServerPlayerPrefs.SetString(endTimeRecord, endTime.ToString(CultureInfo.InvariantCulture));
        ClearConsumeTime();
        m_StaminaNum = maxStaminaNum;
        SetStamina(m_StaminaNum);
        InitStaminaText();
    }

    // The stored count changed without this component: show it and let the regeneration follow.
    void FollowStore()
    {
        m_StaminaNum = OnGetStamina();
        InitStaminaText();
        StartRegeneration();
    }

    public void InitStaminaText()
    {
        m_StaminaText = m_StaminaNum.ToString(CultureInfo.InvariantCulture) + "/" + maxStaminaNum.ToString(CultureInfo.InvariantCulture);
        Changed?.Invoke();
    }

    void StartRegeneration()
    {
        if (!Refresh() || !Enabled || !GameObject.ActiveInHierarchy) return;
        timeclick ??= StartCoroutine(Regenerate());
    }

    IEnumerator Regenerate()
    {
        do yield return new WaitForSecondsRealtime(1f);
        while (Refresh());
        timeclick = null;
    }

    /// <summary>
    /// Adds the points earned since the regeneration start and updates the countdown. Returns
    /// false when nothing is left to regenerate.
    /// </summary>
    public bool Refresh()
    {
        if (m_StaminaNum >= maxStaminaNum)
        {
            // At or above the maximum nothing accrues; an old start kept here would pay out
            // at once after the next spend.
            if (isHaveConsume()) ClearConsumeTime();
            SetCountdown("");
            return false;
        }
        if (!isHaveConsume()) return false;

        long now = TimeManager.GetTimeStamp();
        long start = GetConsumeTime();
        if (now < start)
        {
            // A clock set back must not hold regeneration until it catches up again.
            start = now;
            SetConsumeTime(start);
        }
        long elapsed = now - start;
        if (elapsed < staminaCd)
        {
            SetCountdown(TimeManager.parseTimeSeconds(staminaCd - elapsed, 0));
            return true;
        }
        long gained = elapsed / staminaCd;
        int next = Saturating.Clamp(m_StaminaNum + gained);
        bool more;
        if (next < maxStaminaNum)
        {
            SetConsumeTime(start + gained * staminaCd);
            SetCountdown(TimeManager.parseTimeSeconds(staminaCd * (gained + 1) - elapsed, 0));
            more = true;
        }
        else
        {
            next = maxStaminaNum;
            ClearConsumeTime();
            SetCountdown("");
            more = false;
        }
        m_StaminaNum = next;
        SetStamina(next);
        InitStaminaText();
        Log.Info("增加体力:" + gained);
        return more;
    }

    void SetCountdown(string text)
    {
        if (m_ClickTime == text) return;
        m_ClickTime = text;
        Changed?.Invoke();
    }

    internal static void ResetForTests()
    {
        Instance = null;
        ShowStaminaAdPopup = null;
        ShowTip = null;
    }
}

/// <summary>What one battle's entry took of the stamina (<see cref="Paid"/>) and the count before it; a free entry took nothing.</summary>
public readonly record struct StaminaCharge(int Paid, int Before);

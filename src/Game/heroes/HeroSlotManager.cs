using System.Globalization;
using Engine;
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Utils;

namespace Hero;

/// <summary>
/// The four line-up slots: open once the main level passes a slot's unlock level, or for two hours
/// after a rewarded ad for the slot after the last open one, then locked again by itself.
/// </summary>
public sealed class HeroSlotManager : Behaviour
{
    public enum SlotState
    {
        Unlocked = 0,
        LockByAd = 1,
        UnlockWhenReachLevel = 2,
        Hidden = 3,
        UnlockWhenReachLevelAndLockByAd = 4,
    }

    public const int AdUnlockSeconds = 7200;
    const string TimerPrefix = "HeroSlotManager_";

    public static HeroSlotManager? Instance { get; private set; }
    public static event Action? OnSlotLocked;

    static readonly PrefBool AdFlag = new("hsm.hsulk");
    static readonly Dictionary<int, PersistCdTimer> timerPool = new();
    static readonly IPrefStore Save = new SavePrefStore();

    static string Sub(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the one manager that lives across scenes, when there is none yet.</summary>
    public static HeroSlotManager Ensure()
    {
        if (Instance != null && Alive(Instance)) return Instance;
        var go = new GameObject("HeroSlotManager");
        return go.AddComponent<HeroSlotManager>();
    }

    protected override void Awake()
    {
        if (Instance != null && Alive(Instance) && Instance != this)
        {
            GameObject.Destroy(this);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => Relock();

    public static SlotState GetSlotStateNew(int index)
    {
        if (AdFlag.Get(Sub(index))) return SlotState.Unlocked;
        if (index > 3 || index < 0) return SlotState.Hidden;
        var unlocks = ValueControl.HeroSlotUnlocks;
        int level = ValueControl.GameLevel;
        if (level > unlocks[index]) return SlotState.Unlocked;
        return index > 0 && level > unlocks[index - 1] ? SlotState.UnlockWhenReachLevelAndLockByAd : SlotState.UnlockWhenReachLevel;
    }

    public static bool TryGetSlotUnlockRemaining(int index, out int seconds)
    {
        seconds = 0;
        if (index < 0 || index > 3 || ValueControl.HeroSlotUnlocks[index] < ValueControl.GameLevel) return false;
        if (!AdFlag.Get(Sub(index))) return false;
        seconds = GetOrNewTimer(index, AdUnlockSeconds).GetRemaining();
        return true;
    }

    public static void UnlockAdSlot(int index)
    {
        AdFlag.Set(Sub(index), true);
        GetOrNewTimer(index, AdUnlockSeconds).MarkStart(false);
    }

    /// <summary>The first of slots 1 to 3 without an ad unlock; nothing when all three have one.</summary>
    public static void UnlockAdSlot()
    {
        for (int i = 1; i <= 3; i++)
        {
            if (AdFlag.Get(Sub(i))) continue;
            UnlockAdSlot(i);
            return;
        }
    }

    public static PersistCdTimer GetOrNewTimer(int index, int seconds)
    {
        if (!timerPool.TryGetValue(index, out var timer)) timerPool[index] = timer = new PersistCdTimer(TimerPrefix + Sub(index), Save);
        timer.SetCd(seconds);
        return timer;
    }

    /// <summary>Clears the ad unlock of every slot whose two hours are over; true when any was cleared.</summary>
    public static bool Relock()
    {
        bool locked = false;
        for (int i = 1; i <= 3; i++)
        {
            if (!AdFlag.Get(Sub(i))) continue;
            var timer = GetOrNewTimer(i, AdUnlockSeconds);
            if (timer.UnderCd()) continue;
            AdFlag.Set(Sub(i), false);
            locked = true;
        }
        if (locked) OnSlotLocked?.Invoke();
        return locked;
    }

    internal static void ResetForTests()
    {
        timerPool.Clear();
        OnSlotLocked = null;
        if (Instance != null && Alive(Instance)) GameObject.Destroy(Instance.GameObject);
        Instance = null;
    }
}

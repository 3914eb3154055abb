using System.Collections;
using Engine;
using Engine.Core;
using Entity;
using Game.Battle;
using Game.Core;
using Game.Data;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>
/// The player's blessings in one battle: the two ad-paid picks before the fight, the blessings in force (one per
/// type) and every pick in order, and what each pick does to the buildings, the troops and the skill clocks.
/// The offers are drawn from a seeded source of the battle's own, apart from the battle's draws.
/// </summary>
public sealed class ExpeditionBuffMgr : IBattleBlessings
{
    /// <summary>Scaled seconds between the first pick and the second offer; and before a continued run's blessings are announced again.</summary>
    public const float SecondOfferDelay = 0.5f, ReannounceDelay = 0.3f;

    public static ExpeditionBuffMgr? Instance { get; private set; }

    static ExpeditionBuffMgr() => StaticState.OnReset(() => Instance = null);

    /// <summary>The offers, the blessings in force and the picks of a run: a continuous run keeps them across its sections.</summary>
    public sealed class RunBlessings
    {
        /// <summary>The offers made: key 1 the first, key 2 the second (as first drawn).</summary>
        public readonly Dictionary<int, List<ExpeditionBuffData>> Offers = new();
        public readonly List<ExpeditionBuffData> Current = new(), Picks = new();

        public void Clear()
        {
            Offers.Clear();
            Current.Clear();
            Picks.Clear();
        }
    }

    readonly RunBlessings _run;
    /// <summary>The offers made: key 1 the first, key 2 the second (as first drawn).</summary>
    public Dictionary<int, List<ExpeditionBuffData>> showBuff => _run.Offers;
    List<ExpeditionBuffData> s_current => _run.Current;
    List<ExpeditionBuffData> s_picks => _run.Picks;

    public ExpeditionBattle Battle { get; }
    public SeededRandom Random { get; }
    /// <summary>Set by the pick popup's layer: without it no picks are offered and the mission shows at once.</summary>
    public bool PicksOffered { get; set; }
    /// <summary>An offer is to be shown: the three blessings and 1 or 2 for the first or second pick.</summary>
    public event Action<List<ExpeditionBuffData>, int>? OfferOpened;
    /// <summary>A blessing came into force; the index of the blessing it replaced, or −1 (a new icon).</summary>
    public event Action<ExpeditionBuffData, int>? BuffInForce;
    /// <summary>The open offer is withdrawn (the battle ended).</summary>
    public event Action? OfferWithdrawn;

    public List<ExpeditionBuffData> m_CurrentBuff => s_current;
    public List<ExpeditionBuffData> 选择的buff => s_picks;
    readonly List<HeroSkillBase> _skillClocks = new();
    bool _missionShown;

    ExpeditionBuffMgr(ExpeditionBattle battle)
    {
        Battle = battle;
        // A new battle starts without blessings, unless it continues a run.
        _run = battle.InRun.Kept<RunBlessings>();
        if (!battle.InRun.isContinuous()) _run.Clear();
        Random = OfferRandom(battle.Setup.Seed);
        battle.Blessings = this;
        Instance = this;
        battle.Completed += _ => OfferWithdrawn?.Invoke();
    }

    /// <summary>The source of a battle's offers and decoys, from the battle's seed (the battle's own draws stay untouched).</summary>
    public static SeededRandom OfferRandom(int battleSeed) => new(unchecked(battleSeed * 7919 + 104729));

    /// <summary>The battle's blessing manager, made on first ask.</summary>
    public static ExpeditionBuffMgr Of(ExpeditionBattle battle) => battle.Blessings as ExpeditionBuffMgr ?? new ExpeditionBuffMgr(battle);

    /// <summary>The scene ends: outside a continuous run the blessings and offers go with it.</summary>
    public void Destroy()
    {
        if (Instance == this) Instance = null;
        if (!Battle.InRun.isContinuous()) _run.Clear();
    }

    // ---- the flow ----

    public bool OfferPicks()
    {
        if (!PicksOffered) return false;
        // A later section of a continuous run keeps the run's blessings and offers no new picks.
        if (showBuff.ContainsKey(1))
        {
            Battle.After(ReannounceDelay, () =>
            {
                for (int i = 0; i < s_current.Count; i++)
                {
                    BuffInForce?.Invoke(s_current[i], -1);
                    OnBuffGet(s_current[i]);
                }
            });
            return false;
        }
        return ShowFirstBuffShow();
    }

    public bool ShowFirstBuffShow() => Show(1, () => BuffPoolManager.GetFirstBuff(Random));

    public bool ShowSecondBuffShow()
    {
        var first = s_current.Count > 0 ? s_current[0] : null;
        return first != null && Show(2, () => BuffPoolManager.GetSecondBuff(first, Random));
    }

    bool Show(int times, Func<List<ExpeditionBuffData>> draw)
    {
        if (Battle.isEnd) return false;
        List<ExpeditionBuffData> offer;
        try { offer = draw(); }
        catch (ConfigException e)
        {
            // Broken tables cost the player the picks, never the battle.
            Log.Error("祝福无法抽取, 本局没有祝福: " + e.Message);
            return false;
        }
        showBuff[times] = offer;
        OfferOpened?.Invoke(offer, times);
        return true;
    }

    /// <summary>A fresh offer for the second pick (the re-roll); the record keeps the first draw.</summary>
    public List<ExpeditionBuffData> GetSecondRandomBuff() => BuffPoolManager.GetSecondRandomBuff(Random);

    /// <summary>Records a pick; the first pick brings the second offer after a moment.</summary>
    public void OnSelectBuff(ExpeditionBuffData bf)
    {
        s_picks.Add(bf);
        int same = s_current.FindIndex(b => b.type == bf.type);
        if (same >= 0) s_current[same] = bf;
        else s_current.Add(bf);
        BuffInForce?.Invoke(bf, same);
        if (showBuff.Count <= 1)
            Battle.After(SecondOfferDelay, () => { if (!ShowSecondBuffShow()) ShowMissionOnce(); });
    }

    /// <summary>The picks are over (or skipped): the mission banner starts, once.</summary>
    public void ShowMissionOnce()
    {
        if (_missionShown || Battle.isEnd) return;
        _missionShown = true;
        Battle.ShowMission();
    }

    // ---- what a pick does ("OnBuffGet") ----

    public void OnBuffGet(ExpeditionBuffData bf)
    {
        Bus.ExecuteEvent(EventName.OnBuffGet, bf);
        var registry = Battle.Registry;
        switch (bf.type)
        {
            case BuffType.幸运礼物:
            {
                var below = registry.OnGetBuildsByType(BuildBelong.Player, false).Where(b => !b.isMaxLevel).ToList();
                if (below.Count == 0) { Log.Info("都最大级别了!"); break; }
                below[Battle.Random.Next(below.Count)].buffMgr.OnAddBuildLevel(bf.value);
                break;
            }
            case BuffType.天降陨石:
                foreach (var b in registry.OnGetRandomNumBuildsByType(BuildBelong.Enemy, 3)) b.buffMgr.OnHurtEnemyBuild();
                break;
            case BuffType.兵强马壮: foreach (var b in registry.m_BuildList) b.buffMgr.OnAddBuildExtraSpace(bf.value); break;
            case BuffType.生产双倍: foreach (var b in registry.m_BuildList) b.buffMgr.OnAddGrowthRate(bf.value); break;
            case BuffType.护盾: foreach (var b in registry.m_BuildList) b.buffMgr.OnAddShield(bf.value, bf.quality); break;
            case BuffType.巩固防线: foreach (var b in registry.m_BuildList) b.buffMgr.OnAddGrowthRateByHurt(bf.value); break;
            case BuffType.冷却缩减:
                Bus.ExecuteEvent(EventName.OnReduceSkillCD, bf);
                foreach (var clock in _skillClocks) clock.reduceCDRatio = bf.value;
                break;
        }
        Battle.OnTroopBuff(bf.type);
    }

    /// <summary>A skill clock of this battle takes the cooldown blessing, now and when it is picked later.</summary>
    public void Follow(HeroSkillBase clock)
    {
        _skillClocks.Add(clock);
        if (Find(BuffType.冷却缩减) is { } cd) clock.reduceCDRatio = cd.value;
    }

    // ---- queries ----

    ExpeditionBuffData? Find(BuffType type) => s_current.FirstOrDefault(b => b.type == type);

    public float OnGetExtraMoveSpeed(BuildBelong ty) => ty == BuildBelong.Player ? Find(BuffType.士气高涨)?.value ?? 0 : 0;
    public float OnGetExtraAttack(BuildBelong ty) => ty == BuildBelong.Player ? Find(BuffType.全副武装)?.value ?? 0 : 0;
    public bool isGetWeiJingSoldier => Find(BuffType.维京勇士) != null;
    public List<ExpeditionBuffData> GetMergeCurrentBuff() => s_current;
    public List<ExpeditionBuffData> OnGetCurrentBuff() => s_picks;

    /// <summary>The report's text of pick <paramref name="index"/>: name and quality, or "空".</summary>
    public string PickName(int index) => index < s_picks.Count ? s_picks[index].name + s_picks[index].quality : "空";

    public void ResettingBuff(BuildBaseMgr build)
    {
        foreach (var bf in s_picks) build.buffMgr.SetBuff(bf.type, bf.value);
    }
}

/// <summary>
/// One showing of the pick popup "幸运祝福弹窗": the offer, the ad-paid pick, the ad-paid re-roll of the second
/// pick and the close. The view rolls the reels and forwards the taps.
/// </summary>
public sealed class BuffSelection
{
    public ExpeditionBuffMgr Manager { get; }
    public List<ExpeditionBuffData> selectbuffs { get; private set; }
    public int times { get; }
    public bool 加倍祝福 => times > 1;
    public bool IsClosed { get; private set; }
    /// <summary>An ad is being watched: the entries take no further tap.</summary>
    public bool IsPaying { get; private set; }
    /// <summary>Runs the placement's rewarded ad; the default asks the shop.</summary>
    public Func<Card, Action<bool>, IEnumerator> BuyCard = (card, done) => Strategy.ShopManager.Instance.BuyCard(card, done);
    public event Action? Rerolled;
    public event Action? Closed;

    public BuffSelection(ExpeditionBuffMgr manager, List<ExpeditionBuffData> offer, int times)
    {
        Manager = manager;
        selectbuffs = offer;
        this.times = times;
        manager.OfferWithdrawn += () => { if (!IsClosed) { IsClosed = true; Closed?.Invoke(); } };
    }

    /// <summary>The recommended blessing: the first of quality 2 (first pick) or 3 (second pick); −1 when none.</summary>
    public int Recommended => selectbuffs.FindIndex(b => b.quality == (加倍祝福 ? 3 : 2));

    /// <summary>The tap on an offered blessing: the ad, then the pick; null when no tap is taken now.</summary>
    public IEnumerator? OnSelectBuff(ExpeditionBuffData bf)
    {
        if (IsClosed || IsPaying) return null;
        IsPaying = true;
        return BuyCard(加倍祝福 ? Cards.远征Buff加倍 : Cards.远征Buff选择, ok =>
        {
            IsPaying = false;
            if (!ok || IsClosed) return;
            EconomyServices.AddTaskStage(8);
            OnGetBuffData(bf);
        });
    }

    void OnGetBuffData(ExpeditionBuffData bf)
    {
        Manager.OnSelectBuff(bf);
        OnHidePanel(true);
        Manager.OnBuffGet(bf);
    }

    /// <summary>The re-roll of the second pick: after the ad, a fresh offer.</summary>
    public IEnumerator? OnChange()
    {
        if (!加倍祝福 || IsClosed || IsPaying) return null;
        IsPaying = true;
        return BuyCard(Cards.远征Buff更换, ok =>
        {
            IsPaying = false;
            if (!ok || IsClosed) return;
            List<ExpeditionBuffData> offer;
            try { offer = Manager.GetSecondRandomBuff(); }
            catch (ConfigException e) { Log.Error("祝福无法重新抽取: " + e.Message); return; }
            selectbuffs = offer;
            Rerolled?.Invoke();
        });
    }

    /// <summary>Closes the popup; without a pick, or after the second, the mission starts.</summary>
    public void OnHidePanel(bool isSelectBuff)
    {
        if (IsClosed) return;
        IsClosed = true;
        Closed?.Invoke();
        if (!isSelectBuff || 加倍祝福) Manager.ShowMissionOnce();
    }
}

using System.Globalization;
using Engine;
using Game.Battle;

namespace Game.BattleHeroes;

/// <summary>
/// The base of the skill buttons and hero cards: the cooldown clock on battle time, in steps of 0.1 s, with its
/// shade and countdown; the use count of the end report and the ready ring (both only from main level 4); the
/// tap that casts an automatic skill and the long press that shows the tooltip instead.
/// </summary>
public class HeroSkillBase
{
    public const float Step = 0.1f;
    protected readonly ExpeditionBattle Battle;
    readonly Func<float> _cd;
    public int heroId;
    public int ID;
    public float reduceCDRatio = 1;
    public int 使用次数;
    public bool isDeaded;
    /// <summary>A tap casts; dragging does nothing.</summary>
    public bool isAutoExecute = true;
    /// <summary>A drag aims an area instead of a building.</summary>
    public bool isRangeSkill;
    public bool IsNeedTip = true;
    public float durationThreshold = 0.7f;
    public bool longPressTriggered;
    /// <summary>Seconds a ready skill waits before its ring lights.</summary>
    public float waitTime = 5;
    double _start;
    float _length;
    bool _running;
    double? _pressedAt;
    double _ringAt = double.PositiveInfinity;

    public HeroSkillBase(ExpeditionBattle battle, Func<float> cd)
    {
        Battle = battle;
        _cd = cd;
        if (FollowsCooldownBlessing) ExpeditionBuffMgr.Of(battle).Follow(this);
    }

    /// <summary>Whether the blessing "冷却缩减" shortens this clock (the ad skill keeps its own cooldown).</summary>
    protected virtual bool FollowsCooldownBlessing => true;

    public virtual float GetCd() => _cd();

    int Steps => _running ? (int)Math.Floor((Battle.Now - _start) / Step + 1e-4) : 0;
    float Elapsed => Steps * Step;

    public bool IsCd => _running && Elapsed < _length - 1e-4f;

    /// <summary>The ring shows from main level 4, <see cref="waitTime"/> after a cooldown ended, until the next one.</summary>
    bool RingAllowed => Battle.Setup.MainLevel > 3;

    /// <summary>(Re)starts the clock from full; its length is fixed for this run.</summary>
    public void StartCalculateCD()
    {
        OnSkillClock();
        // Every confirmed cast counts for the end report, whatever the level; only the ring waits for level 4.
        使用次数++;
        if (RingAllowed) StartLightEffect();
    }

    /// <summary>The clock runs from now for its full length; its display is read off it in steps of <see cref="Step"/>.</summary>
    void OnSkillClock()
    {
        _start = Battle.Now;
        _length = GetCd() * reduceCDRatio;
        _running = true;
    }

    /// <summary>The ring lights <see cref="waitTime"/> after the clock's last step.</summary>
    void StartLightEffect()
    {
        int steps = (int)Math.Ceiling(_length / Step - 1e-3);
        _ringAt = _start + Math.Max(0, steps) * Step + waitTime;
    }

    /// <summary>1 at the start to 0 at the end; a cooldown of 0 is over at once (and divides nothing).</summary>
    public float fillAmount => IsCd ? 1 - Elapsed / _length : 0;

    /// <summary>The full length as a decimal first, then whole seconds left rounded up, empty when ready.</summary>
    public string clockText
    {
        get
        {
            if (!IsCd) return "";
            if (Steps == 0) return _length.ToString(CultureInfo.InvariantCulture);
            return ((int)Math.Ceiling(_length - Elapsed - 1e-4)).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Whether the ready ring shows now (hidden until the first cooldown has run out).</summary>
    public bool lightEffect => RingAllowed && !IsCd && Battle.Now >= _ringAt - 1e-6 && SetlightEffectActive(true);

    /// <summary>Whether the ring may show: hiding always passes.</summary>
    protected virtual bool SetlightEffectActive(bool value) => true;

    /// <summary>The blessing "冷却缩减": its value replaces the factor on cooldowns started from now on.</summary>
    public void OnReduceSkillCD(float value) => reduceCDRatio = value;

    // ---- press, long press and tap (real time: the battle's slow motion does not stretch a press) ----

    /// <summary>A press begins the long-press wait.</summary>
    public void OnPointerDown(double realNow)
    {
        if (!IsNeedTip) return;
        longPressTriggered = false;
        _pressedAt = realNow;
    }

    /// <summary>Called every frame while pressed: at <see cref="durationThreshold"/> the press becomes a long press.</summary>
    public void DragTimeCorutine(double realNow)
    {
        if (_pressedAt is not double at || longPressTriggered || realNow - at < durationThreshold - 1e-6) return;
        longPressTriggered = true;
        ExecuteShowSkillTips(true);
    }

    /// <summary>The release hides the tooltip; after a long press the tap that follows casts nothing.</summary>
    public void OnPointerUp(double realNow)
    {
        if (_pressedAt == null) return;
        DragTimeCorutine(realNow);
        _pressedAt = null;
        ExecuteShowSkillTips(false);
    }

    public bool Pressed => _pressedAt != null;

    /// <summary>The tap: casts an automatic skill unless the press was long, the hero is down or the clock runs.</summary>
    public bool CastSkill(bool isNeedCd)
    {
        if (longPressTriggered) return false;
        if (isDeaded) { Log.Info("武将死亡中"); return false; }
        if (IsCd) { Log.Info("Cd中"); return false; }
        if (!isAutoExecute) return false;
        if (isNeedCd) StartCalculateCD();
        AutoExecute();
        return true;
    }

    protected virtual void AutoExecute() { }
    public virtual void ExecuteShowSkillTips(bool show) { }
}

/// <summary>
/// The skill 9999 charged by a rewarded ad: shown from main level 5; an ad gives 3 uses, once a battle; every
/// use but the last starts the cooldown; with the uses spent it hides for the rest of the battle.
/// </summary>
public sealed class MainADSkillItem : HeroSkillBase
{
    public const int SkillId = 9999, UsesPerAd = 3;
    readonly Action<Action<bool>> _requestAd;
    readonly Action _cast;
    public int residueNum;
    public bool canHide;
    public int ADSkillByNum;
    bool _asking;

    /// <param name="requestAd">asks for the rewarded ad and reports whether it was watched</param>
    /// <param name="cast">casts the skill (map-wide, no aiming)</param>
    public MainADSkillItem(ExpeditionBattle battle, float cd, Action<Action<bool>> requestAd, Action cast) : base(battle, () => cd)
    {
        ID = SkillId;
        IsNeedTip = false;
        _requestAd = requestAd;
        _cast = cast;
    }

    /// <summary>Set by the panel (<c>ActiveADSkill</c>); the button still hides below main level 5 and once spent.</summary>
    public bool Active = true;
    public bool Shown => Active && Battle.Setup.MainLevel > 4 && !(canHide && residueNum == 0);
    /// <summary>The countdown shows exactly while uses are left.</summary>
    public bool ClockShown => residueNum > 0;
    public string numText => residueNum.ToString(CultureInfo.InvariantCulture);

    protected override void AutoExecute() => _cast();

    protected override bool FollowsCooldownBlessing => false;

    /// <summary>The ad skill never shows the ready ring.</summary>
    protected override bool SetlightEffectActive(bool value) => !value;
    public bool AdMarkerShown => residueNum == 0;

    public void OnAddAdSkillNum()
    {
        if (!Shown || IsCd || _asking || Battle.isEnd) return;
        if (residueNum == 0) { AddADSkillNum(); return; }
        residueNum--;
        CastSkill(residueNum > 0);
    }

    /// <summary>Asks for the ad; only a watched one charges the uses.</summary>
    void AddADSkillNum()
    {
        _asking = true;
        _requestAd(ok =>
        {
            _asking = false;
            if (!ok) return;
            ADSkillByNum++;
            residueNum = UsesPerAd;
            canHide = true;
        });
    }
}

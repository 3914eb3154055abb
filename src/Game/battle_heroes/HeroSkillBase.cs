using System.Globalization;
using Game.Battle;

namespace Game.BattleHeroes;

/// <summary>
/// The cooldown clock of a skill button on battle time, in steps of 0.1 s: its shade and countdown, and the
/// use count of the end report (counted only from main level 4, where the ready ring shows).
/// </summary>
public class HeroSkillBase
{
    public const float Step = 0.1f;
    protected readonly ExpeditionBattle Battle;
    readonly Func<float> _cd;
    public float reduceCDRatio = 1;
    public int 使用次数;
    double _start;
    float _length;
    bool _running;

    public HeroSkillBase(ExpeditionBattle battle, Func<float> cd)
    {
        Battle = battle;
        _cd = cd;
        ExpeditionBuffMgr.Of(battle).Follow(this);
    }

    public float GetCd() => _cd();

    int Steps => _running ? (int)Math.Floor((Battle.Now - _start) / Step + 1e-4) : 0;
    float Elapsed => Steps * Step;

    public bool IsCd => _running && Elapsed < _length - 1e-4f;

    /// <summary>(Re)starts the clock from full; its length is fixed for this run.</summary>
    public void StartCalculateCD()
    {
        _start = Battle.Now;
        _length = GetCd() * reduceCDRatio;
        _running = true;
        if (Battle.Setup.MainLevel > 3) 使用次数++;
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
}

/// <summary>
/// The skill 9999 charged by a rewarded ad: shown from main level 5; an ad gives 3 uses, once a battle; every
/// use but the last starts the cooldown; with the uses spent it hides for the rest of the battle.
/// </summary>
public sealed class MainADSkillItem : HeroSkillBase
{
    public const int SkillId = 9999, UsesPerAd = 3;
    readonly Action<Action<bool>> _requestAd;
    readonly Func<bool> _cast;
    public int residueNum;
    public bool canHide;
    public int ADSkillByNum;
    bool _asking;

    /// <param name="requestAd">asks for the rewarded ad and reports whether it was watched</param>
    /// <param name="cast">casts the skill (map-wide, no aiming)</param>
    public MainADSkillItem(ExpeditionBattle battle, float cd, Action<Action<bool>> requestAd, Func<bool> cast) : base(battle, () => cd)
    {
        _requestAd = requestAd;
        _cast = cast;
    }

    public bool Shown => Battle.Setup.MainLevel > 4 && !(canHide && residueNum == 0);
    public bool AdMarkerShown => residueNum == 0;

    public void OnAddAdSkillNum()
    {
        if (!Shown || IsCd || _asking || Battle.isEnd) return;
        if (residueNum == 0)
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
            return;
        }
        residueNum--;
        bool needCd = residueNum > 0;
        if (needCd) StartCalculateCD();
        _cast();
    }
}

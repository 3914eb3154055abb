using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// The challenge scene's registry of the soldiers on the battlefield: each side's soldiers and heroes, and its strength
/// sums kept as hits land, so the game-over check and the blood bars never total the soldiers themselves.
/// </summary>
public class SoldierList
{
    public const float MatchDistance = 1000f;

    public SoldierList() => Effects = new FieldEffects(this);

    /// <summary>The battle's shots, pickups' effects and corpses.</summary>
    public FieldEffects Effects { get; }

    /// <summary>Sending has ended, so a loss of strength may now end the battle.</summary>
    public bool CheckGameState { get; private set; }
    /// <summary>An arena HUD: no appearance sounds, and the Deity blood readout shows the Demon sum.</summary>
    public bool IsArena { get; set; }
    /// <summary>The scene-wide damage factor; 2.0 once sending ends with the player's blood used up.</summary>
    public float MitigationRating { get; set; } = 1f;
    public float WorldScale { get; set; } = 1f;
    /// <summary>The scene's game-over check, given whether sending has ended; run after every loss of strength.</summary>
    public Action<bool>? CheckGameOver { get; set; }
    /// <summary>A sender armed a soldier for a lane (with the upper lanes it watches): the battle starts its walk.</summary>
    public Action<Soldier, LineMonitoring, LineMonitoring?, LineMonitoring?>? SoldierSent { get; set; }

    public Dictionary<int, Soldier> SoldierHumanHero { get; set; } = new();
    public Dictionary<int, Soldier> SoldierDeityHero { get; set; } = new();
    public Dictionary<int, Soldier> SoldierDemonHero { get; set; } = new();
    public List<Soldier> SoldierHumanMatchingList { get; set; } = new();
    public List<Soldier> SoldierDeityMatchingList { get; set; } = new();
    public List<Soldier> SoldierDemonMatchingList { get; set; } = new();

    Unit humanAttack, humanBlood, deityAttack, deityBlood, demonAttack, demonBlood;
    Unit HumanBloodMax, DeityBloodMax, DemonBloodMax;

    static Unit Floor(Unit u) => u > Unit.zero ? u : Unit.zero;
    public Unit HumanAttack => Floor(humanAttack);
    public Unit HumanBlood => Floor(humanBlood);
    public Unit DeityAttack => Floor(deityAttack);
    public Unit DeityBlood => IsArena ? demonBlood : Floor(deityBlood);
    public Unit DemonAttack => Floor(demonAttack);
    public Unit DemonBlood => Floor(demonBlood);
    public Unit GetMaxBloodHuman() => HumanBloodMax;
    public Unit GetMaxBloodDeity() => DeityBloodMax;
    public Unit GetMaxBloodDemon() => DemonBloodMax;

    public Unit GetMaxBlood()
    {
        if (HumanBloodMax > DeityBloodMax && HumanBloodMax > DemonBloodMax) return HumanBloodMax;
        return DeityBloodMax > DemonBloodMax ? DeityBloodMax : DemonBloodMax;
    }

    public void Init() => CheckGameState = false;

    /// <summary>Lets losses end the battle before sending stops, for a scripted first battle.</summary>
    public void SetBeginnerGuidance() => CheckGameState = true;

    public List<Soldier>? GetSoldierMatchingList(int side) => side switch
    {
        0 => SoldierHumanMatchingList,
        1 => SoldierDeityMatchingList,
        2 => SoldierDemonMatchingList,
        _ => null,
    };

    public bool IsSoldierLive(CountryType side) => GetSoldierMatchingList((int)side) is { Count: > 0 };

    Dictionary<int, Soldier>? Heroes(CountryType side) => side switch
    {
        CountryType.Human => SoldierHumanHero,
        CountryType.Deity => SoldierDeityHero,
        CountryType.Demon => SoldierDemonHero,
        _ => null,
    };

    public void SoldierRegister(Soldier soldier, MilitaryStrength strength)
    {
        var side = soldier.m_CountryType;
        if (soldier.m_SoldierType == SoldierType.Hero && Heroes(side) is { } heroes) heroes[soldier.HeroId] = soldier;
        GetSoldierMatchingList((int)side)?.Add(soldier);
        UpdateMilitaryStrength(side, strength);
    }

    public void UpdateMilitaryStrength(CountryType side, MilitaryStrength s)
    {
        switch (side)
        {
            case CountryType.Human: HumanBloodMax += s.BloodDefault; humanAttack += s.AttackDefault; humanBlood += s.BloodDefault; break;
            case CountryType.Deity: DeityBloodMax += s.BloodDefault; deityAttack += s.AttackDefault; deityBlood += s.BloodDefault; break;
            case CountryType.Demon: DemonBloodMax += s.BloodDefault; demonAttack += s.AttackDefault; demonBlood += s.BloodDefault; break;
        }
    }

    public void MinusMilitaryStrength(CountryType side, MilitaryStrength s)
    {
        switch (side)
        {
            case CountryType.Human: humanAttack -= s.AttackDefault; humanBlood -= s.BloodDefault; break;
            case CountryType.Deity: deityAttack -= s.AttackDefault; deityBlood -= s.BloodDefault; break;
            case CountryType.Demon: demonAttack -= s.AttackDefault; demonBlood -= s.BloodDefault; break;
        }
        CheckGameOver?.Invoke(CheckGameState);
    }

    public void RemoveMatching(Soldier soldier) => GetSoldierMatchingList((int)soldier.m_CountryType)?.Remove(soldier);

    public Soldier? MatchingTarget(Soldier focus) => focus.m_CountryType switch
    {
        CountryType.Human => FindTarget(focus.Position, MatchDistance, SoldierDeityMatchingList, SoldierDemonMatchingList),
        CountryType.Deity => FindTarget(focus.Position, MatchDistance, SoldierDemonMatchingList, SoldierHumanMatchingList),
        CountryType.Demon => FindTarget(focus.Position, MatchDistance, SoldierHumanMatchingList, SoldierDeityMatchingList),
        _ => null,
    };

    /// <summary>The nearest grounded non-hero of the first list, else of the second; heroes only when neither has one.</summary>
    public Soldier? FindTarget(Vector3 focus, float distance, IEnumerable<Soldier> listA, IEnumerable<Soldier> listB)
    {
        var heroes = new List<Soldier>();
        return FindTargetInList(focus, distance, listA, heroes)
            ?? FindTargetInList(focus, distance, listB, heroes)
            ?? FindTargetInList(focus, distance, heroes, null);
    }

    public static Soldier? FindTargetInList(Vector3 focus, float distance, IEnumerable<Soldier> list, List<Soldier>? heroes)
    {
        Soldier? best = null;
        foreach (var s in list)
        {
            if (!s.Exists) continue;
            if (heroes != null && s.m_SoldierType == SoldierType.Hero) { heroes.Add(s); continue; }
            if (!s.Grounded) continue;
            float d = Vector3.Distance(focus, s.Position);
            if (d < distance) { distance = d; best = s; }
        }
        return best;
    }

    /// <summary>Sending is over: from now on a loss may end the battle; a player with no blood left takes double damage.</summary>
    public void StopSend()
    {
        CheckGameState = true;
        CheckGameOver?.Invoke(true);
        if (humanBlood <= Unit.zero) MitigationRating = 2.0f;
    }
}

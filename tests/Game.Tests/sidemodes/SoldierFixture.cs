using System.Numerics;
using Game.Sidemodes;

namespace Game.Tests.Sidemodes;

/// <summary>A battlefield without a scene: one registry, soldiers placed by hand, frames stepped by hand.</summary>
sealed class SoldierFixture
{
    public readonly SoldierList List;
    public readonly List<Soldier> All = new();
    public int GameOverChecks;

    public SoldierFixture() : this(new SoldierList()) => List.CheckGameOver = _ => GameOverChecks++;

    /// <summary>Soldiers for a registry some battle already owns (its result check stays wired).</summary>
    public SoldierFixture(SoldierList list) => List = list;

    public static Unit U(long v)
    {
        var u = default(Unit);
        for (int i = 0; i < Unit.Groups && v != 0; i++, v /= 1000) u[i] = (int)(v % 1000);
        return u + Unit.zero;
    }

    /// <summary>A soldier armed and on the battlefield (registered), unless <paramref name="join"/> is false.</summary>
    public Soldier Add(CountryType side, float x, long blood = 10, long attack = 1, SoldierType kind = SoldierType.SoldierTypeA,
        bool grounded = true, bool join = true, int heroId = 0)
    {
        var s = new Soldier(List)
        {
            m_CountryType = side, m_SoldierType = kind, HeroId = heroId, Position = new Vector3(x, 0, 0), Grounded = grounded,
            MilitaryStrength = new MilitaryStrength(U(blood), U(attack)),
        };
        s.SendSoldierCombat();
        if (join) s.SetCombatParent();
        All.Add(s);
        return s;
    }

    /// <summary>One frame: every soldier's per-frame step in creation order, the late hits, then one fixed step.</summary>
    public void Frame(float dt = 0.25f)
    {
        foreach (var s in All.ToArray()) if (s.Exists) s.Update(dt);
        foreach (var s in All.ToArray()) if (s.Exists) s.LateStep();
        foreach (var s in All.ToArray()) if (s.Exists) s.FixedStep(dt);
    }

    /// <summary>Steps until no two sides both have soldiers left, at most the given frames.</summary>
    public void Fight(int maxFrames = 400)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            int sides = new[] { List.SoldierHumanMatchingList, List.SoldierDeityMatchingList, List.SoldierDemonMatchingList }
                .Count(l => l.Any(s => s.Exists));
            if (sides < 2) return;
            Frame();
        }
    }
}

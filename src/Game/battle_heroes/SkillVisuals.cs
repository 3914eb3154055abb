using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Battle;
using Game.Data;

namespace Game.BattleHeroes;

/// <summary>One skill visual on the map: where it stands (or where it flies from and to), since when and for how long.</summary>
public sealed class MapSkillEffect
{
    public string Kind = "";
    public Vector3 Position;
    /// <summary>For a flight: the start; <see cref="Position"/> is where it is now.</summary>
    public Vector3 From;
    public double Start;
    public float Seconds;
    public bool Hidden;
    public BuildBelong Camp;

    public float Age(double now) => (float)(now - Start);
}

/// <summary>
/// The skill visuals of one battle that stand on the map rather than on a building: the lightning, the ice
/// field, the charm and the shockwave, the spear and its dragon, the ground crack, the 残暴 charge. The skill
/// scripts place and time them; the map's skill layer draws them.
/// </summary>
public sealed class SkillVisuals
{
    static readonly ConditionalWeakTable<ExpeditionBattle, SkillVisuals> Table = new();
    readonly ExpeditionBattle _battle;
    public readonly List<MapSkillEffect> Effects = new();

    SkillVisuals(ExpeditionBattle battle) { _battle = battle; }

    public static SkillVisuals For(ExpeditionBattle battle) => Table.GetValue(battle, b => new SkillVisuals(b));

    /// <summary>Shows a visual of <paramref name="kind"/> at a point; it hides itself after <paramref name="seconds"/> (0: until hidden).</summary>
    public MapSkillEffect Show(string kind, Vector3 at, float seconds, BuildBelong camp)
    {
        Effects.RemoveAll(e => e.Hidden || e.Seconds > 0 && e.Age(_battle.Now) > e.Seconds);
        var e = new MapSkillEffect { Kind = kind, Position = at, From = at, Start = _battle.Now, Seconds = seconds, Camp = camp };
        Effects.Add(e);
        return e;
    }

    public IEnumerable<MapSkillEffect> Live => Effects.Where(e => !e.Hidden && (e.Seconds <= 0 || e.Age(_battle.Now) <= e.Seconds));
}

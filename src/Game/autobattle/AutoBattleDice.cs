using Engine.Core;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The draws of an auto-battle (dodges, critical hits, skill rolls, check intervals): a battle installs its own
/// seeded source so that it replays; without one the shared source is used.
/// </summary>
public static class AutoBattleDice
{
    static IRandomSource? _source;

    static AutoBattleDice() => Engine.StaticState.OnReset(() => _source = null);

    public static IRandomSource Source
    {
        get => _source ?? RandomSource.Current;
        set => _source = value;
    }

    /// <summary>A uniform integer from 0 to 99.</summary>
    public static int Percent() => Source.Next(100);

    /// <summary>A uniform float from min to max.</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.NextFloat();
}

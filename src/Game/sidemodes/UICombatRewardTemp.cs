using Engine;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>
/// An empty holder for a result screen's reward text, shared by every screen through <see cref="CombatRewardTemp"/>;
/// the result screens list their rewards in their own cells, so nothing fills it.
/// </summary>
public sealed class UICombatRewardTemp : Behaviour
{
    public static Text? CombatRewardTemp;

    static UICombatRewardTemp() => StaticState.OnReset(() => CombatRewardTemp = null);
}

/*
 * Plays the fighting sound on each damage event between Install and Uninstall; a reset of static
 * state also uninstalls it.
 */
using Game.Core;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;

namespace Game.Tessra;

/// <summary>Hits of the combat framework sound through the global sound player.</summary>
public static class TessraSounds
{
    static TessraSounds() => Engine.StaticState.OnReset(Uninstall);

    public static void Install()
    {
        // A repeated Install still leaves a single handler, moved to the end of the event's order.
        TessraEvents.event_PersonTakeDamage.Unregister(OnPersonTakeDamage);
        TessraEvents.event_PersonTakeDamage.Register(OnPersonTakeDamage);
    }

    public static void Uninstall() => TessraEvents.event_PersonTakeDamage.Unregister(OnPersonTakeDamage);

    static void OnPersonTakeDamage(EventDesc eventDesc, object?[] data) => SoundControl.PlayFightingEffect();
}

using Engine;

namespace Game.Screens;

/// <summary>A component with no behaviour: a plain marker a hub object may carry.</summary>
public sealed class NewBehaviourScript : Behaviour { }

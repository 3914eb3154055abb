using Engine;

namespace Quarry.Scripts.Combat.Views;

/// <summary>The auto-battle scene's time-scale object; the scene's pause sets the time scale itself.</summary>
public class YTTXGameTimeScaleMgr : Behaviour { }

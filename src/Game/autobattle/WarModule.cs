namespace Quarry.Scripts.Combat;

/// <summary>The kind of the next auto-battle.</summary>
public enum WarModule { Yttx = 1, Pvp = 2 }

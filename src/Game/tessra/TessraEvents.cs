using Tessra.Scripts.Framework.EventManger;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>A combat unit of the framework; its body is built with the combat framework.</summary>
    public partial class Character : Engine.Behaviour { }
}

namespace Tessra.Scripts.Framework.Event
{
    using Tessra.Scripts.Combat.Character;

    /// <summary>The framework's own typed events.</summary>
    public static partial class TessraEvents
    {
        /// <summary>The victim, its last attacker, the damage actually consumed.</summary>
        public static readonly EventDesc<Character, Character, long> event_PersonTakeDamage = new("event_PersonTakeDamage");
    }
}

using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class WarMakesDate : ScoreTierData { public WarMakesDate(Row row) : base(row) { } }

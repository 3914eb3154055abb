/*
 * Holds the skill choices of one AI level. Each column other than AILevel is named by a skill id,
 * and its cell is split into two parallel lists, chances and modes, that go to AIPercentData.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public sealed class SkillAIDataNew
{
    public readonly int aiLevel;
    readonly Dictionary<int, AIPercentData> _bySkill = new();
    public IReadOnlyDictionary<int, AIPercentData> dict_AIPercentData => _bySkill;

    public SkillAIDataNew(Row row)
    {
        aiLevel = Cell.Int(row, "AILevel");
        foreach (var (column, cell) in row)
        {
            if (column == "AILevel") continue;
            int skillId = Cell.ParseInt(column, column);
            var percents = new List<float>();
            var modes = new List<int>();
            // An empty cell still gets an entry with empty lists, so looking up that skill
            // succeeds.
            if (cell.Length > 0)
                foreach (var entry in cell.Split('|'))
                {
                    var parts = entry.Split(',');
                    if (parts.Length < 2) throw new ConfigCellException(column, $"应为 \"模式,概率\"，实际为 \"{entry}\"");
                    int mode = Cell.ParseInt(parts[0].Trim(), column);
                    float percent = Cell.ParseFloat(parts[1].Trim(), column);
                    // Dropping the entry before either Add keeps both lists aligned: "1,30|2,0"
                    // gives chance 0.3 with mode 1.
                    if (percent <= 0) continue;
                    percents.Add(percent / 100f);
                    modes.Add(mode);
                }
            _bySkill[skillId] = new AIPercentData(percents, modes);
        }
    }
}

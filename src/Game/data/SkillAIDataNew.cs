using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class SkillAIDataNew
{
    public int aiLevel;
    public Dictionary<int, AIPercentData> dict_AIPercentData = new();

    public SkillAIDataNew(Row row)
    {
        aiLevel = Cell.Int(row, "AILevel");
        foreach (var (column, cell) in row)
        {
            if (column == "AILevel") continue;
            int skillId = Cell.ParseInt(column, column);
            var data = new AIPercentData();
            if (cell.Length > 0)
                foreach (var entry in cell.Split('|'))
                {
                    var parts = entry.Split(',');
                    if (parts.Length < 2) throw new ConfigCellException(column, $"应为 \"模式,概率\"，实际为 \"{entry}\"");
                    int mode = Cell.ParseInt(parts[0].Trim(), column);
                    float percent = Cell.ParseFloat(parts[1].Trim(), column);
                    if (percent <= 0) continue;
                    data.percents.Add(percent / 100f);
                    data.modes.Add(mode);
                }
            dict_AIPercentData[skillId] = data;
        }
    }
}

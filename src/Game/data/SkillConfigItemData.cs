/*
 * Copies one skill row into plain public fields, each read on its own, so one bad cell does not
 * keep the others from loading.
 */
using Game.Data;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace UI.Arena.ClashCombat.Skills;

/// <summary>A hero skill of the auto-battles; cells are read tolerantly (a bad cell logs and gives 0).</summary>
public class SkillConfigItemData
{
    public int skillId, skillType, condition, conditionValue, probability, failProbability, value;
    public string skillName, skillPrefab, skillDes;
    public float cd, failCd, cdReduce, beforeSkillTime;

    public SkillConfigItemData(Row row)
    {
        // A bad id also becomes 0, so rows with that fault would share one key in a table keyed by
        // skillId.
        skillId = Cell.IntOr(row, "skill_id", 0);
        skillName = Cell.TextOr(row, "skill_name");
        skillPrefab = Cell.TextOr(row, "skillPrefab");
        skillType = Cell.IntOr(row, "skilltype", 0);
        skillDes = Cell.TextOr(row, "skill_des");
        condition = Cell.IntOr(row, "condition", 0);
        conditionValue = Cell.IntOr(row, "condition_value", 0);
        // Both chances stay whole numbers as written in the table; they are not divided by 100 as
        // in SkillAIDataNew.
        probability = Cell.IntOr(row, "probability", 0);
        failProbability = Cell.IntOr(row, "fail_probability", 0);
        value = Cell.IntOr(row, "skill_hurt", 0);
        cd = Cell.FloatOr(row, "cd", 0);
        failCd = Cell.FloatOr(row, "fail_cd", 0);
        cdReduce = Cell.FloatOr(row, "cd_reduce", 0);
    }
}

/*
 * Turns one daily task row into typed fields inside the constructor, so a cell error thrown there
 * yields no object.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class DailyTaskData
{
    public int id, stage, reward_Score;
    public bool isActivate;
    public string taskName, task_Icon, task_Details;

    public DailyTaskData(Row row)
    {
        id = Cell.Int(row, "taskid");
        isActivate = Cell.Flag(row, "on-off");
        taskName = Cell.Text(row, "task");
        task_Icon = Cell.Text(row, "task_icon");
        task_Details = Cell.Text(row, "task_details");
        stage = Cell.Int(row, "stage");
        // A plain integer here, whereas DailyTaskRewardData parses its own "reward" column as a
        // bonus list.
        reward_Score = Cell.Int(row, "reward");
    }
}

using Expedition;

namespace UI.Guide.GameGuides;

/// <summary>
/// One panel of the battle tutorial: its words, whether a button moves it on (else a timer or a battle event
/// does), and the buildings its arrow points from and to (by their names on the guided map).
/// </summary>
public sealed record GuidePanel(string Title, string Text, bool HasButton, float AutoSeconds = 0, string? From = null, string? To = null);

/// <summary>The panels of the battle tutorial's template, 0 to 32.</summary>
public static class GuidePanels
{
    public const string Continue = "继续", Start = "开战", Claim = "进入结算";

    static readonly GuidePanel[] All =
    {
        new("欢迎来到铁壁远征", "主公，欢迎来到铁壁远征！", true),
        new("先来熟悉一下玩法吧", "先来熟悉一下玩法吧", true),
        new("派遣小弟进攻", "按住我方建筑，拖向目标即可派兵", false),
        new("继续派遣小弟进攻", "继续派兵，拿下前方的建筑", true),
        new("迷宫连续滑动", "连续滑过多个建筑，一起出兵", false),
        new("过度一", "迷宫已破，前方就是战场", true),
        new("过度二", "整军出发！", false, 1.5f),
        new("穿越剧情1", "一道雷光划破夜空……", true),
        new("穿越剧情2", "醒来时，你已身在乱世。", true),
        new("穿越剧情3", "烽烟四起，百姓流离。", true),
        new("穿越剧情4", "一支残兵聚到你的帐下，等你号令。", true),
        new("穿越剧情5", "主公，天下大乱，正是建功立业之时！", true),
        new("苍天已死", "黄巾贼高呼“苍天已死”，四处劫掠，占了前方的营寨！", true),
        new("派兵镇压", "主公，派兵镇压他们吧！", true),
        new("颜色代表势力", "蓝色是我军，红色是敌军，灰色是无主的营寨。营寨上的数字是兵力。", true),
        new("滑动派遣士兵", "按住我军营寨，拖到前方的灰色营寨上松开，派兵占领它！兵力不够就多派几次。", false, 0, "P1", "N1"),
        new("主公威武", "主公威武！占下的营寨会源源不断地产兵。", true),
        new("滑过多个", "从一座我军营寨滑过另一座，再拖到前方的营寨，两座一起出兵！拿下路上的营寨，才能打到敌营！", false, 0, "P1", "N3"),
        new("恭喜打败所有敌人", "恭喜打败所有敌人，进入下一关！", true),
        new("苍天已死1", "贼首：苍天已死，黄天当立！我替天行道！", true),
        new("为非作歹", "主公：为非作歹，还敢妄称天道？打败你才是替天行道！", true),
        new("升级兵营描述", "升级兵营可以容纳更多的士兵，产兵也更快。", true),
        new("升级兵营", "快速双击我军营寨进行升级！", false, 0, "P1"),
        new("打败首领", "兵强马壮，派兵打败贼首吧！", true, 0, "P1", "E1"),
        new("放过你", "贼首：好汉饶命！这次先放过你！", true),
        new("武将出征", "武将已随军出征！把士兵派到插着旗帜的敌营去。", false, 0, "P1", "E1"),
        new("见识技能", "敌军来势凶猛！按住下方的落雷技能，拖到敌军头上松开！", false),
        new("来势汹汹", "敌军来势汹汹，四面围了上来！", true),
        new("我来也", "援军来也！随我杀敌！", true),
        new("逼王", "给我个面子，再打一场！主公，趁势拿下所有敌营！", true),
        new("乌合之众", "乌合之众，不堪一击！", true),
        new("支线任务", "主公，挑战关卡要完成特殊目标才算通关。", true),
        new("支线任务目标", "看清上方的目标，再出兵！", true),
    };

    public static int Count => All.Length;

    public static GuidePanel Of(int step) => All[step];

    /// <summary>Every panel, by its step.</summary>
    public static IReadOnlyList<GuidePanel> List => All;

    /// <summary>
    /// The markers of each guided map: which building raises which battle event once. The third
    /// and fourth maps' building-lost markers are their templates' own ("BuildDeadTrigger").
    /// </summary>
    public static IReadOnlyList<(string Build, BattleGuideTrigger.TriggerType Kind)> MarkersOf(int level) => level switch
    {
        1 => new[] { ("N1", BattleGuideTrigger.TriggerType.建筑死亡), ("E1", BattleGuideTrigger.TriggerType.建筑死亡) },
        2 => new[] { ("P1", BattleGuideTrigger.TriggerType.建筑升级) },
        4 => new[] { ("E1", BattleGuideTrigger.TriggerType.建筑血量) },
        _ => Array.Empty<(string, BattleGuideTrigger.TriggerType)>(),
    };
}

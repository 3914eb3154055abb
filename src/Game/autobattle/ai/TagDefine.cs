namespace Quarry.Scripts.Combat;

/// <summary>The tag names the auto-battle and the combat framework test on units; each text is its own name.</summary>
public static class TagDefine
{
    public const string 船 = "船", 障碍物 = "障碍物", 不可堆叠地形 = "不可堆叠地形", 零高块 = "零高块", 半高块 = "半高块",
        摧毁目标 = "摧毁目标", 不可击飞 = "不可击飞", 不可击退 = "不可击退", 不可减速 = "不可减速", 建筑物 = "建筑物",
        不可被治疗 = "不可被治疗", 不可移动 = "不可移动", 不可眩晕 = "不可眩晕", 技能免疫 = "技能免疫", 功能建筑 = "功能建筑",
        功能地形 = "功能地形", 自动释放 = "自动释放", 飞行单位 = "飞行单位", 忽略数值调整 = "忽略数值调整";
}

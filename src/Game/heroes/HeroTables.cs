/*
 * Turns rows of the hero and skill tables into typed records, each constructor reading its cells
 * by column name through Cell. The two wide tables, HeroLevelData and SkillLevelData, use ids as
 * column headers, so their constructors walk the row and build a dictionary keyed by hero or skill
 * id. For a skill text, SkillData.GetDescription asks SkillConfig for the SkillPropertyData of a
 * grade, which then works out one number and puts it into the template.
 */
using System.Globalization;
using Game.Data;
using UI.Hero;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Hero;

public enum soldierType { None = 0, Mauler = 1, Cavalry = 2, Infantry = 3 }

public enum HeroSex { Man = 0, Woman = 1 }

/// <summary>The hero skills; the value is the skill id of the skill tables.</summary>
public enum SkillType
{
    落雷 = 1001, 怜香惜玉 = 1002, 救死扶伤 = 1003, 残暴 = 1004,
    兴国安邦 = 2001, 美丽冻人 = 2002, 魅惑 = 2003, 威震长坂 = 2004, 火攻 = 2005, 白衣渡江 = 2009,
    青龙偃月 = 3001, 无双一击 = 3002, 悲歌 = 3003, 空城计 = 3004, 枪出如龙 = 3008, 江东霸主 = 3009,
    海皇之怒 = 9999,
}

/// <summary>One row of "武将说明.csv".</summary>
public sealed class HeroData
{
    public int HeroId;
    public int SkillId;
    public string Name;
    public int Rare;
    public string Des;
    public string Icon;
    public string Icon_Battle;
    public string RareText;
    public string camp;
    public soldierType solider;
    public string HowToGet;
    public string SexName;
    public HeroSex Sex;
    public float skill_time;
    public bool IsEnable;

    public HeroData(Row row)
    {
        HeroId = Cell.Int(row, "hero_id");
        SkillId = Cell.Int(row, "skill_id");
        Name = Cell.Text(row, "hero_name");
        Rare = Cell.Int(row, "rare");
        Des = Cell.Text(row, "hero_des");
        Icon = Cell.Text(row, "hero_icon");
        Icon_Battle = Cell.Text(row, "icon_battle");
        RareText = Cell.Text(row, "rare_name");
        camp = Cell.Text(row, "camp");
        // The cast does not check the number: one outside soldierType is kept and matches none of
        // its names.
        solider = (soldierType)Cell.Int(row, "solider");
        HowToGet = Cell.Text(row, "hero_channel");
        SexName = Cell.Text(row, "sex");
        // Any text other than "男", a blank one included, gives Woman.
        Sex = SexName == "男" ? HeroSex.Man : HeroSex.Woman;
        skill_time = Cell.Float(row, "skill_time");
        IsEnable = Cell.Int(row, "enable") == 1;
    }
}

/// <summary>One level of "武将升级.csv": every other column is a hero id with "attack|defence|hp|cd".</summary>
public sealed class HeroLevelData
{
    public int Level;
    /// <summary>
    /// Keyed by hero id. The values are shared table data; HeroPropertyData's AddAll and Multiply
    /// return new records, so an adjusted hero leaves these as they are.
    /// </summary>
    public Dictionary<int, HeroPropertyData> heroPropertyDict = new();

    public HeroLevelData(Row row)
    {
        Level = Cell.Int(row, "Level");
        foreach (var (column, text) in row)
        {
            // The match is case-sensitive, and this table writes "Level" where the skill table
            // writes "level". A header that misses it would be read as a hero id.
            if (column == "Level") continue;
            int heroId = Cell.ParseInt(column, column);
            // At Level 2, a column "101" holding "120|80|1000|15" becomes entry 101 with attack
            // 120, defence 80, HP 1000 and cooldown 15. A cell without exactly four parts throws,
            // so the whole row fails.
            heroPropertyDict[heroId] = new HeroPropertyData(heroId, Level, text);
        }
    }
}

/// <summary>One grade of one rarity of "武将升星消耗.csv".</summary>
public sealed class HeroUpGradeData
{
    public int Rare;
    public int Grade;
    public float Increase;
    public int RequiredFragment;

    public HeroUpGradeData(Row row)
    {
        Rare = Cell.Int(row, "rare");
        Grade = Cell.Int(row, "grade");
        Increase = Cell.Float(row, "increase");
        RequiredFragment = Cell.Int(row, "cost_fragment");
    }
}

/// <summary>One level of one rarity of "WJ武将升级表.csv": the experience stones to reach it.</summary>
public sealed class HeroLevelUpData
{
    public int Rare;
    public int Level;
    public int RequiredGold;

    public HeroLevelUpData(Row row)
    {
        Rare = Cell.Int(row, "rare");
        Level = Cell.Int(row, "level");
        RequiredGold = Cell.Int(row, "gold");
    }
}

/// <summary>One row of "技能说明.csv".</summary>
public sealed class SkillData
{
    public SkillType ElementId;
    public int SkillId;
    public string Name;
    public int Rare;
    public int SkillExecuteType;
    public string RareText;
    public int skill_des_type;
    public string Describe;
    public string Battle_Icon;

    public SkillData(Row row)
    {
        SkillId = Cell.Int(row, "skill_id");
        // The same number as SkillId; an id that SkillType does not name still loads.
        ElementId = (SkillType)SkillId;
        Name = Cell.Text(row, "skill_name");
        Rare = Cell.Int(row, "rare");
        SkillExecuteType = Cell.Int(row, "skilltype");
        RareText = Cell.Text(row, "rare_name");
        skill_des_type = Utils.DictionaryUtils.Int(row, "skill_des_type", 0);
        Describe = Cell.Text(row, "skill_des");
        Battle_Icon = Cell.Text(row, "battle_icon");
    }

    /// <summary>The description with the skill's number at the level's grade.</summary>
    public string GetDescription(HeroLevel level)
    {
        // Looked up by the hero's grade, not the level within it. Without numbers for that grade
        // the raw template is returned, with any "{0}" still in it.
        var numbers = SkillConfig.GetSkillPropertyData(SkillId, level.Grade);
        return numbers == null ? Describe : numbers.OnSkillDesription(Describe);
    }
}

/// <summary>One grade of "松林奇兵-技能升级.csv": every other column is a skill id.</summary>
public sealed class SkillLevelData
{
    public int Level;
    public string SkillContent = "";
    public Dictionary<int, SkillPropertyData> SkillDict = new();

    /// <summary>Reads the row; a cell that fails stops it, keeping the entries read before.</summary>
    public SkillLevelData(Row row, out bool failed)
    {
        failed = false;
        Level = Cell.Int(row, "level");
        foreach (var (column, text) in row)
        {
            if (column == "level") continue;
            // NumberStyles.None takes digits only, so a header with a sign or a space fails. The
            // cell is parsed only after its header has passed.
            if (!int.TryParse(column, NumberStyles.None, CultureInfo.InvariantCulture, out int skillId)
                || !SkillPropertyData.TryParse(skillId, Level, text, out var data))
            {
                // Columns after the failing one are not read, so the caller must check this flag
                // before relying on SkillDict being complete.
                failed = true;
                return;
            }
            SkillDict[skillId] = data;
        }
    }
}

/// <summary>A skill's numbers at one grade.</summary>
public sealed class SkillPropertyData
{
    public int SkillId;
    public SkillType ElementId;
    public float Cd;
    public int para1;
    /// <summary>
    /// Parts found in the cell; OnGetValue needs it to tell a "cd" cell from a "para1|cd" one.
    /// </summary>
    public int dataCount;
    public int Level;

    public SkillPropertyData(int skillId, int level)
    {
        SkillId = skillId;
        ElementId = (SkillType)skillId;
        Level = level;
    }

    /// <summary>"cd" alone, or "para1|cd"; any other count of parts sets neither.</summary>
    public static bool TryParse(int skillId, int level, string cell, out SkillPropertyData data)
    {
        // Made before parsing, so data is not null even on false, but may be half filled: "5|x"
        // leaves para1 at 5 and Cd at 0.
        data = new SkillPropertyData(skillId, level);
        var parts = cell.Split('|');
        // Three or more parts still return true, with para1 and Cd at 0; only this count shows it.
        // An empty cell counts as one part and fails the float parse.
        data.dataCount = parts.Length;
        var c = CultureInfo.InvariantCulture;
        if (parts.Length == 1)
        {
            if (!float.TryParse(parts[0], NumberStyles.Float, c, out data.Cd)) return false;
        }
        else if (parts.Length == 2)
        {
            if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, c, out data.para1)) return false;
            if (!float.TryParse(parts[1], NumberStyles.Float, c, out data.Cd)) return false;
        }
        return true;
    }

    /// <summary>The number a description shows, by the skill's description type.</summary>
    public float GetSkilldescriptionNum()
    {
        // A skill without a row counts as type 0, which shows para1 unchanged.
        int type = SkillConfig.GetSkill(SkillId)?.skill_des_type ?? 0;
        // Type 1 scales para1 by the enemy infantry power. Type 3 divides 10000 by it, so 2500
        // shows 4, and the zero check keeps the result from being infinite. The rest show para1
        // itself.
        return type switch
        {
            1 => para1 * SkillConfig.EnemyInfantryPower(),
            3 => para1 == 0 ? 0 : 10000f / para1,
            _ => para1,
        };
    }

    /// <summary>
    /// The cast drops the fraction before formatting: a type 3 skill with para1 3000 gives 3.33 and
    /// is shown from 3.
    /// </summary>
    public string GetNextLevelDesription() => Utils.NumberDisplayUtils.Short((int)GetSkilldescriptionNum(), true);

    public string OnSkillDesription(string template) => template.Replace("{0}", GetNextLevelDesription());

    /// <summary>
    /// For "30|12", index 0 gives 30 and any other index 12. For "12" alone, every index gives 12,
    /// as there is no para1 to return.
    /// </summary>
    public float OnGetValue(int index) => index == 0 && dataCount == 2 ? para1 : Cd;
}

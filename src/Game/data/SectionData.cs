/*
 * Turns one row of the section table into a playable section and lets an arena fight swap in its
 * own enemies. The constructor reads the cells through Cell and fills EnemyHeros and enemyAIDatas,
 * two separate lists whose entries are tied together only by their BuildBelong camp. SetPVPData
 * clears and refills both lists in place, so a fight should call it on the result of Copy, or the
 * loaded row loses its authored enemies. GetEnemyAIData then finds the settings of one camp.
 */
using UI.Hero;
using Assets.Scripts.Arena;
using Engine;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

/// <summary>One playable section of a chapter: map, clock, mission, rewards and the computer camps.</summary>
public class SectionData
{
    /// <summary>Map template of arena fights; the number after it is drawn per fight.</summary>
    public const string PvpPrefabPrefix = "1v1_level";
    /// <summary>
    /// Highest number that may follow the prefix, so raising it needs a map template for each new
    /// number.
    /// </summary>
    public const int PvpPrefabCount = 7;

    public readonly record struct EnemyHeroData(BuildBelong BuildBelong, int HeroId, HeroLevel HeroLevel)
    {
        public EnemyHeroData(int id, int grade, int level, BuildBelong camp) : this(camp, id, HeroLevel.Create(grade, level)) { }
    }

    /// <summary>
    /// Being a struct, an entry is copied when read from the list, and changing that copy leaves
    /// the list as it was; the AIaction_pro array is still shared between copies.
    /// </summary>
    public record struct EnemyAIData
    {
        public BuildBelong BuildBelong;
        public float[] AIaction_pro;
        public float AIaction_rate;
        public int enemy_bubing_level, enemy_qibing_level, enemy_qiangbing_level;
        public int enemy_bubingying_level, enemy_qibingying_level, enemy_qiangbingying_level, enemy_jianta_level;
        public int wujiang_kill_AIaction_level;
        public float wujiang_kill_AIaction_rate;
        public int AILevelType;
    }

    public SectionType SectionType;
    public int levelid;
    public string prefab;
    public SectionKind prefab_type;
    public int chapterid;
    public string chaptername, main_map, battle_map;
    public int time, fight_time;
    public float fight_mul;
    public MissionType mission_type;
    public string mission_des, para;
    public List<ArenaRewardItem> winreward = new(), losereward = new();
    public string roadName;
    public List<EnemyHeroData> EnemyHeros = new();
    public List<EnemyAIData> enemyAIDatas = new();

    public SectionData(Row row, SectionType type)
    {
        levelid = Cell.Int(row, "ID");
        prefab = Cell.Text(row, "prefab");
        prefab_type = Cell.Enum<SectionKind>(row, "prefab_type", 1, 2);
        chapterid = Cell.Int(row, "chapterid");
        chaptername = Cell.Text(row, "chaptername");
        main_map = Cell.Text(row, "main_map");
        battle_map = Cell.Text(row, "battle_map");
        time = Cell.Int(row, "time");
        fight_time = Cell.Int(row, "fight_time");
        fight_mul = Cell.Float(row, "fight_mul");
        mission_type = Cell.Enum<MissionType>(row, "mission_type", 0, 4);
        mission_des = Cell.Text(row, "mission_des");
        para = Cell.Text(row, "para");
        winreward = Cell.Rewards(row, "winreward");
        // A Branch section never reads this column and keeps the empty list from the field
        // initializer, so losereward is not null there.
        if (type != SectionType.Branch) losereward = Cell.Rewards(row, "losereward");
        roadName = Cell.Text(row, "roadName");
        // A table row describes the Enemy camp alone; entries for the yellow camp come in through
        // SetPVPData.
        enemyAIDatas.Add(new EnemyAIData
        {
            BuildBelong = BuildBelong.Enemy,
            AIaction_pro = Cell.Fractions(row, "AIaction_pro"),
            AIaction_rate = Cell.Float(row, "AIaction_rate"),
            enemy_bubing_level = Cell.Int(row, "enemy_bubing_level"),
            enemy_qibing_level = Cell.Int(row, "enemy_qibing_level"),
            enemy_qiangbing_level = Cell.Int(row, "enemy_qiangbing_level"),
            enemy_bubingying_level = Cell.Int(row, "enemy_bubingying_level"),
            enemy_qibingying_level = Cell.Int(row, "enemy_qibingying_level"),
            enemy_qiangbingying_level = Cell.Int(row, "enemy_qiangbingying_level"),
            enemy_jianta_level = Cell.Int(row, "enemy_jianta_level"),
            wujiang_kill_AIaction_level = Cell.Int(row, "wujiang_kill_AIaction_level"),
            wujiang_kill_AIaction_rate = Cell.Float(row, "wujiang_kill_AIaction_rate"),
            AILevelType = Cell.Int(row, "AItype"),
        });
        var boss = Cell.Text(row, "boss");
        // The text "0" means no enemy heroes. Otherwise heroes are separated by '|' and each is
        // id,grade,level, so "12,3,40|15,2,30" fields two.
        if (boss != "0")
        {
            foreach (var entry in boss.Split('|'))
            {
                var parts = entry.Split(',');
                // A short entry ends the loop: heroes before it stay and those after it are
                // dropped. "12,3,40|15,2|9,1,5" yields hero 12 alone.
                if (parts.Length < 3)
                {
                    Log.Error("关卡表敌人英雄配置错误:" + levelid);
                    break;
                }
                SetEnemyHero(parts.Select(p => p.Trim()).ToArray());
            }
        }
        SectionType = type;
    }

    /// <summary>
    /// Needs at least three parts, in the order id, grade, level, or the indexing throws; further
    /// parts are ignored.
    /// </summary>
    public void SetEnemyHero(string[] parts) =>
        EnemyHeros.Add(new EnemyHeroData(Cell.ParseInt(parts[0], "boss"), Cell.ParseInt(parts[1], "boss"), Cell.ParseInt(parts[2], "boss"), BuildBelong.Enemy));

    /// <summary>A copy with lists of its own, for a fight that rewrites its row (the table's row stays as authored).</summary>
    public SectionData Copy()
    {
        // The clone first shares its lists with this object. Without the new lists below,
        // SetPVPData's Clear calls would empty the table's row too. The copy is one level deep, so
        // the AIaction_pro arrays remain shared.
        var c = (SectionData)MemberwiseClone();
        c.EnemyHeros = new(EnemyHeros);
        c.enemyAIDatas = new(enemyAIDatas);
        c.winreward = new(winreward);
        c.losereward = new(losereward);
        return c;
    }

    /// <summary>The arena's opponents in place of the section's enemies: slot 0 the enemy camp, the others the yellow camp; an empty slot fields nobody.</summary>
    public void SetPVPData(PVPEnemyData?[] opponents)
    {
        EnemyHeros.Clear();
        enemyAIDatas.Clear();
        for (int i = 0; i < opponents.Length; i++)
        {
            // The camp follows from the slot's index, so skipping an empty slot moves nobody: with
            // slot 0 empty and slot 1 filled, there is a yellow camp and no Enemy entry.
            if (opponents[i] is not { } o) continue;
            var camp = i == 0 ? BuildBelong.Enemy : BuildBelong.YellowEnemy;
            EnemyHeros.AddRange(o.GetPVPHeros(camp));
            // Each level below is a draw of its own from the opponent's range, so two soldier
            // kinds of one opponent can differ.
            enemyAIDatas.Add(new EnemyAIData
            {
                BuildBelong = camp,
                AIaction_pro = o.AIaction_pro,
                AIaction_rate = o.AIaction_rate,
                wujiang_kill_AIaction_level = o.wujiang_kill_AIaction_level,
                wujiang_kill_AIaction_rate = o.wujiang_kill_AIaction_rate,
                AILevelType = o.AItype,
                enemy_bubing_level = PVPEnemyData.GetRandomValue(o.enemy_level_range),
                enemy_qibing_level = PVPEnemyData.GetRandomValue(o.enemy_level_range),
                enemy_qiangbing_level = PVPEnemyData.GetRandomValue(o.enemy_level_range),
                enemy_bubingying_level = PVPEnemyData.GetRandomValue(o.build_level_range),
                enemy_qibingying_level = PVPEnemyData.GetRandomValue(o.build_level_range),
                enemy_qiangbingying_level = PVPEnemyData.GetRandomValue(o.build_level_range),
                enemy_jianta_level = PVPEnemyData.GetRandomValue(o.build_level_range),
            });
        }
        // Rewards follow the opponent in slot 0 alone; if that slot is empty, the section keeps
        // the rewards it had.
        if (opponents.Length > 0 && opponents[0] is { } first)
        {
            winreward = first.winreward;
            losereward = first.losereward;
        }
        prefab = PvpPrefabPrefix + Engine.Core.RandomSource.Next(1, PvpPrefabCount + 1);
    }

    /// <summary>
    /// The first entry of the camp wins. A camp without one gets zero levels and rates and an empty
    /// array, so callers can loop over AIaction_pro without a null check; its BuildBelong is the
    /// enum's default, not the camp asked for.
    /// </summary>
    public EnemyAIData GetEnemyAIData(BuildBelong camp)
    {
        foreach (var d in enemyAIDatas) if (d.BuildBelong == camp) return d;
        return new EnemyAIData { AIaction_pro = Array.Empty<float>() };
    }
}

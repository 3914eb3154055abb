/*
 * Checks the shipped CSV tables by loading them through a HeroFixture and querying the config
 * classes. Two tests walk the hero, skill and equipment tables for missing rows, gaps and unknown
 * references. A third adds up what the reward columns hand out and compares it with the price of
 * unlocking and levelling heroes, and the last applies rewards through BonusManager and reads the
 * stores back. GrantedRewards feeds two of the tests by scanning the CSV files directly, so it
 * depends on their column names and header heights.
 */
using System.Text.RegularExpressions;
using Assets.Scripts.Expedition;
using Engine;
using Entity;
using Equipment;
using Game.Data;
using Hero;
using Strategy.bonus;
using Statistics;
using UI.Hero;

namespace Game.Tests.Heroes;

/// <summary>The hero and equipment tables the game ships: complete, consistent, and affordable on the main line.</summary>
public class ShippedHeroTablesTests : IDisposable
{
    /// <summary>
    /// Kept in the table's own order, because the first assertion compares it with the row keys as
    /// a sequence. Its length is also the expected number of skills, so adding a hero means adding
    /// its number here and a skill to the skill table.
    /// </summary>
    static readonly int[] HeroIds = { 101, 102, 103, 104, 201, 202, 203, 204, 205, 209, 301, 302, 303, 304, 308, 309, 999 };
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one loads the tables afresh
    /// and Dispose releases them afterwards.
    /// </summary>
    readonly HeroFixture _h = new(shippedTables: true);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Every_hero_has_its_row_its_skill_and_stats_at_every_level_and_grade()
    {
        Assert.Equal(HeroIds, HeroConfig.heroCsvData.Keys);
        // The anchors make the whole text match: an empty name, or one with a Latin letter, digit
        // or space in it, fails.
        var chinese = new Regex(@"^[\u4e00-\u9fff]+$");
        foreach (int id in HeroIds)
        {
            var hero = HeroConfig.GetHero(id)!;
            Assert.Matches(chinese, hero.Name);
            Assert.Matches(chinese, hero.RareText);
            Assert.NotEmpty(hero.Des);
            Assert.NotEqual(soldierType.None, hero.solider);
            var skill = SkillConfig.GetSkill(hero.SkillId)!;
            Assert.True(Enum.IsDefined(skill.ElementId), $"skill {skill.SkillId}");
            Assert.Matches(chinese, skill.Name);
            Assert.Contains("{0}", skill.Describe);
            for (int level = 1; level <= HeroConfig.heroLevelData.Count; level++)
                Assert.NotNull(HeroConfig.GetHeroPropertyData(id, HeroLevel.Create(1, level), false));
        }
        Assert.Equal(HeroIds.Length, SkillConfig.GetAllSkill().Count);
        // Both sides are sorted, so the table may list its skills in another order, but an enum
        // value without a row or a row without an enum value fails.
        Assert.Equal(Enum.GetValues<SkillType>().Select(s => (int)s).Order(), SkillConfig.SkillCsvData.Keys.Order());
        // Skill numbers for every grade from 1 to the top, no gaps, and the battle levels up to the table's end.
        Assert.Equal(Enumerable.Range(1, SkillConfig.SkillLevelData.Count), SkillConfig.SkillLevelData.Keys);
        Assert.Equal(Enumerable.Range(1, HeroConfig.heroLevelData.Count), HeroConfig.heroLevelData.Keys);
        int topGrade = HeroConfig.heroUpGradeData.Max(r => r.Grade);
        // The loop below asks for skill numbers up to topGrade, so the skill level table has to
        // reach at least that far.
        Assert.True(SkillConfig.SkillLevelData.Count >= topGrade);
        foreach (var s in SkillConfig.GetAllSkill())
            for (int g = 1; g <= topGrade; g++)
            {
                var numbers = SkillConfig.GetSkillPropertyData(s.SkillId, g)!;
                Assert.True(numbers.Cd > 0, $"skill {s.SkillId} grade {g}");
                Assert.NotEmpty(s.GetDescription(HeroLevel.Create(g, 1)));
            }
        // Every hero that a section fields has its stats at the section's level.
        foreach (var section in ExpeditionConfig.csvSectionDatas)
            foreach (var enemy in section.EnemyHeros)
                Assert.NotNull(HeroConfig.GetHeroPropertyData(enemy.HeroId, enemy.HeroLevel, false));
        // With no error logged, FirstOrDefault yields a default entry whose Text is null.
        // Otherwise the assertion fails and shows the first error's text.
        Assert.Null(_h.F.Logs.FirstOrDefault(l => l.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void Every_item_type_and_rarity_exists_with_its_main_attribute_and_its_growth_rows()
    {
        // All has no rows of its own to look for here, and 强化石 is checked separately below, where
        // its fixed attributes must be empty.
        foreach (var type in Enum.GetValues<EquipmentType>().Where(t => t is not (EquipmentType.All or EquipmentType.强化石)))
            foreach (var rare in Enum.GetValues<EquipmentRare>())
            {
                // Single fails on a duplicate row as well as on a missing one.
                var row = EquipmentConfig.equipmentDatas.Values.Single(r => r.equipmentType == type && r.equipmentRare == rare);
                var rolled = row.GetFixedAttr();
                Assert.Contains(rolled, a => a.equipmentEntry == EquipmentManager.GetEntryByType(type));
                foreach (var a in rolled) Assert.True(EquipmentConfig.extraAttrConfig.ContainsKey(a.equipmentEntry));
                var numbers = EquipmentConfig.equipmentRandomEntryNumConfigDatas.Single(r => r.rare == rare && r.type == type);
                // The index of a weight stands for a number of random entries, so the last
                // positive weight gives the largest roll. Weights 0, 50, 50, 0 give 2, and the
                // rarity then needs at least two random attribute rows. With no positive weight
                // the result is -1 and the check passes.
                int most = numbers.entryProb.FindLastIndex(w => w > 0);
                Assert.True(EquipmentConfig.equipmentRandomAttrConfigDatas.Count(r => r.rare == rare) >= most);
            }
        var stone = EquipmentConfig.GetEquipmentDataByID(EquipmentConfig.StoneId)!;
        Assert.Equal(EquipmentType.强化石, stone.equipmentType);
        Assert.Empty(stone.GetFixedAttr());
        foreach (var r in EquipmentConfig.equipmentRandomAttrConfigDatas) Assert.True(EquipmentConfig.extraAttrConfig.ContainsKey(r.equipmentEntry));
        int maxLevel = EquipmentConfig.GetEquipmentMaxLevel(), maxGrade = EquipmentConfig.GetEquipmentMaxGrade();
        // Levels start at 0 and must be listed in order without gaps: a maximum of 10 needs the
        // eleven rows 0 to 10.
        Assert.Equal(Enumerable.Range(0, maxLevel + 1), EquipmentConfig.equipmentUpgradeConfigDatas.Select(r => r.level));
        // The top grade is left out because nothing lies above it to pay for. A price of
        // int.MaxValue counts as a failure.
        foreach (var rare in Enum.GetValues<EquipmentRare>())
            for (int g = 1; g < maxGrade; g++)
                Assert.True(EquipmentConfig.GetEquipmentUpGradeGExp(g, rare) is > 0 and < int.MaxValue, $"{rare} grade {g}");
        // Keeps the grade loop above from passing with nothing to check, which it would do if the
        // highest grade were 1.
        Assert.True(maxGrade >= 2 && maxLevel >= 10);
        // Every recastable rarity costs stones; every gift and every equipment reward names a real item.
        Assert.NotEmpty(EquipmentConfig.equipmentGiftConfigDatas);
        foreach (var gift in EquipmentConfig.equipmentGiftConfigDatas)
        {
            Assert.NotNull(EquipmentConfig.FindEquipmentData(gift.type));
            Assert.True(gift.cost > 0);
        }
        foreach (int id in GrantedRewards().Where(r => r.Type == BonusType.Equipment).Select(r => r.Id))
            Assert.NotNull(EquipmentConfig.FindEquipmentData(id));
    }

    [Fact]
    public void Every_hero_is_reachable_and_levels_are_paid_in_stones_the_main_line_grants()
    {
        var granted = GrantedRewards().ToList();
        int universal2 = granted.Where(r => r.Type == BonusType.FragRare2).Sum(r => r.Count);
        int universal3 = granted.Where(r => r.Type == BonusType.FragRare3).Sum(r => r.Count);
        foreach (var hero in HeroConfig.GetAllEnableHeros())
        {
            Assert.True(HeroConfig.GetHeroUpgradeResource(hero.Rare, HeroLevel.Create(1, 1), out _, out int unlock));
            int own = granted.Where(r => r.Type == BonusType.HeroFragment && r.Id == hero.HeroId).Sum(r => r.Count);
            // Universal fragments count only for a hero open to exchange, and only for rarity 2 or
            // 3. The full sum is credited to each hero separately: 30 own and 50 universal
            // fragments count as 80 for that hero, whatever the others would use.
            int exchange = ExpeditionConfig.GetHeroFragmentExchangeEnabled(hero.HeroId) ? (hero.Rare == 2 ? universal2 : hero.Rare == 3 ? universal3 : 0) : 0;
            Assert.True(own + exchange >= unlock, $"hero {hero.HeroId}: {own} fragments (+{exchange} universal) for an unlock of {unlock}");
            // Stricter than the line above: universal fragments alone do not make a hero
            // reachable.
            Assert.True(own > 0, $"no reward grants fragments of hero {hero.HeroId}");
        }
        // Stones come from the main line itself, and a level of the rarest hero costs at most three battles' stones at that main level.
        var stones = ExpeditionConfig.csvSectionDatas.ToDictionary(s => s.levelid, s => s.winreward.Where(r => r.rewardType == BonusType.ExperienceStone).Sum(r => r.count));
        Assert.All(stones.Values, v => Assert.True(v > 0));
        foreach (int rare in new[] { 1, 2, 3 })
            for (int level = 2; level <= HeroConfig.heroLevelData.Count; level++)
            {
                Assert.True(HeroConfig.GetHeroLevelUpResource(rare, HeroLevel.Create(1, level), out int cost, out _, out _), $"rare {rare} level {level}");
                // Levels past the last main section are measured against that last section: with
                // 40 sections, level 55 reads stones[40]. The lookup needs section numbers that
                // run from 1 without gaps.
                int atMain = stones[Math.Min(level, stones.Count)];
                Assert.True(cost <= 3 * atMain, $"rare {rare} level {level} costs {cost} stones, a battle there gives {atMain}");
            }
        // One level past the table must be refused, which marks the end of levelling.
        Assert.False(HeroConfig.GetHeroLevelUpResource(3, HeroLevel.Create(1, HeroConfig.heroLevelData.Count + 1), out _, out _, out _));
    }

    [Fact]
    public void Rewards_reach_the_hero_and_equipment_stores()
    {
        _h.Listen(HeroManager.EventHeroFragmentChanged);
        BonusManager.Instance.ApplyBonus(new BonusResult(new BonusItemBase("3,201,12")), MoneyMethods.普通领取);
        BonusManager.Instance.ApplyBonus(new BonusResult(new BonusItemBase("3,201,3")), MoneyMethods.普通领取);
        Assert.Equal(15, HeroManager.GetFragment(201));
        // The event carries the new total, not the amount added: 12 after the first reward, then
        // 12 + 3 = 15.
        Assert.Equal(new object?[] { 12, 15 }, _h.Events.Select(e => e.Arg));
        BonusManager.Instance.ApplyBonus(new BonusResult(new BonusItemBase("14,2001,2")), MoneyMethods.普通领取);
        BonusManager.Instance.ApplyBonus(new BonusResult(new BonusItemBase("14,5001,3")), MoneyMethods.普通领取);
        var items = EquipmentManager.Instance.GetAllEquipment();
        // Two of item 2001 become two separate entries, while three of 5001 become a single entry
        // with num 3.
        Assert.Equal(new[] { 2001, 2001, 5001 }, items.Select(e => e.ConfigId));
        Assert.Equal(3, items[2].num);
        // Hero 999 has a row in the hero table, yet its fragments are refused, as is item 7777.
        // The counts below show that a refused reward leaves both stores as they were.
        Assert.Throws<RewardException>(() => BonusManager.Instance.ApplyBonus(new BonusResult(new BonusItemBase("3,999,5")), MoneyMethods.普通领取));
        Assert.Throws<RewardException>(() => BonusManager.Instance.ApplyBonus(new BonusResult(new BonusItemBase("14,7777,1")), MoneyMethods.普通领取));
        Assert.Equal(15, HeroManager.GetFragment(201));
        Assert.Equal(3, EquipmentManager.Instance.GetAllEquipment().Count);
    }

    /// <summary>Every reward entry of every shipped table (alternatives of a pick each count once).</summary>
    static IEnumerable<(BonusType Type, int Id, int Count)> GrantedRewards()
    {
        // An entry starts at the beginning of the text or after a bar and holds two numbers and
        // perhaps a third: "3,201,12|5,40" gives 3, 201, 12 and then 5, 40.
        var entry = new Regex(@"(?:^|\|)(\d+),(\d+)(?:,(\d+))?");
        foreach (var path in Directory.GetFiles(Application.StreamingAssetsPath, "*.csv"))
        {
            string name = Path.GetFileName(path);
            if (name is "日常任务表.csv" or "限时装备礼包.csv") continue;
            // The number of heading rows before the data: two for the tables named here, three for
            // the others. A new table with another height has to be added.
            int skip = name is "随机名称表.csv" or "神秘商店表.csv" or "武将升星消耗.csv" or "WJ武将升级表.csv" ? 2 : 3;
            foreach (var row in Statistics.CsvReader.Flat(Statistics.CsvReader.Read(name, skip)))
                foreach (var (col, text) in row)
                {
                    if (!col.Contains("reward", StringComparison.OrdinalIgnoreCase) && col != "rankWard") continue;
                    foreach (Match m in entry.Matches(text))
                    {
                        var type = (BonusType)int.Parse(m.Groups[1].Value);
                        // The type pattern binds before &&, so both types need a third number to
                        // be read as keyed. "3,201,12" gives id 201 and count 12, while an entry
                        // that is not keyed gives id 0 and takes its second number as the count.
                        bool keyed = type is BonusType.HeroFragment or BonusType.Equipment && m.Groups[3].Success;
                        int id = keyed ? int.Parse(m.Groups[2].Value) : 0;
                        int count = int.Parse(keyed ? m.Groups[3].Value : m.Groups[2].Value);
                        yield return (type, id, count);
                    }
                }
        }
    }
}

/*
 * Checks equipment growth, power, storage and hero slots against small tables whose results can be
 * worked out by hand. xUnit creates a new instance for each test case, so the constructor writes
 * the tables and seeds the random source before it, and Dispose ends the hero fixture after it.
 * Tests of pure arithmetic use unsaved items from Item; the others create items through Store and
 * its factory, which save them as text in ServerPlayerPrefs. Some tests write that text themselves
 * to imitate a damaged or newer save. Hooks and the stone counter are static, so they are shared
 * beyond a single instance.
 */
using Engine;
using Engine.Core;
using Equipment;
using Game.Data;
using Hero;
using Plugins.PrefUtils.Scripts;
using Entity;

namespace Game.Tests.Heroes;

/// <summary>Equipment tables, attribute growth and power, the owned store, slots and the utility orders.</summary>
public class EquipmentTests : IDisposable
{
    /// <summary>
    /// Shipped tables are turned off because the expected numbers below hold only for the small
    /// tables written in the constructor.
    /// </summary>
    readonly HeroFixture _h = new(shippedTables: false);
    /// <summary>
    /// Looks up Instance on every use instead of keeping a reference, so it follows the manager if
    /// a restart replaces it.
    /// </summary>
    EquipmentManager Store => EquipmentManager.Instance;

    public EquipmentTests()
    {
        SmallHeroTables.Write(_h.F);
        var f = _h.F;
        // Each minimum equals its maximum, so fixed attributes come out the same whatever the
        // random draw: 1001 gets 20 and 3. An attribute number of 0 means that there is no such
        // attribute, and the stone 5001 has none at all.
        f.Table("装备表.csv", "equip_id,equip_name,rare,type,equip_skill,equip_icon,Description,Channel,attribute1,minimum1,Maximum1,attribute2,minimum2,Maximum2",
            "1001,粗制长剑,1,1,0,i,d,c,1,20,20,4,3,3",
            "2001,精良长剑,2,1,0,i,d,c,1,40,40,0,0,0",
            "2003,精良战甲,2,3,0,i,d,c,2,30,30,0,0,0",
            "4002,传世头盔,4,2,0,i,d,c,3,800,800,0,0,0",
            "5001,强化石,1,7,0,i,d,c,0,0,0,0,0,0");
        // The pools are small on purpose. Rarity 1 has two rows, one with weight 0; rarity 4 has a
        // single row, fewer than the three entries its items ask for, which is why creating 4002
        // logs errors.
        f.Table("装备随机词条.csv", "equip_id,rare,attribute,minimum,Maximum,chance",
            "1,1,5,2,2,0", "2,1,6,4,4,1", "3,2,9,10,10,3", "4,4,13,5,5,1");
        // Rows exist only for levels 0 to 3 and 10. The gap lets tests see what happens when a
        // level has no row, and the step from 5 to 10 in the type columns gives growth rates of
        // 0.05 and 0.1.
        f.Table("装备强化.csv", "Level,green,blue,violet,golden,type1,type2,type3,type4,type5,type6,Consume",
            "0,10,20,30,40,5,4,4,4,4,5,100", "1,10,20,30,40,5,4,4,4,4,5,150", "2,15,25,35,45,5,4,4,4,4,5,200",
            "3,20,30,40,50,5,4,4,4,4,5,250", "10,99,99,99,99,10,10,10,10,10,10,999");
        // Increase is a percentage: 10 becomes 0.1. The quantity of 0 in the last row of rarity 4
        // belongs to its top grade.
        f.Table("装备星级.csv", "Rare,Level,Quantity,Increase,Consume",
            "1,1,1,0,0", "1,2,2,10,0", "2,1,1,0,0", "2,2,1,10,0", "4,1,1,0,0", "4,2,1,10,0", "4,3,0,25,0");
        f.Table("装备附加属性参数.csv", "attribute,value", "1,1", "2,1.2", "3,0.1", "4,8", "5,8", "6,10", "9,2", "13,3");
        // The chance columns are weights for rolling zero to five entries. With a single 1 in a
        // row the count is certain: two for 1001, three for 4002. The row of 2003 holds no weight
        // at all, and its count is 0.
        f.Table("装备随机词条数.csv", "rare,type,chance0,chance1,chance2,chance3,chance4,chance5,Recast",
            "1,1,0,0,1,0,0,0,0", "2,1,0,1,0,0,0,0,1", "2,3,0,0,0,0,0,0,1", "4,2,0,0,0,1,0,0,3", "1,7,1,0,0,0,0,0,0");
        // The first row's cost of 6 is expected to read back as 600, so the table value is
        // multiplied by 100 on loading. A bar separates several rewards.
        f.Table("限时装备礼包.csv", "type,reward,cost", "2001,\"14,4002,1\",6", "2003,\"14,4002,1|16,10\",30");
        // A fixed seed makes the random draws repeat from run to run.
        RandomSource.Seed(7);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds an item by hand, outside the store. The flag in each tuple marks an attribute as
    /// fixed; those without it are random entries.
    /// </summary>
    static EquipmentData Item(int configId, int level, int grade, params (EquipmentEntry e, float c, bool f)[] attrs) =>
        new() { ConfigId = configId, level = level, grade = grade, attrs = attrs.Select(a => new EquipmentFightAttr(a.e, a.c, a.f)).ToList() };

    // level, stored main value → grown value (weapon, 5 % at levels 0-3, 10 % at level 10)
    [Theory]
    [InlineData(1, 20, 20)]
    [InlineData(2, 20, 23)]   // 2·0.05·20·1 + 20·1.05 = 23
    [InlineData(3, 20, 27)]   // 4 + 22.05 = 26.05 → 27
    [InlineData(10, 20, 84)]  // 2·0.1·20·9 + 20·1.1^9 = 36 + 47.159 → 84
    [InlineData(11, 20, 20)]  // above the top level the rate is 0: 20·1^10
    public void The_main_attribute_grows_with_the_level_in_single_precision(int level, float stored, float grown)
    {
        var item = Item(1001, level, 1, (EquipmentEntry.攻击, stored, true), (EquipmentEntry.暴击, 3, true), (EquipmentEntry.闪避, 2, false));
        var fixedAttrs = EquipmentUtil.FixedAttrs(item);
        // The first fixed attribute is the one that grows, and the result is rounded up. Growth is
        // worked out on the fly: the stored value has to stay as it was, or it would be raised
        // again at each reading.
        Assert.Equal(grown, fixedAttrs[0].count);
        // Other fixed attributes never grow with the level; the stored values never change.
        Assert.Equal(3, fixedAttrs[1].count);
        Assert.Equal(stored, item.attrs[0].count);
    }

    [Fact]
    public void Growth_is_computed_in_floats_in_the_given_order()
    {
        // With a = 0.07 the float product 2·a·c·(L−1) + c·(1+a)^(L−1) for c = 100, L = 3 lands on 28 + 114.49.
        float a = 0.07f;
        float t = a * 100f;
        // 28 + 114.49 = 142.49, which is rounded up to 143. Because of the ceiling, a tiny
        // rounding difference near a whole number can change the result by one, so the order of
        // the float operations is part of the rule.
        float expected = MathF.Ceiling((t + t) * 2 + 100f * (float)Math.Pow(1 + a, 2));
        Assert.Equal(expected, EquipmentConfig.GrowMain(100, 3, a));
        // At level 1 there are no steps to apply: the first term is 0 and the power is 1, so the
        // value stays 100.
        Assert.Equal(100, EquipmentConfig.GrowMain(100, 1, a));
    }

    [Fact]
    public void Stars_raise_every_value_and_power_sums_per_kind()
    {
        var item = Item(1001, 1, 2, (EquipmentEntry.攻击, 20, true), (EquipmentEntry.暴击, 3, true), (EquipmentEntry.攻击加成, 4, false));
        Assert.Equal(0.1f, EquipmentConfig.GetEquipmentUpStarAddParam(item));
        var all = EquipmentUtil.AllAttrs(item);
        // Grade 2 adds 10 % to fixed and random values alike, and each is rounded up: 3 becomes
        // 3.3 and then 4, and 4 becomes 4.4 and then 5.
        Assert.Equal(new[] { 22f, 4f, 5f }, all.Select(a => a.count));
        // 22·1 + 4·8 + 5·10 = 104
        Assert.Equal(104, EquipmentConfig.GetEquipmentPower(item));
        // A grade below every star row gives no bonus.
        Assert.Equal(0, EquipmentConfig.GetEquipmentUpStarAddParam(Item(1001, 1, 0)));
        // A strengthening stone has no power, even when it is given an attack value of 50.
        Assert.Equal(0, EquipmentConfig.GetEquipmentPower(Item(5001, 1, 1, (EquipmentEntry.攻击, 50, true))));
    }

    [Fact]
    public void Table_edges_stop_level_and_grade_walks()
    {
        // The top level is 10 although the table has no rows for 4 to 9, so it is the highest
        // level listed and not the number of rows.
        Assert.Equal(10, EquipmentConfig.GetEquipmentMaxLevel());
        Assert.Equal(3, EquipmentConfig.GetEquipmentMaxGrade());
        // At the top level or grade the price of the next step is int.MaxValue, which no total can
        // pay, so a walk stops there without a separate check.
        Assert.Equal(int.MaxValue, EquipmentConfig.GetEquipmentExp(10, EquipmentRare.普通));
        Assert.Equal(int.MaxValue, EquipmentConfig.GetEquipmentUpGradeGExp(3, EquipmentRare.传说));
        Assert.Equal(0.1f, EquipmentConfig.GetEquipmentUpLevelAttrNumByLevel(10, EquipmentType.武器));
        // Above the last row the rate is 0, so the main value does not grow at all there.
        Assert.Equal(0f, EquipmentConfig.GetEquipmentUpLevelAttrNumByLevel(11, EquipmentType.武器));
        Assert.Equal(600, EquipmentConfig.GetEquipmentGiftConfigData(2001)!.cost);
        var gift = EquipmentConfig.GetEquipmentGiftConfigData(2003)!;
        Assert.Equal(new[] { BonusType.Equipment, BonusType.RecastStone }, gift.rewards.Select(r => r.GetBonusType()));
    }

    // total exp → level, rest (普通: 10, 10, 15, 20, …)
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 1, 0)]
    [InlineData(24, 2, 4)]
    [InlineData(35, 3, 0)]
    [InlineData(100000, 4, 99945)]
    public void Level_from_exp_walks_until_the_table_gives_out(int total, int level, int rest)
    {
        var item = Item(1001, 1, 1);
        // The total is passed by reference and spent on the way, so what remains is the progress
        // within the reached level. For 24: 10 + 10 are spent, and the remaining 4 cannot pay 15.
        // For 100000: 10 + 10 + 15 + 20 = 55 lead to level 4, which has no row, and 99945 are
        // left.
        Assert.Equal(level, Store.GetLevelByExp(ref total, item));
        Assert.Equal(rest, total);
    }

    // star total → grade, rest (传说: 1 copy per grade up to grade 3)
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(9, 3, 6)]
    public void Grade_from_copies_stops_at_the_top_grade(int total, int grade, int rest)
    {
        var item = Item(4002, 1, 1);
        // The walk begins below grade 1, so the first copy pays for grade 1 itself. With 9 copies
        // three are spent to reach grade 3, and 6 stay in the total.
        Assert.Equal(grade, Store.GetGradeByGExp(ref total, item));
        Assert.Equal(rest, total);
        // An item at grade 1 is worth one copy, the same one that the walk spends to reach that
        // grade.
        Assert.Equal(1, Store.GetEquipmentGExp(item));
    }

    // ids held → smallest free id, or none for a damaged list
    [Theory]
    [InlineData("", 0)]
    [InlineData("0,1,2", 3)]
    [InlineData("0,2", 1)]
    [InlineData("1", 0)]
    [InlineData("0,1,2,4,5", 3)]
    [InlineData("0,1,2,3,4,5,6", 7)]
    [InlineData("0,0", -1)]
    [InlineData("-1,0", -1)]
    public void The_free_id_search_finds_the_first_gap(string ids, int free)
    {
        // Dropping empty entries turns the empty text into an empty list, for which 0 is the first
        // free id.
        var list = ids.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => new EquipmentData { id = int.Parse(s) }).ToList();
        // A repeated or negative id makes the search give up with false and -1 instead of naming
        // an id that might be taken. A gap is not damage: for 0,1,2,4,5 the answer is 3.
        Assert.Equal(free >= 0, EquipmentManager.TryGetCanUsedID(list, out int found));
        Assert.Equal(free, found);
    }

    [Fact]
    public void New_items_take_free_ids_and_a_damaged_list_still_gives_a_fresh_one()
    {
        var factory = Store.EquipmentFactory;
        var made = new[] { factory.CreateNewEquipment(1001)!, factory.CreateNewEquipment(2001)!, factory.CreateNewEquipment(2003)! };
        Assert.Equal(new[] { 0, 1, 2 }, made.Select(m => m.id));
        Assert.Equal(20, made[0].attrs[0].count);
        Assert.True(made[0].attrs[0].isFixed && made[0].attrs[1].isFixed);
        // The 普通 weapon always rolls two random entries from a pool of two rows.
        Assert.Equal(2, made[0].attrs.Count(a => !a.isFixed));
        // Removing the middle item frees id 1, and the next item takes it. The list then reads 0,
        // 1, 2, so the newcomer stands in id order and not at the end.
        Store.RemoveEquipment(new[] { 1 });
        Assert.Equal(1, factory.CreateNewEquipment(1001)!.id);
        Assert.Equal(new[] { 0, 1, 2 }, Store.GetAllEquipment().Select(e => e.id));

        // Two items share id 0: the search cannot trust the list, so the new item takes 1 + 1, never −1.
        ServerPlayerPrefs.SetString(EquipmentManager.SaveKey, "[{\"id\":0},{\"id\":0},{\"id\":1}]");
        // Drops the cached items, so the damaged text written above is what the factory meets.
        Store.OnLogin();
        using var expected = LogExpect.Errors("编号不连贯或重复");
        Assert.Equal(2, factory.CreateNewEquipment(1001)!.id);
        Assert.Single(expected.Logged);
    }

    [Fact]
    public void Stones_stack_and_only_the_chosen_ones_are_eaten()
    {
        int gifts = 0;
        EquipmentManager.TryShowEquipmentGiftPopup = id => gifts++;
        var factory = Store.EquipmentFactory;
        for (int i = 0; i < 5; i++) factory.CreateNewEquipmentOrStone(5001);
        var stack = Assert.Single(Store.GetAllEquipment());
        // Five stones share one record with a count of 5, and the gift hook fires only once for
        // them.
        Assert.Equal((5, 1), (stack.num, gifts));
        // This static number tells the store how many stones to take from the stack. Removal uses
        // it up: 5 - 3 leaves 2, and the number returns to 0, so it has to be set again before the
        // next removal.
        EquipmentManager.强化石数量 = 3;
        Store.RemoveEquipment(new[] { stack.id });
        Assert.Equal((2, 0), (stack.num, EquipmentManager.强化石数量));
        // Asking for 5 when 2 are left takes the whole stack and drops the record, with no
        // negative count left behind.
        EquipmentManager.强化石数量 = 5;
        Store.RemoveEquipment(new[] { stack.id });
        Assert.Empty(Store.GetAllEquipment());
    }

    [Fact]
    public void Equipping_replaces_the_slot_of_the_type_once_and_taking_off_frees_it()
    {
        var factory = Store.EquipmentFactory;
        var a = factory.CreateNewEquipment(1001)!;
        var b = factory.CreateNewEquipment(2001)!;
        var armour = factory.CreateNewEquipment(2003)!;
        int calls = 0;
        Store.SetEquipment(101, a);
        Store.SetEquipment(101, armour);
        Store.SetEquipment(101, b, () => calls++);
        Assert.Equal(1, calls);
        // The second weapon pushes out the first and is placed at the end, behind the armour, so
        // the order of slots follows the latest change and not the type.
        Assert.Equal(new[] { armour.id, b.id }, Store.GetHeroEquipment(101).Select(s => s.id));
        // Only the replaced weapon is free again; the two worn items are left out even when all
        // types are asked for.
        Assert.Equal(new[] { a.id }, Store.GetCanUseEquipments(EquipmentType.All).Select(e => e.id));
        Assert.Empty(Store.GetCanUseEquipments(EquipmentType.战甲));
        Store.TakeDownEquipment(101, armour);
        Assert.Equal(new[] { armour.id }, Store.GetCanUseEquipments(EquipmentType.战甲).Select(e => e.id));
        // A stone is refused as something to wear, so the hero still has one slot filled, by the
        // second weapon.
        Store.SetEquipment(101, factory.CreateNewEquipment(5001)!);
        Assert.Single(Store.GetHeroEquipment(101));
    }

    [Fact]
    public void An_item_worn_by_a_hero_not_read_in_this_run_is_neither_equipped_again_nor_eaten()
    {
        var item = Store.EquipmentFactory.CreateNewEquipment(2001)!;
        Store.SetEquipment(201, item);
        // After the restart nothing here reads the slots of hero 201, so the checks below show
        // that the store finds the wearer from saved data and not from a cache.
        _h.Restart();
        var store = EquipmentManager.Instance;
        var again = store.GetEquipmentById(item.id)!;
        Assert.Empty(store.GetCanUseEquipments(EquipmentType.武器));
        // Two refusals are expected, one for equipping the item on hero 101 and one for using it
        // as material, and each logs one line.
        using var expected = LogExpect.Errors("已穿在武将 201", "不能作为材料");
        store.SetEquipment(101, again);
        Assert.Empty(store.GetHeroEquipment(101));
        store.RemoveEquipment(new[] { item.id });
        Assert.NotNull(store.GetEquipmentById(item.id));
        Assert.Equal(2, expected.Logged.Count);
    }

    [Fact]
    public void Player_power_counts_the_hero_items_and_computer_heroes_none()
    {
        // Creating 4002 asks for three random entries from a pool of one, so error lines are
        // expected here and do not concern this test.
        using var dry = LogExpect.Errors("随机词条配置错误");
        var item = Store.EquipmentFactory.CreateNewEquipment(4002)!;
        Store.SetEquipment(101, item);
        int items = Store.GetPower(item.id);
        Assert.True(items > 0);
        var mine = HeroConfig.GetHeroPropertyData(101, UI.Hero.HeroLevel.One, true)!;
        // The last argument is the power of the worn items. It counts for the player's hero, while
        // the computer's copy of the same hero is computed with 0 in its place.
        Assert.Equal(HeroPropertyData.Power(mine.para1, mine.para2, mine.para3, items), mine.Ce);
        var enemy = HeroConfig.GetHeroPropertyData(101, UI.Hero.HeroLevel.One, false)!;
        var fighting = new Game.Battle.BattleHero(enemy);
        fighting.FullOfHp(1);
        Assert.Equal(HeroPropertyData.Power(100, 50, 400, 0), fighting.maxHp);
        Assert.Equal(70, enemy.Ce);
        var sheet = HeroConfig.GetAllProperties(101, UI.Hero.HeroLevel.One, false);
        // The sheet adds the item's first fixed attribute, health for 4002, to the hero's own
        // para3.
        Assert.Equal(mine.para3 + EquipmentUtil.FixedAttrs(item)[0].count, sheet[EquipmentEntry.血量]);
    }

    [Fact]
    public void Recast_keeps_the_fixed_attributes_and_rolls_new_entries()
    {
        using var dry = LogExpect.Errors("随机词条配置错误,Rare传说");
        var item = Store.EquipmentFactory.CreateNewEquipment(4002)!;
        var fixedBefore = item.attrs.Where(a => a.isFixed).Select(a => (a.equipmentEntry, a.count)).ToList();
        var copy = Store.EquipmentFactory.CloneNewExtraAttrEquipment(item);
        Assert.Equal(fixedBefore, copy.attrs.Where(a => a.isFixed).Select(a => (a.equipmentEntry, a.count)));
        // The attributes are new objects, so a change to the copy cannot reach the item it was
        // made from.
        Assert.NotSame(item.attrs[0], copy.attrs[0]);
        Assert.Equal(item.id, copy.id);
        // 传说 always rolls three entries but its pool has one row: one entry and two error lines.
        Assert.Single(copy.attrs, a => !a.isFixed);
        // The copy has the same id but is not put into the store, which keeps returning the first
        // item.
        Assert.Same(item, Store.GetEquipmentById(item.id));
        // Two error lines come from creating the item and two from rolling the copy.
        Assert.Equal(4, dry.Logged.Count);
    }

    [Fact]
    public void Weighted_entries_are_drawn_by_weight_over_total()
    {
        // Weights 0 and 1: the weightless row is never drawn (a draw from 0 to the total would take it one time in two).
        var counts = new int[2];
        for (int i = 0; i < 400; i++)
        {
            // The pool is filtered again for each draw, so all 400 draws start with both rows
            // present.
            var pool = EquipmentConfig.equipmentRandomAttrConfigDatas.Where(r => r.rare == EquipmentRare.普通).ToList();
            var first = EquipmentConfig.GetRandomAttr(pool)!;
            counts[first.equipmentEntry == EquipmentEntry.闪避 ? 0 : 1]++;
        }
        Assert.Equal(0, counts[0]);
        Assert.Equal(2, EquipmentConfig.GetRandomEntryNum(EquipmentRare.普通, EquipmentType.武器));
        // This row exists but all its weights are 0, and the next rarity has no row for weapons;
        // both give zero entries.
        Assert.Equal(0, EquipmentConfig.GetRandomEntryNum(EquipmentRare.精良, EquipmentType.战甲));
        Assert.Equal(0, EquipmentConfig.GetRandomEntryNum(EquipmentRare.史诗, EquipmentType.武器));
    }

    [Fact]
    public void Unreadable_saved_equipment_is_kept_aside_and_the_readable_part_used()
    {
        // Three elements: a readable item, one whose id is text, and a bare number. Only the first
        // should survive.
        const string damaged = "[{\"id\":0,\"ConfigId\":1001,\"attrs\":[]},{\"id\":\"x\"},7]";
        ServerPlayerPrefs.SetString(EquipmentManager.SaveKey, damaged);
        // Hero slots are expected as a list, so a single object cannot be read and counts as no
        // slots.
        ServerPlayerPrefs.SetString("eqmgr.hero_101", "{\"type\":1}");
        using var expected = LogExpect.Errors("反序列化失败");
        Assert.Single(Store.GetAllEquipment());
        Assert.Empty(Store.GetHeroEquipment(101));
        // Creating an item saves the list again and overwrites the damaged text, so the raw text
        // must have been put aside under the backup key by then. The count of 2 is the rescued
        // item plus this one.
        Store.EquipmentFactory.CreateNewEquipment(2001);
        Assert.Equal(damaged, ServerPlayerPrefs.GetString("eqmgr.bak"));
        Assert.Equal("{\"type\":1}", ServerPlayerPrefs.GetString("eqmgr.hero_101.bak"));
        Assert.Equal(2, Store.GetAllEquipment().Count);

        ServerPlayerPrefs.SetString(EquipmentManager.SaveKey, "not json");
        Store.OnLogin();
        Assert.Empty(Store.GetAllEquipment());
        // An earlier backup is never overwritten by a later one.
        Assert.Equal(damaged, ServerPlayerPrefs.GetString("eqmgr.bak"));
        // With the first backup key taken, the later text goes to a key that extends its name, so
        // both damaged texts can still be read.
        Assert.Contains(ServerPlayerPrefs.PlayerData.Keys, k => k.StartsWith("eqmgr.bak_") && ServerPlayerPrefs.GetString(k) == "not json");
    }

    [Fact]
    public void A_download_or_a_login_replaces_the_cached_items()
    {
        Store.EquipmentFactory.CreateNewEquipment(1001);
        Assert.Single(Store.GetAllEquipment());
        // Once uploaded, a newer server copy arrives by synchronisation: the next read sees it.
        _h.F.Sync();
        // OnLogin is not called here: the changed value alone must make the store discard its
        // cached list and read the new text.
        ServerPlayerPrefs.UpdateValue(new Dictionary<string, object?>
        {
            [EquipmentManager.SaveKey] = "[{\"id\":0,\"ConfigId\":2001},{\"id\":1,\"ConfigId\":2003}]",
        });
        Assert.Equal(new[] { 2001, 2003 }, Store.GetAllEquipment().Select(e => e.ConfigId));
        ServerPlayerPrefs.Reset();
        ServerPlayerPrefs.InitData(new Dictionary<string, object?>(), "other");
        // For another player's data the login itself clears the cache, so items of the previous
        // player do not carry over.
        Store.OnLogin();
        Assert.Empty(Store.GetAllEquipment());
    }

    [Fact]
    public void Saved_records_use_the_stored_member_names_and_whole_counts()
    {
        Store.EquipmentFactory.CreateNewEquipment(2003);
        string text = ServerPlayerPrefs.GetString(EquipmentManager.SaveKey);
        // These names are the saved format. Renaming a member of the item or of its attributes
        // would make existing saves unreadable, and the count must be written as 30 although it is
        // held as a float.
        Assert.Contains("\"ConfigId\":2003", text);
        Assert.Contains("{\"equipmentEntry\":2,\"count\":30,\"isFixed\":true}", text);
        Store.SetEquipment(101, Store.GetAllEquipment()[0]);
        Assert.Equal("[{\"type\":3,\"id\":0}]", ServerPlayerPrefs.GetString("eqmgr.hero_101"));
    }

    [Fact]
    public void Texts_and_orders()
    {
        // The percent sign depends on the kind of attribute and not on whether it is fixed:
        // critical rate has it, plain attack does not. Fractions such as 12.5 are kept.
        Assert.Equal("5%", EquipmentUtil.ShowCount(new EquipmentFightAttr(EquipmentEntry.暴击, 5, false)));
        Assert.Equal("120", EquipmentUtil.ShowCount(new EquipmentFightAttr(EquipmentEntry.攻击, 120, true)));
        Assert.Equal("12.5%", EquipmentUtil.ShowCount(new EquipmentFightAttr(EquipmentEntry.减少防御, 12.5f, false)));
        var lv3Blue = Item(2001, 3, 1);
        var stones = Item(5001, 1, 1);
        var lv1Gold = Item(4002, 1, 1);
        var lv1White = Item(1001, 1, 1);
        // Stones come first, then lower levels before higher, and at equal level the lower rarity
        // leads.
        Assert.Equal(new[] { stones, lv1White, lv1Gold, lv3Blue }, EquipmentUtil.EquipmentSort1(new[] { lv3Blue, stones, lv1Gold, lv1White }));
        // Here rarity decides first, from high to low, so the gold item at level 1 stands before
        // the blue one at level 3.
        Assert.Equal(new[] { lv1Gold, lv3Blue, lv1White }, EquipmentUtil.EquipmentSort2(new[] { lv1White, lv3Blue, lv1Gold }));
        string? tip = null;
        EquipmentUtil.ShowTip = (t, _) => tip = t;
        // The items above were built by hand and are not in the store, so it has no gloves to
        // offer and the tip appears.
        EquipmentUtil.打开装备选择弹窗(EquipmentType.护手);
        Assert.Equal("暂无可用的装备", tip);
    }

    [Fact]
    public void Clearing_everything_leaves_no_item_and_no_slot()
    {
        var item = Store.EquipmentFactory.CreateNewEquipment(2001)!;
        Store.SetEquipment(101, item);
        int raised = 0;
        // Held in a variable so that the same delegate can be removed again; the finally block
        // does this even if clearing throws, since the messenger is static and would keep calling
        // it.
        Game.Core.Callback h = () => raised++;
        Game.Core.Messenger.AddListener(EquipmentManager.EventUpdateEquipment, h);
        try { Store.ClearAllDatas(); }
        finally { Game.Core.Messenger.RemoveListener(EquipmentManager.EventUpdateEquipment, h); }
        Assert.Empty(Store.GetAllEquipment());
        Assert.Empty(Store.GetHeroEquipment(101));
        // Items and slots are both emptied, but listeners are told once for the whole operation.
        Assert.Equal(1, raised);
    }
}

namespace Window.Tests;

/// <summary>
/// The hero tab in the real game through the X server, with the pointer and the back key: the line-up changed, a hero
/// levelled up, a sword worn, strengthened, starred up and recast, a screenshot of each screen; then the game is
/// started again on the same folder and the changes are on screen and in the save. The developer preset
/// ("TIEBI_HERO_PRESET") gives the new account its heroes and items past the guided battles.
/// </summary>
public class HeroScreensXTests
{
    const string Hub = "merge", List = "武将", Detail = "武将详情";
    sealed class Walk : XWalk
    {
        /// <summary>Taps a button; the hero page logs its buttons again after each change, so its old line is dropped.</summary>
        public new void Tap(string owner, string label)
        {
            var b = Find(owner, label);
            if (owner is List or Detail) Log.Buttons.Remove(owner);
            Tap(b);
        }

        public void Tap(GameLogProbe.Button b)
        {
            X.Tap(b.Centre);
            Thread.Sleep(500);
            Log.Poll();
        }
    }

    static void Run(string data, string prefix, Action<Walk> walk) => XWalk.RunWithHeroPreset(data, prefix, 90, walk);

    [GLFact(RenderFixture.FontPath)]
    public void The_hero_tab_is_walked_with_the_mouse_and_its_changes_are_there_after_a_restart()
    {
        if (!XRoad.Available) return;
        var data = Repo.TempDir();
        Run(data, "heroes-x-a", w =>
        {
            w.Expect(() => w.Log.Find(Hub, "武将") != null, "the hub never showed its tabs", 30);
            w.PutAwaySignIn();
            w.Tap(Hub, "武将");
            w.Find(List, "李牧");
            w.Shot("panel");

            // Two open slots, both taken: 韩信's 上阵 waits for a line-up card, 李牧's place is his.
            w.Tap(List, "韩信");
            w.Shot("card-expanded");
            w.Tap(List, "上阵");
            w.Shot("setup");
            w.Tap(List, "李牧");
            w.Expect(() => w.Log.Find(List, "韩信") is { Y: < 300 }, "韩信 did not take 李牧's place in the line-up");
            w.Shot("swapped");

            // 李牧's detail, from the owned list: level up.
            w.Tap(List, "李牧");
            w.Tap(List, "查看");
            var weapon = w.Find(Detail, "武器");
            w.Shot("detail");
            w.Tap(Detail, "升级");
            w.Expect(() => w.Log.Lines.Any(l => l.StartsWith("武将 101 升到")), "no level-up");
            w.Shot("levelled");

            // The weapon slot: choose, wear, its detail, strengthen with a stone.
            w.Tap(weapon);
            w.OnTop("装备选择弹窗");
            w.Shot("equip-choose");
            w.Tap("装备选择弹窗", "装备");
            w.Expect(() => !w.Log.Popups.Contains("装备选择弹窗"), "the choice stayed open");
            w.Tap(weapon);
            w.OnTop("装备详情弹窗");
            w.Shot("equip-detail");
            var star = w.Find("装备详情弹窗", "升星");
            var recast = w.Find("装备详情弹窗", "洗练");
            w.Tap("装备详情弹窗", "强化");
            w.OnTop("装备强化弹窗");
            var stones = w.Find("装备强化弹窗", "x20");
            var strengthen = w.Find("装备强化弹窗", "强化");
            w.Tap(stones);
            w.Shot("equip-strengthen");
            w.Tap(strengthen);
            w.Shot("equip-strengthened");
            w.Back();
            w.Expect(() => w.Log.Top == "装备详情弹窗", "the back key did not close the strengthening");

            // Star-up with the copies.
            w.Tap(star);
            w.OnTop("装备突破弹窗");
            var confirm = w.Find("装备突破弹窗", "升星");
            w.Tap("装备突破弹窗", "一键添加");
            w.Shot("equip-starup");
            w.Tap(confirm);
            // The success popup opens once the star-up is saved; the back keys below put it away before the star-up's.
            w.OnTop(UI.Hero.HeroPopups.EquipmentUpGradeSuccess);
            w.Shot("equip-starred");
            while (w.Log.Top is { } top && top != "装备详情弹窗") w.Back();

            // Recast, applied; closed by its button.
            w.Tap(recast);
            w.OnTop("装备洗练弹窗");
            w.Tap("装备洗练弹窗", "洗练");
            w.Shot("equip-recast");
            w.Tap("装备洗练弹窗", "新属性生效");
            w.Shot("equip-recast-applied");
            w.Tap("装备洗练弹窗", "关闭");
            w.Expect(() => !w.Log.Popups.Contains("装备洗练弹窗"), "关闭 did not close the recast");
            w.Tap("装备详情弹窗", "关闭");
            w.Expect(() => w.Log.Top == null, "the item's detail stayed open");

            // The attribute sheet and the skill's explanation, each closed by the back key.
            var skill = w.Find(Detail, "说明");
            var back = w.Find(Detail, "返回");
            w.Tap(Detail, "属性详情");
            w.OnTop("武将属性解释");
            w.Shot("attributes");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the attribute sheet");
            w.Tap(skill);
            w.Expect(() => w.Log.Top != null, "no skill explanation");
            w.Shot("skill");
            w.Back();
            w.Expect(() => w.Log.Top == null, "the back key did not close the skill explanation");

            // The detail by 返回; 白起's (a rarity the purple fragments serve) exchange of ten.
            w.Tap(back);
            w.Tap(List, "白起");
            w.Tap(List, "查看");
            w.Tap(Detail, "碎片兑换");
            w.OnTop("武将碎片兑换弹窗");
            var exchange = w.Find("武将碎片兑换弹窗", "兑换");
            w.Tap("武将碎片兑换弹窗", "+10");
            w.Shot("exchange");
            w.Tap(exchange);
            w.Expect(() => w.Log.Lines.Any(l => l.Contains("item_type:万能碎片紫,item_num:-10")), "the exchange spent nothing");
            while (w.Log.Top != null) w.Back();

            // The roads out: the detail and the list by the back key, to the camp.
            w.Back();
            w.Find(List, "李牧");
            w.Back();
            w.Shot("camp");
        });
        Run(data, "heroes-x-b", w =>
        {
            w.Expect(() => w.Log.Find(Hub, "武将") != null, "the hub never showed its tabs after the restart", 30);
            w.PutAwaySignIn();
            w.Tap(Hub, "武将");
            var slot = w.Find(List, "韩信");
            w.Shot("panel-restarted");
            Assert.True(slot.Y < 300, "韩信 is not in the line-up after the restart");
            w.Tap(List, "李牧");
            w.Tap(List, "查看");
            w.Find(Detail, "Lv2");
            w.Shot("detail-restarted");
            Assert.DoesNotContain(w.Log.Lines, l => l.StartsWith(HeroPresetLine));
        });

        // The save as the server keeps it: the line-up, the level, the worn sword strengthened, starred up and recast once.
        var save = Repo.ServerSave(data);
        Assert.Equal("202", save["HeroUp"]);
        Assert.Equal("\"1,2\"", save["HeroLevel101"]);
        Assert.Equal("49", save["recastStoneNumberData"]);
        var worn = System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.Deserialize<string>(save["eqmgr.hero_101"])!).RootElement[0];
        int id = worn.GetProperty("id").GetInt32();
        var items = System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.Deserialize<string>(save["eqmgr"])!).RootElement;
        var sword = items.EnumerateArray().Single(e => e.GetProperty("id").GetInt32() == id);
        Assert.Equal(2001, sword.GetProperty("ConfigId").GetInt32());
        Assert.Equal(2, sword.GetProperty("level").GetInt32());
        Assert.True(sword.GetProperty("grade").GetInt32() > 1, sword.ToString());
    }

    const string HeroPresetLine = "开发预设存档已发放";
}

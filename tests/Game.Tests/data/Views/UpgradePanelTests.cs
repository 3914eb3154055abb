/*
 * Drives upgrade cards for soldiers and buildings through locking, upgrading, breakthrough,
 * maximum level and awakening. Each test creates a RewardFixture, sets the game level, the kind's
 * level and the balances, and then builds a card with Card, which reads that state when it is
 * enabled. Buttons are pressed on the card, and the results are read back from MilitaryManager,
 * the balances, the stored counters and the open popups. Shown and Caption read the visible state
 * of the card's parts. Levels, popups and service hooks are static, so they must be set before the
 * card needs them.
 */
using UI.Hero;
using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Game.Tests.Data.Views;
using Plugins.PrefUtils.Scripts;
using Statistics;
using UI.Bonus;
using UI.Military;

namespace Game.Tests.Data.Views;

public class UpgradePanelTests
{
    static Text Label(Transform parent, string name) => GameObject.CreateUI(name, parent).AddComponent<Text>();

    /// <summary>
    /// Builds the children a card's button is expected to have: a caption text, and a red dot found
    /// by the name in UpGradeBase.RedDotName. The dot starts hidden, so it shows only if the code
    /// under test turns it on.
    /// </summary>
    static Button Btn(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.TargetGraphic = go.GetComponent<Image>();
        Label(go.Transform, "文字");
        var dot = GameObject.CreateUI(UpGradeBase.RedDotName, go.Transform);
        dot.SetActive(false);
        return b;
    }

    /// <summary>A card of a kind with every slot filled, enabled on the next frame.</summary>
    static T Card<T>(MilitaryKind kind) where T : UpGradeBase, new()
    {
        var go = GameObject.CreateUI("卡片");
        // Inactive while the component is added and its slots are filled, so that the card is not
        // enabled with an unset kind or empty labels. SetActive(true) has to stay the last step.
        go.SetActive(false);
        var card = go.AddComponent<T>();
        var t = go.Transform;
        card.kind = kind;
        card._name = Label(t, "名字"); card.level = Label(t, "等级"); card.power = Label(t, "战力");
        card.未解锁文本 = Label(t, "未解锁文本"); card.breakThroughTime = Label(t, "倒计时"); card.unlockName = Label(t, "解锁名");
        card.描述文本 = Label(t, "描述"); card.建议等级 = Label(t, "建议"); card.战力增加 = Label(t, "战力增加");
        card.upgradeCost = Label(t, "升级花费"); card.awakeCost = Label(t, "觉醒花费");
        card.normalUpGradeBtn = Btn(t, "升级"); card.adUpGradeBtn = Btn(t, "广告"); card.diamondUpGradeBtn = Btn(t, "钻石");
        card.freeUpGradeBtn = Btn(t, "免费"); card.awakenBtn = Btn(t, "觉醒");
        card.未解锁 = GameObject.CreateUI("锁", t);
        go.SetActive(true);
        return card;
    }

    /// <summary>
    /// Reads the object's own active flag and ignores its parents. The argument may be typed as
    /// nullable, but a null slot throws and so fails the test.
    /// </summary>
    static bool Shown(Component? c) => c!.GameObject.ActiveSelf;
    /// <summary>
    /// Passing true includes inactive children, so the caption can be read from a hidden button
    /// too.
    /// </summary>
    static string Caption(Button b) => b.GameObject.GetComponentInChildren<Text>(true)!.Value;

    [Fact]
    public void A_locked_kind_says_where_it_opens_and_its_tip_shows_once_it_opens()
    {
        using var f = new RewardFixture();
        int unlock = MilitaryManager.GetUnlockLevel(MilitaryKind.CavalrySoldier);
        // Standing at the unlock level is not enough: that level must be cleared first, which puts
        // the player at unlock + 1, the value used further down for the open state.
        ValueControl.GMGameLevel(unlock);
        var card = Card<SoldierUpGrade>(MilitaryKind.CavalrySoldier);
        Assert.Equal($"通关{unlock}关后解锁", card.未解锁文本!.Value);
        Assert.False(card.normalUpGradeBtn!.Interactable);
        Assert.True(card.未解锁!.ActiveSelf);

        ValueControl.GMGameLevel(unlock + 1);
        // Placed under the card, and its kind is not assigned here; after two steps it is expected
        // to carry the card's CavalrySoldier.
        var tipGo = GameObject.CreateUI("解锁提示", card.Transform);
        var tips = tipGo.AddComponent<UnLockTips>();
        tips.解锁 = GameObject.CreateUI("提示", tipGo.Transform);
        tips.解锁按钮 = Btn(tipGo.Transform, "提示按钮");
        f.Eco.Host.Step(2);
        Assert.Equal(MilitaryKind.CavalrySoldier, tips.kind);
        Assert.True(tips.解锁.ActiveSelf);
        tips.解锁按钮.Press();
        Assert.False(tips.解锁.ActiveSelf);
        // The press stores the key's own name as its value, which marks the tip as seen. The empty
        // default shows that the record was really written.
        Assert.Equal("ult.urCavalrySoldier", ServerPlayerPrefs.GetString("ult.urCavalrySoldier", ""));
    }

    [Fact]
    public void An_upgrade_into_a_breakthrough_shows_the_ad_and_countdown_then_the_free_finish()
    {
        using var f = new RewardFixture();
        ValueControl.GMGameLevel(50);
        var kind = MilitaryKind.InfantrySoldier;
        // Level 4 is one step below a breakthrough: the paid upgrade leads to level 5, where the
        // kind has to wait before it can reach 6.
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 4));
        int cost = MilitaryManager.GetUpLevelCost(kind);
        // The 7 extra gold make the charge exact to check: 7 must remain after the paid upgrade,
        // and still 7 after the free one.
        f.SetBalance(BonusType.Gold, cost + 7);
        var card = Card<SoldierUpGrade>(kind);
        f.Eco.Host.Step(1);

        card.normalUpGradeBtn!.Press();
        Assert.Equal(5, MilitaryManager.GetLevel(kind).Level);
        Assert.Equal(7, f.Balance(BonusType.Gold));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("DailyTaskReward2Stage", 0));
        // At level 5 the ad button takes the place of the normal one, and the free button stays
        // hidden until the 180-second wait is over.
        Assert.False(Shown(card.normalUpGradeBtn));
        Assert.True(Shown(card.adUpGradeBtn));
        Assert.False(Shown(card.freeUpGradeBtn));
        Assert.Equal(Game.Core.TimeManager.parseTimeSeconds(180, 0), card.breakThroughTime!.Value);

        // One second more than the 180-second wait; the run that follows gives the card time to
        // notice it and swap the ad button for the free one.
        f.Eco.Advance(181);
        f.Eco.Host.Run(1.1);
        Assert.True(Shown(card.freeUpGradeBtn));
        Assert.False(Shown(card.adUpGradeBtn));
        card.freeUpGradeBtn!.Press();
        Assert.Equal(6, MilitaryManager.GetLevel(kind).Level);
        Assert.Equal(7, f.Balance(BonusType.Gold));
        // Finishing the breakthrough is counted under a different daily key from the ordinary
        // upgrade press above.
        Assert.Equal(1, ServerPlayerPrefs.GetInt("DailyTaskReward5Stage", 0));
        Assert.Contains(PopupManager.OpenPopups, p => p.PopupName == UI.Common.CommonPopups.UpLevelOrUpgrade);
        Assert.True(Shown(card.normalUpGradeBtn));
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 5)]
    public void A_breakthrough_ad_finishes_it_only_when_rewarded(bool rewarded, int level)
    {
        using var f = new RewardFixture();
        ValueControl.GMGameLevel(50);
        var kind = MilitaryKind.LancerBarracks;
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, 5));
        // Level 5 alone is not the whole state: the wait is also started here, so the card offers
        // the ad rather than a normal upgrade.
        MilitaryManager.MarkBreakThroughStart(kind);
        string? placement = null;
        // Stands in for the ad service. It notes the placement id and answers at once with the
        // chosen result, so the level is already settled when Press returns; the empty enumerator
        // leaves nothing to run later.
        MilitaryManager.BuyCard = (id, callback) => { placement = id; callback(rewarded); return Enumerable.Empty<object>().GetEnumerator(); };
        var card = Card<BuildUpGrade>(kind);
        f.Eco.Host.Step(1);
        Assert.True(Shown(card.adUpGradeBtn));
        card.adUpGradeBtn!.Press();
        Assert.Equal(Cards.建筑突破.id, placement);
        Assert.Equal(level, MilitaryManager.GetLevel(kind).Level);
    }

    [Fact]
    public void Too_little_gold_offers_the_currency_popup_and_changes_nothing_but_the_press_counts()
    {
        using var f = new RewardFixture();
        ValueControl.GMGameLevel(50);
        var kind = MilitaryKind.InfantrySoldier;
        int guide = 0;
        // The hook is static and captures this test's local variable, so the finally block clears
        // it even when an assertion fails.
        MilitaryPanelServices.SetGuideShown = (step, _) => guide = step;
        try
        {
            var card = Card<SoldierUpGrade>(kind);
            f.Eco.Host.Step(1);
            // No gold was granted, so the level stays at 1, yet the press still adds one to the
            // daily counter and reports guide step 19. The second failed press reports step 20.
            card.normalUpGradeBtn!.Press();
            Assert.Equal(1, MilitaryManager.GetLevel(kind).Level);
            Assert.Equal(19, guide);
            Assert.Equal(1, ServerPlayerPrefs.GetInt("DailyTaskReward2Stage", 0));
            Assert.Contains(PopupManager.OpenPopups, p => p.PopupName == BonusUtils.AdResourcePopup);
            card.normalUpGradeBtn.Press();
            Assert.Equal(20, guide);
        }
        finally { MilitaryPanelServices.SetGuideShown = null; }
    }

    [Fact]
    public void A_kind_at_its_last_level_reads_max_and_hides_its_cost()
    {
        using var f = new RewardFixture();
        ValueControl.GMGameLevel(50);
        var kind = MilitaryKind.InfantryBarracks;
        // Searches upward from 1 for the first level at grade 0 that counts as the maximum, so the
        // test follows the tables in use. It relies on such a level existing, as the loop has no
        // other end.
        int last = 1;
        while (!MilitaryManager.IsMaxLevel(kind, HeroLevel.Create(0, last))) last++;
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, last));
        var card = Card<BuildUpGrade>(kind);
        Assert.Equal("最大级", Caption(card.normalUpGradeBtn!));
        Assert.False(card.normalUpGradeBtn!.Interactable);
        Assert.False(Shown(card.upgradeCost));
        // Plenty of wood is granted so that a wrong charge would be possible and would show in the
        // balance; the missing currency popup rules out the other outcome of a press.
        f.SetBalance(BonusType.Wood, 1_000_000);
        card.normalUpGradeBtn.OnClick.Invoke(); // even forced, nothing is charged
        Assert.Equal(1_000_000, f.Balance(BonusType.Wood));
        Assert.DoesNotContain(PopupManager.OpenPopups, p => p.PopupName == BonusUtils.AdResourcePopup);
    }

    [Fact]
    public void Awakening_raises_the_grade_and_keeps_the_level()
    {
        using var f = new RewardFixture();
        ValueControl.GMGameLevel(50);
        var kind = MilitaryKind.Turret;
        int need = MilitaryManager.GetAwakenLevel(kind);
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, need));
        // Exactly the price, so a balance of 0 afterwards shows that the full cost was taken once.
        f.SetBalance(BonusType.Diamond, MilitaryManager.GetAwakenCost(kind));
        var card = Card<BuildUpGrade>(kind);
        Assert.EndsWith("(觉醒解锁)</color>", card.描述文本!.Value);
        Assert.Equal("觉醒", Caption(card.awakenBtn!));
        f.Eco.Host.Step(1);
        card.OnAwaken();
        // Awakening moves the grade from 0 to 1 and does not reset the level to 1.
        Assert.Equal(HeroLevel.Create(1, need), MilitaryManager.GetLevel(kind));
        Assert.Equal(0, f.Balance(BonusType.Diamond));
    }

    [Fact]
    public void A_soldier_awakening_without_tallies_only_says_where_they_come_from()
    {
        using var f = new RewardFixture();
        ValueControl.GMGameLevel(50);
        var kind = MilitaryKind.InfantrySoldier;
        // The level requirement is met on purpose, so the missing tallies are the only thing left
        // to stop the awakening. The grade must stay 0 and the tip must name their source.
        MilitaryManager.SetLevel(kind, HeroLevel.Create(0, MilitaryManager.GetAwakenLevel(kind)));
        var card = Card<SoldierUpGrade>(kind);
        f.Eco.Host.Step(1);
        card.OnAwaken();
        Assert.Equal(0, MilitaryManager.GetLevel(kind).Grade);
        Assert.Contains(PopupManager.OpenPopups, p => p.Labels.Any(l => l.Value == "虎符不足，可从“一统天下”获得"));
    }
}

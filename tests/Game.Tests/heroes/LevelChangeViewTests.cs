/*
 * Opens the result popups for heroes, soldiers and buildings through DialogUtils and checks which
 * parts they show for the values before and after. A test registers the popups on a UiFixture,
 * calls a show method, then reads the view from the newest matching open popup. The kind of result
 * follows from the two values alone: a higher grade is an awakening, a higher level a
 * breakthrough, and for heroes two equal values are an unlock. The remaining tests cover text that
 * must fit its box and the effects chosen by rarity.
 */
using Engine.UI;
using Game.Data;
using Game.Tests.Ui;
using Hero;
using UI.Common;
using UI.Hero;
using HeroUpLevelOrUpgradeView = UI.Hero.HeroUpLevelOrUpgradeView;
using UpLevelOrUpGradeView = UI.Hero.UpLevelOrUpGradeView;

namespace Game.Tests.Heroes;

/// <summary>The unlock, breakthrough and awakening result popups, on the shipped tables.</summary>
public class LevelChangeViewTests
{
    /// <summary>
    /// The popups are registered after the fixture exists and before anything is shown. The caller
    /// owns the returned fixture and disposes it.
    /// </summary>
    static UiFixture Open()
    {
        var f = new UiFixture();
        LevelChangePopups.Register();
        return f;
    }

    /// <summary>
    /// Takes the last open popup of that name, so that one left open earlier is not read by
    /// mistake.
    /// </summary>
    static HeroUpLevelOrUpgradeView ShowHero(HeroLevel before, HeroLevel after)
    {
        DialogUtils.ShowHeroUpLevelOrUpgrade(101, before, after);
        return PopupManager.OpenPopups.Last(p => p.PopupName == CommonPopups.HeroUpLevelOrUpgrade).GetComponentInChildren<HeroUpLevelOrUpgradeView>()!;
    }

    // before, after → title, increases shown, level shown (else stars), grade shown
    [Theory]
    [InlineData("1,1", "1,1", "解锁成功", false, false, 1)]
    [InlineData("1,5", "1,6", "突破成功", true, true, 1)]
    [InlineData("1,6", "2,6", "觉醒成功", true, false, 2)]
    public void Hero_results_by_kind_of_change(string before, string after, string title, bool increases, bool level, int stars)
    {
        using var f = Open();
        var view = ShowHero(HeroLevel.FromString(before), HeroLevel.FromString(after));
        Assert.Equal(title, view.标题!.Value);
        // The title must also be the popup's first label, as code that reads a popup by its
        // labels, such as the next test, counts on their order.
        Assert.Equal(title, view.GetComponentInParent<Popup>()!.Labels[0].Value);
        Assert.Equal(increases, view.武力增加!.GameObject.ActiveSelf);
        Assert.Equal(level, view.等级容器!.ActiveSelf);
        Assert.Equal(!level, view.星级展示!.GameObject.ActiveSelf);
        // The star row keeps the new grade even when it is hidden: in the 1,5 to 1,6 case the
        // level is shown, yet Grade is still 1.
        Assert.Equal(stars, view.星级展示.Grade);
        var now = HeroConfig.GetHeroPropertyData(101, HeroLevel.FromString(after), true)!;
        var old = HeroConfig.GetHeroPropertyData(101, HeroLevel.FromString(before), true)!;
        Assert.Equal(now.para1.ToString(), view.武力!.Value);
        // The gain is the new value minus the old one from the same property rows; an unlock has
        // equal sides, so its increases are hidden.
        if (increases) Assert.Equal("+" + (now.para3 - old.para3), view.行军增加!.Value);
        if (level) Assert.Equal("6级", view.等级!.Value);
        Assert.Equal(SkillConfig.GetSkill(1001)!.GetDescription(HeroLevel.FromString(after)), view.技能描述!.Value);
        Assert.Equal(101, view.curHeroId);
    }

    [Fact]
    public void A_long_skill_or_trait_text_stays_in_its_box_above_the_confirm_button()
    {
        using var f = Open();
        DialogUtils.ShowHeroUpLevelOrUpgrade(101, HeroLevel.FromString("1,6"), HeroLevel.FromString("2,6"));
        DialogUtils.ShowUpLevelOrUpgrade(MilitaryKind.Turret, HeroLevel.Create(0, 10), HeroLevel.Create(1, 10));
        f.Step(2);
        foreach (var name in new[] { CommonPopups.HeroUpLevelOrUpgrade, CommonPopups.UpLevelOrUpgrade })
        {
            var popup = PopupManager.OpenPopups.Last(p => p.PopupName == name);
            var body = popup.Labels[1];
            // Replaces label 1, the skill or trait text, with a sentence repeated three times,
            // longer than the box would normally hold, then steps so that the layout follows.
            body.Value = string.Concat(Enumerable.Repeat("每次攻击有概率提高伤害并且使附近的敌方建筑减速，", 3));
            f.Step(2);
            var bounds = body.DrawBounds;
            var box = body.RectTransform.Rect;
            // The drawn text may pass the box by half a unit at most, which leaves room for
            // rounding.
            Assert.True(bounds.YMin >= box.YMin - 0.5f && bounds.YMax <= box.YMax + 0.5f, $"{name}: the text spills out of its box");
            var ok = ((Engine.RectTransform)popup.Transform.Find("面板/确定")!).WorldRect;
            // The box and the button may not overlap in height; lying wholly on either side of it
            // passes.
            Assert.True(body.RectTransform.WorldRect.YMin >= ok.YMax || body.RectTransform.WorldRect.YMax <= ok.YMin, $"{name}: the box reaches under 确定 {body.RectTransform.WorldRect} {ok}");
        }
    }

    [Fact]
    public void Rarity_effects_follow_the_hero()
    {
        using var f = Open();
        // Equal values make this an unlock, so the effect can depend on nothing but the rarity of
        // hero 301.
        DialogUtils.ShowHeroUpLevelOrUpgrade(301, HeroLevel.One, HeroLevel.One);
        var view = PopupManager.OpenPopups.Last().GetComponentInChildren<HeroUpLevelOrUpgradeView>()!;
        Assert.True(view.金色特效!.ActiveSelf);
        Assert.False(view.紫色特效!.ActiveSelf);
    }

    [Fact]
    public void Soldier_and_building_results_show_both_sides_and_the_trait_only_on_awakening()
    {
        using var f = Open();
        // Only the level changes, 5 to 6, so this is a breakthrough: both soldier sides are
        // filled, while the trait and the building side stay hidden.
        DialogUtils.ShowUpLevelOrUpgrade(MilitaryKind.InfantrySoldier, HeroLevel.Create(0, 5), HeroLevel.Create(0, 6));
        var up = PopupManager.OpenPopups.Last().GetComponentInChildren<UpLevelOrUpGradeView>()!;
        Assert.Equal("突破成功", up.标题!.Value);
        Assert.False(up.军事技能!.GameObject.ActiveSelf);
        Assert.True(up.士兵之前的!.GameObject.ActiveSelf && up.士兵之后的!.GameObject.ActiveSelf);
        Assert.False(up.建筑之后的!.GameObject.ActiveSelf);
        Assert.Equal(("5级", "6级"), (up.士兵之前的.等级!.Value, up.士兵之后的.等级!.Value));
        Assert.True(up.士兵之后的.战力容器!.ActiveSelf);

        // The level stays at 10 and the grade goes from 0 to 1, which makes it an awakening: the
        // trait appears, and the building side shows one star and no power.
        DialogUtils.ShowUpLevelOrUpgrade(MilitaryKind.Turret, HeroLevel.Create(0, 10), HeroLevel.Create(1, 10));
        var awaken = PopupManager.OpenPopups.Last().GetComponentInChildren<UpLevelOrUpGradeView>()!;
        Assert.Equal("觉醒成功", awaken.标题!.Value);
        Assert.True(awaken.军事技能!.GameObject.ActiveSelf);
        Assert.NotEmpty(awaken.军事技能.Value);
        Assert.True(awaken.建筑之后的!.星级展示!.GameObject.ActiveSelf);
        Assert.False(awaken.建筑之后的.战力容器!.ActiveSelf);
        Assert.Equal(1, awaken.建筑之后的.星级展示.Grade);

        // Uses the soldier view again for a hero. The switch has to hide the soldier side it
        // filled earlier, and with the grade equal on both sides no trait is shown.
        up.SetHero(101, HeroLevel.Create(1, 6), HeroLevel.Create(1, 5));
        Assert.True(up.英雄升级后的!.GameObject.ActiveSelf);
        Assert.False(up.士兵之后的.GameObject.ActiveSelf);
        Assert.False(up.军事技能.GameObject.ActiveSelf);
    }
}

/*
 * Drives a real ShopCard through refresh, cooldown, click and purchase, and checks what the player
 * sees and which clicks get through. The Card helper builds the widget tree by hand and records
 * clicks in one shared list, which the tests read to learn whether a sale was let through.
 * Cooldowns are written to ShopManager and drawn by an explicit Refresh, while the fixture
 * supplies the clock, the stores and the frames. The pool test goes one step further and lets
 * purchases reach a CardPool that draws from a table the test writes.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Game.Shop;
using Plugins.PrefUtils.Scripts;
using Strategy;

namespace Game.Tests.Shop;

/// <summary>The shop card of one placement: its display, its countdown, the buy and display interceptors, and the box pool behind two cards.</summary>
public sealed class ShopCardTests : IDisposable
{
    readonly ShopCellFixture _s = new();
    /// <summary>
    /// Placements whose click got past the cooldown and the interceptors, in order. xUnit builds a
    /// new test object for each case, so the list starts empty.
    /// </summary>
    readonly List<Card> _clicked = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The parts go on before the ShopCard, so they are already present when the card is added. A
    /// null placement is not assigned at all, because the setter logs an error for null and that
    /// would upset a test that counts errors.
    /// </summary>
    ShopCard Card(Card? placement, params Type[] parts)
    {
        var go = new GameObject("卡", null, ui: true);
        foreach (var part in parts) go.AddComponent(part);
        var card = go.AddComponent<ShopCard>();
        card.freeBtnLayout = new GameObject("免费", go.Transform, ui: true);
        card.freeBtnLayout.AddComponent<Image>();
        card.freeText = new GameObject("免费字", go.Transform, ui: true).AddComponent<Text>();
        // The countdown text gets a parent of its own because the card shows the whole group while
        // cooling: the first test checks that the parent is active, not just the text.
        var group = new GameObject("冷却", go.Transform, ui: true);
        card.cdText = new GameObject("时间", group.Transform, ui: true).AddComponent<Text>();
        card.cardTitle = new GameObject("名称", go.Transform, ui: true).AddComponent<Text>();
        card.OnClickEvent += c => _clicked.Add(c);
        if (placement != null) card.Card = placement;
        return card;
    }

    [Fact]
    public void A_card_shows_its_title_and_free_button_counts_down_and_ignores_clicks_while_cooling()
    {
        var card = Card(Cards.装备宝箱);
        Assert.Equal("装备宝箱", card.cardTitle!.Value);
        Assert.True(card.freeBtnLayout!.ActiveSelf);
        // Exactly 0 seconds on the first frame is no change: nothing is drawn yet.
        ShopManager.Instance.SetWhenCoolDown(Cards.装备宝箱, TimeManager.GetTimeStamp());
        card.Refresh();
        Assert.Equal("", card.freeText!.Value);

        ShopManager.Instance.SetWhenCoolDown(Cards.装备宝箱, TimeManager.GetLiftTimes(90));
        card.Refresh();
        Assert.True(card.UnderCd && card.Gray);
        Assert.Equal(" " + TimeManager.parseTimeSeconds(90, 0), card.cdText!.Value);
        Assert.True(card.cdText.Transform.Parent!.GameObject.ActiveSelf);
        card.Click();
        Assert.Empty(_clicked);

        // With 90 seconds set and 90 advanced, 0 are left. The same zero drew nothing above, but
        // here the card was cooling at its last refresh, so the change is drawn.
        _s.F.Advance(90);
        card.Refresh();
        Assert.False(card.UnderCd || card.Gray);
        Assert.Equal("免费领取", card.freeText.Value);
        card.Click();
        Assert.Equal(new[] { Cards.装备宝箱 }, _clicked);
    }

    [Fact]
    public void A_null_placement_is_refused_and_a_card_without_one_sells_nothing()
    {
        using var expected = LogExpect.Errors("不能为null");
        var card = Card(null);
        card.Card = null;
        Assert.Single(expected.Logged);
        card.Click();
        Assert.Empty(_clicked);
        // A refused null must not clear the card: the earlier placement has to survive it.
        card.Card = Cards.英雄宝箱;
        card.Card = null;
        Assert.Equal(Cards.英雄宝箱, card.Card);
    }

    [Fact]
    public void The_speed_up_countdown_keeps_the_hero_box_card_clickable_while_it_cools()
    {
        var card = Card(Cards.英雄宝箱, typeof(YingDiCardUpdateInterceptor));
        var speedUp = card.GameObject.GetComponent<YingDiCardUpdateInterceptor>()!;
        speedUp.refreshTimeText = new GameObject("刷新", card.Transform, ui: true).AddComponent<Text>();
        card.Card = Cards.装备宝箱;
        card.Card = Cards.英雄宝箱; // collected again with the new placement
        Assert.True(speedUp.ShouldIntercept);
        // 3000 seconds is 50 minutes, less than the two hours the label offers to cut, and the
        // offer still shows. The click below goes through although the box is cooling, where the
        // plain card of the first test swallows it.
        ShopManager.Instance.SetWhenCoolDown(Cards.英雄宝箱, TimeManager.GetLiftTimes(3000));
        card.Refresh();
        Assert.Equal("加速2小时", card.freeText!.Value);
        Assert.Equal(TimeManager.parseTimeSeconds(3000, 0) + "后免费", speedUp.refreshTimeText.Value);
        Assert.False(card.cdText!.GameObject.ActiveSelf);
        card.Click();
        Assert.Equal(new[] { Cards.英雄宝箱 }, _clicked);

        // The equipment box has no cut: the interceptor stands down and the card counts down itself.
        var other = Card(Cards.装备宝箱, typeof(YingDiCardUpdateInterceptor));
        Assert.False(other.GameObject.GetComponent<YingDiCardUpdateInterceptor>()!.ShouldIntercept);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_elite_card_passes_unless_its_position_is_marked(int? stored, bool passes)
    {
        // A null case leaves the key unwritten, so a missing mark and a stored 0 are both shown to
        // let the purchase pass, and 1 stops it. This key is the one read for the Middle position.
        if (stored is { } v) ServerPlayerPrefs.SetInt("jbci.mdg", v);
        var card = Card(Cards.英雄宝箱, typeof(JingBingCardBuyInterceptor));
        card.GameObject.GetComponent<JingBingCardBuyInterceptor>()!.position = JingBingCardBuyInterceptor.Position.Middle;
        card.BuyCard();
        Assert.Equal(passes, _clicked.Count == 1);
        // 3 lies outside the known positions. It has to throw, as a made-up key would let a wrong
        // position read or set a mark unnoticed.
        Assert.Throws<ArgumentOutOfRangeException>(() => JingBingCardBuyInterceptor.getPrefKey((JingBingCardBuyInterceptor.Position)3));
    }

    [Fact]
    public void A_soldier_card_is_never_stopped_and_every_click_marks_its_tutorial_step()
    {
        var go = new GameObject("兵卡", null, ui: true);
        var card = go.AddComponent<SoldierCard>();
        // Only the SoldierCard was added, so finding the interceptor here proves that the card
        // brings it along.
        Assert.NotNull(go.GetComponent<SoldierCardBuyInterceptor>());
        card.BuyCard(); // no placement: nothing is sold, the step is still marked
        Assert.Equal(1, ServerPlayerPrefs.GetInt("guide_index_7", 0));
    }

    [Fact]
    public void A_box_whose_pool_has_zero_weight_takes_no_payment_and_keeps_the_free_first_box()
    {
        // Pool 3 feeds the equipment box, and its single row weighs 0, so the sum is 0 and nothing
        // can be drawn. Pool 4 feeds the hero box with one row of weight 1, which makes two
        // fragments of hero 203 a certain result.
        _s.Shop((14, "2001,1", 3, 1, 0), (3, "203,2", 4, 1, 1));
        using var expected = LogExpect.Errors("权重总和为 0");
        var pool = new CardPool();
        pool.Attach(Card(null), Card(null));
        Assert.Contains("3 号第 1 位", CardPool.Problem(Cards.装备宝箱));
        Assert.Null(CardPool.Problem(Cards.英雄宝箱));
        pool.goldBoxCard!.BuyCard();
        _s.F.Host.Step(3);
        Assert.Contains(expected.Logged, e => e.Contains("3 号第 1 位"));
        // The flag is still set, so the bad pool was refused before the free first box was spent.
        // The hero box below relies on that to open free.
        Assert.True(Game.Data.ValueControl.PlayerFirstADLuckyDraw);
        Assert.Empty(_s.Stores.Created);
        Assert.Empty(pool.LastResults);
        // The good box still opens, the free first one.
        pool.miracleBoxCard!.BuyCard();
        _s.F.Host.Step(3);
        Assert.Equal(2, ServerPlayerPrefs.GetInt("HeroFragment203"));
    }

    public static TheoryData<string> ParticleCards => new() { "装备宝箱", "英雄宝箱" };

    [Theory]
    [MemberData(nameof(ParticleCards))]
    public void Only_the_equipment_box_card_recolours_its_sparkle(string placement)
    {
        var card = Card(placement == "装备宝箱" ? Cards.装备宝箱 : Cards.英雄宝箱);
        var look = card.GameObject.AddComponent<SetCardParticleColor>();
        look.goldBoxColor = Color.Red;
        look.goldBoxDustColor = Color.Green;
        look.goldParticles = 40;
        look.particle = new GameObject("光", card.Transform).AddComponent<Engine.Graphics.ParticleEmitter>();
        look.dustParticle = new GameObject("尘", card.Transform).AddComponent<Engine.Graphics.ParticleEmitter>();
        // Colours, particle count and emitters are all filled in before this frame, because the
        // component applies them once the host runs it.
        _s.F.Host.Step(1);

        bool gold = placement == "装备宝箱";
        Assert.Equal(gold ? Color.Red : Color.White, look.particle.StartColor);
        Assert.Equal(gold ? Color.Green : Color.White, look.dustParticle.StartColor);
        // White and 500 are what the emitters keep when the component leaves them alone, so the
        // hero box case proves that nothing was written.
        Assert.Equal(gold ? 40 : 500, look.particle.MaxParticles);
        Assert.Equal(gold ? 40 : 500, look.dustParticle.MaxParticles);
    }
}

/*
 * Checks how a draw's rewards turn into card faces, and how the results popup lays out, times and
 * closes them. Show registers the popup, fills it and opens it; the tests then run the host for
 * set times and look at which objects are active. Times add up across the runs within a test, so
 * changing one run shifts the checks after it.
 */
using Engine;
using Game.Shop;
using Game.Shop.Views;
using Strategy.bonus;

namespace Game.Tests.Shop;

/// <summary>The faces of the draw results popup.</summary>
public sealed class DrawResultsTests : IDisposable
{
    readonly ShopCellFixture _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>"十连抽弹窗" over results, shown, as the composition fills it.</summary>
    internal static Engine.UI.Popup Show(bool ten, List<BonusResult> results)
    {
        // Registering comes first because the popup is looked up by name, and filling comes before
        // Show so that the cards are in place when it opens.
        TenRewardsView.Register();
        var popup = Engine.UI.PopupManager.Get(TenRewardsView.PopupName)!;
        TenRewardsView.Fill(popup, ten, results);
        return popup.Show();
    }

    /// <summary>
    /// The last two numbers of a card's reward text return as the face's id and count: "3,203,2"
    /// gives 203 and 2. A null face means the reward has no card to draw.
    /// </summary>
    public static TheoryData<string, DrawCardFace?> Faces => new()
    {
        { "3,203,2", new DrawCardFace(true, 203, 2, "黄忠碎片", "public_bord_kpmingzidi_q2", "public_icon_kpkuang_q2", 1, EffectType.Mid, true) },
        { "3,101,1", new DrawCardFace(true, 101, 1, "赵云碎片", "public_bord_kpmingzidi_q3", "public_icon_kpkuang_q3", 0, EffectType.High, true) },
        // Equipment rarity 1 and 2 both burst low; 3 is mid.
        { "14,2001,1", new DrawCardFace(false, 2001, 1, "青釭剑", "The card_board_kuang1", "The card_board_1", -1, EffectType.Low, false) },
        { "14,2002,1", new DrawCardFace(false, 2002, 1, "倚天剑", "The card_board_kuang2", "The card_board_2", -1, EffectType.Low, false) },
        { "14,3001,1", new DrawCardFace(false, 3001, 1, "方天画戟", "The card_board_kuang3", "The card_board_3", -1, EffectType.Mid, false) },
        // Gold has no face.
        { "1,500", null },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Each_result_shows_its_name_frames_and_burst(string reward, DrawCardFace? face) =>
        Assert.Equal(face, DrawCardFace.Of(new BonusResult(new BonusItemBase(reward))));

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 10)]
    public void The_cards_lie_face_down_turn_together_and_the_close_button_waits_for_the_pacing(bool ten, int cards)
    {
        // Hero shards and equipment alternate, so a ten-draw turns five cards of each kind.
        var results = Enumerable.Range(0, cards).Select(i => new BonusResult(new BonusItemBase(i % 2 == 0 ? "3,203,2" : "14,3001,1"))).ToList();
        var popup = Show(ten, results);
        var view = popup.GameObject.GetComponent<TenRewardsView>()!;
        // A one-draw is one larger card under the one-draw slot; a ten-draw fills the ten slots, one card each.
        var slots = ten ? view.tenBGs : view.oneBGs;
        Assert.Equal(cards, view.chouJiangHeroCardItems.Count);
        Assert.Equal(Enumerable.Range(0, cards).Select(i => slots[i].Transform), view.chouJiangHeroCardItems.Select(c => c.Transform.Parent));
        Assert.Equal((ten, !ten), (view.tenContent!.ActiveSelf, view.oneContent!.ActiveSelf));
        var laid = view.chouJiangHeroCardItems.Select(c => c.Transform).ToList();
        Assert.All(laid, c => Assert.Equal(ten ? 1 : TenRewardsView.OneDrawScale, c.LocalScale.Y, 3));
        var close = popup.Transform.Find("面板/确定")!.GameObject;
        Assert.False(close.ActiveSelf);
        _s.F.Host.Run(0.3);
        Assert.All(laid, c => Assert.True(c.Find("卡片背面")!.GameObject.ActiveSelf));
        // closeAt is counted from Show, and 0.3 s have already run, so the next run covers only
        // the difference. The last run brings the total to at least 1.3 s: a closeAt of 0.8 would
        // leave 0.5 to run, a closeAt of 2 only 0.1.
        double closeAt = TenRewardsView.CloseDelay(cards) + 0.1;
        _s.F.Host.Run(closeAt - 0.3);
        Assert.True(close.ActiveSelf);
        // Nobody set a draw again: its buttons stay hidden.
        Assert.False(view.再抽一次!.GameObject.ActiveSelf);
        // Upright, shaken and squashed by 1 s: every face is set at the same moment.
        _s.F.Host.Run(Math.Max(0.1, 1.3 - closeAt));
        Assert.All(laid, c => Assert.True(c.Find("卡片正面")!.GameObject.ActiveSelf && !c.Find("卡片背面")!.GameObject.ActiveSelf));
        Assert.All(laid, c => Assert.Equal(0, c.LocalRotation, 3));
        // Compared in order, so card i must carry the face of result i.
        Assert.Equal(results.Select(DrawCardFace.Of), view.chouJiangHeroCardItems.Select(c => c.Face));
    }

    [Theory]
    [InlineData("再抽一次", false)]
    [InlineData("再抽十次", true)]
    public void A_draw_again_button_shows_with_the_close_closes_these_results_and_draws_the_box_again(string button, bool ten)
    {
        var again = new List<bool>();
        // Both callbacks are set in both cases and write different values to one list, so the list
        // shows which button acted and how many times.
        TenRewardsView.onceAct = () => again.Add(false);
        TenRewardsView.tenAct = () => again.Add(true);
        // The results are a single draw in both cases, so the ten-draw button is also tested from
        // a one-draw popup.
        var popup = Show(false, new List<BonusResult> { new(new BonusItemBase("3,203,2")) });
        var press = popup.Transform.Find("面板/" + button)!.GameObject;
        _s.F.Host.Run(0.3);
        Assert.False(press.ActiveSelf);
        // With the 0.3 s before it, this ends 0.3 s past the close delay for one card.
        _s.F.Host.Run(TenRewardsView.CloseDelay(1));
        Assert.True(press.ActiveSelf);
        press.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { ten }, again);
        Assert.False(popup.IsOpen);
    }
}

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
        var results = Enumerable.Range(0, cards).Select(i => new BonusResult(new BonusItemBase(i % 2 == 0 ? "3,203,2" : "14,3001,1"))).ToList();
        var popup = DrawResultsPopup.Show(results, ten)!;
        var laid = Enumerable.Range(0, popup.Content!.ChildCount).Select(i => popup.Content.GetChild(i)).ToList();
        Assert.Equal(cards, laid.Count);
        Assert.All(laid, c => Assert.Equal(ten ? 1 : DrawResultsPopup.OneDrawScale, c.LocalScale.Y, 3));
        var close = popup.Transform.Find("面板/确定")!.GameObject;
        Assert.False(close.ActiveSelf);
        _s.F.Host.Run(0.3);
        Assert.All(laid, c => Assert.True(c.Find("卡片背面")!.GameObject.ActiveSelf));
        double closeAt = DrawResultsPopup.CloseDelay(cards) + 0.1;
        _s.F.Host.Run(closeAt - 0.3);
        Assert.True(close.ActiveSelf);
        // Upright, shaken and squashed by 1 s: every face is set at the same moment.
        _s.F.Host.Run(Math.Max(0.1, 1.3 - closeAt));
        Assert.All(laid, c => Assert.True(c.Find("卡片正面")!.GameObject.ActiveSelf && !c.Find("卡片背面")!.GameObject.ActiveSelf));
        Assert.All(laid, c => Assert.Equal(0, c.LocalRotation, 3));
    }
}

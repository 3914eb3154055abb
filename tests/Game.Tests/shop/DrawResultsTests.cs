using Game.Shop;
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
}

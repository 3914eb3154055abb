using Engine;
using Engine.UI;

namespace Game.Shop.Views;

/// <summary>A badge of the diamond card the player holds (the lifetime card wins over the weekly one), kept current once a second.</summary>
public sealed class DiamondCardDisplay : Behaviour
{
    public Image? image_Icon;
    public Text? text_Desription;
    /// <summary>[0] lifetime card, [1] weekly card, [2] no card.</summary>
    public Sprite?[] sprites = new Sprite?[3];
    float _untilNext;

    protected override void Start()
    {
        UpdateDiamondCardState();
        _untilNext = 1;
    }

    protected override void Update()
    {
        _untilNext -= Time.UnscaledDeltaTime;
        if (_untilNext > 0) return;
        _untilNext += 1;
        if (_untilNext <= 0) _untilNext = 1;
        UpdateDiamondCardState();
    }

    public void UpdateDiamondCardState()
    {
        var (sprite, text) = ShopDiamondCard.有终身卡特权 ? (sprites[0], "终身卡")
            : ShopDiamondCard.有月卡特权 ? (sprites[1], "月卡")
            : (sprites[2], "未激活");
        if (image_Icon != null) image_Icon.Sprite = sprite;
        if (text_Desription != null) text_Desription.Value = text;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Shop.Views;

/// <summary>A panel that marks a second-level page open in the hub and shows one of four hero-type pictures.</summary>
public sealed class FreeAdsUp : Behaviour
{
    public Sprite?[] herotypes = new Sprite?[4];
    public Image? image;
    public int herotypeInt;
    Action? _callback;

    /// <summary>Marks the hub's second-level page open; the hub installs it.</summary>
    public static Action MarkSecondLevelOpen { get; set; } = () => { };

    static FreeAdsUp() => StaticState.OnReset(() => MarkSecondLevelOpen = () => { });

    protected override void Start() => MarkSecondLevelOpen();

    /// <summary>Shows the picture of hero type 1 to 4; any other index shows none.</summary>
    public void OnSetCard(int index, Action? callback)
    {
        herotypeInt = index;
        _callback = callback;
        if (image == null) return;
        var texture = index is >= 1 and <= 4 ? herotypes[index - 1] : null;
        image.Sprite = texture == null ? null
            : new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height)) { Pivot = Vector2.Zero };
    }

    /// <summary>The callback given with the last card.</summary>
    public Action? Callback => _callback;
}

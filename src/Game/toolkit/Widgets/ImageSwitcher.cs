/*
 * Polls the public index each frame and swaps the sprite when it differs from the last one
 * applied; editing the sprite list alone triggers no refresh.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Shows the sprite of its index; out-of-range indices show the last one.</summary>
public class ImageSwitcher : Behaviour
{
    public Image? image;
    public List<Sprite> sprites = new();
    public int index;
    int _lastIndex = -1;

    public int ImageCount => sprites.Count;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (index != _lastIndex) Apply();
    }

    void Apply()
    {
        _lastIndex = index;
        if (image == null) return;
        // With three sprites, 5 and -1 both show sprites[2]; an empty list clears the image.
        image.Sprite = sprites.Count == 0 ? null : index >= 0 && index < sprites.Count ? sprites[index] : sprites[^1];
    }
}

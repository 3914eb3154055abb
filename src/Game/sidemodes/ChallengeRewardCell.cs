using Assets.Scripts.Arena;
using Engine;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>One reward on the result screen: its amount shown, and counted up by a multiplied claim.</summary>
public sealed class ChallengeRewardCell : Behaviour
{
    public Text? TextCount;
    public Image? Icon;
    /// <summary>Puts the reward's look on the icon (the view knows the pictures).</summary>
    public Action<Image, ArenaRewardItem>? ShowIcon;
    public ArenaRewardItem? Item { get; private set; }
    public float Shown { get; private set; }
    float _target;

    public void Bind(ArenaRewardItem item)
    {
        Item = item;
        SetShown(item.count);
        if (Icon != null) ShowIcon?.Invoke(Icon, item);
    }

    /// <summary>Counts the shown amount up to <paramref name="target"/>, by the target each second.</summary>
    public void CountTo(int target) => _target = target;

    void SetShown(float amount)
    {
        Shown = amount;
        if (TextCount != null) TextCount.Value = "×" + (int)amount;
    }

    protected override void Update()
    {
        if (Shown >= _target) return;
        SetShown(MathF.Min(_target, Shown + Time.DeltaTime * _target));
    }
}

using Engine;

namespace Game.Activities.Views;

/// <summary>Days 1 to 6 of the sign-in week: today glows on the usable background.</summary>
public sealed class SignInItem : SignInDayItem
{
    public GameObject? usableEffect;

    static readonly Color Usable = Color.FromBytes(0xFF, 0xE3, 0x8A), Unusable = Color.White;

    protected override void Look(bool signed, bool today)
    {
        base.Look(signed, today);
        usableEffect?.SetActive(today);
        if (image_AllBg != null) image_AllBg.Color = today ? Usable : Unusable;
    }
}

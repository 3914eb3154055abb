using Engine;
using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>Day 7 of the sign-in week, a large card whose background tells the first week's hero from the later weeks' gift.</summary>
public sealed class SignInSevenDayItem : SignInDayItem
{
    public bool isFirstWeek;

    static readonly Color UsableFirstWeek = Color.FromBytes(0xFF, 0xD0, 0x6A), UnusableFirstWeek = Color.FromBytes(0xF6, 0xE7, 0xC4),
        UsableOtherWeek = Color.FromBytes(0xFF, 0xE3, 0x8A), UnusableOtherWeek = Color.White;

    public override void InitItem(SignInBonusItem row)
    {
        isFirstWeek = row.signIn == 1;
        base.InitItem(row);
    }

    protected override void Look(bool signed, bool today)
    {
        base.Look(signed, today);
        if (image_AllBg != null)
            image_AllBg.Color = isFirstWeek ? today ? UsableFirstWeek : UnusableFirstWeek : today ? UsableOtherWeek : UnusableOtherWeek;
    }
}

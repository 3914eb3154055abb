using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Player;
using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>One day of the sign-in week: its reward picture and count, or for day 7 its large art; shaded once signed.</summary>
public sealed class SignInDayView : Behaviour
{
    public Image? image_Reward, image_AllBg;
    public Text? text_Count, text_Day;
    public GameObject? shade, usableEffect, signedMark;
    public bool seventh, isFirstWeek;
    public SignInBonusItem? _signInBonusItem;

    static readonly Color Usable = Color.FromBytes(0xFF, 0xE3, 0x8A), Unusable = Color.White;

    public void InitItem(SignInBonusItem row)
    {
        _signInBonusItem = row;
        isFirstWeek = row.signIn == 1;
        if (text_Day != null) text_Day.Value = $"第{row.day}天";
        var first = row.Content.Split(BonusResult.OrChar)[0].Split(',');
        if (text_Count != null) text_Count.Value = "x" + (row.Type == BonusType.HeroFragment && first.Length > 1 ? first[1] : first[0]);
        if (image_Reward == null) return;
        var assets = PlayerAssetsManager.Instance;
        if (row.Type == BonusType.HeroFragment && int.TryParse(first[0], out int hero))
        {
            bool several = row.Content.Contains(BonusResult.OrChar);
            image_Reward.Sprite = several && Hero.HeroConfig.GetHero(hero) != null
                ? assets.GetSignInIcon(row.Type, Hero.HeroConfig.GetHeroRare(hero) - 1)
                : assets.GetHeroIcon(hero, PlayerAssetsManager.HeroIconType.Fragment);
        }
        else image_Reward.Sprite = assets.GetSignInIcon(row.Type, 0);
        if (row.Type is BonusType.EquipmentBoxKey or BonusType.MiracleBoxKey or BonusType.UpdateKey or BonusType.TurntableKey)
            image_Reward.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1);
    }

    /// <summary>A day signed before today.</summary>
    public void SetCannotReceiveState() => Look(shaded: true, effect: false, usable: false, signed: true);
    /// <summary>A day still ahead.</summary>
    public void SetCanReceiveState() => Look(shaded: false, effect: false, usable: false, signed: false);
    /// <summary>Today, not signed yet.</summary>
    public void SetTodayCanReceiveState() => Look(shaded: false, effect: true, usable: true, signed: false);
    /// <summary>Today, signed.</summary>
    public void SetTodayCannotReceiveState() => Look(shaded: true, effect: !seventh, usable: true, signed: true);

    void Look(bool shaded, bool effect, bool usable, bool signed)
    {
        shade?.SetActive(shaded);
        signedMark?.SetActive(signed);
        usableEffect?.SetActive(effect && !seventh);
        if (image_AllBg != null) image_AllBg.Color = usable ? Usable : Unusable;
    }

    /// <summary>A tap on the day shows what its reward is.</summary>
    public void ShowDetail()
    {
        if (_signInBonusItem == null) return;
        // A day of several heroes shows its first one, as its picture does.
        var item = _signInBonusItem.Copy();
        item.Content = item.Content.Split(BonusResult.OrChar)[0];
        UI.Common.CommonPopups.Register();
        UI.ItemDetail.ItemDetailView.Show(new BonusResult(item));
    }
}

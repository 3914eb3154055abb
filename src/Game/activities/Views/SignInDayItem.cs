/*
 * Fills one day card of the sign-in week from a bonus row and switches its look between four
 * states. InitItem stores the row and sets the labels and the picture. The four state setters then
 * reduce to two flags for Look, which SignInItem and SignInSevenDayItem extend with their own
 * backgrounds. ShowDetail works from the stored row, so a tap does nothing until InitItem has run.
 */
using Engine;
using Engine.UI;
using Entity;
using Game.Data;
using Player;
using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>What both kinds of sign-in day share: the row's picture, count and day, its detail, and the shade once signed.</summary>
public abstract class SignInDayItem : Behaviour, ISignInItem
{
    public Image? image_Reward, image_AllBg;
    public Text? text_Count, text_Day;
    public GameObject? shade, signedMark;
    public SignInBonusItem? _signInBonusItem;

    public virtual void InitItem(SignInBonusItem row)
    {
        _signInBonusItem = row;
        if (text_Day != null) text_Day.Value = $"第{row.day}天";
        var first = row.Content.Split(BonusResult.OrChar)[0].Split(',');
        // A hero row's entry reads "hero,count", while other types lead with the count: "12,30"
        // shows "x30" on a hero fragment row and "x12" on any other.
        if (text_Count != null) text_Count.Value = "x" + (row.Type == BonusType.HeroFragment && first.Length > 1 ? first[1] : first[0]);
        if (image_Reward == null) return;
        var assets = PlayerAssetsManager.Instance;
        if (row.Type == BonusType.HeroFragment && int.TryParse(first[0], out int hero))
        {
            bool several = row.Content.Contains(BonusResult.OrChar);
            // Several heroes share one icon picked by the first hero's rarity, so rare 3 asks for
            // index 2. A single hero, or a first one that GetHero doesn't find, takes the fragment
            // picture of its own id.
            image_Reward.Sprite = several && Hero.HeroConfig.GetHero(hero) != null
                ? assets.GetSignInIcon(row.Type, Hero.HeroConfig.GetHeroRare(hero) - 1)
                : assets.GetHeroIcon(hero, PlayerAssetsManager.HeroIconType.Fragment);
        }
        else image_Reward.Sprite = assets.GetSignInIcon(row.Type, 0);
        if (row.Type is BonusType.EquipmentBoxKey or BonusType.MiracleBoxKey or BonusType.UpdateKey or BonusType.TurntableKey)
            image_Reward.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1);
    }

    public void SetCannotReceiveState() => Look(signed: true, today: false);
    public void SetCanReceiveState() => Look(signed: false, today: false);
    public void SetTodayCanReceiveState() => Look(signed: false, today: true);
    public void SetTodayCannotReceiveState() => Look(signed: true, today: true);

    /// <summary>Signed days are shaded and marked; today's background is the usable one.</summary>
    protected virtual void Look(bool signed, bool today)
    {
        shade?.SetActive(signed);
        signedMark?.SetActive(signed);
    }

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

using System.Globalization;
using Assets.Scripts.Arena;
using Engine.UI;
using Entity;
using Player;
using UI.Common;

namespace Game.BattleHeroes.Views;

/// <summary>
/// The cell of one reward entry: its icon (a hero's by the hero id, an item's by its equipment row, else the
/// currency's) and its amount as a plain number.
/// </summary>
public sealed class ArenaRewardComponent : DirtyAwareBehaviour
{
    public BonusType type;
    public int amount;
    /// <summary>Set only for hero fragments; other kinds keep the previous one.</summary>
    public int heroId;
    public Image? icon;
    public Text? text;
    public ArenaRewardItem? _item;

    public void SetItem(ArenaRewardItem item)
    {
        _item = item;
        type = item.rewardType;
        amount = item.count;
        if (type == BonusType.HeroFragment) heroId = item.heroId;
        InvalidateNow();
    }

    protected override void Start() => InvalidateNow();

    protected override void Reload()
    {
        if (text != null) text.Value = amount.ToString(CultureInfo.InvariantCulture);
        if ((int)type == 0 || icon == null) return;
        var assets = PlayerAssetsManager.Instance;
        switch (type)
        {
            case BonusType.HeroFragment:
            {
                // The icon named by the hero id when the set has one, else the hero's own fragment picture.
                string name = heroId.ToString(CultureInfo.InvariantCulture);
                icon.Sprite = assets.HasIcon(name) ? assets.GetIcon(name) : assets.GetHeroIcon(heroId, PlayerAssetsManager.HeroIconType.Fragment);
                break;
            }
            case BonusType.Equipment:
                // An item without its row keeps the icon it had.
                if (_item?.ToBonus().GetSingleEquipment() is { } e && Equipment.EquipmentConfig.GetEquipmentDataByID(e.EquipmentID) is { } row)
                    icon.Sprite = assets.GetIcon(row.equip_icon);
                break;
            default:
                icon.Sprite = assets.GetIcon(type);
                break;
        }
    }
}

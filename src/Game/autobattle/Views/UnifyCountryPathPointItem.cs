using Engine;
using Engine.UI;
using Game.Battle;
using Game.Data;
using Player;
using UI;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// One level on the chapter map: a small, big or special big point, not yet reached, passed or current (the
/// current one carries the crossed swords). Big points name their level; the special one shows its boss hero.
/// </summary>
public class UnifyCountryPathPointItem : Behaviour, IPathPointItem
{
    public GameObject? smallYellowPoint, smallBrownPoint, bigPoint, bigFlag, battleSword, levelNum;
    public Text? text_level;
    public GameObject? box_Close, box_Open;
    public Image? specialIcon;
    public GameObject? 解锁装备提示;

    /// <summary>The state this point was last put in, by its operation's name.</summary>
    public string State { get; private set; } = "";

    /// <summary>Puts the point of <paramref name="row"/> (level <paramref name="id"/>) in its state against the current level.</summary>
    public void Show(UnifyCountryChapterData row, int id, int currentId)
    {
        switch (row.prefab_type)
        {
            case 1:
                if (id == currentId) 小点正在(); else if (id < currentId) 小点过了(); else 小点没到();
                break;
            case 2:
                if (id == currentId) 大点正在(); else if (id < currentId) 大点过了(); else 大点没到();
                break;
            default:
                if (id == currentId) 特殊大点正在(); else if (id < currentId) 特殊大点过了(); else 特殊大点没到();
                if (specialIcon != null && BossHero(row) is int hero) specialIcon.Sprite = PlayerAssetsManager.Instance.GetHeroIcon(hero, PlayerAssetsManager.HeroIconType.Card);
                break;
        }
        if (row.prefab_type != 1)
        {
            levelNum?.SetActive(true);
            if (text_level != null)
            {
                text_level.GameObject.SetActive(true);
                text_level.Value = string.Format("第{0}关", id);
            }
        }
        解锁装备提示?.SetActive(row.ID == 5 && RedDotUtils.CanShowUnlockEquipmentRedPoint());
    }

    /// <summary>The first enemy of the row that is a hero of the hero table (0 is an empty place, 1 to 3 soldier leaders).</summary>
    public static int? BossHero(UnifyCountryChapterData row)
    {
        foreach (var b in row.boss)
            if (int.TryParse(b.Trim(), out int id) && id > 3) return id;
        return null;
    }

    void Only(string state, params GameObject?[] shown)
    {
        foreach (var o in new[] { smallYellowPoint, smallBrownPoint, bigPoint, bigFlag, battleSword, levelNum, text_level?.GameObject, box_Close, box_Open, specialIcon?.GameObject })
            o?.SetActive(false);
        foreach (var o in shown) o?.SetActive(true);
        State = state;
    }

    public void 小点没到() => Only(nameof(小点没到), smallBrownPoint);
    public void 小点过了() => Only(nameof(小点过了), smallBrownPoint, smallYellowPoint);
    public void 小点正在() => Only(nameof(小点正在), smallBrownPoint, battleSword);
    public void 大点没到() => Only(nameof(大点没到), bigPoint, box_Close);
    public void 大点过了() => Only(nameof(大点过了), bigPoint, box_Open);
    public void 大点正在() => Only(nameof(大点正在), bigPoint, battleSword, box_Close);
    public void 特殊大点没到() => Only(nameof(特殊大点没到), bigPoint, specialIcon?.GameObject);
    public void 特殊大点正在() => Only(nameof(特殊大点正在), bigPoint, specialIcon?.GameObject, battleSword);
    public void 特殊大点过了() => Only(nameof(特殊大点过了), bigPoint, specialIcon?.GameObject);
}

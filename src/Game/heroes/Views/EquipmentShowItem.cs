using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Equipment;

/// <summary>An equipment cell: the rarity frame, the item's icon and, from 史诗 up, a glow of its rarity.</summary>
public class EquipmentShowItem : Behaviour, IEquipmentCell
{
    public Image? 背景;
    public Image? 图标;
    public Image? 品质特效;

    /// <summary>Fills the cell from an equipment config id; an id the table lacks shows the stand-in picture in a plain frame.</summary>
    public void InitEquipmentShow(int equipId)
    {
        var assets = Player.PlayerAssetsManager.Instance;
        var row = EquipmentConfig.GetEquipmentDataByID(equipId);
        var rare = row?.equipmentRare ?? EquipmentRare.普通;
        if (背景 != null) 背景.Sprite = assets.GetQualityBackground(rare);
        if (图标 != null) 图标.Sprite = EquipmentUtil.图标(row) ?? assets.DefaultIcon;
        if (品质特效 != null)
        {
            bool glow = rare >= EquipmentRare.史诗;
            品质特效.GameObject.SetActive(glow);
            if (glow) 品质特效.Color = Utils.ColorStringUtils.QualityColor((int)rare).WithAlpha(0.55f);
        }
    }

    /// <summary>Builds a cell filling <paramref name="parent"/>.</summary>
    public static EquipmentShowItem Build(RectTransform parent)
    {
        var root = UiStyle.Fill("装备", parent);
        var cell = root.GameObject.AddComponent<EquipmentShowItem>();
        var glow = UiStyle.Fill("品质特效", root, -10).GameObject.AddComponent<Image>();
        glow.Sprite = SpriteFactory.SoftDot(128);
        glow.RaycastTarget = false;
        cell.品质特效 = glow;
        var frame = UiStyle.Fill("背景", root).GameObject.AddComponent<Image>();
        frame.RaycastTarget = false;
        cell.背景 = frame;
        var icon = UiStyle.Fill("图标", root, 18).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        cell.图标 = icon;
        return cell;
    }
}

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
    public Text? 等级, 总数量;
    public UI.Hero.星级展示? 星级展示;

    /// <summary>An owned item: the stone stack shows its count, any other item its level and stars.</summary>
    public void InitEquipmentShow(EquipmentData item)
    {
        GameObject.SetActive(true);
        InitEquipmentShow(item.ConfigId);
        bool stone = EquipmentUtil.是强化石(item.ConfigId);
        if (总数量 != null) { 总数量.GameObject.SetActive(stone); 总数量.Value = "x" + item.num; }
        if (等级 != null) { 等级.GameObject.SetActive(!stone); 等级.Value = "Lv" + item.level; }
        if (星级展示 != null)
        {
            星级展示.GameObject.SetActive(!stone);
            if (!stone) 星级展示.SetGrade(item.grade);
        }
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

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

    /// <summary>A cell with the level, count and star parts of an owned item.</summary>
    public static EquipmentShowItem BuildOwned(RectTransform parent, float size)
    {
        var cell = Build(parent);
        var root = cell.RectTransform!;
        cell.等级 = UiStyle.Label("等级", UiStyle.Rect("等级栏", root, size, size * 0.24f, 0, size * 0.36f), "", size * 0.18f, UiStyle.Cream, bold: true);
        cell.总数量 = UiStyle.Label("总数量", UiStyle.Rect("数量栏", root, size, size * 0.24f, 0, -size * 0.36f), "", size * 0.2f, UiStyle.Cream, bold: true);
        var stars = UiStyle.Rect("星级展示", root, 320, 60, 0, -size * 0.38f);
        float k = size / 340f;
        stars.LocalScale = new System.Numerics.Vector3(k, k, 1);
        cell.星级展示 = stars.GameObject.AddComponent<UI.Hero.星级展示>();
        cell.等级.RaycastTarget = cell.总数量.RaycastTarget = false;
        cell.等级.GameObject.SetActive(false);
        cell.总数量.GameObject.SetActive(false);
        stars.GameObject.SetActive(false);
        return cell;
    }
}

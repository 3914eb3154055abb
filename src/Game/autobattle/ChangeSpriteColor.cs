using Quarry.Scripts.Combat;
using Engine;
using Engine.Spatial;
using Equipment;
using Hero;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Combat;
using Tessra.Scripts.PlayLogic.Defend;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace ClashCombat;

/// <summary>
/// A unit's effects in the colours of its side, and a hero's rarity marks: the purple or gold magic circle under a
/// hero of rarity 2 or 3, the purple or gold battle aura of an epic or legendary weapon, and the particles of a
/// hero of rarity 1. The marks are child objects of its node; the battle view shows what is active.
/// </summary>
public sealed class ChangeSpriteColor : IRecycle
{
    /// <summary>The start colours of the particle systems, in their order, for one side.</summary>
    public readonly record struct ColorGroup(int group, List<Color> colors);

    public const string PurpleCircle = "01/法阵紫色", GoldCircle = "01/法阵金色";
    public const string PurpleAura = "01/战斗灵气特效紫色", GoldAura = "01/战斗灵气特效金色";
    public const string HeroDataKey = "heroData";

    public readonly Node3D gameObject;
    public Unit character;
    public readonly List<ParticleEffect> particles = new();
    /// <summary>Indexed by the side's number itself.</summary>
    public readonly List<ColorGroup> colorGroup = new();
    int _group = -1;

    public ChangeSpriteColor(Unit character, Node3D node)
    {
        this.character = character;
        gameObject = node;
    }

    /// <summary>When it becomes active: the next frame dyes again.</summary>
    public void OnEnable() => _group = -1;

    public void Update() => Dyeing(character.group);

    /// <summary>Settings edited: everything again.</summary>
    public void OnValidate() => Dyeing();

    public void Dyeing(int group)
    {
        if (group == _group) return;
        _group = group;
        Dyeing();
    }

    /// <summary>The particle systems restart in the side's colours (as many as both lists have), then the rarity marks.</summary>
    public void Dyeing()
    {
        if ((uint)_group < (uint)colorGroup.Count)
        {
            var colors = colorGroup[_group].colors;
            for (int i = 0; i < particles.Count && i < colors.Count; i++)
            {
                var p = particles[i];
                p.startColor = colors[i];
                p.Clear();
                p.Play();
            }
        }
        SetEffect();
    }

    /// <summary>
    /// A hero's marks from its rarity and its first weapon: the circles by rarity 2 or 3, the auras by the weapon's
    /// rarity (left as they are without a weapon), the particles only at rarity 1.
    /// </summary>
    public void SetEffect()
    {
        if (!character.isHero || !DrawItem.IsHero(DrawItemHolder.KindOf(character))) return;
        if (!HeroOf(character, out int id, out var equipments)) return;
        int rare = HeroConfig.GetHero(id)?.Rare ?? 0;
        Show(PurpleCircle, rare == 2);
        Show(GoldCircle, rare == 3);
        EquipmentData? weapon = null;
        if (equipments != null)
            foreach (var item in equipments)
                if (item != null && EquipmentUtil.EquipmentType(item) == EquipmentType.武器) { weapon = item; break; }
        if (weapon != null)
        {
            var weaponRare = EquipmentUtil.EquipmentRare(weapon);
            Show(PurpleAura, weaponRare == EquipmentRare.史诗);
            Show(GoldAura, weaponRare == EquipmentRare.传说);
        }
        foreach (var p in particles) p.gameObject.SetActive(rare == 1);
    }

    public void OnSpawn() => OnEnable();
    public void OnRecycle() { }

    /// <summary>The child at a path of names ("01/法阵紫色") below a node, or none.</summary>
    public static Node3D? Find(Node3D node, string path)
    {
        var at = node;
        foreach (var name in path.Split('/'))
        {
            Node3D? next = null;
            foreach (var child in at.Children)
                if (child.Name == name) { next = child; break; }
            if (next == null) return null;
            at = next;
        }
        return at;
    }

    void Show(string path, bool on) => Find(gameObject, path)?.SetActive(on);

    /// <summary>The hero's id and items from the controller's "heroData" record; without it, the "HeroId" every battle sets and no items.</summary>
    static bool HeroOf(Unit c, out int id, out IEnumerable<EquipmentData>? equipments)
    {
        equipments = null;
        if (c.GetProperty(HeroDataKey) is HeroDt data)
        {
            id = data.id;
            equipments = data.equipments;
            return true;
        }
        if (c.GetProperty("HeroId") is int fromBattle) { id = fromBattle; return true; }
        id = 0;
        return false;
    }
}

using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Hero;
using Player;
using Tessra.Scripts.Framework.EventManger;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Quarry.Scripts.Combat;

/// <summary>
/// One of the player's heroes on the battle's display: its square icon and name, a hit-point bar that follows the
/// hero once the heroes are ordered to fight, and a shadow over a fallen hero. The scene controller copies the
/// template once per hero.
/// </summary>
public sealed class PlayerInfoItem : Behaviour
{
    /// <summary>Width of a card and the gap to the next copy.</summary>
    public const float Width = 240, Height = 150, Step = 260;

    public int heroId;
    public Image icon = null!;
    public Image hp = null!;
    public Image shadow = null!;
    public Unit? heroCharacter;
    public bool isStartCombat;
    Text _initial = null!, _name = null!;
    readonly EventManager.OnEventHandler _onStart;

    public PlayerInfoItem() => _onStart = StartCombat;

    protected override void Start()
    {
        DartsSystem.EventInitWuJiang.Register(_onStart);
        shadow.GameObject.SetActive(false);
    }

    public void StartCombat(EventDesc desc, object?[] data) => isStartCombat = true;

    /// <summary>The hero's square icon, as the hero screens show it (its initial when the art has none).</summary>
    public void Init()
    {
        var sprite = PlayerAssetsManager.Instance.GetHeroIcon(heroId, PlayerAssetsManager.HeroIconType.Square);
        icon.Sprite = sprite;
        icon.Color = sprite == null ? Color.FromBytes(90, 70, 50) : Color.White;
        string name = HeroConfig.GetHero(heroId)?.Name ?? "";
        _initial.Value = sprite == null && name.Length > 0 ? name[..1] : "";
        _name.Value = name;
    }

    protected override void Update()
    {
        if (!isStartCombat || heroCharacter == null) return;
        float r = heroCharacter.MaxBlood > 0 ? (float)heroCharacter.Blood / heroCharacter.MaxBlood : 0;
        if (r > 0)
        {
            if (shadow.GameObject.ActiveSelf) shadow.GameObject.SetActive(false);
            hp.FillAmount = r;
        }
        else
        {
            hp.FillAmount = 0;
            if (!shadow.GameObject.ActiveSelf) shadow.GameObject.SetActive(true);
        }
    }

    protected override void OnDestroy() => DartsSystem.EventInitWuJiang.Unregister(_onStart);

    /// <summary>A copy of this card under the same parent, the index-th along the row.</summary>
    public PlayerInfoItem Copy(int index)
    {
        var rt = (RectTransform)Transform;
        var copy = Build((RectTransform)rt.Parent!, "武将" + (index + 1));
        ((RectTransform)copy.Transform).AnchoredPosition = rt.AnchoredPosition + new Vector2(index * Step, 0);
        return copy;
    }

    /// <summary>A card: the icon on the left, the name and the bar on the right, the shadow over all.</summary>
    public static PlayerInfoItem Build(RectTransform parent, string name)
    {
        var card = UiStyle.Rect(name, parent, Width, Height);
        UiStyle.Sliced(card, SpriteFactory.Panel(18, Color.FromBytes(48, 36, 26), Color.FromBytes(240, 200, 110), 3)).RaycastTarget = false;
        var item = card.GameObject.AddComponent<PlayerInfoItem>();
        var frame = UiStyle.Rect("头像框", card, 104, 104, -58, 8);
        UiStyle.Sliced(frame, SpriteFactory.Panel(12, Color.FromBytes(240, 200, 110))).RaycastTarget = false;
        item.icon = UiStyle.Fill("头像", frame, 5).GameObject.AddComponent<Image>();
        item.icon.PreserveAspect = true;
        item.icon.RaycastTarget = false;
        item._initial = UiStyle.Label("首字", frame, "", 56, Color.White, bold: true);
        item._name = UiStyle.Label("名字", card, "", 30, Color.White, bold: true);
        item._name.RectTransform.SizeDelta = new Vector2(116, 44);
        item._name.RectTransform.AnchoredPosition = new Vector2(56, 24);
        var back = UiStyle.Rect("血条", card, 216, 22, 0, -56);
        UiStyle.Sliced(back, SpriteFactory.Panel(10, new Color(0, 0, 0, 0.6f))).RaycastTarget = false;
        item.hp = UiStyle.Fill("血量", back, 3).GameObject.AddComponent<Image>();
        item.hp.Sprite = SpriteFactory.Panel(8, Color.FromBytes(90, 220, 90));
        item.hp.Type = ImageType.Filled;
        item.hp.RaycastTarget = false;
        item.shadow = UiStyle.Fill("阵亡", card).GameObject.AddComponent<Image>();
        item.shadow.Color = new Color(0, 0, 0, 0.6f);
        item.shadow.RaycastTarget = false;
        UiStyle.Label("阵亡字", item.shadow.Transform, "阵亡", 40, Color.FromBytes(230, 80, 60), bold: true);
        return item;
    }
}

using Engine;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace ClashCombat;

/// <summary>A picture shown in one colour: a unit's body as the battle view draws it.</summary>
public sealed class TintImage
{
    public Color color = Color.White;
}

/// <summary>Gives a unit's picture the colour of its side (0 the player, 1 the enemy) when it starts and whenever the side changes.</summary>
public sealed class ChangeColor
{
    public Unit character;
    public Color[] colors;
    public TintImage image;
    int _lastGroup = -1;

    public ChangeColor(Unit character, TintImage image, Color[] colors)
    {
        this.character = character;
        this.image = image;
        this.colors = colors;
    }

    public void Start() => Update();

    public void Update()
    {
        int group = character.group;
        if (group == _lastGroup) return;
        _lastGroup = group;
        // A side without a colour of its own keeps the one shown.
        if ((uint)group < (uint)colors.Length) image.color = colors[group];
    }
}

namespace Strategy.bonus;

/// <summary>One weighted reward row of a draw's slot; <typeparamref name="V"/> is what the factory turns into the reward.</summary>
public class BonusConfigItem<V>
{
    /// <summary>The draw the row belongs to.</summary>
    public string Id = "";
    /// <summary>The slot within the draw.</summary>
    public int Position;
    /// <summary>The row's chance against the other rows of its draw and slot.</summary>
    public int Weight;
    /// <summary>The caller's reward type code; the draw does not read it.</summary>
    public int Type;
    public V Content = default!;

    /// <summary>The content itself is shared, not copied.</summary>
    public BonusConfigItem<V> Clone() => new() { Id = Id, Position = Position, Weight = Weight, Type = Type, Content = Content };
}

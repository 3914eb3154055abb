namespace Strategy.bonus;

/// <summary>May replace a whole draw, or offer another row in place of a candidate.</summary>
public interface BonusResultInterceptor<T, V>
{
    /// <summary>A reward that replaces the draw, or null to let it run.</summary>
    BonusResult<T>? GetBonusItem(string id, int position);
    bool AlterContent(BonusConfigItem<V> item, out BonusConfigItem<V> altered);
}

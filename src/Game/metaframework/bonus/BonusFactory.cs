namespace Strategy.bonus;

/// <summary>Loads a draw's rows and turns a row's content into the reward.</summary>
public abstract class BonusFactory<T, V>
{
    public abstract IEnumerable<BonusConfigItem<V>>? LoadBonusList();
    public abstract BonusResult<T> CreateFrom(V model);
}

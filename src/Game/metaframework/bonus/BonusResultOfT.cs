namespace Strategy.bonus;

/// <summary>A reward of the caller's kind <typeparamref name="T"/> (its reward-type enumeration) and an amount.</summary>
public abstract class BonusResult<T> : IBonus
{
    public const string OrChar = "|";
    public const string AndChar = "&";

    public T BonusType { get; set; }
    public long Amount { get; set; }

    protected BonusResult(T type, long amount)
    {
        BonusType = type;
        Amount = amount;
    }

    public abstract BonusResult<T> Merge(BonusResult<T> other);
    public abstract BonusResult<T> Multiply(float mul);
    public abstract void Apply(string extra, int multiply);
}

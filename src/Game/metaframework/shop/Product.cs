namespace Plugins.ConsumerFramework.Scripts.Currency
{
    /// <summary>An amount of one currency. Id 1 is real money, its amount in fen; other ids are the caller's currencies.</summary>
    public readonly struct Currency
    {
        public readonly int id;
        public readonly long amount;

        public static readonly Currency Default = new(0, 0);

        public Currency(int id, long amount)
        {
            this.id = id;
            this.amount = amount;
        }

        public Currency Inverted() => new(id, -amount);
        public Currency Abs() => new(id, Math.Abs(amount));
        /// <summary>Wraps on overflow, as a 64-bit product does.</summary>
        public Currency Multiply(int mul) => new(id, unchecked(amount * mul));

        public override string ToString() => $"({id}, {amount})";
    }
}

namespace Plugins.ConsumerFramework.Scripts.Shop
{
    using Plugins.ConsumerFramework.Scripts.Currency;

    /// <summary>Something that can be bought. Two products are the same product when their ids are (ordinal).</summary>
    public class Product : IEquatable<Product>
    {
        public string title;
        public Currency cost;
        /// <summary>Copied into the purchase reports.</summary>
        public Dictionary<string, string> extra = new();
        public string id;

        /// <summary>A product whose id is its title.</summary>
        public Product(string title, Currency cost) : this(title, title, cost) { }

        public Product(string id, string title, Currency cost)
        {
            this.id = id;
            this.title = title;
            this.cost = cost;
        }

        public override bool Equals(object? obj) => obj != null && obj.GetType() == GetType() && Equals((Product)obj);

        public override int GetHashCode() => id == null ? 0 : StringComparer.Ordinal.GetHashCode(id);

        public bool Equals(Product? other)
        {
            if (other is null) return false;
            if (ReferenceEquals(this, other)) return true;
            return string.Equals(id, other.id, StringComparison.Ordinal);
        }

        public static bool operator ==(Product? a, Product? b) => a is null ? b is null : a.Equals(b);
        public static bool operator !=(Product? a, Product? b) => !(a == b);
    }

    /// <summary>Marks a catalogue of products; nothing reads it.</summary>
    [AttributeUsage(AttributeTargets.All)]
    public sealed class ProductContainerAttribute : Attribute { }

    /// <summary>Marks one product definition; nothing reads it.</summary>
    [AttributeUsage(AttributeTargets.All)]
    public sealed class ProductDefineAttribute : Attribute { }
}

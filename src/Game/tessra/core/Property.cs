using System.Numerics;

namespace Tessra.Scripts.Combat.Character
{
    /// <summary>A bounded value (blood, stamina): consumption stops at <see cref="min"/>, refills at <see cref="max"/>.</summary>
    public struct Property<T> where T : struct, INumber<T>
    {
        public T current;
        public T max;
        public T min;

        /// <summary>A value with its bounds; a minimum above the maximum is refused.</summary>
        public Property(T current, T max, T min = default)
        {
            if (min > max) throw new ArgumentOutOfRangeException(nameof(min), $"属性下限 {min} 高于上限 {max}");
            this.current = current;
            this.max = max;
            this.min = min;
        }

        /// <summary>Sets the maximum, and the current value to it when asked; a lowered maximum leaves a higher current value.</summary>
        public void SetMax(T max, bool fillCurrent)
        {
            if (max < min) throw new ArgumentOutOfRangeException(nameof(max), $"属性上限 {max} 低于下限 {min}");
            this.max = max;
            if (fillCurrent) current = max;
        }

        /// <summary>Takes value off; below the minimum it takes what is left when asked, else nothing.</summary>
        public bool Consume(T value, bool consumingRemaining)
        {
            if (current <= min) return false;
            T n = Minus(current, value);
            if (n >= min) { current = n; return true; }
            if (!consumingRemaining) return false;
            current = min;
            return true;
        }

        public bool Replenish(T value)
        {
            T n = Plus(current, value);
            current = n < max ? n : max;
            return true;
        }

        public static T Minus(T a, T b) => a - b;
        public static T Plus(T a, T b) => a + b;
    }

    public enum DamageType { MeleePhysic = 0, RangePhysic = 1, Skill = 2, Direct = 3 }

    public enum CharacterCommands { Sleep = 0, Standby = 1, March = 2, Rushing = 3, Win = 4, Retreat = 5 }

    /// <summary>A hit in blood points.</summary>
    public struct Damage
    {
        public DamageType type;
        public long amount;

        public Damage(DamageType type, long amount) { this.type = type; this.amount = amount; }
    }
}

namespace Tessra.Scripts.Framework.Combat
{
    /// <summary>Told when its character is handed out by the pool and when it goes back.</summary>
    public interface IRecycle
    {
        void OnSpawn();
        void OnRecycle();
    }
}

/*
 * Shortens large numbers for display by dividing them by a thousand, a million or a billion and
 * adding a letter. Two classes share one name and the formatter F1: the one in Utils switches at
 * fixed limits and marks billions with T, the one in StringDisplay lets the caller choose where
 * shortening starts and marks them with B. ValueRegulate only forwards to the int version in
 * Utils. Negative numbers lie below the limits, so they get no suffix.
 */
using System.Globalization;

namespace Utils
{
    /// <summary>Short number texts: 12.3K, 1.5M, 2.0T.</summary>
    public static class NumberDisplayUtils
    {
        static readonly CultureInfo C = CultureInfo.InvariantCulture;

        internal static string F1(double value, string suffix) => value.ToString("F1", C) + suffix;

        public static string Short(float value)
        {
            // Unlike the integer versions, small floats keep one decimal too: 5 gives "5.0".
            if (value < 10000) return value.ToString("F1", C);
            if (value >= 1e9f) return F1(value / 1e9, "T");
            if (value >= 1e6f) return F1(value / 1e6, "M");
            return F1(value / 1e3, "K");
        }

        public static string Short(int value, bool keepFour)
        {
            // With keepFour, 1234 stays "1234"; without it, the same value falls through to
            // "1.2K".
            if (keepFour && value <= 9999) return value.ToString(C);
            float f = value;
            // The conversion to float rounds, so 999999999 becomes 1e9 here and already gives
            // "1.0T".
            if (f >= 1e9f) return F1(f / 1e9f, "T");
            if (value > 999999) return F1(f / 1e6f, "M");
            if (value < 1000) return value.ToString(C);
            return F1(f / 1e3f, "K");
        }

        public static string Short(long value)
        {
            if (value <= 9999) return value.ToString(C);
            if (value >= 1e9) return F1(value / 1e9, "T");
            if (value < 1000000) return F1(value / 1e3, "K");
            return F1(value / 1e6, "M");
        }
    }
}

namespace StringDisplay
{
    /// <summary>The older short-number texts with a digit threshold below which numbers stay whole.</summary>
    public static class NumberDisplayUtils
    {
        static readonly CultureInfo C = CultureInfo.InvariantCulture;

        /// <summary>
        /// A minDigits of 0 turns shortening off; 4 keeps values below 10000 whole, so 9999 stays
        /// and 10000 gives "10.0K".
        /// </summary>
        static bool KeepWhole(double value, int minDigits) => minDigits == 0 || Math.Pow(10, minDigits) > value;

        public static string Short(float value, int minDigits)
        {
            if (KeepWhole(value, minDigits)) return value.ToString(C);
            if (value >= 1e9f) return Utils.NumberDisplayUtils.F1(value / 1e9, "B");
            if (value >= 1e6f) return Utils.NumberDisplayUtils.F1(value / 1e6, "M");
            if (value >= 1e3f) return Utils.NumberDisplayUtils.F1(value / 1e3, "K");
            // Reached when minDigits is under 3: 500 with minDigits 2 gives "500.0", where the
            // integer versions give "500".
            return value.ToString("F1", C);
        }

        public static string Short(int value, int minDigits)
        {
            if (KeepWhole(value, minDigits)) return value.ToString(C);
            float f = value;
            if (f >= 1e9f) return Utils.NumberDisplayUtils.F1(f / 1e9f, "B");
            if (value > 999999) return Utils.NumberDisplayUtils.F1(f / 1e6f, "M");
            if (value < 1000) return value.ToString(C);
            return Utils.NumberDisplayUtils.F1(f / 1e3f, "K");
        }

        public static string Short(long value, int minDigits)
        {
            if (KeepWhole(value, minDigits)) return value.ToString(C);
            if (value >= 1e9) return Utils.NumberDisplayUtils.F1(value / 1e9, "B");
            if (value < 1000) return value.ToString(C);
            if (value < 1000000) return Utils.NumberDisplayUtils.F1(value / 1e3, "K");
            return Utils.NumberDisplayUtils.F1(value / 1e6, "M");
        }
    }
}

namespace Game.Core
{
    public static class ValueRegulate
    {
        public static string OnIntUpCeilTransformStr(int num, bool isFour) => Utils.NumberDisplayUtils.Short(num, isFour);
    }
}

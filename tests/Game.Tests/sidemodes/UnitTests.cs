/*
 * Checks Unit, a large number held as groups of three decimal digits, against exact BigInteger
 * arithmetic and against worked values. Big and Of convert between the two forms, Random makes
 * varied operands, and NormalForm states the rule that arithmetic results must meet. Sums,
 * differences and comparisons must match exactly; scaling by a float has a bound on its error.
 * Fixed seeds make each random run repeatable.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Game.Sidemodes;

namespace Game.Tests.Sidemodes;

public class UnitTests
{
    static readonly BigInteger Thousand = 1000;

    /// <summary>
    /// Works down from the top group, multiplying by 1000 at each step: K = 5 and basic = 7 give 5
    /// × 1000 + 7 = 5007. Groups of mixed sign or beyond 999 still give the right total, so it can
    /// also read values that are not normalised.
    /// </summary>
    static BigInteger Big(Unit u)
    {
        BigInteger v = 0;
        for (int i = Unit.Groups - 1; i >= 0; i--) v = v * Thousand + u[i];
        return v;
    }

    /// <summary>A normal-form value of the given magnitude, through the arithmetic.</summary>
    static Unit Of(BigInteger v)
    {
        var u = default(Unit);
        var m = BigInteger.Abs(v);
        // Each group carries the sign of the whole: -1005 becomes K = -1 and basic = -5.
        for (int i = 0; i < Unit.Groups && m > 0; i++, m /= Thousand) u[i] = (int)(m % Thousand) * v.Sign;
        return u + Unit.zero;
    }

    /// <summary>
    /// Fills a random number of groups, so that sizes range widely. Both results pass through a sum
    /// or a difference with zero, which normalises them, and a draw of 0 out of three makes the
    /// value negative.
    /// </summary>
    static Unit Random(SeededRandom rnd)
    {
        int top = rnd.Next(Unit.Groups - 1);
        var u = default(Unit);
        for (int i = 0; i <= top; i++) u[i] = rnd.Next(1000);
        return rnd.Next(3) == 0 ? Unit.zero - u : u + Unit.zero;
    }

    /// <summary>
    /// In normal form each group below the top has the sign of the whole and is at most 999 in
    /// size: -1005 passes as (-1, -5) but not as (-2, 995). The top group is not checked, since it
    /// has no higher group to carry into. Zero is treated as positive.
    /// </summary>
    static bool NormalForm(Unit u)
    {
        int sign = Big(u).Sign;
        for (int i = 0; i < Unit.Groups - 1; i++)
            if (sign >= 0 ? u[i] is < 0 or > 999 : u[i] is > 0 or < -999) return false;
        return true;
    }

    [Fact]
    public void Sums_differences_and_order_match_exact_integers()
    {
        var rnd = new SeededRandom(56);
        for (int n = 0; n < 2000; n++)
        {
            Unit a = Random(rnd), b = Random(rnd);
            BigInteger x = Big(a), y = Big(b);
            var sum = a + b;
            var diff = a - b;
            Assert.Equal(x + y, Big(sum));
            Assert.Equal(x - y, Big(diff));
            Assert.True(NormalForm(sum) && NormalForm(diff), $"{x} {y}");
            Assert.Equal(x.CompareTo(y) < 0, a < b);
            Assert.Equal(x.CompareTo(y) > 0, a > b);
            Assert.Equal(x <= y, a <= b);
            Assert.Equal(x >= y, a >= b);
            Assert.Equal(x == y, a == b);
        }
    }

    [Fact]
    public void Scaling_by_a_float_stays_within_the_thousandth_of_its_leading_group()
    {
        var rnd = new SeededRandom(7);
        for (int n = 0; n < 2000; n++)
        {
            var a = Random(rnd);
            float f = rnd.NextFloat() * 4;
            var product = a * f;
            Assert.Equal(product, f * a);
            Assert.True(NormalForm(product));
            // The exact product as a fraction over 2^24 (the float's own value, no rounding).
            var exact = Big(a) * new BigInteger((double)f * (1 << 24)) / (1 << 24);
            // Finds the highest group in use, because the allowed error depends on the size of the
            // value.
            int top = Unit.Groups - 1;
            while (top > 0 && a[top] == 0) top--;
            // Three units of the group below the leading one, plus 1: for a value in the millions
            // that is 3 × 1000 + 1 = 3001. Math.Max keeps the power at zero for values in the
            // lowest groups.
            var bound = 3 * BigInteger.Pow(Thousand, Math.Max(top - 1, 0)) + 1;
            Assert.True(BigInteger.Abs(Big(product) - exact) <= bound, $"{Big(a)} × {f}: {Big(product)} vs {exact}");
        }
    }

    [Fact]
    public void The_text_is_the_leading_group_with_three_decimals_truncated_and_the_sign_kept()
    {
        // The index is the group number, so entry 2, "M", belongs to 1000 squared.
        string[] suffixes = { "", "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai", "aj", "ak", "al", "am", "an", "ao", "ap", "aq", "ar" };
        var rnd = new SeededRandom(3);
        for (int n = 0; n < 2000; n++)
        {
            var a = Random(rnd);
            var v = BigInteger.Abs(Big(a));
            int g = 0;
            while (g < Unit.Groups - 1 && v >= BigInteger.Pow(Thousand, g + 1)) g++;
            // The integer division cuts off what lies below the third decimal, without rounding:
            // 1,000,050 has g = 2, 1000050 / 1000 = 1000, then 1000 / 1000 = 1, so the text is 1M.
            // Below 1000 there is no suffix or decimal.
            string magnitude = g == 0 ? v.ToString(CultureInfo.InvariantCulture)
                : ((decimal)(v / BigInteger.Pow(Thousand, g - 1)) / 1000m).ToString("0.###", CultureInfo.InvariantCulture) + suffixes[g];
            Assert.Equal((Big(a).Sign < 0 ? "-" : "") + magnitude, a.ToString());
        }
    }

    // Worked values: a sum or difference of two plain numbers, its groups, its text.
    public static TheoryData<long, long, string> Sums => new()
    {
        { 999, 1, "1K" },
        { 1000, -1, "999" },
        { 0, -5, "-5" },
        { 1_000_000, -999_999, "1" },
        { 12_000, 345, "12.345K" },
        { 1_234_000, 567, "1.234M" },
        { 10_000, 100, "10.1K" },
        { 1_000_000, 50, "1M" },
        { 999_999_000, 999, "999.999M" },
        // a negative value keeps every group in its text
        { -1000, -5, "-1.005K" },
    };

    /// <summary>
    /// The rows cover a carry (999 + 1), a borrow (1000 - 1), a borrow through two groups
    /// (1,000,000 - 999,999), and digits too small to show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sums))]
    public void Worked_sums_normalise_and_show(long a, long b, string text)
    {
        var sum = Of(a) + Of(b);
        Assert.Equal(a + b, (long)Big(sum));
        Assert.True(NormalForm(sum));
        Assert.Equal(text, sum.ToString());
    }

    [Fact]
    public void Normalising_borrows_exact_thousands_and_leaves_construction_alone()
    {
        // The constructor takes a group index and a value and stores 5000 as given; only the
        // addition below turns it into 5 K.
        var raw = new Unit(0, 5000);
        Assert.Equal(5000, raw.basic);
        var norm = raw + Unit.zero;
        Assert.Equal((5, 0), (norm.K, norm.basic));
        // K stands at −1000 once basic has borrowed: exactly one M goes.
        var one = Of(1_000_000) - Of(999_999);
        // Group by group the difference starts as M = 1, K = -999, basic = -999. Basic borrows and
        // becomes 1, K drops to -1000, and the one M cancels it.
        Assert.Equal(Unit.oneBasic, one);
        Assert.True(one > Unit.zero);
        // In the negative form K at exactly +1000 gives exactly one M back.
        var negative = new Unit(0, 1000, -2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0) + Unit.zero;
        Assert.Equal((-1, 0, 0), (negative.M, negative.K, negative.basic));
        // The groups end at index 22, so 23 names none of them and the value is zero.
        Assert.Equal(Unit.zero, new Unit(23, 7));
        Assert.Equal(-1, Unit.oneMinus.ar);
        Assert.True(Of(1000) > Of(999));
    }

    // x, y, the ratio x ÷ y
    public static TheoryData<long, long, float> Ratios => new()
    {
        { 2000, 1000, 2f },
        { 1000, 2000, 0.5f },
        { 5_000_000, 3, 1000f },
        { 7, 7, 1f },
        { 0, 0, 1f },
        { 6, 3, 2f },
        // nothing over anything is exactly nothing, so an empty bar is empty
        { 0, 5, 0f },
        { 0, 5_000_000, 0f },
    };

    /// <summary>
    /// 0 ÷ 0 is expected to be 1, not NaN, and 5,000,000 ÷ 3 to be 1000, not the true quotient of
    /// about 1.67 million, so the result is a ratio for display and not an exact division.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ratios))]
    public void Ratios_read_the_leading_groups(long x, long y, float ratio) => Assert.Equal(ratio, Of(x) / Of(y));

    /// <summary>
    /// 5 × 0.5 gives 2, as the half left in the lowest group is dropped. Both operand orders are
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(1500, 0.5f, 750)]
    [InlineData(1000, 1.5f, 1500)]
    [InlineData(5, 0.5f, 2)]
    [InlineData(123_456_789, 0f, 0)]
    [InlineData(123_456_789, 1f, 123_456_789)]
    public void Worked_scalings(long value, float factor, long expected)
    {
        Assert.Equal(expected, (long)Big(Of(value) * factor));
        Assert.Equal(expected, (long)Big(factor * Of(value)));
    }

    /// <summary>
    /// A third of 1 M becomes 333 K, and the remaining third of a K is lost, hence 333,000 and not
    /// 333,333.
    /// </summary>
    [Fact]
    public void Dividing_by_a_float_scales_down()
    {
        Assert.Equal(500, (long)Big(Of(1000) / 2f));
        // a fraction moves down one group only
        Assert.Equal(333_000, (long)Big(Of(1_000_000) / 3f));
    }

    [Fact]
    public void Equal_values_are_equal_objects_with_equal_hashes()
    {
        var a = Of(123_456);
        // Reached by a different sum and boxed, so the call goes through Equals(object) and
        // equality cannot depend on how the value was made.
        object b = Of(123_000) + Of(456);
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The string is the value's own text, yet an object of another type must not count as
        // equal.
        Assert.False(a.Equals("123.456K"));
    }
}

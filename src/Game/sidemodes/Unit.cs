using System.Globalization;

namespace Game.Sidemodes;

/// <summary>
/// The challenge mode's big integer: 23 signed groups in base 1000, <c>basic</c> (units) up to <c>ar</c> (1000^22).
/// Arithmetic results are normalised (<see cref="ClearUp"/>); the top group takes every carry unguarded.
/// </summary>
public struct Unit : IEquatable<Unit>
{
    public const int Groups = 23;
    const int Top = Groups - 1;

#pragma warning disable IDE1006 // the group names are the display suffixes
    public int basic, K, M, B, T, aa, ab, ac, ad, ae, af, ag, ah, ai, aj, ak, al, am, an, ao, ap, aq, ar;
#pragma warning restore IDE1006

    static readonly string[] Suffixes =
    {
        "", "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai", "aj", "ak", "al", "am", "an", "ao", "ap", "aq", "ar",
    };

    public static readonly Unit zero = default;
    public static readonly Unit oneMinus = Filled(-1);
    public static readonly Unit oneBasic = new(0, 1), oneK = new(1, 1), oneM = new(2, 1), oneB = new(3, 1), oneT = new(4, 1),
        oneAa = new(5, 1), oneAb = new(6, 1), oneAc = new(7, 1), oneAd = new(8, 1), oneAe = new(9, 1), oneAf = new(10, 1),
        oneAg = new(11, 1), oneAh = new(12, 1), oneAi = new(13, 1), oneAj = new(14, 1), oneAk = new(15, 1), oneAl = new(16, 1),
        oneAm = new(17, 1), oneAn = new(18, 1), oneAo = new(19, 1), oneAp = new(20, 1), oneAq = new(21, 1), oneAr = new(22, 1);

    /// <summary>One group set, the rest zero; an index outside the groups leaves the value zero. Not normalised.</summary>
    public Unit(int index, int value)
    {
        this = default;
        if (index is >= 0 and <= Top) this[index] = value;
    }

    /// <summary>The 23 groups as given, in field order. Not normalised.</summary>
    public Unit(int basic, int K, int M, int B, int T, int aa, int ab, int ac, int ad, int ae, int af, int ag, int ah, int ai,
        int aj, int ak, int al, int am, int an, int ao, int ap, int aq, int ar)
    {
        this.basic = basic; this.K = K; this.M = M; this.B = B; this.T = T; this.aa = aa; this.ab = ab; this.ac = ac;
        this.ad = ad; this.ae = ae; this.af = af; this.ag = ag; this.ah = ah; this.ai = ai; this.aj = aj; this.ak = ak;
        this.al = al; this.am = am; this.an = an; this.ao = ao; this.ap = ap; this.aq = aq; this.ar = ar;
    }

    static Unit Filled(int v)
    {
        var u = default(Unit);
        for (int i = 0; i < Groups; i++) u[i] = v;
        return u;
    }

    /// <summary>Group number i, weighing 1000^i.</summary>
    public int this[int i]
    {
        readonly get => i switch
        {
            0 => basic, 1 => K, 2 => M, 3 => B, 4 => T, 5 => aa, 6 => ab, 7 => ac, 8 => ad, 9 => ae, 10 => af, 11 => ag,
            12 => ah, 13 => ai, 14 => aj, 15 => ak, 16 => al, 17 => am, 18 => an, 19 => ao, 20 => ap, 21 => aq, 22 => ar,
            _ => throw new ArgumentOutOfRangeException(nameof(i)),
        };
        set
        {
            switch (i)
            {
                case 0: basic = value; break; case 1: K = value; break; case 2: M = value; break; case 3: B = value; break;
                case 4: T = value; break; case 5: aa = value; break; case 6: ab = value; break; case 7: ac = value; break;
                case 8: ad = value; break; case 9: ae = value; break; case 10: af = value; break; case 11: ag = value; break;
                case 12: ah = value; break; case 13: ai = value; break; case 14: aj = value; break; case 15: ak = value; break;
                case 16: al = value; break; case 17: am = value; break; case 18: an = value; break; case 19: ao = value; break;
                case 20: ap = value; break; case 21: aq = value; break; case 22: ar = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(i));
            }
        }
    }

    /// <summary>The highest differing group decides, by plain integer order.</summary>
    static int Compare(in Unit a, in Unit b)
    {
        for (int i = Top; i >= 0; i--)
        {
            int x = a[i], y = b[i];
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    public static bool operator <(Unit a, Unit b) => Compare(a, b) < 0;
    public static bool operator >(Unit a, Unit b) => Compare(a, b) > 0;
    public static bool operator <=(Unit a, Unit b) => Compare(a, b) <= 0;
    public static bool operator >=(Unit a, Unit b) => Compare(a, b) >= 0;
    public static bool operator ==(Unit a, Unit b) => Compare(a, b) == 0;
    public static bool operator !=(Unit a, Unit b) => Compare(a, b) != 0;

    public readonly bool Equals(Unit other) => Compare(this, other) == 0;
    public override readonly bool Equals(object? obj) => obj is Unit u && Equals(u);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (int i = 0; i < Groups; i++) h.Add(this[i]);
        return h.ToHashCode();
    }

    /// <summary>Spreads the value so every group below the top is 0..999 (positive) or −999..0 (zero or negative).</summary>
    public void ClearUp()
    {
        bool positive = Compare(this, zero) > 0;
        for (int i = 0; i < Top; i++)
        {
            int g = this[i];
            if (positive)
            {
                if (g > 999) { this[i + 1] += g / 1000; this[i] = g % 1000; }
                else if (g < 0) { int n = (-g + 999) / 1000; this[i + 1] -= n; this[i] = g + 1000 * n; }
            }
            else
            {
                if (g > 0) { int n = (g + 999) / 1000; this[i + 1] += n; this[i] = g - 1000 * n; }
                else if (g < -999) { this[i + 1] += g / 1000; this[i] = g - 1000 * (g / 1000); }
            }
        }
    }

    public static Unit operator +(Unit a, Unit b)
    {
        for (int i = 0; i < Groups; i++) a[i] += b[i];
        a.ClearUp();
        return a;
    }

    public static Unit operator -(Unit a, Unit b)
    {
        for (int i = 0; i < Groups; i++) a[i] -= b[i];
        a.ClearUp();
        return a;
    }

    // Single precision group by group: each group's fraction moves down as thousandths.
    static Unit Scale(Unit a, float factor, bool divide)
    {
        Span<float> p = stackalloc float[Groups];
        Span<int> n = stackalloc int[Groups];
        for (int i = 0; i < Groups; i++)
        {
            p[i] = divide ? a[i] / factor : a[i] * factor;
            n[i] = (int)p[i];
        }
        var r = default(Unit);
        r[Top] = n[Top];
        for (int i = 0; i < Top; i++) r[i] = n[i] + (int)((p[i + 1] - n[i + 1]) * 1000);
        r.ClearUp();
        return r;
    }

    public static Unit operator *(Unit a, float factor) => Scale(a, factor, false);
    public static Unit operator *(float factor, Unit a) => Scale(a, factor, false);
    public static Unit operator /(Unit a, float divisor) => Scale(a, divisor, true);

    /// <summary>
    /// The ratio of two values from their leading groups. Nothing divided by anything is exactly 0, so an empty bar
    /// shows empty.
    /// </summary>
    public static float operator /(Unit x, Unit y)
    {
        if (x == y) return 1;
        if (x == zero) return 0;
        if (x > y) return Multiple(x, y);
        float m = Multiple(y, x);
        return m > 0 ? 1 / m : 0;
    }

    /// <summary>x over y from x's two leading groups, capped at 1000 when y has nothing there; meant for x ≥ y.</summary>
    public static float Multiple(Unit x, Unit y)
    {
        for (int g = Top; g >= 1; g--)
        {
            if (x[g] == 0) continue;
            float num = x[g] * 1000 + x[g - 1];
            float den;
            if (y[g] != 0) den = y[g] * 1000 + y[g - 1];
            else if (y[g - 1] != 0) den = y[g - 1];
            else return 1000;
            return num / den;
        }
        if (x.basic == 0) return 0;
        if (y.basic == 0) return 1000;
        return (float)x.basic / y.basic;
    }

    /// <summary>
    /// The short text: the leading group with three decimals of the next and its suffix (12.345K), or the units alone
    /// below 1000. A negative value is its magnitude's text after a minus sign, so no group is lost.
    /// </summary>
    public override readonly string ToString()
    {
        if (this < zero)
        {
            var magnitude = zero - this;
            return "-" + magnitude.ToString();
        }
        for (int g = Top; g >= 1; g--)
        {
            if (this[g] < 1) continue;
            float shown = this[g] + this[g - 1] / 1000f;
            return shown.ToString("G7", CultureInfo.InvariantCulture) + Suffixes[g];
        }
        return basic.ToString(CultureInfo.InvariantCulture);
    }
}

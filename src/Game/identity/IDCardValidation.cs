/*
 * Judges an identity number by its form alone: region prefix, a real calendar date and, for 18
 * characters, the weighted check character.
 */
using System.Globalization;

namespace QMPlayerIdentity.Scripts;

/// <summary>Citizen identity numbers: 18 characters with the MOD 11-2 check character, or the older 15 digits.</summary>
public static class IDCardValidation
{
    static readonly HashSet<string> Provinces =
    [
        "11", "12", "13", "14", "15", "21", "22", "23", "31", "32", "33", "34", "35", "36", "37", "41", "42", "43",
        "44", "45", "46", "50", "51", "52", "53", "54", "61", "62", "63", "64", "65", "71", "81", "82", "91",
    ];

    static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    const string CheckChars = "10x98765432";

    public static bool CheckIDCard(string? id) => id?.Length switch
    {
        18 => Check18(id),
        15 => Check15(id),
        _ => false,
    };

    static bool Check18(string id)
    {
        if (!AllDigits(id.AsSpan(0, 17)) || id[0] == '0') return false;
        // Lowered so that "X" and "x" both match the table.
        char last = char.ToLowerInvariant(id[17]);
        if (last != 'x' && !char.IsAsciiDigit(last)) return false;
        if (!Provinces.Contains(id[..2])) return false;
        if (!IsDate(id.Substring(6, 8))) return false;
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += (id[i] - '0') * Weights[i];
        // The remainder is an index into CheckChars: a sum of 189 leaves 2, so the last character
        // must be "x".
        return CheckChars[sum % 11] == last;
    }

    /// <summary>
    /// The short form has a two-digit year and no check character. "800229" becomes 19800229 and
    /// passes, while "810229" fails because 1981 had no 29 February.
    /// </summary>
    static bool Check15(string id) =>
        AllDigits(id) && id[0] != '0' && Provinces.Contains(id[..2]) && IsDate("19" + id.Substring(6, 6));

    static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    internal static bool IsDate(string yyyyMMdd) =>
        DateTime.TryParseExact(yyyyMMdd, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
}

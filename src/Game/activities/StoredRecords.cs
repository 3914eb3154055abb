using Plugins.PrefUtils.Scripts;

namespace Game.Activities;

/// <summary>
/// Strict reads of the activities' integer records. The save store reads a damaged value as the default,
/// which for a claim flag or a day stamp would reopen a claim; these say when a record is damaged.
/// </summary>
static class StoredRecords
{
    public enum Read { Absent, Ok, Damaged }

    public static Read TryRead(string key, out long value, out object? raw)
    {
        value = 0;
        if (!ServerPlayerPrefs.TryGet(key, out raw)) return Read.Absent;
        switch (raw)
        {
            case int i: value = i; return Read.Ok;
            case long l: value = l; return Read.Ok;
            case string s when long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out var p):
                value = p; return Read.Ok;
        }
        return Read.Damaged;
    }
}

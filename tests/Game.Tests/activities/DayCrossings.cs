using Engine;

namespace Game.Tests;

/// <summary>
/// Two readings of the device clock around the game's day boundary (16:00 UTC, China's midnight), on
/// devices at UTC+8, UTC and UTC−5: whether a daily rule must see a new day between them. Minutes count
/// from Thursday 2026-03-05 00:00 UTC; every new day is China's Friday 6 March.
/// </summary>
static class DayCrossings
{
    public static readonly DateTime Base = new(2026, 3, 5, 0, 0, 0, DateTimeKind.Utc);

    public static TheoryData<int, int, int, bool> Cases => new()
    {
        // zone, from, to (UTC minutes), new game day
        { 8, 15 * 60 + 58, 16 * 60 + 1, true },   // China's midnight is the device's
        { 0, 15 * 60 + 58, 16 * 60 + 1, true },
        { -5, 15 * 60 + 58, 16 * 60 + 1, true },
        { 0, 16 * 60 + 1, 23 * 60 + 58, false },
        { -5, 16 * 60 + 1, 23 * 60 + 58, false },
        { 0, 23 * 60 + 58, 24 * 60 + 1, false },  // the UTC device's own midnight
        { -5, 28 * 60 + 58, 29 * 60 + 1, false }, // the UTC−5 device's own midnight (05:00 UTC)
        { -5, 16 * 60 + 1, 39 * 60 + 58, false }, // across both devices' midnights, one game day
    };

    /// <summary>Puts the device in the zone at the UTC minute.</summary>
    public static void Set(ManualClock clock, int zoneHours, int utcMinute)
    {
        clock.Zone = DeviceZones.Zone(zoneHours);
        clock.UtcNow = Base.AddMinutes(utcMinute);
    }
}

namespace Game.Tests;

/// <summary>Fixed-offset device zones for the day-boundary tests.</summary>
static class DeviceZones
{
    public static TimeZoneInfo Zone(int hours) => hours == 0 ? TimeZoneInfo.Utc
        : TimeZoneInfo.CreateCustomTimeZone("UTC" + hours.ToString("+0;-0"), TimeSpan.FromHours(hours), "z", "z");
}

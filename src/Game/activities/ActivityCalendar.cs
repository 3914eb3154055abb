using System.Globalization;
using Game.Core;

namespace Game.Activities;

public enum ActivityType { 新春活动 = 0 }

/// <summary>A dated activity: it runs strictly between its start and its end, by the device's local clock.</summary>
public sealed class ActivityItem
{
    public readonly ActivityType m_ActivityType;
    public readonly DateTime m_StartDateTime, m_EndDateTime;

    public ActivityItem(ActivityType type, DateTime start, DateTime end)
    {
        m_ActivityType = type;
        m_StartDateTime = start;
        m_EndDateTime = end;
    }

    public ActivityItem(ActivityType type, DateTime start, int durationDays) : this(type, start, start.AddDays(durationDays)) { }
}

public static class ActivityKey
{
    public static readonly IReadOnlyList<ActivityItem> activityItems =
    [
        new(ActivityType.新春活动, new DateTime(2021, 2, 10, 0, 0, 0), new DateTime(2021, 2, 17, 0, 0, 0)),
    ];
}

public static class ActivityManager
{
    public const string ActivityCenterPopup = "活动中心弹窗";

    public static bool IsArriveActivityTime(ActivityType activityType)
    {
        var now = Engine.Time.Now;
        return ActivityKey.activityItems.Any(a => a.m_ActivityType == activityType && a.m_StartDateTime < now && now < a.m_EndDateTime);
    }

    /// <summary>Seconds to the next day boundary: how long today's bargain counts still run.</summary>
    public static long BargainSecondsLeft() => TimeManager.OnGetTwentyFourTime() - TimeManager.GetTimeStamp();

    /// <summary>
    /// The first-purchase gift's countdown from the stored start of the purchase day: to the end of that
    /// day, then to the end of the next; null (hidden) before any purchase, once both days are over, or
    /// when the stored start is not a number.
    /// </summary>
    public static long? FirstPayGiftSecondsLeft(string? dayStart)
    {
        if (string.IsNullOrEmpty(dayStart)) return null;
        if (!long.TryParse(dayStart, NumberStyles.Integer, CultureInfo.InvariantCulture, out long start)) return null;
        long f = start + 86400 - TimeManager.GetTimeStamp();
        if (f + 86400 <= 0) return null;
        return f >= 1 ? f : f + 86400;
    }
}

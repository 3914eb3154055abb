using System.Globalization;
using Engine;

namespace Game.Core;

/// <summary>
/// A developer's setting ("TIEBI_CLOCK_SHIFT_HOURS", e.g. "24"): the device clock reads that many hours ahead, as for a
/// player who set the clock forward, so the next game day can be tried (and walked by the window tests) at once.
/// </summary>
public static class ClockShift
{
    public const string Setting = "TIEBI_CLOCK_SHIFT_HOURS";

    /// <summary>Puts the shift on the engine's clock; an absent, zero or unreadable setting leaves the clock as it is.</summary>
    public static void Apply() => Apply(Environment.GetEnvironmentVariable(Setting));

    /// <inheritdoc cref="Apply()"/>
    public static void Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) || !double.IsFinite(hours) || Math.Abs(hours) > 24 * 3650)
        {
            Log.Warning($"{Setting} 应为小时数, 收到 \"{text}\", 不调整时钟");
            return;
        }
        if (hours == 0 || Time.Clock is Shifted) return;
        Time.Clock = new Shifted(Time.Clock, TimeSpan.FromHours(hours));
        Log.Info($"开发设置: 设备时钟前移 {hours} 小时");
    }

    sealed class Shifted(IClock inner, TimeSpan by) : IClock
    {
        public double RealSeconds => inner.RealSeconds;
        public DateTime Now => inner.Now + by;
        public DateTime UtcNow => inner.UtcNow + by;
    }
}

/*
 * Plans reminders for today and the next six days when the game loses focus, and hands each one to
 * the notification manager, which logs it. Plan fills the time slots by priority: the daily call
 * first, then the chest and offline-income reminders, then random texts where a slot is still
 * free. Both components keep one living Instance across scene loads and destroy later copies. Plan
 * does nothing but warn when no living manager exists.
 */
using System.Globalization;
using Engine;

namespace Player;

/// <summary>
/// The local-notification facade. The desktop has no notification service, so each planned reminder is
/// only written to the log.
/// </summary>
public class NotificationManager : Behaviour
{
    public const string Identifier = "_notification_01";
    public static NotificationManager? Instance { get; private set; }

    protected override void Awake()
    {
        // A destroyed Instance does not count, so a new manager can take its place.
        if (Instance != null && Alive(Instance) && Instance != this) { GameObject.Destroy(this); return; }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    static NotificationManager() => StaticState.OnReset(ResetForTests);

    internal static void ResetForTests() => Instance = null;

    /// <summary>
    /// The scheduler passes a null title, which string.Format prints as nothing.
    /// </summary>
    public void ScheduleNotification(string? title, string content, DateTime deliveryTime) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "添加通知：{0}, {1} @ {2}",
            title, content, deliveryTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));

    public void ClearAllScheduled() { }
}

/// <summary>Plans the coming week's reminders each time the player leaves the game.</summary>
public class GameNotificationScheduler : Behaviour
{
    /// <summary>
    /// Together with PushMinute these hours make three slots a day: 12:15, 18:15 and 21:15.
    /// </summary>
    public static readonly int[] PushTime = { 12, 18, 21 };
    public const int PushMinute = 15;

    public const string NextDailyContent = "主公~大乔想你了。大乔特地为您准备了一桌好酒好菜，赶紧上线吧~";
    public const string HeroChestContent = "叮咚~你有可以开启的神奇宝箱哟，立即上线抽传说武将吧！";
    public const string OfflineFullContent = "你有可以领取的离线收益了，赶紧上线领取吧！";
    public const int OfflineCapSeconds = 28800;

    public static readonly string[] RandomContents =
    {
        "报告！敌方偷袭我方军营！请主公派兵支援!",
        "主公，将士们都整装待发了，快来带兵完成霸业吧！",
        "主公，还在忙吗？主公日夜为国事操劳辛苦了，来上线游戏放松一下吧~",
        "军不可一日无帅。主公您今日还有99+待处理的军务。赶紧上线处理吧~",
    };

    public static GameNotificationScheduler? Instance { get; private set; }

    /// <summary>Seconds left on the hero chest's ad cooldown; the ad placements supply it.</summary>
    public static Func<long> HeroChestCdRemaining { get; set; } = () => 0;

    /// <summary>Seconds since offline income was last claimed, capped at 28800; the offline income supplies it.</summary>
    public static Func<long> OfflineTime { get; set; } = () => OfflineCapSeconds;

    bool _duplicate;

    protected override void Awake()
    {
        if (Instance != null && Alive(Instance) && Instance != this)
        {
            // Removal is deferred to the end of the frame; until then this copy must not plan.
            _duplicate = true;
            GameObject.Destroy(this);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && !_duplicate) Plan();
    }

    static GameNotificationScheduler() => StaticState.OnReset(ResetForTests);

    internal static void ResetForTests()
    {
        Instance = null;
        HeroChestCdRemaining = () => 0;
        OfflineTime = () => OfflineCapSeconds;
    }

    /// <summary>
    /// Counts from midnight of the current day, so (1, 12, 15) is 12:15 tomorrow whatever the time
    /// is now.
    /// </summary>
    public static DateTime GetDateTime(int days, int hour, int minute) =>
        Engine.Time.Now.Date.AddDays(days).AddHours(hour).AddMinutes(minute);

    public void Plan()
    {
        var manager = NotificationManager.Instance;
        if (manager == null || !Alive(manager))
        {
            Log.Warning("场景中没有通知管理器，不安排提醒");
            return;
        }
        var now = Engine.Time.Now;
        // Slots already taken in this run; the later passes check it so that no slot gets two
        // reminders.
        var booked = new List<DateTime>();
        void Book(DateTime slot, string content)
        {
            manager.ScheduleNotification(null, content, slot);
            booked.Add(slot);
        }

        // Takes all nine slots of days 1 to 3, which leaves today and days 4 to 6 to the passes
        // below.
        for (int day = 1; day <= 3; day++)
            foreach (var hour in PushTime) Book(GetDateTime(day, hour, PushMinute), NextDailyContent);

        // A remainder of zero or less means there is nothing to wait for and no reminder. The
        // default delegates both lead to 0, so neither kind is planned until real sources are set.
        long chestLeft = HeroChestCdRemaining();
        long offlineLeft = OfflineCapSeconds - OfflineTime();
        for (int day = 0; day <= 6; day++)
            foreach (var hour in PushTime)
            {
                var slot = GetDateTime(day, hour, PushMinute);
                // Each free slot after the cooldown gets this text, not just the first. With 3600
                // seconds left at 13:00, today's 18:15 and 21:15 qualify. Booking here also makes
                // the check below fail, so the chest wins a slot that suits both.
                if (chestLeft > 0 && !booked.Contains(slot) && slot >= now.AddSeconds(chestLeft))
                    Book(slot, HeroChestContent);
                // Waits two hours beyond the cap. With 7200 seconds elapsed at 10:00, 21600
                // remain; the limit is 18:00, and 18:15 is the first slot that qualifies.
                if (offlineLeft > 0 && !booked.Contains(slot) && slot >= now.AddSeconds(offlineLeft).AddHours(2))
                    Book(slot, OfflineFullContent);
            }

        for (int day = 0; day <= 6; day++)
        {
            // Shuffled anew for each day, so no text repeats within a day. There must be at least
            // as many texts as push hours, or the index below runs past the end; now it is four
            // against three.
            var texts = RandomContents.OrderBy(_ => Engine.Core.RandomSource.Next(int.MaxValue)).ToArray();
            int next = 0;
            foreach (var hour in PushTime)
            {
                var slot = GetDateTime(day, hour, PushMinute);
                if (!booked.Contains(slot)) manager.ScheduleNotification(null, texts[next++], slot);
            }
        }
    }
}

/*
 * Measures play time as the distance between a saved time stamp and now. StartReports creates one
 * lasting object with this component; Awake sets the stamp, then a coroutine and the focus
 * callback both end in GameReport, which sends the distance and moves the stamp on.
 */
using System.Collections;
using Engine;
using Statistics;

namespace Game.Report;

/// <summary>Reports play time: every minute of real time, and at every focus change.</summary>
public sealed class UserTimeReport : Behaviour
{
    public const string 时长上报记录 = "utr.scub";
    public const string ObjectName = "UserTimeReport";
    public const long ReportInterval = 60;

    static bool _reportsStarted;

    static UserTimeReport() => Engine.StaticState.OnReset(() => _reportsStarted = false);

    static long Now => new DateTimeOffset(Time.UtcNow).ToUnixTimeSeconds();

    /// <summary>Unix seconds of the last report; an unreadable stamp reads as now.</summary>
    public static long UserTimeUpdateRecord
    {
        get
        {
            var text = ReportServices.Store.GetString(时长上报记录, "");
            return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : Now;
        }
        set => ReportServices.Store.SetString(时长上报记录, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts from now, so the time since the previous run's last stamp is not counted.
    /// </summary>
    protected override void Awake() => UserTimeUpdateRecord = Now;

    protected override void Start() => StartCoroutine(Tick());

    IEnumerator Tick()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1);
            // Checked each second against the shared stamp, so a focus report restarts the minute:
            // one at second 40 puts the next at about 100.
            if (Now - UserTimeUpdateRecord >= ReportInterval) GameReport();
        }
    }

    protected override void OnApplicationFocus(bool focused) => GameReport();

    public void GameReport()
    {
        long now = Now;
        // A clock set back would give a negative duration; it is reported as 0.
        long duration = Math.Max(0, now - UserTimeUpdateRecord);
        // Uses the same reading as the duration, so successive reports neither overlap nor leave a
        // gap.
        UserTimeUpdateRecord = now;
        Log.Info("用户时长上报" + duration);
        new ReportEvents.play_session { duration = duration }.Report();
    }

    /// <summary>The hub scene's first start: the report managers and the play-time reporter, once per process.</summary>
    public static void StartReports()
    {
        if (_reportsStarted) return;
        // Set before the work, so a repeated call cannot add a second reporter.
        _reportsStarted = true;
        AdReportManager.Instance.Init();
        HeroReportManager.Instance.Init();
        UserInfoReportManager.Init();
        var go = new GameObject(ObjectName);
        go.AddComponent<UserTimeReport>();
        GameObject.DontDestroyOnLoad(go);
    }
}

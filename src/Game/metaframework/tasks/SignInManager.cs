using System.Globalization;
using Engine;
using Plugins.PrefUtils.Scripts;

namespace Plugins.ConsumerFramework.Scripts.PlayerTask;

/// <summary>
/// Counts the calendar days on which the player came (one per day, however long the gap), makes day rewards claimable
/// as the count grows, and starts a new cycle on a counted day of 8 or more once every reward is claimed. It grants
/// nothing: the caller grants, then marks the claim. Everything lasting is in the save.
/// </summary>
public sealed class SignInManager
{
    const string DateFormat = "yyyy-MM-dd";

    readonly OrderedDictionary<string, SignInData> _data;
    readonly PrefBool _claimed;
    readonly PrefInt _daysInCircle;
    readonly PrefInt _completedCircles;
    readonly PrefString _lastSignInDate;
    readonly int _lastAvailableCircle;

    /// <param name="data">Kept by reference; listings follow its insertion order.</param>
    public SignInManager(OrderedDictionary<string, SignInData> data, string key)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _claimed = new PrefBool("sim." + key + "._claimed");
        _daysInCircle = new PrefInt("sim." + key + "._daysInCircle");
        _completedCircles = new PrefInt("sim." + key + "._cycleCount");
        _lastSignInDate = new PrefString("sim." + key + "._lastSignInDate", "");
        _lastAvailableCircle = data.Count == 0 ? 0 : data.GetAt(data.Count - 1).Value.circle;
        UpdateCycle();
    }

    public int CompletedCycles => _completedCircles.Get();

    static DateTime Today => Time.Now.Date;

    // Older saves kept the platform's long date text; anything else that is no date counts as none.
    DateTime? LastDate(out bool unreadable)
    {
        unreadable = false;
        string text = _lastSignInDate.Get();
        if (string.IsNullOrEmpty(text)) return null;
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d.Date;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out d)) return d.Date;
        Log.Error("签到日期无法读取: " + _lastSignInDate.key + " = " + text);
        unreadable = true;
        return null;
    }

    void StoreToday() => _lastSignInDate.Set(Today.ToString(DateFormat, CultureInfo.InvariantCulture));

    void UpdateCycle() => ServerPlayerPrefs.AsOneChange(() =>
    {
        var today = Today;
        var last = LastDate(out bool unreadable);
        if (last == null)
        {
            StoreToday();
            // An unreadable date keeps the days already counted: only the day itself was lost.
            if (!unreadable || _daysInCircle.Get() < 1) _daysInCircle.Set(1);
        }
        else if (today > last.Value)
        {
            StoreToday();
            _daysInCircle.Set(_daysInCircle.Get() + 1);
        }
        if (_daysInCircle.Get() < 8) return;
        if (_data.Keys.All(id => _claimed.Get(id))) CompleteCircle();
    });

    void CompleteCircle()
    {
        foreach (var id in _data.Keys) _claimed.Set(id, false);
        StoreToday();
        _daysInCircle.Set(1);
        _completedCircles.Set(_completedCircles.Get() + 1);
    }

    public int GetContinuousDays()
    {
        UpdateCycle();
        return _daysInCircle.Get();
    }

    /// <exception cref="KeyNotFoundException">the id is not a row of the map</exception>
    public TaskStatus GetStatus(string id)
    {
        UpdateCycle();
        var row = _data[id];
        if (_claimed.Get(id)) return TaskStatus.Completed;
        return GetContinuousDays() < row.days ? TaskStatus.NotCompleted : TaskStatus.WaitingForClaim;
    }

    IEnumerable<SignInData> CurrentRows()
    {
        int circle = CompletedCycles + 1;
        var rows = _data.Values.Where(r => r.circle == circle).ToList();
        return rows.Count > 0 ? rows : _data.Values.Where(r => r.circle == _lastAvailableCircle).ToList();
    }

    /// <summary>The rows of the current cycle (the last cycle's again when it has none); with a filter, the status is taken as the result is read.</summary>
    public IEnumerable<SignInData> GetRewards(TaskStatus? filter = null)
    {
        var rows = CurrentRows();
        return filter is { } status ? rows.Where(r => GetStatus(r.id) == status) : rows;
    }

    public SignInData? GetData(int day)
    {
        int circle = CompletedCycles + 1;
        return _data.Values.FirstOrDefault(r => r.days == day && r.circle == circle)
               ?? _data.Values.FirstOrDefault(r => r.days == day && r.circle == _lastAvailableCircle);
    }

    /// <exception cref="KeyNotFoundException">the id is not a row of the map</exception>
    public SignInData GetDataById(string id) => _data[id];

    public void MarkClaimed(string id) => _claimed.Set(id, true);
}

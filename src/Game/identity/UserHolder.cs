using System.Globalization;
using Plugins.PrefUtils.Scripts;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// One account's identity record, read from and written to the save store on every access (keys
/// "kelbop.{name}_{user id}"), so it travels with the account's save.
/// </summary>
public sealed class UserHolder
{
    public static readonly DateTime BigBang = new(1970, 1, 1, 0, 0, 0);
    const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    readonly string _username;

    public UserHolder(string username) => _username = username;

    public string GetKey(string name) => "kelbop." + name + "_" + _username;

    /// <summary>"游客" for the visitor choice of the real-name form; otherwise only a masked form of the ID number.</summary>
    public string Id
    {
        get => ServerPlayerPrefs.GetString(GetKey(nameof(Id)), "");
        set => ServerPlayerPrefs.SetString(GetKey(nameof(Id)), value);
    }

    /// <summary>The birth date read from the ID number ("yyyy-MM-dd"), kept in place of the number itself.</summary>
    public string Birthday
    {
        get => ServerPlayerPrefs.GetString(GetKey(nameof(Birthday)), "");
        set => ServerPlayerPrefs.SetString(GetKey(nameof(Birthday)), value);
    }

    public float MonthCost
    {
        get => ServerPlayerPrefs.GetFloat(GetKey(nameof(MonthCost)), 0);
        set => ServerPlayerPrefs.SetFloat(GetKey(nameof(MonthCost)), value);
    }

    public DateTime LastTickDateTime
    {
        get => GetDate(nameof(LastTickDateTime)) ?? BigBang;
        set => SetDate(nameof(LastTickDateTime), value);
    }

    /// <summary>The game day (its start, Unix seconds) of the last tick; 0 in records older than it.</summary>
    public long LastTickDay
    {
        get => ServerPlayerPrefs.GetLong(GetKey(nameof(LastTickDay)), 0);
        set => ServerPlayerPrefs.SetLong(GetKey(nameof(LastTickDay)), value);
    }

    public DateTime StartPlayTime
    {
        get => GetDate(nameof(StartPlayTime)) ?? Engine.Time.Now;
        set => SetDate(nameof(StartPlayTime), value);
    }

    public int AlreadyPlayTime
    {
        get => ServerPlayerPrefs.GetInt(GetKey(nameof(AlreadyPlayTime)), 0);
        set => ServerPlayerPrefs.SetInt(GetKey(nameof(AlreadyPlayTime)), value);
    }

    public VerifyState VerifyState
    {
        get => (VerifyState)ServerPlayerPrefs.GetInt(GetKey(nameof(VerifyState)), 0);
        set => ServerPlayerPrefs.SetInt(GetKey(nameof(VerifyState)), (int)value);
    }

    public DateTime LastPurchaseDateTime
    {
        get => GetDate(nameof(LastPurchaseDateTime)) ?? BigBang;
        set => SetDate(nameof(LastPurchaseDateTime), value);
    }

    DateTime? GetDate(string name)
    {
        var text = ServerPlayerPrefs.GetString(GetKey(name), "");
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out d) ? d : null;
    }

    void SetDate(string name, DateTime value) =>
        ServerPlayerPrefs.SetString(GetKey(name), value.ToString(DateFormat, CultureInfo.InvariantCulture));
}

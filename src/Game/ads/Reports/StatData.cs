using System.Globalization;
using System.Reflection;
using Engine;

namespace Statistics;

/// <summary>Gives a record kind its event key. Not inherited: every concrete kind carries its own.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ReportEventAttribute : Attribute
{
    public string Key { get; }
    public ReportEventAttribute(string key) { Key = key; }
}

/// <summary>
/// The base of every analytics record: the kind fixes the key, the public fields become the parameters
/// (own kind's fields first, then each base's), followed by the extras in insertion order.
/// </summary>
public abstract class StatData
{
    bool _superCalled;
    public readonly string key;
    internal readonly List<KeyValuePair<string, string?>> extra = new();

    protected StatData()
    {
        var attr = GetType().GetCustomAttribute<ReportEventAttribute>(inherit: false)
                   ?? throw new InvalidOperationException("事件必须有[ReportEventAttribute]");
        key = attr.Key;
    }

    public void AppendExtra(string name, string? value)
    {
        int at = extra.FindIndex(e => e.Key == name);
        if (at >= 0) extra[at] = new(name, value);
        else extra.Add(new(name, value));
    }

    public string? GetExtra(string name)
    {
        foreach (var e in extra) if (e.Key == name) return e.Value;
        return null;
    }

    protected virtual void BeforeReport() => _superCalled = true;

    public void Report()
    {
        _superCalled = false;
        BeforeReport();
        if (!_superCalled) throw new InvalidOperationException("必须调用父类的BeforeReport");
        if (!DUVez.IsAnalyticsEnabled())
        {
            Log.Info("没有开启埋点上报");
            return;
        }
        DUVez.TrackCustomEvents(key, GetArgs());
    }

    static FieldInfo[] FieldsOf(Type type) => global::Utils.ReportFields.Of(type, nameof(key));

    public string[] GetArgs()
    {
        var fields = FieldsOf(GetType());
        var args = new List<string>(fields.Length + extra.Count);
        foreach (var f in fields) args.Add(f.Name + ":" + ValueText(f.GetValue(this)));
        foreach (var e in extra) args.Add(e.Key + ":" + (e.Value ?? ""));
        return args.ToArray();
    }

    public string GetKeyValue(string field)
    {
        var f = FieldsOf(GetType()).FirstOrDefault(x => x.Name == field)
                ?? throw new ArgumentException("没有字段 " + field, nameof(field));
        return f.Name + ":" + ValueText(f.GetValue(this));
    }

    static string ValueText(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>An ad record: adds the placement card and, before sending, its position texts.</summary>
public abstract class AdStatData : StatData
{
    public string? cardId;

    protected override void BeforeReport()
    {
        var card = ReportServices.Player.GetCardById(cardId ?? "");
        if (card is { } c)
        {
            AppendExtra("ad_position_type", c.type);
            AppendExtra("ad_position", c.title);
        }
        else AppendExtra("ad_position", cardId);
        base.BeforeReport();
    }
}

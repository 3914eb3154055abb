using System.Globalization;
using System.Reflection;
using Engine;

namespace Plugins.ConsumerFramework.Scripts.Statistics;

/// <summary>
/// One analytics event: its public fields are the parameters (the class's own first, then each base's, in declaration
/// order; the receivers read them by place), then the extras. Built, filled and sent once.
/// </summary>
public abstract class StatData
{
    bool _superCalled;
    public readonly string key;
    internal readonly OrderedDictionary<string, string?> extra = new();
    protected bool _isDiscard;

    protected StatData()
    {
        var attr = GetType().GetCustomAttribute<ReportEventAttribute>(inherit: false)
                   ?? throw new InvalidOperationException("事件必须有[StatEventAttribute]");
        key = attr.Key;
    }

    /// <summary>Adds the extra, or replaces the value of the one of that name in its place.</summary>
    public void AppendExtra(string name, string? value) => extra[name] = value;

    /// <summary>An override does its own work and then runs this one; <see cref="Report"/> refuses otherwise.</summary>
    protected virtual void BeforeReport() => _superCalled = true;

    public void Report()
    {
        _superCalled = false;
        BeforeReport();
        if (!_superCalled) throw new InvalidOperationException("必须调用父类的BeforeReport");
        if (_isDiscard)
        {
            Log.Info("已经废弃:" + key);
            return;
        }
        var hub = FrameworkHub.Hub;
        if (!hub.IsAnalyticsEnabled())
        {
            Log.Info("没有开启埋点上报");
            return;
        }
        hub.TrackCustomEvents(key, GetArgs());
    }

    static FieldInfo[] FieldsOf(Type type) => global::Utils.ReportFields.Of(type, nameof(key));

    /// <summary>"name:value" per parameter. An unset field is left out; an extra of a field's name takes the field's place.</summary>
    public string[] GetArgs()
    {
        var args = new OrderedDictionary<string, string>();
        foreach (var f in FieldsOf(GetType()))
            if (f.GetValue(this) is { } value)
                args[f.Name] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        foreach (var (name, value) in extra) args[name] = value ?? "";
        return args.Select(a => a.Key + ":" + a.Value).ToArray();
    }
}

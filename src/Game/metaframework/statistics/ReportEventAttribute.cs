namespace Plugins.ConsumerFramework.Scripts.Statistics;

/// <summary>Gives a record class its event key. Not inherited: a subclass names its own.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ReportEventAttribute : Attribute
{
    public string Key { get; }
    public ReportEventAttribute(string key) { Key = key; }
}

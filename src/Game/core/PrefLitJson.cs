using Plugins.PrefUtils.Scripts;

/// <summary>The framework's JSON-kept key; reads and writes like <see cref="PrefJson{T}"/>.</summary>
public class PrefLitJson<T> : PrefJson<T>
{
    public PrefLitJson(string key, T defaultValue = default!) : base(key, defaultValue) { }
}

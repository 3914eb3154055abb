/*
 * Forwards each store call unchanged to the static ServerPlayerPrefs and holds no state of its
 * own, so separate instances see the same data and ServerPlayerPrefs alone decides how keys and
 * values are treated.
 */
using Plugins.PrefUtils.Scripts;

namespace Game.Core;

/// <summary>The player's save store seen through the utilities' small store contract.</summary>
public sealed class SavePrefStore : IPrefStore
{
    public bool HasKey(string key) => ServerPlayerPrefs.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => ServerPlayerPrefs.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => ServerPlayerPrefs.GetString(key, defaultValue);
    public void SetInt(string key, int value) => ServerPlayerPrefs.SetInt(key, value);
    public void SetString(string key, string value) => ServerPlayerPrefs.SetString(key, value);
    public void DeleteKey(string key) => ServerPlayerPrefs.DeleteKey(key);
}

using Engine;

namespace Game.Core;

/// <summary>
/// The few save-store operations the core utilities need. The player's save store implements it once it
/// is wired in at start-up; until then values live in the device settings store, which also survives a restart.
/// </summary>
public interface IPrefStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void DeleteKey(string key);
}

public static class PrefStore
{
    static IPrefStore? _current;

    /// <summary>The store in use; set this to the player's save store at start-up.</summary>
    public static IPrefStore Current
    {
        get => _current ??= new LocalPrefsStore();
        set
        {
            var old = Current;
            _current = value;
            if (!ReferenceEquals(old, value)) Switched?.Invoke(old, value);
        }
    }

    /// <summary>Raised with the old and the new store when the store in use changes (the save opens at login).</summary>
    public static event Action<IPrefStore, IPrefStore>? Switched;
}

/// <summary>Keeps values in the device settings store and writes the file after every change.</summary>
public sealed class LocalPrefsStore : IPrefStore
{
    public bool HasKey(string key) => LocalPrefs.HasKey(key);

    public int GetInt(string key, int defaultValue) => LocalPrefs.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue) =>
        LocalPrefs.HasKey(key) ? LocalPrefs.GetString(key, defaultValue) : defaultValue;

    public void SetInt(string key, int value) { LocalPrefs.SetInt(key, value); Save(); }

    public void DeleteKey(string key) { LocalPrefs.DeleteKey(key); Save(); }

    static void Save()
    {
        try { LocalPrefs.Save(); }
        catch (IOException e) { Log.Error($"保存本地设置失败: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"保存本地设置失败: {e.Message}"); }
    }
}

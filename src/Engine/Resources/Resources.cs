namespace Engine;

/// <summary>
/// Assets by name: files under assets/ (sprites, sounds, text) and templates that code registers,
/// so that anything instantiated by name has one place to be found.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<Transform?, GameObject>> Templates = new();
    static readonly Dictionary<(Type, string), object?> Cache = new();
    static readonly Dictionary<Type, Func<string, object?>> Loaders = new();

    /// <summary>Registers how to build a template; a later registration under the same name replaces it.</summary>
    public static void RegisterTemplate(string name, Func<Transform?, GameObject> factory) => Templates[name] = factory;
    public static bool HasTemplate(string name) => Templates.ContainsKey(name);
    public static void UnregisterTemplate(string name) => Templates.Remove(name);

    /// <summary>Builds a template under <paramref name="parent"/>; null and a logged error when none is registered.</summary>
    public static GameObject? Instantiate(string name, Transform? parent = null)
    {
        if (!Templates.TryGetValue(name, out var f))
        {
            Log.Error($"找不到资源模板: {name}");
            return null;
        }
        return f(parent);
    }

    /// <summary>Adds a loader for a resource type (sprites, sounds); names are paths under assets/Resources without extension.</summary>
    /// <param name="fileExtensions">the files the loader reads, so that <see cref="LoadOptional{T}"/> can tell a missing one</param>
    public static void RegisterLoader<T>(Func<string, T?> loader, params string[] fileExtensions) where T : class
    {
        Loaders[typeof(T)] = n => loader(n);
        FileKinds[typeof(T)] = fileExtensions;
    }

    static readonly Dictionary<Type, string[]> FileKinds = new();

    /// <summary>Like <see cref="Load{T}"/>, for resources that may well not be shipped (the caller draws a stand-in): a missing file is no error.</summary>
    public static T? LoadOptional<T>(string name) where T : class
    {
        if (!Cache.ContainsKey((typeof(T), name)) && FileKinds.TryGetValue(typeof(T), out var ext) && ext.Length > 0 && FindFile(name, ext) == null)
            return null;
        return Load<T>(name);
    }

    public static T? Load<T>(string name) where T : class
    {
        var key = (typeof(T), name);
        if (Cache.TryGetValue(key, out var hit)) return hit as T;
        object? value = null;
        if (typeof(T) == typeof(string)) value = LoadText(name);
        else if (Loaders.TryGetValue(typeof(T), out var loader))
        {
            try { value = loader(name); }
            catch (Exception e) { Log.Error($"加载资源 {name} 失败: {e.Message}"); }
        }
        Cache[key] = value;
        return value as T;
    }

    public static string ResourcesRoot => Path.Combine(Application.AssetsPath, "Resources");

    /// <summary>Finds a file for a resource name, trying the given extensions.</summary>
    public static string? FindFile(string name, params string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var p = Path.Combine(ResourcesRoot, name + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static string? LoadText(string name)
    {
        var p = FindFile(name, ".txt", ".json", ".csv", ".bytes", "");
        return p == null ? null : File.ReadAllText(p);
    }

    public static void ClearCache() => Cache.Clear();

    public static void ResetForTests()
    {
        Templates.Clear(); Cache.Clear();
    }
}

using System.Text.Json;
using Engine;

namespace Utils;

/// <summary>
/// Object files in the data folder. Written as JSON, whole and atomically: a shorter object never leaves
/// stale bytes behind, and reading a file runs no code from it.
/// </summary>
public static class SerializationUtils
{
    static string PathOf(string fileName) => Application.PersistentDataPath + "/" + fileName;

    public static void Serialize<T>(T obj, string filePath)
    {
        var path = PathOf(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(obj, new JsonSerializerOptions { IncludeFields = true }), OwnerOnly.FileAccess);
    }

    /// <summary>The stored object, or default when there is no file; a file of another shape fails.</summary>
    public static T? Deserialize<T>(string fileName)
    {
        var path = PathOf(fileName);
        if (!File.Exists(path)) return default;
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true }); }
        catch (JsonException e) { throw new InvalidCastException($"{fileName} 中不是 {typeof(T).Name}: {e.Message}", e); }
    }

    public static void Delete(string fileName) => File.Delete(PathOf(fileName));
}

using Engine;

namespace Utils;

/// <summary>A UI image as far as greying it out needs: its material and its default.</summary>
public interface IGrayableImage
{
    GameObject GameObject { get; }
    bool Enabled { get; set; }
    object? Material { get; set; }
    object? DefaultMaterial { get; }
}

/// <summary>Greys out UI images with the shared grey material.</summary>
public static class ImageUtils
{
    public const string GrayMaterialPath = "UI/Material/Gray";
    static object? _material;
    static bool _loaded;

    /// <summary>The grey material, loaded once; a stand-in marker until the UI toolkit loads real materials.</summary>
    public static object Material
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                _material = Resources.Load<object>(GrayMaterialPath);
            }
            return _material ??= GrayMarker.Instance;
        }
    }

    public sealed class GrayMarker
    {
        public static readonly GrayMarker Instance = new();
        public override string ToString() => GrayMaterialPath;
    }

    public static void SetGray(IGrayableImage image, bool gray) => image.Material = gray ? Material : image.DefaultMaterial;

    /// <summary>Greys every image on the object and below; a red dot ("Redpoint") is hidden instead.</summary>
    public static void SetGray(GameObject obj, bool gray)
    {
        foreach (var image in obj.GetComponentsInChildren<IGrayableImage>(includeInactive: true))
        {
            if (image.GameObject.Name == "Redpoint") image.GameObject.SetActive(!gray);
            else SetGray(image, gray);
        }
    }
}

using Engine;

namespace Game.Core;

/// <summary>What makes the engine this game: its name, its data folder and the settings that move its folders and font.</summary>
public static class Product
{
    public const string Name = "铁壁远征";
    /// <summary>The data folder's name under the user's data folder.</summary>
    public const string DataFolderName = "tiebi-yuanzheng";
    public const string LogFileName = "tiebi.log";

    /// <summary>Environment settings (the others: "TIEBI_SERVER_URL", "TIEBI_IP_LOCATION_URL", "TIEBI_SAVE_INTEGRITY_KEY", kept by their readers).</summary>
    public const string DataDirSetting = "TIEBI_DATA_DIR", AssetsDirSetting = "TIEBI_ASSETS_DIR", FontSetting = "TIEBI_FONT";

    /// <summary>Gives the engine the product's name and folders: the environment's, else the defaults under <see cref="DataFolderName"/>.</summary>
    public static void Apply()
    {
        Application.ProductName = Name;
        Application.DataFolderName = DataFolderName;
        var data = Environment.GetEnvironmentVariable(DataDirSetting);
        if (!string.IsNullOrWhiteSpace(data)) Application.PersistentDataPath = data;
        var assets = Environment.GetEnvironmentVariable(AssetsDirSetting);
        if (!string.IsNullOrWhiteSpace(assets) && Directory.Exists(assets)) Application.AssetsPath = Path.GetFullPath(assets);
    }
}

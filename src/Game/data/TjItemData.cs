using Game.Data;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Expedition.Config;

/// <summary>One entry of the item sheet, filled by member name from JSON.</summary>
public class TjItemData
{
    public string Id = "";
    public string Name = "";
    public int Quality;
    public string Description = "";
    public string Channel = "";
}

using System.Globalization;
using Plugins.PrefUtils.Scripts;

namespace Game.Core;

/// <summary>
/// Adds the player's power figures to every save upload, for the server's leaderboards.
/// The arena and leaderboard managers feed the figures; until they exist each reads 0.
/// </summary>
public sealed class UploadPowerFields : ServerDataManager.IDataModify
{
    public Func<long> TotalPower = () => 0;
    public Func<(long power, string heroId)> HighestHero = () => (0, "0");
    public Func<long> AvatarId = () => 0;
    public Func<long> PvpPower = () => 0;

    public void Intercept(string url, Dictionary<string, string> data)
    {
        if (!url.EndsWith("update/user/info", StringComparison.Ordinal)) return;
        var (power, heroId) = HighestHero();
        data["total_power"] = Text(TotalPower());
        data["general_highest_data"] = SaveJson.Write(new Dictionary<string, object?>
        {
            ["general_highest_power"] = Text(power),
            ["general_type"] = heroId,
        });
        data["user_avatar_id"] = Text(AvatarId());
        data["pvp_power"] = Text(PvpPower());
    }

    static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}

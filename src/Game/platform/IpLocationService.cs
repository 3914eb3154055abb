using Engine;

namespace Game.Platform;

/// <summary>The IP-geolocation web service: a plain GET answered with text.</summary>
public interface IIpLocationService
{
    /// <summary>The reply text; fails with the transport's error on a network problem, time-out or HTTP error status.</summary>
    Task<string> LookupAsync(CancellationToken cancel = default);
}

/// <summary>
/// Asks the service over HTTP. The address comes from the environment variable "TIEBI_IP_LOCATION_URL",
/// else the settings key "ip_location_url", else the game server's "/ip/location".
/// </summary>
public sealed class HttpIpLocationService : IIpLocationService
{
    public const string AddressEnv = "TIEBI_IP_LOCATION_URL";
    public const string AddressPrefKey = "ip_location_url";
    public const string DefaultServerBase = "http://127.0.0.1:5000";

    /// <summary>The game server's base address; start-up sets it when it knows the server.</summary>
    public static string GameServerBase { get; set; } = DefaultServerBase;

    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);
    public const int MaxRedirects = 10;

    public static string Address
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(AddressEnv);
            if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
            var pref = LocalPrefs.GetString(AddressPrefKey, "");
            if (!string.IsNullOrWhiteSpace(pref)) return pref.Trim();
            return GameServerBase.TrimEnd('/') + "/ip/location";
        }
    }

    public async Task<string> LookupAsync(CancellationToken cancel = default)
    {
        using var handler = new HttpClientHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = MaxRedirects };
        using var client = new HttpClient(handler) { Timeout = Timeout };
        using var reply = await client.GetAsync(Address, cancel).ConfigureAwait(false);
        reply.EnsureSuccessStatusCode();
        return await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }
}

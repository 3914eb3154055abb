using System.Collections;
using Engine;
using Game.Core;
using Game.Platform;

namespace Utils;

/// <summary>Which city the device's public IP address is in, asked once per login.</summary>
public static class IpChecker
{
    public static bool Success;
    public static string Ip = "";
    public static string Country = "";
    public static string Province = "";
    public static string City = "";

    public const float TimeoutSeconds = 5f;

    public static IIpLocationService Service { get; set; } = new HttpIpLocationService();

    /// <summary>A routine that waits for the lookup and fills the fields; it never throws to its caller.</summary>
    public static IEnumerator Check()
    {
        Success = false;
        Task<string> lookup;
        try { lookup = Service.LookupAsync(); }
        catch (Exception e) { lookup = Task.FromException<string>(e); }
        // The time-out is counted on the frame clock too, so a service that never answers cannot hold up the login.
        double giveUp = Engine.Time.UnscaledTime + TimeoutSeconds;
        yield return new WaitUntil(() => lookup.IsCompleted || Engine.Time.UnscaledTime >= giveUp);
        if (!lookup.IsCompleted)
        {
            Log.Error("ip检查错误：请求超时");
            yield break;
        }
        if (!lookup.IsCompletedSuccessfully)
        {
            var error = lookup.Exception?.GetBaseException();
            Log.Error("ip检查错误：" + (error is TaskCanceledException ? "请求超时" : error?.Message ?? "请求被取消"));
            yield break;
        }
        try
        {
            var tokens = lookup.Result.Split("\r\n").SelectMany(line => line.Split(' ')).ToList();
            string ip = tokens[1], country = tokens[3], province = tokens[4], city = tokens[5];
            Ip = ip; Country = country; Province = province; City = city;
            Success = true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Error("解析出错");
        }
    }

    static IpChecker() => StaticState.OnReset(ResetForTests);

    internal static void ResetForTests()
    {
        Success = false;
        Ip = Country = Province = City = "";
        Service = new HttpIpLocationService();
    }
}

/// <summary>Whether the player's city is on the server's block list; an unknown city counts as on it.</summary>
public static class LocationCheck
{
    public const string ServerBlockCityKey = "server_block_city";
    public const string DefaultBlockCities = "北京市,合肥市,西安市,成都市";

    /// <summary>The server's value when the player's record has one, else the default.</summary>
    public static string ServerBlockCities => PrefStore.Current.GetString(ServerBlockCityKey, DefaultBlockCities);

    public static bool IsInList()
    {
        if (!IpChecker.Success) return true;
        return ServerBlockCities.Split(',').Contains(IpChecker.City, StringComparer.Ordinal);
    }
}

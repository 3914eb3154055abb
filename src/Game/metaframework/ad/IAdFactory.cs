namespace Plugins.ConsumerFramework.Scripts.Ad;

/// <summary>
/// The hub's adapters the host starts it with: analytics vendors, the ad provider and the ad-revenue reporters,
/// as the hub's own types (the hub checks them).
/// </summary>
public interface IAdFactory
{
    List<object> GetAnalyticses();
    object? GetAd();
    List<object> GetAdReport();
    void OnInitiated();
}

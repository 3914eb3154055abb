namespace Plugins.ConsumerFramework.Scripts.Ad;

/// <summary>What the host shows around a rewarded ad.</summary>
public interface AdUiInterface
{
    void ShowAdLoading();
    void HideAdLoading();
    void AdNotLoaded();
}

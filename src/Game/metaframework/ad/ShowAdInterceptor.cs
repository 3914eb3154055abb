namespace Plugins.ConsumerFramework.Scripts.Ad;

/// <summary>May let a placement's rewarded ad be skipped and counted as watched.</summary>
public interface ShowAdInterceptor
{
    bool SkipAd(string position);
}

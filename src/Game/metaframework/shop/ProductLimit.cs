namespace Plugins.ConsumerFramework.Scripts.Shop;

/// <summary>A daily purchase limit as a caller may describe it; the shop keeps plain counts in <see cref="ShopManager.Limit"/>.</summary>
public sealed record ProductLimit(int RestoreTimeHourInDay, int LimitPerDay);

using System.Globalization;
using Engine;
using Plugins.PrefUtils.Scripts;

namespace Plugins.ConsumerFramework.Scripts.Currency;

/// <summary>One balance per currency id in the save; a change never takes a balance below zero.</summary>
public sealed class PlayerAssetsManager
{
    public delegate void OnAssetChanged(Currency currency, string extra);

    /// <summary>What a refused change answers; no balance can be it.</summary>
    public const long Refused = -1;

    static PlayerAssetsManager? _instance;

    static PlayerAssetsManager() => StaticState.OnReset(() => _instance = null);

    public static PlayerAssetsManager Instance => _instance ??= new PlayerAssetsManager();

    readonly PrefLong _assetsPref = new("Currency");

    PlayerAssetsManager() { }

    /// <summary>After each change with the change itself; after a set with the new balance and "GM".</summary>
    public event OnAssetChanged? AssetEvent;

    static string GetKey(int currencyId) => currencyId.ToString(CultureInfo.InvariantCulture);

    // A stored balance that is no number is kept as it is for whoever can mend it; it reads as 0 and takes no change.
    bool TryRead(int currencyId, out long balance)
    {
        string key = _assetsPref.GetKey(GetKey(currencyId));
        balance = 0;
        if (!ServerPlayerPrefs.TryGet(key, out var stored) || stored == null) return true;
        switch (stored)
        {
            case long l: balance = l; return true;
            case int i: balance = i; return true;
            case string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p): balance = p; return true;
        }
        Log.Error("货币余额无法读取: " + key + " = " + stored);
        return false;
    }

    public long GetFinancial(int currencyId) => TryRead(currencyId, out long balance) ? balance : 0;

    /// <summary>Adds the amount (which may be negative). The new balance, or −1 when refused: nothing is written then and no event raised.</summary>
    public long ChangeFinancial(Currency currency, string extra)
    {
        if (!TryRead(currency.id, out long balance)) return Refused;
        long next;
        try { next = checked(balance + currency.amount); }
        catch (OverflowException)
        {
            Log.Error("货币余额溢出: " + currency);
            return Refused;
        }
        if (next < 0)
        {
            Log.Info("不能欠债哦");
            return Refused;
        }
        _assetsPref.Set(GetKey(currency.id), next);
        AssetEvent?.Invoke(currency, extra);
        return next;
    }

    public void SetFinancial(Currency currency)
    {
        _assetsPref.Set(GetKey(currency.id), currency.amount);
        AssetEvent?.Invoke(currency, "GM");
    }
}

using DuneCargo.Engine;

namespace DuneCargo.Game.Core;

/// <summary>The race currency: a cached balance in <see cref="currency"/>, stored under "Currency".</summary>
public static class PlayerData
{
    public const string CurrencyKey = Core.SaveKeys.Currency;

    /// <summary>The balance a reset starts from.</summary>
    public static int startingCurrency = 0;

    /// <summary>The cached balance; screens read it directly, also in race scenes.</summary>
    public static int currency;

    /// <summary>Called when the menu is created: the stored balance, or the starting balance saved on a first run.</summary>
    public static void LoadCurrency()
    {
        if (PlayerPrefs.HasKey(CurrencyKey))
        {
            currency = PlayerPrefs.GetInt(CurrencyKey);
        }
        else
        {
            currency = startingCurrency;
            SaveCurrency();
        }
    }

    public static int GetCurrency()
    {
        currency = PlayerPrefs.GetInt(CurrencyKey, currency);
        return currency;
    }

    /// <summary>Adds to the stored balance (not the cache), so a payout never undoes another writer's change.</summary>
    public static void AddCurrency(int amount)
    {
        currency = PlayerPrefs.GetInt(CurrencyKey, currency);
        currency = SaturatingAdd(currency, amount);
        SaveCurrency();
    }

    /// <summary>
    /// Works on the cache without reloading; a balance of 0 or less is left alone but still saved. Purchases
    /// check affordability before they call this.
    /// </summary>
    public static void DeductCurrency(int amount)
    {
        if (currency > 0) currency = SaturatingAdd(currency, -(long)amount);
        SaveCurrency();
    }

    public static void SaveCurrency() => PlayerPrefs.SetInt(CurrencyKey, currency);

    /// <summary>The one full reset: every key of every screen goes, then the starting balance is saved.</summary>
    public static void ClearData()
    {
        PlayerPrefs.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Log.Info("Player data has been reset.");
    }

    /// <summary>Marks a vehicle or track, stored under its resource name, as owned.</summary>
    public static void Unlock(string name) => PlayerPrefs.SetInt(name, 1);

    // Balances are plain integer arithmetic, but one that runs past the int range would wrap a rich player
    // into debt; it stops at the limit instead.
    static int SaturatingAdd(int balance, long amount) => (int)Math.Clamp(balance + amount, int.MinValue, int.MaxValue);
}

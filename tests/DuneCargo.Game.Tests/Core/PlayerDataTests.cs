/*
 * Tests the player's saved state: the currency balance that PlayerData caches in a static field
 * and stores under "Currency", and the values GameEnums and GameSettings read from PlayerPrefs.
 * Both classes switch PlayerPrefs to an in-memory store in the constructor and close it in
 * Dispose. xUnit creates a new instance for each test, so every case starts with an empty store.
 * Several tests make the cache and the store differ on purpose, to show which one a call works
 * from.
 */
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Core;

public class PlayerDataTests : IDisposable
{
    /// <summary>
    /// The balance fields are static and outlive a test, so they are zeroed along with the store;
    /// otherwise one test's balance would leak into the next.
    /// </summary>
    public PlayerDataTests()
    {
        PlayerPrefs.UseInMemory();
        PlayerData.startingCurrency = 0;
        PlayerData.currency = 0;
    }

    public void Dispose() => PlayerPrefs.Close();

    [Fact]
    public void FirstStartSavesTheStartingBalanceAndTouchesNothingElse()
    {
        PlayerPrefs.SetInt("coins", 5);
        PlayerData.currency = 99; // stale from an earlier run of the menu

        PlayerData.LoadCurrency();

        Assert.Equal(0, PlayerData.currency);
        Assert.True(PlayerPrefs.HasKey("Currency"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("Currency", -1));
        Assert.Equal(5, PlayerPrefs.GetInt("coins"));
        // Just "coins" and "Currency": the first load adds a single key and leaves the other
        // alone.
        Assert.Equal(2, PlayerPrefs.Current.Count);

        // Once the key exists, its value wins over both the starting balance and the cache.
        PlayerPrefs.SetInt("Currency", 250);
        PlayerData.LoadCurrency();
        Assert.Equal(250, PlayerData.currency);
    }

    [Fact]
    public void AddReloadsTheStoreWhileDeductWorksOnTheCache()
    {
        PlayerData.currency = 100;
        PlayerPrefs.SetInt("Currency", 500); // another writer

        // 500 from the store plus 50 gives 550; working from the cached 100 would give 150.
        PlayerData.AddCurrency(50);
        Assert.Equal(550, PlayerData.currency);
        Assert.Equal(550, PlayerPrefs.GetInt("Currency"));

        PlayerPrefs.SetInt("Currency", 1000);
        // The cached 550 less 30 gives 520, which overwrites the 1000 in the store. A caller that
        // needs the stored balance must reload it first.
        PlayerData.DeductCurrency(30);
        Assert.Equal(520, PlayerData.currency);
        Assert.Equal(520, PlayerPrefs.GetInt("Currency"));

        PlayerPrefs.SetInt("Currency", 7);
        // GetCurrency reads the store and refreshes the cache as well.
        Assert.Equal(7, PlayerData.GetCurrency());
        Assert.Equal(7, PlayerData.currency);
    }

    [Fact]
    public void DeductAtZeroKeepsZeroAndStillStores()
    {
        // The constructor stored no balance, so reading 0 instead of -1 below proves that the key
        // is written even when nothing is deducted.
        PlayerData.DeductCurrency(10);
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(0, PlayerPrefs.GetInt("Currency", -1));

        PlayerData.currency = -5; // nothing clamps, and a balance below zero is not deducted further
        PlayerData.DeductCurrency(10);
        Assert.Equal(-5, PlayerPrefs.GetInt("Currency"));
    }

    [Fact]
    public void BalanceStopsAtTheIntLimitsInsteadOfWrapping()
    {
        // Only 10 below the limit, so adding 100 would wrap to a negative balance in plain int
        // arithmetic.
        PlayerPrefs.SetInt("Currency", int.MaxValue - 10);
        PlayerData.AddCurrency(100);
        Assert.Equal(int.MaxValue, PlayerData.currency);

        // The balance has to be above zero, or the deduction would be skipped. 1 minus
        // int.MinValue is 2147483649, two more than an int can hold, so the result stops at
        // int.MaxValue.
        PlayerData.currency = 1;
        PlayerData.DeductCurrency(int.MinValue); // minus a huge negative amount
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("Currency"));
    }

    [Fact]
    public void ClearDataErasesEveryKeyAndLogsTheReset()
    {
        // A starting balance other than zero shows that the reset goes back to this value and not
        // simply to 0.
        PlayerData.startingCurrency = 40;
        PlayerPrefs.SetInt("Currency", 900);
        PlayerPrefs.SetString("MasterVolume", "x");
        PlayerPrefs.SetString("welcomeBonus", "true");
        var lines = new List<(LogLevel, string)>();
        void Hook(LogLevel level, string message) => lines.Add((level, message));
        Log.Written += Hook;
        try
        {
            PlayerData.ClearData();
        }
        finally
        {
            Log.Written -= Hook;
        }

        Assert.Equal(40, PlayerData.currency);
        Assert.Equal(40, PlayerPrefs.GetInt("Currency"));
        // The one key left is "Currency", written again after everything was erased.
        Assert.Equal(1, PlayerPrefs.Current.Count);
        Assert.Contains((LogLevel.Info, "Player data has been reset."), lines);
    }

    [Fact]
    public void UnlockStoresOneUnderTheName()
    {
        PlayerData.Unlock("DuneHauler");
        Assert.Equal(1, PlayerPrefs.GetInt("DuneHauler"));
        // Keys are case-sensitive, so a vehicle must be looked up under exactly the name it was
        // unlocked with.
        Assert.False(PlayerPrefs.HasKey("dunehauler"));
    }
}

public class GameEnumsTests : IDisposable
{
    public GameEnumsTests() => PlayerPrefs.UseInMemory();
    public void Dispose() => PlayerPrefs.Close();

    [Fact]
    public void PropertiesReadTheirKeysWithTheirDefaults()
    {
        Assert.Equal(0, GameEnums.TotalCoins);
        // One character per vehicle, with '1' for owned: by default only vehicle 0 is.
        Assert.Equal("1000000000", GameEnums.VehiclesUnlocked);
        Assert.Equal(1, GameEnums.LevelsUnlocked);
        Assert.Equal("YOU", GameEnums.PlayerName);
        Assert.Equal(0, GameEnums.ShowPlayerNAmePopup);
        Assert.Equal(0, PlayerPrefs.Current.Count); // reading writes nothing

        PlayerPrefs.SetInt("coins", 12);
        PlayerPrefs.SetString("vehicle", "1100000000");
        PlayerPrefs.SetInt("levels", 4);
        PlayerPrefs.SetString("playername", "Zed");
        // Differs from the key above only in case, and must not be picked up as the player's name.
        PlayerPrefs.SetString("PlayerName", "not this one");
        PlayerPrefs.SetInt("showplayernamepopup", 1);
        Assert.Equal(12, GameEnums.TotalCoins);
        Assert.Equal("1100000000", GameEnums.VehiclesUnlocked);
        Assert.Equal(4, GameEnums.LevelsUnlocked);
        Assert.Equal("Zed", GameEnums.PlayerName);
        Assert.Equal(1, GameEnums.ShowPlayerNAmePopup);

        GameEnums.TotalCoins = 30;
        GameEnums.LevelsUnlocked = 6;
        Assert.Equal(30, PlayerPrefs.GetInt("coins"));
        Assert.Equal(6, PlayerPrefs.GetInt("levels"));
    }

    [Fact]
    public void OwnershipFlagsFollowTheStoredString()
    {
        Assert.True(GameEnums.IsVehicleOwned(0));
        for (int k = 1; k < 10; k++) Assert.False(GameEnums.IsVehicleOwned(k));
        // Indexes outside the string, below or above, answer false instead of throwing.
        Assert.False(GameEnums.IsVehicleOwned(-1));
        Assert.False(GameEnums.IsVehicleOwned(10));

        GameEnums.SetVehicleOwned(3);
        Assert.Equal("1001000000", PlayerPrefs.GetString("vehicle"));
        // Marking an owned vehicle again leaves the string unchanged.
        GameEnums.SetVehicleOwned(3);
        Assert.Equal("1001000000", PlayerPrefs.GetString("vehicle"));

        // A garage longer than the stored string: the missing vehicles count as not owned.
        GameEnums.SetVehicleOwned(12);
        // Index 12 needs 13 characters, so the ten stored ones are padded with '0' at 10 and 11
        // before the '1'.
        Assert.Equal("1001000000001", GameEnums.VehiclesUnlocked);
        Assert.True(GameEnums.IsVehicleOwned(12));
        Assert.False(GameEnums.IsVehicleOwned(11));
    }

    /// <summary>
    /// The null row leaves the key unset, which counts as off. Only "True", the text bool.ToString
    /// gives, turns it on.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("TRUE", false)]
    [InlineData("False", false)]
    public void AutoAccelerationIsOnOnlyForTheExactText(string? stored, bool on)
    {
        if (stored != null) PlayerPrefs.SetString("AutoAcceleration", stored);
        Assert.Equal(on, GameSettings.AutoAccelerationOn);
    }
}

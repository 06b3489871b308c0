/*
 * Checks that the three wallet counters in GameData reach the preferences and come back in a later
 * run. StartRun imitates a restart: it clears the static state and binds it to new Preferences
 * over the same JSON file, so a value read after the second call was loaded from disk. Each test
 * case has its own temporary folder, which Dispose removes.
 */
using Tavlimo.Economy;
using Tavlimo.Engine;

namespace Tavlimo.Tests.Economy;

[Collection(EconomyCollection.Name)]
public sealed class WalletTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlimo-wallet-").FullName;

    private Preferences StartRun()
    {
        GameData.ResetForTests();
        var prefs = new Preferences(new FilePreferencesStorage(Path.Combine(_folder, "prefs.json")));
        GameData.Bind(prefs);
        return prefs;
    }

    [Fact]
    public void A_fresh_install_holds_nothing()
    {
        StartRun();
        Assert.Equal((0, 0, 0), (GameData.Coins, GameData.Gems, GameData.Metals));
    }

    [Theory]
    [InlineData("Coins", 1250)]
    [InlineData("Gems", 7)]
    [InlineData("Metals", 30)]
    [InlineData("Coins", -400)]
    [InlineData("Gems", int.MinValue)]
    [InlineData("Metals", int.MaxValue)]
    public void A_value_survives_a_restart_unclamped(string counter, int value)
    {
        var prefs = StartRun();
        Set(counter, value);
        Assert.Equal(value, prefs.GetInt(counter));

        // Nothing is saved explicitly before this restart, so setting the property must be enough
        // to get the value into the file.
        StartRun();
        Assert.Equal(value, Get(counter));
    }

    private static void Set(string counter, int value)
    {
        switch (counter)
        {
            case "Coins": GameData.Coins = value; break;
            case "Gems": GameData.Gems = value; break;
            default: GameData.Metals = value; break;
        }
    }

    private static int Get(string counter) => counter switch
    {
        "Coins" => GameData.Coins,
        "Gems" => GameData.Gems,
        _ => GameData.Metals,
    };

    public void Dispose()
    {
        // The wallet is static, so it must let go of preferences whose folder is about to
        // disappear.
        GameData.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }
}

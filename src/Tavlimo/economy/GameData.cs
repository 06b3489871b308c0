using Tavlimo.Engine;

namespace Tavlimo.Economy;

/// <summary>
/// The wallet: coins, gems and metals for the whole run, kept in the preferences store between runs. Every
/// change goes through a setter, which writes the store in the same call. No bounds: callers that pay check
/// the balance themselves.
/// </summary>
/// <remarks>
/// The counters are run-wide statics over the run's preferences store, which the composition root (or the
/// first scene) hands in with <see cref="Bind"/>. Binding another store starts a new run: the counters are
/// read from it again.
/// </remarks>
public static class GameData
{
    private static Preferences? _store;
    private static int _coins;
    private static int _gems;
    private static int _metals;

    /// <summary>Uses this store from now on; a store not seen before is read into the counters.</summary>
    public static void Bind(Preferences store)
    {
        if (ReferenceEquals(_store, store)) return;
        _store = store;
        _metals = store.GetInt("Metals", 0);
        _coins = store.GetInt("Coins", 0);
        _gems = store.GetInt("Gems", 0);
    }

    public static bool IsBound => _store != null;

    public static int Coins
    {
        get { Store(); return _coins; }
        set { var s = Store(); _coins = value; s.SetInt("Coins", value); }
    }

    public static int Gems
    {
        get { Store(); return _gems; }
        set { var s = Store(); _gems = value; s.SetInt("Gems", value); }
    }

    public static int Metals
    {
        get { Store(); return _metals; }
        set { var s = Store(); _metals = value; s.SetInt("Metals", value); }
    }

    // A wallet without its store would lose every change, so using one unbound is a wiring error.
    private static Preferences Store() =>
        _store ?? throw new InvalidOperationException("GameData is used before a preferences store was bound.");

    /// <summary>Forgets the store and the counters, so the next test starts a fresh run.</summary>
    internal static void ResetForTests()
    {
        _store = null;
        _coins = _gems = _metals = 0;
    }
}

namespace Tavlimo.Online;

/// <summary>The online screens' run-wide values, put back to those of a fresh run (for tests of one process).</summary>
internal static class OnlineStatics
{
    public static void Reset()
    {
        onlineMenuMain.betPrice = 0;
        OnlinePun.Random = 0;
        OnlinePun.isPlayer2nd = false;
        OnlinePun.howManyPlayers = 2;
        OnlinePun.Player1Coins = OnlinePun.Player2Coins = 0;
        Counter.startCount = false;
        OnlineLaunch.Pending = OnlineLaunch.InLobby = null;
    }
}

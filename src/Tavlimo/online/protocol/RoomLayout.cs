namespace Tavlimo.Online;

/// <summary>Where rooms live in the tree and the keys of a room record.</summary>
public static class RoomLayout
{
    /// <summary>The list of random rooms, keyed by a GUID.</summary>
    public const string RandomRoom = "Online";

    /// <summary>The list of friend rooms, keyed by the room code.</summary>
    public const string Friends = "Playwithfrnds";

    public const string Player1Id = "Player1Id";
    public const string Player1Name = "Player1Name";
    public const string Player1Image = "Player1Image";
    public const string Counter = "counter";
    public const string Msg = "Msg";
    public const string Turn = "turn";
    public const string MaxPlayer = "maxPlayer";
    public const string Check = "check";
    public const string BettingPrice = "bettingPrice";
    public const string Player1Coins = "Player1Coins";
    public const string Player2Id = "Player2Id";
    public const string Player2Name = "Player2Name";
    public const string Player2Image = "Player2Image";
    public const string Player2Coins = "Player2Coins";
    public const string Timer = "Timer";

    /// <summary>The size of every room.</summary>
    public const byte RoomSize = 2;

    /// <summary>The message slot's text while no message was sent.</summary>
    public const string EmptySlot = "null";

    /// <summary>The path of a room record: "Online/KEY" or "Playwithfrnds/CODE".</summary>
    public static string RoomPath(bool friends, string key) => (friends ? Friends : RandomRoom) + "/" + key;

    /// <summary>The list of a mode: friend rooms for "PlayWithFrnds", random rooms otherwise.</summary>
    public static string ListOf(string onlineMode) => onlineMode == "PlayWithFrnds" ? Friends : RandomRoom;
}

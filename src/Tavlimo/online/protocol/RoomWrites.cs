using System.Globalization;

namespace Tavlimo.Online;

/// <summary>What this device writes to a room record: the keys of each step, as one update each.</summary>
public static class RoomWrites
{
    /// <summary>The creator's keys, in the order it writes them.</summary>
    public static Dictionary<string, object?> Create(string playerId, string name, int image, int fee, int coins) => new()
    {
        [RoomLayout.Player1Id] = playerId,
        [RoomLayout.Player1Name] = name,
        [RoomLayout.Player1Image] = image,
        [RoomLayout.Counter] = "1",
        [RoomLayout.Msg] = RoomLayout.EmptySlot,
        [RoomLayout.Turn] = playerId,
        [RoomLayout.MaxPlayer] = (int)RoomLayout.RoomSize,
        [RoomLayout.Check] = 1,
        [RoomLayout.BettingPrice] = fee,
        [RoomLayout.Player1Coins] = coins,
    };

    /// <summary>
    /// A random joiner's keys for the room it read: the room's fee can only go down, and "check" counts the
    /// joiner in.
    /// </summary>
    public static Dictionary<string, object?> JoinRandom(RoomRecord room, int ownFee, string playerId, string name, int image, int coins)
    {
        var keys = JoinFriend(room, playerId, name, image, coins);
        keys[RoomLayout.BettingPrice] = Math.Min(room.BettingPrice ?? ownFee, ownFee);
        return keys;
    }

    /// <summary>A friend joiner's keys: those of a random joiner but the fee, which the creator chose.</summary>
    public static Dictionary<string, object?> JoinFriend(RoomRecord room, string playerId, string name, int image, int coins) => new()
    {
        [RoomLayout.Player2Id] = playerId,
        [RoomLayout.Player2Name] = name,
        [RoomLayout.Player2Image] = image,
        [RoomLayout.Counter] = "2",
        [RoomLayout.Check] = (room.Check ?? 0) + 1,
        [RoomLayout.Player2Coins] = coins,
    };

    /// <summary>
    /// What a join requires to still hold, so that two joiners racing for one room cannot both fill it: the
    /// values the joiner read of "counter" and "check".
    /// </summary>
    public static Dictionary<string, object?> JoinExpects(RoomRecord room) => new()
    {
        [RoomLayout.Counter] = room.CounterValue,
        [RoomLayout.Check] = room[RoomLayout.Check],
    };

    /// <summary>Player one's remaining search seconds when it first sees its room full.</summary>
    public static Dictionary<string, object?> TimerTouch(float seconds) => new() { [RoomLayout.Timer] = seconds };

    /// <summary>A lobby that leaves while someone else is in: its leave message, and one player less.</summary>
    public static Dictionary<string, object?> LobbyLeave(string playerId, int check) => new()
    {
        [RoomLayout.Msg] = new LobbyLeaveMessage(playerId).Text,
        [RoomLayout.Check] = check - 1,
    };

    /// <summary>A match controller that leaves (or leaves on behalf of a silent opponent).</summary>
    public static Dictionary<string, object?> MatchLeave(string name, string playerId, int check) => new()
    {
        [RoomLayout.Msg] = new MatchLeaveMessage(name, playerId).Text,
        [RoomLayout.Check] = check - 1,
    };

    /// <summary>Player two's name when both players of a room are named alike.</summary>
    public static string SameNameFix(string name) => name + "1";

    /// <summary>A player id, 1 to 9998, drawn again while it equals <paramref name="other"/> (the other player's).</summary>
    public static string DrawPlayerId(Random random, string? other = null)
    {
        while (true)
        {
            var id = random.Next(1, 9999).ToString(CultureInfo.InvariantCulture);
            if (id != other) return id;
        }
    }

    /// <summary>A friend room's code: 1 up to, but not including, 999999, in decimal.</summary>
    public static int DrawRoomCode(Random random) => random.Next(1, 999999);

    /// <summary>A random room's key: a new GUID in its 36-character form.</summary>
    public static string NewRoomKey() => Guid.NewGuid().ToString("D");
}

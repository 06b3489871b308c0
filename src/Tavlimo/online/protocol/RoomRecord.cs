using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>
/// A room record as its readers take it. Every key is optional: a stub, a half-written record or a value of
/// the wrong type reads as a missing key, and the readers that need it skip the record.
/// </summary>
public sealed class RoomRecord
{
    private readonly IReadOnlyDictionary<string, object> _values;

    public RoomRecord(string key, IReadOnlyDictionary<string, object>? values)
    {
        Key = key;
        _values = values ?? new Dictionary<string, object>();
    }

    /// <summary>The record of a snapshot of one room (its children are the keys).</summary>
    public static RoomRecord From(DataSnapshot room) =>
        new(room.Key ?? "", room.Value as IReadOnlyDictionary<string, object>);

    /// <summary>The rooms of a snapshot of a whole list, in the tree's key order.</summary>
    public static IEnumerable<RoomRecord> ListOf(DataSnapshot list) => list.Children.Select(From);

    /// <summary>The room key (random rooms) or room code (friend rooms).</summary>
    public string Key { get; }

    public int KeyCount => _values.Count;

    public object? this[string key] => _values.TryGetValue(key, out var v) ? v : null;

    public string? Player1Id => RoomValues.Text(this[RoomLayout.Player1Id]);
    public string? Player1Name => RoomValues.Text(this[RoomLayout.Player1Name]);
    public byte? Player1Image => RoomValues.Byte(this[RoomLayout.Player1Image]);
    public int? Player1Coins => RoomValues.Int(this[RoomLayout.Player1Coins]);
    public string? Player2Id => RoomValues.Text(this[RoomLayout.Player2Id]);
    public string? Player2Name => RoomValues.Text(this[RoomLayout.Player2Name]);
    public byte? Player2Image => RoomValues.Byte(this[RoomLayout.Player2Image]);
    public int? Player2Coins => RoomValues.Int(this[RoomLayout.Player2Coins]);

    /// <summary>"counter", stored as a text, read as an 8-bit count.</summary>
    public byte? Counter => RoomValues.Byte(this[RoomLayout.Counter]);

    /// <summary>"counter" as it is stored (a text), for the conditional join.</summary>
    public object? CounterValue => this[RoomLayout.Counter];

    public string? Msg => RoomValues.Text(this[RoomLayout.Msg]);
    public byte? MaxPlayer => RoomValues.Byte(this[RoomLayout.MaxPlayer]);
    public byte? Check => RoomValues.Byte(this[RoomLayout.Check]);
    public int? BettingPrice => RoomValues.Int(this[RoomLayout.BettingPrice]);
    public byte? Timer => RoomValues.Byte(this[RoomLayout.Timer]);

    /// <summary>A random joiner may take it: room size 2, at most one player in, and the keys a join needs.</summary>
    public bool IsWaiting => MaxPlayer == RoomLayout.RoomSize && Counter <= 1 && Check != null && BettingPrice != null
                             && CounterValue is string;

    /// <summary>Both players are in, and their keys are there to be shown.</summary>
    public bool IsFull => MaxPlayer == RoomLayout.RoomSize && Counter == 2 && Player1Id != null && Player2Id != null
                          && Player1Name != null && Player2Name != null;

    /// <summary>What a late leave write makes of a deleted room: only "Msg" and "check", with a leave message.</summary>
    public bool IsStub => KeyCount == 2 && _values.ContainsKey(RoomLayout.Check)
                          && Msg is { } msg && msg.Contains(LobbyLeaveMessage.Marker, StringComparison.Ordinal);
}

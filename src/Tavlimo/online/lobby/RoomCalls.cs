using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>The room service operations the lobby builds on: the scan, the atomic join and the listen on one room.</summary>
public static class RoomCalls
{
    /// <summary>How many waiting rooms one scan looks at; joiners that lose a race rescan.</summary>
    public const int ScanWidth = 10;

    /// <summary>
    /// The waiting rooms of a list, in key order (null when the read failed). Only rooms holding "counter" "1"
    /// are read, so a scan costs the same however many rooms the list holds.
    /// </summary>
    public static void ScanWaiting(DbReference list, Action<IReadOnlyList<RoomRecord>?> done) =>
        list.GetRecordsWhere(RoomLayout.Counter, "1", ScanWidth,
            snap => done(snap == null ? null : RoomRecord.ListOf(snap).Where(r => r.IsWaiting).ToList()));

    /// <summary>The outcome of a join: in the room, someone else was faster, or the write was refused.</summary>
    public enum JoinOutcome { Joined, Taken, Failed }

    /// <summary>Joins only if the room still holds what the joiner read of it.</summary>
    public static void JoinIf(DbReference room, IDictionary<string, object?> expected, IDictionary<string, object?> values,
        Action<JoinOutcome> done) =>
        room.UpdateChildrenIf(expected, values, result => done(
            result.Applied ? JoinOutcome.Joined : result.Error == null ? JoinOutcome.Taken : JoinOutcome.Failed));

    /// <summary>Every change of one room of a list, with the whole record.</summary>
    public static DbListener ListenRoom(DbReference list, string key, Action<DataSnapshot> handler) =>
        list.ListenChildChanged([key], handler);
}

using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>What became of a write.</summary>
public enum CommitStatus { Applied, Unchanged, Duplicate, Refused, ConditionFailed }

/// <summary>
/// The outcome of a write; for <see cref="CommitStatus.ConditionFailed"/>, <see cref="Current"/> is the
/// record as it was when the condition was checked (null: absent).
/// </summary>
public sealed record CommitResult(CommitStatus Status, long? Seq = null, string? Problem = null, IReadOnlyDictionary<string, object>? Current = null);

/// <summary>Where a reconnecting client left off: the store's epoch and the last change it received of each log.</summary>
public sealed record ResumePoint(string Epoch, StorePosition Position);

/// <summary>
/// Values at several paths, all as of <see cref="Position"/>, and the changes after the resume point up to
/// it (null when the log no longer reaches back that far, or the epoch differs).
/// </summary>
public sealed record SyncResult(StorePosition Position, IReadOnlyList<object?> Values, IReadOnlyList<StoredChange>? Replay);

/// <summary>Thrown when the store cannot be reached; the write or read did not happen.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Thrown when a write could not be made durable (the disk is full, or failing); nothing of it was applied,
/// so the same write may be sent again later.
/// </summary>
public sealed class WriteNotStoredException(bool diskFull, string message, Exception? inner = null) : Exception(message, inner)
{
    public bool DiskFull { get; } = diskFull;
}

/// <summary>
/// Holds the tree. Every committed change gets an increasing sequence number and is handed to the hub in
/// that order; a write is applied as a whole, and raises a change only where a value really changed.
/// </summary>
public interface ITreeStore : IAsyncDisposable
{
    /// <summary>"memory" or "redis".</summary>
    string Kind { get; }

    /// <summary>Names this tree's history; a client's resume point is only valid within one epoch.</summary>
    string Epoch { get; }

    bool IsAvailable { get; }

    /// <summary>Changes held for reconnecting clients (as far as this instance knows).</summary>
    long ChangeLogEntries { get; }

    Task StartAsync(CancellationToken cancel);

    /// <summary>
    /// Applies a write. Rejected writes (too many keys) change nothing. Throws <see cref="StoreUnavailableException"/>,
    /// or <see cref="WriteNotStoredException"/> when it could not be made durable.
    /// </summary>
    Task<CommitResult> CommitAsync(Mutation mutation, WriteOrigin? origin);

    /// <summary>Reads several paths at one point of the order, with the missed changes when resuming.</summary>
    Task<SyncResult> SyncAsync(IReadOnlyList<TreePath> paths, ResumePoint? resume);

    Task<object?> ReadAsync(TreePath path);

    /// <summary>
    /// The records of <paramref name="list"/> that match <paramref name="filter"/>, first ones in key order, as a
    /// list value (null when none). Costs the same however many records the list holds.
    /// </summary>
    Task<object?> ReadWhereAsync(string list, ListFilter filter);
}

using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Hub;

/// <summary>One connection as the hub sees it: its session, the regions it listens to, and its outgoing queue.</summary>
public sealed class HubMember
{
    internal HubMember(Action<byte[]> send, Action kick)
    {
        Send = send;
        Kick = kick;
    }

    internal Action<byte[]> Send { get; }

    /// <summary>Drops the connection (another connection took over its session).</summary>
    internal Action Kick { get; }
    internal string? Session { get; set; }
    internal HashSet<TreePath> Regions { get; } = [];

    // While a sync is read from the store, changes for this member wait here so that they follow the sync.
    internal bool Holding { get; set; }
    internal List<(int Part, long Seq, byte[] Frame)> Held => _held ??= [];
    private List<(int Part, long Seq, byte[] Frame)>? _held;

    internal bool HasHeld => _held is { Count: > 0 };

    internal void Deliver(int part, long seq, byte[] frame)
    {
        if (Holding) Held.Add((part, seq, frame));
        else Send(frame);
    }

    internal void DropHeld() => _held = null;
}

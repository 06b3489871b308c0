using Tavlimo.RoomServer.Store;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Hub;

/// <summary>
/// Fans committed changes out to the connections that listen to them, in the store's order. The store calls
/// <see cref="Publish"/> once per change, in sequence order; each connection gets one frame per change (the
/// writer's carries its confirmation), queued in that same order.
/// </summary>
public sealed class ChangeHub
{
    private readonly object _lock = new();
    private readonly Dictionary<TreePath, HashSet<HubMember>> _index = [];
    private readonly Dictionary<string, HubMember> _sessions = new(StringComparer.Ordinal);
    private readonly HashSet<HubMember> _targets = [];
    private long _notifications, _lastPublished;
    private int _members;

    /// <summary>Change frames queued to connections so far.</summary>
    public long Notifications => Interlocked.Read(ref _notifications);

    public long LastPublished => Interlocked.Read(ref _lastPublished);

    public int Members => Volatile.Read(ref _members);

    /// <summary>Sees every change before it is fanned out, in order (the tree's bounds follow the tree this way).</summary>
    public Action<StoredChange>? Observer { get; set; }

    public int Subscriptions { get { lock (_lock) return _index.Values.Sum(s => s.Count); } }

    public HubMember Join(Action<byte[]> send, Action kick)
    {
        Interlocked.Increment(ref _members);
        return new HubMember(send, kick);
    }

    /// <summary>Binds a session to this member; returns the member that held it before (a stale connection of the same client).</summary>
    public HubMember? Claim(HubMember member, string session)
    {
        lock (_lock)
        {
            _sessions.TryGetValue(session, out var previous);
            member.Session = session;
            _sessions[session] = member;
            return previous == member ? null : previous;
        }
    }

    /// <summary>Drops every connection (the store lost its history; clients reconnect and start over).</summary>
    public void KickAll()
    {
        List<HubMember> all;
        lock (_lock) all = _index.Values.SelectMany(s => s).Concat(_sessions.Values).Distinct().ToList();
        foreach (var m in all) m.Kick();
    }

    public void Leave(HubMember member)
    {
        lock (_lock)
        {
            foreach (var region in member.Regions) RemoveFromIndex(member, region);
            member.Regions.Clear();
            if (member.Session != null && _sessions.TryGetValue(member.Session, out var m) && m == member) _sessions.Remove(member.Session);
            member.DropHeld();
        }
        Interlocked.Decrement(ref _members);
    }

    /// <summary>Adds listened regions and starts holding the member's changes until it is released.</summary>
    public void Subscribe(HubMember member, IEnumerable<TreePath> regions)
    {
        lock (_lock)
        {
            member.Holding = true;
            foreach (var region in regions)
            {
                if (!member.Regions.Add(region)) continue;
                if (!_index.TryGetValue(region, out var set)) _index[region] = set = [];
                set.Add(member);
            }
        }
    }

    public void Unsubscribe(HubMember member, TreePath region)
    {
        lock (_lock)
            if (member.Regions.Remove(region)) RemoveFromIndex(member, region);
    }

    private void RemoveFromIndex(HubMember member, TreePath region)
    {
        if (_index.TryGetValue(region, out var set) && set.Remove(member) && set.Count == 0) _index.Remove(region);
    }

    /// <summary>
    /// Ends a hold begun by <see cref="Subscribe"/> with the store's answer as of <paramref name="position"/>: the
    /// held changes up to it (unless <paramref name="dropEarlier"/>: the caller replays those itself), then
    /// <paramref name="frames"/>, then the held changes after it.
    /// </summary>
    public void Release(HubMember member, StorePosition? position, bool dropEarlier, IEnumerable<byte[]> frames)
    {
        lock (_lock)
        {
            member.Holding = false;
            var held = member.HasHeld ? member.Held : null;
            if (!dropEarlier && held != null)
                foreach (var (p, s, f) in held) if (position is not { } at || at.Covers(p, s)) member.Send(f);
            foreach (var f in frames) member.Send(f);
            if (held != null && position is { } upTo)
                foreach (var (p, s, f) in held) if (!upTo.Covers(p, s)) member.Send(f);
            member.DropHeld();
        }
    }

    /// <summary>Ends a hold without an answer (the store failed); held changes go out as they are.</summary>
    public void Release(HubMember member) => Release(member, null, false, []);

    public void Publish(StoredChange change)
    {
        lock (_lock)
        {
            Observer?.Invoke(change);
            _targets.Clear();
            foreach (var (l, r) in change.Paths)
            {
                Collect(TreePath.Root);
                Collect(new TreePath(l, null, null));
                Collect(new TreePath(l, r, null));
            }
            HubMember? origin = null;
            if (change.Origin is { } o) _sessions.TryGetValue(o.Session, out origin);
            foreach (var member in _targets)
                member.Deliver(change.Part, change.Seq, member == origin ? change.FrameWithAck(change.Origin!.Value.WriteId) : change.Frame);
            if (origin != null && !_targets.Contains(origin))
                origin.Deliver(change.Part, change.Seq, Frames.AckFrame(change.Origin!.Value.WriteId, change.Seq, change.Part));
            _notifications += _targets.Count;
            _lastPublished = change.Seq;
        }
    }

    private void Collect(TreePath path)
    {
        // Added one by one: UnionWith takes the set as an IEnumerable and allocates its enumerator, per change.
        if (_index.TryGetValue(path, out var set))
            foreach (var member in set) _targets.Add(member);
    }
}

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The conditional writes whose condition failed, by session and write number, so that a resend is refused
/// again instead of being taken for a duplicate of an applied write. At most <see cref="Most"/> are kept;
/// past that the oldest is forgotten first (its resend would then be answered as a duplicate).
/// </summary>
internal sealed class RefusalMemory
{
    public const int Most = 65_536;

    private readonly Dictionary<(string Session, long Id), long> _ticks = [];
    private readonly Queue<(string Session, long Id)> _order = new();

    public int Count => _ticks.Count;

    public bool Contains(string session, long id) => _ticks.ContainsKey((session, id));

    /// <summary>Remembers a refusal made at <paramref name="ticks"/> (added in time order).</summary>
    public void Add(string session, long id, long ticks)
    {
        if (!_ticks.TryAdd((session, id), ticks)) return;
        _order.Enqueue((session, id));
        if (_order.Count > Most) _ticks.Remove(_order.Dequeue());
    }

    /// <summary>Forgets the refusals made before <paramref name="ticks"/>.</summary>
    public void ForgetBefore(long ticks)
    {
        while (_order.TryPeek(out var oldest) && _ticks[oldest] < ticks) _ticks.Remove(_order.Dequeue());
    }

    /// <summary>Oldest first.</summary>
    public IEnumerable<(string Session, long Id, long Ticks)> All()
    {
        foreach (var key in _order) yield return (key.Session, key.Id, _ticks[key]);
    }
}

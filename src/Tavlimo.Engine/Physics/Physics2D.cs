using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// Point queries, line casts and contact reports over the colliders of active objects. Objects marked for
/// removal this frame are still hit until the end of the frame.
/// </summary>
/// <remarks>
/// Contacts are found by comparing the overlapping pairs of this frame with those of the last: a pair that
/// begins to overlap is reported once to the behaviours of both objects (<see cref="Behaviour.OnContact"/>);
/// it is reported again only after it has stopped overlapping (or left the game) and begins again.
/// </remarks>
public sealed class Physics2D
{
    private readonly App _app;
    private readonly List<Collider> _colliders = new();
    private HashSet<long> _pairs = new();
    private HashSet<long> _nextPairs = new();
    private readonly List<(Collider A, Collider B)> _began = new();
    private Collider[] _active = new Collider[64];
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private int _nextId;

    internal Physics2D(App app) => _app = app;

    /// <summary>Colliders known to the physics, for benchmarks.</summary>
    public int ColliderCount => _colliders.Count;

    internal void Register(Collider c)
    {
        if (c.Index >= 0) return;
        c.Id = ++_nextId;
        c.Index = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        int i = c.Index;
        if (i < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[i] = moved;
        moved.Index = i;
        _colliders.RemoveAt(last);
        c.Index = -1;
    }

    /// <summary>The collider under a world point (the topmost: highest sprite sorting order, then the last created), or null.</summary>
    public Collider? OverlapPoint(Vector2 world)
    {
        Collider? best = null;
        int bestOrder = 0;
        foreach (var c in _colliders)
        {
            if (!c.TakesPart || !c.ContainsPoint(world)) continue;
            int order = SortingOrder(c);
            if (best == null || order > bestOrder || (order == bestOrder && c.Id > best.Id))
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>Every collider under a world point, topmost first.</summary>
    public IReadOnlyList<Collider> OverlapPointAll(Vector2 world)
    {
        var found = new List<Collider>();
        foreach (var c in _colliders)
            if (c.TakesPart && c.ContainsPoint(world)) found.Add(c);
        found.Sort(static (a, b) =>
        {
            int byOrder = SortingOrder(b).CompareTo(SortingOrder(a));
            return byOrder != 0 ? byOrder : b.Id.CompareTo(a.Id);
        });
        return found;
    }

    /// <summary>Every collider the segment from a to b touches, ordered by distance from a (ties: creation order).</summary>
    public IReadOnlyList<Hit> LineCastAll(Vector2 a, Vector2 b) => LineCastAll(a, b, new List<Hit>()).ToArray();

    /// <summary>The hits of <see cref="LineCastAll(Vector2, Vector2)"/>, put into <paramref name="into"/> (cleared first): a list the caller keeps.</summary>
    public List<Hit> LineCastAll(Vector2 a, Vector2 b, List<Hit> into)
    {
        into.Clear();
        float length = Vector2.Distance(a, b);
        foreach (var c in _colliders)
        {
            if (!c.TakesPart) continue;
            if (c.SegmentEntry(a, b) is not { } t) continue;
            into.Add(new Hit(c, a + (b - a) * t, t * length));
        }
        into.Sort(static (x, y) =>
        {
            int byDistance = x.Distance.CompareTo(y.Distance);
            return byDistance != 0 ? byDistance : x.Collider.Id.CompareTo(y.Collider.Id);
        });
        return into;
    }

    /// <summary>The first collider the segment from a to b touches, or null.</summary>
    public Hit? LineCast(Vector2 a, Vector2 b)
    {
        var all = LineCastAll(a, b);
        return all.Count > 0 ? all[0] : null;
    }

    private static int SortingOrder(Collider c) => c.Object.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;

    /// <summary>The contact step of a frame: finds pairs that began to overlap and reports them.</summary>
    internal void DetectContacts()
    {
        int n = 0;
        if (_active.Length < _colliders.Count)
        {
            int size = Math.Max(_colliders.Count, _active.Length * 2);
            _active = new Collider[size];
            _keys = new float[size];
            _order = new int[size];
        }
        foreach (var c in _colliders)
        {
            if (!c.TakesPart) continue;
            c.Shape = c.ComputeShape();
            _active[n] = c;
            _keys[n] = c.Shape.MinX;
            _order[n] = n;
            n++;
        }

        // Sweep along x: only shapes whose x spans meet can overlap.
        Array.Sort(_keys, _order, 0, n);
        for (int i = 0; i < n; i++)
        {
            var a = _active[_order[i]];
            float maxX = a.Shape.MaxX;
            for (int j = i + 1; j < n && _keys[j] <= maxX; j++)
            {
                var b = _active[_order[j]];
                if (a.Object == b.Object || !a.Shape.Overlaps(b.Shape)) continue;
                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                _nextPairs.Add(key);
                if (!_pairs.Contains(key)) _began.Add(a.Id < b.Id ? (a, b) : (b, a));
            }
        }
        Array.Clear(_active, 0, n);
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _nextPairs.Clear();

        if (_began.Count == 0) return;
        // Reported after the sweep, so what the hooks move or remove cannot disturb it.
        for (int i = 0; i < _began.Count; i++)
        {
            var (a, b) = _began[i];
            Report(a, b);
            Report(b, a);
        }
        _began.Clear();
    }

    private void Report(Collider self, Collider other)
    {
        var components = self.Object.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled || !b.CreatedCalled) continue;
            try
            {
                b.OnContact(other);
            }
            catch (Exception e)
            {
                _app.ReportError(b, "OnContact", e);
            }
        }
    }
}

/*
 * Works out what listeners are shown and which callbacks a step causes. SetView changes a record
 * in _view and notes it as a ViewChange; RaiseFor then merges the notes of one step and matches
 * them against each entry in _listeners. The resulting actions carry a snapshot taken at that
 * moment and run later, when the caller dispatches them. All of it reads shared client state, so
 * the callers hold _gate.
 */
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.TreeDb;

public sealed partial class TreeDbClient
{
    /// <summary>
    /// Before is null when the record appeared, After is null when it went away.
    /// </summary>
    private readonly record struct ViewChange(string List, string Record, IReadOnlyDictionary<string, object>? Before, IReadOnlyDictionary<string, object>? After);

    // Changes what listeners are shown for one record and notes the change for RaiseFor.
    private void SetView(string list, string record, IReadOnlyDictionary<string, object>? before, IReadOnlyDictionary<string, object>? after, List<ViewChange> changes)
    {
        // A record without keys counts as absent, so removing its last key is noted as a removal.
        if (after is { Count: 0 }) after = null;
        if (TreeValues.SameRecord(before, after)) return;
        _view.SetRecord(list, record, after);
        changes.Add(new ViewChange(list, record, before, after));
    }

    // The record as the service has it with this client's unconfirmed writes laid over it.
    private IReadOnlyDictionary<string, object>? Overlay(string list, string record)
    {
        // Replays the echoed writes in queue order over the service's record: with x=1 there and
        // x=2, then x=3 queued, the result is x=3. Writes that are not echoed stay invisible until
        // applied.
        var rec = _server.GetRecord(list, record);
        foreach (var write in _pending)
            if (write.Echoed)
                foreach (var op in write.Mutation.Ops)
                    rec = TreeState.ApplyOp(op, list, record, rec);
        return rec is { Count: 0 } ? null : rec;
    }

    // True when an unconfirmed write will set this key again, so a confirmation must not show the older value.
    private bool Shadowed(string list, string record, string key)
    {
        foreach (var write in _pending.Where(w => w.Echoed))
            foreach (var op in write.Mutation.Ops)
            {
                // A key is covered by clearing its list, by replacing its record even without
                // naming the key, or by an update that names it, also when that removes it.
                if (op.List != list) continue;
                if (op.Kind == RecordOpKind.ClearList) return true;
                if (op.Record != record) continue;
                if (op.Kind == RecordOpKind.Replace || op.Values!.ContainsKey(key)) return true;
            }
        return false;
    }

    // Turns the view changes of one step into listener callbacks, in listener registration order.
    private void RaiseFor(List<ViewChange> raw, List<Action> events)
    {
        if (raw.Count == 0) return;
        var merged = new List<ViewChange>();
        var index = new Dictionary<(string, string), int>();
        foreach (var c in raw)
        {
            // Keeps the first Before and the last After, so each record appears once per step. A
            // record that went from 1 to 2 and back to 1 is dropped below.
            if (index.TryGetValue((c.List, c.Record), out var i)) merged[i] = merged[i] with { After = c.After };
            else
            {
                index[(c.List, c.Record)] = merged.Count;
                merged.Add(c);
            }
        }
        merged.RemoveAll(c => TreeValues.SameRecord(c.Before, c.After));
        if (merged.Count == 0) return;

        foreach (var entry in _listeners)
        {
            // A listener not yet synced gets the whole state from OnSync instead; info listeners
            // are served by RaiseConnected.
            if (!entry.Synced || entry.Info) continue;
            var p = entry.Path;
            if (entry.Kind == ListenerKind.Value)
            {
                var hit = p.Kind switch
                {
                    PathKind.Root => true,
                    PathKind.List => merged.Any(c => c.List == p.List && (entry.Only == null || entry.Only.Contains(c.Record))),
                    PathKind.Record => merged.Any(c => c.List == p.List && c.Record == p.Record),
                    _ => merged.Any(c => c.List == p.List && c.Record == p.Record && !TreeValues.Same(Get(c.Before, p.Key!), Get(c.After, p.Key!))),
                };
                if (hit) events.Add(ValueEvent(entry));
                continue;
            }
            switch (p.Kind)
            {
                case PathKind.Root:
                    foreach (var list in merged.Select(c => c.List).Distinct())
                    {
                        var now = _view.GetList(list);
                        if (now == null) continue;
                        var added = merged.Count(c => c.List == list && c.Before == null);
                        var removed = merged.Count(c => c.List == list && c.After == null);
                        // _view already holds the new state, so this recovers how many records the
                        // list had before. Three now with three added gives 0: the list is new and
                        // raises nothing. Three now with one added and one removed gives 3, a
                        // change.
                        if (now.Count - added + removed > 0) events.Add(Event(entry, list, _view.Get(new TreePath(list, null, null))));
                    }
                    break;
                case PathKind.List:
                    foreach (var c in merged)
                        if (c.List == p.List && c.Before != null && c.After != null && (entry.Only == null || entry.Only.Contains(c.Record)))
                            events.Add(Event(entry, c.Record, c.After));
                    break;
                case PathKind.Record:
                    foreach (var c in merged)
                    {
                        if (c.List != p.List || c.Record != p.Record || c.Before == null || c.After == null) continue;
                        // Diff also yields added and removed keys; only those present on both
                        // sides count as changed.
                        foreach (var key in TreeState.Diff(c.Before, c.After).Keys.OrderBy(k => k, KeyOrder.Instance))
                            if (c.Before.ContainsKey(key) && c.After.TryGetValue(key, out var value)) events.Add(Event(entry, key, value));
                    }
                    break;
            }
        }
    }

    private static object? Get(IReadOnlyDictionary<string, object>? record, string key) =>
        record != null && record.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Reads the view now, not when the callback runs. With a key filter, absent records are left
    /// out, and if none remain the snapshot does not exist.
    /// </summary>
    private Action ValueEvent(ListenerEntry entry)
    {
        if (entry.Only == null) return Event(entry, entry.Path.Name, _view.Get(entry.Path));
        var records = new Dictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal);
        foreach (var r in entry.Only)
            if (_view.GetRecord(entry.Path.List!, r) is { } rec) records[r] = rec;
        return Event(entry, entry.Path.Name, records.Count == 0 ? null : records);
    }

    private static Action Event(ListenerEntry entry, string? key, object? value)
    {
        var snap = new DataSnapshot(key, value);
        return () =>
        {
            // Tested when the callback runs, so a listener removed after the event was collected
            // is no longer called.
            if (!entry.Handle.IsRemoved) entry.Handler(snap);
        };
    }

    private Action InfoEvent(ListenerEntry entry) => Event(entry, "connected", _connected);

    /// <summary>
    /// Call it after changing _connected, whose value goes into the snapshot here.
    /// </summary>
    private void RaiseConnected(List<Action> events)
    {
        foreach (var entry in _listeners)
            if (entry.Info && entry.Kind == ListenerKind.Value) events.Add(InfoEvent(entry));
    }
}

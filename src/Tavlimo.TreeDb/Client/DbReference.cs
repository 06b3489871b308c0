using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.TreeDb;

/// <summary>
/// A place in the tree: the root, a list ("Online"), a record ("Online/&lt;key&gt;") or one key of a record.
/// References are cheap values; make as many as you like. Every callback goes through the client's sink.
/// </summary>
public sealed class DbReference
{
    private readonly TreeDbClient _client;
    private readonly TreePath _path;

    internal DbReference(TreeDbClient client, TreePath path, bool info = false)
    {
        _client = client;
        _path = path;
        IsInfoConnected = info;
    }

    internal TreePath TreePath => _path;
    internal bool IsInfoConnected { get; }

    /// <summary>The path from the root, without leading slash ("" for the root).</summary>
    public string Path => IsInfoConnected ? TreeDbClient.InfoConnectedPath : _path.ToString();

    /// <summary>The last part of the path; null for the root.</summary>
    public string? Key => IsInfoConnected ? "connected" : _path.Name;

    public TreeDbClient Client => _client;

    /// <summary>The reference of a child; <paramref name="path"/> may hold several parts ("abc/Msg").</summary>
    public DbReference Child(string path)
    {
        if (IsInfoConnected) throw new ArgumentException("\".info/connected\" has no children");
        var p = _path;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var problem = TreeKeys.Problem(part);
            if (problem != null) throw new ArgumentException($"bad key \"{part}\": {problem}", nameof(path));
            if (p.Kind == PathKind.Key) throw new ArgumentException("a path has at most three parts: list, record and key", nameof(path));
            p = p.Child(part);
        }
        return new DbReference(_client, p);
    }

    /// <summary>The parent reference (the root's parent is the root).</summary>
    public DbReference Parent => new(_client, _path.Parent);

    /// <summary>
    /// Stores <paramref name="value"/> here, replacing what was there. Null deletes: at a record path the whole
    /// record goes. A value is a text, a number or a boolean; a record is written as a dictionary of them.
    /// Listeners of this client see the change at once; <paramref name="completed"/> gets null when the service
    /// has confirmed it, or the error when it refused it (the local change is then undone).
    /// </summary>
    public void SetValue(object? value, Action<DbError?>? completed = null) =>
        _client.Write(this, Mutation.SetOp, value, completed);

    /// <summary>Deletes what is stored here (a set of nothing).</summary>
    public void RemoveValue(Action<DbError?>? completed = null) => SetValue(null, completed);

    /// <summary>
    /// Changes only the given children of this record (a null value removes a key); the record is created when
    /// absent and the whole update applies at once. At a list path each value is a whole record (or null to delete it).
    /// </summary>
    public void UpdateChildren(IDictionary<string, object?> values, Action<DbError?>? completed = null) =>
        _client.Write(this, Mutation.UpdateOp, values, completed);

    /// <summary>
    /// Changes the given children of this record, like <see cref="UpdateChildren"/>, only when each key of
    /// <paramref name="expected"/> holds that value now (a null value: the key is absent); the check and the
    /// write are one atomic step in the service. Of two clients that both expect "counter" "1" and write "2",
    /// exactly one is applied. Listeners of this client see the write only once it has been applied.
    /// </summary>
    public void UpdateChildrenIf(IDictionary<string, object?> expected, IDictionary<string, object?> values, Action<ConditionalResult> completed) =>
        _client.Write(this, Mutation.UpdateOp, values, Condition(expected, whole: false), null, completed);

    /// <summary>
    /// Stores the whole record only when no record is here now (a new room under a fresh code); otherwise
    /// <paramref name="completed"/> gets the record that is there. Listeners see it once it has been applied.
    /// </summary>
    public void CreateIfAbsent(IDictionary<string, object?> values, Action<ConditionalResult> completed) =>
        _client.Write(this, Mutation.SetOp, values, Condition(new Dictionary<string, object?>(), whole: true), null, completed);

    private RecordCondition Condition(IDictionary<string, object?> expected, bool whole)
    {
        if (IsInfoConnected || _path.Kind != PathKind.Record) throw new InvalidOperationException("a conditional write needs the reference of a record");
        var keys = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in expected)
        {
            if (TreeKeys.Problem(k) is { } problem) throw new ArgumentException($"bad key \"{k}\": {problem}", nameof(expected));
            keys[k] = v == null ? null : TreeValues.Scalar(v);
        }
        return new RecordCondition(_path.List!, _path.Record!, keys, whole);
    }

    /// <summary>
    /// Reads once, at a list, the records whose <paramref name="key"/> holds <paramref name="value"/> (as the tree
    /// compares values: the text "1" is not the number 1): the first <paramref name="first"/> of them (at most
    /// 100) in key order. The continuation gets the list holding only those (not existing when none match), or
    /// null when the read failed. Costs the service the same however many records the list holds.
    /// </summary>
    public void GetRecordsWhere(string key, object value, int first, Action<DataSnapshot?> continuation)
    {
        if (IsInfoConnected || _path.Kind != PathKind.List) throw new InvalidOperationException("a filtered read needs the reference of a list");
        if (TreeKeys.Problem(key) is { } problem) throw new ArgumentException($"bad key \"{key}\": {problem}", nameof(key));
        if (first is < 1 or > ListFilter.MaxFirst) throw new ArgumentOutOfRangeException(nameof(first), $"from 1 to {ListFilter.MaxFirst}");
        _client.Read(this, continuation, new ListFilter(key, TreeValues.Scalar(value), first));
    }

    /// <summary>
    /// Reads the value once. The continuation gets the snapshot (children in key order; <see cref="DataSnapshot.Exists"/>
    /// is false when nothing is stored), or null when the read failed (refused, or no connection within the read timeout).
    /// </summary>
    public void GetValue(Action<DataSnapshot?> continuation) => _client.Read(this, continuation);

    /// <summary>
    /// Calls <paramref name="handler"/> with the current value once the data are there, and again after each
    /// change of anything at or below this path.
    /// </summary>
    public DbListener ListenValue(Action<DataSnapshot> handler) => _client.Listen(this, ListenerKind.Value, handler);

    /// <summary>
    /// Calls <paramref name="handler"/> for each child of this path that changes while it exists: on a list, with
    /// the record's key and the whole current record; on a record, with the key and its new value. A child that
    /// is added or removed raises nothing.
    /// </summary>
    public DbListener ListenChildChanged(Action<DataSnapshot> handler) => _client.Listen(this, ListenerKind.ChildChanged, handler);

    /// <summary>
    /// As <see cref="ListenChildChanged(Action{DataSnapshot})"/> on a list, limited to the records with these keys:
    /// the same events for them and none for the others, and the service sends this client only their changes.
    /// </summary>
    public DbListener ListenChildChanged(IReadOnlyCollection<string> onlyRecords, Action<DataSnapshot> handler) =>
        _client.Listen(this, ListenerKind.ChildChanged, handler, onlyRecords);

    /// <summary>As <see cref="ListenValue(Action{DataSnapshot})"/> on a list, the list holding only the records with these keys.</summary>
    public DbListener ListenValue(IReadOnlyCollection<string> onlyRecords, Action<DataSnapshot> handler) =>
        _client.Listen(this, ListenerKind.Value, handler, onlyRecords);

    public override string ToString() => "/" + Path;
}

internal enum ListenerKind { Value, ChildChanged }

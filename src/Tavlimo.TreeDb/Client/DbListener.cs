namespace Tavlimo.TreeDb;

/// <summary>A registered listener. <see cref="Remove"/> (or <see cref="Dispose"/>) stops its callbacks; removing twice is harmless.</summary>
public sealed class DbListener : IDisposable
{
    private readonly Action<DbListener> _remove;
    private int _removed;

    internal DbListener(Action<DbListener> remove) => _remove = remove;

    public bool IsRemoved => Volatile.Read(ref _removed) == 1;

    public void Remove()
    {
        if (Interlocked.Exchange(ref _removed, 1) == 0) _remove(this);
    }

    public void Dispose() => Remove();
}

namespace Tavlimo.RoomServer.Network;

/// <summary>Bytes waiting to be sent over all connections, against one bound for the process.</summary>
internal sealed class OutputBudget(long max)
{
    private long _bytes;

    public long Bytes => Interlocked.Read(ref _bytes);
    public long Max { get; } = max;
    public bool Exceeded => Bytes > Max;

    public void Add(long n) => Interlocked.Add(ref _bytes, n);
}

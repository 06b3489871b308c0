using System.Text;
using StackExchange.Redis;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// One partition of the tree in Redis: its keys (all under one prefix), its change stream, and what this
/// instance knows of it. A single Redis holds the whole tree as one partition under the plain prefix. On a
/// Redis cluster each partition's prefix is a hash tag, so that all its keys live in one slot and its scripts
/// run there; a record (a room) belongs to one partition, and a list or the root is the union of all.
/// </summary>
internal sealed class RedisPartition(int index, string prefix, ChangeLog recent)
{
    public int Index { get; } = index;

    /// <summary>The prefix of every key of the partition.</summary>
    public string Prefix { get; } = prefix;

    public RedisKey LogKey { get; } = prefix + "/log";

    /// <summary>The key that routes the partition's scripts to the node that holds its slot.</summary>
    public RedisKey[] Keys { get; } = [prefix + "/log"];

    /// <summary>Blocking stream reads, on a connection of the partition's own so that no read waits for another's.</summary>
    public ConnectionMultiplexer? Reader { get; set; }

    public object RecentLock { get; } = new();

    /// <summary>This instance's copy of the partition's recent changes, for replays.</summary>
    public ChangeLog Recent { get; set; } = recent;

    // The newest change of the partition handed to the hub; waiters for it are woken per batch.
    public long Published;
    public TaskCompletionSource Advanced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public long HighestSeen;
    public string Epoch = "";
    public string LastId = "0-0";
    public bool Reading;
    public volatile bool Healthy;

    public readonly System.Threading.Channels.Channel<RedisTreeStore.PendingMerge> Merges =
        System.Threading.Channels.Channel.CreateUnbounded<RedisTreeStore.PendingMerge>(new() { SingleReader = true });
    public Task? ReadLoop, MergeLoop;

    public const int Slots = 16384;

    /// <summary>
    /// The hash tag of partition <paramref name="index"/> of <paramref name="count"/>: one whose slot lies in the
    /// middle of the index-th equal share of the slots, so that the partitions of a cluster whose slots are
    /// shared out evenly (as a cluster is created) fall on different nodes. The same on every instance.
    /// </summary>
    public static string ClusterPrefix(string prefix, int index, int count)
    {
        var share = Slots / count;
        var from = index * share + share / 4;
        var to = (index + 1) * share - share / 4;
        for (var salt = 0; ; salt++)
        {
            var tag = $"{prefix}/{index}.{salt}";
            var slot = Slot(tag);
            if (share < 4 || (slot >= from && slot < to)) return "{" + tag + "}";
        }
    }

    /// <summary>Redis's slot of a key with no hash tag of its own: CRC16 (XMODEM) of its bytes, modulo the slots.</summary>
    public static int Slot(string key)
    {
        ushort crc = 0;
        foreach (var b in Encoding.UTF8.GetBytes(key))
        {
            crc ^= (ushort)(b << 8);
            for (var i = 0; i < 8; i++) crc = (crc & 0x8000) != 0 ? (ushort)((crc << 1) ^ 0x1021) : (ushort)(crc << 1);
        }
        return crc % Slots;
    }

    /// <summary>The partition of a record: a hash of its list and key that is the same on every instance.</summary>
    public static int Of(string list, string record, int count)
    {
        if (count == 1) return 0;
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(list)) hash = (hash ^ b) * 16777619u;
        hash = (hash ^ '/') * 16777619u;
        foreach (var b in Encoding.UTF8.GetBytes(record)) hash = (hash ^ b) * 16777619u;
        return (int)(hash % (uint)count);
    }
}

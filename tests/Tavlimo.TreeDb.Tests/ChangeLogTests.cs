/*
 * Fills a ChangeLog with generated changes and checks what Since returns: the changes after the
 * first number up to and including the second, or null when one of them has been dropped. One test
 * drops entries by size, the other by age.
 */
using Tavlimo.RoomServer.Store;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.TreeDb.Tests;

/// <summary>The change log over many entries: chunks fill and go, the index wraps, and a resume either gets everything or nothing.</summary>
public sealed class ChangeLogTests
{
    /// <summary>
    /// Apart from the time, the content depends on seq alone, so a test can rebuild an entry and
    /// compare it. For example, 300 gives room-9, no padding and the origin session-6, since each
    /// third change has an origin.
    /// </summary>
    private static StoredChange Change(long seq) => new(seq,
        [new RecordChange("Online", $"room-{seq % 97}", true, true, new Dictionary<string, object?> { ["Msg"] = $"m{seq}:" + new string('x', (int)(seq % 300)) })],
        seq % 3 == 0 ? new WriteOrigin("session-" + seq % 7, seq) : null, DateTime.UtcNow.Ticks);

    [Fact]
    public void Replays_exactly_the_held_changes_while_memory_bounds_evict_the_oldest()
    {
        var log = new ChangeLog(TimeSpan.FromMinutes(10), maxBytes: 6 * 1024 * 1024);
        for (long seq = 1; seq <= 60_000; seq++) log.Add(Change(seq));

        Assert.True(log.EvictedEarly > 0);
        Assert.True(log.Bytes <= 6 * 1024 * 1024);
        // FloorSeq is the newest dropped change. Resuming one before it would need that change, so
        // the answer is null and not a partial list.
        Assert.Null(log.Since(log.FloorSeq - 1, 60_000));
        var replay = log.Since(log.FloorSeq, 60_000)!;
        Assert.Equal(Enumerable.Range((int)log.FloorSeq + 1, 60_000 - (int)log.FloorSeq).Select(i => (long)i), replay.Select(c => c.Seq));
        var sample = replay[^7];
        var original = Change(sample.Seq);
        Assert.Equal(original.Frame, sample.Frame);
        Assert.Equal(original.Origin, sample.Origin);
        Assert.Equal(original.Paths, sample.Paths);
        Assert.Equal([59_001L, 59_002L], log.Since(59_000, 59_002)!.Select(c => c.Seq));
        // A reader that is up to date gets an empty list, which must stay distinct from null.
        Assert.Empty(log.Since(60_000, 60_000)!);

        // A client listening to some regions gets exactly the held changes that touch them.
        TreePath[][] listens = [[new("Online", "room-5", null)], [new("Online", "room-5", null), new("Online", "room-6", null)], [new("Online", null, null)], [TreePath.Root], [new("Other", null, null)]];
        foreach (var regions in listens)
        {
            var after = log.FloorSeq + 100;
            Assert.Equal(log.Since(after, 59_990)!.Where(c => regions.Any(c.Touches)).Select(c => c.Seq), log.Since(after, 59_990, regions)!.Select(c => c.Seq));
        }
        Assert.Null(log.Since(log.FloorSeq - 1, 60_000, listens[0]));
    }

    [Fact]
    public void Changes_older_than_the_retention_go()
    {
        // With no size limit in reach, age is the only reason to drop. The trim time lies one
        // second ahead, so all ten entries count as old.
        var log = new ChangeLog(TimeSpan.Zero, maxBytes: long.MaxValue);
        for (long seq = 1; seq <= 10; seq++) log.Add(Change(seq));
        log.Trim(DateTime.UtcNow.AddSeconds(1).Ticks);
        Assert.Equal(0, log.Count);
        Assert.Equal(10, log.FloorSeq);
        Assert.Empty(log.Since(10, 10)!);
        Assert.Null(log.Since(9, 10));
    }
}

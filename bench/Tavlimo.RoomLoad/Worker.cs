/*
 * Generates the load of one client process and reports what came back. RunAsync connects its
 * clients, prints READY, waits for GO, sends on a fixed schedule, waits for messages in flight and
 * prints one RESULT line. Callbacks of the clients may overlap the send loop, so counters go
 * through Interlocked and each SequenceCheck is used under its own lock. Clients g and g ^ 1 share
 * room g / 2, and the partner of local index j is taken to be j ^ 1, so FirstClient and Clients
 * must both be even.
 */
using System.Diagnostics;
using System.Text.Json;
using Tavlimo.RoomServer.Metrics;
using Tavlimo.TreeDb;

namespace Tavlimo.RoomLoad;

/// <summary>
/// One client process: its slice of rooms (both players of each room), each client listening to its room's
/// keys and writing "Msg" at the given rate. Talks to the coordinator by lines on standard input and output.
/// </summary>
public sealed class Worker(LoadOptions o)
{
    /// <summary>
    /// Both receive the same samples, but only the first is told the time between a client's sends:
    /// 250 ms at a rate of 4.
    /// </summary>
    private readonly Latencies _latency = new(TimeSpan.FromSeconds(1 / o.Rate)), _raw = new();
    // Confirmations and refusals per tenth of a second since the start, to see how fast writes come back after a blip.
    private long[] _ackTimeline = [], _errorTimeline = [];
    /// <summary>
    /// Stopwatch timestamp of GO, from which the timelines count their tenths.
    /// </summary>
    private long _t0;
    private TreeDbClient[] _clients = [];
    private DbReference[] _rooms = [];
    private long[] _sent = [];
    /// <summary>
    /// _acked and _errors grow in write callbacks during the run, while _missing, _duplicates and
    /// _received are summed from the checks only after the drain.
    /// </summary>
    private long _acked, _errors, _missing, _duplicates, _received, _measureFrom;
    private SequenceCheck[] _checks = [];

    public async Task<int> RunAsync()
    {
        // The tool's own pauses, measured as the service measures its own: they delay the clients' sends and
        // receipts, so they are part of every latency it records.
        var pauses = GcPauses.Shared;
        var n = o.Clients;
        _clients = new TreeDbClient[n];
        _rooms = new DbReference[n];
        _sent = new long[n];
        _checks = new SequenceCheck[n];
        // At most 200 clients connect at once; each keeps its place until its first value has
        // arrived.
        var gate = new SemaphoreSlim(200);
        var connecting = Enumerable.Range(0, n).Select(async j =>
        {
            await gate.WaitAsync();
            try
            {
                var g = o.FirstClient + j;
                // Chosen by room, not by client, so both players reach the same server: clients 6
                // and 7 are room 3, which with two servers is server 1.
                var server = o.Servers[(g / 2) % o.Servers.Count];
                var client = new TreeDbClient(new TreeDbClientOptions
                {
                    Servers = [new Uri(server)],
                    ReconnectMinDelay = TimeSpan.FromMilliseconds(200),
                    ReconnectMaxDelay = TimeSpan.FromSeconds(2),
                    ReadTimeout = TimeSpan.FromSeconds(120),
                    ConnectTimeout = TimeSpan.FromSeconds(30),
                });
                _clients[j] = client;
                _rooms[j] = client.Reference("Online/" + Traffic.RoomKey(g / 2));
                // Two slots, indexed by the sender's lowest bit; only the partner's is ever
                // written.
                _checks[j] = new SequenceCheck(2);
                var partner = g ^ 1;
                var check = _checks[j];
                _rooms[j].ListenChildChanged(s =>
                {
                    // A client also listens to the key it writes itself, so its own messages are
                    // dropped here along with unparsable values.
                    if (s.Key != "Msg" || !Traffic.TryParse(s.Value, out var sender, out var seq, out var ticks) || sender != partner) return;
                    lock (check)
                    {
                        check.Note(sender & 1, seq);
                    }
                    // Messages sent during the warm-up count for the order check but not for
                    // latency.
                    if (ticks >= Interlocked.Read(ref _measureFrom))
                    {
                        var ms = Traffic.MillisecondsSince(ticks);
                        _latency.Add(ms);
                        _raw.Add(ms);
                    }
                });
                // Waiting for a first value means READY isn't printed until each client has had an
                // answer.
                var synced = new TaskCompletionSource();
                _rooms[j].GetValue(_ => synced.TrySetResult());
                await synced.Task;
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        await Task.WhenAll(connecting);
        // The clients' state, made all at once, would otherwise be copied into the old generation by the
        // first collections of the measured run (pauses of 130 to 200 ms, measured). A collection moves what
        // survives one generation up: twice, and it is all in the oldest.
        for (var i = 0; i < 2; i++) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Console.WriteLine("READY");

        // ReadLine gives null when the input is closed, so a worker whose coordinator has gone
        // ends here with 1.
        var go = Console.ReadLine();
        if (go != "GO") return 1;
        var t0 = Stopwatch.GetTimestamp();
        var goAt = DateTime.UtcNow;
        // Taken after the connecting and the forced collections, so the difference at the end
        // leaves them out.
        var gcBefore = Gc(pauses);
        // Ten slots a second, with 40 seconds to spare for confirmations that arrive during the
        // drain: 10 s of warm-up and 20 s of run give 700 slots. Both arrays must exist before the
        // first Write, whose callback indexes them.
        _ackTimeline = new long[(int)((o.Warmup + o.Seconds + 40) * 10)];
        _errorTimeline = new long[_ackTimeline.Length];
        Interlocked.Exchange(ref _t0, t0);
        Interlocked.Exchange(ref _measureFrom, t0 + (long)(o.Warmup * Stopwatch.Frequency));
        var period = Stopwatch.Frequency / o.Rate;
        // Each client gets a random offset within one period, which spreads the writes instead of
        // sending them all together.
        var phase = Enumerable.Range(0, n).Select(_ => Random.Shared.NextDouble() * period).ToArray();
        // Sorted by offset, the due times only rise along the order and from round to round, so
        // the send loop can stop at the first client not yet due.
        var order = Enumerable.Range(0, n).OrderBy(j => phase[j]).ToArray();
        var end = t0 + (long)((o.Warmup + o.Seconds) * Stopwatch.Frequency);
        long round = 0;
        var next = 0;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= end) break;
            while (true)
            {
                var j = order[next];
                // Counted from the start and not from the previous send, so a late loop catches up
                // and the rate holds. With 5 writes a second and an offset of 50 ms, a client is
                // due at 50, 250 and 450 ms.
                var due = t0 + (long)(round * period + phase[j]);
                if (due > now) break;
                Write(j);
                if (++next == n)
                {
                    next = 0;
                    round++;
                }
            }
            await Task.Delay(1);
        }

        // Read before the drain, so its collections aren't counted.
        var gcAfter = Gc(pauses);
        var longPauses = pauses.LongPauses().Where(p => p.At >= goAt).Select(p => $"{(p.At - goAt).TotalSeconds:0.0} s: {p}").ToArray();

        // Let everything in flight arrive.
        var drainUntil = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < drainUntil && !Drained()) await Task.Delay(100);

        // A check notices a gap only when a later message arrives, so losses at the very end need
        // the sender's count: 50 sent and 47 the last received make 3 outstanding.
        long outstanding = 0;
        for (var j = 0; j < n; j++)
        {
            var partner = j ^ 1;
            lock (_checks[j])
            {
                outstanding += Math.Max(0, Interlocked.Read(ref _sent[partner]) - _checks[j].Last((o.FirstClient + partner) & 1));
                _missing += _checks[j].Missing;
                _duplicates += _checks[j].Duplicates;
                _received += _checks[j].Received;
            }
        }
        var result = new WorkerResult
        {
            Clients = n,
            Sent = _sent.Sum(),
            Acked = Interlocked.Read(ref _acked),
            Errors = Interlocked.Read(ref _errors),
            Received = _received,
            Missing = _missing + outstanding,
            Duplicates = _duplicates,
            Latency = _latency.ToPairs(),
            RawLatency = _raw.ToPairs(),
            AckTimeline = _ackTimeline,
            ErrorTimeline = _errorTimeline,
            SentPerClient = _sent,
            GcCounts = [.. gcAfter.Zip(gcBefore, (a, b) => a - b)],
            GcLongPauses = longPauses,
        };
        // The default serializer writes no line breaks, so the whole result stays on the one line
        // the protocol needs.
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(result));
        foreach (var c in _clients) _ = c.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// Numbers start at 1, which is what a new SequenceCheck expects after its initial 0. A number
    /// is used up even when the write is refused, so the receiver then sees a gap.
    /// </summary>
    private void Write(int j)
    {
        var g = o.FirstClient + j;
        var seq = Interlocked.Increment(ref _sent[j]);
        _rooms[j].UpdateChildren(new Dictionary<string, object?> { ["Msg"] = Traffic.Message(g, seq) }, e =>
        {
            // 12.34 seconds after GO falls in slot 123; anything past the end is added to the last
            // slot.
            var tenth = Math.Min(_ackTimeline.Length - 1, (int)(Stopwatch.GetElapsedTime(Interlocked.Read(ref _t0)).TotalSeconds * 10));
            if (e == null)
            {
                Interlocked.Increment(ref _acked);
                Interlocked.Increment(ref _ackTimeline[tenth]);
            }
            else
            {
                Interlocked.Increment(ref _errors);
                Interlocked.Increment(ref _errorTimeline[tenth]);
            }
        });
    }

    // Collections of gen0, gen1, gen2, then the pause total in ms, then the pauses longer than each bound.
    private static double[] Gc(GcPauses pauses) =>
        [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), pauses.TotalMs, .. Enumerable.Range(0, GcPauses.Bounds.Length).Select(i => (double)pauses.LongerThan(i))];

    /// <summary>
    /// True once each write has been confirmed or refused and each receiver has its partner's last
    /// message. If that last message never arrives, this stays false and the caller's 20-second
    /// limit ends the wait.
    /// </summary>
    private bool Drained()
    {
        if (Interlocked.Read(ref _acked) + Interlocked.Read(ref _errors) < _sent.Sum()) return false;
        for (var j = 0; j < _clients.Length; j++)
            lock (_checks[j])
                if (_checks[j].Last((o.FirstClient + (j ^ 1)) & 1) < Interlocked.Read(ref _sent[j ^ 1])) return false;
        return true;
    }
}

/// <summary>
/// Travels as JSON in the RESULT line, so the property names are part of the exchange with the
/// reader of that line.
/// </summary>
public sealed class WorkerResult
{
    public int Clients { get; set; }
    public long Sent { get; set; }
    public long Acked { get; set; }
    public long Errors { get; set; }
    /// <summary>
    /// Includes duplicates, since each message is counted before its order is checked.
    /// </summary>
    public long Received { get; set; }
    /// <summary>
    /// Gaps seen between messages plus those outstanding at the end.
    /// </summary>
    public long Missing { get; set; }
    public long Duplicates { get; set; }
    public List<long[]> Latency { get; set; } = [];
    public List<long[]> RawLatency { get; set; } = [];
    public long[] AckTimeline { get; set; } = [];
    public long[] ErrorTimeline { get; set; } = [];
    /// <summary>
    /// Indexed by local client; the global number is FirstClient plus the index.
    /// </summary>
    public long[] SentPerClient { get; set; } = [];
    /// <summary>
    /// Differences between GO and the end of sending, in the order Worker.Gc lists them.
    /// </summary>
    public double[] GcCounts { get; set; } = [];
    public string[] GcLongPauses { get; set; } = [];
}

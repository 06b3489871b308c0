using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The memory store's files in its data folder: "tree.json", the tree as of one change, and "journal.jsonl",
/// one line per change since. Lines are handed to the operating system at once, so a restart of the service
/// loses nothing; a torn last line (power loss) is dropped with a warning.
/// </summary>
internal sealed class Journal : IDisposable
{
    private const string TreeFile = "tree.json", JournalFile = "journal.jsonl";
    private const long CompactAtBytes = 64L * 1024 * 1024;

    private readonly string _dir;
    private readonly ILogger _log;
    private FileStream _file;

    public sealed record Loaded(string Epoch, long Seq, TreeState Tree, Dictionary<string, (long Id, long Ticks)> Sessions, List<StoredChange> Recent, long FloorSeq);

    private Journal(string dir, ILogger log, FileStream file)
    {
        _dir = dir;
        _log = log;
        _file = file;
    }

    public static (Journal, Loaded) Open(string dir, TimeSpan retention, ILogger log)
    {
        Directory.CreateDirectory(dir);
        var tree = new TreeState(inPlace: true);
        var sessions = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        var recent = new List<StoredChange>();
        string? epoch = null;
        long seq = 0;
        var treePath = Path.Combine(dir, TreeFile);
        if (File.Exists(treePath))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(treePath));
            var root = doc.RootElement;
            epoch = root.GetProperty("epoch").GetString();
            seq = root.GetProperty("seq").GetInt64();
            foreach (var (l, r, v) in TreeJson.Records(TreePath.Root, root.GetProperty("tree"))) tree.SetRecord(l, r, v);
            foreach (var s in root.GetProperty("sessions").EnumerateObject())
                sessions[s.Name] = (s.Value[0].GetInt64(), s.Value[1].GetInt64());
        }
        var floor = seq;
        var journalPath = Path.Combine(dir, JournalFile);
        var oldest = DateTime.UtcNow.Ticks - retention.Ticks;
        if (File.Exists(journalPath))
        {
            var lineNo = 0;
            foreach (var line in File.ReadLines(journalPath))
            {
                lineNo++;
                if (line.Length == 0) continue;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    var e = doc.RootElement;
                    if (e.TryGetProperty("epoch", out var ep)) { epoch ??= ep.GetString(); continue; }
                    WriteOrigin? origin = e.TryGetProperty("s", out var s) ? new WriteOrigin(s.GetString()!, e.GetProperty("w").GetInt64()) : null;
                    var ticks = e.GetProperty("t").GetInt64();
                    if (origin is { } o) sessions[o.Session] = (o.WriteId, ticks);
                    if (!e.TryGetProperty("seq", out var seqElement)) continue;
                    var lineSeq = seqElement.GetInt64();
                    if (lineSeq <= seq) continue;
                    var changes = RecordChange.ReadAll(e.GetProperty("c"));
                    foreach (var c in changes) tree.ApplyChange(c);
                    seq = lineSeq;
                    if (ticks >= oldest) recent.Add(new StoredChange(lineSeq, changes, origin, ticks));
                    else floor = lineSeq;
                }
                catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
                {
                    log.LogWarning("journal line {Line} is damaged and was skipped ({Error})", lineNo, ex.Message);
                }
            }
        }
        epoch ??= Guid.NewGuid().ToString("N");
        var file = new FileStream(journalPath, FileMode.Append, FileAccess.Write, FileShare.Read, 64 * 1024);
        var journal = new Journal(dir, log, file);
        if (file.Length == 0) journal.Write(w => w.WriteString("epoch", epoch));
        log.LogInformation("memory store loaded {Records} records at change {Seq} from {Dir}", tree.RecordCount, seq, dir);
        return (journal, new Loaded(epoch, seq, tree, sessions, recent, recent.Count > 0 ? recent[0].Seq - 1 : seq));
    }

    public void Append(long? seq, long ticks, WriteOrigin? origin, IReadOnlyList<RecordChange>? changes) => Write(w =>
    {
        if (seq != null) w.WriteNumber("seq", seq.Value);
        w.WriteNumber("t", ticks);
        if (origin is { } o)
        {
            w.WriteString("s", o.Session);
            w.WriteNumber("w", o.WriteId);
        }
        if (changes != null)
        {
            w.WritePropertyName("c");
            RecordChange.WriteAll(w, changes);
        }
    });

    public bool WantsCompaction => _file.Length > CompactAtBytes;

    /// <summary>Writes the whole tree (to a temporary file, then renamed) and starts an empty journal.</summary>
    public void Compact(string epoch, long seq, TreeState tree, Dictionary<string, (long Id, long Ticks)> sessions)
    {
        var treePath = Path.Combine(_dir, TreeFile);
        var tmp = treePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new Utf8JsonWriter(fs, Frames.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("epoch", epoch);
            w.WriteNumber("seq", seq);
            w.WritePropertyName("tree");
            TreeValues.Write(w, tree.Get(TreePath.Root) ?? new Dictionary<string, object?>());
            w.WriteStartObject("sessions");
            foreach (var (s, (id, ticks)) in sessions)
            {
                w.WriteStartArray(s);
                w.WriteNumberValue(id);
                w.WriteNumberValue(ticks);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, treePath, overwrite: true);
        _file.Dispose();
        _file = new FileStream(Path.Combine(_dir, JournalFile), FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        Write(w => w.WriteString("epoch", epoch));
        _log.LogInformation("memory store compacted at change {Seq}", seq);
    }

    private void Write(Action<Utf8JsonWriter> body)
    {
        var line = Frames.Build(body);
        _file.Write(line);
        _file.WriteByte((byte)'\n');
        _file.Flush();
    }

    public void Dispose() => _file.Dispose();
}

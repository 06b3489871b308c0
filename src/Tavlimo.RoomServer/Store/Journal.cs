using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The memory store's files in its data folder: "tree.json", the tree as of one change, and "journal.jsonl",
/// one line per change since. A line is handed to the operating system before its change is applied, so a
/// killed service loses nothing it confirmed; a write that fails (a full disk) is cut back off the file and
/// reported, so the next line never joins a fragment. A torn last line (power loss) is cut off at open.
/// </summary>
internal sealed class Journal : IDisposable
{
    private const string TreeFile = "tree.json", JournalFile = "journal.jsonl";
    private const long CompactAtBytes = 64L * 1024 * 1024;

    private readonly string _dir;
    private readonly ILogger _log;
    private FileStream _file;
    // Where the last whole line ends; after a failed write the file is cut back to it.
    private long _length;
    private bool _damaged;
    private long _compactAfter = CompactAtBytes;

    public sealed record Loaded(string Epoch, long Seq, TreeState Tree, Dictionary<string, (long Id, long Ticks)> Sessions,
        RefusalMemory Refusals, List<StoredChange> Recent, long FloorSeq);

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
        var refusals = new RefusalMemory();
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
            if (root.TryGetProperty("refusals", out var refused))
                foreach (var r in refused.EnumerateArray()) refusals.Add(r[0].GetString()!, r[1].GetInt64(), r[2].GetInt64());
        }
        var floor = seq;
        var journalPath = Path.Combine(dir, JournalFile);
        var oldest = DateTime.UtcNow.Ticks - retention.Ticks;
        if (File.Exists(journalPath))
        {
            CutTornLine(journalPath, log);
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
                    if (origin is { } o)
                    {
                        sessions[o.Session] = (o.WriteId, ticks);
                        if (e.TryGetProperty("x", out _)) refusals.Add(o.Session, o.WriteId, ticks);
                    }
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
        var file = OpenForAppend(journalPath, FileMode.Append);
        var journal = new Journal(dir, log, file) { _length = file.Length };
        if (file.Length == 0) journal.Write(w => w.WriteString("epoch", epoch));
        log.LogInformation("memory store loaded {Records} records at change {Seq} from {Dir}", tree.RecordCount, seq, dir);
        return (journal, new Loaded(epoch, seq, tree, sessions, refusals, recent, recent.Count > 0 ? recent[0].Seq - 1 : seq));
    }

    // A crash in the middle of a write leaves a line without its end; the next line must not be joined to it.
    private static void CutTornLine(string path, ILogger log)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var end = f.Length;
        var buffer = new byte[64 * 1024];
        var whole = 0L;
        while (end > 0)
        {
            var from = Math.Max(0, end - buffer.Length);
            f.Position = from;
            f.ReadExactly(buffer, 0, (int)(end - from));
            var nl = Array.LastIndexOf(buffer, (byte)'\n', (int)(end - from) - 1);
            if (nl >= 0)
            {
                whole = from + nl + 1;
                break;
            }
            end = from;
        }
        if (whole == f.Length) return;
        log.LogWarning("the journal ended in a torn line of {Bytes} bytes (the service stopped in the middle of a write); it was cut off, the change it held was never confirmed", f.Length - whole);
        f.SetLength(whole);
        f.Flush(flushToDisk: true);
    }

    // No buffer of its own: each line goes to the operating system in one write, and nothing stale waits to be flushed after a failure.
    private static FileStream OpenForAppend(string path, FileMode mode) => new(path, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);

    /// <summary>
    /// Adds one change's line (or, with no changes, a write that changed nothing; <paramref name="refused"/>: a
    /// conditional write whose condition failed, so that a resend is refused again after a restart). Throws
    /// <see cref="WriteNotStoredException"/> when it could not be written; the file is then as before.
    /// </summary>
    public void Append(long? seq, long ticks, WriteOrigin? origin, IReadOnlyList<RecordChange>? changes, bool refused = false) => Write(w =>
    {
        if (seq != null) w.WriteNumber("seq", seq.Value);
        w.WriteNumber("t", ticks);
        if (origin is { } o)
        {
            w.WriteString("s", o.Session);
            w.WriteNumber("w", o.WriteId);
        }
        if (refused) w.WriteNumber("x", 1);
        if (changes != null)
        {
            w.WritePropertyName("c");
            RecordChange.WriteAll(w, changes);
        }
    });

    public bool WantsCompaction => _length > _compactAfter;

    /// <summary>Lines written since the last <see cref="Sync"/>.</summary>
    public bool Unsynced => _unsynced;
    private bool _unsynced;

    /// <summary>Puts every line written so far on the disk itself. Throws <see cref="WriteNotStoredException"/> when the disk fails it.</summary>
    public void Sync()
    {
        if (!_unsynced) return;
        try { _file.Flush(flushToDisk: true); }
        catch (IOException e) { throw new WriteNotStoredException(IsDiskFull(e), e.Message, e); }
        _unsynced = false;
    }

    /// <summary>
    /// Writes the whole tree (to a temporary file, then renamed) and starts an empty journal. When that fails
    /// (a full disk), the journal goes on as it was and the next attempt waits until it has grown further.
    /// </summary>
    public void Compact(string epoch, long seq, TreeState tree, Dictionary<string, (long Id, long Ticks)> sessions, RefusalMemory refusals)
    {
        var treePath = Path.Combine(_dir, TreeFile);
        var tmp = treePath + ".tmp";
        try
        {
            WriteTree(tmp, epoch, seq, tree, sessions, refusals);
        }
        catch (IOException e)
        {
            try { File.Delete(tmp); } catch (IOException) { }
            _compactAfter = _length + CompactAtBytes / 4;
            _log.LogError("compacting the journal failed; it goes on growing: {Error}", e.Message);
            return;
        }
        File.Move(tmp, treePath, overwrite: true);
        // The new name must be on the disk before the journal is emptied: a power loss could otherwise keep
        // the old tree beside an empty journal.
        if (!SyncDirectory(_dir))
        {
            _compactAfter = _length + CompactAtBytes / 4;
            _log.LogWarning("the data folder could not be synced after compacting; the journal goes on as it was");
            return;
        }
        _file.Dispose();
        _file = OpenForAppend(Path.Combine(_dir, JournalFile), FileMode.Create);
        _length = 0;
        _compactAfter = CompactAtBytes;
        try { Write(w => w.WriteString("epoch", epoch)); }
        catch (WriteNotStoredException) { } // the tree file names the epoch too
        _log.LogInformation("memory store compacted at change {Seq}", seq);
    }

    private static void WriteTree(string tmp, string epoch, long seq, TreeState tree, Dictionary<string, (long Id, long Ticks)> sessions, RefusalMemory refusals)
    {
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
            w.WriteStartArray("refusals");
            foreach (var (session, id, ticks) in refusals.All())
            {
                w.WriteStartArray();
                w.WriteStringValue(session);
                w.WriteNumberValue(id);
                w.WriteNumberValue(ticks);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
    }

    private void Write(Action<Utf8JsonWriter> body)
    {
        var json = Frames.Build(body);
        var line = new byte[json.Length + 1];
        json.CopyTo(line, 0);
        line[^1] = (byte)'\n';
        try
        {
            if (_damaged) CutBack();
            _file.Write(line);
            _length += line.Length;
            _unsynced = true;
        }
        catch (IOException e)
        {
            // Part of the line may be in the file: take it off again, or the next line would join it.
            try { CutBack(); }
            catch (IOException) { _damaged = true; }
            throw new WriteNotStoredException(IsDiskFull(e), e.Message, e);
        }
    }

    private void CutBack()
    {
        _file.SetLength(_length);
        _file.Position = _length;
        _damaged = false;
    }

    // A folder's entries (a rename) reach the disk with an fsync of the folder itself, which .NET cannot open;
    // on Windows a rename is durable once it returns.
    private static bool SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return true;
        var fd = Native.open(dir, 0);
        if (fd < 0) return false;
        try { return Native.fsync(fd) == 0; }
        finally { Native.close(fd); }
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc")]
        public static extern int close(int fd);
    }

    // ENOSPC and EDQUOT on Unix (the error number is the HResult there); ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27;

    public void Dispose() => _file.Dispose();
}

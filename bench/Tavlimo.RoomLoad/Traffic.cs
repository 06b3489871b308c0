using System.Diagnostics;
using System.Globalization;

namespace Tavlimo.RoomLoad;

/// <summary>The shape of the exchange: room keys, message texts, and the checks on what arrives.</summary>
public static class Traffic
{
    /// <summary>Room r's key: a GUID in its standard text form, as the game makes them.</summary>
    public static string RoomKey(int room) => new Guid(room, 0x4a7b, 0x1c2d, 1, 2, 3, 4, 5, 6, 7, 8).ToString();

    public static string Message(int sender, long seq) =>
        string.Create(CultureInfo.InvariantCulture, $"MsgSent:{sender}:{seq}:{Stopwatch.GetTimestamp()}");

    public static bool TryParse(object? value, out int sender, out long seq, out long ticks)
    {
        sender = 0;
        seq = ticks = 0;
        if (value is not string s || !s.StartsWith("MsgSent:", StringComparison.Ordinal)) return false;
        var parts = s.Split(':');
        return parts.Length == 4 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out sender)
            && long.TryParse(parts[2], CultureInfo.InvariantCulture, out seq) && long.TryParse(parts[3], CultureInfo.InvariantCulture, out ticks);
    }

    public static double MillisecondsSince(long ticks) => Stopwatch.GetElapsedTime(ticks).TotalMilliseconds;
}

/// <summary>Per-sender order check of one receiver: every message once, in order.</summary>
public sealed class SequenceCheck(int senders)
{
    private readonly long[] _last = new long[senders];
    public long Received, Missing, Duplicates;

    /// <summary>Notes message <paramref name="seq"/> of <paramref name="sender"/>; false when it was not the next one.</summary>
    public bool Note(int sender, long seq)
    {
        Received++;
        var last = _last[sender];
        if (seq == last + 1)
        {
            _last[sender] = seq;
            return true;
        }
        if (seq <= last) Duplicates++;
        else
        {
            Missing += seq - last - 1;
            _last[sender] = seq;
        }
        return false;
    }

    public long Last(int sender) => _last[sender];

    /// <summary>Messages sent but never received, given each sender's final count.</summary>
    public long Outstanding(Func<int, long> sent, IEnumerable<int> senders)
    {
        long n = 0;
        foreach (var s in senders) n += Math.Max(0, sent(s) - _last[s]);
        return n;
    }
}

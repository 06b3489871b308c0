using System.Numerics;

namespace Tavlimo.Online;

/// <summary>A message of the room's message slot "Msg", in its text form <see cref="Text"/>.</summary>
public abstract record SlotMessage
{
    public abstract string Text { get; }
}

/// <summary>"Start": the creator of a friend room starts the match.</summary>
public sealed record StartMessage : SlotMessage
{
    public const string Literal = "Start";
    public override string Text => Literal;
}

/// <summary>"disconnected:" id: a lobby left its room.</summary>
public sealed record LobbyLeaveMessage(string Id) : SlotMessage
{
    public const string Marker = "disconnected:";
    public override string Text => Marker + SlotMessages.Field(Id);
}

/// <summary>"SetRandom:" n: the toss; 1 means red moves first, 2 green.</summary>
public sealed record TossMessage(byte Side) : SlotMessage
{
    public const string Marker = "SetRandom:";
    public override string Text => Marker + Side.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>"HitObject:" go ":" piece ":" position ":" turn: a piece walks to a marker.</summary>
public sealed record MoveMessage(bool Go, string Piece, string PositionText, bool Turn) : SlotMessage
{
    public const string Marker = "HitObject:";

    public MoveMessage(string piece, Vector3 target, bool turn) : this(true, piece, Online.PositionText.Format(target), turn) { }

    /// <summary>The walk target, read from <see cref="PositionText"/> (two decimals).</summary>
    public Vector3 Position => Online.PositionText.TryParse(PositionText, out var p) ? p : default;

    public override string Text =>
        Marker + SlotMessages.Bool(Go) + ":" + SlotMessages.Field(Piece) + ":" + PositionText + ":" + SlotMessages.Bool(Turn);
}

/// <summary>"stopBool:" flag: the running move countdown stops.</summary>
public sealed record CountdownStopMessage(bool Flag = true) : SlotMessage
{
    public const string Marker = "stopBool:";
    public override string Text => Marker + SlotMessages.Bool(Flag);
}

/// <summary>"MsgSent:" text ":" id: an emoji key or a phrase from the sender with that player id.</summary>
public sealed record ChatMessage(string Words, string Id) : SlotMessage
{
    public const string Marker = "MsgSent:";
    public override string Text => Marker + SlotMessages.Field(Words) + ":" + SlotMessages.Field(Id);
}

/// <summary>"winnerName:" name: the winner's online name.</summary>
public sealed record WinnerMessage(string Name) : SlotMessage
{
    public const string Marker = "winnerName:";
    public override string Text => Marker + SlotMessages.Field(Name);
}

/// <summary>name ":disconnected:" id: a player left the match.</summary>
public sealed record MatchLeaveMessage(string Name, string Id) : SlotMessage
{
    public const string Marker = ":disconnected:";
    public override string Text => SlotMessages.Field(Name) + Marker + SlotMessages.Field(Id);
}

/// <summary>
/// Reading the message slot as each receiver does: by substring, in that receiver's fixed order, with fields
/// taken by position between colons. A text that does not parse gives null and changes nothing.
/// </summary>
public static class SlotMessages
{
    /// <summary>The look-alike that stands in for a colon inside a field (a name typed with one), so fields stay apart.</summary>
    public const char ColonStandIn = '\u2236';

    /// <summary>The lobby: in friend rooms exactly "Start"; then a lobby leave.</summary>
    public static SlotMessage? ForLobby(string? slot, bool friendRoom)
    {
        if (slot == null) return null;
        if (friendRoom && slot == StartMessage.Literal) return new StartMessage();
        if (slot.Contains(LobbyLeaveMessage.Marker, StringComparison.Ordinal))
            return FieldAt(slot, 1) is { } id ? new LobbyLeaveMessage(id) : null;
        return null;
    }

    /// <summary>The match controller: the winner, then a match leave, then the toss.</summary>
    public static SlotMessage? ForMatch(string? slot)
    {
        if (slot == null) return null;
        if (slot.Contains(WinnerMessage.Marker, StringComparison.Ordinal))
            return FieldAt(slot, 1) is { } name ? new WinnerMessage(name) : null;
        if (slot.Contains(MatchLeaveMessage.Marker, StringComparison.Ordinal))
            return FieldAt(slot, 0) is { } leaver && FieldAt(slot, 2) is { } id ? new MatchLeaveMessage(leaver, id) : null;
        if (slot.Contains(TossMessage.Marker, StringComparison.Ordinal))
            return byte.TryParse(FieldAt(slot, 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var side)
                ? new TossMessage(side) : null;
        return null;
    }

    /// <summary>Each online piece: a countdown stop, then a move.</summary>
    public static SlotMessage? ForPiece(string? slot)
    {
        if (slot == null) return null;
        if (slot.Contains(CountdownStopMessage.Marker, StringComparison.Ordinal))
            return TryBool(FieldAt(slot, 1), out var flag) ? new CountdownStopMessage(flag) : null;
        if (slot.Contains(MoveMessage.Marker, StringComparison.Ordinal))
        {
            var f = slot.Split(':');
            if (f.Length < 5 || !TryBool(f[1], out var go) || !TryBool(f[4], out var turn) || !PositionText.TryParse(f[3], out _))
                return null;
            return new MoveMessage(go, f[2], f[3], turn);
        }
        return null;
    }

    /// <summary>The emoji messages: a chat line.</summary>
    public static SlotMessage? ForEmoji(string? slot)
    {
        if (slot == null || !slot.Contains(ChatMessage.Marker, StringComparison.Ordinal)) return null;
        return FieldAt(slot, 1) is { } words && FieldAt(slot, 2) is { } id ? new ChatMessage(words, id) : null;
    }

    /// <summary>A protocol boolean: "True" or "False" in any letter case.</summary>
    public static bool TryBool(string? text, out bool value)
    {
        value = false;
        if (string.Equals(text, "True", StringComparison.OrdinalIgnoreCase)) return value = true;
        return string.Equals(text, "False", StringComparison.OrdinalIgnoreCase);
    }

    internal static string Bool(bool b) => b ? "True" : "False";

    internal static string Field(string text) => text.Replace(':', ColonStandIn);

    private static string? FieldAt(string slot, int index)
    {
        var fields = slot.Split(':');
        return index < fields.Length ? fields[index] : null;
    }
}

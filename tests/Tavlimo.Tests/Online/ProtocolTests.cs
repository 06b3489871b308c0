/*
 * Pins down the text and record formats that two games exchange through a room. Slot messages are
 * tested in both directions: Slots feeds raw text to a receiver, Written turns messages into text
 * and reads them back, and both go through Read, which picks the parser for the receiver. The
 * remaining tests cover position texts, loosely typed record values, the keys each room write
 * holds, and how RoomRecord classifies what comes back. Both ends must agree on these forms to the
 * letter, so a changed expectation here means a changed protocol.
 */
using System.Globalization;
using System.Numerics;
using Tavlimo.Online;

namespace Tavlimo.Tests.Online;

public sealed class ProtocolTests
{
    /// <summary>
    /// The same slot text can mean different things to different readers, so each case names its
    /// reader. Lobby and FriendLobby share one parser and differ in its friendRoom flag, which is
    /// what lets "Start" through.
    /// </summary>
    public enum Receiver { Lobby, FriendLobby, Match, Piece, Emoji }

    // The slot's text, the receiver, and what it reads there (null: dropped, nothing changes).
    public static TheoryData<string, Receiver, SlotMessage?> Slots => new()
    {
        { "Start", Receiver.FriendLobby, new StartMessage() },
        { "Start", Receiver.Lobby, null },
        { "start", Receiver.FriendLobby, null },
        { "null", Receiver.FriendLobby, null },
        { "disconnected:1234", Receiver.Lobby, new LobbyLeaveMessage("1234") },
        { "disconnected:1234", Receiver.FriendLobby, new LobbyLeaveMessage("1234") },
        { "disconnected:", Receiver.Lobby, new LobbyLeaveMessage("") },
        // The lobby takes the second field of whatever carries the marker, the match's leave form included.
        { "Ann:disconnected:77", Receiver.Lobby, new LobbyLeaveMessage("disconnected") },
        { "Disconnected:1234", Receiver.Lobby, null },

        { "SetRandom:1", Receiver.Match, new TossMessage(1) },
        { "SetRandom:2", Receiver.Match, new TossMessage(2) },
        { "SetRandom:255", Receiver.Match, new TossMessage(255) },
        { "SetRandom:256", Receiver.Match, null },
        { "SetRandom:-1", Receiver.Match, null },
        { "SetRandom:x", Receiver.Match, null },
        { "SetRandom:", Receiver.Match, null },
        { "winnerName:Ann", Receiver.Match, new WinnerMessage("Ann") },
        { "Ann:disconnected:77", Receiver.Match, new MatchLeaveMessage("Ann", "77") },
        { "Ann:disconnected:", Receiver.Match, new MatchLeaveMessage("Ann", "") },
        // The winner is tested before the leave, the leave before the toss.
        { "winnerName:Ann:disconnected:77", Receiver.Match, new WinnerMessage("Ann") },
        { "Ann:disconnected:SetRandom:1", Receiver.Match, new MatchLeaveMessage("Ann", "SetRandom") },
        { "disconnected:1234", Receiver.Match, null },
        { "HitObject:True:Red1:(1.50, -2.25, 0.00):True", Receiver.Match, null },

        { "stopBool:True", Receiver.Piece, new CountdownStopMessage(true) },
        { "stopBool:tRUE", Receiver.Piece, new CountdownStopMessage(true) },
        { "stopBool:false", Receiver.Piece, new CountdownStopMessage(false) },
        { "stopBool:yes", Receiver.Piece, null },
        { "stopBool:", Receiver.Piece, null },
        { "HitObject:True:Red1:(1.50, -2.25, 0.00):True", Receiver.Piece, new MoveMessage(true, "Red1", "(1.50, -2.25, 0.00)", true) },
        { "HitObject:TRUE:Green16:(0.00, 3.10, 0.00):false", Receiver.Piece, new MoveMessage(true, "Green16", "(0.00, 3.10, 0.00)", false) },
        { "HitObject:True:Red1:(1.5,-2.25,0):True", Receiver.Piece, new MoveMessage(true, "Red1", "(1.5,-2.25,0)", true) },
        { "HitObject:True:Red1:(1.50, -2.25):True", Receiver.Piece, null },
        { "HitObject:True:Red1:1.50, -2.25, 0.00:True", Receiver.Piece, null },
        { "HitObject:True:Red1:(1,50, -2.25, 0.00):True", Receiver.Piece, null },
        { "HitObject:True:Red1:(a, b, c):True", Receiver.Piece, null },
        { "HitObject:Maybe:Red1:(1.50, -2.25, 0.00):True", Receiver.Piece, null },
        { "HitObject:True:Red1:(1.50, -2.25, 0.00)", Receiver.Piece, null },
        { "stopBool:True:HitObject:True:Red1:(1.50, -2.25, 0.00):True", Receiver.Piece, new CountdownStopMessage(true) },

        { "MsgSent:emoji3:42", Receiver.Emoji, new ChatMessage("emoji3", "42") },
        { "MsgSent:Well played:42", Receiver.Emoji, new ChatMessage("Well played", "42") },
        { "MsgSent:emoji3", Receiver.Emoji, null },
        { "winnerName:Ann", Receiver.Emoji, null },
    };

    /// <summary>
    /// Markers are case-sensitive, while True and False are not: "start" is dropped but
    /// "stopBool:tRUE" is read. Toss values must fit a byte, so 255 passes and 256 is dropped. A
    /// position needs brackets and exactly three numbers; "(1,50, -2.25, 0.00)" has four between
    /// its commas and is dropped. Where a text fits two forms the receiver's order decides, as with
    /// the countdown stop that wins over the move behind it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void Each_receiver_reads_the_slot_in_its_own_order_and_drops_what_does_not_parse(string slot, Receiver receiver, SlotMessage? expected)
    {
        var read = Read(slot, receiver);
        // Messages compare by value, and an expected null means the parser must return null and
        // not throw.
        Assert.Equal(expected, read);
        // A message that reads back is the text it was read from when it was written in the canonical form.
        if (read != null && read.Text == slot) Assert.Equal(read, Read(read.Text, receiver));
    }

    /// <summary>
    /// Each message with its exact text and a receiver that understands it. Coordinates are rounded
    /// to two decimals, so 0.123 becomes 0.12 and -0.006 becomes -0.01. The move constructor that
    /// takes a vector writes True as its first field, while the one used in Slots carries over
    /// whatever was read.
    /// </summary>
    public static TheoryData<SlotMessage, string, Receiver> Written => new()
    {
        { new StartMessage(), "Start", Receiver.FriendLobby },
        { new LobbyLeaveMessage("9998"), "disconnected:9998", Receiver.Lobby },
        { new TossMessage(2), "SetRandom:2", Receiver.Match },
        { new MoveMessage("Red7", new Vector3(1.5f, -2.25f, 0f), turn: true), "HitObject:True:Red7:(1.50, -2.25, 0.00):True", Receiver.Piece },
        { new MoveMessage("Green2", new Vector3(0.123f, -0.006f, 10f), turn: false), "HitObject:True:Green2:(0.12, -0.01, 10.00):False", Receiver.Piece },
        { new CountdownStopMessage(), "stopBool:True", Receiver.Piece },
        { new ChatMessage("emoji13", "5"), "MsgSent:emoji13:5", Receiver.Emoji },
        { new WinnerMessage("Bea"), "winnerName:Bea", Receiver.Match },
        { new MatchLeaveMessage("Bea", "5"), "Bea:disconnected:5", Receiver.Match },
        // A colon typed into a name would split the fields: it travels as a look-alike.
        { new WinnerMessage("a:b"), "winnerName:a\u2236b", Receiver.Match },
        { new MatchLeaveMessage("a:b", "5"), "a\u2236b:disconnected:5", Receiver.Match },
    };

    /// <summary>
    /// The message read back is judged by its text, so the check also holds where writing rounded a
    /// coordinate or replaced a colon in a name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void Every_message_is_written_in_its_text_form_and_reads_back(SlotMessage message, string text, Receiver receiver)
    {
        Assert.Equal(text, message.Text);
        var back = Read(text, receiver);
        Assert.NotNull(back);
        Assert.Equal(text, back.Text);
    }

    /// <summary>
    /// German writes the decimal separator as a comma, which would clash with the commas between
    /// the coordinates. Formatting and parsing must therefore ignore the current culture.
    /// </summary>
    [Fact]
    public void Position_texts_have_two_decimals_and_a_point_whatever_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // The culture belongs to the running thread, so it is put back even when an assertion
        // fails; otherwise later tests could inherit it.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.50, -2.25, 0.00)", PositionText.Format(new Vector3(1.5f, -2.25f, 0f)));
            Assert.True(PositionText.TryParse("(1.50, -2.25, 0.00)", out var p));
            Assert.Equal(new Vector3(1.5f, -2.25f, 0f), p);
            // With decimal commas the text falls into six pieces where three are needed.
            Assert.False(PositionText.TryParse("(1,50, -2,25, 0,00)", out _));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        // Runs under the restored culture and shows the rounding: 1.235 goes up to 1.24 and 0.004
        // down to 0.00.
        Assert.Equal("(1.24, 0.00, -7.00)", PositionText.Format(new Vector3(1.235f, 0.004f, -7f)));
    }

    // A stored value and its 8-bit and 32-bit readings (null: the reader skips the record).
    public static TheoryData<object?, byte?, int?> Values => new()
    {
        { "1", 1, 1 },
        { "2", 2, 2 },
        { 2L, 2, 2 },
        { 40.0, 40, 40 },
        { 29.6, 30, 30 },
        { 255L, 255, 255 },
        { 256L, null, 256 },
        { -1L, null, -1 },
        { 5000L, null, 5000 },
        { 3_000_000_000L, null, null },
        { "x", null, null },
        { "", null, null },
        { true, null, null },
        { null, null, null },
    };

    /// <summary>
    /// Numbers may arrive as text, long or double, and both readers take all three. Fractions are
    /// rounded, so 29.6 reads as 30. A value outside the target range gives null, not a wrapped
    /// number: 256 is no byte but a valid int, and 3,000,000,000 is above the int limit of
    /// 2,147,483,647. Booleans, empty text and null aren't counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Record_values_read_as_8_bit_and_32_bit_counts(object? stored, byte? asByte, int? asInt)
    {
        Assert.Equal(asByte, RoomValues.Byte(stored));
        Assert.Equal(asInt, RoomValues.Int(stored));
    }

    /// <summary>
    /// Follows one room through its life: created by player 17 with a fee of 2000, joined at random
    /// or by a friend, then left from the lobby.
    /// </summary>
    [Fact]
    public void The_room_writes_hold_the_keys_of_each_step()
    {
        var created = RoomWrites.Create("17", "Ann", 3, 2000, 2500);
        // The comparison covers the order of the keys too, not just which ones are there.
        Assert.Equal(["Player1Id", "Player1Name", "Player1Image", "counter", "Msg", "turn", "maxPlayer", "check", "bettingPrice", "Player1Coins"],
            created.Keys);
        // The counter is text while check is a number. RoomRecord insists on these types, so
        // writing the counter as a number would hide the room from searchers.
        Assert.Equal("1", created["counter"]);
        Assert.Equal("null", created["Msg"]);
        // The turn starts with the creator's id.
        Assert.Equal("17", created["turn"]);

        // The written values pass through the tree's scalar conversion first, so the record sees
        // the types a reader would get, with integers as long.
        var room = new RoomRecord("k", Stored(created));
        Assert.True(room.IsWaiting);
        // A random joiner settles the fee at the smaller of the two: 500 against the room's 2000
        // gives 500, and 5000 against it leaves 2000.
        var join = RoomWrites.JoinRandom(room, ownFee: 500, "18", "Bea", 1, 900);
        Assert.Equal(500, join["bettingPrice"]);
        Assert.Equal("2", join["counter"]);
        Assert.Equal(2, join["check"]);
        Assert.Equal(2000, RoomWrites.JoinRandom(room, ownFee: 5000, "18", "Bea", 1, 900)["bettingPrice"]);
        // A friend's join leaves the key out, so the room keeps the fee it was created with.
        Assert.False(RoomWrites.JoinFriend(room, "18", "Bea", 1, 900).ContainsKey("bettingPrice"));
        // The expected values are those the room held when it was read, in their stored types: "1"
        // as text and 1 as long.
        Assert.Equal(new Dictionary<string, object?> { ["counter"] = "1", ["check"] = 1L }, RoomWrites.JoinExpects(room));

        // Called with a count of 2, the leave writes 1. It touches two keys and nothing else, so
        // if the room is already gone, such a write leaves the kind of stub that Records starts
        // with.
        Assert.Equal(new Dictionary<string, object?> { ["Msg"] = "disconnected:18", ["check"] = 1 }, RoomWrites.LobbyLeave("18", 2));
    }

    // Record keys as the tree hands them back, and how the readers take the record.
    public static TheoryData<string, bool, bool, bool> Records => new()
    {
        { """{"Msg":"disconnected:5","check":1}""", false, false, true },
        { """{"Msg":"disconnected:5","check":1,"counter":"2"}""", false, false, false },
        { """{"Msg":"null","check":1}""", false, false, false },
        { """{"counter":"1","maxPlayer":2,"check":1,"bettingPrice":500}""", true, false, false },
        { """{"counter":1,"maxPlayer":2,"check":1,"bettingPrice":500}""", false, false, false },
        { """{"counter":"0","maxPlayer":2,"check":0,"bettingPrice":500}""", true, false, false },
        { """{"counter":"1","maxPlayer":3,"check":1,"bettingPrice":500}""", false, false, false },
        { """{"counter":"1","maxPlayer":"two","check":1,"bettingPrice":500}""", false, false, false },
        { """{"counter":"1","maxPlayer":2,"bettingPrice":500}""", false, false, false },
        { """{"counter":"2","maxPlayer":2,"check":2,"bettingPrice":500}""", false, false, false },
        { """{"counter":"2","maxPlayer":2,"check":2,"Player1Id":"1","Player1Name":"A","Player2Id":"2","Player2Name":"B"}""", false, true, false },
        { """{"counter":"2","maxPlayer":2,"check":2,"Player1Id":1,"Player1Name":"A","Player2Id":"2","Player2Name":"B"}""", false, false, false },
    };

    /// <summary>
    /// The flags depend on types as well as values. A waiting room needs a text counter below 2, a
    /// maxPlayer of 2 and a check; the number 1 as counter or a missing check rules it out. A full
    /// room also needs both ids and names as text. A stub has a disconnect message and a check but
    /// no counter, so adding a counter makes it an ordinary record again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Records_lacking_keys_or_holding_wrong_types_are_skipped(string json, bool waiting, bool full, bool stub)
    {
        // Values are converted by the reader the tree protocol uses, so numbers and texts get the
        // types they have in play.
        var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(json)!
            .ToDictionary(p => p.Key, p => Tavlimo.TreeDb.Protocol.TreeValues.ReadScalar(p.Value)!);
        var room = new RoomRecord("k", values);
        // The three flags are compared together, so a failure shows how the record was classified
        // as a whole.
        Assert.Equal((waiting, full, stub), (room.IsWaiting, room.IsFull, room.IsStub));
    }

    /// <summary>
    /// The seed is fixed, so each run draws the same ids. With 9998 possible values, 20,000 even
    /// draws would hit the excluded id about twice if nothing kept it out.
    /// </summary>
    [Fact]
    public void A_joiner_never_draws_the_other_players_id()
    {
        var random = new Random(3);
        for (int i = 0; i < 20_000; i++)
        {
            var id = RoomWrites.DrawPlayerId(random, "5");
            Assert.NotEqual("5", id);
            // Both ends are inclusive, so 1 and 9998 are valid ids.
            Assert.InRange(int.Parse(id, CultureInfo.InvariantCulture), 1, 9998);
        }
        // Room keys have the hyphenated GUID form in lower-case hex digits, 8-4-4-4-12.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", RoomWrites.NewRoomKey());
    }

    /// <summary>
    /// Stands in for a trip through the tree by turning written values into the scalars a reader
    /// gets back.
    /// </summary>
    private static IReadOnlyDictionary<string, object> Stored(Dictionary<string, object?> written) =>
        written.ToDictionary(p => p.Key, p => Tavlimo.TreeDb.Protocol.TreeValues.Scalar(p.Value!));

    /// <summary>
    /// Emoji is the default arm, so a receiver added to the enum needs its own arm here or it will
    /// be read as an emoji slot.
    /// </summary>
    private static SlotMessage? Read(string slot, Receiver receiver) => receiver switch
    {
        Receiver.Lobby => SlotMessages.ForLobby(slot, friendRoom: false),
        Receiver.FriendLobby => SlotMessages.ForLobby(slot, friendRoom: true),
        Receiver.Match => SlotMessages.ForMatch(slot),
        Receiver.Piece => SlotMessages.ForPiece(slot),
        _ => SlotMessages.ForEmoji(slot),
    };
}

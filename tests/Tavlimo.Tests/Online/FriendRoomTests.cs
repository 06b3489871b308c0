/*
 * Plays friend rooms from end to end by tapping widgets on separate game instances that meet in
 * one room service. OpenFriendLobby brings a device to the friend panel, Create makes a room there
 * and returns its code, and Join enters a code on another device. The tests then compare what the
 * players see with the room record held by the service and with their coins. Waits are given the
 * devices that have to make progress, and AwaitRoomsAsync confirms that a room is in the service
 * before others act on it. A separate class checks the mail link alone.
 */
using Tavlimo.Platform;
using Tavlimo.Tests.Devices;

namespace Tavlimo.Tests.Online;

/// <summary>Rooms for friends between game instances of their own, through a real room service on loopback.</summary>
public sealed class FriendRoomTests
{
    /// <summary>From the splash through the online menu's friends page into the lobby's friend-room panel.</summary>
    private static void OpenFriendLobby(Device d)
    {
        d.Load(GameScenes.First);
        Assert.True(d.StepUntil(() => d.IsShown("Splash/PlayButton"), 3f));
        d.TapWidget("Splash/PlayButton").StepSeconds(0.4f);
        var centre = d.WidgetCentre("ModeList/View");
        // Two leftward drags of 340 units bring the friends card into reach; the second after each
        // lets the list settle before the next touch.
        for (int i = 0; i < 2; i++)
            d.Drag(centre + new System.Numerics.Vector2(170, 0), centre - new System.Numerics.Vector2(170, 0), frames: 20).StepSeconds(1f);
        d.TapWidget("PlayWithFriends/Button").StepSeconds(0.4f);
        d.TapWidget("OnlineMenu/PlayButton").StepSeconds(0.4f);
        d.TapWidget("OnlineNameDialog/ContinueButton");
        Lobby.Await(() => d.SceneName == GameScenes.Online, "the lobby did not open", d);
        Lobby.Await(() => d.IsShown("FriendPanel"), "the friend-room panel did not open", d);
    }

    /// <summary>
    /// Each feeStep is one press on the plus button, so 0 keeps the fee first offered. The code is
    /// read only once both the room and the finding dialog are shown.
    /// </summary>
    private static string Create(Device d, int feeStep = 0)
    {
        d.TapWidget("FriendPanel/CreateButton").Step();
        for (int i = 0; i < feeStep; i++) d.TapWidget("FriendFeePanel/PlusButton").Step();
        d.TapWidget("FriendFeePanel/CreateButton").Step();
        Lobby.Await(() => d.IsShown("RoomPanel") && d.IsShown("FindingDialog"), "the room was not made", d);
        return d.Text("RoomPanel/RandomText");
    }

    private static void Join(Device d, string code)
    {
        d.TapWidget("FriendPanel/CodeField").Type(code).Step();
        d.TapWidget("FriendPanel/JoinButton").Step();
        Assert.True(d.IsShown("PanelProgress"));
        // The join is answered only after a wait, so callers look for the outcome after these 4.1
        // seconds.
        d.StepSeconds(4.1f);
    }

    [Fact]
    public async Task A_friend_joins_by_code_both_pay_once_and_both_load_the_match_about_a_second_after_start()
    {
        await using var lobby = await Lobby.StartAsync();
        // The fee first offered is 500, so balances of 1200 and 900 must end at 700 and 400.
        var ann = lobby.Player("Ann", coins: 1200, picture: 1, seed: 1);
        var bea = lobby.Player("Bea", coins: 900, picture: 4, seed: 2);
        OpenFriendLobby(ann);
        var code = Create(ann, feeStep: 0);
        // A code has one to six digits and no leading zero: 7 and 123456 pass, 0 and 012 do not.
        Assert.Matches("^[1-9][0-9]{0,5}$", code);
        await lobby.AwaitRoomsAsync(1, "Playwithfrnds", ann);

        OpenFriendLobby(bea);
        Join(bea, code);
        Lobby.Await(() => ann.IsShown("RoomPanel/StartButton") && bea.IsShown("BetEffect"), "the room did not fill", ann, bea);
        Assert.Equal(("Ann", "Bea"), (ann.Text("CreatorCard/Name"), ann.Text("JoinerCard/Name")));
        Assert.Equal(("Ann", "Bea"), (bea.Text("CreatorCard/Name"), bea.Text("JoinerCard/Name")));
        // Only the creator may start or share; the joiner sees the same two names without these
        // buttons.
        Assert.False(bea.IsShown("RoomPanel/StartButton"));
        Assert.False(bea.IsShown("RoomPanel/ShareButton"));
        // Both paid the fee once, before the start.
        Assert.Equal((700, 400), (ann.Static<int>(Lobby.Wallet, "Coins"), bea.Static<int>(Lobby.Wallet, "Coins")));

        ann.TapWidget("RoomPanel/StartButton");
        Lobby.Await(() => bea.IsShown("WaitingToStart"), "the joiner never saw Start", ann, bea);
        // Both games are stepped together, and the limit of 1.5 seconds leaves little room beyond
        // the expected 1.1.
        Assert.True(Device.StepUntil(() => bea.SceneName == GameScenes.OnlineEasy, 1.5f, ann, bea), "no load 1.1 s after Start");
        Assert.Equal(GameScenes.OnlineEasy, ann.SceneName);
        // The same balances as before the start show that loading the match charges nobody a
        // second time.
        Assert.Equal((700, 400), (ann.Static<int>(Lobby.Wallet, "Coins"), bea.Static<int>(Lobby.Wallet, "Coins")));
        var room = (await lobby.RoomsAsync("Playwithfrnds"))[code];
        // A friend room's match starts with red: no toss is written.
        Assert.Equal(("Start", "2", 2L), (room["Msg"], room["counter"], room["check"]));
        Assert.Equal(code, ann.PrefString("Unique_ID"));
        Assert.NotEqual(ann.PrefString("userID"), bea.PrefString("userID"));
    }

    public enum Refusal { WrongCode, Blank, Full, Poor }

    [Theory]
    [InlineData(Refusal.WrongCode, "Room not Available")]
    [InlineData(Refusal.Blank, "Room not Available")]
    [InlineData(Refusal.Full, "Room Already full")]
    [InlineData(Refusal.Poor, null)]
    public async Task A_joiner_is_turned_away_with_its_reason_and_the_room_stays_as_it_was(Refusal why, string? toast)
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1200, seed: 1);
        // With 400 coins Bea cannot pay the 500 fee; in the other cases she can, so money is not
        // the reason for the refusal.
        var bea = lobby.Player("Bea", coins: why == Refusal.Poor ? 400 : 1200, seed: 2);
        OpenFriendLobby(ann);
        var code = Create(ann);
        await lobby.AwaitRoomsAsync(1, "Playwithfrnds", ann);
        // Cai takes the second seat first, so that Bea's correct code leads to a full room.
        if (why == Refusal.Full)
        {
            var cai = lobby.Player("Cai", coins: 1200, seed: 3);
            OpenFriendLobby(cai);
            Join(cai, code);
            Lobby.Await(() => ann.IsShown("RoomPanel/StartButton"), "the room did not fill", ann, cai);
        }
        OpenFriendLobby(bea);

        switch (why)
        {
            // The wrong code is 1, unless the room happens to have drawn 1 itself; then it is 2.
            case Refusal.WrongCode: Join(bea, code == "1" ? "2" : "1"); break;
            case Refusal.Blank:
                // The right code with a space in front is treated as another code and refused as
                // unknown.
                bea.TapWidget("FriendPanel/CodeField").Paste(" " + code).Step();
                bea.TapWidget("FriendPanel/JoinButton").Step();
                bea.StepSeconds(4.1f);
                break;
            default: Join(bea, code); break;
        }
        // Either sign ends the wait, because a player short of coins gets a panel and not a toast.
        Lobby.Await(() => bea.IsShown("RoomInfoToast") || bea.IsShown("PlayWithNotEnoughPanel"), "no answer to the join", bea);

        if (toast != null)
        {
            Assert.Equal(toast, bea.Text("RoomInfoToast/Text"));
            Assert.True(bea.IsShown("FriendPanel"));
            bea.StepSeconds(2.1f);
            Assert.False(bea.IsShown("RoomInfoToast"));
        }
        else Assert.True(bea.IsShown("PlayWithNotEnoughPanel"));
        var room = (await lobby.RoomsAsync("Playwithfrnds"))[code];
        // The counter and the second name show that a refused joiner leaves no trace: 2 and Cai
        // when the room was full, otherwise 1 and no second name at all.
        Assert.Equal(why == Refusal.Full ? "2" : "1", room["counter"]);
        Assert.Equal(why == Refusal.Full ? "Cai" : null, room.TryGetValue("Player2Name", out var n) ? n : null);
    }

    [Fact]
    public async Task An_empty_code_asks_for_one()
    {
        await using var lobby = await Lobby.StartAsync();
        var bea = lobby.Player("Bea", coins: 1200);
        OpenFriendLobby(bea);
        // The button is tapped with the field untouched, which gives a prompt of its own and not
        // the answer for an unknown code.
        bea.TapWidget("FriendPanel/JoinButton").Step();
        Assert.True(bea.IsShown("RoomInfoToast"));
        Assert.Equal("Please Enter room code", bea.Text("RoomInfoToast/Text"));
    }

    [Fact]
    public async Task A_second_creator_who_draws_a_code_in_use_gets_another_and_the_first_room_is_unchanged()
    {
        await using var lobby = await Lobby.StartAsync();
        // Two games of one seed draw the same room code.
        var ann = lobby.Player("Ann", coins: 1200, seed: 7);
        var bea = lobby.Player("Bea", coins: 1200, seed: 7);
        OpenFriendLobby(ann);
        var first = Create(ann);
        await lobby.AwaitRoomsAsync(1, "Playwithfrnds", ann);
        OpenFriendLobby(bea);
        bea.TapWidget("FriendPanel/CreateButton").Step();
        bea.TapWidget("FriendFeePanel/CreateButton").Step();

        // Bea's code is read only after the service holds two rooms, so it is the one she finally
        // got and not the draw that clashed.
        await lobby.AwaitRoomsAsync(2, "Playwithfrnds", ann, bea);
        var rooms = await lobby.RoomsAsync("Playwithfrnds");
        var second = bea.Text("RoomPanel/RandomText");
        Assert.NotEqual(first, second);
        Assert.Equal(("Ann", "1"), (rooms[first]["Player1Name"], rooms[first]["counter"]));
        Assert.Equal("Bea", rooms[second]["Player1Name"]);
    }

    [Fact]
    public async Task The_code_goes_on_the_clipboard_and_into_the_share_panel_and_its_mail_link()
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1200);
        OpenFriendLobby(ann);
        var code = Create(ann);

        ann.TapWidget("RoomPanel/CodeBox/CopyButton").Step();
        // The two copy buttons differ: this one puts a whole phrase on the clipboard, the one in
        // the share panel only the code.
        Assert.Equal("Korvaan Room Code " + code, ann.Clipboard);

        ann.TapWidget("RoomPanel/ShareButton").Step();
        Assert.True(ann.IsShown("SharePanel"));
        Assert.Equal("SHARE VIA", ann.Text("SharePanel/Heading"));
        ann.TapWidget("SharePanel/CopyButton").Step();
        Assert.Equal(code, ann.Clipboard);
        ann.TapWidget("RoomPanel/ShareButton").Step();
        ann.TapWidget("SharePanel/EmailButton").Step();
        Assert.Equal("mailto:?subject=Tavlimo%20Room%20Code&body=" + code, Assert.Single(ann.OpenedUrls));
    }

    [Fact]
    public async Task The_creators_40_second_countdown_deletes_the_room()
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1200);
        OpenFriendLobby(ann);
        Create(ann);
        await lobby.AwaitRoomsAsync(1, "Playwithfrnds", ann);

        // Nobody joins, so the 40 seconds run out; one more second allows for the return to the
        // first scene. The room must then be gone and all 1200 coins still there.
        Assert.True(Device.StepUntil(() => ann.SceneName == GameScenes.First, 41f, ann));
        await lobby.AwaitRoomsAsync(0, "Playwithfrnds", ann);
        Assert.Equal(1200, ann.Static<int>(Lobby.Wallet, "Coins"));
    }
}

/// <summary>
/// Checks the mail link without a running game: the subject's spaces are escaped as %20, and the
/// finished link is handed over as a single argument.
/// </summary>
public sealed class ShareLinkTests
{
    [Theory]
    [InlineData("123456", "mailto:?subject=Tavlimo%20Room%20Code&body=123456")]
    [InlineData("0", "mailto:?subject=Tavlimo%20Room%20Code&body=0")]
    public void The_mail_draft_reaches_the_system_handler_as_one_encoded_argument(string code, string link)
    {
        Assert.Equal(link, Tavlimo.Ads.Share.MailLink("Tavlimo Room Code", code));
        var psi = Tavlimo.Engine.DesktopLinks.StartInfo(link)!;
        Assert.Equal(link, Assert.Single(psi.ArgumentList));
        // A link with raw angle brackets or a raw space gets no start information at all, so
        // nothing would be launched for it.
        Assert.Null(Tavlimo.Engine.DesktopLinks.StartInfo("mailto:?body=<script>"));
        Assert.Null(Tavlimo.Engine.DesktopLinks.StartInfo("mailto:a b"));
    }
}

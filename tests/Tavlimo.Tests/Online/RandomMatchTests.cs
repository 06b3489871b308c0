/*
 * Lets several game instances search for an opponent through one real room service, and checks
 * both what the players see and what the service stores. Lobby starts the service and creates the
 * devices; each device has its own statics and preferences, so wallets and ids don't mix. A test
 * usually opens the first player's search and waits until its room exists before the second
 * starts, which settles who creates and who joins. Games advance only when they are stepped, so
 * Lobby.Await, Device.StepUntil and Eventually must be given the devices that have to move while
 * the test waits.
 */
using Tavlimo.Art;
using Tavlimo.Platform;
using Tavlimo.Tests.Devices;

namespace Tavlimo.Tests.Online;

/// <summary>Random matching between game instances of their own, through a real room service on loopback.</summary>
public sealed class RandomMatchTests
{
    /// <summary>
    /// Turns a profile picture index into the art path that a device reports for a shown picture.
    /// </summary>
    private static string PictureOf(int index) => ArtPaths.Profile.Pictures[index];

    /// <summary>
    /// The whole way from search to match. Ann offers fee step 2, which is 2000, and Bea step 0,
    /// which is 500, so both must pay 500.
    /// </summary>
    [Fact]
    public async Task Two_players_meet_see_each_other_pay_the_smaller_fee_and_load_the_match()
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 3000, picture: 2, seed: 1);
        var bea = lobby.Player("Bea", coins: 800, picture: 5, seed: 2);

        Lobby.OpenRandomLobby(ann, feeStep: 2);
        // Ann's room has to exist before Bea looks for one, or Bea could create her own and the
        // roles below would no longer hold.
        await lobby.AwaitRoomsAsync(1, ann);
        Lobby.OpenRandomLobby(bea, feeStep: 0);

        Lobby.Await(() => ann.IsShown("BetEffect") && bea.IsShown("BetEffect"), "no match was found", ann, bea);
        // Despite its name, the creator card shows the device's own player on both sides, and the
        // joiner card the opponent.
        Assert.Equal(("Ann", "Bea"), (ann.Text("CreatorCard/Name"), ann.Text("JoinerCard/Name")));
        Assert.Equal(("Bea", "Ann"), (bea.Text("CreatorCard/Name"), bea.Text("JoinerCard/Name")));
        Assert.Equal((PictureOf(2), PictureOf(5)), (ann.Picture("CreatorCard/Picture"), ann.Picture("JoinerCard/Picture")));
        Assert.Equal((PictureOf(5), PictureOf(2)), (bea.Picture("CreatorCard/Picture"), bea.Picture("JoinerCard/Picture")));
        Assert.Equal("Entry Amount: 500", ann.Text("EntryAmountText"));
        Assert.Equal("Entry Amount: 500", bea.Text("EntryAmountText"));
        // The slider runs while an opponent is being sought, so it has to be gone once one is
        // found.
        Assert.False(ann.IsShown("JoinerCard/Slider"));

        Assert.True(Device.StepUntil(() => ann.SceneName == GameScenes.OnlineEasy && bea.SceneName == GameScenes.OnlineEasy, 10f, ann, bea));
        // The smaller fee is taken from both wallets: 3000 - 500 = 2500 and 800 - 500 = 300.
        Assert.Equal(2500, ann.Static<int>(Lobby.Wallet, "Coins"));
        Assert.Equal(300, bea.Static<int>(Lobby.Wallet, "Coins"));
        // Unique_ID holds the key of the shared room, which is why it also finds the record below,
        // while userID tells the two players apart.
        Assert.Equal(ann.PrefString("Unique_ID"), bea.PrefString("Unique_ID"));
        Assert.NotEqual(ann.PrefString("userID"), bea.PrefString("userID"));
        // Only the joiner is marked as second player.
        Assert.True(bea.Static<bool>(Lobby.Pun, "isPlayer2nd"));
        Assert.False(ann.Static<bool>(Lobby.Pun, "isPlayer2nd"));

        var room = (await lobby.RoomsAsync())[ann.PrefString("Unique_ID")!];
        // The agreed fee of 500 has replaced the 2000 that Ann's room was created with.
        Assert.Equal(("2", 2L, 500L), (room["counter"], room["check"], room["bettingPrice"]));
        Assert.Equal((ann.PrefString("userID"), bea.PrefString("userID")), (room["Player1Id"], room["Player2Id"]));

        // The match reads the room the lobby handed over: each device shows its own player first.
        Lobby.Await(() => ann.Text("p2/Name") == "Bea" && bea.Text("p2/Name") == "Ann", "the match scene did not show the room", ann, bea);
        Assert.Equal(("Ann", "Bea"), (ann.Text("p1/Name"), bea.Text("p1/Name")));
    }

    /// <summary>
    /// Equal names would be indistinguishable in the room, so the joiner is stored as "Ann1". The
    /// first player sees that name for the opponent, while the second sees the creator's unchanged
    /// "Ann".
    /// </summary>
    [Fact]
    public async Task Players_of_one_name_meet_as_that_name_and_the_name_with_a_one()
    {
        await using var lobby = await Lobby.StartAsync();
        var first = lobby.Player("Ann", coins: 1000, seed: 1);
        var second = lobby.Player("Ann", coins: 1000, seed: 2);

        Lobby.OpenRandomLobby(first, 0);
        await lobby.AwaitRoomsAsync(1, first);
        Lobby.OpenRandomLobby(second, 0);

        Lobby.Await(() => first.IsShown("BetEffect") && second.IsShown("BetEffect"), "no match was found", first, second);
        Assert.Equal("Ann1", first.Text("JoinerCard/Name"));
        Assert.Equal("Ann", second.Text("JoinerCard/Name"));
        Assert.True(Device.StepUntil(() => first.SceneName == GameScenes.OnlineEasy, 10f, first, second));
        // One record proves that both met in the same room and that the second search left none of
        // its own.
        var room = Assert.Single(await lobby.RoomsAsync()).Value;
        Assert.Equal(("Ann", "Ann1"), (room["Player1Name"], room["Player2Name"]));
    }

    /// <summary>
    /// Bea leaves after the match is found but before it loads. Ann has to notice this through the
    /// room, tell the player and leave as well; the record must be gone after that.
    /// </summary>
    [Fact]
    public async Task When_the_opponent_leaves_before_the_load_the_other_shows_the_toast_leaves_too_and_the_room_goes()
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1000, seed: 1);
        var bea = lobby.Player("Bea", coins: 1000, seed: 2);
        Lobby.OpenRandomLobby(ann, 0);
        await lobby.AwaitRoomsAsync(1, ann);
        Lobby.OpenRandomLobby(bea, 0);
        Lobby.Await(() => ann.IsShown("BetEffect") && bea.IsShown("BetEffect"), "no match was found", ann, bea);

        bea.TapWidget("BackButton").Step();
        Assert.True(bea.IsShown("Confirm"));
        // The back button only asks; the lobby is left after the confirmation, within two frames.
        bea.TapWidget("Confirm/YesButton").Step(2);
        Assert.Equal(GameScenes.First, bea.SceneName);

        Lobby.Await(() => ann.IsShown("LeaveToast"), "no leave toast", ann, bea);
        Assert.Equal("Bea Leave the Game..!!! \n Please try again", ann.Text("LeaveToast/Text"));
        // Ann isn't tapped at all, so the way back to the menu has to come from the lobby itself.
        Assert.True(Device.StepUntil(() => ann.SceneName != GameScenes.Online, 6f, ann, bea));
        Assert.Equal(GameScenes.First, ann.SceneName);
        Assert.True(await Eventually(async () => (await lobby.RoomsAsync()).Count == 0), "the room was left behind");
        // Fees once paid are not given back.
        Assert.Equal(500, ann.Static<int>(Lobby.Wallet, "Coins"));
    }

    /// <summary>
    /// The countdown is checked in two parts with a second to spare in each: 11 seconds for the ten
    /// down to "20", then 21 for the remaining twenty.
    /// </summary>
    [Fact]
    public async Task Nobody_in_30_seconds_deletes_the_room_and_goes_back_to_the_menu()
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1000);
        Lobby.OpenRandomLobby(ann, 0);
        await lobby.AwaitRoomsAsync(1, ann);
        var room = Assert.Single(await lobby.RoomsAsync()).Value;
        // A room without an opponent: counter "1" as text, check 1 as a number, the creator's fee
        // and the text "null" for an empty message slot.
        Assert.Equal(("1", 1L, 500L, "null"), (room["counter"], room["check"], room["bettingPrice"], room["Msg"]));

        Assert.True(Device.StepUntil(() => ann.Text("TimerText") == "20", 11f, ann));
        Assert.True(Device.StepUntil(() => ann.SceneName == GameScenes.First, 21f, ann));

        Assert.True(await Eventually(async () => (await lobby.RoomsAsync()).Count == 0));
        // No opponent was found, so no fee was taken.
        Assert.Equal(1000, ann.Static<int>(Lobby.Wallet, "Coins"));
    }

    /// <summary>
    /// Two searchers try to join the same waiting room at once. One of them must win, and the other
    /// must neither overwrite the winner nor give up, but search again and open a room of its own.
    /// </summary>
    [Fact]
    public async Task Of_three_searchers_racing_for_one_room_two_are_matched_and_the_third_waits_alone()
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1000, seed: 1);
        var bea = lobby.Player("Bea", coins: 1000, seed: 2);
        var cai = lobby.Player("Cai", coins: 1000, seed: 3);
        Lobby.OpenRandomLobby(ann, 0);
        await lobby.AwaitRoomsAsync(1, ann);

        // Both open the lobby in the same frames, so both scans see Ann's room waiting.
        foreach (var d in new[] { bea, cai }) OpenUpToFind(d);
        // No frame passes between the two taps, so neither searcher gets a head start.
        bea.TapWidget("FeePanel/FindButton");
        cai.TapWidget("FeePanel/FindButton");
        Lobby.Await(() => ann.IsShown("BetEffect") && (bea.IsShown("BetEffect") || cai.IsShown("BetEffect")), "no match was made", ann, bea, cai);
        // The loser of the race has rescanned and made a room of its own by now, or does so meanwhile.
        Assert.True(Device.StepUntil(() => ann.SceneName == GameScenes.OnlineEasy, 10f, ann, bea, cai));
        // Bea and Cai are stepped here, since the loser needs frames to rescan. Two records are
        // expected: the full room and the loser's new one.
        Assert.True(await Eventually(async () => (await lobby.RoomsAsync()).Count == 2, bea, cai), "the third searcher made no room");

        // Either of the two may win, so winner and loser are told apart by the scene they ended up
        // in, not by name.
        var matched = new[] { bea, cai }.Where(d => d.SceneName == GameScenes.OnlineEasy).ToList();
        var alone = Assert.Single(new[] { bea, cai }.Where(d => d.SceneName == GameScenes.Online));
        Assert.Single(matched);
        Assert.Equal(GameScenes.OnlineEasy, ann.SceneName);
        Assert.Equal(ann.PrefString("Unique_ID"), matched[0].PrefString("Unique_ID"));
        Assert.True(alone.IsShown("FindingDialog"));
        // The slider is still shown for the one who goes on searching.
        Assert.True(alone.IsShown("JoinerCard/Slider"));

        var rooms = await lobby.RoomsAsync();
        // With two records in the tree, the one that isn't Ann's belongs to the loser.
        var own = rooms.Single(r => r.Key != ann.PrefString("Unique_ID")).Value;
        Assert.Equal(("1", alone.Text("CreatorCard/Name")), (own["counter"], own["Player1Name"]));
        var full = rooms[ann.PrefString("Unique_ID")!];
        // The second name must be the winner's, which shows that the loser's attempt left no trace
        // in the full room.
        Assert.Equal(("Ann", matched[0].PrefString("PlayerNameOnline")), (full["Player1Name"], full["Player2Name"]));
    }

    /// <summary>
    /// The balance is checked when the search opens, but the fee is taken later, so it may no
    /// longer be covered by then.
    /// </summary>
    [Fact]
    public async Task A_balance_that_no_longer_covers_the_fee_at_the_load_is_kept_and_the_match_loads()
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1000, seed: 1);
        var bea = lobby.Player("Bea", coins: 600, seed: 2);
        Lobby.OpenRandomLobby(ann, 0);
        await lobby.AwaitRoomsAsync(1, ann);
        Lobby.OpenRandomLobby(bea, 0);
        // Bea's 600 coins have already passed the check for the 500 fee; now 300 are left, too few
        // to pay it.
        bea.SetStatic(Lobby.Wallet, "Coins", 300);

        Lobby.Await(() => ann.IsShown("BetEffect") && bea.IsShown("BetEffect"), "no match was found", ann, bea);
        Assert.True(Device.StepUntil(() => ann.SceneName == GameScenes.OnlineEasy && bea.SceneName == GameScenes.OnlineEasy, 10f, ann, bea));
        // Nothing is taken, not even a part, so the balance can't go negative. Ann pays as usual:
        // 1000 - 500 = 500.
        Assert.Equal(300, bea.Static<int>(Lobby.Wallet, "Coins"));
        Assert.Equal(500, ann.Static<int>(Lobby.Wallet, "Coins"));
    }

    /// <summary>
    /// The ways a player can end a search without waiting for the countdown.
    /// </summary>
    public enum Leaving { Minimised, WindowClosed, BackAndYes }

    /// <summary>
    /// Whichever way the search ends, the room must be removed, or later searchers would join a
    /// player who is no longer there.
    /// </summary>
    [Theory]
    [InlineData(Leaving.Minimised)]
    [InlineData(Leaving.WindowClosed)]
    [InlineData(Leaving.BackAndYes)]
    public async Task A_search_ended_by_the_player_takes_its_room_with_it(Leaving how)
    {
        await using var lobby = await Lobby.StartAsync();
        var ann = lobby.Player("Ann", coins: 1000);
        Lobby.OpenRandomLobby(ann, 0);
        await lobby.AwaitRoomsAsync(1, ann);

        switch (how)
        {
            case Leaving.Minimised:
                // Pausing is enough to end the search; the device is back in the menu two frames
                // later, without any confirmation.
                ann.SetPaused(true).Step(2);
                Assert.Equal(GameScenes.First, ann.SceneName);
                break;
            case Leaving.WindowClosed:
                // The device is closed here, so there is no scene left to check, just the room.
                lobby.Close(ann);
                break;
            case Leaving.BackAndYes:
                ann.TapWidget("BackButton").Step();
                ann.TapWidget("Confirm/YesButton").Step(2);
                Assert.Equal(GameScenes.First, ann.SceneName);
                break;
        }
        // No device is passed, so none is stepped: the removal has to reach the service without
        // further frames from the game.
        Assert.True(await Eventually(async () => (await lobby.RoomsAsync()).Count == 0), "the room was left behind");
    }

    /// <summary>
    /// After a lost connection the lobby searches again. The first room must then go, or it would
    /// stay open with nobody behind it.
    /// </summary>
    [Fact]
    public async Task A_reconnection_during_a_search_ends_the_first_search_so_its_room_is_not_left_behind()
    {
        // The journal folder is handed to the service so that the first room can outlive the
        // restart; otherwise its removal would prove nothing.
        var journal = Directory.CreateTempSubdirectory("tavlimo-lobby-");
        try
        {
            // Declared inside the try block, so the lobby is disposed before the finally block
            // deletes the folder it uses.
            await using var lobby = await Lobby.StartAsync(journal.FullName);
            var ann = lobby.Player("Ann", coins: 1000);
            Lobby.OpenRandomLobby(ann, 0);
            await lobby.AwaitRoomsAsync(1, ann);
            // The key is kept because the new room looks just like the old one; the key is what
            // tells them apart.
            var first = Assert.Single(await lobby.RoomsAsync()).Key;

            // The service stays down until Ann shows the connecting panel, so the lobby can't miss
            // the interruption.
            await lobby.RestartAsync(whileDown: () =>
                Lobby.Await(() => ann.IsShown("ConnectingPanel"), "the lobby did not notice the lost connection", ann));
            Lobby.Await(() => !ann.IsShown("ConnectingPanel"), "the lobby did not connect again", ann);

            // Both conditions are needed: one room alone could be the old one, and the old key's
            // absence alone could mean that no new room was made.
            Assert.True(await Eventually(async () => (await lobby.RoomsAsync()) is { Count: 1 } rooms && !rooms.ContainsKey(first), ann),
                "the first search's room is still there, or no new one was made");
            Assert.Equal(GameScenes.Online, ann.SceneName);
            Assert.True(ann.IsShown("FindingDialog"));
        }
        finally
        {
            journal.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Three records differ in one respect each. "stub" has a leave message and no counter and must
    /// go; "stub-null" has no leave message, and "left" has a counter, so both must stay.
    /// </summary>
    [Fact]
    public async Task A_lobby_start_removes_the_stubs_of_late_leaves_and_nothing_else()
    {
        await using var lobby = await Lobby.StartAsync();
        var rooms = lobby.Observer.Reference("Online");
        // Completed by the callback of the last update, so the records are in place before Ann's
        // lobby starts. This relies on updates being handled in the order they were sent.
        var written = new TaskCompletionSource();
        rooms.Child("stub").UpdateChildren(new Dictionary<string, object?> { ["Msg"] = "disconnected:12", ["check"] = 0 });
        rooms.Child("stub-null").UpdateChildren(new Dictionary<string, object?> { ["Msg"] = "null", ["check"] = 1 });
        rooms.Child("left").UpdateChildren(new Dictionary<string, object?>
        {
            ["Msg"] = "disconnected:12", ["check"] = 1, ["counter"] = "2", ["maxPlayer"] = 2,
        }, _ => written.SetResult());
        await written.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var ann = lobby.Player("Ann", coins: 1000);

        Lobby.OpenRandomLobby(ann, 0);

        Assert.True(await Eventually(async () => !(await lobby.RoomsAsync()).ContainsKey("stub"), ann), "the stub stayed");
        // Read again after the stub has gone, so the other two are checked once the clean-up has
        // run.
        var left = await lobby.RoomsAsync();
        Assert.Contains("stub-null", left.Keys);
        Assert.Contains("left", left.Keys);
    }

    /// <summary>
    /// Takes a device from the start scene to the fee chooser and stops short of the find button,
    /// so that a test can tap it on several devices in the same frame. No name is typed, so the
    /// player must have one stored already.
    /// </summary>
    private static void OpenUpToFind(Device d)
    {
        d.Load(GameScenes.First);
        Assert.True(d.StepUntil(() => d.IsShown("Splash/PlayButton"), 3f));
        d.TapWidget("Splash/PlayButton").StepSeconds(0.4f);
        var centre = d.WidgetCentre("ModeList/View");
        // Drags 340 units to the left over 20 frames, enough to bring up the page with online
        // play, then gives the list a second to settle.
        d.Drag(centre + new System.Numerics.Vector2(170, 0), centre - new System.Numerics.Vector2(170, 0), frames: 20).StepSeconds(1f);
        d.TapWidget("PlayOnline/Button").StepSeconds(0.4f);
        d.TapWidget("OnlineMenu/PlayButton").StepSeconds(0.4f);
        d.TapWidget("OnlineNameDialog/ContinueButton");
        Lobby.Await(() => d.IsShown("FeePanel"), "the fee chooser did not open", d);
    }

    // The tree as the service holds it, polled while the games go on (their news arrive between their frames).
    private static async Task<bool> Eventually(Func<Task<bool>> condition, params Device[] stepping)
    {
        // Tries up to 100 times with 30 ms between, so about three seconds at least, and returns
        // false on running out so that the caller can word the failure. Each round steps the given
        // devices by three frames; without any, only real time passes.
        for (int i = 0; i < 100; i++)
        {
            if (await condition()) return true;
            foreach (var d in stepping) d.Step(3);
            await Task.Delay(30);
        }
        return false;
    }
}

/*
 * Runs the friend-room side of the lobby, from choosing a fee or typing a code until the creator
 * starts the match. Creating goes from CreateBtn through goPlay and StartCreate to
 * playwithFrndCreate; joining goes from JoinRandomRoom through a timed wait and a read of the room
 * to joinforTwo. Both paths then listen to the room, and ChildChanged moves them on by its counter
 * and message. Unique_ID must name the room before a notification arrives, because ChildChanged
 * ignores other keys.
 */
using System.Collections;
using System.Globalization;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Shell;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

public sealed partial class OnlinePun
{
    public const string EnterCodeText = "Please Enter room code";
    public const string NotAvailableText = "Room not Available";
    public const string FullText = "Room Already full";
    public const string ClipboardPrefix = "Korvaan Room Code ";

    // Widgets of the friend-room flow.
    public SceneObject? playwithfrndpanel, lobbyPanel, plusBtn, minusBtn, notEnoughCoinPanel, CustomPanel, SliderCustom2,
        StartBtn, sharebtn2, RoomInfoToast, playWithNotEnoughPanel, frndbetEffect1;
    public InputField? codeTf;
    public TextWidget? priceText, EntryText, RandomText, CreatorNameCustom2, JoinerNameCustom2, RoomText, frndEntryAmountText;
    public ImageWidget? ImgCreatorCustom2, ImgJoinerCustom2;
    public RewardManager? frndcoinPelete1, frndcoinPelete2;
    /// <summary>
    /// Runs parallel to EntryList, with priceCount as the index into both: step 1 is a fee of 1000
    /// and a prize of 2000.
    /// </summary>
    public int[] priceList = FeeChooser.Prizes();
    public int[] EntryList = FeeChooser.Entries();
    public int priceCount;

    /// <summary>
    /// _joinSearching blocks a second search while one runs and is cleared on the paths that fail.
    /// _loading lets StartLoad act once although the start message can be seen repeatedly.
    /// </summary>
    private bool _joinSearching, _loading;
    private TimedRoutine? _roomToast;

    private void StartFriends()
    {
        FeeChooser.Show(priceCount, priceList, EntryList, priceText, EntryText);
        if (Mode != swipe_menu.PlayWithFrnds) return;
        // In a friend room the cards are the room's: its creator (red) and the friend who joins (green).
        if (heading != null) heading.Text = "PLAY WITH FRIENDS";
        if (creatorRoleText != null) creatorRoleText.Text = "HOST";
        if (joinerRoleText != null) joinerRoleText.Text = "GUEST";
        if (JoinerNameCustom2 != null) JoinerNameCustom2.Text = "…";
    }

    private void ShowFriendPanelOnConnect()
    {
        // A role already chosen means that this is a reconnection in the middle of a flow, so the
        // first panel must not cover it.
        if (sceneName.Length != 0) return;
        playwithfrndpanel?.SetActive(true);
        // A launch into a friend room, once the menu has accepted the name.
        if (OnlineLaunch.InLobby is not { } launch) return;
        // Cleared before it is carried out, so that a later connection does not repeat the launch.
        OnlineLaunch.InLobby = null;
        if (launch.JoinCode != null)
        {
            if (codeTf != null) codeTf.Text = launch.JoinCode;
            JoinRandomRoom();
        }
        else if (launch.Create)
        {
            // A fee of 2000 gives step 2; a fee that is not in the list gives -1 and leaves the
            // current step.
            int step = Array.IndexOf(EntryList, launch.Fee);
            if (step >= 0) priceCount = step;
            FeeChooser.Show(priceCount, priceList, EntryList, priceText, EntryText);
            // The step was set without Increase or Decrease, which normally switch these buttons,
            // so both are set here: step 2 shows both, step 0 hides minus.
            minusBtn?.SetActive(priceCount > 0);
            plusBtn?.SetActive(priceCount < EntryList.Length - 1);
            showLobby();
            CreateBtn();
        }
    }

    private void HideFriendPanel() => playwithfrndpanel?.SetActive(false);

    // ---- controls ---------------------------------------------------------------------------------

    public void showLobby()
    {
        if (ConfirmShown) return;
        playwithfrndpanel?.SetActive(false);
        lobbyPanel?.SetActive(true);
    }

    /// <summary>
    /// The chooser stops at both ends of the list, which keeps priceCount a valid index for
    /// CreateBtn.
    /// </summary>
    public void priceInc() => FeeChooser.Increase(ref priceCount, priceList, EntryList, priceText, EntryText, plusBtn, minusBtn);

    public void priceDec() => FeeChooser.Decrease(ref priceCount, priceList, EntryList, priceText, EntryText, plusBtn, minusBtn);

    public void backfromLobby()
    {
        playwithfrndpanel?.SetActive(true);
        lobbyPanel?.SetActive(false);
    }

    /// <summary>Creates a friend room for the chooser's fee, when the wallet covers it.</summary>
    public void CreateBtn()
    {
        if (ConfirmShown) return;
        int fee = EntryList[priceCount];
        // The wallet is just checked here; the fee is taken in matchPlayerforfrnd once both
        // players are in.
        if (GameData.Coins < fee)
        {
            lobbyPanel?.SetActive(false);
            notEnoughCoinPanel?.SetActive(true);
            return;
        }
        onlineMenuMain.betPrice = fee;
        betPrice = fee;
        sceneName = Create;
        swipe_menu.checkString = "";
        playwithfrndpanel?.SetActive(false);
        lobbyPanel?.SetActive(false);
        goPlay(Create);
    }

    public void closeNotEnough()
    {
        notEnoughCoinPanel?.SetActive(false);
        lobbyPanel?.SetActive(true);
    }

    /// <summary>Puts "Korvaan Room Code " and the shown code on the clipboard.</summary>
    public void CopyToClipboard() => App.Platform.ClipboardText = ClipboardPrefix + (RandomText?.Text ?? "");

    /// <summary>
    /// Goes back to the first panel after a join that the wallet did not cover, and empties the
    /// role so that the lobby counts as idle again.
    /// </summary>
    public void claseplayNotEnough()
    {
        playWithNotEnoughPanel?.SetActive(false);
        CustomPanel?.SetActive(false);
        playwithfrndpanel?.SetActive(true);
        sceneName = "";
    }

    /// <summary>The creator's start: "Start" to both devices, then the timed load.</summary>
    public void startGame()
    {
        if (Unique_ID == null || refPlaywithFrnd == null) return;
        StartBtn?.SetActive(false);
        // Touches just the message key, leaving the players' keys alone; the friend's device reads
        // it in ChildChanged and starts its own load.
        refPlaywithFrnd.Child(Unique_ID).UpdateChildren(new Dictionary<string, object?> { [RoomLayout.Msg] = StartMessage.Literal });
        StartLoad();
    }

    private void StartLoad()
    {
        // The creator comes here from startGame and again when its own start message is reported
        // back; a second load would run the scene change twice.
        if (_loading) return;
        _loading = true;
        _load = StartRoutine(SceneLoad(howManyPlayers));
    }

    public void RandomCreateBack()
    {
        if (ConfirmShown) return;
        // LeaveMsg removes the room when checkCount is 1 and otherwise leaves a message for the
        // other player.
        if (sceneName is Create or Join) LeaveMsg(swipe_menu.PlayWithFrnds);
    }

    // ---- creating ---------------------------------------------------------------------------------

    private void StartCreate()
    {
        ShowPlayer(CreatorNameCustom2, ImgCreatorCustom2, Pname, Prefs.GetInt(onlineMenuMain.PictureKey));
        // The full search time is set now, but the countdown starts when the service has accepted
        // the room.
        timeLeft = FriendSearchSeconds;
        DrawCode();
        StartRoutine(ShowRoomThenCreate());
    }

    /// <summary>
    /// Sets the number, the room key text and the shown code together, so the code a player shares
    /// is the key the room is written under.
    /// </summary>
    private void DrawCode()
    {
        randomNo = new System.Random();
        Random = RoomWrites.DrawRoomCode(randomNo);
        CustomRoomName = Random.ToString(CultureInfo.InvariantCulture);
        if (RandomText != null) RandomText.Text = CustomRoomName;
    }

    private IEnumerator ShowRoomThenCreate()
    {
        yield return Wait.Seconds(0.1f);
        CustomPanel?.SetActive(true);
        panelprogress?.SetActive(false);
        playwithFrndCreate();
    }

    /// <summary>Writes the room under its code, only where no room is: a code in use is drawn again.</summary>
    public void playwithFrndCreate()
    {
        if (refPlaywithFrnd == null) return;
        // The key is set and the listener attached before the write, so no change of the new room
        // is missed. ListenToRoom also drops the listener of a code drawn earlier.
        Unique_ID = CustomRoomName;
        userID = RoomWrites.DrawPlayerId(App.Random);
        checkCount = 1;
        ListenToRoom(refPlaywithFrnd, Unique_ID);
        var code = Unique_ID;
        refPlaywithFrnd.Child(code).CreateIfAbsent(RoomWrites.Create(userID, Pname, Prefs.GetInt(onlineMenuMain.PictureKey), betPrice, GameData.Coins),
            OnMain<ConditionalResult>(result =>
            {
                // An answer for an earlier code, or one that arrives after the player has left,
                // must not start a countdown.
                if (code != Unique_ID || sceneName != Create) return;
                if (result.Applied)
                {
                    TimerText?.Object.SetActive(true);
                    StartCountdown();
                    return;
                }
                // A refusal without an error means that the code is in use; an error does not lead
                // to a new draw.
                if (result.Error != null) return;
                DrawCode();
                playwithFrndCreate();
            }));
    }

    // ---- joining ----------------------------------------------------------------------------------

    /// <summary>Joins the room whose code is in the field, after the progress panel's 4 s; one search at a time.</summary>
    public void JoinRandomRoom()
    {
        if (_joinSearching || one) return;
        sceneName = Join;
        if (string.IsNullOrEmpty(codeTf?.Text))
        {
            playwithfrndpanel?.SetActive(true);
            ShowRoomToast(EnterCodeText);
            return;
        }
        _joinSearching = true;
        playwithfrndpanel?.SetActive(false);
        Pname = Prefs.GetString(onlineMenuMain.NameKey);
        PImage = Prefs.GetInt(onlineMenuMain.PictureKey);
        panelprogress?.SetActive(true);
        StartRoutine(JoinAfterProgress());
    }

    private IEnumerator JoinAfterProgress()
    {
        yield return Wait.Seconds(4f);
        panelprogress?.SetActive(false);
        // Read again after the wait, since the field may have changed since the button was
        // pressed.
        var code = codeTf?.Text ?? "";
        if (code.Length == 0)
        {
            _joinSearching = false;
            ShowRoomToast(EnterCodeText);
            yield break;
        }
        joinRoomSearch(code);
    }

    // Codes are digits; anything else (a pasted blank) names no room, as an exact match of keys would find.
    private void joinRoomSearch(string code)
    {
        // "123456" is looked up, while "12 456" and "1234567" are turned away without a read. An
        // empty code would pass the digit test, but the caller has already stopped it.
        if (refPlaywithFrnd == null || code.Length > 6 || !code.All(char.IsAsciiDigit))
        {
            _joinSearching = false;
            ShowRoomToast(NotAvailableText);
            return;
        }
        refPlaywithFrnd.Child(code).GetValue(OnMain<DataSnapshot?>(snap =>
        {
            if (snap == null)
            {
                _joinSearching = false;
                return;
            }
            var room = RoomRecord.From(snap);
            // Besides a missing room this catches the stub of a late leave, which has a message
            // and a check but no size or counter.
            if (!snap.Exists || room.MaxPlayer == null || room.Counter == null)
            {
                _joinSearching = false;
                ShowRoomToast(NotAvailableText);
                return;
            }
            // The joiner plays for the room's fee, so it replaces the local one before the wallet
            // is checked: 1500 coins do not open a room of 2000.
            betPrice = room.BettingPrice ?? betPrice;
            checkCount = room.Check ?? 0;
            if (GameData.Coins < betPrice)
            {
                _joinSearching = false;
                playWithNotEnoughPanel?.SetActive(true);
                return;
            }
            // Taken together, the tests pass a room for two with one player inside: counter 1 of 2
            // goes on, counter 2 of 2 ends in the "full" toast.
            if (room.Counter < room.MaxPlayer && room.Counter <= 3 && room.Counter == 1 && room.MaxPlayer == 2)
            {
                if (RandomText != null) RandomText.Text = code;
                CustomPanel?.SetActive(true);
                joinforTwo(room);
                return;
            }
            _joinSearching = false;
            ShowRoomToast(FullText);
        }));
    }

    /// <summary>
    /// Shows both players at once and then tries the atomic join. If that fails, JoinIf has already
    /// dropped the listener and the key before the callback here frees the search.
    /// </summary>
    private void joinforTwo(RoomRecord room)
    {
        Unique_ID = room.Key;
        userID = RoomWrites.DrawPlayerId(App.Random, room.Player1Id);
        ShowPlayer(CreatorNameCustom2, ImgCreatorCustom2, room.Player1Name ?? "", room.Player1Image ?? 0);
        ShowPlayer(JoinerNameCustom2, ImgJoinerCustom2, Pname, PImage);
        // The join search stays on once joined: one room per lobby.
        JoinIf(refPlaywithFrnd!, room, RoomWrites.JoinFriend(room, userID, Pname, PImage, GameData.Coins), () => true, outcome =>
        {
            _joinSearching = false;
            if (outcome == RoomCalls.JoinOutcome.Taken) ShowRoomToast(FullText);
        });
    }

    private void ShowRoomToast(string text)
    {
        if (RoomText != null) RoomText.Text = text;
        CustomPanel?.SetActive(false);
        playwithfrndpanel?.SetActive(true);
        // The earlier toast routine is stopped first, so that it cannot hide the new text early.
        StopRoutine(_roomToast);
        _roomToast = StartRoutine(Toast(RoomInfoToast!, 2f));
    }

    // ---- notifications ----------------------------------------------------------------------------

    private void ChildChanged(DataSnapshot snapshot)
    {
        test1 = false;
        if (snapshot.Key != Unique_ID || Mode != swipe_menu.PlayWithFrnds) return;
        var room = RoomRecord.From(snapshot);
        betPrice = room.BettingPrice ?? betPrice;
        checkCount = room.Check ?? checkCount;
        if (room.Msg == StartMessage.Literal) StartLoad();
        // Checked before the counter, and ends the handling, so a room whose player is leaving is
        // not matched or charged.
        if (room.Msg is { } msg && msg.Contains(LobbyLeaveMessage.Marker, StringComparison.Ordinal))
        {
            OpponentLeft(room, swipe_menu.PlayWithFrnds);
            return;
        }
        cnt = room.Counter ?? cnt;
        if (room.Counter != 2 || !room.IsFull) return;
        playerCount = 2;
        FillData(room);
        // The timer is written by player one's device alone, so the two lobbies do not both write
        // it.
        if (userID == room.Player1Id)
        {
            refPlaywithFrnd?.Child(Unique_ID!).UpdateChildren(RoomWrites.TimerTouch(timeLeft));
            test1 = true;
        }
        // The joiner takes over the room's size before MatchFull, which goes on just for a size of
        // 2.
        if (sceneName == Join && room.MaxPlayer is { } size) howManyPlayers = size;
        TakeCoins(room);
        MatchFull(room);
    }

    /// <summary>
    /// Comes with every notification of a full room, so the flag "one" keeps the fee from being
    /// taken twice.
    /// </summary>
    private void matchPlayerforfrnd(RoomRecord room)
    {
        if (sceneName is not (Create or Join) || playerCount != 2 || howManyPlayers != 2 || one) return;
        bool first = userID == room.Player1Id;
        if (!first && userID != room.Player2Id) return;
        string name2 = ApplySameNameRule(room, refPlaywithFrnd);
        SliderCustom2?.SetActive(false);
        FindingDialog?.SetActive(false);
        ShowPlayer(CreatorNameCustom2, ImgCreatorCustom2, room.Player1Name ?? "", room.Player1Image ?? 0);
        ShowPlayer(JoinerNameCustom2, ImgJoinerCustom2, name2, room.Player2Image ?? 0);
        if (!first) isPlayer2nd = true;
        // While the player is deciding whether to leave, nothing is paid and "one" stays false, so
        // a later call can still complete the match.
        if (ConfirmShown) return;
        if (frndEntryAmountText != null) frndEntryAmountText.Text = "Entry Amount: " + betPrice.ToString(CultureInfo.InvariantCulture);
        frndbetEffect1?.SetActive(true);
        // With 1000 coins and a fee of 500 the balance becomes 500; a balance below the fee stays
        // as it is.
        if (GameData.Coins >= betPrice) GameData.Coins -= betPrice;
        ShowCoins();
        frndcoinPelete1?.RewardPileofCoin(0);
        frndcoinPelete2?.RewardPileofCoin(0);
        startcheck = false;
        TimerText?.Object.SetActive(false);
        // Left running, the countdown would delete the room at 0 and send the player back to the
        // menu.
        StopRoutine(_countdown);
        _countdown = null;
        // Unlike a random match, nothing loads yet: the creator gets the start button and the
        // friend waits for the message.
        if (sceneName == Create) StartBtn?.SetActive(true);
        else sharebtn2?.SetActive(false);
        one = true;
    }
}

using System.Collections;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

public sealed partial class OnlinePun
{
    private readonly HashSet<string> _lost = new(StringComparer.Ordinal);
    private bool _joinPending;
    private DataSnapshot? _heldNotice;
    private int _search;

    /// <summary>Starts a search with a role: "Create" opens a friend room; an empty role matches at random.</summary>
    public void goPlay(string role)
    {
        sceneName = role;
        if (!Reachable)
        {
            connection?.SetActive(true);
            return;
        }
        if (role == Create)
        {
            if (findingText != null) findingText.Text = "Waiting for your friend…";
            FindingDialog?.SetActive(true);
            StartCreate();
            return;
        }
        // A reconnection during a search ends the first one, so no room of this device is left behind
        // and the new scan cannot find it.
        if (one) return;
        EndSearch();
        ShowPlayer(CreatorName, ImgCreator, Pname, Prefs.GetInt(onlineMenuMain.PictureKey));
        timeLeft = RandomSearchSeconds;
        int search = ++_search;
        _lost.Clear();
        Scan(search);
        connectingPanel?.SetActive(false);
        FindingDialog?.SetActive(true);
        panelprogress?.SetActive(false);
        StartCountdown();
    }

    private void StartCountdown()
    {
        startcheck = true;
        TimerText?.Object.SetActive(true);
        StopRoutine(_countdown);
        _countdown = StartRoutine(StartTimer());
    }

    private void EndSearch()
    {
        StopRoutine(_countdown);
        _countdown = null;
        if (Unique_ID != null) LeaveWrites(swipe_menu.PlayOnline);
        _roomListener?.Remove();
        _roomListener = null;
        Unique_ID = null;
        checkCount = 0;
        test1 = false;
        _lastFull = null;
        _joinPending = false;
        _heldNotice = null;
    }

    private void Scan(int search)
    {
        if (refOnline == null) return;
        RoomCalls.ScanWaiting(refOnline, OnMain<IReadOnlyList<RoomRecord>?>(rooms =>
        {
            // A read that failed does nothing; the search countdown ends the attempt.
            if (rooms == null || search != _search || !startcheck) return;
            JoinNext(rooms, 0, search);
        }));
    }

    // The first waiting room in key order; a joiner that loses the race for it goes on to the next, or creates one.
    private void JoinNext(IReadOnlyList<RoomRecord> rooms, int at, int search)
    {
        while (at < rooms.Count && _lost.Contains(rooms[at].Key)) at++;
        if (at < rooms.Count) JoinRandom(rooms, at, search);
        else CreateRandom();
    }

    private void JoinRandom(IReadOnlyList<RoomRecord> rooms, int at, int search)
    {
        var room = rooms[at];
        Unique_ID = room.Key;
        checkCount = room.Check ?? 0;
        betPc = room.BettingPrice ?? betPrice;
        userID = RoomWrites.DrawPlayerId(App.Random, room.Player1Id);
        var coins = GameData.Coins;
        var values = RoomWrites.JoinRandom(room, betPrice, userID, Pname, Prefs.GetInt(onlineMenuMain.PictureKey), coins);
        JoinIf(refOnline!, room, values, () => search == _search, outcome =>
        {
            // Someone else took the room: the next waiting room, or a new one.
            if (outcome == RoomCalls.JoinOutcome.Taken && startcheck)
            {
                _lost.Add(room.Key);
                JoinNext(rooms, at + 1, search);
            }
        });
    }

    /// <summary>
    /// The atomic join: this device listens to the room first, and until the service says whether the join held,
    /// holds back the room's notifications (they may be someone else's join). <paramref name="lost"/> runs when it did not.
    /// </summary>
    private void JoinIf(DbReference list, RoomRecord room, Dictionary<string, object?> values, Func<bool> current, Action<RoomCalls.JoinOutcome> lost)
    {
        ListenToRoom(list, room.Key);
        _joinPending = true;
        RoomCalls.JoinIf(list.Child(room.Key), RoomWrites.JoinExpects(room), values, OnMain<RoomCalls.JoinOutcome>(outcome =>
        {
            if (!current()) return;
            _joinPending = false;
            var held = _heldNotice;
            _heldNotice = null;
            if (outcome == RoomCalls.JoinOutcome.Joined)
            {
                checkCount = (room.Check ?? 0) + 1;
                if (held != null) RoomHandler(list)(held);
                return;
            }
            _roomListener?.Remove();
            _roomListener = null;
            Unique_ID = null;
            checkCount = 0;
            lost(outcome);
        }));
    }

    private void CreateRandom()
    {
        userID = RoomWrites.DrawPlayerId(App.Random);
        Unique_ID = RoomWrites.NewRoomKey();
        checkCount = 1;
        ListenToRoom(refOnline!, Unique_ID);
        refOnline!.Child(Unique_ID).UpdateChildren(RoomWrites.Create(userID, Pname, Prefs.GetInt(onlineMenuMain.PictureKey), betPrice, GameData.Coins));
    }

    private void ListenToRoom(DbReference list, string key)
    {
        _roomListener?.Remove();
        var handler = RoomHandler(list);
        _roomListener = RoomCalls.ListenRoom(list, key, OnMain<DataSnapshot>(snapshot =>
        {
            // Until the service has said whether the join held, the room's changes may be someone else's join.
            if (_joinPending)
            {
                _heldNotice = snapshot;
                return;
            }
            handler(snapshot);
        }));
    }

    private Action<DataSnapshot> RoomHandler(DbReference list) => list == refPlaywithFrnd ? ChildChanged : HandleChildChanged;

    /// <summary>The search countdown: at 0 the room goes and the player is back in the menu.</summary>
    public IEnumerator StartTimer()
    {
        while (timeLeft > 0)
        {
            if (TimerText != null) TimerText.Text = ((int)timeLeft).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (timerRing != null) timerRing.FillAmount = Math.Clamp(timeLeft / (sceneName == Create ? FriendSearchSeconds : RandomSearchSeconds), 0f, 1f);
            yield return Wait.Seconds(1f);
            timeLeft -= 1;
        }
        if (TimerText != null) TimerText.Text = "0";
        FindingDialog?.SetActive(false);
        startcheck = false;
        if (Unique_ID != null) DeleteRoom(Mode);
        ClearChoice();
        App.LoadScene(GameScenes.First);
    }

    // ---- notifications of the room ----------------------------------------------------------------

    private void HandleChildChanged(DataSnapshot snapshot)
    {
        if (snapshot.Key != Unique_ID || Mode != swipe_menu.PlayOnline) return;
        var room = RoomRecord.From(snapshot);
        betPrice = room.BettingPrice ?? betPrice;
        checkCount = room.Check ?? checkCount;
        cnt = room.Counter ?? cnt;

        if (room.Msg is { } msg && msg.Contains(LobbyLeaveMessage.Marker, StringComparison.Ordinal))
        {
            OpponentLeft(room, swipe_menu.PlayOnline);
            return;
        }
        if (room.MaxPlayer != num || room.Counter != 2 || !room.IsFull) return;
        playerCount = 2;
        FillData(room);
        if (userID == room.Player1Id && !test1)
        {
            refOnline?.Child(Unique_ID!).UpdateChildren(RoomWrites.TimerTouch(timeLeft));
            test1 = true;
        }
        TakeCoins(room);
        MatchFull(room);
    }

    private void TakeCoins(RoomRecord room)
    {
        Player1Coins = (room.Player1Coins ?? 0) - betPrice;
        Player2Coins = (room.Player2Coins ?? 0) - betPrice;
    }

    private void FillData(RoomRecord room)
    {
        data.Player1Id = room.Player1Id ?? "";
        data.Player1Name = room.Player1Name ?? "";
        data.Player1Image = room.Player1Image ?? 0;
        data.Player2Id = room.Player2Id ?? "";
        data.Player2Name = room.Player2Name ?? "";
        data.Player2Image = room.Player2Image ?? 0;
    }

    private void OpponentLeft(RoomRecord room, string mode)
    {
        if (_leaving != null) return;
        if (SlotMessages.ForLobby(room.Msg, friendRoom: false) is not LobbyLeaveMessage leave) return;
        string name = "";
        if (room.Counter == 2)
        {
            if (leave.Id == room.Player1Id) name = room.Player1Name ?? "";
            else if (leave.Id == room.Player2Id) name = room.Player2Name ?? "";
        }
        if (OtherName != null) OtherName.Text = name + " Leave the Game..!!! \n Please try again";
        // A match whose opponent has gone is not loaded; this device leaves as well once the toast is read.
        StopRoutine(_load);
        _load = null;
        _leaving = StartRoutine(LeaveAfterToast(mode));
    }

    private IEnumerator LeaveAfterToast(string mode)
    {
        LeaveToast?.SetActive(true);
        yield return Wait.Seconds(5f);
        LeaveToast?.SetActive(false);
        LeaveMsg(mode);
    }

    private void MatchFull(RoomRecord room)
    {
        _lastFull = room;
        if (Mode == swipe_menu.PlayWithFrnds) matchPlayerforfrnd(room);
        else matchPlayer(room);
    }

    /// <summary>Both players are in: show them, then start the match unless the player is deciding to leave.</summary>
    private void matchPlayer(RoomRecord room)
    {
        if (num != 2 || playerCount != 2 || howManyPlayers != 2 || one) return;
        bool first = userID == room.Player1Id;
        bool second = userID == room.Player2Id;
        if (!first && !second) return;
        string name2 = ApplySameNameRule(room, refOnline);
        Slider?.SetActive(false);
        if (first) ShowPlayer(JoinerName, ImgJoiner, name2, room.Player2Image ?? 0);
        else
        {
            ShowPlayer(JoinerName, ImgJoiner, room.Player1Name ?? "", room.Player1Image ?? 0);
            isPlayer2nd = true;
        }
        ShowSides(first);
        if (ConfirmShown) return;
        startcheck = false;
        TimerText?.Object.SetActive(false);
        StopRoutine(_countdown);
        _countdown = null;
        FindingDialog?.SetActive(false);
        _load = StartRoutine(SceneLoad(howManyPlayers));
        one = true;
    }

    // When both players are named alike, player two takes the name with a "1"; both lobbies write the same value.
    private string ApplySameNameRule(RoomRecord room, DbReference? list)
    {
        string name2 = room.Player2Name ?? "";
        if (room.Player1Name is { Length: > 0 } n1 && name2.Length > 0 && n1 == name2)
        {
            name2 = RoomWrites.SameNameFix(n1);
            list?.Child(Unique_ID!).Child(RoomLayout.Player2Name).SetValue(name2);
            data.Player2Name = name2;
        }
        return name2;
    }

    // Player one plays red, player two green: each card wears its player's side.
    private void ShowSides(bool first)
    {
        var mine = first ? redSide : greenSide;
        var theirs = first ? greenSide : redSide;
        if (creatorRing != null) creatorRing.Color = mine;
        if (joinerRing != null) joinerRing.Color = theirs;
        if (creatorRoleText != null) creatorRoleText.Color = mine;
        if (joinerRoleText != null) joinerRoleText.Color = theirs;
    }

    private void ShowPlayer(TextWidget? name, ImageWidget? picture, string text, int image)
    {
        if (name != null) name.Text = text;
        if (picture != null && ImgArray.Length > 0) picture.Sprite = ImgArray[Math.Clamp(image, 0, ImgArray.Length - 1)];
    }

    /// <summary>The timed load of the match: the fee (random rooms), a short wait, the match scene.</summary>
    public IEnumerator SceneLoad(int players)
    {
        Prefs.SetString(RoomKeyPref, Unique_ID ?? "");
        Prefs.SetString(PlayerIdPref, userID);
        waitingtoStart?.SetActive(true);
        if (Mode == swipe_menu.PlayOnline)
        {
            if (players == 2 && playerCount == 2)
            {
                if (EntryAmountText != null) EntryAmountText.Text = "Entry Amount: " + betPrice;
                betEffect1?.SetActive(true);
                // A balance that no longer covers the fee is kept as it is; the match still loads.
                if (GameData.Coins >= betPrice) GameData.Coins -= betPrice;
                ShowCoins();
                coinPelete1?.RewardPileofCoin(0);
                coinPelete2?.RewardPileofCoin(0);
                Counter.startCount = true;
            }
            yield return Wait.Seconds(5f);
        }
        else yield return Wait.Seconds(0.1f);
        yield return Wait.Seconds(1f);
        waitingtoStart?.SetActive(false);
        if (players == 2 && playerCount == 2) App.LoadScene(GameScenes.OnlineEasy);
    }

    // ---- leaving ----------------------------------------------------------------------------------

    /// <summary>The leave procedure: the room goes, or the other player learns of the leave; then the menu.</summary>
    public void LeaveMsg(string mode)
    {
        if (mode != swipe_menu.PlayOnline && mode != swipe_menu.PlayWithFrnds) return;
        LeaveWrites(mode);
        Unique_ID = null;
        startcheck = false;
        ClearChoice();
        App.LoadScene(GameScenes.First);
    }

    private void LeaveWrites(string mode)
    {
        var list = mode == swipe_menu.PlayWithFrnds ? refPlaywithFrnd : refOnline;
        if (list == null || Unique_ID == null) return;
        if (checkCount == 1) list.Child(Unique_ID).RemoveValue();
        else if (checkCount > 1) list.Child(Unique_ID).UpdateChildren(RoomWrites.LobbyLeave(userID, checkCount));
    }

    private void DeleteRoom(string mode)
    {
        var list = mode == swipe_menu.PlayWithFrnds ? refPlaywithFrnd : refOnline;
        if (list != null && Unique_ID != null) list.Child(Unique_ID).RemoveValue();
    }

    /// <summary>Deletes the stubs that late leave writes left in a list: only "Msg" and "check", with a leave message.</summary>
    private void CleanStubs(DbReference? list)
    {
        list?.GetValue(OnMain<DataSnapshot?>(snap =>
        {
            if (snap == null) return;
            foreach (var room in RoomRecord.ListOf(snap))
                if (room.IsStub) list.Child(room.Key).RemoveValue();
        }));
    }
}

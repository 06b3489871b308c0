using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tavlimo.Ads;
using Tavlimo.Board;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>
/// The online match controller: the offline controller whose shared decisions (toss, winner, leaving) travel
/// through the room's message slot. Each device runs one over the same room; this device plays its local side
/// and shows itself at the bottom, player two through a camera turned half a turn.
/// </summary>
public sealed partial class OLGameController : MatchController
{
    public TextWidget? testText;
    public Sprite[] ImgArray = Array.Empty<Sprite>();
    public Sprite? thumbs_up;
    public Sprite? thumbs_down;
    public SceneObject? turnToast;
    public SceneObject? Internettoast;
    public SceneObject? leaveOpponent;
    public TextWidget? OtherName;
    public SceneObject? TimesUpToast;
    public TextWidget? timesUpMsg;
    public bool win;
    public int[] numbers = { 1, 2 };
    public string ShardName = "";
    public ImageWidget? imgP1;
    public ImageWidget? imgP2;
    public bool stop;
    public Template? OLRPGR;
    public Template? OLRPGG;
    public SceneObject? parentP1;
    public SceneObject? parentP2;
    public SceneObject? camera;
    public string Unique_ID = "";
    public string userID = "";
    public string Player1Id = "";
    public string Player2Id = "";
    public int checkCount;
    public TextWidget? winPriceText;
    public TextWidget? betPriceText;
    public TextWidget? textCoins1;
    public TextWidget? textCoins2;
    public TextWidget? rewardCoin1;
    public TextWidget? rewardCoin2;
    public TextWidget? rewardCoin1win;
    public TextWidget? rewardCoin2win;
    public TextWidget? rewardNameText1;
    public TextWidget? rewardNameText2;
    public TextWidget? rewardLeaveNameText1;
    public TextWidget? rewardLeaveNameText2;
    public ImageWidget? rewardImage1;
    public ImageWidget? rewardImage2;
    public ImageWidget? rewardLeaveImage1;
    public ImageWidget? rewardLeaveImage2;
    public string turnName = "";
    public string currentId = "";
    public TimedRoutine? UpdateTime;

    /// <summary>This device's room client; the scene builder hands in the device's own.</summary>
    public Func<Task<TreeDbClient>>? roomClient;

    public static string player1Name = "";
    public static string player2Name = "";
    public static int bettingPrice;
    public static int Player1Coins;
    public static int Player2Coins;
    public static string profileUser = "";

    /// <summary>This game's room record; the pieces and the emoji messages listen through it.</summary>
    public static DbReference? reference;

    private TreeDbClient? _client;
    private DbListener? _listener;
    private bool _live;
    private bool _read;
    private bool _tossApplied;
    private byte? _pendingToss;
    private bool _left;
    private bool _timeUp;
    private Outcome _outcome;
    private bool _prizePaid;

    private enum Outcome { Open, Won, Lost }

    protected override string OwnScene => GameScenes.OnlineEasy;

    /// <summary>The side this device plays: red for player one, green for player two.</summary>
    public string LocalSide => userID == Player1Id && Player1Id != "" ? "Red" : userID == Player2Id && Player2Id != "" ? "Green" : "";

    /// <summary>The other player's id.</summary>
    public string OpponentId => userID == Player1Id ? Player2Id : userID == Player2Id ? Player1Id : "";

    /// <summary>This device's player is to move.</summary>
    public bool LocalToMove => playerTurn != "" && playerTurn == LocalSide;

    /// <summary>The game still takes moves: started, and no end shown.</summary>
    public bool InPlay => _read && _tossApplied && !win && !_left && !_timeUp
                          && !PieceMoves.AnyOpen(winDialog, leaveOpponent, TimesUpToast);

    private bool Friends => swipe_menu.checkScene == swipe_menu.PlayWithFrnds;

    protected override void OnCreated()
    {
        Unique_ID = Prefs.GetString(OnlinePun.RoomKeyPref);
        userID = Prefs.GetString(OnlinePun.PlayerIdPref);
        // The prize goes into this run's wallet, even when the match is the first scene of the run.
        GameData.Bind(Prefs);
        base.OnCreated();
        if (turnToast?.GetComponent<ImageWidget>() is { } toast)
        {
            if (GameTheme == ThemeColors.Night) toast.Color = ThemeColors.FrameNight;
            else if (GameTheme == ThemeColors.Day) toast.Color = new Color(0, 0, 0, 0.7607843f);
        }
    }

    protected override void OnFirstFrame()
    {
        // The adverts' hooks of the match scene: no banner during a match, and its scene number for the draw.
        AdScript.RemoveBanner();
        IntrestitialAd.levelNum = IntrestitialAd.OnlineMatch;
        _live = true;
        startBlinking = false;
        sound = FindBehaviour<SoundManager>();
        s1 = p1?.GetComponent<ImageWidget>();
        s2 = p2?.GetComponent<ImageWidget>();
        ShowSoundSwitch();
        if (Unique_ID == "" || roomClient == null) return;

        roomClient().ContinueWith(t => App.MainThread.Post(() =>
        {
            if (!_live) return;
            if (!t.IsCompletedSuccessfully)
            {
                NoNetwork();
                return;
            }
            _client = t.Result;
            reference = _client.Reference(RoomLayout.RoomPath(Friends, Unique_ID));
            // Listening before reading: a toss written meanwhile is either in the record or in a notification.
            _listener = reference.ListenChildChanged(snap =>
            {
                if (_live) HandleChildChanged(snap);
            });
            getPlayerData();
        }), TaskScheduler.Default);
    }

    private void NoNetwork()
    {
        Internettoast?.SetActive(true);
        StartRoutine(InterToastClose());
    }

    public IEnumerator InterToastClose()
    {
        yield return Wait.Seconds(5f);
        Internettoast?.SetActive(false);
    }

    private void ShowSoundSwitch()
    {
        if (soundButton == null) return;
        bool night = ThemeColors.UsesNightPictures(GameTheme);
        bool off = SoundSetting.IsOff(Prefs);
        soundButton.Sprite = off ? (night ? musicOffSprite : musicOffSpriteDay) : (night ? musicOnSprite : musicOnSpriteDay);
    }

    protected override void OnDisabled()
    {
        // Closing the window mid-game leaves the room first, so the opponent wins at once instead of waiting.
        if (App.IsShutDown && _live) LeaveAndFlush();
        _live = false;
        stopAllListener();
    }

    public void stopAllListener()
    {
        _listener?.Remove();
        _listener = null;
        reference = null;
    }

    // ---- the room ------------------------------------------------------------------------------------------

    public void getPlayerData() => reference?.GetValue(snap =>
    {
        if (_live && snap != null && snap.Key == Unique_ID) Setup(RoomRecord.From(snap));
    });

    private void Setup(RoomRecord room)
    {
        checkCount = room.Check ?? 0;
        if (room.Counter != 2) return;

        Player1Id = room.Player1Id ?? "";
        Player2Id = room.Player2Id ?? "";
        player1Name = room.Player1Name ?? "";
        player2Name = room.Player2Name ?? "";
        var picture1 = Picture(room.Player1Image);
        var picture2 = Picture(room.Player2Image);
        bettingPrice = room.BettingPrice ?? 0;
        Player1Coins = OnlinePun.Player1Coins;
        Player2Coins = OnlinePun.Player2Coins;

        Show(rewardCoin1, Player1Coins);
        Show(rewardCoin1win, Player1Coins);
        Show(rewardCoin2, Player2Coins);
        Show(rewardCoin2win, Player2Coins);
        if (betPriceText != null) betPriceText.Text = "Entry: " + bettingPrice.ToString(CultureInfo.InvariantCulture);
        Show(winPriceText, 2 * bettingPrice);
        SetText(rewardNameText1, player1Name);
        SetText(rewardLeaveNameText1, player1Name);
        SetText(rewardNameText2, player2Name);
        SetText(rewardLeaveNameText2, player2Name);
        SetPicture(rewardImage1, picture1);
        SetPicture(rewardLeaveImage1, picture1);
        SetPicture(rewardImage2, picture2);
        SetPicture(rewardLeaveImage2, picture2);

        bool one = userID == Player1Id;
        bool two = !one && userID == Player2Id;
        if (two && camera != null) camera.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        if (one || two)
        {
            ShardName = one ? player1Name : player2Name;
            SetText(P1Text, one ? player1Name : player2Name);
            SetText(P2Text, one ? player2Name : player1Name);
            SetPicture(imgP1, one ? picture1 : picture2);
            SetPicture(imgP2, one ? picture2 : picture1);
            Show(textCoins1, one ? Player1Coins : Player2Coins);
            Show(textCoins2, one ? Player2Coins : Player1Coins);
        }
        profileUser = ShardName;
        _read = true;

        if (Friends)
        {
            SetRandom(1);
        }
        else if (one)
        {
            int n = numbers[App.Random.Next(0, numbers.Length)];
            MsgSend(new TossMessage((byte)n).Text);
        }
        else if (_pendingToss is { } pending)
        {
            SetRandom(pending);
        }
        else if (SlotMessages.ForMatch(room.Msg) is TossMessage toss)
        {
            // Player one tossed before this device listened: the record still holds it.
            SetRandom(toss.Side);
        }
    }

    private Sprite? Picture(byte? index) => ImgArray.Length == 0 ? null : ImgArray[Math.Min(index ?? 0, ImgArray.Length - 1)];

    private static void Show(TextWidget? text, int value)
    {
        if (text != null) text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(TextWidget? text, string value)
    {
        if (text != null) text.Text = value;
    }

    private static void SetPicture(ImageWidget? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    /// <summary>Writes one message into the room's message slot.</summary>
    public void MsgSend(string msg) => reference?.UpdateChildren(new Dictionary<string, object?> { [RoomLayout.Msg] = msg });

    public void HandleChildChanged(DataSnapshot snap)
    {
        if (snap.Key == RoomLayout.Check)
        {
            if (RoomValues.Byte(snap.Value) is { } check) checkCount = check;
            return;
        }
        if (snap.Key != RoomLayout.Msg) return;
        switch (SlotMessages.ForMatch(snap.Value as string))
        {
            case WinnerMessage winner:
                // Only a name of this game's players: a stray or stale name changes nothing.
                if (winner.Name == player1Name || winner.Name == player2Name) RewardWon.winner = winner.Name;
                break;
            case MatchLeaveMessage leave:
                OpponentLeft(leave.Name, leave.Id);
                break;
            case TossMessage toss:
                if (toss.Side is not (1 or 2)) break;
                if (_read) SetRandom(toss.Side);
                else _pendingToss = toss.Side;
                break;
        }
    }

    // ---- toss and turns ------------------------------------------------------------------------------------

    /// <summary>The toss, applied once per game however many times it reaches this device.</summary>
    public void SetRandom(int rnd)
    {
        if (_tossApplied) return;
        _tossApplied = true;
        showTossDialog(rnd);
        StartRoutine(dismissTossDialog());
    }

    public new void showTossDialog(int Pnum)
    {
        playerTurn = Pnum == 1 ? "Red" : "Green";
        bool won = playerTurn == LocalSide;
        if (tossPlayerImg != null) tossPlayerImg.Sprite = won ? thumbs_up : thumbs_down;
        SetText(tosswonText, won ? "you won the toss" : "you lost the toss");
        tossDialog?.SetActive(true);
        TurnOf(playerTurn);
        SetText(testText, turnName);
        UpdateTime ??= StartRoutine(UpdateTimer());
    }

    public new IEnumerator dismissTossDialog()
    {
        yield return Wait.Seconds(3f);
        startBlinking = true;
        tossDialog?.SetActive(false);
        callPun();
    }

    private void TurnOf(string side)
    {
        bool red = side == "Red";
        currentId = red ? Player1Id : Player2Id;
        turnName = red ? player1Name : player2Name;
    }

    /// <summary>Places the move countdown beside the player to move.</summary>
    public void callPun()
    {
        if (!InPlay) return;
        if (LocalToMove) createRRBR();
        else createRRBG();
    }

    public void createRRBR() => Countdown(OLRPGR, imgP1, parentP1);

    public void createRRBG() => Countdown(OLRPGG, imgP2, parentP2);

    private void Countdown(Template? template, ImageWidget? at, SceneObject? parent)
    {
        // Every earlier countdown goes, even one placed in this same frame.
        Scene.RemoveAllWithTag("RPB");
        if (template == null || at == null) return;
        Copy(template, at.Transform.Position, parent: parent);
    }

    public IEnumerator UpdateTimer()
    {
        while (true)
        {
            var idle = ThemeLook.PanelIdle(GameTheme);
            // The panel of the player to move is lit on both devices alike, whichever side each plays.
            Tint(LocalToMove ? s1 : s2, TurnLight);
            Tint(LocalToMove ? s2 : s1, idle);
            blink(idle);
            bool one = userID == Player1Id;
            if (score1 != null) score1.Text = "Score: " + (one ? sc1 : sc2).ToString(CultureInfo.InvariantCulture);
            SetScore(one ? sc2 : sc1, one ? "p1" : "p2");
            yield return Wait.Seconds(0.02f);
        }
    }

    private static readonly Color TurnLight = new(1f, 0.8f, 0.45f, 1f);

    private static void Tint(ImageWidget? image, Color color)
    {
        if (image != null) image.Color = color;
    }

    private void blink(Color idle)
    {
        var green = new Color(0, 1, 0, 1);
        bool mine = LocalToMove;
        Tint(mine ? image1 : image2, green);
        Tint(mine ? image2 : image1, idle);
        var resting = mine ? image2 : image1;
        if (resting != null) resting.Enabled = true;
        StartBlinkingEffect(mine ? image1 : image2);
    }

    public void SetScore(int score, string player)
    {
        if ((player == "p1" || player == "p2") && score2 != null) score2.Text = "Score: " + score.ToString(CultureInfo.InvariantCulture);
    }

    public void stopTimer()
    {
        StopRoutine(UpdateTime);
        UpdateTime = null;
    }

    // The offline frame paints red at panel one; here panel one is always this device's player.
    protected override void OnFrame() { }

    public override IEnumerator hideToast(string playerTurn)
    {
        bool red = playerTurn == "Red";
        TurnOf(playerTurn);
        bool mine = playerTurn == LocalSide;
        var place = mine ? redPos : greenPos;
        if (turnToast != null && place != null) turnToast.Transform.Position = place.Position;
        SetText(textToast, mine ? "Your Turn" : (red ? player1Name : player2Name) + "'s Turn");
        SetText(testText, turnName);
        turnToast?.SetActive(true);
        yield return Wait.Seconds(2f);
        turnToast?.SetActive(false);
    }

    public void stopBool(bool val)
    {
        if (FindWithTag("RPB") != null) stop = val;
    }

    public void openSideBarDialog() { }

    public void closeSideBarDialog() { }

    // ---- the end -------------------------------------------------------------------------------------------

    public void winnerSend(string msg) => MsgSend(new WinnerMessage(msg).Text);

    public override IEnumerator winPlayer()
    {
        yield return Wait.Seconds(1f);
        if (winDialog == null || winDialog.ActiveSelf || win) yield break;
        string? winner = sc1 == 16 && sc2 <= 15 ? "Red" : sc2 == 16 && sc1 <= 15 ? "Green" : null;
        if (winner == null) yield break;

        stopTimer();
        Scene.RemoveAllWithTag("RPB");
        bool mine = winner == LocalSide;
        _outcome = mine ? Outcome.Won : Outcome.Lost;
        // The reward flies to this game's winner, whether or not the winner's message has come yet.
        RewardWon.winner = winner == "Red" ? player1Name : player2Name;
        SetText(winText, mine ? "Congratulations you won..." : "You lost this game...");
        if (mine) winnerSend(ShardName);
        SetText(wonbyText, winner == "Red" ? "Won by " + sc1 + " - " + sc2 : "Won by " + sc2 + " - " + sc1);
        PayPrizeOnce();
        winDialog.SetActive(true);
    }

    /// <summary>The prize of a won game: paid once, only to this game's winner, whatever arrives when.</summary>
    public void PayPrizeOnce()
    {
        if (_outcome != Outcome.Won || _prizePaid) return;
        _prizePaid = true;
        GameData.Coins += 2 * bettingPrice;
    }

    /// <summary>Whether this device's player won this game by captures.</summary>
    public bool WonThisGame => _outcome == Outcome.Won;

    private void OpponentLeft(string name, string id)
    {
        // Only the opponent's own id counts: any other text in the slot is no one's leave.
        if (id == userID || id != OpponentId || win || (winDialog?.ActiveSelf ?? false) || !_read) return;
        TimesUpToast?.SetActive(false);
        SetText(testText, "disconnected:" + name);
        stopTimer();
        Scene.RemoveAllWithTag("RPB");
        RewardLeave.winner = ShardName;
        if (!_prizePaid)
        {
            _prizePaid = true;
            GameData.Coins += 2 * bettingPrice;
        }
        OnPlayerLeftRoom(name);
        win = true;
    }

    public void OnPlayerLeftRoom(string other)
    {
        leaveOpponent?.SetActive(true);
        SetText(OtherName, Regex.Replace(other, @"[\d-]", "") + " Leave the Game..!!!");
    }

    /// <summary>The move countdown of the side to move ran out (or the app came back after a long pause).</summary>
    public void TimesUp(string name)
    {
        if (_timeUp || PieceMoves.AnyOpen(quitDialog, leaveOpponent, winDialog) || win) return;
        _timeUp = true;
        Scene.RemoveAllWithTag("RPB");
        if (name == ShardName)
        {
            SetText(timesUpMsg, "Your TimesUp");
            // The leave goes out at once; the player still reads why the game ended.
            LeaveWrites();
        }
        else
        {
            SetText(timesUpMsg, name + "'s  TimesUp");
            StartRoutine(checkPlayerOnline(name, currentId));
        }
        TimesUpToast?.SetActive(true);
        StartRoutine(HidePane(TimesUpToast));
    }

    public IEnumerator checkPlayerOnline(string name, string uid)
    {
        yield return Wait.Seconds(2f);
        if (leaveOpponent?.ActiveSelf ?? false) yield break;
        DisconnectOpps(name, uid);
    }

    /// <summary>Writes the leave of an opponent that can no longer write it, and wins the game by its walkover.</summary>
    public void DisconnectOpps(string name, string uid)
    {
        if (reference == null || checkCount <= 0) return;
        reference.UpdateChildren(RoomWrites.MatchLeave(name, uid, checkCount));
        checkCount -= 1;
        _timeUp = false;
        OpponentLeft(name, uid);
    }

    public IEnumerator HidePane(SceneObject? panel)
    {
        yield return Wait.Seconds(2f);
        panel?.SetActive(false);
        // A game won by walkover stays on its panel until the player leaves it.
        if (!win) DisconnectPlayer();
    }

    public void DisconnectPlayer()
    {
        LeaveWrites();
        swipe_menu.checkString = "";
        SetText(testText, "diiss");
        App.LoadScene(GameScenes.First);
    }

    /// <summary>Leaves the room by the leave rules, once: the last one out deletes it.</summary>
    public void LeaveWrites()
    {
        if (_left) return;
        _left = true;
        if (reference == null) return;
        if (checkCount > 1) reference.UpdateChildren(RoomWrites.MatchLeave(ShardName, userID, checkCount));
        else if (checkCount == 1) LeaveRoom();
    }

    public void LeaveRoom() => reference?.RemoveValue();

    /// <summary>Leaves and gives the writes a moment to reach the service, for an app about to end.</summary>
    public void LeaveAndFlush()
    {
        LeaveWrites();
        if (_client == null) return;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(2);
        while (_client.PendingWrites > 0 && _client.IsConnected && DateTime.UtcNow < until) Thread.Sleep(10);
    }

    public override void back_yes() => DisconnectPlayer();

    public override void refresh_yes()
    {
        LeaveWrites();
        App.LoadScene(GameScenes.Second);
    }

    public override void exit()
    {
        // The game is over: leaving now tells no one anything new, but the last one out removes the room.
        LeaveWrites();
        SetText(testText, "exit");
        App.LoadScene(GameScenes.First);
    }

    public override void playAgain()
    {
        DisconnectPlayer();
        SetText(testText, "play");
    }
}

using System.Collections;
using Tavlimo.Ads;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>
/// The lobby: connects to the room service, finds an opponent (at random, or in a friend's room), shows both
/// players, takes the entry fee and loads the match. It also handles leaving, the opponent's leaving before
/// the match, pausing, and the removal of dead records.
/// </summary>
public sealed partial class OnlinePun : Behaviour
{
    public const string Create = "Create";
    public const string Join = "Join";
    public const string RoomKeyPref = "Unique_ID";
    public const string PlayerIdPref = "userID";
    public const float RandomSearchSeconds = 30f;
    public const float FriendSearchSeconds = 40f;

    /// <summary>The last drawn room code, read by the share buttons.</summary>
    public static int Random;
    public static bool isPlayer2nd;
    public static int howManyPlayers = 2;
    public static int Player1Coins, Player2Coins;

    // Widgets of the scene.
    public TextWidget? findingText, heading;
    public TextWidget? coinText, totalCoin, TimerText, CreatorName, JoinerName, EntryAmountText, OtherName;
    public ImageWidget? ImgCreator, ImgJoiner;
    public SceneObject? Slider, connection, connectingPanel, FindingDialog, panelprogress, waitingtoStart, LeaveToast,
        Confirm, betEffect1, Backbtn, connectionToast;
    public RewardManager? coinPelete1, coinPelete2;
    public Sprite[] ImgArray = Array.Empty<Sprite>();

    /// <summary>The rings of the two cards take the sides' colours once the roles are known; the countdown's ring drains.</summary>
    public ImageWidget? creatorRing, joinerRing, timerRing;
    public TextWidget? creatorRoleText, joinerRoleText;
    public Color redSide = new(0.91f, 0.32f, 0.29f, 1f), greenSide = new(0.31f, 0.77f, 0.42f, 1f);

    // Themed widgets.
    public ImageWidget? backBtn, backBtn1, backBtn2, backBtn3, backGround, backGround1, otherToast1, connectionToast2, RoomToast3;
    public Sprite? backNight, backDay, bgImage1, bgImage2;

    /// <summary>This device's room service client (its callbacks run on the main loop).</summary>
    public Func<Task<TreeDbClient>>? roomClient;

    // State, in the order the lobby's description gives it.
    public bool connect;
    public System.Random? randomNo;
    public byte num = 2;
    public bool one;
    public float timeLeft = RandomSearchSeconds;
    public int playerCount;
    public string sceneName = "";
    public string CustomRoomName = "";
    public bool startcheck;
    public string Pname = "";
    public DbReference? reference, refPlaywithFrnd, refOnline;
    public string? Unique_ID;
    public string RandomRoom = RoomLayout.RandomRoom;
    public string Friends = RoomLayout.Friends;
    public int cnt, checkCount;
    public string userID = "";
    public bool test1;
    public Data data = new();
    public int PImage;
    public bool isStarted;
    public DateTime pauseDatetime;
    public int betPrice;
    public int betPc;
    public string tempstr = "";

    private TreeDbClient? _client;
    private DbListener? _connected, _roomListener;
    private TimedRoutine? _countdown, _leaving, _load;
    private bool _live;
    private RoomRecord? _lastFull;
    private double _pausedAt;

    private static string Mode => swipe_menu.checkScene;

    protected override void OnCreated()
    {
        string theme = Prefs.GetString(ThemeColors.ThemeKey);
        if (theme == ThemeColors.Night) Paint(backNight, bgImage1, ThemeColors.ToastNight);
        else if (theme == ThemeColors.Day) Paint(backDay, bgImage2, ThemeColors.ToastDay);
    }

    private void Paint(Sprite? back, Sprite? background, Color toast)
    {
        ThemeColors.Picture(back, backBtn, backBtn1, backBtn2, backBtn3);
        ThemeColors.Picture(background, backGround, backGround1);
        ThemeColors.Tint(toast, otherToast1, connectionToast2, RoomToast3);
    }

    protected override void OnFirstFrame()
    {
        IntrestitialAd.levelNum = IntrestitialAd.Lobby;
        isStarted = true;
        isPlayer2nd = false;
        _live = true;
        ShowCoins();
        betPrice = onlineMenuMain.betPrice;

        Pname = Prefs.GetString(onlineMenuMain.NameKey);
        PImage = Prefs.GetInt(onlineMenuMain.PictureKey);
        TimerText?.Object.SetActive(false);
        StartFriends();
        if (CreatorName != null) CreatorName.Text = Pname;

        // The client may still be on its way (the embedded service starting): the connecting panel shows meanwhile.
        roomClient?.Invoke().ContinueWith(t => App.MainThread.Post(() =>
        {
            if (!_live) return;
            if (t.IsCompletedSuccessfully) Attach(t.Result);
            else connection?.SetActive(true);
        }), TaskScheduler.Default);
    }

    private void Attach(TreeDbClient client)
    {
        _client = client;
        reference = client.Root;
        refOnline = client.Reference(RandomRoom);
        refPlaywithFrnd = client.Reference(Friends);
        _connected = client.Reference(TreeDbClient.InfoConnectedPath).ListenValue(OnMain<DataSnapshot>(HandleConnectedChanged));
        CleanStubs(Mode == swipe_menu.PlayWithFrnds ? refPlaywithFrnd : refOnline);
    }

    protected override void OnDisabled()
    {
        // Quitting or closing the window while in a room leaves it first, so no one waits for this device;
        // the write gets a moment to reach the service before the client closes.
        if (App.IsShutDown && _live && Unique_ID != null && _client != null)
        {
            LeaveWrites(Mode);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            while (_client.PendingWrites > 0 && _client.IsConnected && DateTime.UtcNow < until) Thread.Sleep(10);
        }
        _live = false;
        _connected?.Remove();
        _roomListener?.Remove();
        _connected = _roomListener = null;
        reference = refOnline = refPlaywithFrnd = null;
    }

    // Callbacks already run on the main loop; one that comes after the lobby ended changes nothing.
    private Action<T> OnMain<T>(Action<T> handler) => value =>
    {
        if (_live) handler(value);
    };

    private void ShowCoins()
    {
        string coins = GameData.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (coinText != null) coinText.Text = coins;
        if (totalCoin != null) totalCoin.Text = coins;
    }

    private bool Reachable => _client?.IsConnected == true;

    // ---- connection -------------------------------------------------------------------------------

    private void HandleConnectedChanged(DataSnapshot snapshot)
    {
        connect = snapshot.Value is true;
        if (!connect)
        {
            connectingPanel?.SetActive(true);
            return;
        }
        connectingPanel?.SetActive(false);
        if (Mode == swipe_menu.PlayWithFrnds)
        {
            ShowFriendPanelOnConnect();
            return;
        }
        HideFriendPanel();
        goPlay("");
    }

    // ---- controls ---------------------------------------------------------------------------------

    /// <summary>Leaves random matching (the leave procedure).</summary>
    public void RandomCreateBack1() => LeaveMsg(swipe_menu.PlayOnline);

    public void LoginBack() => BackWithoutWriting();

    public void SelectionPanelBack() => BackWithoutWriting();

    public void JoinBack() => BackWithoutWriting();

    public void playwithfrndBackBtn() => BackWithoutWriting();

    private void BackWithoutWriting()
    {
        if (ConfirmShown) return;
        ClearChoice();
        App.LoadScene(GameScenes.First);
    }

    public void backButton()
    {
        App.LoadScene(GameScenes.First);
        ClearChoice();
    }

    public void Ok_ConnBtn() => connection?.SetActive(false);

    public void connectionOkay() => connectionToast?.SetActive(false);

    public void SendStatus(string name)
    {
        if (name == StartMessage.Literal) Backbtn?.SetActive(false);
    }

    public void Status(string name)
    {
        if (name != "Status") return;
        HideFriendPanel();
        waitingtoStart?.SetActive(true);
        Counter.startCount = true;
        _load = StartRoutine(SceneLoad(howManyPlayers));
    }

    public void SendStatusClose(string name)
    {
        tempstr = name;
        ClearChoice();
    }

    public void DisconnectPlayer() => ClearChoice();

    public void DisconnectPlayer1() => ClearChoice();

    /// <summary>The back button and the back key: ask first, as leaving gives up the search (and a paid fee).</summary>
    public void AskToLeave() => Confirm?.SetActive(true);

    /// <summary>The confirmation's yes: the leave of the running mode and role.</summary>
    public void ConfirmLeave()
    {
        Confirm?.SetActive(false);
        if (Mode == swipe_menu.PlayWithFrnds)
        {
            if (sceneName is Create or Join) RandomCreateBack();
            else playwithfrndBackBtn();
        }
        else RandomCreateBack1();
    }

    /// <summary>The confirmation's no: back to the lobby; a room that filled meanwhile now starts its match.</summary>
    public void CancelLeave()
    {
        Confirm?.SetActive(false);
        if (_lastFull != null && !one) MatchFull(_lastFull);
    }

    private bool ConfirmShown => Confirm is { ActiveSelf: true };

    private void ClearChoice()
    {
        sceneName = "";
        swipe_menu.checkString = "";
    }

    // ---- pause ------------------------------------------------------------------------------------

    protected override void OnPaused(bool paused)
    {
        if (!isStarted) return;
        if (paused)
        {
            pauseDatetime = DateTime.Now;
            _pausedAt = Time.RealSecondsSinceStartup;
            if (startcheck && Mode == swipe_menu.PlayOnline) LeaveMsg(swipe_menu.PlayOnline);
            return;
        }
        if (Mode != swipe_menu.PlayWithFrnds) return;
        // Measured on the steady clock, so a clock change during the pause cannot shorten or lengthen it.
        timeLeft -= (int)(Time.RealSecondsSinceStartup - _pausedAt);
        if (timeLeft < 0) LeaveMsg(swipe_menu.PlayWithFrnds);
    }

    // ---- toasts -----------------------------------------------------------------------------------

    private void ShowToast(SceneObject? toast, float seconds = 2f)
    {
        if (toast != null) StartRoutine(Toast(toast, seconds));
    }

    private static IEnumerator Toast(SceneObject toast, float seconds)
    {
        toast.SetActive(true);
        yield return Wait.Seconds(seconds);
        toast.SetActive(false);
    }
}

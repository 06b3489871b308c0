using System.Collections;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Online;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name
/// <summary>
/// The online menu: the online name and picture, the entry fee chooser for random matching, and the way into
/// the lobby. The fee chosen here is kept for the whole run in <see cref="betPrice"/>.
/// </summary>
public sealed class onlineMenuMain : Behaviour
#pragma warning restore CS8981
{
    public const string NameKey = "PlayerNameOnline";
    public const string PictureKey = "PlayerPicOnline";

    /// <summary>The chosen entry fee, read by the lobby at its start.</summary>
    public static int betPrice;

    public InputField? playerName1s;
    public SceneObject? connectionToast, nameToast, namenullToast;
    public SceneObject? setNameDialog, themeDialog, imageSelectionDialog;
    public SceneObject? ScrollBar;
    public ImageWidget? profilePic1;
    public Sprite[] ImgArray = Array.Empty<Sprite>();
    public string Shardname1 = "";
    public int Shardpic1;
    public SceneObject? lobbyPanel;
    public SceneObject? plusBtn, minusBtn;
    public SceneObject? notEnoughCoinPanel;
    public TextWidget? priceText, EntryText;
    public int[] priceList = FeeChooser.Prizes();
    public int[] EntryList = FeeChooser.Entries();
    public int priceCount;

    /// <summary>Whether the room service can be reached now: the desktop's "network".</summary>
    public Func<bool> networkReachable = () => true;

    /// <summary>How long (in real seconds) a confirmation waits for the room service to answer.</summary>
    public const float ReachWait = 5f;

    private TimedRoutine? _probing;
    private OnlineLaunch? _launch;


    protected override void OnCreated()
    {
        Shardname1 = Prefs.GetString(NameKey);
        Shardpic1 = Prefs.GetInt(PictureKey);
    }

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(Shardname1) && playerName1s != null) playerName1s.Text = Shardname1;
        ShowPicture(Shardpic1);
        minusBtn?.SetActive(priceCount > 0);
        plusBtn?.SetActive(priceCount < EntryList.Length - 1);
    }

    protected override void OnFrame()
    {
        // The picture picker can be opened from the dialog; the dialog follows its choice.
        if (setNameDialog is { ActiveInHierarchy: true }) ShowPicture(Prefs.GetInt(PictureKey));
    }

    private void ShowPicture(int index)
    {
        if (profilePic1 != null && ImgArray.Length > 0) profilePic1.Sprite = ImgArray[Math.Clamp(index, 0, ImgArray.Length - 1)];
    }

    public void playGame() => setNameDialog?.SetActive(true);

    public void closeDialog() => setNameDialog?.SetActive(false);

    public void selectImage() => imageSelectionDialog?.SetActive(true);

    public void changeTheme() => themeDialog?.SetActive(true);

    public void closeThemeDialog() => themeDialog?.SetActive(false);

    public void startGame() => GetComponent<Animator>()?.Play("Play_btn");

    public void startGame1() => GetComponent<Animator>()?.Play("Hard_btn");

    public void exit() => App.Quit();

    public void Ok_ConnBtn() => connectionToast?.SetActive(false);

    public void hidePanel()
    {
        Object.SetActive(false);
        ScrollBar?.SetActive(true);
    }

    /// <summary>Confirms the online name in the field.</summary>
    public void setNameBtnClose()
    {
        string name = playerName1s?.Text ?? "";
        if (name.Length == 0)
        {
            if (nameToast is not { ActiveSelf: true }) ShowToast(namenullToast);
            return;
        }
        if (name.Length is < 3 or > 8)
        {
            ShowToast(nameToast);
            return;
        }
        Prefs.SetString(NameKey, name);
        if (_probing != null) return;
        if (networkReachable())
        {
            NameAccepted();
            return;
        }
        _probing = StartRoutine(Probe());
    }

    // The room service may still be connecting (a first start, the embedded service starting up): it gets a
    // moment to answer before the menu calls it unreachable.
    private IEnumerator Probe()
    {
        double until = Time.RealSecondsSinceStartup + ReachWait;
        while (!networkReachable() && Time.RealSecondsSinceStartup < until) yield return null;
        _probing = null;
        if (networkReachable()) NameAccepted();
        else connectionToast?.SetActive(true);
    }

    private void NameAccepted()
    {
        setNameDialog?.SetActive(false);
        if (swipe_menu.checkString == swipe_menu.PlayOnline)
        {
            FeeChooser.Show(priceCount, priceList, EntryList, priceText, EntryText);
            lobbyPanel?.SetActive(true);
            if (_launch != null)
            {
                _launch = null;
                StartOnline();
            }
        }
        else if (swipe_menu.checkString == swipe_menu.PlayWithFrnds)
        {
            FeeChooser.Show(priceCount, priceList, EntryList, priceText, EntryText);
            OnlineLaunch.InLobby = _launch;
            _launch = null;
            App.LoadScene(GameScenes.Online);
        }
    }

    /// <summary>Carries out a launch into the lobby: the stored name is confirmed as if the player had.</summary>
    public void Launch(OnlineLaunch launch)
    {
        _launch = launch;
        OnlineLaunch.Pending = null;
        int step = Array.IndexOf(EntryList, launch.Fee);
        if (step >= 0)
        {
            priceCount = step;
            minusBtn?.SetActive(step > 0);
            plusBtn?.SetActive(step < EntryList.Length - 1);
        }
        playGame();
        if (playerName1s != null && playerName1s.Text.Length == 0 && Shardname1.Length > 0) playerName1s.Text = Shardname1;
        setNameBtnClose();
    }

    public void priceInc() => FeeChooser.Increase(ref priceCount, priceList, EntryList, priceText, EntryText, plusBtn, minusBtn);

    public void priceDec() => FeeChooser.Decrease(ref priceCount, priceList, EntryList, priceText, EntryText, plusBtn, minusBtn);

    /// <summary>Starts random matching with the fee of the chooser's step; the fee is taken later, by the lobby.</summary>
    public void StartOnline()
    {
        int fee = EntryList[priceCount];
        if (GameData.Coins < fee)
        {
            lobbyPanel?.SetActive(false);
            notEnoughCoinPanel?.SetActive(true);
            return;
        }
        betPrice = fee;
        App.LoadScene(GameScenes.Online);
    }

    public void closeEnoughCoinPanel()
    {
        notEnoughCoinPanel?.SetActive(false);
        lobbyPanel?.SetActive(true);
    }

    public void backLobbyPanel()
    {
        lobbyPanel?.SetActive(false);
        setNameDialog?.SetActive(true);
    }

    private void ShowToast(SceneObject? toast)
    {
        if (toast != null) StartRoutine(Toast(toast));
    }

    private static IEnumerator Toast(SceneObject toast)
    {
        toast.SetActive(true);
        yield return Wait.Seconds(2f);
        toast.SetActive(false);
    }
}

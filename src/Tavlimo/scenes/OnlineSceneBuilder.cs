/*
 * Builds the online lobby from code: camera, sound, one main canvas, a second canvas for the coin
 * piles, and the OnlinePun component that runs it all. Build passes one Parts object through the
 * builder methods, each of which creates widgets and records those needed later. Only then is
 * OnlinePun created from the recorded parts, followed by WireFriends for the friend-room fields.
 * Handlers capture Parts and look up Lobby when clicked, which lets the buttons exist before the
 * component does. Widgets start with night art, and OnlinePun also receives the day sprites for
 * the back button and background.
 */
using System.Numerics;
using Tavlimo.Ads;
using Tavlimo.Art;
using Tavlimo.Board;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Online;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Scenes;

/// <summary>
/// The scene data of "Online", the lobby: the two player cards, the search countdown, the entry fee with its
/// two coin piles, the start countdown, the connecting and no-connection panels, the leave toast and the
/// leave confirmation. The bottom strip stays free for a banner.
/// </summary>
public static partial class OnlineSceneBuilder
{
    private static readonly Color Gold = Color.FromHex("#FFD35A");
    private static readonly Color Glass = new(0.05f, 0.04f, 0.10f, 0.55f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);
    /// <summary>
    /// Anchors are fractions of the parent with y = 1 at the top, so widgets anchored here use
    /// negative y offsets to move down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1);

    /// <summary>Where the two cards sit: this player on the left, the opponent on the right.</summary>
    public static readonly Vector2 CardLeft = new(-250, 260), CardRight = new(250, 260);
    /// <summary>
    /// With centres at x = -250 and 250, a width of 420 leaves the cards 80 apart, from -40 to 40.
    /// A wider card narrows that gap by the same amount.
    /// </summary>
    private static readonly Vector2 CardSize = new(420, 600);

    private sealed partial class Parts
    {
        /// <summary>
        /// Fields start as null and are filled as the builders run, so a builder may only read what
        /// an earlier one has set. The object outlives Build because the button handlers hold on to
        /// it.
        /// </summary>
        public SceneObject Canvas = null!, Top = null!;
        public ImageWidget Background = null!, Back = null!;
        public TextWidget Coins = null!, Heading = null!;
        public ImageWidget ImgCreator = null!, ImgJoiner = null!;
        public TextWidget CreatorName = null!, JoinerName = null!, CreatorRole = null!, JoinerRole = null!;
        public ImageWidget CreatorRing = null!, JoinerRing = null!, TimerRing = null!;
        public SceneObject Slider = null!, Finding = null!, Progress = null!;
        public TextWidget TimerText = null!;
        public SceneObject BetEffect = null!, Waiting = null!;
        public TextWidget EntryAmount = null!, TotalCoin = null!, StartText = null!;
        public RewardManager Pile1 = null!, Pile2 = null!;
        public SceneObject Connecting = null!, NoConnection = null!, LeaveToast = null!, Confirm = null!;
        public ImageWidget ConnectingBack = null!, LeaveToastImage = null!, NoConnectionImage = null!;
        public TextWidget OtherName = null!;
        public OnlinePun Lobby = null!;
    }

    /// <summary>
    /// The order matters: the widget builders come first, then OnlinePun, which copies their
    /// references as they stand at that moment. A part recorded after that would reach it as null.
    /// </summary>
    public static void Build(Scene scene, GameServices services)
    {
        var p = new Parts();
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.Background = new Color(0.07f, 0.06f, 0.12f, 1f);
        scene.MainCamera = camera;
        // Built before the fee section, which adds the coin sounds to this same object.
        var sound = SoundManagerKit.Build(scene);

        var canvas = UiKit.Canvas(scene);
        p.Canvas = canvas;
        // The given size is only a start, as Fill then stretches the picture over the whole
        // canvas.
        p.Background = UiKit.Image(canvas, "Background", GameArt.Sprite(ArtPaths.Board.Background.Night), Vector2.Zero, new Vector2(1080, 1920));
        p.Background.Rect.Fill();
        p.Background.RaycastTarget = false;
        // The bars, cards and search widgets go inside the safe area, while the background and the
        // dialogs go straight on the canvas to cover the full screen.
        var safe = UiKit.Fill(canvas, "SafeArea");
        safe.AddComponent<SafeArea>();
        p.Top = safe;

        BuildTopBar(safe, p);
        BuildCards(safe, p);
        BuildSearch(safe, p);
        BuildFee(scene, safe, p, sound);
        BuildFriends(scene, canvas, safe, p);
        BuildOverlays(canvas, p);

        // The order of the paths becomes the index into ImgArray, so reordering them changes which
        // picture an index shows.
        var pictures = ArtPaths.Profile.Pictures.Select(path => GameArt.Sprite(path)).ToArray();
        // Backbtn and backBtn differ only in case: the first is the button's object, the second
        // its image. The same goes for connection and connectionToast2, which are the
        // no-connection dialog and its frame.
        p.Lobby = canvas.AddComponent(new OnlinePun
        {
            coinText = p.Coins, totalCoin = p.TotalCoin, TimerText = p.TimerText,
            CreatorName = p.CreatorName, JoinerName = p.JoinerName, ImgCreator = p.ImgCreator, ImgJoiner = p.ImgJoiner,
            Slider = p.Slider, connection = p.NoConnection, connectingPanel = p.Connecting, FindingDialog = p.Finding,
            panelprogress = p.Progress, waitingtoStart = p.Waiting, LeaveToast = p.LeaveToast, OtherName = p.OtherName,
            Confirm = p.Confirm, betEffect1 = p.BetEffect, EntryAmountText = p.EntryAmount,
            coinPelete1 = p.Pile1, coinPelete2 = p.Pile2, ImgArray = pictures, Backbtn = p.Back.Object,
            backBtn = p.Back, backBtn1 = p.ConnectingBack, backGround = p.Background,
            otherToast1 = p.LeaveToastImage, connectionToast2 = p.NoConnectionImage,
            backNight = GameArt.Sprite(ArtPaths.Buttons.Back.Night), backDay = GameArt.Sprite(ArtPaths.Buttons.Back.Day),
            bgImage1 = GameArt.Sprite(ArtPaths.Board.Background.Night), bgImage2 = GameArt.Sprite(ArtPaths.Board.Background.Day),
            roomClient = services.RoomsAsync,
            creatorRing = p.CreatorRing, joinerRing = p.JoinerRing, creatorRoleText = p.CreatorRole, joinerRoleText = p.JoinerRole,
            timerRing = p.TimerRing, heading = p.Heading,
        });
        // Needs p.Lobby from the step above and the widgets from BuildFriends, so it cannot move
        // up.
        WireFriends(p, services);
        AddBanner(scene, services);
        // The counter sits on the very group it gets as its Dialog, and BuildFee has already
        // hidden that group.
        p.Waiting.AddComponent(new Counter { countDown = p.StartText, Dialog = p.Waiting });
        // Escape, the desktop's back key, closes what is open, or asks before leaving.
        camera.Object.AddComponent(new camerascript { quitDialog = p.Confirm });
    }

    private static void BuildTopBar(SceneObject top, Parts p)
    {
        // This button asks before leaving; the one on the connecting panel leaves without asking.
        // The image is kept because OnlinePun gets both day and night sprites for it.
        p.Back = UiKit.Button(top, "BackButton", new Vector2(104, -112), new Vector2(132, 132), () => p.Lobby.AskToLeave(),
            GameArt.Sprite(ArtPaths.Buttons.Back.Night), anchor: TopLeft).GetComponent<ImageWidget>()!;
        var box = UiKit.Panel(top, "CoinBox", new Vector2(0, -112), new Vector2(420, 112), GameArt.Frame(ArtPaths.Ui.Toast, 48),
            new Color(0.1f, 0.08f, 0.07f, 0.75f), Top);
        box.RaycastTarget = false;
        UiKit.Image(box.Object, "CoinIcon", GameArt.Sprite(ArtPaths.Icons.Coin), new Vector2(-148, 0), new Vector2(96, 96)).RaycastTarget = false;
        p.Coins = UiKit.Text(box.Object, "CoinText", "0", new Vector2(45, 0), new Vector2(270, 90), 56);
        p.Coins.Outline = Shadow;
        p.Heading = UiKit.Text(top, "Heading", "PLAY ONLINE", new Vector2(0, -300), new Vector2(900, 110), 80, Gold, anchor: Top);
        p.Heading.Outline = Shadow;
    }

    private static void BuildCards(SceneObject top, Parts p)
    {
        Card(top, "CreatorCard", CardLeft, "YOU", Color.FromHex("#E8524A"), out p.ImgCreator, out p.CreatorName, out p.CreatorRing, out p.CreatorRole);
        // The card object is kept for this side only, since the searching animation has to be its
        // child.
        var them = Card(top, "JoinerCard", CardRight, "OPPONENT", Color.FromHex("#4FC46A"), out p.ImgJoiner, out p.JoinerName, out p.JoinerRing, out p.JoinerRole);
        // Card leaves the name empty; the dots stand in for an opponent who is not known yet.
        p.JoinerName.Text = "…";

        // The searching animation covers the opponent's picture until someone is found.
        var slider = UiKit.Group(them, "Slider", new Vector2(0, 70), new Vector2(280, 280));
        // At 250 the cover is larger than the 236 picture on the same centre, so the picture is
        // hidden completely.
        UiKit.Image(slider, "Cover", GameArt.Sprite(ArtPaths.Lobby.Radar), Vector2.Zero, new Vector2(250, 250)).RaycastTarget = false;
        var spinner = UiKit.Image(slider, "Spinner", GameArt.Sprite(ArtPaths.Lobby.Sweep), Vector2.Zero, new Vector2(250, 250), Color.White);
        spinner.RaycastTarget = false;
        // Steps of 30 degrees make a full turn in 12, and 12 times the 0.08 Timestep is 0.96 for
        // each turn.
        slider.AddComponent(new progress { mainIcon = spinner.Object, Timestep = 0.08f, onestepAngle = 30f });
        p.Slider = slider;

        // The badge is 200 wide over an 80 gap, so it overlaps each card by 60. It is created
        // after them to lie on top.
        UiKit.Image(top, "VersusBadge", GameArt.Sprite(ArtPaths.Lobby.Versus), new Vector2(0, 300), new Vector2(200, 200)).RaycastTarget = false;
        var vs = UiKit.Text(top, "Versus", "VS", new Vector2(0, 300), new Vector2(160, 120), 84, Gold);
        vs.Outline = Shadow;
    }

    /// <summary>
    /// Builds one player card and returns its object. Disc, picture and ring share the centre (0,
    /// 70): the 236 picture sits inside the 280 disc and ring, leaving a rim of 22. The role colour
    /// tints both the ring and the role text.
    /// </summary>
    private static SceneObject Card(SceneObject parent, string name, Vector2 position, string role, Color roleColour,
        out ImageWidget picture, out TextWidget playerName, out ImageWidget ring, out TextWidget roleText)
    {
        var card = UiKit.Panel(parent, name, position, CardSize, GameArt.Sprite(ArtPaths.Lobby.Card), Color.White);
        card.RaycastTarget = false;
        UiKit.Image(card.Object, "Disc", GameArt.Sprite(ArtPaths.Ui.CountdownBack), new Vector2(0, 70), new Vector2(280, 280)).RaycastTarget = false;
        picture = UiKit.Image(card.Object, "Picture", GameArt.Sprite(ArtPaths.Profile.Pictures[0]), new Vector2(0, 70), new Vector2(236, 236));
        picture.RaycastTarget = false;
        ring = UiKit.Image(card.Object, "Ring", GameArt.Sprite(ArtPaths.Ui.CountdownFill), new Vector2(0, 70), new Vector2(280, 280), roleColour);
        ring.RaycastTarget = false;
        playerName = UiKit.Text(card.Object, "Name", "", new Vector2(0, -135), new Vector2(380, 80), 56);
        playerName.Outline = Shadow;
        roleText = UiKit.Text(card.Object, "Role", role, new Vector2(0, -215), new Vector2(380, 56), 34, roleColour);
        roleText.Outline = Shadow;
        return card.Object;
    }

    private static void BuildSearch(SceneObject top, Parts p)
    {
        // This group, the progress spinner and the fee plaque take up the same space below the
        // cards. All three start hidden, and showing two together would draw them over each other.
        var finding = UiKit.Group(top, "FindingDialog", new Vector2(0, -250), new Vector2(900, 400));
        p.Finding = finding;
        p.FindingText = UiKit.Text(finding, "Text", "Searching for an opponent…", new Vector2(0, 140), new Vector2(900, 70), 46);
        p.FindingText.Outline = Shadow;
        UiKit.Image(finding, "Track", GameArt.Sprite(ArtPaths.Ui.CountdownBack), new Vector2(0, -60), new Vector2(220, 220)).RaycastTarget = false;
        // Same centre and size as the track beneath, so the track shows wherever the ring is not
        // filled. The radial fill lets the ring shrink as an arc.
        p.TimerRing = UiKit.Image(finding, "Ring", GameArt.Sprite(ArtPaths.Ui.CountdownFill), new Vector2(0, -60), new Vector2(220, 220), Gold);
        p.TimerRing.RaycastTarget = false;
        p.TimerRing.FillMethod = FillMethod.Radial360;
        p.TimerText = UiKit.Text(finding, "TimerText", "30", new Vector2(0, -60), new Vector2(200, 120), 84, Gold);
        p.TimerText.Outline = Shadow;
        finding.SetActive(false);

        p.Progress = UiKit.Group(top, "PanelProgress", new Vector2(0, -250), new Vector2(300, 300));
        var spinner = UiKit.Image(p.Progress, "Spinner", GameArt.Sprite(ArtPaths.Ui.Spinner), Vector2.Zero, new Vector2(140, 140), Gold);
        spinner.RaycastTarget = false;
        // Unlike the spinner on the opponent's card, this one sets no step values and runs on the
        // component's defaults.
        p.Progress.AddComponent(new progress { mainIcon = spinner.Object });
        p.Progress.SetActive(false);
    }

    private static void BuildFee(Scene scene, SceneObject top, Parts p, SceneObject sound)
    {
        var effect = UiKit.Panel(top, "BetEffect", new Vector2(0, -230), new Vector2(760, 200), GameArt.Frame(ArtPaths.Lobby.Plaque, 56), Color.White);
        effect.RaycastTarget = false;
        p.BetEffect = effect.Object;
        p.EntryAmount = UiKit.Text(effect.Object, "EntryAmountText", "Entry Amount: 0", new Vector2(0, 35), new Vector2(700, 80), 56, Gold);
        p.EntryAmount.Outline = Shadow;
        UiKit.Image(effect.Object, "CoinIcon", GameArt.Sprite(ArtPaths.Icons.CoinSmall), new Vector2(-120, -45), new Vector2(48, 48)).RaycastTarget = false;
        p.TotalCoin = UiKit.Text(effect.Object, "TotalCoin", "0", new Vector2(20, -45), new Vector2(220, 60), 40, align: TextAlign.Left);
        p.TotalCoin.Outline = Shadow;
        effect.Object.SetActive(false);

        p.Waiting = UiKit.Group(top, "WaitingToStart", new Vector2(0, -420), new Vector2(900, 100));
        p.StartText = UiKit.Text(p.Waiting, "CountDown", "GAME IS STARTING IN 5 SECONDS", Vector2.Zero, new Vector2(900, 90), 44);
        p.StartText.Outline = Shadow;
        p.Waiting.SetActive(false);

        // The fee piles fly from each card towards the middle, above everything else.
        var layer = UiKit.Canvas(scene, "PilesCanvas", sortingOrder: 10);
        // Each pile starts 40 below its card's centre: (-250, 220) on the left and (250, 220) on
        // the right.
        p.Pile1 = Pile(scene, layer, "CoinPile1", CardLeft + new Vector2(0, -40), 1, sound);
        p.Pile2 = Pile(scene, layer, "CoinPile2", CardRight + new Vector2(0, -40), 2, sound);
    }

    /// <summary>
    /// Makes a hidden pile and the manager that moves it. The manager gets an object of its own, so
    /// hiding the pile does not hide the manager too.
    /// </summary>
    private static RewardManager Pile(Scene scene, SceneObject layer, string name, Vector2 position, int target, SceneObject sound)
    {
        // One constant feeds both the scattering and coinNo, so the manager's count matches the
        // coins that exist.
        const int coins = 8;
        // The pile is anchored at the bottom left, while card positions count from the centre.
        // Adding (540, 960), half of 1080 by 1920, converts them: the left pile at (-250, 220)
        // goes to (290, 1180).
        var pile = UiKit.Group(layer, name, new Vector2(540, 960) + position, new Vector2(300, 300), Vector2.Zero);
        // The seed depends on the target, 7 for the first pile and 14 for the second, so the two
        // are not laid out from the same seed.
        UiKit.ScatterCoins(pile, coins, (90, 70), 80, seed: target * 7);
        pile.SetActive(false);
        // A source for each pile, on top of the three already on the sound object, so neither pile
        // has to take over another's clip.
        var source = sound.AddComponent<AudioSource>();
        return scene.Create(name + "Manager").AddComponent(new RewardManager
        {
            pileOfCoinsParent = pile, coinNo = coins, target = target, src = source, clip = GameSounds.Coin,
        });
    }

    private static void BuildOverlays(SceneObject canvas, Parts p)
    {
        var connecting = UiKit.Fill(canvas, "ConnectingPanel");
        connecting.AddComponent<ImageWidget>().Color = UiKit.Dim;
        p.Connecting = connecting;
        // Goes straight to ConfirmLeave, without the question the top bar's back button asks.
        var connectingBack = UiKit.Button(connecting, "BackButton", new Vector2(104, -112), new Vector2(132, 132),
            () => p.Lobby.ConfirmLeave(), GameArt.Sprite(ArtPaths.Buttons.Back.Night), anchor: TopLeft);
        p.ConnectingBack = connectingBack.GetComponent<ImageWidget>()!;
        UiKit.Keys(connecting, connectingBack);
        UiKit.Image(connecting, "Radar", GameArt.Sprite(ArtPaths.Lobby.Radar), new Vector2(0, 100), new Vector2(260, 260)).RaycastTarget = false;
        var spinner = UiKit.Image(connecting, "Spinner", GameArt.Sprite(ArtPaths.Lobby.Sweep), new Vector2(0, 100), new Vector2(260, 260), Color.White);
        spinner.RaycastTarget = false;
        connecting.AddComponent(new progress { mainIcon = spinner.Object });
        UiKit.Image(connecting, "Plaque", GameArt.Frame(ArtPaths.Lobby.Plaque, 56), new Vector2(0, -110), new Vector2(860, 130)).RaycastTarget = false;
        UiKit.Text(connecting, "Text", "Connecting to the room service…", new Vector2(0, -110), new Vector2(820, 80), 46).Outline = Shadow;
        // The only overlay that starts visible: the lobby opens on the connecting panel, and the
        // dialogs wait hidden.
        connecting.SetActive(true);

        // The one dialog whose frame image is kept, because OnlinePun takes it as
        // connectionToast2.
        p.NoConnection = Dialog(canvas, "NoConnection", new Vector2(860, 620), "NO CONNECTION", out var noConnFrame, out p.NoConnectionImage);
        UiKit.Text(noConnFrame, "Text", "The room service cannot be reached.\nCheck the connection and try again.",
            new Vector2(0, 10), new Vector2(760, 130), 38).Outline = Shadow;
        var ok = UiKit.Button(noConnFrame, "OkButton", new Vector2(0, -170), new Vector2(320, 130), () => p.Lobby.Ok_ConnBtn(),
            GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64), "OK", 56);
        // With a single button, OK fills both places, the way out and the confirmation.
        UiKit.Keys(p.NoConnection, ok, ok);

        p.LeaveToast = UiKit.Toast(canvas, "LeaveToast", "", new Vector2(0, -600), new Vector2(920, 180), out p.OtherName,
            GameArt.Frame(ArtPaths.Ui.Toast, 48), ThemeColors.ToastNight, 42);
        p.LeaveToastImage = p.LeaveToast.GetComponent<ImageWidget>()!;

        p.Confirm = Dialog(canvas, "Confirm", new Vector2(860, 620), "LEAVE THE LOBBY?", out var confirmFrame, out _);
        UiKit.Text(confirmFrame, "Text", "Your search ends here.", new Vector2(0, 20), new Vector2(760, 80), 40).Outline = Shadow;
        var yes = UiKit.Button(confirmFrame, "YesButton", new Vector2(-190, -160), new Vector2(320, 130), () => p.Lobby.ConfirmLeave(),
            GameArt.Frame(ArtPaths.Ui.ButtonRed, 64), "YES", 56);
        var no = UiKit.Button(confirmFrame, "NoButton", new Vector2(190, -160), new Vector2(320, 130), () => p.Lobby.CancelLeave(),
            GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64), "NO", 56);
        // NO is passed first, as the way out of the dialog, and YES second. Swapping them would
        // turn a cancelling key into leaving the lobby.
        UiKit.Keys(p.Confirm, no, yes);
    }

    /// <summary>
    /// Builds the shell the dialogs share: a dimmed full-screen root, a background, a frame and a
    /// heading on a ribbon. It returns the root, which is what gets shown and hidden, and gives out
    /// the frame as parent for the contents, so their positions count from its centre.
    /// </summary>
    private static SceneObject Dialog(SceneObject canvas, string name, Vector2 size, string heading, out SceneObject frame, out ImageWidget border)
    {
        var root = UiKit.Fill(canvas, name);
        root.AddComponent<ImageWidget>().Color = UiKit.Dim;
        // Smaller than the frame by 40, which is 20 on each side, so its edges stay under the
        // frame's border.
        UiKit.Image(root, "Background", GameArt.Sprite(ArtPaths.Board.Background.Night), Vector2.Zero, size - new Vector2(40, 40));
        border = UiKit.Image(root, "Frame", GameArt.Frame(ArtPaths.Ui.Frame, 64), Vector2.Zero, size, ThemeColors.FrameNight);
        border.RaycastTarget = false;
        frame = border.Object;
        // The ribbon follows the size: a dialog of 860 by 620 gets it 640 wide at y = 200. The
        // heading's box is 80 narrower, to keep the text off the ribbon's ends.
        UiKit.Image(frame, "Ribbon", GameArt.Frame(ArtPaths.Lobby.Ribbon, 60), new Vector2(0, size.Y / 2 - 110), new Vector2(size.X - 220, 120)).RaycastTarget = false;
        UiKit.Text(frame, "Heading", heading, new Vector2(0, size.Y / 2 - 110), new Vector2(size.X - 300, 90), 54, Gold).Outline = Shadow;
        // Dialogs are handed back hidden, so callers add contents without anything showing.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Build calls through this declaration, and the body must keep the same parameter types. A
    /// partial void method with no body is dropped with its calls, which would leave the friend
    /// fields null.
    /// </summary>
    static partial void BuildFriends(Scene scene, SceneObject canvas, SceneObject top, Parts p);

    static partial void WireFriends(Parts p, GameServices services);
}

/*
 * Builds the online side of the main menu: its panel, the name, entry fee and coin dialogs, three
 * toasts, and the behaviours that drive them. Each step stores its widgets in the shared Parts
 * object, and later steps read them from there. BuildOnlineMenu and BuildOnlineDialogs have to run
 * before AddOnlineBehaviours and OnlineThemeFor, which copy those references as they stand at the
 * call. The buttons are made before onlineMenuMain exists, so their click actions look it up in
 * Parts when pressed.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Online;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Scenes;

public static partial class FirstSceneBuilder
{
    private sealed partial class Parts
    {
        /// <summary>
        /// These fields hold null until their builder has run; null! only silences the compiler, so
        /// a step that reads one too early gets a null without any warning.
        /// </summary>
        public SceneObject OnlineMenu = null!, OnlinePlay = null!;
        public ImageWidget OnlineBackground = null!, OnlineBorder = null!, OnlineBack = null!;
        public OnlineMenuLook OnlineLook = null!;

        public SceneObject OnlineNameDialog = null!, OnlinePicture = null!;
        public ImageWidget OnlineNameBackground = null!, OnlineNameBorder = null!, OnlineProfile = null!;
        public InputField OnlineName = null!;

        public SceneObject FeePanel = null!, FeePlus = null!, FeeMinus = null!;
        public ImageWidget FeeBackground = null!, FeeBorder = null!, FeeBack = null!;
        public TextWidget FeePrize = null!, FeeEntry = null!;

        public SceneObject NotEnoughPanel = null!;
        public ImageWidget NotEnoughBackground = null!, NotEnoughBorder = null!;

        public SceneObject OnlineNameToast = null!, OnlineNameNullToast = null!, ConnectionToast = null!;
        /// <summary>
        /// Stays null until AddOnlineBehaviours has run, so a click action that fires before then
        /// would throw.
        /// </summary>
        public onlineMenuMain? OnlineMenuMain;
    }

    private static void BuildOnlineMenu(SceneObject menu, Parts m)
    {
        // The group and its border are 940 x 900 and the background 900 x 860, so the picture
        // stays 20 units inside the frame on each side.
        var panel = UiKit.Group(menu, "OnlineMenu", MainAreaPosition, new Vector2(940, 900));
        m.OnlineMenu = panel;
        m.OnlineBackground = UiKit.Image(panel, "Background", FirstSceneArt.BackgroundNight, Vector2.Zero, new Vector2(900, 860));
        m.OnlineBorder = UiKit.Image(panel, "Border", FirstSceneArt.Frame, Vector2.Zero, new Vector2(940, 900), ThemeColors.FrameNight);
        m.OnlineBorder.RaycastTarget = false;
        var back = UiKit.Button(panel, "BackButton", new Vector2(-340, 340), new Vector2(120, 120),
            () => m.OnlineMenuMain!.hidePanel(), FirstSceneArt.Button(ArtPaths.Buttons.Back));
        m.OnlineBack = back.GetComponent<ImageWidget>()!;
        var heading = UiKit.Text(panel, "Heading", "PLAY ONLINE", new Vector2(50, 340), new Vector2(640, 90), 58, Gold);
        heading.Outline = Shadow;
        var picture = UiKit.Image(panel, "Picture", FirstSceneArt.ModeOnline, new Vector2(0, 80), new Vector2(380, 380));
        picture.RaycastTarget = false;
        var line = UiKit.Text(panel, "Line", "", new Vector2(0, -175), new Vector2(800, 110), 38);
        line.Outline = Shadow;
        var play = UiKit.Button(panel, "PlayButton", new Vector2(0, -330), new Vector2(480, 150),
            () => m.OnlineMenuMain!.startGame(), FirstSceneArt.ButtonBlue, "PLAY", 66);
        m.OnlinePlay = play.Object;
        UiKit.Keys(panel, back, play);
        // Carries two sets of sprites, random and friends, for one picture and one button. The
        // widgets above were created with the random set, so a new starting look has to be changed
        // there too.
        m.OnlineLook = panel.AddComponent(new OnlineMenuLook
        {
            heading = heading, line = line, picture = picture, playButton = play.GetComponent<ImageWidget>(),
            randomPicture = FirstSceneArt.ModeOnline, friendsPicture = FirstSceneArt.ModeFriends,
            randomButton = FirstSceneArt.ButtonBlue, friendsButton = FirstSceneArt.ButtonPurple,
        });
        panel.SetActive(false);
    }

    /// <summary>
    /// Places its dialogs and toasts on the canvas itself, not in the safe area that holds the menu
    /// panel. MenuDialog writes the background and border straight into Parts through its out
    /// arguments and hands back the inner frame, on which the dialog's own widgets are placed.
    /// </summary>
    private static void BuildOnlineDialogs(SceneObject canvas, Parts m)
    {
        var nameSize = new Vector2(920, 1000);
        m.OnlineNameDialog = MenuDialog(canvas, m, "OnlineNameDialog", nameSize, "ONLINE NAME", out m.OnlineNameBackground,
            out m.OnlineNameBorder, out var nameFrame);
        var nameClose = CloseButton(nameFrame, nameSize, () => m.OnlineMenuMain!.closeDialog());
        // The button draws nothing itself, having a clear colour and no sprite. The disc, picture
        // and ring are its children and ignore raycasts, so a tap on them is left to the button.
        var pictureButton = UiKit.Button(nameFrame, "PictureButton", new Vector2(0, 190), new Vector2(230, 230),
            () => m.OnlineMenuMain!.selectImage(), sprite: null, color: Color.Clear);
        m.OnlinePicture = pictureButton.Object;
        UiKit.Image(pictureButton.Object, "Disc", FirstSceneArt.RingBack, Vector2.Zero, new Vector2(230, 230)).RaycastTarget = false;
        // Index 0 is shown until another picture is set, so the list must hold at least one entry
        // or building the scene throws.
        m.OnlineProfile = UiKit.Image(pictureButton.Object, "Picture", FirstSceneArt.ProfilePictures[0], Vector2.Zero, new Vector2(186, 186));
        m.OnlineProfile.RaycastTarget = false;
        UiKit.Image(pictureButton.Object, "Ring", FirstSceneArt.RingFill, Vector2.Zero, new Vector2(230, 230), Gold).RaycastTarget = false;
        UiKit.Text(nameFrame, "PictureHint", "Tap the picture to change it", new Vector2(0, 40), new Vector2(800, 56), 32).Outline = Shadow;
        m.OnlineName = UiKit.InputField(nameFrame, "NameField", "Your online name", new Vector2(0, -70), new Vector2(740, 120),
            FirstSceneArt.InputField);
        // The same range of 3 to 8 is written in the name toast below, so a change to the rule has
        // to reach both texts.
        UiKit.Text(nameFrame, "Hint", "3 to 8 characters, shown to your opponent", new Vector2(0, -180), new Vector2(800, 56), 32)
            .Outline = Shadow;
        var nameContinue = UiKit.Button(nameFrame, "ContinueButton", new Vector2(0, -320), new Vector2(520, 150),
            () => m.OnlineMenuMain!.setNameBtnClose(), FirstSceneArt.ButtonGreen, "CONTINUE", 60);
        UiKit.Keys(m.OnlineNameDialog, nameClose, nameContinue);

        var feeSize = new Vector2(920, 1000);
        m.FeePanel = MenuDialog(canvas, m, "FeePanel", feeSize, "ENTRY FEE", out m.FeeBackground, out m.FeeBorder, out var feeFrame);
        // The centre lies 90 units in from the left and top edges: for 920 x 1000 that is (-370,
        // 410), which leaves a margin of 30 beside a button 120 wide.
        var feeBack = UiKit.Button(feeFrame, "BackButton", new Vector2(-feeSize.X / 2 + 90, feeSize.Y / 2 - 90), new Vector2(120, 120),
            () => m.OnlineMenuMain!.backLobbyPanel(), FirstSceneArt.Button(ArtPaths.Buttons.Back));
        m.FeeBack = feeBack.GetComponent<ImageWidget>()!;
        var prize = UiKit.Panel(feeFrame, "Prize", new Vector2(0, 150), new Vector2(600, 250), FirstSceneArt.Box, Glass);
        prize.RaycastTarget = false;
        UiKit.Text(prize.Object, "WinLabel", "WINNER TAKES", new Vector2(0, 72), new Vector2(560, 56), 36).Outline = Shadow;
        UiKit.Image(prize.Object, "Coin", GameArt.Sprite(ArtPaths.Icons.Coin), new Vector2(-150, -30), new Vector2(110, 110)).RaycastTarget = false;
        // The starting texts agree with each other: two players paying 500 make a prize of 1000.
        m.FeePrize = UiKit.Text(prize.Object, "PriceText", "1000", new Vector2(60, -30), new Vector2(320, 110), 92, Gold, TextAlign.Left);
        m.FeePrize.Outline = Shadow;
        m.FeeMinus = UiKit.Button(feeFrame, "MinusButton", new Vector2(-310, -60), new Vector2(130, 130),
            () => m.OnlineMenuMain!.priceDec(), FirstSceneArt.Button(ArtPaths.Buttons.ArrowLeft)).Object;
        m.FeePlus = UiKit.Button(feeFrame, "PlusButton", new Vector2(310, -60), new Vector2(130, 130),
            () => m.OnlineMenuMain!.priceInc(), FirstSceneArt.Button(ArtPaths.Buttons.ArrowRight)).Object;
        m.FeeEntry = UiKit.Text(feeFrame, "EntryText", "Entry: 500", new Vector2(0, -60), new Vector2(460, 90), 56);
        m.FeeEntry.Outline = Shadow;
        UiKit.Text(feeFrame, "Hint", "Both players pay the entry fee", new Vector2(0, -165), new Vector2(800, 56), 32).Outline = Shadow;
        var find = UiKit.Button(feeFrame, "FindButton", new Vector2(0, -320), new Vector2(560, 150),
            () => m.OnlineMenuMain!.StartOnline(), FirstSceneArt.ButtonGreen, "FIND OPPONENT", 56);
        UiKit.Keys(m.FeePanel, feeBack, find);

        var poorSize = new Vector2(860, 700);
        m.NotEnoughPanel = MenuDialog(canvas, m, "NotEnoughCoinPanel", poorSize, "NOT ENOUGH COINS", out m.NotEnoughBackground,
            out m.NotEnoughBorder, out var poorFrame);
        UiKit.Image(poorFrame, "Coin", GameArt.Sprite(ArtPaths.Icons.Coin), new Vector2(0, 90), new Vector2(140, 140)).RaycastTarget = false;
        UiKit.Text(poorFrame, "Text", "Your coins do not cover this entry fee.\nPick a smaller one, or win more first.",
            new Vector2(0, -60), new Vector2(760, 120), 36).Outline = Shadow;
        var poorOk = UiKit.Button(poorFrame, "OkButton", new Vector2(0, -220), new Vector2(360, 140),
            () => m.OnlineMenuMain!.closeEnoughCoinPanel(), FirstSceneArt.ButtonOrange, "OK", 60);
        // The same button is passed for both roles, as this dialog offers nothing but closing it.
        UiKit.Keys(m.NotEnoughPanel, poorOk, poorOk);

        m.OnlineNameToast = UiKit.Toast(canvas, "OnlineNameToast", "A name needs 3 to 8 characters", new Vector2(0, -560),
            new Vector2(880, 130), out _, FirstSceneArt.Toast, ThemeColors.ToastNight);
        m.OnlineNameNullToast = UiKit.Toast(canvas, "OnlineNameNullToast", "Please enter your online name", new Vector2(0, -560),
            new Vector2(880, 130), out _, FirstSceneArt.Toast, ThemeColors.ToastNight);
        // Made without text because the message and its place are set below. The negative size
        // delta is taken off a stretched rect: 900 x 300 less 40 x 120 leaves 860 x 180, raised by
        // 50 to make room for the OK button.
        m.ConnectionToast = UiKit.Toast(canvas, "ConnectionToast", "", new Vector2(0, -600), new Vector2(900, 300), out var connectionText,
            FirstSceneArt.Toast, ThemeColors.ToastNight);
        connectionText.Text = "The room service cannot be reached.\nCheck the connection and try again.";
        connectionText.FontSize = 38;
        connectionText.Rect.AnchoredPosition = new Vector2(0, 50);
        connectionText.Rect.SizeDelta = new Vector2(-40, -120);
        var connectionOk = UiKit.Button(m.ConnectionToast, "OkButton", new Vector2(0, -80), new Vector2(240, 100),
            () => m.OnlineMenuMain!.Ok_ConnBtn(), FirstSceneArt.ButtonGreen, "OK", 48);
        UiKit.Keys(m.ConnectionToast, connectionOk, connectionOk);
        // Build brings the overlays to the front in list order once the reward widgets are placed.
        // A toast left out of the list would end up beneath them, and of these three the
        // connection toast lies on top.
        m.Overlays.Add(m.OnlineNameToast);
        m.Overlays.Add(m.OnlineNameNullToast);
        m.Overlays.Add(m.ConnectionToast);
    }

    /// <summary>
    /// Needs the theme dialog, the picture dialog and the mode list as well as the online widgets,
    /// and needs Splashes and SwipeMenu to be set already: an initializer copies the reference it
    /// finds, so a field filled later would stay null in the behaviour.
    /// </summary>
    private static void AddOnlineBehaviours(Parts m, GameServices services)
    {
        // ImgArray is the list from which the picture dialog makes its pages, so an index means
        // the same picture in both. networkReachable is evaluated anew at each call: it answers
        // false while the RoomsAsync task is pending or has failed, and reads Result only from a
        // finished task, so that read does not block.
        m.OnlineMenuMain = m.OnlineMenu.AddComponent(new onlineMenuMain
        {
            playerName1s = m.OnlineName,
            connectionToast = m.ConnectionToast, nameToast = m.OnlineNameToast, namenullToast = m.OnlineNameNullToast,
            setNameDialog = m.OnlineNameDialog, themeDialog = m.ThemeDialog, imageSelectionDialog = m.PictureDialog,
            ScrollBar = m.ModeList,
            profilePic1 = m.OnlineProfile, ImgArray = FirstSceneArt.ProfilePictures,
            lobbyPanel = m.FeePanel, plusBtn = m.FeePlus, minusBtn = m.FeeMinus, notEnoughCoinPanel = m.NotEnoughPanel,
            priceText = m.FeePrize, EntryText = m.FeeEntry,
            networkReachable = OnlineReachability(services),
        });
        // Has to follow the assignment above, because it copies OnlineMenuMain.
        m.Menu.AddComponent(new OnlineLaunchDriver { splashes = m.Splashes, swipeMenu = m.SwipeMenu, onlineMenu = m.OnlineMenuMain });
        // The button's click calls startGame; playGame is handed to the press clip as its
        // callback.
        m.OnlineMenu.AddComponent<Animator>()
            .AddClip(Press("Play_btn", m.OnlinePlay.Transform, () => m.OnlineMenuMain.playGame()));
    }

    // The desktop's "network": whether this device's room client is connected to the room service now.
    private static Func<bool> OnlineReachability(GameServices services) => () =>
        services.RoomsAsync() is { IsCompletedSuccessfully: true } rooms && rooms.Result.IsConnected;

    /// <summary>
    /// Gathers the widgets that change with the theme and the night and day pictures they switch
    /// between. Call it after the theme dialog and the online parts are built. The toasts are
    /// passed as their ImageWidget, which therefore has to sit on the toast's root object.
    /// </summary>
    private static OnlineTheme OnlineThemeFor(Parts m) => new()
    {
        imageBox1 = m.NightMark, imageBox2 = m.DayMark,
        bgImage1 = FirstSceneArt.BackgroundNight, bgImage2 = FirstSceneArt.BackgroundDay,
        backNight = FirstSceneArt.Button(ArtPaths.Buttons.Back), backDay = FirstSceneArt.Button(ArtPaths.Buttons.Back, day: true),
        backGround = m.OnlineBackground, backBtn = m.OnlineBack, backBtn1 = m.FeeBack, borderImage = m.OnlineBorder,
        NameDialog1 = m.OnlineNameBackground, bgBorder1 = m.OnlineNameBorder,
        lobbyPanel = m.FeeBackground, lobbyBorder = m.FeeBorder,
        enoughPanel = m.NotEnoughBackground, enoughBorder = m.NotEnoughBorder,
        Toast1 = m.OnlineNameToast.GetComponent<ImageWidget>(), Toast2 = m.OnlineNameNullToast.GetComponent<ImageWidget>(),
        Toast3 = m.ConnectionToast.GetComponent<ImageWidget>(),
        ThemeDialog = m.ThemeDialog,
    };
}

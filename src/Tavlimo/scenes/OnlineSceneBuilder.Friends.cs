/*
 * Adds the friend-room part of the lobby: dialogs for creating or joining a room, a fee picker,
 * two coin warnings, the room panel and the share panel. Build first calls BuildFriends, which
 * stores the new widgets in Parts with the dialogs and the room panel hidden, then creates the
 * OnlinePun, and then calls WireFriends to copy the references into it. The button handlers are
 * lambdas over Parts that read Lobby and Share at the moment of the click, so they can be bound
 * before either exists. The dialogs hang on the canvas, while the room panel sits in the safe area
 * with the player cards.
 */
using System.Numerics;
using Tavlimo.Ads;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Online;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

public static partial class OnlineSceneBuilder
{
    private sealed partial class Parts
    {
        /// <summary>
        /// BuildFriends sets these; null! only quiets the compiler, so reading one earlier gives
        /// null.
        /// </summary>
        public SceneObject FriendPanel = null!, FriendFees = null!, FriendPoor = null!, JoinerPoor = null!, RoomPanel = null!;
        public SceneObject FriendPlus = null!, FriendMinus = null!, StartButton = null!, ShareButton = null!, RoomToast = null!;
        public SceneObject SharePanel = null!;
        public InputField Code = null!;
        /// <summary>
        /// FindingText is set by BuildSearch and only passed on by WireFriends, so BuildSearch has
        /// to run before that.
        /// </summary>
        public TextWidget FriendPrize = null!, FriendEntry = null!, RoomCode = null!, RoomText = null!, FindingText = null!;
        public ImageWidget RoomToastImage = null!;
        /// <summary>
        /// Stays null until WireFriends attaches the component, which happens after the buttons
        /// that use it are built.
        /// </summary>
        public Share Share = null!;
    }

    static partial void BuildFriends(Scene scene, SceneObject canvas, SceneObject top, Parts p)
    {
        var size = new Vector2(920, 1000);
        p.FriendPanel = Dialog(canvas, "FriendPanel", size, "PLAY WITH FRIENDS", out var frame, out _);
        // Offsets count from the frame's centre, so half the size less 90 lands in the top left
        // corner: (-460 + 90, 500 - 90) = (-370, 410).
        var back = UiKit.Button(frame, "BackButton", new Vector2(-size.X / 2 + 90, size.Y / 2 - 90), new Vector2(120, 120),
            () => p.Lobby.playwithfrndBackBtn(), GameArt.Sprite(ArtPaths.Buttons.Back.Night));
        var create = UiKit.Button(frame, "CreateButton", new Vector2(0, 230), new Vector2(600, 150), () => p.Lobby.showLobby(),
            GameArt.Frame(ArtPaths.Ui.ButtonPurple, 64), "CREATE A ROOM", 54);
        UiKit.Text(frame, "Or", "or join a friend's room with its code", new Vector2(0, 90), new Vector2(820, 60), 36).Outline = Shadow;
        // Input is capped at six characters. OnlinePun reads the field through codeTf, set in
        // WireFriends.
        p.Code = UiKit.InputField(frame, "CodeField", "Room code", new Vector2(0, -30), new Vector2(600, 120),
            GameArt.Frame(ArtPaths.Ui.InputField, 32), characterLimit: 6, fontSize: 60);
        // The handler's name says random, but it is bound to the button under the code field.
        var join = UiKit.Button(frame, "JoinButton", new Vector2(0, -200), new Vector2(600, 150), () => p.Lobby.JoinRandomRoom(),
            GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64), "JOIN", 60);
        // The way out is passed first and the confirming button second, as in the other dialogs.
        UiKit.Keys(p.FriendPanel, back, join);
        _ = create;

        p.FriendFees = Dialog(canvas, "FriendFeePanel", size, "ENTRY FEE", out var fees, out _);
        var feesBack = UiKit.Button(fees, "BackButton", new Vector2(-size.X / 2 + 90, size.Y / 2 - 90), new Vector2(120, 120),
            () => p.Lobby.backfromLobby(), GameArt.Sprite(ArtPaths.Buttons.Back.Night));
        var prize = UiKit.Panel(fees, "Prize", new Vector2(0, 150), new Vector2(600, 250), GameArt.Frame(ArtPaths.Lobby.Plaque, 56), Color.White);
        prize.RaycastTarget = false;
        UiKit.Text(prize.Object, "WinLabel", "WINNER TAKES", new Vector2(0, 72), new Vector2(560, 56), 36).Outline = Shadow;
        UiKit.Image(prize.Object, "Coin", GameArt.Sprite(ArtPaths.Icons.Coin), new Vector2(-150, -30), new Vector2(110, 110)).RaycastTarget = false;
        // The starting texts agree with each other: two entries of 500 make a prize of 1000. A
        // change to one needs the same change to the other.
        p.FriendPrize = UiKit.Text(prize.Object, "PriceText", "1000", new Vector2(60, -30), new Vector2(320, 110), 92, Gold, TextAlign.Left);
        p.FriendPrize.Outline = Shadow;
        p.FriendMinus = UiKit.Button(fees, "MinusButton", new Vector2(-310, -60), new Vector2(130, 130), () => p.Lobby.priceDec(),
            GameArt.Sprite(ArtPaths.Buttons.ArrowLeft.Night)).Object;
        p.FriendPlus = UiKit.Button(fees, "PlusButton", new Vector2(310, -60), new Vector2(130, 130), () => p.Lobby.priceInc(),
            GameArt.Sprite(ArtPaths.Buttons.ArrowRight.Night)).Object;
        // Only the minus button starts hidden, so the picker opens with just the way up on offer.
        p.FriendMinus.SetActive(false);
        p.FriendEntry = UiKit.Text(fees, "EntryText", "Entry: 500", new Vector2(0, -60), new Vector2(460, 90), 56);
        p.FriendEntry.Outline = Shadow;
        var createRoom = UiKit.Button(fees, "CreateButton", new Vector2(0, -320), new Vector2(560, 150), () => p.Lobby.CreateBtn(),
            GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64), "CREATE", 60);
        UiKit.Keys(p.FriendFees, feesBack, createRoom);

        // The two warnings are separate dialogs because each closes through its own handler: this
        // one for the fee picker, the next for joining a room.
        p.FriendPoor = Poor(canvas, "FriendNotEnoughCoinPanel", "Your coins do not cover this entry fee.\nPick a smaller one, or win more first.",
            () => p.Lobby.closeNotEnough());
        p.JoinerPoor = Poor(canvas, "PlayWithNotEnoughPanel", "Your coins do not cover this room's entry fee.",
            () => p.Lobby.claseplayNotEnough());

        // The room panel: the code to pass on, the start button for the creator.
        var room = UiKit.Group(top, "RoomPanel", new Vector2(0, -560), new Vector2(900, 300));
        p.RoomPanel = room;
        var codeBox = UiKit.Panel(room, "CodeBox", new Vector2(0, 70), new Vector2(760, 150), GameArt.Frame(ArtPaths.Lobby.Plaque, 56), Color.White);
        codeBox.RaycastTarget = false;
        UiKit.Text(codeBox.Object, "Label", "ROOM CODE", new Vector2(-190, 0), new Vector2(300, 60), 34).Outline = Shadow;
        p.RoomCode = UiKit.Text(codeBox.Object, "RandomText", "", new Vector2(60, 0), new Vector2(300, 100), 70, Gold);
        p.RoomCode.Outline = Shadow;
        UiKit.Button(codeBox.Object, "CopyButton", new Vector2(300, 0), new Vector2(110, 110), () => p.Lobby.CopyToClipboard(),
            GameArt.Sprite(ArtPaths.Buttons.Tick.Night));
        // The code box is 760 wide and ends at x = 380; this button, 110 wide around 440, starts
        // at 385 and so stays clear of it.
        p.ShareButton = UiKit.Button(room, "ShareButton", new Vector2(440, 70), new Vector2(110, 110), () => p.Share.OnAndroidTextSharingClick(),
            GameArt.Sprite(ArtPaths.Buttons.Share.Night)).Object;
        p.StartButton = UiKit.Button(room, "StartButton", new Vector2(0, -80), new Vector2(480, 130), () => p.Lobby.startGame(),
            GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64), "START", 60).Object;
        // Hidden separately from the room panel, so showing the panel does not bring up the start
        // button with it.
        p.StartButton.SetActive(false);
        room.SetActive(false);

        p.RoomToast = UiKit.Toast(canvas, "RoomInfoToast", "", new Vector2(0, -600), new Vector2(880, 130), out p.RoomText,
            GameArt.Frame(ArtPaths.Ui.Toast, 48), ThemeColors.ToastNight);
        // The toast's own image is kept beside its object because OnlinePun takes both, as
        // RoomToast3 and RoomInfoToast.
        p.RoomToastImage = p.RoomToast.GetComponent<ImageWidget>()!;

        BuildSharePanel(canvas, p);
    }

    /// <summary>
    /// Builds a hidden one-button warning. The caller keeps the returned root to show it, and ok
    /// has to do the closing, as nothing here does.
    /// </summary>
    private static SceneObject Poor(SceneObject canvas, string name, string text, Action ok)
    {
        var root = Dialog(canvas, name, new Vector2(860, 700), "NOT ENOUGH COINS", out var frame, out _);
        UiKit.Image(frame, "Coin", GameArt.Sprite(ArtPaths.Icons.Coin), new Vector2(0, 90), new Vector2(140, 140)).RaycastTarget = false;
        UiKit.Text(frame, "Text", text, new Vector2(0, -60), new Vector2(760, 120), 36).Outline = Shadow;
        var button = UiKit.Button(frame, "OkButton", new Vector2(0, -220), new Vector2(360, 140), ok, GameArt.Frame(ArtPaths.Ui.ButtonOrange, 64), "OK", 60);
        UiKit.Keys(root, button, button);
        return root;
    }

    // The desktop's "Share Via": the code's digits on the clipboard, or a mail draft.
    private static void BuildSharePanel(SceneObject canvas, Parts p)
    {
        var size = new Vector2(860, 700);
        // The invariant upper case keeps the heading the same on every system; under Turkish rules
        // an "i" would become a dotted capital.
        p.SharePanel = Dialog(canvas, "SharePanel", size, Share.ChooserTitle.ToUpperInvariant(), out var frame, out _);
        var close = UiKit.Button(frame, "CloseButton", new Vector2(size.X / 2 - 70, size.Y / 2 - 70), new Vector2(120, 120),
            () => p.Share.closeShare(), GameArt.Sprite(ArtPaths.Buttons.Close.Night));
        // WireFriends finds this label by its name "Text", so renaming it makes that search throw.
        UiKit.Text(frame, "Text", "", new Vector2(0, 120), new Vector2(760, 80), 40).Outline = Shadow;
        var copy = UiKit.Button(frame, "CopyButton", new Vector2(0, -20), new Vector2(520, 140), () => p.Share.CopyCode(),
            GameArt.Frame(ArtPaths.Ui.ButtonBlue, 64), "COPY", 56);
        UiKit.Button(frame, "EmailButton", new Vector2(0, -190), new Vector2(520, 140), () => p.Share.EmailCode(),
            GameArt.Frame(ArtPaths.Ui.ButtonPurple, 64), "EMAIL", 56);
        UiKit.Keys(p.SharePanel, close, copy);
    }

    /// <summary>
    /// Has to run after Build has set p.Lobby, or the first assignment throws. The cards, slider,
    /// fee plaque and piles are the same objects Build already gave to the other fields, so a
    /// change through either set of fields shows in both.
    /// </summary>
    static partial void WireFriends(Parts p, GameServices services)
    {
        var lobby = p.Lobby;
        lobby.playwithfrndpanel = p.FriendPanel;
        lobby.codeTf = p.Code;
        // Some field names mislead: lobbyPanel is the entry fee dialog, and CustomPanel below is
        // the room panel.
        lobby.lobbyPanel = p.FriendFees;
        lobby.priceText = p.FriendPrize;
        lobby.EntryText = p.FriendEntry;
        lobby.plusBtn = p.FriendPlus;
        lobby.minusBtn = p.FriendMinus;
        lobby.notEnoughCoinPanel = p.FriendPoor;
        lobby.CustomPanel = p.RoomPanel;
        lobby.RandomText = p.RoomCode;
        // One pair of cards serves both modes.
        lobby.CreatorNameCustom2 = p.CreatorName;
        lobby.ImgCreatorCustom2 = p.ImgCreator;
        lobby.JoinerNameCustom2 = p.JoinerName;
        lobby.ImgJoinerCustom2 = p.ImgJoiner;
        lobby.SliderCustom2 = p.Slider;
        lobby.StartBtn = p.StartButton;
        lobby.sharebtn2 = p.ShareButton;
        lobby.RoomInfoToast = p.RoomToast;
        lobby.RoomText = p.RoomText;
        lobby.playWithNotEnoughPanel = p.JoinerPoor;
        lobby.frndbetEffect1 = p.BetEffect;
        lobby.frndEntryAmountText = p.EntryAmount;
        lobby.frndcoinPelete1 = p.Pile1;
        lobby.frndcoinPelete2 = p.Pile2;
        lobby.RoomToast3 = p.RoomToastImage;
        lobby.findingText = p.FindingText;
        // The lookup takes the first descendant named "Text", so no earlier child of the share
        // panel may use that name.
        p.Share = p.RoomPanel.AddComponent(new Share
        {
            sharePanel = p.SharePanel, shareText = p.SharePanel.Descendants().First(o => o.Name == "Text").GetComponent<TextWidget>(),
            storePage = services.Settings.StorePageUrl,
        });
    }
}

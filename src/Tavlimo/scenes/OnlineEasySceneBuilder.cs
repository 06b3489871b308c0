/*
 * Builds the online match scene in one pass and connects its widgets to the scripts that drive
 * them. Build makes the shared board and hands it to Wire, which creates the notices and reward
 * rows before the controller, because the controller takes them in its initializer. Click handlers
 * that need a script are attached once that script exists. Row and Reward serve both the win
 * dialog and the opponent-left panel, and Dialog frames both the opponent-left and the emoji
 * panel. Toasts, panels, bubbles and coin piles are left inactive here, so showing them is up to
 * the scripts that hold the references.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Online;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>
/// The scene data of "OnlineEasy", the online match: the board of <see cref="BoardSceneKit"/> with the online
/// pieces, points and controller, the move countdowns that ring the picture of the player to move, the emoji
/// button, panel and bubbles, the time-up and no-network notices, the opponent-left panel and the prize piles.
/// </summary>
public static class OnlineEasySceneBuilder
{
    private static readonly Color Gold = Color.FromHex("#FFD35A");
    private static readonly Color TextOutline = new(0.08f, 0.04f, 0.06f, 0.85f);
    private const float CountdownSize = 150f;

    public static void Build(Scene scene, GameServices services) => Wire(BoardSceneKit.Build(scene), services);

    /// <summary>
    /// Adds the online parts to a board that is already built and returns the controller, which
    /// Build discards. The order matters: parts first, then the controller that refers to them,
    /// then the components and handlers that need both.
    /// </summary>
    public static OLGameController Wire(BoardScene b, GameServices services)
    {
        var canvas = b.Canvas;
        // Keeps the order of the path list, so an index into ImgArray means the same picture as
        // that index in ArtPaths.Profile.Pictures.
        var pictures = ArtPaths.Profile.Pictures.Select(p => GameArt.Sprite(p)).ToArray();
        var redTrans = BoardSceneKit.Marker("Redshadow_Trans", ArtPaths.Markers.RedMove, ArtPaths.Markers.RedCapture, new Color(1, 1, 1, 0.45f));
        var greenTrans = BoardSceneKit.Marker("Greenshadow_Trans", ArtPaths.Markers.GreenMove, ArtPaths.Markers.GreenCapture, new Color(1, 1, 1, 0.45f));

        var coins1 = CoinsText(b.Panel1.Root);
        var coins2 = CoinsText(b.Panel2.Root);
        // Stays wired to the controller as testText although its object is switched off just
        // below, so the controller has a widget to write to that players don't see.
        var status = UiKit.Text(canvas, "StatusText", "", new Vector2(0, -948), new Vector2(800, 30), 24, new Color(1, 1, 1, 0.55f));
        status.RaycastTarget = false;
        // The status line tells whose turn it is and why a game ended, for a log reader; the board shows it all.
        status.Object.SetActive(false);

        // Starts with empty text and hands the text widget out, because the controller sets the
        // wording through timesUpMsg. The network toast below has fixed wording, so its text
        // widget is discarded.
        var timesUp = UiKit.Toast(canvas, "TimesUpToast", "", new Vector2(0, 0), new Vector2(820, 180), out var timesUpText,
            GameArt.Frame(ArtPaths.Ui.Toast, 48), new Color(0.55f, 0.08f, 0.08f, 0.94f), 60);
        timesUpText.Outline = TextOutline;
        timesUp.SetActive(false);
        var noNetwork = UiKit.Toast(canvas, "Internettoast", "No connection to the room service.", new Vector2(0, -300),
            new Vector2(880, 140), out _, GameArt.Frame(ArtPaths.Ui.Toast, 48), new Color(0.1f, 0.08f, 0.07f, 0.9f), 42);
        noNetwork.SetActive(false);

        var win = WinReward(b);
        var leave = LeavePanel(canvas);

        // The thumb sprites are picked by zero-based position in InKeyOrder, while the emoji keys
        // count from one: index 11 is the picture of key "emoji12" and index 6 that of "emoji7".
        // Reordering that list changes the thumbs as well as the emoji buttons.
        var controller = new OLGameController
        {
            testText = status,
            ImgArray = pictures,
            thumbs_up = GameArt.Sprite(ArtPaths.Emoji.InKeyOrder[11]),
            thumbs_down = GameArt.Sprite(ArtPaths.Emoji.InKeyOrder[6]),
            turnToast = b.TurnToast,
            Internettoast = noNetwork,
            leaveOpponent = leave.Root,
            OtherName = leave.Text,
            TimesUpToast = timesUp,
            timesUpMsg = timesUpText,
            imgP1 = b.Panel1.Picture,
            imgP2 = b.Panel2.Picture,
            OLRPGR = Countdown("OLRPGR", new Color(1f, 0.82f, 0.3f, 1f)),
            OLRPGG = Countdown("OLRPGG", new Color(0.62f, 0.8f, 1f, 1f)),
            parentP1 = b.Panel1.Root,
            parentP2 = b.Panel2.Root,
            camera = b.CameraObject,
            textCoins1 = coins1,
            textCoins2 = coins2,
            winPriceText = win.Prize,
            betPriceText = win.Entry,
            rewardCoin1win = win.Row.Coins1,
            rewardCoin2win = win.Row.Coins2,
            rewardNameText1 = win.Row.Name1,
            rewardNameText2 = win.Row.Name2,
            rewardImage1 = win.Row.Picture1,
            rewardImage2 = win.Row.Picture2,
            rewardCoin1 = leave.Row.Coins1,
            rewardCoin2 = leave.Row.Coins2,
            rewardLeaveNameText1 = leave.Row.Name1,
            rewardLeaveNameText2 = leave.Row.Name2,
            rewardLeaveImage1 = leave.Row.Picture1,
            rewardLeaveImage2 = leave.Row.Picture2,
            roomClient = services.RoomsAsync,
        };
        // The callback gives each point it is handed the same two see-through markers, so a change
        // to either marker affects all those points.
        BoardSceneKit.WireMatch<OLPointCheck, OLPlayerControl, OLGameController>(b, controller, point =>
        {
            point.Redshadow_Trans = redTrans;
            point.Greenshadow_Trans = greenTrans;
        }, new OlCamer());

        // The reward scripts sit on the roots of their dialogs, next to the rows they animate.
        // Both rows must be complete by now, since Reward counts the coins as it runs.
        win.Root.Object.AddComponent(Reward<RewardWon>(win.Row));
        leave.Root.AddComponent(Reward<RewardLeave>(leave.Row));
        // Attached here because the panel had to exist before the controller could be made, so its
        // button was built without a handler.
        leave.Exit.OnClick += controller.exit;

        Emoji(b, controller);
        return controller;
    }

    private static TextWidget CoinsText(SceneObject panel)
    {
        UiKit.Image(panel, "CoinIcon", GameArt.Sprite(ArtPaths.Icons.CoinSmall), new Vector2(180, -34), new Vector2(40, 40)).RaycastTarget = false;
        var text = UiKit.Text(panel, "Coins", "", new Vector2(290, -34), new Vector2(170, 50), 36, Gold, TextAlign.Left);
        text.Outline = TextOutline;
        return text;
    }

    /// <summary>A move countdown: the side's ring around the player's picture and the seconds on a small badge.</summary>
    private static Template Countdown(string name, Color ring)
    {
        // Looked up once, outside the build action, so that the action and the Pictures list below
        // use the same two sprites.
        var fill = GameArt.Sprite(ArtPaths.Ui.CountdownFill);
        var badge = GameArt.Sprite(ArtPaths.Ui.CountdownBack);
        return new Template(name, obj =>
        {
            obj.Tag = "RPB";
            // Relies on the object having a rect transform, which goes with IsWidget being set on
            // the template below; without one this line throws.
            obj.RectTransform!.SizeDelta = new Vector2(CountdownSize);
            var bar = UiKit.Image(obj, "LoadingBar", fill, Vector2.Zero, new Vector2(CountdownSize), ring);
            bar.FillMethod = FillMethod.Radial360;
            // The ring starts full to agree with currentAmount, which starts at OLRPB.Seconds
            // below.
            bar.FillAmount = 1f;
            bar.RaycastTarget = false;
            // The ring reaches 75 units from its centre. The badge, 74 wide and centred at 58,
            // spans 21 to 95 across, so it overlaps the ring's lower right edge and sticks out by
            // 20.
            var disc = UiKit.Image(obj, "Badge", badge, new Vector2(58, -50), new Vector2(74, 74));
            disc.RaycastTarget = false;
            var seconds = UiKit.Text(obj, "TextIndicator", "", new Vector2(58, -50), new Vector2(150, 70), 36);
            seconds.Outline = TextOutline;
            obj.AddComponent(new OLRPB
            {
                LoadingBar = bar.Transform,
                TextIndicator = seconds.Transform,
                currentAmount = OLRPB.Seconds,
                speed = 1f,
            });
        }) { IsWidget = true, Pictures = [fill, badge] };
    }

    /// <summary>
    /// The parts of one reward row that callers fill or animate. Pos1 and Pos2 are the coins'
    /// destinations, one at each player's balance.
    /// </summary>
    private sealed record RewardRow(SceneObject Pile, SceneObject Pos1, SceneObject Pos2, TextWidget Name1, TextWidget Name2,
        TextWidget Coins1, TextWidget Coins2, ImageWidget Picture1, ImageWidget Picture2);

    /// <summary>Both players side by side with their balances, and the pile that flies to the winner's.</summary>
    private static RewardRow Row(SceneObject parent, Vector2 at)
    {
        var strip = UiKit.Panel(parent, "RewardRow", at, new Vector2(860, 230), GameArt.Frame(ArtPaths.Ui.Toast, 48),
            new Color(0.08f, 0.05f, 0.1f, 0.9f));
        strip.RaycastTarget = false;
        var s = strip.Object;
        (ImageWidget, TextWidget, TextWidget, SceneObject) Side(string n, float x)
        {
            // Has no sprite yet; the widget is returned through the row so that the controller can
            // set the player's picture.
            var picture = UiKit.Image(s, "Picture" + n, null, new Vector2(x - 120, 0), new Vector2(130, 130));
            picture.RaycastTarget = false;
            var name = UiKit.Text(s, "Name" + n, "", new Vector2(x + 60, 40), new Vector2(230, 60), 40, align: TextAlign.Left);
            name.Outline = TextOutline;
            // Keeps a long name on one line, so it can't run down into the balance below it.
            name.Wrap = false;
            UiKit.Image(s, "CoinIcon" + n, GameArt.Sprite(ArtPaths.Icons.CoinSmall), new Vector2(x - 20, -30), new Vector2(48, 48)).RaycastTarget = false;
            var coins = UiKit.Text(s, "Coins" + n, "", new Vector2(x + 90, -30), new Vector2(180, 56), 42, Gold, TextAlign.Left);
            coins.Outline = TextOutline;
            // Lies exactly on the coin icon, so flying coins end there. With x at -215 and 215,
            // the two targets are at (-235, -30) and (195, -30).
            var target = UiKit.Group(s, "pos" + n, new Vector2(x - 20, -30), new Vector2(10, 10));
            return (picture, name, coins, target);
        }
        var (p1, n1, c1, t1) = Side("1", -215);
        var (p2, n2, c2, t2) = Side("2", 215);

        var pile = UiKit.Group(s, "CoinPile", Vector2.Zero, new Vector2(300, 200));
        // Both dialogs pass the same count and seed for their piles. The coins must be added
        // before Reward reads the number of children.
        UiKit.ScatterCoins(pile, 10, (80, 60), 72, seed: 5);
        pile.SetActive(false);
        return new RewardRow(pile, t1, t2, n1, n2, c1, c2, p1, p2);
    }

    /// <summary>
    /// Makes either reward script from a row. The coin count is the pile's number of children at
    /// this moment, so the pile must already be filled and hold nothing but coins.
    /// </summary>
    private static T Reward<T>(RewardRow row) where T : MatchReward, new() => new()
    {
        pileOfCoinsParent = row.Pile,
        coinNo = row.Pile.Children.Count,
        pos1 = row.Pos1,
        pos2 = row.Pos2,
        rewardCoin1 = row.Coins1,
        rewardCoin2 = row.Coins2,
    };

    private sealed record WinParts(ImageWidget Root, RewardRow Row, TextWidget Prize, TextWidget Entry);

    // The prize strip sits under the win dialog's frame, inside the dialog, so it shows (and starts) with it.
    private static WinParts WinReward(BoardScene b)
    {
        var root = b.WinDialog.Root;
        var row = Row(root, new Vector2(0, -660));
        // Attached to the strip, the pile's parent, and not to the pile itself. Inside the pile,
        // the text would be hidden with it and counted as a coin.
        var prize = UiKit.Text(row.Pile.Parent!, "Prize", "", new Vector2(0, 78), new Vector2(200, 50), 40, Gold);
        prize.Outline = TextOutline;
        var entry = UiKit.Text(row.Pile.Parent!, "Entry", "", new Vector2(0, -82), new Vector2(240, 40), 30);
        entry.Outline = TextOutline;
        // The root is passed on as its image widget, which the dialog must have; a missing one
        // would fail when Wire reads win.Root.Object.
        return new WinParts(root.GetComponent<ImageWidget>()!, row, prize, entry);
    }

    private sealed record LeaveParts(SceneObject Root, TextWidget Text, RewardRow Row, Button Exit);

    private static LeaveParts LeavePanel(SceneObject canvas)
    {
        var (root, f) = Dialog(canvas, "leaveOpponent", new Vector2(900, 760));
        UiKit.Text(f, "Title", "You win!", new Vector2(0, 270), new Vector2(780, 90), 66, Color.FromHex("#FFE7A8")).Outline = TextOutline;
        var text = UiKit.Text(f, "OtherName", "", new Vector2(0, 170), new Vector2(800, 80), 44);
        text.Outline = TextOutline;
        var row = Row(f, new Vector2(0, -30));
        var exit = UiKit.Button(f, "MenuButton", new Vector2(0, -270), new Vector2(380, 120), null,
            GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64), "Menu", 48);
        // The panel has a single way out, so the same button is given for both key arguments.
        UiKit.Keys(root, exit, exit);
        root.SetActive(false);
        return new LeaveParts(root, text, row, exit);
    }

    /// <summary>The emoji button in the free corner, its panel of emoji and phrases, and a bubble by each player's panel.</summary>
    private static void Emoji(BoardScene b, OLGameController controller)
    {
        var canvas = b.Canvas;
        var sprites = ArtPaths.Emoji.InKeyOrder.Select(p => (Sprite?)GameArt.Sprite(p)).ToArray();

        var (panel, f) = Dialog(canvas, "EmojiPanel", new Vector2(940, 900));
        UiKit.Text(f, "Title", "Say something", new Vector2(0, 360), new Vector2(800, 80), 58, Color.FromHex("#FFE7A8")).Outline = TextOutline;

        // The player's own bubble uses the Red fields and sits low on the screen at y -700; the
        // opponent's uses the Green fields and mirrors it at 700.
        var (own, ownImage, ownText) = Bubble(canvas, "RedMsgBubble", new Vector2(-170, -700), ArtPaths.Ui.BubbleLeft);
        var (other, otherImage, otherText) = Bubble(canvas, "GreenMsgBubble", new Vector2(-170, 700), ArtPaths.Ui.BubbleLeft);
        // Lives on the canvas and not on the emoji panel, which is switched off at the end of this
        // method. The buttons below capture this instance, so it must be created before them.
        var emoji = canvas.AddComponent(new EmojiMsg
        {
            emoji = sprites,
            RedMsgBubble = own, RedImgBubble = ownImage, RedTextBubble = ownText,
            GreenMsgBubble = other, GreenImgBubble = otherImage, GreenTextBubble = otherText,
            EmojiPanel = panel,
        });

        // Needs at least 13 sprites, or the index throws; any beyond that get no button. The grid
        // has five columns: i = 11 gives column 1, row 2, so "emoji12" sits at (-165, -70).
        for (int i = 0; i < 13; i++)
        {
            // Declared inside the loop so that each click handler keeps its own key; the phrase
            // loop does the same.
            string key = "emoji" + (i + 1);
            var at = new Vector2(-330 + (i % 5) * 165, 230 - (i / 5) * 150);
            UiKit.Button(f, key, at, new Vector2(130, 130), () => emoji.Msg_btn(key), sprites[i]);
        }
        // Phrases go three to a row, so index 2 is at (280, -200) and index 3 would start a new
        // row at (-280, -310). The phrase is both the label and the argument to Msg_btn, the
        // method that also receives emoji keys.
        for (int i = 0; i < EmojiMsg.Phrases.Count; i++)
        {
            string phrase = EmojiMsg.Phrases[i];
            var at = new Vector2(-280 + (i % 3) * 280, -200 - (i / 3) * 110);
            var button = UiKit.Button(f, "Phrase" + (i + 1), at, new Vector2(260, 90), () => emoji.Msg_btn(phrase),
                GameArt.Frame(ArtPaths.Ui.ButtonBlue, 48), phrase, 32);
            // The label is found by its child name; if there is none, the outline is skipped
            // without an error.
            if (button.Object.FindChild("Label")?.GetComponent<TextWidget>() is { } l) l.Outline = TextOutline;
        }

        // Built without a handler because the script that handles the click is added to this
        // button's own object. The press clip also takes a member of that script, so the script
        // comes first, then the clip and the subscription.
        var buttonObj = UiKit.Button(canvas, "EmojiButton", new Vector2(-462, -870), new Vector2(140), null,
            GameArt.Sprite(ArtPaths.Buttons.Chat.Night));
        var restart = buttonObj.Object.AddComponent(new OlRestart { emojiPanel = panel });
        buttonObj.Object.AddComponent<Animator>().AddClip(BoardAnimations.Press("emoji_anim", restart.emojiButton));
        buttonObj.OnClick += restart.restartGame;

        var close = UiKit.Button(f, "CloseButton", new Vector2(0, -385), new Vector2(300, 96), restart.closeemojiButton,
            GameArt.Frame(ArtPaths.Ui.ButtonGray, 48), "Close", 40);
        UiKit.Keys(panel, close);
        // Hidden only after its contents and keys are in place.
        panel.SetActive(false);
    }

    /// <summary>A dialog as the board's: the night picture calmed by a shade, in a tinted frame.</summary>
    private static (SceneObject Root, SceneObject Holder) Dialog(SceneObject canvas, string name, Vector2 size)
    {
        // The kit's own backdrop is made clear, and three layers are added in its place, each over
        // the one before. Picture and shade are 24 units smaller than the frame, 12 on each side:
        // a 900 by 760 dialog gets an 876 by 736 picture. Callers switch the returned root on and
        // off and put content in the holder.
        var root = UiKit.Dialog(canvas, name, size, out var holder, null, Color.Clear);
        var h = holder.Object;
        UiKit.Image(h, "Background", GameArt.Sprite(ArtPaths.Board.Background.Night), Vector2.Zero, size - new Vector2(24, 24));
        UiKit.Image(h, "Shade", GameArt.Sprite(ArtPaths.Ui.White), Vector2.Zero, size - new Vector2(24, 24),
            new Color(0.05f, 0.03f, 0.08f, 0.45f)).RaycastTarget = false;
        UiKit.Image(h, "Border", GameArt.Frame(ArtPaths.Ui.Frame, 64), Vector2.Zero, size, ThemeColors.FrameNight).RaycastTarget = false;
        return (root, h);
    }

    /// <summary>
    /// The picture and the text share one centre and both start inactive, as does the bubble.
    /// Whoever shows a message must switch on the bubble as well as the part that fits, and keep
    /// the other part off.
    /// </summary>
    private static (SceneObject Bubble, SceneObject Image, SceneObject Text) Bubble(SceneObject canvas, string name, Vector2 at, string sprite)
    {
        var bubble = UiKit.Panel(canvas, name, at, new Vector2(300, 150), GameArt.Frame(sprite, 48));
        bubble.RaycastTarget = false;
        var image = UiKit.Image(bubble.Object, "Img", null, new Vector2(0, 8), new Vector2(100, 100));
        image.RaycastTarget = false;
        var text = UiKit.Text(bubble.Object, "Text", "", new Vector2(0, 8), new Vector2(270, 110), 36, UiKit.InkDark);
        image.Object.SetActive(false);
        text.Object.SetActive(false);
        bubble.Object.SetActive(false);
        return (bubble.Object, image.Object, text.Object);
    }
}

/*
 * Builds the menu's reward widgets and hands them to one DailyRewards component, whose fields are
 * the state that the builders share. Build binds the saved data, creates the clock and the
 * component, then fills it through the menu buttons, the reward panel, the wheel panel and the
 * effects layer, and returns it. The buttons are created without click actions, so what a press
 * does depends on DailyRewards. The canvases sort at 10, 11 and 20, which puts coins and sparks
 * above both panels.
 */
using System.Numerics;
using DailyRewardSystem;
using Tavlimo.Art;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>
/// The menu's reward panels: the coin counter with the reward and wheel buttons on the menu's canvas, the
/// daily reward panel, the spin wheel panel, and a top layer for the particle effects and the coin pile.
/// The panels are canvases of their own because opening one hides the menu's canvas.
/// </summary>
public static class FirstSceneRewards
{
    /// <summary>
    /// Inside this class the name Art means this list and not the Tavlimo.Art namespace.
    /// </summary>
    private static class Art
    {
        public const string Coin = ArtPaths.Icons.Coin;
        public const string Gem = ArtPaths.Icons.Gem;
        public const string Metal = ArtPaths.Icons.Metal;
        public const string Chest = ArtPaths.Icons.RewardChest;
        public const string WheelFace = ArtPaths.Icons.WheelFace;
        public const string WheelPointer = ArtPaths.Icons.WheelPointer;
        public const string Sparkle = ArtPaths.Fx.Sparkle;
        public const string Badge = ArtPaths.Ui.Badge;
        public const string Frame = ArtPaths.Ui.Frame;
        public const string Box = ArtPaths.Ui.Box;
        public const string Pill = ArtPaths.Ui.Toast;
        public const string ButtonGreen = ArtPaths.Ui.ButtonGreen;
        public const string ButtonOrange = ArtPaths.Ui.ButtonOrange;
        /// <summary>
        /// Read at each use, because the path is a member of a value that holds a night picture,
        /// not a constant.
        /// </summary>
        public static string Close => ArtPaths.Buttons.Close.Night;
    }

    /// <summary>A week of rewards, offered in this order and then again from the first.</summary>
    public static RewardsDatabase CreateRewardsDatabase() => new()
    {
        rewards =
        [
            // Every claim's coin pile pays PileSize x 100 coins: the coin days show just that.
            new Reward(RewardType.Coins, PileSize * 100),
            new Reward(RewardType.Metals, 5),
            new Reward(RewardType.Coins, PileSize * 100),
            new Reward(RewardType.Gems, 3),
            new Reward(RewardType.Coins, PileSize * 100),
            new Reward(RewardType.Metals, 10),
            new Reward(RewardType.Gems, 10),
        ],
    };

    /// <summary>The wheel's pieces, clockwise from the top; "Spin" pieces give extra spins.</summary>
    public static WheelPiece[] CreateWheelPieces() =>
    [
        new WheelPiece { Label = "Coins", Amount = 50, Chance = 30, Icon = Sprite(Art.Coin) },
        new WheelPiece { Label = "Gems", Amount = 5, Chance = 10, Icon = Sprite(Art.Gem) },
        new WheelPiece { Label = "Coins", Amount = 100, Chance = 20, Icon = Sprite(Art.Coin) },
        new WheelPiece { Label = "Metals", Amount = 10, Chance = 15, Icon = Sprite(Art.Metal) },
        new WheelPiece { Label = "Coins", Amount = 250, Chance = 8, Icon = Sprite(Art.Coin) },
        new WheelPiece { Label = "Spin", Amount = 1, Chance = 10, Icon = Sprite(Art.WheelFace) },
        new WheelPiece { Label = "Gems", Amount = 10, Chance = 5, Icon = Sprite(Art.Gem) },
        new WheelPiece { Label = "Coins", Amount = 500, Chance = 2, Icon = Sprite(Art.Coin) },
    ];

    /// <summary>
    /// Number of coins in the pile. It sets the coin days of the calendar (10 x 100 = 1000), the
    /// coins scattered on the effects layer and coinNo, so changing it here keeps the three in
    /// step.
    /// </summary>
    private const int PileSize = 10;

    private static readonly Color Gold = Color.FromHex("#FFD54A");
    private static readonly Color Shadow = new(0, 0, 0, 0.6f);
    private static readonly Color CoinBoxTint = new(0.1f, 0.08f, 0.07f, 0.75f);
    private static readonly Color BoxTint = new(0.6784314f, 0.42352942f, 0.42352942f);
    private static readonly Color InnerTint = new(0.16f, 0.12f, 0.1f, 0.92f);

    /// <summary>
    /// Expects the finished menu canvas. The caller lifts the menu's overlays to the front only
    /// after this returns, since the widgets added here would otherwise cover them.
    /// </summary>
    public static DailyRewards Build(Scene scene, SceneObject canvas, GameServices services)
    {
        // Comes before the components are created, so GameData already has its store when they can
        // first ask for it.
        GameData.Bind(scene.App.Preferences);

        // The clock gets two sources: a fixed address from the settings, and a function that
        // supplies one. The function is passed on without being called, so no address is requested
        // while the scene is built.
        var fetcher = scene.Create("WorldTime").AddComponent<WorldTimeFetcher>();
        fetcher.API_URL = services.Settings.WorldTimeUrl;
        fetcher.AddressSource = services.RoomService.WorldTimeUrlAsync;

        // The component sits on an object of its own, outside the canvases, so it stays active
        // when the menu canvas is hidden.
        var rewards = scene.Create("DailyRewards").AddComponent<DailyRewards>();
        rewards.rewardsDB = CreateRewardsDatabase();
        rewards.mainCanvas = canvas;
        rewards.iconCoinsSprite = Sprite(Art.Coin);
        rewards.iconGemsSprite = Sprite(Art.Gem);
        rewards.iconMetalsSprite = Sprite(Art.Metal);
        rewards.audioSource = rewards.Object.AddComponent<AudioSource>();
        rewards.clip = GameSounds.Coin;
        rewards.shakeCoin = GameSounds.CoinShake;

        // These four write different fields and none reads another's, but the component must have
        // been created first.
        BuildMenuButtons(canvas, rewards);
        BuildRewardPanel(scene, rewards);
        BuildWheelPanel(scene, rewards);
        BuildEffects(scene, rewards);
        return rewards;
    }

    /// <summary>
    /// Shares its name with the type it returns: with an argument it is this call, and where a type
    /// is expected it is still the engine's class.
    /// </summary>
    private static Sprite Sprite(string path) => GameArt.Sprite(path);

    private static void BuildMenuButtons(SceneObject canvas, DailyRewards r)
    {
        // The pill is 420 wide, from -210 to 210. The coin icon's centre is at -420 / 2 + 48 =
        // -162, so it spans -204 to -120, and the coin count follows from -121 to 9. The gems then
        // take 14 to 112 and the metals 106 to 204. There is little room to spare, so widening one
        // part means moving the others.
        var counter = FirstSceneLayout.CoinCounter;
        var box = UiKit.Panel(canvas, FirstSceneLayout.CoinBox, counter.Position, counter.Size, GameArt.Frame(Art.Pill, 48),
            CoinBoxTint, counter.Anchor);
        box.RaycastTarget = false;
        // One pill for the wallet: the coins first and large, then the gems and the metals.
        var icon = UiKit.Image(box.Object, "CoinIcon", Sprite(Art.Coin), new Vector2(-counter.Size.X / 2 + 48, 0), new Vector2(84, 84));
        icon.RaycastTarget = false;
        // The icon's object, not the pill, is handed over as the target.
        r.target = icon.Object;
        r.coinsText = UiKit.Text(box.Object, "CoinsText", "0", new Vector2(-56, 0), new Vector2(130, 80), 46, align: TextAlign.Left);
        r.coinsText.Outline = Shadow;
        // A count too long for its box stays on one line.
        r.coinsText.Wrap = false;
        r.gemsText = Counter(box.Object, "Gems", Art.Gem, 58);
        r.metalsText = Counter(box.Object, "Metals", Art.Metal, 150);

        // The menu shows and hides the reward and wheel buttons together with the mode it is in.
        var panel = UiKit.Fill(canvas, FirstSceneLayout.DailyRewardPanel);
        // The slots are measured from the canvas's anchors, and they hold here only because the
        // panel fills the whole canvas.
        var reward = FirstSceneLayout.RewardButton;
        r.openButton = UiKit.Button(panel, "RewardButton", reward.Position, reward.Size, null, Sprite(Art.Chest), anchor: reward.Anchor);
        r.rewardsNotification = Badge(r.openButton.Object, "RewardBadge", reward.Size);
        // Centred 6 units below the button's lower edge: -156 / 2 - 6 = -84. It is a child of the
        // button, so it hides and moves with it.
        r.chestTimeText = UiKit.Text(r.openButton.Object, "ChestTime", "", new Vector2(0, -reward.Size.Y / 2 - 6), new Vector2(200, 44), 30);
        r.chestTimeText.Outline = Shadow;
        var spin = FirstSceneLayout.SpinButton;
        r.wheelOpenButton = UiKit.Button(panel, "WheelButton", spin.Position, spin.Size, null, Sprite(Art.WheelFace), anchor: spin.Anchor);
        r.wheelNotification = Badge(r.wheelOpenButton.Object, "WheelBadge", spin.Size);
    }

    /// <summary>A small icon with its count after it, the icon centred on x.</summary>
    private static TextWidget Counter(SceneObject box, string name, string art, float x)
    {
        // The icon is 44 wide and centred at x - 22, so its right edge falls on x; the count is 52
        // wide around x + 28 and starts at x + 2. For x = 58 the icon spans 14 to 58 and the text
        // 60 to 112.
        var icon = UiKit.Image(box, name + "Icon", Sprite(art), new Vector2(x - 22, 0), new Vector2(44, 44));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var text = UiKit.Text(box, name + "Text", "0", new Vector2(x + 28, 0), new Vector2(52, 56), 32, align: TextAlign.Left);
        text.Outline = Shadow;
        text.Wrap = false;
        return text;
    }

    private static SceneObject Badge(SceneObject button, string name, Vector2 size)
    {
        // Sits on the top right corner. For a button of 156 the centre is 78 - 18 = 60 on both
        // axes, so the 64 wide badge reaches 92, which is 14 past the edge. It starts hidden and
        // the returned object is what switches it on.
        var badge = UiKit.Image(button, name, Sprite(Art.Badge), size / 2 - new Vector2(18, 18), new Vector2(64, 64));
        badge.RaycastTarget = false;
        badge.Object.SetActive(false);
        return badge.Object;
    }

    /// <summary>A full-screen panel on a canvas of its own, over the theme's background picture.</summary>
    private static (SceneObject Root, SceneObject Page) Screen(Scene scene, string canvasName, string backgroundName, int order)
    {
        // Two objects come back because they have different uses: the root is what gets shown or
        // hidden, and the page, which carries the background, is the parent for the contents, so
        // they are drawn over the picture.
        var root = UiKit.Canvas(scene, canvasName, order);
        var background = UiKit.Fill(root, backgroundName).AddComponent<ImageWidget>();
        background.Sprite = GameArt.Sprite(ArtPaths.Board.Background.Night);
        // The canvas is already inactive when the caller fills it, so the panel stays out of sight
        // until it is opened.
        root.SetActive(false);
        return (root, background.Object);
    }

    private static void BuildRewardPanel(Scene scene, DailyRewards r)
    {
        var (root, page) = Screen(scene, "RewardsCanvas", FirstSceneLayout.RewardPanel, 10);
        UiKit.Text(page, "Title", "DAILY REWARD", new Vector2(0, 560), new Vector2(900, 140), 90, Gold).Outline = Shadow;

        var box = UiKit.Panel(page, FirstSceneLayout.RewardBox, new Vector2(0, 60), new Vector2(700, 800),
            GameArt.Frame(Art.Box, 40), BoxTint).Object;
        var inner = UiKit.Panel(box, FirstSceneLayout.RewardBoxInner, new Vector2(0, 70), new Vector2(560, 560),
            GameArt.Frame(Art.Box, 40), InnerTint).Object;
        r.rewardImage = UiKit.Image(inner, "RewardImage", Sprite(Art.Coin), new Vector2(0, 50), new Vector2(300, 300));
        r.rewardImage.PreserveAspect = true;
        r.rewardImage.RaycastTarget = false;
        r.rewardAmountText = UiKit.Text(inner, "RewardAmount", "+0", new Vector2(0, -180), new Vector2(500, 110), 84, Gold);
        r.rewardAmountText.Outline = Shadow;
        // A gems or metals reward pays its coin pile too: the panel says so.
        r.rewardCoinsText = UiKit.Text(box, "RewardCoins", "+0", new Vector2(40, -265), new Vector2(180, 70), 52, Gold, TextAlign.Left);
        r.rewardCoinsText.Outline = Shadow;
        // A child of the text, so the line below hides both. The text begins at 40 - 90 = -50 and
        // the icon ends at 40 - 136 + 34 = -62, a gap of 12.
        UiKit.Image(r.rewardCoinsText.Object, "Icon", Sprite(Art.Coin), new Vector2(-136, 0), new Vector2(68, 68)).RaycastTarget = false;
        r.rewardCoinsText.Object.SetActive(false);
        UiKit.Text(box, "Hint", "Come back every day for more", new Vector2(0, -345), new Vector2(640, 60), 36);

        r.claimButton = UiKit.Button(page, "ClaimButton", new Vector2(0, -470), new Vector2(480, 150), null,
            GameArt.Frame(Art.ButtonGreen, 64), "CLAIM", 64);
        // Anchored to the page's top right corner, so it keeps its distance from that corner on
        // other screen shapes.
        r.closeButton = UiKit.Button(page, "RewardCloseButton", new Vector2(-104, -112), new Vector2(132, 132), null,
            Sprite(Art.Close), anchor: new Vector2(1, 1));

        // Shown while no reward is due, over the reward's box and the claim button.
        var none = UiKit.Panel(page, FirstSceneLayout.NoRewardPanel, new Vector2(0, -60), new Vector2(760, 1040),
            GameArt.Frame(Art.Box, 40), InnerTint);
        var chest = UiKit.Image(none.Object, "Chest", Sprite(Art.Chest), new Vector2(0, 180), new Vector2(300, 300));
        chest.RaycastTarget = false;
        UiKit.Text(none.Object, "Text", "No reward right now.\nCome back later for the next one!", new Vector2(0, -110),
            new Vector2(680, 200), 50);
        r.noRewardTimeText = UiKit.Text(none.Object, "TimeLeft", "", new Vector2(0, -300), new Vector2(680, 80), 52, Gold);
        r.noRewardTimeText.Outline = Shadow;
        // Made after the box and the claim button, and therefore drawn over them. It spans y from
        // -580 to 460, which takes in the box (-340 to 460) and the button (-545 to -395). It is
        // left active here, so the panel shows "no reward" until noMoreRewardsPanel is switched
        // off.
        r.noMoreRewardsPanel = none.Object;

        UiKit.Keys(root, r.closeButton, r.claimButton);
        r.rewardsCanvas = root;
    }

    /// <summary>
    /// Creation order is drawing order here: the win pictures and the flying coin come after the
    /// wheel so that they appear on top of it.
    /// </summary>
    private static void BuildWheelPanel(Scene scene, DailyRewards r)
    {
        var (root, page) = Screen(scene, "WheelCanvas", FirstSceneLayout.SpinPanel, 11);
        UiKit.Text(page, "Title", "SPIN THE WHEEL", new Vector2(0, 780), new Vector2(900, 130), 84, Gold).Outline = Shadow;

        var coins = UiKit.Panel(page, FirstSceneLayout.CoinBox1, new Vector2(0, 640), new Vector2(420, 112),
            GameArt.Frame(Art.Pill, 48), CoinBoxTint).Object;
        var coinIcon = UiKit.Image(coins, "WheelCoinIcon", Sprite(Art.Coin), new Vector2(-148, 0), new Vector2(96, 96));
        coinIcon.RaycastTarget = false;
        r.coinTarget = coinIcon.Object;
        // Two fields of the component hold the same widget, so a write through either changes the
        // one label on screen.
        r.spinCoinText = r.wheelCoins = UiKit.Text(coins, "WheelCoinsText", "0", new Vector2(45, 0), new Vector2(270, 90), 56);
        r.spinCoinText.Outline = Shadow;

        BuildWheel(page, r);

        r.SpinMsg = UiKit.Text(page, "SpinMsg", "", new Vector2(0, -500), new Vector2(900, 80), 50);
        r.SpinMsg.Outline = Shadow;
        // "Spins: 1": the label ends where a space before the count begins.
        UiKit.Text(page, "SpinsLabel", "Spins:", new Vector2(-70, -590), new Vector2(260, 70), 46, align: TextAlign.Right).Outline = Shadow;
        // The label's box ends at -70 + 130 = 60 and the count's begins at 146 - 70 = 76, which
        // leaves a gap of 16.
        r.SpinText = UiKit.Text(page, "SpinText", "0", new Vector2(146, -590), new Vector2(140, 70), 46, Gold, TextAlign.Left);
        r.SpinText.Outline = Shadow;

        r.uiSpinButton = UiKit.Button(page, "SpinButton", new Vector2(0, -730), new Vector2(480, 150), null,
            GameArt.Frame(Art.ButtonOrange, 64), "SPIN", 64);
        // Relies on UiKit.Button naming its caption child "Label"; under another name the lookup
        // finds nothing and building the menu throws.
        r.uiSpinButtonText = r.uiSpinButton.Object.FindChild("Label")!.GetComponent<TextWidget>();
        // Disabled from the start, so a spin is possible only after the button has been enabled
        // through this field.
        r.uiSpinButton.Interactable = false;
        // Has the same place and size as the spin button and starts hidden, so the two can take
        // turns. Both fields refer to this one button.
        r.uiClaimButton = r.wheelClaimButton = UiKit.Button(page, "WheelClaimButton", new Vector2(0, -730),
            new Vector2(480, 150), null, GameArt.Frame(Art.ButtonGreen, 64), "CLAIM", 64);
        r.wheelClaimButton.Object.SetActive(false);

        r.wheelCloseButton = UiKit.Button(page, "WheelCloseButton", new Vector2(-104, -112), new Vector2(132, 132), null,
            Sprite(Art.Close), anchor: new Vector2(1, 1));

        // One picture for each kind of prize on the wheel, stacked on the wheel's centre and
        // hidden, so only the one that was won should be switched on.
        r.CoinImage = WinPicture(page, "CoinWin", Art.Coin);
        r.GemImage = WinPicture(page, "GemWin", Art.Gem);
        r.MetalImage = WinPicture(page, "MetalWin", Art.Metal);
        r.WheelImage = WinPicture(page, "SpinWin", Art.WheelFace);

        var coinAnim = UiKit.Image(page, "FlyingCoin", Sprite(Art.Coin), WheelCentre, new Vector2(150, 150));
        coinAnim.RaycastTarget = false;
        // Kept out of sight by a scale of zero and not by being inactive, unlike the win pictures:
        // making it visible means growing it.
        coinAnim.Rect.LocalScale = Vector3.Zero;
        coinAnim.Rect.LocalEulerAngles = new Vector3(0, 0, 35);
        r.coinAnim = coinAnim.Object;

        // Only the close button is passed; no confirming button is named, unlike on the reward
        // panel.
        UiKit.Keys(root, r.wheelCloseButton);
        r.wheelCanvas = root;
    }

    /// <summary>
    /// Shared by the wheel, the win pictures and the flying coin, so moving it moves them together.
    /// </summary>
    private static readonly Vector2 WheelCentre = new(0, 90);

    /// <summary>
    /// The holder stands still and the face turns. Whatever must turn with the wheel is a child of
    /// the face, and whatever must not, such as the pointer, is a child of the holder.
    /// </summary>
    private static void BuildWheel(SceneObject panel, DailyRewards r)
    {
        var holder = UiKit.Group(panel, "Wheel", WheelCentre, new Vector2(860, 860));
        var wheel = holder.AddComponent<SpinWheel>();
        var face = UiKit.Image(holder, "WheelFace", Sprite(Art.WheelFace), Vector2.Zero, new Vector2(860, 860));
        face.RaycastTarget = false;
        wheel.face = face.Rect;
        // Has to come before PieceAngle and Pieces are read. Eight pieces give 360 / 8 = 45
        // degrees each, so the offset below is 22.5; another number of pieces would no longer
        // match the drawn face. The chances of the eight add up to 100.
        wheel.SetPieces(CreateWheelPieces());
        // The picture's piece i spans i x 45 to (i + 1) x 45 degrees clockwise from the top.
        wheel.firstPieceOffset = wheel.PieceAngle / 2;

        foreach (var piece in wheel.Pieces)
        {
            // An angle counted from the right, as cosine and sine expect. A centre 22.5 degrees
            // clockwise from the top is 67.5 here, which puts the slot at about (103, 249) on a
            // radius of 270. Its rotation is then 67.5 - 90 = -22.5, and a slot right at the top
            // would stay upright.
            float angle = wheel.PieceDirection(piece.Index);
            float rad = angle * MathF.PI / 180f;
            var slot = UiKit.Group(face.Object, "Piece" + piece.Index, new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 270f,
                new Vector2(190, 210));
            // Read from the rim towards the centre.
            slot.RectTransform!.LocalEulerAngles = new Vector3(0, 0, angle - 90f);
            var icon = UiKit.Image(slot, "Icon", piece.Icon, new Vector2(0, 35), new Vector2(96, 96));
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            // The three currencies show the bare amount. Any other label falls into the second
            // form, so "Spin" with amount 1 reads "+1 SPIN", and a new kind of prize needs its own
            // case here.
            var label = piece.Label is "Coins" or "Gems" or "Metals" ? piece.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "+" + piece.Amount + " SPIN";
            UiKit.Text(slot, "Amount", label, new Vector2(0, -50), new Vector2(190, 60), 40);
        }

        // The face has a radius of 430 and the pointer spans 370 to 510, so it overlaps the rim at
        // the top.
        var pointer = UiKit.Image(holder, "Pointer", Sprite(Art.WheelPointer), new Vector2(0, 440), new Vector2(112, 140));
        pointer.RaycastTarget = false;

        wheel.tickSource = holder.AddComponent<AudioSource>();
        wheel.tickClip = GameSounds.WheelTick;
        r.spinWheel = wheel;
    }

    /// <summary>
    /// Returns the object already hidden, so the caller only has to store it.
    /// </summary>
    private static SceneObject WinPicture(SceneObject panel, string name, string art)
    {
        var image = UiKit.Image(panel, name, Sprite(art), WheelCentre, new Vector2(320, 320));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.Object.SetActive(false);
        return image.Object;
    }

    /// <summary>
    /// This canvas is left active, unlike the two panels; the sparks on it are hidden one by one
    /// instead.
    /// </summary>
    private static void BuildEffects(Scene scene, DailyRewards r)
    {
        var layer = UiKit.Canvas(scene, "RewardEffectsCanvas", sortingOrder: 20);
        r.fxCoins = Burst(layer, "FxCoins", Color.FromHex("#FFD54A"));
        r.fxGems = Burst(layer, "FxGems", Color.FromHex("#7FD8FF"));
        r.fxMetals = Burst(layer, "FxMetals", Color.FromHex("#D9DEE6"));

        var pile = UiKit.Group(layer, "PileOfCoins", new Vector2(0, 0), new Vector2(400, 300));
        // The fixed seed makes the scatter repeatable from one build to the next.
        UiKit.ScatterCoins(pile, PileSize, (150, 100), 90, seed: 20);
        r.pileOfCoinsParent = pile;
        // Must equal the number of coins just scattered, hence the same constant.
        r.coinNo = PileSize;
    }

    /// <summary>
    /// The 18 sparks are made hidden and reach the burst only as children of its object, since no
    /// list is handed over. The component is added before they exist, so it cannot collect them at
    /// that moment.
    /// </summary>
    private static ParticleBurst Burst(SceneObject layer, string name, Color tint)
    {
        var obj = UiKit.Group(layer, name, new Vector2(0, 60), new Vector2(10, 10));
        var burst = obj.AddComponent<ParticleBurst>();
        for (int i = 0; i < 18; i++)
        {
            var spark = UiKit.Image(obj, "Spark" + i, Sprite(Art.Sparkle), Vector2.Zero, new Vector2(70, 70), tint);
            spark.RaycastTarget = false;
            spark.Object.SetActive(false);
        }
        return burst;
    }
}

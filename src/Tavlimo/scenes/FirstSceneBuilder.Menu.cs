/*
 * Builds the menu's main screen: the top bar, the title and three cards that occupy the same main
 * area, namely the splash, the list of game modes and the offline buttons. Only the splash starts
 * visible; the other two are built inactive and later components switch between them. Objects that
 * need a script are left in Parts, and AddBehaviours attaches the scripts afterwards. For that
 * reason the click lambdas read m.Splashes, m.SwipeMenu or m.MainMenu when they run, not while the
 * scene is being built.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Scenes;

public static partial class FirstSceneBuilder
{
    private static readonly Color Gold = Color.FromHex("#FFD35A");
    /// <summary>
    /// Mostly transparent, for cards over the background; the settings tray raises the alpha to
    /// 0.9.
    /// </summary>
    private static readonly Color Glass = new(0.05f, 0.04f, 0.10f, 0.55f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);
    /// <summary>
    /// Anchors as fractions of the parent with y pointing up, so (1, 1) is the top right corner and
    /// offsets from it are negative to move left and down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1);

    private static void BuildTopBar(SceneObject menu, Parts m)
    {
        // The profile picture: tapping it opens the picture picker.
        var profile = UiKit.Button(menu, "ProfileButton", new Vector2(104, -112), new Vector2(156, 156),
            () => m.PictureDialog.SetActive(true), sprite: null, color: Color.Clear, anchor: TopLeft);
        // AddBehaviours puts the ProfilePicture component on this object.
        m.ProfileButton = profile.Object;
        // Disc, picture and ring are added from back to front. None of them takes taps, so a touch
        // anywhere on them reaches the clear button that holds them.
        var disc = UiKit.Image(profile.Object, "Disc", FirstSceneArt.RingBack, Vector2.Zero, new Vector2(156, 156));
        disc.RaycastTarget = false;
        // Needs at least one profile picture, since index 0 is read without a check. At 124 inside
        // a ring of 156 it leaves a rim of 16 all round.
        m.ProfileImage = UiKit.Image(profile.Object, "ProfileImage", FirstSceneArt.ProfilePictures[0], Vector2.Zero, new Vector2(124, 124));
        m.ProfileImage.RaycastTarget = false;
        var ring = UiKit.Image(profile.Object, "Ring", FirstSceneArt.RingFill, Vector2.Zero, new Vector2(156, 156), Gold);
        ring.RaycastTarget = false;

        m.ThemeButton = UiKit.Button(menu, "ThemeButton", new Vector2(-262, -112), new Vector2(132, 132),
            () => m.Theme!.themeGame(), FirstSceneArt.Button(ArtPaths.Buttons.Theme), anchor: TopRight).Object;
        // 158 to the right of the theme button, which leaves 26 between the two buttons of 132.
        // The settings tray is placed by this same x offset.
        m.SettingsButton = UiKit.Button(menu, "SettingsButton", new Vector2(-104, -112), new Vector2(132, 132),
            () => m.Settings!.settingGame(), FirstSceneArt.Button(ArtPaths.Buttons.Settings), anchor: TopRight).Object;
    }

    private static void BuildTitle(SceneObject menu, Parts m)
    {
        // Kept outside the cards, so it can stay in place while they are exchanged.
        var title = UiKit.Group(menu, "Title", new Vector2(0, -420), new Vector2(720, 300), Top);
        m.Title = title;
        var name = UiKit.Text(title, "Name", "TAVLIMO", new Vector2(0, 40), new Vector2(720, 170), 150, Gold);
        name.Outline = Shadow;
        var line = UiKit.Text(title, "Tagline", "jump  ·  capture  ·  conquer", new Vector2(0, -85), new Vector2(720, 60), 40);
        line.Outline = Shadow;
    }

    private static void BuildSplash(SceneObject menu, Parts m)
    {
        var card = UiKit.Group(menu, "Splash", MainAreaPosition, MainAreaSize);
        m.Splash = card;

        // Two pieces face each other over the ring, each turning about its upright axis.
        var red = UiKit.Image(card, "RedPiece", FirstSceneArt.RedPiece, new Vector2(-190, 160), new Vector2(300, 300));
        var green = UiKit.Image(card, "GreenPiece", FirstSceneArt.GreenPiece, new Vector2(190, 160), new Vector2(300, 300));
        red.RaycastTarget = green.RaycastTarget = false;
        m.SpinningPieces = new[] { red.Object, green.Object };

        // Has the same centre as the PLAY button below, because the two take turns in that place.
        var loading = UiKit.Group(card, "Loading", new Vector2(0, -250), new Vector2(400, 300));
        m.SplashLoading = loading;
        UiKit.Image(loading, "Track", FirstSceneArt.RingBack, new Vector2(0, 20), new Vector2(200, 200)).RaycastTarget = false;
        var ring = UiKit.Image(loading, "Ring", FirstSceneArt.RingFill, new Vector2(0, 20), new Vector2(200, 200), Gold);
        // Drawn as an arc that grows with FillAmount; it starts empty and RadialProgress drives
        // it.
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0;
        ring.RaycastTarget = false;
        var spinner = UiKit.Image(loading, "Spinner", FirstSceneArt.Spinner, new Vector2(0, 20), new Vector2(96, 96));
        spinner.RaycastTarget = false;
        // A separate object, so the progress script can turn it in steps without turning the ring
        // around it.
        m.Spinner = spinner.Object;
        UiKit.Text(loading, "Text", "Loading…", new Vector2(0, -120), new Vector2(400, 60), 38).Outline = Shadow;
        // Progress is counted from 0 to 100, and the one ring image serves as both mask and fill.
        m.LoadingRing = loading.AddComponent(new RadialProgress { minimum = 0, maximum = 100, mask = ring, fill = ring, color = Gold });

        var play = UiKit.Button(card, "PlayButton", new Vector2(0, -250), new Vector2(560, 180),
            () => m.Splashes!.startGame(), FirstSceneArt.ButtonGreen, "PLAY", 76);
        m.SplashPlay = play.Object;
        // Hidden until loading is over; LoadingScreen receives it as its ready object.
        play.Object.SetActive(false);
    }

    private static void BuildModeList(SceneObject menu, Parts m)
    {
        const float pageWidth = 580, pageHeight = 820, gap = 30, viewWidth = 860;
        // Empty space before the first and after the last page, (860 - 580) / 2 = 140, so that
        // these two can also stand in the middle of the view.
        const float pad = (viewWidth - pageWidth) / 2;
        var list = UiKit.Group(menu, "ModeList", MainAreaPosition, MainAreaSize);
        m.ModeList = list;

        var view = UiKit.Group(list, "View", new Vector2(0, 40), new Vector2(viewWidth, pageHeight + 40));
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Inertia = false;
        // A clear image gives the view a surface for drags that start between or beside the pages.
        view.AddComponent<ImageWidget>().Color = Color.Clear;

        // 2 * 140 + 3 * 580 + 2 * 30 = 2080 wide. The 3 and the 2 are written out for three modes,
        // so another entry in modes needs them changed, together with the scroll bar's Size.
        var pages = UiKit.Group(view, "Pages", Vector2.Zero, new Vector2(2 * pad + 3 * pageWidth + 2 * gap, pageHeight + 40), new Vector2(0, 0.5f));
        // With pivot and anchor both at the left edge, position zero shows the first page.
        pages.RectTransform!.Pivot = new Vector2(0, 0.5f);
        m.ModePages = pages;
        scroll.Content = pages.RectTransform;
        scroll.Viewport = view.RectTransform;

        (string Name, string Title, string Line, Sprite Picture, Sprite Button, Action Click)[] modes =
        {
            ("Offline", "TWO PLAYERS", "One device, two friends,\ntaking turns", FirstSceneArt.ModeOffline,
                FirstSceneArt.ButtonGreen, () => m.SwipeMenu!.button1()),
            ("PlayOnline", "PLAY ONLINE", "Meet a random opponent\nfor an entry fee", FirstSceneArt.ModeOnline,
                FirstSceneArt.ButtonBlue, () => m.SwipeMenu!.button2()),
            ("PlayWithFriends", "PLAY WITH FRIENDS", "Open a room and\nshare its code", FirstSceneArt.ModeFriends,
                FirstSceneArt.ButtonPurple, () => m.SwipeMenu!.button3()),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            var mode = modes[i];
            // The centres fall at 430, 1040 and 1650. The first is the middle of the 860 wide
            // view, and each step of 610 centres the next page; two steps make up the full scroll
            // range of 2080 - 860 = 1220.
            var page = UiKit.Panel(pages, mode.Name, new Vector2(pad + pageWidth / 2 + i * (pageWidth + gap), 0),
                new Vector2(pageWidth, pageHeight), FirstSceneArt.Box, Glass, new Vector2(0, 0.5f));
            // The card lets drags through to the view behind it; only its PLAY button takes taps.
            page.RaycastTarget = false;
            // The first page is the one shown at the start, so the others begin at the smaller
            // size of a side page.
            if (i > 0) page.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            UiKit.Image(page.Object, "Picture", mode.Picture, new Vector2(0, 160), new Vector2(400, 400)).RaycastTarget = false;
            UiKit.Text(page.Object, "Title", mode.Title, new Vector2(0, -125), new Vector2(560, 70), 50, Gold).Outline = Shadow;
            UiKit.Text(page.Object, "Line", mode.Line, new Vector2(0, -215), new Vector2(540, 110), 34);
            UiKit.Button(page.Object, "Button", new Vector2(0, -330), new Vector2(420, 130), mode.Click, mode.Button, "PLAY", 58);
        }

        // The bar's track carries a dot per page, which a click glides to; the gold handle marks the page shown.
        var bar = UiKit.Image(list, "Scrollbar", FirstSceneArt.Toast, new Vector2(0, -420), new Vector2(240, 24), new Color(1, 1, 1, 0.25f));
        for (int i = 0; i < modes.Length; i++)
        {
            // A copy per round, so that each dot keeps its own page number; the loop variable
            // itself would be 3 by the time of a click.
            int page = i;
            // The dots stand at -80, 0 and 80. Their clear click area of 76 by 56 is far larger
            // than the visible mark of 24, to be easy to hit. SwipeMenu is looked up at the click
            // because it is attached later; without it the click does nothing.
            var dot = UiKit.Button(bar.Object, "Dot" + i, new Vector2((i - (modes.Length - 1) / 2f) * 80, 0), new Vector2(76, 56),
                () => m.ModePages.GetComponent<SwipeMenu>()?.GoToPage(page), color: Color.Clear);
            UiKit.Image(dot.Object, "Mark", FirstSceneArt.Toast, Vector2.Zero, new Vector2(24, 24), new Color(1, 1, 1, 0.7f))
                .RaycastTarget = false;
        }
        // Added after the dots so that it covers the current one, and closed to taps so that the
        // dots under it still work.
        var handle = UiKit.Image(bar.Object, "Handle", FirstSceneArt.Toast, Vector2.Zero, new Vector2(80, 24), Gold);
        handle.RaycastTarget = false;
        var scrollbar = bar.Object.AddComponent<Scrollbar>();
        // One page of three, which matches the handle: 240 / 3 = 80.
        scrollbar.Size = 1f / 3f;
        scrollbar.Handle = handle.Rect;
        scroll.HorizontalScrollbar = scrollbar;

        // Built hidden, as the splash comes first.
        list.SetActive(false);
    }

    private static void BuildOfflineButtons(SceneObject menu, Parts m)
    {
        var panel = UiKit.Group(menu, "OfflineButtons", MainAreaPosition, MainAreaSize);
        m.OfflineButtons = panel;

        var back = UiKit.Button(panel, "BackButton", new Vector2(-320, 400), new Vector2(120, 120),
            () => m.SwipeMenu!.BackBtn(), FirstSceneArt.Button(ArtPaths.Buttons.Back));
        // Theme swaps this picture between its night and day arrows.
        m.OfflineBack = back.GetComponent<ImageWidget>()!;
        // Makes the back key do the same as this button while the panel is shown.
        UiKit.Keys(panel, back);
        UiKit.Text(panel, "Heading", "TWO PLAYERS", new Vector2(50, 400), new Vector2(520, 90), 60, Gold).Outline = Shadow;

        // The objects are kept because AddBehaviours animates their transforms; a click calls
        // startGame or startGame1, and the press clips end in the matching playGame calls.
        m.NormalButton = VariantButton(panel, "NormalButton", new Vector2(0, 220), FirstSceneArt.ButtonGreen, "NORMAL",
            "Classic rules: take all sixteen", () => m.MainMenu!.startGame());
        m.TimedButton = VariantButton(panel, "TimedButton", new Vector2(0, 10), FirstSceneArt.ButtonOrange, "TIMED",
            "Finish every chain against the clock", () => m.MainMenu!.startGame1());

        BuildRulesList(panel, m);
        panel.SetActive(false);
    }

    /// <summary>
    /// Both texts are children of the button, so they shrink and spring back with it during the
    /// press animation.
    /// </summary>
    private static SceneObject VariantButton(SceneObject parent, string name, Vector2 position, Sprite sprite, string label,
        string line, Action click)
    {
        var button = UiKit.Button(parent, name, position, new Vector2(780, 180), click, sprite);
        UiKit.Text(button.Object, "Label", label, new Vector2(0, 22), new Vector2(740, 80), 70).Outline = Shadow;
        UiKit.Text(button.Object, "Line", line, new Vector2(0, -45), new Vector2(740, 50), 34).Outline = Shadow;
        return button.Object;
    }

    /// <summary>
    /// Shown in this order. BuildRulesList sizes itself by the number of entries, so rules can be
    /// added or removed freely, but each must fit on one line of 700 at size 30.
    /// </summary>
    private static readonly string[] Rules =
    {
        "Tap a piece to see where it can go.",
        "Move along a line to a free point.",
        "Jump over an enemy piece to capture it.",
        "After a capture, keep jumping while you can.",
        "Take all sixteen enemy pieces to win.",
        "A side that cannot move at all loses.",
        "Red is Player One, green is Player Two.",
        "A toss decides who moves first.",
        "Alone? Choose the computer as Player Two.",
        "Timed game: finish each chain before the clock.",
    };

    // A self-scrolling, endlessly wrapping list of the rules.
    private static void BuildRulesList(SceneObject panel, Parts m)
    {
        // Serves as both the height of a row and the distance between rows, so the rows touch
        // without overlapping.
        const float spacing = 90;
        var box = UiKit.Panel(panel, "HowToPlay", new Vector2(0, -290), new Vector2(780, 380), FirstSceneArt.Box, Glass);
        box.RaycastTarget = false;
        UiKit.Text(box.Object, "Heading", "HOW TO PLAY", new Vector2(0, 140), new Vector2(700, 60), 40, Gold);

        var view = UiKit.Group(box.Object, "Rules", new Vector2(0, -30), new Vector2(740, 250));
        // Clear, but it lets the list be dragged anywhere, not just on the text.
        view.AddComponent<ImageWidget>().Color = Color.Clear;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Inertia = false;
        // Ten rules give a height of 900, of which the view shows 250, a little under three rows.
        var content = UiKit.Group(view, "Content", Vector2.Zero, new Vector2(740, spacing * Rules.Length));
        scroll.Content = content.RectTransform;
        scroll.Viewport = view.RectTransform;
        for (int i = 0; i < Rules.Length; i++)
        {
            // Rows are placed from the content's centre, top first: with ten rules the first is at
            // 405 and the last at -405, and half a row more on each side fills the height of 900
            // exactly.
            float y = spacing * (Rules.Length - 1) / 2f - i * spacing;
            var item = UiKit.Text(content, "Rule" + (i + 1), "•  " + Rules[i], new Vector2(0, y), new Vector2(700, spacing), 30,
                align: TextAlign.Left);
            // A wrapped rule would need more than its row and run into the next one.
            item.Wrap = false;
        }
        // Both scripts go on the object that holds the ScrollView, after its content and viewport
        // are set.
        view.AddComponent(new ScrollProfile());
        view.AddComponent(new AutoScroll { scrollSpeed = 0.75f });
    }
}

/*
 * Walks the main menu's online path, from the mode pages through the name dialog and fee chooser
 * to the lobby scene, by tapping widgets as a player would. Each test gets a room service of its
 * own, started before the test body and stopped after it. Menu starts a game against that service,
 * OpenNameDialog brings it to the name dialog, and Confirm types a name and waits for a visible
 * result; they must run in that order. The game keeps state in statics such as the chosen fee, so
 * Menu resets them first and the class sits in a collection whose tests don't run side by side.
 */
using Tavlimo.Art;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Online;
using Tavlimo.Platform;
using Tavlimo.RoomServer;
using Tavlimo.Shell;
using Tavlimo.Tests.Shell;

namespace Tavlimo.Tests.Online;

/// <summary>The online menu of the main menu, against a real room service on loopback.</summary>
[Collection(MenuRun.StaticsCollection)]
public sealed class OnlineMenuTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private RoomServiceHandle _service = null!;
    /// <summary>
    /// Holds the runs that Menu has started, so that DisposeAsync can release their services even
    /// when an assertion has failed.
    /// </summary>
    private readonly List<MenuRun> _runs = new();

    /// <summary>
    /// Port 0 lets the system pick a free port; the address to connect to is therefore read back
    /// from BaseAddress.
    /// </summary>
    public async Task InitializeAsync() =>
        _service = await RoomService.StartAsync(new RoomServerOptions { Urls = "http://127.0.0.1:0" });

    /// <summary>
    /// The games' services go before the room service, so they shut down while the server they talk
    /// to is still up.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var run in _runs) await run.Services.DisposeAsync();
        await _service.DisposeAsync();
    }

    /// <summary>
    /// Starts a game with seeded preferences. A null name leaves the key unset, which differs from
    /// storing an empty one, and a null server means the service of this test. The world time
    /// address points at a loopback port where no answer is expected, keeping the tests off the
    /// public network.
    /// </summary>
    private MenuRun Menu(int coins = 0, string? name = null, string? server = null)
    {
        // Must come before the start, or a fee chosen by an earlier test would carry over into
        // this menu.
        OnlineStatics.Reset();
        var run = MenuRun.Start(before: prefs =>
        {
            prefs.SetInt("Coins", coins);
            if (name != null) prefs.SetString(onlineMenuMain.NameKey, name);
        }, settings: new GameSettings
        {
            RoomServerUrl = server ?? _service.BaseAddress.ToString(),
            WorldTimeUrl = "http://127.0.0.1:9/api/ip",
        });
        _runs.Add(run);
        return run;
    }

    /// <summary>
    /// Goes to page 1 for online play and page 2 for play with friends, taps that page's button,
    /// then the play button both modes share. Returns the same run, so that calls can be chained.
    /// </summary>
    private static MenuRun OpenNameDialog(MenuRun menu, string mode)
    {
        menu.PassSplash().SwipeToModePage(mode == swipe_menu.PlayOnline ? 1 : 2);
        menu.Tap((mode == swipe_menu.PlayOnline ? "PlayOnline" : "PlayWithFriends") + "/Button").Settle();
        menu.Tap("OnlineMenu/PlayButton").Settle();
        Assert.True(menu.IsShown("OnlineNameDialog"));
        return menu;
    }

    /// <summary>
    /// Returns at the first sign of a result: another scene, a closed dialog or one of three
    /// toasts. It judges nothing itself, so the caller must assert which one came.
    /// </summary>
    private static void Confirm(MenuRun menu, string name)
    {
        var field = menu.Find<InputField>("OnlineNameDialog/NameField");
        // A stored name may already fill the field, and the typed text has to stand alone.
        field.Text = "";
        menu.Tap("OnlineNameDialog/NameField");
        menu.Host.Type(name);
        menu.Tap("OnlineNameDialog/ContinueButton");
        // The room service is asked whether it can be reached; it answers on loopback at once.
        menu.Host.StepUntil(() => menu.SceneName != GameScenes.First || !menu.IsShown("OnlineNameDialog") || menu.IsShown("ConnectionToast")
                                  || menu.IsShown("OnlineNameToast") || menu.IsShown("OnlineNameNullToast"), TimeSpan.FromSeconds(10));
    }

    public enum Outcome { Chooser, Lobby, NameToast, EmptyToast }

    /// <summary>
    /// The cases sit on both sides of the length limits: 2 letters are refused and 3 accepted, 8
    /// accepted and 9 refused. An empty name has a toast of its own. Playing with friends skips the
    /// fee chooser and goes straight to the lobby.
    /// </summary>
    public static TheoryData<string, string, Outcome> Names => new()
    {
        { "", swipe_menu.PlayOnline, Outcome.EmptyToast },
        { "Al", swipe_menu.PlayOnline, Outcome.NameToast },
        { "Ann", swipe_menu.PlayOnline, Outcome.Chooser },
        { "Abcdefgh", swipe_menu.PlayOnline, Outcome.Chooser },
        { "Abcdefghi", swipe_menu.PlayOnline, Outcome.NameToast },
        { "Ann", swipe_menu.PlayWithFrnds, Outcome.Lobby },
        { "Al", swipe_menu.PlayWithFrnds, Outcome.NameToast },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_online_name_is_checked_stored_and_leads_on_by_the_mode(string name, string mode, Outcome outcome)
    {
        var menu = OpenNameDialog(Menu(), mode);

        Confirm(menu, name);

        menu.Host.Step();
        Assert.Equal(outcome == Outcome.Lobby ? GameScenes.Online : GameScenes.First, menu.SceneName);
        // The lobby is another scene, so the menu widgets checked below don't apply to it.
        if (outcome == Outcome.Lobby)
        {
            Assert.Equal(name, menu.Prefs.GetString(onlineMenuMain.NameKey));
            return;
        }
        Assert.Equal(outcome == Outcome.NameToast, menu.IsShown("OnlineNameToast"));
        Assert.Equal(outcome == Outcome.EmptyToast, menu.IsShown("OnlineNameNullToast"));
        Assert.Equal(outcome == Outcome.Chooser, menu.IsShown("FeePanel"));
        bool accepted = outcome == Outcome.Chooser;
        // A refused name must not be stored. The missing key is turned into null, so one
        // comparison covers both outcomes.
        Assert.Equal(accepted ? name : null, menu.Prefs.HasKey(onlineMenuMain.NameKey) ? menu.Prefs.GetString(onlineMenuMain.NameKey) : null);
        if (!accepted)
        {
            Assert.True(menu.IsShown("OnlineNameDialog"), "the dialog stays open");
            // Just past the two seconds that a toast stays up.
            menu.Settle(2.1f);
            Assert.False(menu.IsShown("OnlineNameToast") || menu.IsShown("OnlineNameNullToast"), "toasts hide after 2 s");
        }
    }

    /// <summary>
    /// The picture is set after the menu has started but before the dialog opens, so the dialog has
    /// to pick up the value current at that time.
    /// </summary>
    [Fact]
    public void The_stored_name_and_picture_fill_the_dialog()
    {
        var menu = Menu(name: "Zoe");
        menu.Prefs.SetInt(onlineMenuMain.PictureKey, 3);
        OpenNameDialog(menu, swipe_menu.PlayOnline);

        Assert.Equal("Zoe", menu.Find<InputField>("OnlineNameDialog/NameField").Text);
        Assert.Same(FirstSceneArtPictures()[3], menu.Find<ImageWidget>("OnlineNameDialog/PictureButton/Picture").Sprite);
    }

    /// <summary>
    /// Same picture order as the profile, so the stored number is the index. The comparison is by
    /// reference, which needs GameArt to hand out one sprite object per path.
    /// </summary>
    private static Sprite[] FirstSceneArtPictures() =>
        ArtPaths.Profile.Pictures.Select(p => GameArt.Sprite(p)).ToArray();

    /// <summary>
    /// The list records nine states: the start, three steps up, one try beyond the top, three steps
    /// down and one try below the bottom. The prize is twice the fee at each step.
    /// </summary>
    [Fact]
    public void The_chooser_steps_through_the_fees_and_their_prizes_and_stops_at_both_ends()
    {
        var menu = OpenNameDialog(Menu(), swipe_menu.PlayOnline);
        Confirm(menu, "Ann");
        var prize = menu.Find<TextWidget>("FeePanel/PriceText");
        var entry = menu.Find<TextWidget>("FeePanel/EntryText");
        (string, string, bool, bool) Shown() => (prize.Text, entry.Text, menu.IsShown("FeePanel/MinusButton"), menu.IsShown("FeePanel/PlusButton"));

        var seen = new List<(string, string, bool, bool)> { Shown() };
        for (int i = 0; i < 3; i++)
        {
            menu.Tap("FeePanel/PlusButton");
            seen.Add(Shown());
        }
        // The plus button is hidden at the top fee, so the method is called directly to show that
        // it stops there by itself.
        menu.Find<onlineMenuMain>("OnlineMenu").priceInc();
        seen.Add(Shown());
        for (int i = 0; i < 3; i++)
        {
            menu.Tap("FeePanel/MinusButton");
            seen.Add(Shown());
        }
        // The same for the bottom, where the minus button is hidden.
        menu.Find<onlineMenuMain>("OnlineMenu").priceDec();
        seen.Add(Shown());

        Assert.Equal(new[]
        {
            ("1000", "Entry: 500", false, true),
            ("2000", "Entry: 1000", true, true),
            ("4000", "Entry: 2000", true, true),
            ("10000", "Entry: 5000", true, false),
            ("10000", "Entry: 5000", true, false),
            ("4000", "Entry: 2000", true, true),
            ("2000", "Entry: 1000", true, true),
            ("1000", "Entry: 500", false, true),
            ("1000", "Entry: 500", false, true),
        }, seen);
    }

    /// <summary>
    /// The chooser starts at 500, so one step gives 1000, which 1500 coins cover, and two give
    /// 2000, which they don't.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void With_1500_coins_a_fee_of_1000_opens_the_lobby_and_one_of_2000_the_not_enough_panel(int steps, bool opens)
    {
        var menu = OpenNameDialog(Menu(coins: 1500), swipe_menu.PlayOnline);
        Confirm(menu, "Ann");
        for (int i = 0; i < steps; i++) menu.Tap("FeePanel/PlusButton");

        menu.Tap("FeePanel/FindButton");
        menu.Host.Step();

        Assert.Equal(opens ? GameScenes.Online : GameScenes.First, menu.SceneName);
        // Entering the lobby takes no coins yet, so the balance is the same in both cases.
        Assert.Equal(1500, GameData.Coins);
        if (opens)
        {
            Assert.Equal(1000, onlineMenuMain.betPrice);
            return;
        }
        Assert.True(menu.IsShown("NotEnoughCoinPanel"));
        Assert.False(menu.IsShown("FeePanel"));
        menu.Tap("NotEnoughCoinPanel/OkButton");
        Assert.True(menu.IsShown("FeePanel"));
        // The chosen fee survives the detour through the panel; it doesn't fall back to 500.
        Assert.Equal("Entry: 2000", menu.Find<TextWidget>("FeePanel/EntryText").Text);
    }

    /// <summary>
    /// The server address is a loopback port where no room service runs, so the reachability check
    /// fails.
    /// </summary>
    [Fact]
    public void A_room_service_that_cannot_be_reached_keeps_the_dialog_with_the_no_network_toast()
    {
        var menu = OpenNameDialog(Menu(server: "http://127.0.0.1:9"), swipe_menu.PlayOnline);

        Confirm(menu, "Ann");

        Assert.True(menu.IsShown("ConnectionToast"));
        Assert.True(menu.IsShown("OnlineNameDialog"));
        // The name passed its own check, so it is stored although the connection failed.
        Assert.Equal("Ann", menu.Prefs.GetString(onlineMenuMain.NameKey));
        menu.Tap("ConnectionToast/OkButton");
        Assert.False(menu.IsShown("ConnectionToast"));
    }
}

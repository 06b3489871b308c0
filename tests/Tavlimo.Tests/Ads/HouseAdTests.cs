/*
 * Drives the menu's adverts end to end: a test starts an AdRun, waits until the adverts have
 * loaded, then taps, changes scenes and asserts on widgets. What carries over from one scene to
 * the next is static: AdScript.bannerAd holds the current banner, IntrestitialAd.levelNum the
 * number left by the last scene, and IntrestitialAd.randomNumber the draw it is compared with.
 * Tests that need a certain match seed both numbers in the before callback, or set the draw just
 * before loading the menu. Because these statics are shared by the whole process, the class
 * belongs to a collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Tavlimo.Ads;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.RoomServer.Ads;
using Tavlimo.Shell;
using Tavlimo.Tests.Shell;

namespace Tavlimo.Tests.Ads;

/// <summary>The menu's banner and interstitial, on the headless host, against a real room service on loopback.</summary>
[Collection(MenuRun.StaticsCollection)]
public sealed class HouseAdTests
{
    /// <summary>
    /// The strip starts at y = 0 and y grows upward, so its height for a 1080 wide screen is also
    /// the y of its top edge, the limit that buttons are measured against.
    /// </summary>
    private static readonly float BannerTop = AdSize.BannerHeightAt(1080);

    [Fact]
    public async Task The_menu_banner_is_the_units_advert_in_a_strip_of_banner_height_at_the_bottom()
    {
        await using var run = await AdRun.StartAsync(AdRun.OneAdvert("winter-banner", HouseAd.Actions.SpinWheel),
            settings: s => s with { BannerAdUnit = "winter-banner" });
        // Checked before waiting for the load, so a banner that appears without its advert fails
        // here.
        Assert.False(run.BannerShown);
        run.AwaitBoth();

        Assert.True(run.BannerShown);
        Assert.Equal("Winter cup", run.Menu.Find<TextWidget>("AdBanner/Title").Text);
        Assert.Equal("Three wins in a row", run.Menu.Find<TextWidget>("AdBanner/Text").Text);
        Assert.Equal("SPIN", run.Menu.Find<TextWidget>("AdBanner/CallToAction/Label").Text);
        var (min, max) = Bounds(run.Menu.Find("AdBanner/Strip"));
        Assert.Equal((0f, 0f, 1080f, BannerTop), (min.X, min.Y, max.X, max.Y));
    }

    /// <summary>Menu screens in which every button must stay clear of the banner.</summary>
    public static TheoryData<string> MenuScreens => new() { "splash", "mode list", "offline variants", "online menu", "dialogs" };

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public async Task The_banner_covers_no_button_of_the_menu(string screen)
    {
        await using var run = await AdRun.StartAsync();
        run.AwaitBoth();
        var menu = run.Menu;
        // "splash" has no case on purpose of the check below: the menu stays on the screen it
        // starts with.
        switch (screen)
        {
            case "mode list": menu.PassSplash(); break;
            case "offline variants": menu.PassSplash().Tap("Offline/Button").Settle(); break;
            case "online menu": menu.PassSplash().SwipeToModePage(2).Tap("PlayWithFriends/Button").Settle(); break;
            case "dialogs":
                // Switched on directly and all together, so one check covers the buttons of all
                // seven; going through the menu would open them one at a time.
                foreach (var dialog in new[] { "NameDialog", "NameDialog1", "ThemeDialog", "QuitDialog", "SettingsTray", "PictureDialog", "RewardsCanvas" })
                    menu.Find(dialog).SetActive(true);
                break;
        }
        Assert.True(run.BannerShown);
        AssertNoButtonUnderTheBanner(run.Host.Scene, o => o.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_lobby_shows_the_banner_clear_of_its_buttons_and_the_match_removes_it()
    {
        await using var run = await AdRun.StartAsync();
        run.AwaitBoth();
        var menuBanner = run.Banner!;

        run.Host.App.LoadScene(GameScenes.Online);
        run.Host.Step(2);
        Assert.Equal(IntrestitialAd.Lobby, IntrestitialAd.levelNum);
        // The menu's banner already has its advert, so the wait excludes it by reference;
        // otherwise it could end before the lobby's own banner has loaded.
        run.AwaitAdverts(() => run.Banner is { Ad: not null } b && b != menuBanner, "the lobby's banner");
        Assert.True(menuBanner.IsDestroyed);
        Assert.True(run.BannerShown);
        // Every button of the lobby, whichever of its panels shows it.
        AssertNoButtonUnderTheBanner(run.Host.Scene, _ => true);
        // The menu's screens are not here: their adverts offer no button (the store page's would).
        Assert.Equal(run.Banner!.Ad!.Action == HouseAd.Actions.StorePage, run.Menu.IsShown("AdBanner/CallToAction"));

        run.Host.App.LoadScene(GameScenes.OnlineEasy);
        run.Host.Step(2);
        Assert.Equal(IntrestitialAd.OnlineMatch, IntrestitialAd.levelNum);
        Assert.Null(AdScript.bannerAd);
        Assert.False(run.BannerShown);
    }

    /// <summary>
    /// Gathers all offending buttons before failing, so the message names each with its bottom
    /// edge. The counts filter decides whether hidden buttons matter: the menu test passes only
    /// active ones, the lobby test all of them.
    /// </summary>
    private static void AssertNoButtonUnderTheBanner(Scene scene, Func<SceneObject, bool> counts)
    {
        // The banner's own buttons are left out through their canvas name; a button with no canvas
        // above it still counts. A button is reported when its bottom is strictly below BannerTop,
        // so one resting exactly on the edge passes, and a layer 1920 or more high is ignored.
        var below = scene.AllObjects
            .Where(o => !o.IsRemoved && counts(o) && o.GetComponent<Button>() != null && o.GetComponentInParent<Canvas>()?.Object.Name != "AdBanner")
            // A layer that closes its tray on a tap anywhere is no button the banner could hide.
            .Where(o => Bounds(o) is var b && b.Min.Y < BannerTop && b.Max.Y - b.Min.Y < 1920)
            .Select(o => $"{o.Name} (bottom at {Bounds(o).Min.Y:0})").ToList();
        Assert.True(below.Count == 0, $"under the banner: {string.Join(", ", below)}");
    }

    [Fact]
    public async Task The_wheel_removes_the_banner_until_the_next_scene_with_a_banner()
    {
        await using var run = await AdRun.StartAsync();
        run.AwaitBoth();
        var first = run.Banner!;

        run.Menu.Tap("WheelButton").Settle();
        Assert.Null(AdScript.bannerAd);
        Assert.True(first.IsDestroyed);
        Assert.False(run.BannerShown);

        // Closing the wheel must not bring the banner back; the longer settling gives a late one
        // time to show up.
        run.Menu.Tap("WheelCloseButton").Settle(2f);
        Assert.Null(AdScript.bannerAd);
        Assert.False(run.BannerShown);

        run.Host.App.LoadScene(GameScenes.First);
        run.Host.Step(2);
        run.AwaitBoth();
        Assert.NotSame(first, AdScript.bannerAd);
        Assert.True(run.BannerShown);
    }

    /// <summary>
    /// NormalGame is 3, so only the pair (false, 3) can bring an interstitial; the three timed rows
    /// cover all possible draws.
    /// </summary>
    public static TheoryData<bool, int> Games => new()
    {
        // the timed game or the normal one, the draw the menu meets on the way back
        { false, 3 }, { false, 1 }, { true, 1 }, { true, 2 }, { true, 3 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public async Task A_game_leaves_its_scene_number_and_the_banner_by_its_variant(bool timed, int draw)
    {
        await using var run = await AdRun.StartAsync();
        run.AwaitBoth();
        // Kept so that the same object can be checked after two scene changes, when the static may
        // be null or hold another banner.
        var menuBanner = run.Banner!;
        var dialog = timed ? "NameDialog1" : "NameDialog";
        run.Menu.OpenNameDialog(timed).EnterNames(timed, "Alice", "Bobby").Tap(dialog + "/PlayButton");
        run.Host.Step(2);
        Assert.Equal(timed ? GameScenes.Third : GameScenes.Second, run.Menu.SceneName);

        Assert.Equal(timed ? IntrestitialAd.TimedGame : IntrestitialAd.NormalGame, IntrestitialAd.levelNum);
        if (timed)
        {
            // Kept through the timed game, but out of sight: its strip is where the board's own controls are.
            Assert.Same(menuBanner, AdScript.bannerAd);
            Assert.False(menuBanner.IsDestroyed);
            Assert.False(run.BannerShown);
        }
        else
        {
            Assert.Null(AdScript.bannerAd);
            Assert.True(menuBanner.IsDestroyed);
        }

        // Must be set before the menu loads, because the menu's start compares this draw with
        // levelNum and then replaces it.
        IntrestitialAd.randomNumber = draw;
        run.Host.App.LoadScene(GameScenes.First);
        run.Host.Step(2);
        run.AwaitBoth();
        bool shows = !timed && draw == IntrestitialAd.NormalGame;
        Assert.Equal(shows, run.InterstitialShown);
        // A shown interstitial spends the number and leaves 0; otherwise the game's number is
        // still there. For example (false, 3) ends with 0, while (false, 1) keeps NormalGame.
        Assert.Equal(shows ? 0 : timed ? IntrestitialAd.TimedGame : IntrestitialAd.NormalGame, IntrestitialAd.levelNum);
        // The menu brings a banner of its own either way.
        Assert.True(menuBanner.IsDestroyed);
        Assert.True(run.BannerShown);
    }

    public static TheoryData<string, string> Taps => new()
    {
        // what is tapped, the advert's action
        { "banner", HouseAd.Actions.DailyReward },
        { "banner", HouseAd.Actions.SpinWheel },
        { "banner", HouseAd.Actions.PlayWithFriends },
        { "banner", HouseAd.Actions.StorePage },
        { "interstitial", HouseAd.Actions.SpinWheel },
        { "interstitial", HouseAd.Actions.StorePage },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public async Task A_tap_on_an_advert_opens_its_screen(string where, string action)
    {
        await using var run = await AdRun.StartAsync(AdRun.Both(action), before: _ =>
        {
            // As after a normal game whose draw matched.
            IntrestitialAd.levelNum = IntrestitialAd.NormalGame;
            IntrestitialAd.randomNumber = IntrestitialAd.NormalGame;
        });
        run.AwaitBoth();
        Assert.True(run.InterstitialShown);
        // The interstitial lies over the menu and swallows taps, so it has to be closed before a
        // tap can reach the banner.
        if (where == "banner") run.Host.Press(Key.Escape);
        run.Menu.Tap(where == "banner" ? "AdBanner/Strip" : "AdInterstitial/CallToAction").Settle();

        Assert.False(run.InterstitialShown);
        // All four destinations are examined whatever the action, so the comparison below also
        // fails when a tap opens a second screen besides the right one.
        var opened = new Dictionary<string, bool>
        {
            [HouseAd.Actions.DailyReward] = run.Menu.IsShown("RewardsCanvas"),
            [HouseAd.Actions.SpinWheel] = run.Menu.IsShown("WheelCanvas"),
            [HouseAd.Actions.PlayWithFriends] = run.Menu.IsShown("OnlineMenu") && swipe_menu.checkScene == swipe_menu.PlayWithFrnds,
            [HouseAd.Actions.StorePage] = run.Host.OpenedUrls.Contains(run.Settings.StorePageUrl),
        };
        Assert.Equal([action], opened.Where(o => o.Value).Select(o => o.Key));
        // In the banner cases this shows that Escape was used up by the interstitial and did not
        // go on to the menu's quit dialog.
        Assert.False(run.Menu.IsShown("QuitDialog"));
    }

    /// <summary>
    /// Lobby, OnlineMatch and NormalGame match the draws 1, 2 and 3, while TimedGame matches none
    /// of them. The last row has equal numbers and still shows nothing, since 0 means that no scene
    /// number is waiting.
    /// </summary>
    public static TheoryData<int, int, bool> Draws => new()
    {
        // scene number left by the last scene, the draw it meets, whether an interstitial shows
        { IntrestitialAd.Lobby, 1, true },
        { IntrestitialAd.OnlineMatch, 2, true },
        { IntrestitialAd.NormalGame, 3, true },
        { IntrestitialAd.NormalGame, 1, false },
        { IntrestitialAd.TimedGame, 1, false },
        { IntrestitialAd.TimedGame, 2, false },
        { IntrestitialAd.TimedGame, 3, false },
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public async Task The_menu_shows_an_interstitial_only_when_the_scene_number_matches_the_draw(int levelNum, int draw, bool shows)
    {
        await using var run = await AdRun.StartAsync(before: _ =>
        {
            IntrestitialAd.levelNum = levelNum;
            IntrestitialAd.randomNumber = draw;
        });
        run.AwaitBoth();
        Assert.Equal(shows, run.InterstitialShown);
        // A number that did not match stays for the next start, which compares it with a fresh draw.
        Assert.Equal(shows ? 0 : levelNum, IntrestitialAd.levelNum);
        // The start draws again whether or not the numbers matched, so even the seeded 0 is
        // replaced by a value from 1 to 3.
        Assert.InRange(IntrestitialAd.randomNumber, 1, 3);
    }

    [Fact]
    public async Task An_unmatched_scene_number_meets_a_fresh_draw_at_every_start_of_the_menu()
    {
        // The mismatch of 3 against 1 makes the first start show nothing, so the loop below runs
        // at least once.
        await using var run = await AdRun.StartAsync(before: _ =>
        {
            IntrestitialAd.levelNum = IntrestitialAd.NormalGame;
            IntrestitialAd.randomNumber = 1;
        });
        var draws = new List<int>();
        // Each pass records the draw that the next start will meet. If the draws are 2 and then 3,
        // the second reload matches, levelNum becomes 0 during the two steps, and the loop ends
        // with [2, 3]. Should no 3 come up in 40 starts, the loop stops and the asserts after it
        // fail.
        for (int start = 0; start < 40 && IntrestitialAd.levelNum != 0; start++)
        {
            run.AwaitBoth();
            Assert.False(run.InterstitialShown);
            draws.Add(IntrestitialAd.randomNumber);
            run.Host.App.LoadScene(GameScenes.First);
            run.Host.Step(2);
        }
        // Shown at the first start after a draw of 3, and the number is spent.
        run.AwaitBoth();
        Assert.True(run.InterstitialShown);
        Assert.Equal(0, IntrestitialAd.levelNum);
        Assert.Equal(3, draws[^1]);
        Assert.DoesNotContain(3, draws[..^1]);
    }

    public static TheoryData<string> Closings => new() { "close button", "Escape" };

    [Theory]
    [MemberData(nameof(Closings))]
    public async Task The_interstitial_takes_every_tap_until_it_is_closed(string closing)
    {
        // Both statics get the same number, which makes the interstitial due at this start.
        await using var run = await AdRun.StartAsync(before: _ => IntrestitialAd.levelNum = IntrestitialAd.randomNumber = IntrestitialAd.NormalGame);
        run.AwaitBoth();
        var menu = run.Menu;
        Assert.True(run.InterstitialShown);

        // The settings button lies under the advert's dimmed edge, the splash's play button under its card.
        run.Host.TapWidget(menu.Find("SettingsButton"));
        // The strip would open the advert's screen or page if the tap came through, hence the
        // check of the opened addresses below.
        run.Host.TapWidget(menu.Find("AdBanner/Strip"));
        menu.Settle(1f);
        Assert.False(menu.IsShown("SettingsTray"));
        Assert.Empty(run.Host.OpenedUrls);
        Assert.False(menu.IsShown("AdInterstitial/CloseButton"));

        // The close button appears only after a delay: it is still hidden at the check after 1
        // second of settling and must be there after 1.2 seconds more.
        menu.Settle(1.2f);
        Assert.True(menu.IsShown("AdInterstitial/CloseButton"));
        if (closing == "Escape") run.Host.Press(Key.Escape);
        else menu.Tap("AdInterstitial/CloseButton");
        menu.Settle();
        Assert.False(run.InterstitialShown);
        Assert.False(menu.IsShown("QuitDialog"));

        // The same button that was blocked above must work now, which proves that the closed
        // advert no longer catches taps.
        menu.Tap("SettingsButton").Settle();
        Assert.True(menu.IsShown("SettingsTray"));
    }

    public static TheoryData<string> Failures => new() { "service down", "unknown unit", "not a unit name" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_load_shows_nothing_and_changes_nothing_else(string failure)
    {
        // The numbers are made to match so that an interstitial is due; without that, its absence
        // would say nothing about the failed load.
        await using var run = await AdRun.StartAsync(serviceDown: failure == "service down",
            before: _ => IntrestitialAd.levelNum = IntrestitialAd.randomNumber = IntrestitialAd.NormalGame,
            settings: s => failure switch
            {
                "unknown unit" => s with { BannerAdUnit = "no-such-unit", InterstitialAdUnit = "no-such-unit" },
                "not a unit name" => s with { BannerAdUnit = "../db/Online", InterstitialAdUnit = "a b" },
                _ => s,
            });
        // Waiting for both failures keeps the checks below from passing merely because the loads
        // are still running. The extra 3.5 seconds then leave room for anything that would show
        // late.
        run.AwaitAdverts(() => run.Failed("banner") && run.Failed("interstitial"), "both loads to fail");
        run.Host.StepSeconds(3.5f);

        Assert.False(run.BannerShown);
        Assert.False(run.InterstitialShown);
        // The banner object itself exists after a failed load; only its advert is missing.
        Assert.Null(run.Banner!.Ad);
        Assert.Null(run.Interstitial.interstitialAd);
        // The menu goes on as without adverts.
        run.Menu.PassSplash();
        Assert.True(run.Menu.IsShown("ModeList"));
    }

    /// <summary>
    /// Takes the smallest and largest x and y over the corners, so the result does not depend on
    /// their order. The widget must have a RectTransform.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(SceneObject widget)
    {
        var corners = widget.RectTransform!.WorldCorners();
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}

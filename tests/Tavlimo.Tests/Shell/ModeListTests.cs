/*
 * Checks the menu's mode list: what the button on each page opens, and how drags, the wheel, the
 * arrow keys and the dots turn its three pages. Every test runs the whole menu through MenuRun and
 * reads the result from the scrollbar, which stands at 0, 0.5 or 1 for pages 0, 1 and 2, or from
 * the page scales. The chosen mode and the last page are static values shared by all runs, hence
 * the common collection and the reset in MenuRun.Start.
 */
using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Shell;

namespace Tavlimo.Tests.Shell;

[Collection(MenuRun.StaticsCollection)]
public sealed class ModeListTests
{
    [Theory]
    [InlineData("Offline", "", "OfflineButtons")]
    [InlineData("PlayOnline", swipe_menu.PlayOnline, "OnlineMenu")]
    [InlineData("PlayWithFriends", swipe_menu.PlayWithFrnds, "OnlineMenu")]
    public void Mode_buttons_set_the_online_mode_and_show_their_screen(string page, string mode, string screen)
    {
        var menu = MenuRun.Start().PassSplash();
        // Set after the start, which clears both. The offline row expects empty strings, so
        // without this it would pass even if the button set nothing.
        swipe_menu.checkScene = swipe_menu.checkString = "stale";
        // Brings the page to the middle first, so that its button can be tapped.
        menu.SwipeToModePage(page switch { "Offline" => 0, "PlayOnline" => 1, _ => 2 });

        menu.Tap(page + "/Button").Settle();

        Assert.Equal(mode, swipe_menu.checkScene);
        Assert.Equal(mode, swipe_menu.checkString);
        Assert.True(menu.IsShown(screen));
        Assert.False(menu.IsShown("ModeList"));
    }

    [Fact]
    public void Back_from_the_offline_buttons_shows_the_mode_list_the_title_and_the_reward_buttons_again()
    {
        var menu = MenuRun.Start().PassSplash();
        Assert.True(menu.IsShown("RewardButton") && menu.IsShown("WheelButton"));
        menu.Tap("Offline/Button").Settle();
        // Makes sure the title was hidden, so that finding it later means it came back.
        Assert.False(menu.IsShown("Title"));

        menu.Tap("OfflineButtons/BackButton").Settle();

        Assert.True(menu.IsShown("ModeList"));
        Assert.True(menu.IsShown("Title"));
        Assert.False(menu.IsShown("OfflineButtons"));
        Assert.True(menu.IsShown("RewardButton"), "the chest button should be back");
        Assert.True(menu.IsShown("WheelButton"), "the wheel button should be back");
    }

    // The list scrolls 1220 reference units (610 screen pixels) from its first page to its last.
    [Theory]
    [InlineData(20f, 1, 0f, 0)]       // a tap that wobbled
    [InlineData(100f, 1, 0.5f, 1)]    // a short drag turns the page
    [InlineData(244f, 1, 0.5f, 1)]
    [InlineData(427f, 1, 0.5f, 1)]
    [InlineData(427f, 2, 1f, 2)]
    [InlineData(-200f, 1, 0f, 0)]     // nothing before the first page
    public void A_drag_lets_go_onto_the_nearest_page_which_is_scaled_up(float pixels, int drags, float page, int centred)
    {
        // 610 pixels cover two turns, so a page is 305. A drag of 100 is less than half a page and
        // still turns it, while 20 does not. A drag of 427 is 1.4 pages and comes to rest on page
        // 1; a second one runs past the end and stops on page 2.
        var menu = MenuRun.Start().PassSplash();
        var bar = menu.Find<Scrollbar>("ModeList/Scrollbar");
        var pages = menu.Find("Pages").Children;
        var centre = menu.Host.WidgetCentre(menu.Find("ModeList/View"));

        for (int i = 0; i < drags; i++)
        {
            // The drag is centred on the view. A positive distance moves the pointer left, towards
            // later pages, and a negative one moves it right.
            menu.Host.Drag(centre + new Vector2(pixels / 2, 0), centre - new Vector2(pixels / 2, 0), frames: 20);
            menu.Settle(0.2f);
        }
        // Gives the list time to come to rest on a page and the scales time to reach their final
        // values.
        menu.Settle(2f);

        Assert.Equal(page, bar.Value, 0.01f);
        for (int i = 0; i < pages.Count; i++)
        {
            float expected = i == centred ? 1f : 0.8f;
            Assert.Equal(expected, pages[i].Transform.LocalScale.X, 0.01f);
            Assert.Equal(expected, pages[i].Transform.LocalScale.Y, 0.01f);
        }
    }

    /// <summary>
    /// Each text must match a case in the switch below; one that does not would leave the list on
    /// page 0. The wheel-away row starts on the first page and has to stay there.
    /// </summary>
    public static TheoryData<string, int> Turns => new()
    {
        // what the player does, the page shown after it
        { "wheel towards", 1 },
        { "wheel towards twice", 2 },
        { "wheel away", 0 },
        { "right arrow", 1 },
        { "right arrow then left arrow", 0 },
        { "last dot", 2 },
        { "middle dot", 1 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_wheel_the_arrow_keys_and_the_page_dots_turn_the_mode_list(string what, int page)
    {
        var menu = MenuRun.Start().PassSplash();
        var view = menu.Host.WidgetCentre(menu.Find("ModeList/View"));
        void Wheel(float amount) => menu.Host.Scroll(view, amount).StepSeconds(1f);
        // Inside this method Key names the local function, so the enum values are written with
        // their namespace. The second of stepping lets one turn finish before the next input.
        void Key(Key key) => menu.Host.Press(key).StepSeconds(1f);
        switch (what)
        {
            case "wheel towards": Wheel(-1); break;
            case "wheel towards twice": Wheel(-1); Wheel(-1); break;
            case "wheel away": Wheel(1); break;
            case "right arrow": Key(Tavlimo.Engine.Key.Right); break;
            case "right arrow then left arrow": Key(Tavlimo.Engine.Key.Right); Key(Tavlimo.Engine.Key.Left); break;
            case "last dot": menu.Tap("ModeList/Dot2").Settle(1.5f); break;
            case "middle dot": menu.Tap("ModeList/Dot1").Settle(1.5f); break;
        }
        menu.Settle(1.5f);
        Assert.Equal(page / 2f, menu.Find<Scrollbar>("ModeList/Scrollbar").Value, 0.02f);
    }

    [Fact]
    public void Back_from_a_game_the_menu_skips_the_intro_and_shows_the_page_the_player_came_from()
    {
        var menu = MenuRun.Start().PassSplash();
        // Moves off page 0, where a fresh run starts, so that a remembered page can be told from
        // the default.
        menu.Host.Press(Tavlimo.Engine.Key.Right);
        menu.Settle(1.5f);

        // Loads the menu again in the same app. MenuRun.Start would not do, because it resets the
        // intro flag and the last page, the very values under test.
        menu.Host.App.LoadScene(Tavlimo.Platform.GameScenes.First);
        menu.Host.Step(2);

        Assert.False(menu.IsShown("Splash"), "the intro plays once a run");
        Assert.True(menu.IsShown("ModeList"));
        // Only two frames have passed, so the list must be put on the page at once and not scroll
        // there.
        Assert.Equal(0.5f, menu.Find<Scrollbar>("ModeList/Scrollbar").Value, 0.02f);
        Assert.Equal(1f, menu.Find("Pages").Children[1].Transform.LocalScale.X, 0.02f);
    }
}

/*
 * Checks that the menu and both game scenes wear the stored theme. The first test covers the look
 * with no theme key; the second chooses a theme in the dialog, compares a sample of the menu's
 * pictures and colours, then starts a normal and a timed game and hands each scene to
 * AssertGameLook. One preferences storage runs through the whole second test and carries the
 * choice from one menu run to the next.
 */
using Tavlimo.Art;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Shell;

[Collection(MenuRun.StaticsCollection)]
public sealed class ThemeTests
{
    [Fact]
    public void Before_any_choice_the_menu_shows_the_night_look_with_the_night_mark()
    {
        var menu = MenuRun.Start();

        Assert.False(menu.Prefs.HasKey(ThemeColors.ThemeKey));
        Assert.Equal(FirstSceneArt.BackgroundNight.Path, menu.Find<ImageWidget>("Background").Sprite?.Path);
        Assert.True(menu.Find("NightMark").ActiveSelf);
        Assert.False(menu.Find("DayMark").ActiveSelf);
    }

    [Theory]
    [InlineData("DayChoice", ThemeColors.Day)]
    [InlineData("NightChoice", ThemeColors.Night)]
    public void A_chosen_theme_repaints_the_menu_at_once_and_the_next_game_starts_in_it(string choice, string theme)
    {
        bool day = theme == ThemeColors.Day;
        // Kept in a variable because the timed round starts a second menu on it, which must find
        // the theme the first one stored.
        var storage = new MemoryPreferencesStorage();
        var menu = MenuRun.Start(storage).PassSplash();
        menu.Tap("ThemeButton").Settle();
        Assert.True(menu.IsShown("ThemeDialog"));

        menu.Tap(choice);

        Assert.Equal(theme, menu.Prefs.GetString(ThemeColors.ThemeKey));
        Assert.False(menu.IsShown("ThemeDialog"));
        // From here on the widgets are checked with no host step asked for after the tap, among
        // them parts of dialogs and panels other than the one just used.
        Assert.Equal((day ? FirstSceneArt.BackgroundDay : FirstSceneArt.BackgroundNight).Path, menu.Find<ImageWidget>("Background").Sprite?.Path);
        Assert.Equal(day ? ThemeColors.FrameDay : ThemeColors.FrameNight, menu.Find<ImageWidget>("NameDialog/Frame").Color);
        Assert.Equal(day ? ThemeColors.ToastDay : ThemeColors.ToastNight, menu.Find<ImageWidget>("NameToast").Color);
        Assert.Equal(FirstSceneArt.Button(ArtPaths.Buttons.Back, day).Path, menu.Find<ImageWidget>("OfflineButtons/BackButton").Sprite?.Path);
        Assert.Equal(FirstSceneArt.Button(ArtPaths.Buttons.Settings, day).Path, menu.Find<ImageWidget>("SettingsButton").Sprite?.Path);
        Assert.Equal(day ? ThemeColors.CoinBoxDay : ThemeColors.CoinBoxNight, menu.Find<ImageWidget>(FirstSceneLayout.CoinBox).Color);
        Assert.Equal((day ? FirstSceneArt.BackgroundDay : FirstSceneArt.BackgroundNight).Path,
            menu.Find<ImageWidget>(FirstSceneLayout.RewardPanel).Sprite?.Path);
        Assert.Equal(!day, menu.Find("NightMark").ActiveSelf);
        Assert.Equal(day, menu.Find("DayMark").ActiveSelf);

        foreach (bool timed in new[] { false, true })
        {
            // The normal game has replaced the menu by now, so the timed round needs a new one. It
            // does not choose a theme again: the look can only come from the storage.
            if (timed) menu = MenuRun.Start(storage).PassSplash();
            menu.Tap("Offline/Button").Settle();
            menu.Tap(timed ? "TimedButton" : "NormalButton").Settle();
            menu.EnterNames(timed, "Ann", "Bobby").Tap((timed ? "NameDialog1" : "NameDialog") + "/PlayButton");
            // Only one step is run before the look is read, so a theme applied some frames into
            // the game would fail here.
            menu.Host.Step();
            AssertGameLook(menu.Host.Scene, day);
        }
    }

    /// <summary>
    /// The two game scenes have controllers of different types, so the same two checks are written
    /// out for each. In both, bgImage1 is the night background and bgImage2 the day one.
    /// </summary>
    private static void AssertGameLook(Scene scene, bool day)
    {
        var frame = day ? ThemeColors.FrameDay : ThemeColors.FrameNight;
        if (scene.Name == GameScenes.Second)
        {
            var c = scene.FindBehaviour<GameController>()!;
            Assert.Same(day ? c.bgImage2 : c.bgImage1, c.backGround!.Sprite);
            Assert.Equal(frame, c.p1Box!.Color);
        }
        else
        {
            // Any scene other than the two games, such as a menu that never left, fails here by
            // name before a controller is looked for.
            Assert.Equal(GameScenes.Third, scene.Name);
            var c = scene.FindBehaviour<GameControllerHard>()!;
            Assert.Same(day ? c.bgImage2 : c.bgImage1, c.backGround!.Sprite);
            Assert.Equal(frame, c.p1Box!.Color);
        }
    }
}

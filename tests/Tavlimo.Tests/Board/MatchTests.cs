/*
 * Drives the match around the moves: who starts, how a win is announced, what the dialogs block,
 * and how stored preferences shape sound and look. Preferences are set before the scene loads,
 * because the tests check what the controller makes of them at the start. Most checks read the
 * controller's own fields after a tap, a key press or a measured wait. Where a dialog only has to
 * be open, it is switched on directly instead of being reached through play.
 */
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Tests.Board;

/// <summary>The match controller and its helpers: toss, win, dialogs, sound switch, theme, back key and buttons.</summary>
public sealed class MatchTests
{
    [Theory]
    [InlineData("", "", "Player one won the toss", "Player two won the toss")]
    [InlineData("Ada", "Bob", "Ada won the toss", "Bob won the toss")]
    public void The_toss_gives_either_side_and_names_its_winner(string name1, string name2, string redText, string greenText)
    {
        // The seed decides the toss, so twelve fixed seeds give a repeatable run, and the set
        // shows at the end that both sides came up.
        var sides = new HashSet<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            var game = BoardGame.Start(seed, p =>
            {
                p.SetString("PlayerName1", name1);
                p.SetString("PlayerName2", name2);
            }, dismissToss: false);
            var c = game.Controller;
            sides.Add(c.playerTurn);
            Assert.True(game.IsOpen("TossDialog"));
            Assert.Equal(c.playerTurn == "Red" ? redText : greenText, c.tosswonText!.Text);
            Assert.Same(c.playerTurn == "Red" ? c.p1_Sprite : c.p2_Sprite, c.tossPlayerImg!.Sprite);
            // An empty name falls back to two spellings: "Player One" on the name label, but
            // "Player one" in the toss text.
            Assert.Equal(name1 == "" ? "Player One" : name1, c.P1Text!.Text);
            Assert.Equal(name2 == "" ? "Player Two" : name2, c.P2Text!.Text);
            Assert.False(c.turnToast!.ActiveSelf);
            // The turn indicator must not blink until the toss dialog has been closed.
            Assert.False(c.startBlinking);

            game.TapButton("TossDialog", "Let'splayButton");
            Assert.False(game.IsOpen("TossDialog"));
            Assert.True(c.startBlinking);
        }
        Assert.Equal(new[] { "Green", "Red" }, sides.Order());
    }

    /// <summary>
    /// The scores are set by hand to one short of sixteen, so a single capture ends the match. The
    /// winner's score comes first in the text whichever side wins: 3 for red and 16 for green still
    /// reads "16 - 3".
    /// </summary>
    [Theory]
    [InlineData("Red", "", "Congratulations Player One Wons", "Won by 16 - 3")]
    [InlineData("Red", "Ada", "Congratulations Ada Wons", "Won by 16 - 3")]
    [InlineData("Green", "", "Congratulations Player Two Wons", "Won by 16 - 3")]
    [InlineData("Green", "Bob", "Congratulations Bob Wons", "Won by 16 - 3")]
    public void The_win_dialog_opens_one_second_after_the_sixteenth_capture(string winner, string name, string text, string wonBy)
    {
        var game = BoardGame.Start(prefs: p => p.SetString(winner == "Red" ? "PlayerName1" : "PlayerName2", name));
        var c = game.Controller;
        if (winner == "Red")
        {
            game.Arrange("Red", new[] { (1, 2) }, new[] { (2, 2) });
            (c.sc1, c.sc2) = (15, 3);
            game.Tap(1, 2).Tap(3, 2);
        }
        else
        {
            // Green plays the other way, from (3, 2) over red on (2, 2) to (1, 2).
            game.Arrange("Green", new[] { (2, 2) }, new[] { (3, 2) });
            (c.sc1, c.sc2) = (3, 15);
            game.Tap(3, 2).Tap(1, 2);
        }

        Assert.True(game.Host.StepUntil(() => c.sc1 == 16 || c.sc2 == 16, 3f));
        // Counting starts at the frame in which the score reaches 16, so 0.95 and then 1.05
        // seconds lie on either side of the one-second delay.
        game.Host.StepSeconds(0.95f);
        Assert.False(game.IsOpen("WinDialog"));
        game.Host.StepSeconds(0.1f);
        Assert.True(game.IsOpen("WinDialog"));
        Assert.Equal(text, c.winText!.Text);
        Assert.Equal(wonBy, c.wonbyText!.Text);
        Assert.Same(winner == "Red" ? c.p1_Sprite : c.p2_Sprite, c.playerImg!.Sprite);
    }

    [Theory]
    [InlineData("TossDialog")]
    [InlineData("WinDialog")]
    [InlineData("QuitDialog")]
    [InlineData("RestartDialog")]
    [InlineData("ExitDialog")]
    public void Open_dialogs_block_taps_on_pieces(string dialog)
    {
        // The toss dialog is open from the start, so it is left open only for its own case; in the
        // others it would block the taps itself and hide what the dialog under test does.
        var game = BoardGame.Start(dismissToss: dialog != "TossDialog");
        switch (dialog)
        {
            case "WinDialog": game.Controller.winDialog!.SetActive(true); break;
            case "QuitDialog": game.Controller.backButton(); break;
            case "RestartDialog": game.Controller.refreshButton(); break;
            case "ExitDialog": game.Host.Press(Key.Escape); break;
        }
        Assert.True(game.IsOpen(dialog));
        // In the opening position row 1 is red and row 3 is green. The tapped piece must belong to
        // the side to move, or it would show nothing even without a dialog.
        var row = game.Controller.playerTurn == "Red" ? 1 : 3;

        game.Tap(row, 2);

        Assert.Empty(game.Highlights);
        Assert.Empty(game.Markers());
        // Selecting a piece stores its name under this key, so a missing key shows that no
        // selection began.
        Assert.False(game.Prefs.HasKey("lastPlayer"));
    }

    [Fact]
    public void A_marker_tapped_under_an_open_dialog_goes_and_the_piece_stays_selected_without_markers()
    {
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 2) }, new[] { (4, 4) });
        game.Tap(1, 2);
        game.Controller.backButton();

        // Red1 had four plain markers, on (0, 2), (1, 1), (1, 3) and (2, 2). Tapping one under the
        // dialog clears them all, yet starts no walk.
        game.Tap(2, 2);

        Assert.Empty(game.Markers());
        Assert.True(game.Control("Red1").tex);
        Assert.False(game.Control("Red1").go);
    }

    [Theory]
    [InlineData(null, true, 0.5f, 0, false, 0f)]
    [InlineData(0, false, 0f, 1, true, 0.5f)]
    [InlineData(1, true, 0.5f, 0, false, 0f)]
    public void The_sound_switch_shows_stores_and_sets_the_music(int? stored, bool shownOn, float volume,
        int storedAfter, bool shownOnAfter, float volumeAfter)
    {
        // A null case leaves the key unset, as on a first run, and the sound must then be on.
        var game = BoardGame.Start(prefs: p => { if (stored is { } v) p.SetInt("Sound", v); });
        var c = game.Controller;
        var sound = game.Host.FindBehaviour<SoundManager>();
        Assert.Same(shownOn ? c.musicOnSprite : c.musicOffSprite, c.soundButton!.Sprite);
        // Switched off, the music keeps playing at volume 0, so switching it on again only has to
        // raise the volume.
        Assert.True(sound.backgroundMusic!.IsPlaying);
        Assert.Equal(volume, sound.backgroundMusic.Volume);
        sound.PlayRandomDestroyNoise();
        Assert.Equal(shownOn ? 1 : 0, sound.AttackMusic!.PlayCount);

        game.TapButton("SoundButton");

        Assert.Equal(storedAfter, game.Prefs.GetInt("Sound"));
        Assert.Same(shownOnAfter ? c.musicOnSprite : c.musicOffSprite, c.soundButton.Sprite);
        Assert.Equal(volumeAfter, sound.backgroundMusic.Volume);
    }

    /// <summary>
    /// A null day stands for a theme that is neither of the two known ones. Its background is the
    /// night picture and its tints stay as the scene built them. The empty and the unknown theme
    /// differ in the rest: "" gets the night idle panel and sound pictures, "sepia" the day ones.
    /// </summary>
    [Theory]
    [InlineData("", null, true, true)]
    [InlineData("theme1", false, true, true)]
    [InlineData("theme2", true, false, false)]
    [InlineData("sepia", null, false, false)]
    public void The_theme_sets_the_look_idle_panels_and_sound_pictures(string theme, bool? day, bool nightIdle,
        bool nightSoundPictures)
    {
        // A second game with no stored theme supplies the untouched colours that the null cases
        // are compared with.
        var editor = BoardGame.Start(prefs: p => p.DeleteKey("Theme")).Controller;
        var game = BoardGame.Start(prefs: p => p.SetString("Theme", theme));
        var c = game.Controller;

        Assert.Same(day == true ? c.bgImage2 : c.bgImage1, c.backGround!.Sprite);
        Assert.Same(day == true ? c.bgImage2 : c.bgImage1, c.quitDialogbg!.Sprite);
        Assert.Same(day == true ? c.quitDay : c.quitNight, c.quitImg!.Sprite);
        var tint = day switch { true => GameController.DayTint, false => GameController.NightTint, null => editor.p1Box!.Color };
        Assert.Equal(tint, c.p1Box!.Color);
        Assert.Equal(day == null ? editor.Bpart2!.Color : tint, c.Bpart2!.Color);
        // The inlay lines take their colour from the board part they lie on, so they must follow
        // whichever tint it was given.
        Assert.All(c.Bpart2.Object.Children.Where(o => o.Name == "Line"), line =>
            Assert.Equal(LineTint.Inlay(c.Bpart2.Color), line.GetComponent<LineRenderer>()!.Color));
        // A first run looks as Night does.
        if (theme == "theme1") Assert.Equal(editor.Bpart2!.Color, c.Bpart2.Color);
        // The side to move has its own turn colour, so the theme's idle tint can only be read from
        // the other side's panel.
        var idleSide = c.playerTurn == "Red" ? c.s2! : c.s1!;
        Assert.Equal(nightIdle ? GameController.NightTint : GameController.DayTint, idleSide.Color);
        Assert.Same(nightSoundPictures ? c.musicOnSprite : c.musicOnSpriteDay, c.soundButton!.Sprite);
    }

    [Fact]
    public void The_turn_side_is_coloured_and_its_indicator_blinks_while_the_other_stays_lit()
    {
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 2) }, new[] { (4, 4) });
        var c = game.Controller;
        var seen = new HashSet<bool>();
        // Forty frames are enough to catch the indicator both on and off; the set holds two values
        // only if both were seen. The other indicator is checked in each frame, as a single dark
        // one would be a fault.
        for (int i = 0; i < 40; i++)
        {
            game.Host.Step();
            seen.Add(c.image1!.Enabled);
            Assert.True(c.image2!.Enabled);
        }
        Assert.Equal(2, seen.Count);
        Assert.Equal(new Color(1, 0, 0, 1), c.s1!.Color);
        Assert.Equal("Score: 0", c.score1!.Text);
    }

    [Fact]
    public void The_back_key_asks_to_leave_and_its_exit_button_quits_the_application()
    {
        var game = BoardGame.Start();
        game.Host.Press(Key.Escape);
        Assert.True(game.IsOpen("ExitDialog"));

        // Staying must close the dialog without quitting; only then does the flag at the end prove
        // that the exit button did it.
        game.TapButton("ExitDialog", "StayButton");
        Assert.False(game.IsOpen("ExitDialog"));
        Assert.False(game.Host.QuitCalled);

        game.Host.Press(Key.Escape);
        game.TapButton("ExitDialog", "ExitButton");
        Assert.True(game.Host.QuitCalled);
    }

    /// <summary>
    /// A null scene marks the "No" answers, which must close the dialog and keep the running scene.
    /// </summary>
    [Theory]
    [InlineData("QuitButton", "QuitDialog", "YesButton", BoardGame.MenuScene)]
    [InlineData("RestartButton", "RestartDialog", "YesButton", GameScenes.Second)]
    [InlineData("QuitButton", "QuitDialog", "NoButton", null)]
    [InlineData("RestartButton", "RestartDialog", "NoButton", null)]
    public void The_quit_and_restart_buttons_press_then_open_their_dialog(string button, string dialog, string answer, string? scene)
    {
        var game = BoardGame.Start();
        // The scene object is kept because a restart can load a scene of the same name; only a
        // different instance proves that it was loaded anew.
        var before = game.Scene;

        game.TapButton(button);
        // The button plays its press first, so the dialog is still closed right after the tap and
        // open a quarter of a second later.
        Assert.False(game.IsOpen(dialog));
        game.Host.StepSeconds(0.25f);
        Assert.True(game.IsOpen(dialog));

        game.TapButton(dialog, answer);
        if (scene == null)
        {
            Assert.Same(before, game.Scene);
            Assert.False(game.IsOpen(dialog));
        }
        else
        {
            Assert.NotSame(before, game.Scene);
            Assert.Equal(scene, game.Scene.Name);
        }
    }

    [Theory]
    [InlineData("Play again", GameScenes.Second)]
    [InlineData("Menu", BoardGame.MenuScene)]
    public void The_win_dialog_starts_a_new_game_or_goes_to_the_menu(string button, string scene)
    {
        var game = BoardGame.Start();
        var before = game.Scene;
        game.Controller.winDialog!.SetActive(true);

        // Object names have no spaces: "Play again" becomes "PlayagainButton".
        game.TapButton("WinDialog", button.Replace(" ", "") + "Button");

        Assert.NotSame(before, game.Scene);
        Assert.Equal(scene, game.Scene.Name);
    }
}

/*
 * Shows a dialog directly, without playing up to it, taps its button and checks that the timed
 * scene was built anew. The scene name is the same before and after, so the proof is a different
 * controller and an open toss dialog, which TimedGame.Start had closed.
 */
using Tavlimo.Board;
using Tavlimo.Platform;
namespace Tavlimo.Tests.Timed;

/// <summary>The timed game's dialogs start a new timed game.</summary>
public sealed class ThirdSceneDialogTests
{
    [Theory]
    [InlineData("RestartDialog", "YesButton")]
    [InlineData("WinDialog", "PlayagainButton")]
    public void A_new_game_from_a_dialog_is_a_new_timed_game(string dialog, string button)
    {
        var game = TimedGame.Start();
        var old = game.Controller;
        game.Host.Find(dialog).SetActive(true);
        game.Host.Step();

        var buttonObject = game.Host.Find(dialog).Descendants().First(o => o.Name == button);
        game.Host.TapWidget(buttonObject);
        game.Host.Step();

        Assert.Equal(GameScenes.Third, game.Host.Scene.Name);
        var controller = game.Host.FindBehaviour<GameControllerHard>();
        Assert.NotSame(old, controller);
        Assert.True(controller.tossDialog!.ActiveSelf);
    }
}

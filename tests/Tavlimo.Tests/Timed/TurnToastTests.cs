/*
 * Plays one plain move for each side and reads the controller's toast after each change of turn. A
 * side with no stored name is called by its colour: "Anna" and an empty second name give "Green
 * Turn", then "Anna's Turn".
 */
namespace Tavlimo.Tests.Timed;

/// <summary>The timed game's turn toast: a line of text, worded as the normal game's, that stays until the next turn.</summary>
public sealed class TurnToastTests
{
    [Theory]
    [InlineData("", "", "Green Turn", "Red Turn")]
    [InlineData("Anna", "Bo", "Bo's Turn", "Anna's Turn")]
    [InlineData("Anna", "", "Green Turn", "Anna's Turn")]
    public void The_toast_names_the_side_to_move_and_stays_until_the_turn_changes(string name1, string name2,
        string afterRed, string afterGreen)
    {
        var game = TimedGame.Start(name1, name2);
        Assert.Null(game.Host.Scene.FindAnyByName("TurnToast"));
        var toast = game.Controller.textToast!;
        Assert.Equal("", toast.Text);

        // Sets the side to move directly, so that red begins whatever the toss would give.
        game.Controller.playerTurn = "Red";
        game.Move((1, 0), (2, 0));
        Assert.True(game.Host.StepUntil(() => game.Turn == "Green", 2f));
        Assert.Equal(afterRed, toast.Text);
        // Three seconds without a move must neither change nor hide the text.
        game.Host.StepSeconds(3);
        Assert.Equal(afterRed, toast.Text);
        Assert.True(toast.Object.ActiveInHierarchy);

        game.Move((3, 4), (2, 4));
        Assert.True(game.Host.StepUntil(() => game.Turn == "Red", 2f));
        Assert.Equal(afterGreen, toast.Text);
        Assert.Empty(game.Countdowns);
    }
}

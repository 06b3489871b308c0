using Tavlimo.Board.Computer;
using Tavlimo.Platform;

namespace Tavlimo.Tests.Computer;

/// <summary>The computer playing whole games through the board's taps.</summary>
public sealed class ComputerPlayTests
{
    [Theory]
    [InlineData(GameScenes.Second)]
    [InlineData(GameScenes.Third)]
    public void Games_of_the_computer_against_itself_are_legal_in_turn_and_end_in_a_win(string scene)
    {
        for (int seed = 1; seed <= 2; seed++)
        {
            var game = ComputerGame.Start(scene, Strength.Easy, seed, computerRed: true).Quick().PlayOut();

            Assert.Empty(game.Faults);
            Assert.True(game.Won, $"{scene} game {seed} did not end after {game.Moves} moves ({game.Controller.sc1} - {game.Controller.sc2})");
        }
    }
}

using Tavlimo.Board;
using Tavlimo.Board.Computer;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.Tests.Board;

namespace Tavlimo.Tests.Computer;

/// <summary>Many quick games of the computer against itself on the model of each board.</summary>
public sealed class SelfPlayTests
{
    [Theory]
    [InlineData(GameScenes.Second)]
    [InlineData(GameScenes.Third)]
    public void Fifty_games_on_the_boards_are_legal_and_in_turn(string scene)
    {
        Action<Tavlimo.Engine.Scene, GameServices> build = scene == GameScenes.Third ? ThirdSceneBuilder.Build : SecondSceneBuilder.Build;
        var board = OfflineBoard.Open(scene, build);
        var graph = BoardGraph.From(board.Host.Scene.FindAll<BoardPoint>().Select(p => p.Object).ToList());
        // Shallow and a little wayward, so that the games are quick and all differ.
        var easy = SearchLimits.For(Strength.Easy);

        for (int k = 0; k < 25; k++)
        {
            var start = BoardModel.Start(board.Layout, k % 2 == 0 ? Side.Red : Side.Green);
            var game = SelfPlay.Play(graph, start, easy, easy, seed: k, maxPlies: 200);

            Assert.Empty(game.Faults);
            // Out of turn: replayed, every move is one of the side the rules give the turn to.
            var position = start;
            foreach (var move in game.Moves)
            {
                Assert.Contains(move, BoardModel.Moves(graph, position));
                position = BoardModel.Play(graph, position, move);
            }
            Assert.Equal(game.Winner, position.Winner);
        }
    }
}

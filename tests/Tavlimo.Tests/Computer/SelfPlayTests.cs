using Tavlimo.Board;
using Tavlimo.Board.Computer;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.Tests.Board;

namespace Tavlimo.Tests.Computer;

/// <summary>Whole games of the computer against itself on the model of each board.</summary>
public sealed class SelfPlayTests
{
    [Fact]
    public void Fifty_games_on_the_two_boards_end_with_a_win_in_legal_moves_taken_in_turn()
    {
        var graphs = new[] { (GameScenes.Second, (Action<Tavlimo.Engine.Scene, GameServices>)SecondSceneBuilder.Build), (GameScenes.Third, ThirdSceneBuilder.Build) }
            .Select(s => Boards.Graph(OfflineBoard.Open(s.Item1, s.Item2).Host.Scene.FindAll<BoardPoint>().Select(p => p.Object).ToList()))
            .ToArray();
        var layout = new BoardLayout(BoardSceneKit.Spacing);
        // Searches bounded by positions, not time, so that every machine plays the same games; Hard small
        // enough to be quick, Easy as it plays.
        var hard = SearchLimits.For(Strength.Hard, 0) with { MaxNodes = 6000 };
        var easy = SearchLimits.For(Strength.Easy, 0);

        var games = new (SelfPlay.Game Game, Position Start, BoardGraph Graph)[50];
        Parallel.For(0, games.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, k =>
        {
            var graph = graphs[k % 2];
            var start = Boards.Start(layout, k / 2 % 2 == 0 ? Side.Red : Side.Green);
            bool hardRed = k / 4 % 2 == 0;
            games[k] = (SelfPlay.Play(graph, start, hardRed ? hard : easy, hardRed ? easy : hard, seed: k, maxPlies: 2000), start, graph);
        });

        var unfinished = games.Select((g, k) => (g.Game, k)).Where(g => g.Game.Winner == null)
            .Select(g => $"game {g.k}: red {g.Game.End.Pieces(Side.Red)} - green {g.Game.End.Pieces(Side.Green)} after {g.Game.Plies} moves");
        Assert.Empty(unfinished);
        foreach (var (game, start, graph) in games)
        {
            Assert.Empty(game.Faults);
            // Replayed: every move is a legal one of the side that the rules give the turn to, and the last
            // position is the win.
            var position = start;
            foreach (var move in game.Moves)
            {
                Assert.Null(BoardModel.Winner(graph, position));
                Assert.Contains(move, BoardModel.Moves(graph, position));
                position = BoardModel.Play(graph, position, move);
            }
            Assert.Equal(game.Winner, BoardModel.Winner(graph, position));
        }
    }
}

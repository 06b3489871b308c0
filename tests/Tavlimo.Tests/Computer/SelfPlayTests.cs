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
    /// <summary>
    /// Won endings (Hard red to move, against Easy): once Hard sees a win n moves away, the game ends with its
    /// win within those n moves, whatever Easy plays. A win first seen through the table is not always the
    /// nearest; taken as final, it let Hard walk in a circle between wins it never reached.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 6, 20, 22, 30 }, new[] { 36 })]
    [InlineData(new[] { 8, 10, 21, 33 }, new[] { 1 })]
    [InlineData(new[] { 22, 31, 35, 36 }, new[] { 26 })]
    public void A_win_that_Hard_sees_is_won_within_the_moves_it_saw(int[] red, int[] green)
    {
        var graph = Boards.Graph(new BoardLayout(BoardSceneKit.Spacing));
        var start = new Position(red.Aggregate(0UL, (m, i) => m | 1UL << i), green.Aggregate(0UL, (m, i) => m | 1UL << i), Side.Red);
        var hardLimits = SearchLimits.For(Strength.Hard, 0) with { MaxNodes = 30_000 };
        var easyLimits = SearchLimits.For(Strength.Easy, 0);
        for (int seed = 1; seed <= 8; seed++)
        {
            var hard = new Searcher(graph, seed);
            var easy = new Searcher(graph, seed + 100);
            var position = start;
            int? endBy = null;
            for (int ply = 0; BoardModel.Winner(graph, position) == null; ply++)
            {
                Assert.True(ply < (endBy ?? 300), $"seed {seed}: Hard saw the win end by move {endBy}, still going at {ply}");
                bool hardMoves = position.ToMove == Side.Red;
                var chosen = (hardMoves ? hard.Choose(position, hardLimits) : easy.Choose(position, easyLimits))!.Value;
                if (hardMoves && chosen.Score >= Searcher.Win - 1000)
                    endBy = Math.Min(endBy ?? int.MaxValue, ply + Searcher.Win - chosen.Score);
                position = BoardModel.Play(graph, position, chosen.Move);
            }
            Assert.Equal(Side.Red, BoardModel.Winner(graph, position));
        }
    }
}

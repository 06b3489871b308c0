/*
 * Checks the computer's rules against the playable scene in two ways. The first theory lays an
 * arrangement on both board scenes, taps each piece of the side to move and compares the markers
 * that appear with the model's moves for that piece. The second plays one capture in the scene and
 * in the model, then compares whose turn follows. Both turn the arrangement into a model position
 * through Read, using a graph built from the scene's own point objects, so that point indices mean
 * the same on both sides of a comparison.
 */
using Tavlimo.Board;
using Tavlimo.Board.Computer;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.Tests.Board;

namespace Tavlimo.Tests.Computer;

/// <summary>The board model against the scene: the same moves for every piece, the same kept or passed turn.</summary>
public sealed class BoardModelTests
{
    /// <summary>
    /// Points are (row, column) pairs: the square has rows and columns 0 to 4, the bottom triangle
    /// rows -2 and -1, the top one rows 5 and 6.
    /// </summary>
    public sealed record Arrangement(string Turn, (int, int)[] Red, (int, int)[] Green)
    {
        public override string ToString() => $"{Turn}: red {string.Join(" ", Red)}, green {string.Join(" ", Green)}";
    }

    private static readonly BoardLayout Layout = new(BoardSceneKit.Spacing);

    /// <summary>Hand-made positions (triangles, edges, crowded points), and seeded random ones.</summary>
    public static TheoryData<string, Arrangement> Positions()
    {
        var data = new TheoryData<string, Arrangement>
        {
            { "the start, red to move", Start("Red") },
            { "the start, green to move", Start("Green") },
            { "the bottom triangle: jumps along its base and its sides",
                new("Red", new[] { (-2, 0), (-1, 3), (0, 4) }, new[] { (-2, 2), (-1, 2), (0, 2), (1, 4) }) },
            { "the top triangle's tip points and a capture out of it",
                new("Green", new[] { (5, 1), (5, 2), (4, 2), (4, 4) }, new[] { (6, 0), (6, 4), (6, 2), (3, 0) }) },
            { "edges and corners of the square, with captures blocked by friends and by held landings",
                new("Red", new[] { (0, 0), (4, 0), (2, 4), (3, 4) }, new[] { (1, 0), (1, 1), (2, 3), (4, 4), (3, 0), (2, 0) }) },
            { "a crowded middle", new("Green", new[] { (1, 1), (1, 2), (1, 3), (2, 1), (2, 3) }, new[] { (2, 2), (3, 1), (3, 2), (3, 3) }) },
        };
        // The fixed seed gives the same six positions on each run, so a failing one can be
        // repeated by its name.
        var random = new Random(19);
        for (int k = 0; k < 6; k++)
        {
            // Sorting by random keys shuffles the points, so that Take yields 8 to 23 distinct
            // ones.
            var points = Enumerable.Range(0, Layout.Points.Count).OrderBy(_ => random.Next()).Take(8 + random.Next(16)).ToList();
            // Half of the points, give or take one, become red: 8 points give 3 to 5 reds, 23 give
            // 10 to 12. Green gets the rest, so no point holds two pieces.
            int reds = Math.Min(16, points.Count / 2 + random.Next(3) - 1);
            (int, int) At(int i) => (Layout.Points[i].Row, Layout.Points[i].Column);
            data.Add($"random position {k}", new(k % 2 == 0 ? "Red" : "Green",
                points.Take(reds).Select(At).ToArray(), points.Skip(reds).Take(16).Select(At).ToArray()));
        }
        return data;
    }

    private static Arrangement Start(string turn) =>
        new(turn, Layout.RedStart.Select(i => (Layout.Points[i].Row, Layout.Points[i].Column)).ToArray(),
            Layout.GreenStart.Select(i => (Layout.Points[i].Row, Layout.Points[i].Column)).ToArray());

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_model_moves_of_every_piece_are_the_markers_the_scene_shows(string because, Arrangement a)
    {
        foreach (var (scene, build) in new (string, Action<Tavlimo.Engine.Scene, GameServices>)[]
                 { (GameScenes.Second, SecondSceneBuilder.Build), (GameScenes.Third, ThirdSceneBuilder.Build) })
        {
            var board = OfflineBoard.Open(scene, build);
            board.Host.FindBehaviour<MatchController>()!.dismissTossDialog();
            var graph = Boards.Graph(board.Host.Scene.FindAll<BoardPoint>().Select(p => p.Object).ToList());
            board.Place(a.Red, a.Green);
            board.Host.FindBehaviour<MatchController>()!.playerTurn = a.Turn;
            board.Host.Step();
            var position = Read(graph, a);
            var own = a.Turn == "Red" ? a.Red : a.Green;

            foreach (var (row, column) in own)
            {
                int from = graph.IndexOf(board.Position(row, column));
                // The model lists the moves of the whole side, so they are cut down to this piece.
                // Both lists are sorted by target, as the order in which markers are found is no
                // part of the rules.
                var expected = BoardModel.Moves(graph, position).Where(m => m.From == from)
                    .Select(m => (m.To, m.IsCapture)).OrderBy(m => m.To).ToList();

                board.Tap(row, column);
                // The same board serves all the taps of an arrangement, so markers already removed
                // must not count for the next piece. A capture is told by the marker's name.
                var shown = board.Host.Scene.FindAllWithTag("Shadows").Where(m => !m.IsRemoved)
                    .Select(m => (To: graph.IndexOf(m.Transform.Position), IsCapture: m.Name.StartsWith("Khai", StringComparison.Ordinal)))
                    .OrderBy(m => m.To).ToList();

                Assert.True(expected.SequenceEqual(shown),
                    $"{because}, {scene}, piece on ({row},{column}): model {string.Join(" ", expected)}, scene {string.Join(" ", shown)}");
            }
        }
    }

    /// <summary>
    /// In the first case red jumps from (0,2) over (1,2) to (2,2); green on (3,2) with (4,2) empty
    /// offers another jump, so red stays on turn. Without that piece, as in the second case, the
    /// turn passes. The last case goes on from (0,2) over (-1,2) to (-2,2). Each case leaves the
    /// other side a piece, so that the capture does not end the game.
    /// </summary>
    public static TheoryData<string, Arrangement, (int, int), (int, int)> Captures => new()
    {
        { "a capture with another to take keeps the turn",
            new("Red", new[] { (0, 2) }, new[] { (1, 2), (3, 2), (4, 4) }), (0, 2), (2, 2) },
        { "a capture with none left passes it",
            new("Red", new[] { (0, 2) }, new[] { (1, 2), (4, 4) }), (0, 2), (2, 2) },
        { "a capture whose next jump is over a friend passes it",
            new("Green", new[] { (1, 1), (4, 0) }, new[] { (2, 2), (0, 1) }), (2, 2), (0, 0) },
        { "a chain into the triangle keeps the turn",
            new("Green", new[] { (1, 2), (-1, 2), (4, 4) }, new[] { (2, 2) }), (2, 2), (0, 2) },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void After_a_capture_the_model_and_the_scene_give_the_turn_to_the_same_side(string because, Arrangement a,
        (int Row, int Column) from, (int Row, int Column) to)
    {
        var game = BoardGame.Start().Arrange(a.Turn, a.Red, a.Green);
        var graph = Boards.Graph(game.Scene.FindAll<BoardPoint>().Select(p => p.Object).ToList());
        var position = Read(graph, a);
        var move = BoardModel.Moves(graph, position)
            .SingleOrDefault(m => m.From == graph.IndexOf(game.Position(from.Row, from.Column)) && m.To == graph.IndexOf(game.Position(to.Row, to.Column)));
        // A plain step would pass the turn anyway and prove nothing about chains.
        Assert.True(move.IsCapture, because);

        game.Move(from, to).Settle();

        var after = BoardModel.Play(graph, position, move);
        Assert.Equal(after.ToMove == Side.Red ? "Red" : "Green", game.Controller.playerTurn);
    }

    /// <summary>
    /// Builds the model's position: one bit per occupied point, at the point's index in the given
    /// graph.
    /// </summary>
    private static Position Read(BoardGraph graph, Arrangement a)
    {
        // World positions are centred on the middle of the square: (2,2) lies at the origin and
        // (0,0) at (-2,-2) times the spacing.
        ulong Bits((int Row, int Column)[] points) => points.Aggregate(0UL, (m, p) => m | 1UL << graph.IndexOf(
            new System.Numerics.Vector3(p.Column - 2, p.Row - 2, 0) * BoardSceneKit.Spacing));
        return new Position(Bits(a.Red), Bits(a.Green), a.Turn == "Red" ? Side.Red : Side.Green);
    }
}

using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Tests.Board;

/// <summary>
/// What a game in motion allocates: the count of bytes is exact, so this is no timing. It runs alone, so that no
/// other test's first use of a run-wide cache falls into its frames.
/// </summary>
[Collection(SteadyFrames.Name)]
public sealed class SteadyFrameTests
{
    [Fact]
    public void A_game_in_motion_allocates_nothing_in_its_frames_but_a_little_when_the_turn_passes()
    {
        var game = BoardGame.Start(3);
        game.Arrange("Red", new[] { (0, 0), (0, 4) }, new[] { (4, 0), (4, 4) });
        // Taps and waits made up front, so that the frames allocate only what the game does.
        var script = new List<InputFrame>();
        foreach (var (from, to) in new[] { ((0, 0), (1, 0)), ((4, 0), (3, 0)), ((1, 0), (0, 0)), ((3, 0), (4, 0)) })
        {
            script.AddRange(Tap(from));
            script.AddRange(Tap(to));
            for (int i = 0; i < 90; i++) script.Add(script[^1]);
        }

        // The first round fills the spare markers and highlights and makes its texts; the later ones are measured.
        // When the turn passes, the turn toast's routine and its text are made (a few hundred bytes, once a move).
        // A steady allocation shows in every round; a one-off first use of something run-wide (seen once under
        // load) shows in one, so the test asks for one clean round in three.
        Play();
        var rounds = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            var (frames, turns) = Play();
            Assert.True(game.Controller.playerTurn == "Red" && turns.Count == 4, $"turn {game.Controller.playerTurn}, {turns.Count} changes");
            if (frames.All(f => turns.Contains(f.Frame) ? f.Bytes <= 512 : f.Bytes == 0)) return;
            rounds.Add(string.Join(" ", frames.Where(f => f.Bytes != 0).Select(f => $"{f.Frame}{(turns.Contains(f.Frame) ? "(turn)" : "")}:{f.Bytes}")));
        }
        Assert.Fail("frames that allocated, by round: " + string.Join(" | ", rounds));

        (List<(long Frame, long Bytes)>, HashSet<long>) Play()
        {
            var bytes = new List<(long, long)>(script.Count);
            var turned = new HashSet<long>();
            foreach (var input in script)
            {
                var turn = game.Controller.playerTurn;
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Host.Step(input);
                long after = GC.GetAllocatedBytesForCurrentThread();
                bytes.Add((game.Host.App.Time.FrameCount, after - before));
                if (game.Controller.playerTurn != turn) turned.Add(game.Host.App.Time.FrameCount);
            }
            return (bytes, turned);
        }

        InputFrame[] Tap((int Row, int Column) point)
        {
            var world = game.Position(point.Row, point.Column);
            var at = game.Host.WorldToScreen(new Vector2(world.X, world.Y));
            return [new InputFrame { PointerPosition = at, PointerDown = true }, new InputFrame { PointerPosition = at }];
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyFrames
{
    public const string Name = "Steady frames";
}

using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Tests.Board;

/// <summary>What a game in motion allocates: the count of bytes is exact, so this is no timing.</summary>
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

        // The first round fills the spare markers and highlights and makes its texts; the second is measured.
        Play();
        var (frames, turns) = Play();

        Assert.Equal("Red", game.Controller.playerTurn);
        Assert.Equal(4, turns.Count);
        Assert.All(frames.Where(f => !turns.Contains(f.Frame)), f => Assert.True(f.Bytes == 0, $"frame {f.Frame}: {f.Bytes} bytes"));
        // The turn toast's routine and its text, once a move.
        Assert.All(frames.Where(f => turns.Contains(f.Frame)), f => Assert.InRange(f.Bytes, 0, 512));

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

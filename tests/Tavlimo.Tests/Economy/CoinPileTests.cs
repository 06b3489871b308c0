/*
 * Checks the coin animation against a timetable by recording each frame of a headless scene. Lobby
 * builds one pile per target; a test then calls RewardPileofCoin and Record steps the host, taking
 * a Snapshot after each frame. At turns a time in seconds into an index of that recording, so
 * Record has to start right after the call, before any other step. The other tests skip the
 * recording and compare snapshots taken at chosen moments.
 */
using System.Numerics;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Economy;

/// <summary>The lobby's fee piles: coins pop up one by one, fly, turn upright and shrink away.</summary>
[Collection(EconomyCollection.Name)]
public sealed class CoinPileTests
{
    private const float Frame = 1f / 60f;

    private sealed record Coin(float Scale, Vector2 Anchored, float Turn);

    /// <summary>A lobby-like scene: one pile per target, each coin tilted and shrunk to nothing, as scene data.</summary>
    private static (HeadlessHost Host, RewardManager[] Piles) Lobby(int coins, params int[] targets)
    {
        // Coin i starts at its own place and tilt: coin 3 lies at (20, 0), turned by 145 degrees.
        // No tilt is zero and eight coins reach 305, below a full turn, so turning upright always
        // shows.
        var scenes = new SceneRegistry().Add("Online", scene =>
        {
            var canvas = UiKit.Canvas(scene);
            for (int p = 0; p < targets.Length; p++)
            {
                var pile = UiKit.Group(canvas, "PileOfCoins" + p, new Vector2(0, 400 * p - 200), new Vector2(300, 300));
                for (int i = 0; i < coins; i++)
                {
                    var coin = UiKit.Image(pile, "Coin" + i, null, new Vector2(-40 + 20 * i, 10 * (i % 3)), new Vector2(90, 90));
                    coin.Rect.LocalEulerAngles = new Vector3(0, 0, 25 + 40 * i);
                    coin.Rect.LocalScale = Vector3.Zero;
                }
                var manager = scene.Create("RewardManager" + p).AddComponent<RewardManager>();
                manager.pileOfCoinsParent = pile;
                manager.coinNo = coins;
                manager.target = targets[p];
            }
        });
        var host = new HeadlessHost(new AppOptions { Scenes = scenes, Seed = 3 });
        host.Load("Online");
        host.Step();
        // Tests pair piles[i] with targets[i], so they rely on the managers being found in the
        // order they were created.
        return (host, host.Scene.FindAll<RewardManager>().ToArray());
    }

    /// <summary>Every coin of the pile after each frame, from the call of the animation on.</summary>
    private static List<Coin[]> Record(HeadlessHost host, RewardManager pile, float seconds)
    {
        // Entry 0 is the state before any step, which makes the entry number equal to the frames
        // passed: 2.5 s gives 150 steps and 151 entries.
        var frames = new List<Coin[]> { Snapshot(pile) };
        for (int f = 0; f < (int)MathF.Ceiling(seconds * 60); f++)
        {
            host.Step();
            frames.Add(Snapshot(pile));
        }
        return frames;
    }

    private static Coin[] Snapshot(RewardManager pile) => pile.pileOfCoinsParent!.Children
        .Select(c => c.RectTransform!)
        .Select(r => new Coin(r.LocalScale.X, r.AnchoredPosition, r.LocalEulerAngles.Z))
        .ToArray();

    /// <summary>
    /// Rounding absorbs float error: 1.3 s plus one frame is entry 79. A time before the call or
    /// past the recording throws.
    /// </summary>
    private static Coin At(List<Coin[]> frames, float t, int coin) => frames[(int)MathF.Round(t * 60)][coin];

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(8, 2)]
    public void Each_coin_keeps_the_pile_timings(int n, int target)
    {
        var (host, piles) = Lobby(n, target);
        var pile = piles[0];
        var start = Snapshot(pile);
        pile.RewardPileofCoin(n);
        // Coins start 0.2 s apart and each lasts 2.3 s, so eight coins end at 3.7 s. The recording
        // runs 0.2 s longer to hold the checks made just after the end.
        float end = 0.2f * (n - 1) + 2.3f;
        var frames = Record(host, pile, end + 0.2f);
        var flight = new Vector2(target == 1 ? 130 : -130, 0);

        for (int i = 0; i < n; i++)
        {
            // Times count from the coin's own start. Coin 3 has d = 0.6: full size by 0.9, leaves
            // at 1.1, upright by 1.6, arrives by 1.9 and is gone by 2.9.
            float d = 0.2f * i;
            // Coin 0 starts at once, so two frames earlier would be a negative index.
            if (i > 0) Assert.Equal(0f, At(frames, d - 2 * Frame, i).Scale, 3);
            Assert.Equal(1f, At(frames, d + 0.3f + Frame, i).Scale, 2);

            AssertNear(start[i].Anchored, At(frames, d + 0.5f - Frame, i).Anchored);
            Assert.Equal(start[i].Turn, At(frames, d + 0.5f - Frame, i).Turn, 2);
            AssertNear(flight, At(frames, d + 1.3f + Frame, i).Anchored);
            Assert.Equal(0f, At(frames, d + 1.0f + Frame, i).Turn, 2);

            Assert.Equal(1f, At(frames, d + 1.95f, i).Scale, 2);
            Assert.InRange(At(frames, d + 2.2f, i).Scale, 0.01f, 0.99f);
            Assert.Equal(0f, At(frames, d + 2.3f + Frame, i).Scale, 3);
        }
        Assert.True(At(frames, end - 4 * Frame, n - 1).Scale > 0, "the last coin is gone early");
        Assert.All(frames[^1], c => Assert.Equal(0f, c.Scale, 3));
        Assert.True(pile.pileOfCoinsParent!.ActiveSelf);
    }

    [Fact]
    public void The_two_lobby_piles_fly_in_opposite_directions_and_other_targets_stay_in_place()
    {
        var (host, piles) = Lobby(4, 1, 2, 0);
        var start = piles.Select(Snapshot).ToArray();
        foreach (var pile in piles) pile.RewardPileofCoin(4);
        // At 2.0 s the last coin, started at 0.6, has landed at 1.9, and the first has not yet
        // visibly begun to shrink.
        host.StepSeconds(0.2f * 3 + 1.4f);

        var now = piles.Select(Snapshot).ToArray();
        Assert.All(now[0], c => AssertNear(new Vector2(130, 0), c.Anchored));
        Assert.All(now[1], c => AssertNear(new Vector2(-130, 0), c.Anchored));
        for (int i = 0; i < 4; i++)
        {
            // The third pile, with target 0, still pops up and turns upright; only the flight is
            // left out.
            Assert.Equal(start[2][i].Anchored, now[2][i].Anchored);
            Assert.Equal(0f, now[2][i].Turn, 2);
            Assert.Equal(1f, now[2][i].Scale, 2);
        }
    }

    [Fact]
    public void A_second_pile_starts_again_from_the_captured_places()
    {
        var (host, piles) = Lobby(3, 2);
        var pile = piles[0];
        var start = Snapshot(pile);
        pile.RewardPileofCoin(3);
        // At 1.6 s coins 0 and 1 have landed and coin 2 is still flying, so the restart meets both
        // states.
        host.StepSeconds(1.6f);
        Assert.NotEqual(start[0].Anchored, Snapshot(pile)[0].Anchored);

        pile.RewardPileofCoin(3);
        // Taken without a step in between: the call itself has to put the coins back, not the next
        // frame.
        var again = Snapshot(pile);
        for (int i = 0; i < 3; i++)
        {
            AssertNear(start[i].Anchored, again[i].Anchored);
            Assert.Equal(start[i].Turn, again[i].Turn, 2);
        }
        host.StepSeconds(0.2f * 2 + 1.4f);
        Assert.All(Snapshot(pile), c => AssertNear(new Vector2(-130, 0), c.Anchored));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");
}

using Tavlimo.Platform;

namespace Tavlimo.Tests.Online.Match;

/// <summary>Two devices play "OnlineEasy" through a real room service, tapped as their players would.</summary>
public sealed class OnlineMatchTests
{
    private const string Wallet = "Tavlimo.Economy.GameData";

    [Fact]
    public async Task A_whole_game_with_chains_stays_alike_on_both_devices_and_pays_the_winner_once()
    {
        await using var t = await MatchTable.Open(seed: 3);
        t.PastToss();
        var random = new Random(7);
        int moves = 0;
        while (true)
        {
            var scores = t.Probe(t.One, "Scores").Split('-').Select(int.Parse).ToArray();
            if (scores.Max() == 16) break;
            Assert.True(++moves < 600, "no winner");
            var (from, to) = t.NextMove(random, feedChance: 0.35);
            t.Play(from, to);
            t.SettleAlike($"move {moves}");
        }

        Assert.True(t.Step(() => t.One.IsShown("WinDialog") && t.Two.IsShown("WinDialog"), 5f));
        bool redWon = t.Probe(t.One, "Scores").StartsWith("16", StringComparison.Ordinal);
        var (winner, loser) = redWon ? (t.One, t.Two) : (t.Two, t.One);
        Assert.Equal("Congratulations you won...", winner.Text("WinDialog/Text1"));
        Assert.Equal("You lost this game...", loser.Text("WinDialog/Text1"));
        Assert.StartsWith("Won by 16 - ", winner.Text("WinDialog/Text2"));
        Assert.Equal(winner.Text("WinDialog/Text2"), loser.Text("WinDialog/Text2"));

        // The prize, twice the fee, once and to the winner only; the winner's balance counts up by it.
        int winnerStart = redWon ? 1000 - MatchTable.Fee : 800 - MatchTable.Fee;
        int loserStart = redWon ? 800 - MatchTable.Fee : 1000 - MatchTable.Fee;
        t.Step(() => false, 5f);
        Assert.Equal(winnerStart + 2 * MatchTable.Fee, winner.Static<int>(Wallet, "Coins"));
        Assert.Equal(loserStart, loser.Static<int>(Wallet, "Coins"));
        string counted = redWon ? "RewardRow/Coins1" : "RewardRow/Coins2";
        Assert.Equal((winnerStart + 2 * MatchTable.Fee).ToString(), winner.Text("WinDialog/" + counted));
        Assert.Equal((winnerStart + 2 * MatchTable.Fee).ToString(), loser.Text("WinDialog/" + counted));
        Assert.Contains("winnerName:" + (redWon ? MatchTable.Name1 : MatchTable.Name2), t.SlotText());
    }

    [Fact]
    public async Task Player_two_sees_the_board_half_turned_and_each_device_names_the_player_to_move()
    {
        await using var t = await MatchTable.Open();
        string first = t.PastToss();
        Assert.Equal(0f, t.One.Call<float>(typeof(MatchProbe), "CameraTurn"));
        Assert.Equal(180f, t.Two.Call<float>(typeof(MatchProbe), "CameraTurn"));
        Assert.False(t.One.Call<bool>(typeof(MatchProbe), "SpriteFlipped", "Red1"));
        Assert.True(t.Two.Call<bool>(typeof(MatchProbe), "SpriteFlipped", "Red1"));
        Assert.Equal(MatchTable.Name1, t.One.Text("p1/Name"));
        Assert.Equal(MatchTable.Name2, t.Two.Text("p1/Name"));

        // Each device rings its own picture when its player is to move, the opponent's otherwise.
        var mover = t.Mover;
        var watching = t.Watching;
        Assert.StartsWith("p1:", mover.Call<string>(typeof(MatchProbe), "Countdown"));
        Assert.StartsWith("p2:", watching.Call<string>(typeof(MatchProbe), "Countdown"));

        // Taps of the player not to move send nothing: on the opponent's piece and on an own piece alike.
        string before = t.SlotText()!;
        var (from, to) = t.NextMove(new Random(1), 0);
        watching.TapWorld(from);
        t.Step(() => false, 0.3f);
        var ownOfWatcher = t.PointPosition(first == "Red" ? 30 : 2);
        watching.TapWorld(ownOfWatcher);
        t.Step(() => false, 0.3f);
        Assert.Equal(before, t.SlotText());
        Assert.Empty(watching.Tagged("Shadows"));

        t.Play(from, to);
        t.SettleAlike("the first move");
        Assert.True(t.Step(() => watching.IsShown("TurnToast")));
        Assert.Equal("Your Turn", watching.Text("TurnToast/Text"));
        string nextName = watching == t.One ? MatchTable.Name1 : MatchTable.Name2;
        Assert.Equal(nextName + "'s Turn", mover.Text("TurnToast/Text"));
        Assert.StartsWith("p1:", watching.Call<string>(typeof(MatchProbe), "Countdown"));
        Assert.StartsWith("p2:", mover.Call<string>(typeof(MatchProbe), "Countdown"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task The_toss_starts_both_devices_alike(bool friends, bool tossBeforeTwoListens)
    {
        await using var t = await MatchTable.Open(friends, beforeTwo: tossBeforeTwoListens ? _ => { } : null);
        string first = t.PastToss();
        Assert.Equal(first, t.Probe(t.Two, "Turn"));
        if (friends)
        {
            Assert.Equal("Red", first);
            Assert.Equal("null", t.SlotText());
        }
        else
        {
            Assert.Equal(first == "Red" ? "SetRandom:1" : "SetRandom:2", t.SlotText());
        }
        var winnerOfToss = first == "Red" ? t.One : t.Two;
        var loserOfToss = first == "Red" ? t.Two : t.One;
        Assert.Equal("you won the toss", winnerOfToss.Text("TossDialog/Text1"));
        Assert.Equal("you lost the toss", loserOfToss.Text("TossDialog/Text1"));
    }

    [Fact]
    public async Task After_a_three_second_cut_in_mid_game_both_boards_end_alike()
    {
        var journal = Directory.CreateTempSubdirectory("tavlimo-match-");
        try
        {
            await using var t = await MatchTable.Open(seed: 5, journal: journal.FullName);
            t.PastToss();
            var random = new Random(3);
            for (int i = 0; i < 4; i++)
            {
                var (from, to) = t.NextMove(random, 0.5);
                t.Play(from, to);
                t.SettleAlike($"move {i + 1}");
            }
            // The mover moves while the service is away: its stop and its move go out when it is back.
            await t.CutAsync(whileDown: () =>
            {
                var (from, to) = t.NextMove(random, 0.5);
                t.Play(from, to);
                // Three real seconds away (the clients keep trying); the games step on only a little, so no
                // move countdown runs out meanwhile.
                t.Step(() => false, 0.5f);
                Thread.Sleep(3000);
                t.Step(() => false, 0.5f);
            });
            // Each client comes back on its own backoff, up to a few real seconds after the service; until then
            // the watching device cannot know of the move, so wait in real time, not in game frames (stepping
            // the games meanwhile would run the watcher's move countdown out).
            var back = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!(t.One.Call<bool>(typeof(MatchProbe), "InSync") && t.Two.Call<bool>(typeof(MatchProbe), "InSync")))
            {
                Assert.True(DateTime.UtcNow < back, "both clients back in sync within 20 s of the service");
                Thread.Sleep(20);
            }
            t.SettleAlike("the cut");
            for (int i = 0; i < 3; i++)
            {
                var (from, to) = t.NextMove(random, 0.5);
                t.Play(from, to);
                t.SettleAlike($"move {i + 1} after the cut");
            }
        }
        finally
        {
            journal.Delete(recursive: true);
        }
    }
}

/*
 * Checks how the world-time fetcher treats good, failing and unreadable replies, and how long it
 * lives. Each test starts its own WorldTimeEndpoint, opens a RewardsMenu on its address and steps
 * frames by hand, so retry pauses are counted in frames and not waited for in real time.
 * AwaitAnswer bridges the two clocks: it waits for the HTTP reply without running frames, then
 * runs the one that takes it in.
 */
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Tests.Economy;

[Collection(EconomyCollection.Name)]
public sealed class WorldTimeFetcherTests
{
    [Fact]
    public async Task The_answer_gives_the_services_wall_clock_time_without_offset_or_fractions()
    {
        await using var service = await WorldTimeEndpoint.StartAsync();
        service.Answer(new DateTime(2026, 12, 23, 10, 15, 30), "+05:30");
        var menu = RewardsMenu.Start(service.Url, new MemoryPreferencesStorage()).AwaitWorldTime();

        Assert.Equal(new DateTime(2026, 12, 23, 10, 15, 30), menu.Fetcher._currentDateTime);
        var now = menu.Fetcher.GetCurrentDateTime();
        // The stored time is exactly the one in the reply, whereas this one may have moved on
        // since, so up to a minute is allowed.
        Assert.InRange(now, new DateTime(2026, 12, 23, 10, 15, 30), new DateTime(2026, 12, 23, 10, 16, 30));
        Assert.Equal(1, service.Requests);
    }

    [Fact]
    public async Task A_failing_service_is_asked_again_after_a_growing_pause_with_one_log_line_each_time()
    {
        await using var service = await WorldTimeEndpoint.StartAsync();
        service.Reply(503, "{\"error\":\"busy\"}");
        var menu = RewardsMenu.Start(service.Url, new MemoryPreferencesStorage());
        var host = menu.Host;
        host.Step();
        var fetcher = menu.Fetcher;
        Assert.Equal(1, fetcher.Attempts);

        // The pause doubles from one second and is capped at 30; the second 30 shows that it stays
        // there.
        float[] pauses = [1, 2, 4, 8, 16, 30, 30];
        for (int failure = 1; failure <= pauses.Length; failure++)
        {
            RewardsMenu.AwaitAnswer(host);
            Assert.Equal(failure, host.LogLines.Count(l => l.StartsWith("Error: ")));
            int pauseFrames = (int)MathF.Round(pauses[failure - 1] * 60);

            // Checks both sides of the due frame. A pause of 1 second is 60 frames: after 58 there
            // is no new attempt, and 4 frames later, at 62, there is exactly one more.
            host.Step(pauseFrames - 2);
            Assert.Equal(failure, fetcher.Attempts);
            // The reply is switched before the last retry goes out, so the eighth request is the
            // first to get a usable time.
            if (failure == pauses.Length) service.Answer(new DateTime(2026, 12, 23, 8, 0, 0));
            host.Step(4);
            Assert.Equal(failure + 1, fetcher.Attempts);
        }
        Assert.Contains(host.LogLines, l => l.StartsWith("Error: ") && l.Contains("503"));
        Assert.False(fetcher.IsTimeLodaed);
        Assert.False(menu.Rewards.rewardsCanvas!.ActiveSelf);
        Assert.True(menu.Rewards.noMoreRewardsPanel!.ActiveSelf);

        RewardsMenu.AwaitAnswer(host);
        Assert.True(fetcher.IsTimeLodaed);
    }

    /// <summary>
    /// These bodies arrive with status 200 but hold a text that is no date, impossible date parts,
    /// no datetime field or no JSON. Unlike a 503, none of them leads to a retry.
    /// </summary>
    [Theory]
    [InlineData("{\"datetime\":\"yesterday at noon\"}")]
    [InlineData("{\"datetime\":\"2026-13-45T99:99:99.1+00:00\"}")]
    [InlineData("{\"utc_offset\":\"+00:00\"}")]
    [InlineData("<html>gateway</html>")]
    public async Task A_reply_that_does_not_parse_ends_the_fetch(string body)
    {
        await using var service = await WorldTimeEndpoint.StartAsync();
        service.Reply(200, body);
        var menu = RewardsMenu.Start(service.Url, new MemoryPreferencesStorage());
        menu.Host.Step();
        RewardsMenu.AwaitAnswer(menu.Host);

        // Ninety seconds is three times the longest retry pause, so a scheduled retry would show
        // up in the counts.
        menu.Host.StepSeconds(90);
        Assert.False(menu.Fetcher.IsTimeLodaed);
        Assert.Equal(1, menu.Fetcher.Attempts);
        Assert.Equal(1, service.Requests);
        Assert.False(menu.Rewards.isRewardReady);
        Assert.True(menu.Rewards.noMoreRewardsPanel!.ActiveSelf);
    }

    [Fact]
    public async Task The_fetcher_outlives_the_menu_and_a_later_menu_makes_no_second_one()
    {
        await using var service = await WorldTimeEndpoint.StartAsync();
        service.Answer(new DateTime(2026, 12, 23, 10, 0, 0));
        var menu = RewardsMenu.Start(service.Url, new MemoryPreferencesStorage()).AwaitWorldTime();
        var first = menu.Fetcher;

        // The scene is loaded again through the app, since RewardsMenu.Start would reset the
        // fetcher. The scene's builder runs a second time, yet the same instance must remain, with
        // its time and without another request.
        menu.Host.App.LoadScene(GameScenes.First);
        menu.Host.Step(3);

        Assert.Same(first, WorldTimeFetcher.Instance);
        Assert.True(first.IsTimeLodaed);
        Assert.Single(menu.Host.Scene.FindAll<WorldTimeFetcher>());
        Assert.Equal(1, service.Requests);
    }
}

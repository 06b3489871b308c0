using System.Globalization;
using Tavlimo.Platform;
using Tavlimo.Tests.Window;

namespace Tavlimo.Tests.Economy;

/// <summary>The real game in a window: on the first run the daily reward opens by itself once the world time is in.</summary>
public sealed class FirstRunWindowTests : IAsyncLifetime
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), "tavlimo-rewards-" + Guid.NewGuid().ToString("N"));
    private WorldTimeEndpoint _time = null!;

    // Screen points of the 540 x 960 window: the reward's picture and the claim button of the reward panel.
    private static readonly (int X, int Y) RewardPicture = (270, 395);
    private static readonly (int X, int Y) ClaimButton = (270, 715);

    public async Task InitializeAsync()
    {
        _time = (await WorldTimeEndpoint.StartAsync()).Answer(new DateTime(2026, 12, 23, 10, 0, 0));
        var folder = Path.Combine(_config, "Tavlimo");
        Directory.CreateDirectory(folder);
        File.WriteAllText(GameSettings.DefaultFile(folder), $$"""{ "WorldTimeUrl": "{{_time.Url}}" }""");
    }

    public async Task DisposeAsync()
    {
        await _time.DisposeAsync();
        try { Directory.Delete(_config, recursive: true); }
        catch (IOException) { }
    }

    private PngImage Shot(string name)
    {
        var shot = Path.Combine(_config, name + ".png");
        var (exit, output) = GameProcess.Run(_config, TimeSpan.FromSeconds(90),
            "--scene", GameScenes.First, "--frames", "240", "--screenshot", shot);
        Assert.True(exit == 0 && File.Exists(shot), $"the game exited with {exit} and wrote no screenshot:\n{output}");
        return PngImage.Load(shot);
    }

    [WindowFact]
    public void The_first_run_shows_the_first_reward_and_a_run_after_its_claim_shows_the_menu()
    {
        var first = Shot("first");
        Assert.True(_time.Requests >= 1);
        AssertGold(first, RewardPicture, "the first reward's coin");
        var (r, g, b, _) = first[ClaimButton.X, ClaimButton.Y];
        Assert.True(g > r + 40 && g > b + 40, $"the claim button should be green, it is ({r}, {g}, {b})");

        // As if the reward had been claimed just now: the next run opens on the menu.
        File.WriteAllText(Path.Combine(_config, "Tavlimo", "preferences.json"), $$"""
            { "Reward_Claim_Datetime": { "type": "string", "value": "{{new DateTime(2026, 12, 23, 9, 0, 0).ToString("o", CultureInfo.InvariantCulture)}}" } }
            """);
        var later = Shot("later");
        var (lr, lg, lb, _) = later[RewardPicture.X, RewardPicture.Y];
        Assert.False(IsGold(lr, lg, lb), $"the menu should show at ({RewardPicture.X}, {RewardPicture.Y}), not a coin");
    }

    private static bool IsGold(byte r, byte g, byte b) => r > 180 && g > 130 && b < g - 50 && r > b + 80;

    private static void AssertGold(PngImage image, (int X, int Y) at, string what)
    {
        var (r, g, b, _) = image[at.X, at.Y];
        Assert.True(IsGold(r, g, b), $"{what} at {at} should be gold, it is ({r}, {g}, {b})");
    }
}

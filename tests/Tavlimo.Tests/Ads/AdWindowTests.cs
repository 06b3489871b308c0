using System.Text.Json;
using Tavlimo.Platform;
using Tavlimo.RoomServer;
using Tavlimo.RoomServer.Ads;
using Tavlimo.WindowTestHost;
using Tavlimo.Tests.Window;

namespace Tavlimo.Tests.Ads;

/// <summary>The real window shows the house adverts from a real room service: the banner in both looks, the interstitial.</summary>
public sealed class AdWindowTests
{
    private const string Catalogue = """
        {
          "house-banner": [ { "title": "Spin the lucky wheel", "text": "A free spin every three hours", "picture": "wheel", "action": "spin-wheel" } ],
          "house-interstitial": [ { "title": "Free coins every day", "text": "Come back daily for the chest", "picture": "chest", "action": "daily-reward" } ]
        }
        """;

    // Screen points of the 540 x 960 window: the banner is the bottom 84 pixels (169 of the 1920 of the layout).
    private static readonly (int X, int Y) BannerBackground = (330, 950);
    private static readonly (int X, int Y) BannerButton = (467, 920);
    private const int BannerTop = 876;
    private const int RuleX = 300;
    private static readonly (int X, int Y) DimmedCorner = (12, 500);
    private static readonly (int X, int Y) InterstitialButton = (200, 690);

    private static async Task<PngImage> ShotAsync(string scene, string theme, int frames)
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-ads-").FullName;
        await using var service = await RoomService.StartAsync(new RoomServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Ads = HouseAdCatalogue.Parse(System.Text.Encoding.UTF8.GetBytes(Catalogue)),
        });
        try
        {
            var config = Path.Combine(folder, "Tavlimo");
            Directory.CreateDirectory(config);
            // No world time: the reward calendar stays shut and the menu is what shows.
            File.WriteAllText(Path.Combine(config, "settings.json"), JsonSerializer.Serialize(new
            {
                RoomServerUrl = service.BaseAddress.ToString(),
                WorldTimeUrl = "http://127.0.0.1:9/api/ip",
            }));
            File.WriteAllText(Path.Combine(config, "preferences.json"),
                JsonSerializer.Serialize(new Dictionary<string, object> { ["Theme"] = new { type = "string", value = theme } }));
            var shot = Path.Combine(folder, "shot.png");
            var (exit, output) = GameProcess.Run(folder, TimeSpan.FromSeconds(90), "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot);
            Assert.True(exit == 0 && File.Exists(shot), $"the game exited with {exit} and wrote no screenshot:\n{output}");
            return PngImage.Load(shot);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData("theme1")]
    [InlineData("theme2")]
    public async Task The_banner_stands_at_the_bottom_of_the_menu_in_the_theme(string theme)
    {
        var image = await ShotAsync(GameScenes.First, theme, 150);
        bool day = theme == "theme2";

        var strip = image[BannerBackground.X, BannerBackground.Y];
        Assert.True(day ? Luma(strip) > 200 : Luma(strip) < 70, $"the banner strip of the {theme} look is ({strip.R}, {strip.G}, {strip.B})");
        var button = image[BannerButton.X, BannerButton.Y];
        Assert.True(button.G > button.R + 40 && button.G > button.B + 40, $"the banner's button should be green, it is ({button.R}, {button.G}, {button.B})");
        // The title: gold letters on the night strip, blue ones on the day strip.
        int letters = Count(image, 90, 890, 330, 912, p => day ? p.B > p.R + 60 && p.B > 120 : p.R > 200 && p.G > 150 && p.B < 120);
        Assert.True(letters > 150, $"only {letters} title pixels on the banner");
        // The strip starts with its rule in the look's accent (rose by night, blue by day), the menu just above it.
        bool Accent((byte R, byte G, byte B, byte A) p) => day ? p.B > 180 && p.R < 90 : p.R > 180 && p.G > 130 && p.G < 190 && p.B > 130;
        var rule = image[RuleX, BannerTop + 1];
        var above = image[RuleX, BannerTop - 3];
        Assert.True(Accent(rule) && !Accent(above), $"the rule at y {BannerTop + 1} is ({rule.R}, {rule.G}, {rule.B}), the row above ({above.R}, {above.G}, {above.B})");
    }

    [WindowFact]
    public async Task The_interstitial_covers_the_menu_and_counts_down_to_its_close_button()
    {
        var image = await ShotAsync(WindowAdTestSceneBuilder.Name, "theme1", 90);

        var corner = image[DimmedCorner.X, DimmedCorner.Y];
        Assert.True(Luma(corner) < 30, $"the menu beside the card should be dimmed, it is ({corner.R}, {corner.G}, {corner.B})");
        var button = image[InterstitialButton.X, InterstitialButton.Y];
        Assert.True(button.G > button.R + 40 && button.G > button.B + 40, $"the interstitial's button should be green, it is ({button.R}, {button.G}, {button.B})");
        // The chest's picture: warm orange fills much of the card's upper half.
        int warm = Count(image, 130, 210, 410, 490, p => p.R > 200 && p.G > 90 && p.G < 200 && p.B < 90);
        Assert.True(warm > 10_000, $"only {warm} orange pixels where the chest's picture should be");
        // A second and a half in, the ring still counts where the close button will be: gold on its dark disc.
        int ring = Count(image, 436, 130, 496, 190, p => p.R > 200 && p.G > 150 && p.B < 120);
        Assert.True(ring > 40, $"only {ring} gold pixels of the countdown ring");
    }

    private static int Luma((byte R, byte G, byte B, byte A) p) => (p.R * 3 + p.G * 6 + p.B) / 10;

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image[x, y])) n++;
        return n;
    }
}

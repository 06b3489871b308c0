/*
 * Checks the house adverts from two sides. Over HTTP, a service started for the test is asked for
 * units through GetAsync, and the status, body and headers show the rotation, the handling of bad
 * unit names and a replaced catalogue. Without a service, RoomServerOptions.FromConfiguration is
 * given an "--ads" path and must throw an ArgumentException when the file is missing or unusable.
 * Tests that need a file write it under a fresh GUID name in the temp directory and delete it in a
 * finally block, so runs do not collide.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Tavlimo.RoomServer;
using Tavlimo.RoomServer.Ads;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>"/ads/UNIT.json" answers one house advert at a time, from the built-in catalogue or an operator's file.</summary>
public sealed class HouseAdTests
{
    /// <summary>
    /// Error answers are parsed too, so a body that is not JSON fails the test right here. The root
    /// is cloned because the document that owns its memory is disposed on return.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> GetAsync(Uri service, string path)
    {
        using var http = new HttpClient();
        var response = await http.GetAsync(new Uri(service, path));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, doc.RootElement.Clone(), response);
    }

    [Fact]
    public async Task Without_a_file_each_unit_serves_the_built_in_promotions_in_turn()
    {
        await using var service = await TestServices.StartAsync();
        foreach (var unit in new[] { "house-banner", "house-interstitial" })
        {
            var seen = new List<string>();
            for (int i = 0; i < 5; i++)
            {
                var (status, body, response) = await GetAsync(service.BaseAddress, $"ads/{unit}.json");
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Contains("no-store", response.Headers.CacheControl?.ToString());
                Assert.Equal(unit, body.GetProperty("unit").GetString());
                // Read gives null for a body it does not accept and puts the reason in the out
                // parameter, which then becomes the text of the failed assertion.
                var ad = HouseAd.Read(body, out var problem);
                Assert.True(ad != null, problem);
                seen.Add(ad.Action);
            }
            // Every kind of promotion comes round, and the fifth answer starts the round again.
            Assert.Equal(HouseAd.Actions.All.Order(), seen.Take(4).Order());
            // This compares two positions within one unit's own answers, so the test does not fix
            // which promotion a unit starts with. For the same reason the line above sorts both
            // sides.
            Assert.Equal(seen[0], seen[4]);
        }
    }

    /// <summary>
    /// Only the first path is a well-formed name that no catalogue entry matches, hence 404. The
    /// rest fail as names and give 400: no ".json" ending, nothing before it, a space, a leading
    /// hyphen, 65 characters. The slashes in the passwd path are percent-encoded so that it arrives
    /// as one segment and reaches the name check.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadUnits => new()
    {
        { "ads/no-such-unit.json", HttpStatusCode.NotFound },
        { "ads/house-banner", HttpStatusCode.BadRequest },
        { "ads/.json", HttpStatusCode.BadRequest },
        { "ads/..%2F..%2Fetc%2Fpasswd.json", HttpStatusCode.BadRequest },
        { "ads/house%20banner.json", HttpStatusCode.BadRequest },
        { "ads/-house.json", HttpStatusCode.BadRequest },
        { $"ads/{new string('u', 65)}.json", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadUnits))]
    public async Task A_unit_that_is_not_a_known_name_gets_an_error_that_says_so(string path, HttpStatusCode expected)
    {
        await using var service = await TestServices.StartAsync();
        var (status, body, _) = await GetAsync(service.BaseAddress, path);
        Assert.Equal(expected, status);
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()));
        // The service goes on answering.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.BaseAddress, "ads/house-banner.json")).Status);
    }

    [Fact]
    public async Task The_ads_option_replaces_the_built_in_catalogue()
    {
        var file = Path.Combine(Path.GetTempPath(), $"tavlimo-ads-{Guid.NewGuid():N}.json");
        // The comment line and the comma after the last advert are deliberate: the start must
        // accept both. The second advert leaves out "text", which must come back as an empty
        // string, not as a missing field.
        File.WriteAllText(file, """
            {
              // The winter campaign.
              "winter": [
                { "title": "Winter cup", "text": "Win three games in a row", "picture": "wheel", "action": "spin-wheel" },
                { "title": "Rate us", "picture": "store", "action": "store-page" },
              ]
            }
            """);
        try
        {
            await using var service = await ServiceProcess.StartAsync("--ads", file);
            // The two requests must stay in this order, since the adverts are expected in the
            // order in which the file lists them.
            var first = await GetAsync(service.BaseAddress, "ads/winter.json");
            var second = await GetAsync(service.BaseAddress, "ads/winter.json");
            Assert.Equal(("Winter cup", "Win three games in a row", "wheel", "spin-wheel"),
                (first.Body.GetProperty("title").GetString(), first.Body.GetProperty("text").GetString(),
                 first.Body.GetProperty("picture").GetString(), first.Body.GetProperty("action").GetString()));
            Assert.Equal(("Rate us", ""), (second.Body.GetProperty("title").GetString(), second.Body.GetProperty("text").GetString()));
            // A unit of the built-in catalogue is now unknown, which proves that the file replaces
            // the catalogue and is not merged into it.
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(service.BaseAddress, "ads/house-banner.json")).Status);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A complete, valid advert for the cases whose error lies elsewhere, such as in the unit name
    /// or the length of the list, so that the advert itself cannot cause the message.
    /// </summary>
    private const string Good = """{ "title": "T", "text": "x", "picture": "chest", "action": "daily-reward" }""";

    public static TheoryData<string, string> BadFiles => new()
    {
        // file content, part of the message
        { "not json", "not JSON" },
        { "[]", "object of ad units" },
        { "{}", "no ad units" },
        { $$"""{ "../banner": [{{Good}}] }""", "not a unit name" },
        { $$"""{ "a/b": [{{Good}}] }""", "not a unit name" },
        { """{ "u": [] }""", "list of 1 to 32" },
        { $$"""{ "u": {{Good}} }""", "list of 1 to 32" },
        { $$"""{ "u": [{{Good}}], "u": [{{Good}}] }""", "given twice" },
        { """{ "u": [{ "title": "T", "picture": "chest", "action": "open-shell" }] }""", "\"action\" must be one of" },
        { """{ "u": [{ "title": "T", "picture": "../../x", "action": "store-page" }] }""", "\"picture\"" },
        { """{ "u": [{ "title": "", "picture": "chest", "action": "store-page" }] }""", "\"title\"" },
        { $$"""{ "u": [{ "title": "{{new string('t', 33)}}", "picture": "chest", "action": "store-page" }] }""", "\"title\"" },
        { """{ "u": [{ "title": "T", "text": "a\u0007b", "picture": "chest", "action": "store-page" }] }""", "\"text\"" },
        { """{ "u": [{ "title": "T", "picture": "chest", "action": "store-page", "url": "http://x" }] }""", "unknown field \"url\"" },
        { """{ "u": [{ "title": 5, "picture": "chest", "action": "store-page" }] }""", "must be a text" },
        { $$"""{ "u": [{{string.Join(",", Enumerable.Repeat(Good, 33))}}] }""", "list of 1 to 32" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_stops_the_start_with_what_is_wrong(string content, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), $"tavlimo-ads-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, content);
        try
        {
            var config = new ConfigurationBuilder().AddCommandLine(["--ads", file]).Build();
            var e = Assert.Throws<ArgumentException>(() => RoomServerOptions.FromConfiguration(config));
            // The prefix ties the error to the option and the path, so an operator with several
            // settings can see which file to mend.
            Assert.StartsWith($"--ads {file}: ", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var config = new ConfigurationBuilder().AddCommandLine(["--ads", "/nonexistent/ads.json"]).Build();
        Assert.Contains("no such file", Assert.Throws<ArgumentException>(() => RoomServerOptions.FromConfiguration(config)).Message);
    }
}

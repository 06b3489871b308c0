using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavlimo.RoomServer.Ads;

/// <summary>
/// One house advert as "/ads/&lt;unit&gt;.json" answers it: a title, a line of text, the name of a picture of the
/// game's art kit and what a tap on it does. The game reads the answer with <see cref="TryRead"/>, which applies
/// the same checks as the service, so a service of another version cannot make it show or open anything else.
/// </summary>
public sealed record HouseAd(string Title, string Text, string Picture, string Action)
{
    /// <summary>What a tap does: one of the game's own screens, or the store page of the game's settings.</summary>
    public static class Actions
    {
        public const string DailyReward = "daily-reward";
        public const string SpinWheel = "spin-wheel";
        public const string PlayWithFriends = "play-with-friends";
        public const string StorePage = "store-page";

        public static readonly IReadOnlyList<string> All = [DailyReward, SpinWheel, PlayWithFriends, StorePage];
    }

    // Long enough for a headline and one line of a banner; longer texts would be cut on screen.
    public const int MaxTitleLength = 32;
    public const int MaxTextLength = 72;

    private static readonly Regex PictureName = new("^[a-z0-9_]{1,32}$", RegexOptions.CultureInvariant);
    private static readonly Regex UnitName = new("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$", RegexOptions.CultureInvariant);

    /// <summary>Whether a text is an ad unit's name: letters, digits, "-" and "_", never a path.</summary>
    public static bool IsUnitName(string? name) => name != null && UnitName.IsMatch(name);

    /// <summary>What is wrong with this advert, or null when it can be shown.</summary>
    public string? Problem()
    {
        if (!IsShowable(Title, MaxTitleLength, required: true)) return $"\"title\" must be 1 to {MaxTitleLength} printable characters";
        if (!IsShowable(Text, MaxTextLength, required: false)) return $"\"text\" must be at most {MaxTextLength} printable characters";
        if (Picture == null || !PictureName.IsMatch(Picture)) return "\"picture\" must be a picture name of the art kit (a-z, 0-9, _)";
        if (!Actions.All.Contains(Action)) return $"\"action\" must be one of {string.Join(", ", Actions.All)}";
        return null;
    }

    private static bool IsShowable(string? text, int max, bool required) =>
        text != null && (!required || text.Trim().Length > 0) && text.Length <= max && !text.Any(char.IsControl);

    /// <summary>Reads an advert from a JSON object with exactly the four fields; the problem says what is wrong.</summary>
    public static HouseAd? Read(JsonElement e, out string? problem)
    {
        problem = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            problem = "an advert is an object with \"title\", \"text\", \"picture\" and \"action\"";
            return null;
        }
        string? title = null, text = null, picture = null, action = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                problem = $"\"{p.Name}\" must be a text";
                return null;
            }
            switch (p.Name)
            {
                case "title": title = p.Value.GetString(); break;
                case "text": text = p.Value.GetString(); break;
                case "picture": picture = p.Value.GetString(); break;
                case "action": action = p.Value.GetString(); break;
                // The service's answer names its unit; files do not need to.
                case "unit": break;
                default:
                    problem = $"unknown field \"{p.Name}\"";
                    return null;
            }
        }
        var ad = new HouseAd(title!, text ?? "", picture!, action!);
        problem = ad.Problem();
        return problem == null ? ad : null;
    }

    /// <summary>The game's side: an answer of the service, or null when it is not a showable advert.</summary>
    public static HouseAd? TryRead(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            return Read(doc.RootElement, out _);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The answer of "/ads/&lt;unit&gt;.json".</summary>
    public void Write(Utf8JsonWriter w, string unit)
    {
        w.WriteString("unit", unit);
        w.WriteString("title", Title);
        w.WriteString("text", Text);
        w.WriteString("picture", Picture);
        w.WriteString("action", Action);
    }
}

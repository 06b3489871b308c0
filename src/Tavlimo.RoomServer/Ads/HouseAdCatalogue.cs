using System.Text.Json;

namespace Tavlimo.RoomServer.Ads;

/// <summary>
/// The house adverts of each ad unit. Each request for a unit gets the next of its adverts in turn, so a
/// player sees them all. The built-in catalogue needs no file; an operator replaces it with "--ads FILE".
/// </summary>
public sealed class HouseAdCatalogue
{
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxUnits = 64;
    public const int MaxAdsPerUnit = 32;

    private readonly Dictionary<string, HouseAd[]> _units;
    private readonly Dictionary<string, int[]> _turns;

    private HouseAdCatalogue(Dictionary<string, HouseAd[]> units)
    {
        _units = units;
        _turns = units.ToDictionary(u => u.Key, _ => new int[1], StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Units => _units.Keys;

    /// <summary>The unit's adverts in the order they are served.</summary>
    public IReadOnlyList<HouseAd> AdsOf(string unit) => _units.TryGetValue(unit, out var ads) ? ads : [];

    /// <summary>The unit's next advert, or null for a unit that is not in the catalogue.</summary>
    public HouseAd? Next(string unit)
    {
        if (!_units.TryGetValue(unit, out var ads)) return null;
        var turn = Interlocked.Increment(ref _turns[unit][0]) - 1;
        return ads[(int)((uint)turn % (uint)ads.Length)];
    }

    /// <summary>The game's own promotions, under the game's default unit names.</summary>
    public static HouseAdCatalogue BuiltIn { get; } = CreateBuiltIn();

    private static HouseAdCatalogue CreateBuiltIn()
    {
        HouseAd[] promotions =
        [
            new("Free coins every day", "Come back daily and open the reward chest", "chest", HouseAd.Actions.DailyReward),
            new("Spin the lucky wheel", "A free spin every three hours: coins, gems and more", "wheel", HouseAd.Actions.SpinWheel),
            new("Play with friends", "Open a room, share its code and play together", "friends", HouseAd.Actions.PlayWithFriends),
            new("Enjoying Tavlimo?", "Rate it on the store page: it helps us a lot", "store", HouseAd.Actions.StorePage),
        ];
        return new HouseAdCatalogue(new Dictionary<string, HouseAd[]>(StringComparer.Ordinal)
        {
            ["house-banner"] = promotions,
            // Shifted by one, so the first interstitial of a run does not repeat the banner beneath it.
            ["house-interstitial"] = [.. promotions[1..], promotions[0]],
        });
    }

    /// <summary>
    /// Reads an operator's catalogue: a JSON object whose keys are unit names and whose values are lists of
    /// adverts. Throws <see cref="ArgumentException"/> saying what is wrong and where.
    /// </summary>
    public static HouseAdCatalogue Load(string file)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) throw new ArgumentException($"--ads {file}: no such file");
            if (info.Length > MaxFileBytes) throw new ArgumentException($"--ads {file}: the file is larger than {MaxFileBytes / 1024} KiB");
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--ads {file}: cannot be read ({e.Message})");
        }
        return Parse(bytes, $"--ads {file}");
    }

    /// <summary>Reads a catalogue from its JSON; <paramref name="where"/> starts every error message.</summary>
    public static HouseAdCatalogue Parse(ReadOnlySpan<byte> json, string where = "ads")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"{where}: not JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"{where}: the file is an object of ad units, e.g. {{ \"house-banner\": [ {{ \"title\": …, \"text\": …, \"picture\": …, \"action\": … }} ] }}");
            var units = new Dictionary<string, HouseAd[]>(StringComparer.Ordinal);
            foreach (var unit in root.EnumerateObject())
            {
                if (!HouseAd.IsUnitName(unit.Name))
                    throw new ArgumentException($"{where}: \"{unit.Name}\" is not a unit name (letters, digits, \"-\" and \"_\", at most 64)");
                if (units.ContainsKey(unit.Name)) throw new ArgumentException($"{where}: unit \"{unit.Name}\" is given twice");
                if (units.Count == MaxUnits) throw new ArgumentException($"{where}: more than {MaxUnits} units");
                if (unit.Value.ValueKind != JsonValueKind.Array || unit.Value.GetArrayLength() is 0 or > MaxAdsPerUnit)
                    throw new ArgumentException($"{where}: unit \"{unit.Name}\" must be a list of 1 to {MaxAdsPerUnit} adverts");
                var ads = new List<HouseAd>();
                foreach (var item in unit.Value.EnumerateArray())
                {
                    var ad = HouseAd.Read(item, out var problem)
                             ?? throw new ArgumentException($"{where}: unit \"{unit.Name}\", advert {ads.Count + 1}: {problem}");
                    ads.Add(ad);
                }
                units[unit.Name] = ads.ToArray();
            }
            if (units.Count == 0) throw new ArgumentException($"{where}: no ad units");
            return new HouseAdCatalogue(units);
        }
    }
}

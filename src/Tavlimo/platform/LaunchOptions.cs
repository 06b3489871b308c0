/*
 * Turns the command-line words into one immutable record of start options, or into an error text.
 * Parse walks the words once from left to right, checks each value on its own and replaces the
 * record with a changed copy at each option. The rules that tie options together run after that
 * walk, so they hold whatever order the options were typed in. The first problem found ends the
 * parsing, and exactly one half of the returned pair is non-null.
 */
using System.Globalization;

namespace Tavlimo.Platform;

/// <summary>The command line: the scene to start in, and the automation options of the window.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: an option added, renamed or given new limits there
    /// has to be changed here too.
    /// </summary>
    public const string Usage =
        "usage: Tavlimo [--scene NAME] [--frames N] [--screenshot FILE.png] [--headless] [--verbose] [--frame-stats] [--profile NAME]\n" +
        "               [--scene SecondScene|ThirdScene --computer easy|medium|hard]\n" +
        "               [--online random --fee N | --online friends (--join CODE | --create --fee N)]\n" +
        "  --scene NAME        start in the named scene (default FirstScene)\n" +
        "  --frames N          quit after N frames\n" +
        "  --screenshot FILE   write a PNG of the last frame before quitting\n" +
        "  --headless          run without a window or sound (needs --frames; no screenshot)\n" +
        "  --verbose           also print progress lines and the native library's information\n" +
        "  --frame-stats       at exit, print the frames' work times (update and drawing, without the wait)\n" +
        "  --profile NAME      keep preferences (names, wallet…) in a folder of their own, for a second player\n" +
        "  --computer LEVEL    with --scene SecondScene or ThirdScene: play that game against the computer at once\n" +
        "  --online random     open the lobby for random matching at once, with the entry fee --fee N\n" +
        "  --online friends    join the friend room --join CODE, or open one with --create --fee N";

    /// <summary>The online modes a launch may open.</summary>
    public const string OnlineRandom = "random", OnlineFriends = "friends";

    /// <summary>
    /// Parse refuses a blank name but does not compare the name with the known scenes, so a
    /// misspelt one passes through here unchanged.
    /// </summary>
    public string Scene { get; init; } = GameScenes.First;
    /// <summary>
    /// Null means the option was not given, which the --headless rule in Parse relies on; a parsed
    /// value is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public bool Verbose { get; init; }
    public bool FrameStats { get; init; }
    public bool Help { get; init; }

    /// <summary>The preferences profile: null for the player's own folder.</summary>
    public string? Profile { get; init; }

    /// <summary>"random" or "friends" when the lobby opens at once; null for the menu.</summary>
    public string? Online { get; init; }
    /// <summary>
    /// Null means no fee was typed. The rules at the end of Parse test for null rather than for 0,
    /// and 0 itself is refused while reading.
    /// </summary>
    public int? Fee { get; init; }
    public string? JoinCode { get; init; }
    public bool Create { get; init; }

    /// <summary>"easy", "medium" or "hard" when the computer plays green in the offline game started at once.</summary>
    public string? Computer { get; init; }

    /// <summary>A profile name is a folder name on every system: letters, digits, '-' and '_'.</summary>
    public static bool IsProfileName(string name) =>
        name.Length is >= 1 and <= 32 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The options, or an error text saying what is wrong with the command line.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Each option overwrites what an earlier one set, so "--frames 5 --frames 9" ends with 9.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index on, so the value is not read again as an option. It
            // returns null at the end of the list, and each caller turns that into its error. The
            // next word is taken whatever it looks like: after "--scene", the word "--verbose" is
            // the scene name.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return (null, "--scene needs a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None accepts digits only, so "+5", "-5", " 5" and "1,000" fail,
                    // as do a missing value and a number too large for an int. "0" parses and is
                    // then stopped by the lower bound.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return (null, "--frames needs a whole number of at least 1");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return (null, "--screenshot needs a file name");
                    // The ending is compared without regard to case, so "shot.PNG" passes too.
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, "--screenshot writes PNG files: give a name ending in .png");
                    o = o with { ScreenshotPath = file };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--profile":
                    var profile = Value();
                    // The null test has to come first, because IsProfileName reads the name's
                    // length.
                    if (profile == null || !IsProfileName(profile))
                        return (null, "--profile needs a name of 1 to 32 letters, digits, '-' or '_'");
                    o = o with { Profile = profile };
                    break;
                case "--online":
                    var mode = Value();
                    // A missing value is null, which matches neither constant and so gets this
                    // same error.
                    if (mode is not (OnlineRandom or OnlineFriends)) return (null, "--online needs 'random' or 'friends'");
                    o = o with { Online = mode };
                    break;
                case "--fee":
                    // Which fees there are is the online menu's to say (the composition root checks it).
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int fee) || fee < 1)
                        return (null, "--fee needs an entry fee in coins");
                    o = o with { Fee = fee };
                    break;
                case "--join":
                    var code = Value();
                    // One to six ASCII digits, kept as text so that leading zeros survive: "0042"
                    // stays four characters long, while "1234567" is refused.
                    if (code is not { Length: >= 1 and <= 6 } || !code.All(char.IsAsciiDigit)) return (null, "--join needs a room code (digits)");
                    o = o with { JoinCode = code };
                    break;
                case "--create":
                    o = o with { Create = true };
                    break;
                case "--computer":
                    var level = Value();
                    if (level is not ("easy" or "medium" or "hard")) return (null, "--computer needs 'easy', 'medium' or 'hard'");
                    o = o with { Computer = level };
                    break;
                case "--frame-stats":
                    o = o with { FrameStats = true };
                    break;
                case "-h" or "--help":
                    // Reading goes on after this, so a later bad option or a broken rule below
                    // still returns an error in place of the options.
                    o = o with { Help = true };
                    break;
                default:
                    // Options match exactly, including case, so "--Frames" ends here, and so does
                    // a bare word that no option took as its value.
                    return (null, $"unknown option '{arg}'");
            }
        }
        // From here on the rules concern combinations. Random matching takes a fee and nothing
        // else from the friend-room options.
        if (o.Online == OnlineRandom && (o.Fee == null || o.JoinCode != null || o.Create))
            return (null, "--online random needs --fee N (and no --join or --create)");
        // The exclusive or is true when just one of the two was given, so both together and
        // neither of them are refused.
        if (o.Online == OnlineFriends && !(o.JoinCode != null ^ o.Create))
            return (null, "--online friends needs either --join CODE or --create --fee N");
        // Exactly one of --join and --create is set by now, so the fee must be present when
        // creating and absent when joining. "--create" alone gives the first message, and "--join
        // 123 --fee 50" gives the second.
        if (o.Online == OnlineFriends && o.Create != (o.Fee != null))
            return (null, o.Create ? "--create needs --fee N" : "--fee goes with --create");
        // Without this rule these three would be accepted and kept in the options with no online
        // mode for them to belong to.
        if (o.Online == null && (o.Fee != null || o.JoinCode != null || o.Create))
            return (null, "--fee, --join and --create go with --online");
        // Compares the value, not whether the option was typed, so naming the first scene
        // explicitly is still allowed.
        if (o.Online != null && o.Scene != GameScenes.First)
            return (null, "--online starts from the menu; leave out --scene");
        // Because online play requires the first scene, this rule also keeps --computer and
        // --online from being accepted together.
        if (o.Computer != null && o.Scene is not (GameScenes.Second or GameScenes.Third))
            return (null, "--computer needs --scene SecondScene or --scene ThirdScene");
        if (o.Headless && o.ScreenshotPath != null) return (null, "--screenshot needs the window; leave out --headless");
        // A frame count is the only end to a headless run that can be set here, so one is
        // demanded.
        if (o.Headless && o.Frames == null) return (null, "--headless needs --frames N (it runs as fast as it can)");
        return (o, null);
    }
}

using System.Numerics;

namespace Tavlimo.Scenes;

/// <summary>
/// What the menu's builders agree on: the free places that the reward widgets take on the menu canvas, and the
/// names under which the menu's theme chooser and mode buttons find the reward panels after they are built.
/// Positions are anchored positions in reference pixels from the given anchor of the canvas.
/// </summary>
public static class FirstSceneLayout
{
    /// <summary>The coin counter: top centre, between the profile picture and the theme and settings buttons.</summary>
    public static readonly Slot CoinCounter = new(new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(420, 112));

    /// <summary>The daily reward button: left edge, under the profile picture.</summary>
    public static readonly Slot RewardButton = new(new Vector2(0f, 1f), new Vector2(104, -318), new Vector2(156, 156));

    /// <summary>The spin wheel button: right edge, under the settings button.</summary>
    public static readonly Slot SpinButton = new(new Vector2(1f, 1f), new Vector2(-104, -318), new Vector2(156, 156));

    /// <summary>Kept free at the bottom for the banner advert.</summary>
    public static readonly Slot Banner = new(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1080, 180));

    // Names of reward widgets that the menu's behaviours are wired to (optional: a missing one is skipped).

    /// <summary>The reward calendar's panel that the offline mode hides and the online modes show.</summary>
    public const string DailyRewardPanel = "DailyRewardPanel";
    /// <summary>Image of the spin wheel panel's background (takes the theme's background picture).</summary>
    public const string SpinPanel = "SpinPanel";
    /// <summary>Image of the reward panel's background (takes the theme's background picture).</summary>
    public const string RewardPanel = "RewardPanel";
    /// <summary>Image of the reward box (tinted by theme).</summary>
    public const string RewardBox = "RewardBox";
    /// <summary>Image of the reward box's inner part (tinted by theme).</summary>
    public const string RewardBoxInner = "RewardBoxInner";
    /// <summary>Image of the no-reward panel (tinted by theme).</summary>
    public const string NoRewardPanel = "NoRewardPanel";
    /// <summary>Images of the two coin boxes (tinted by theme).</summary>
    public const string CoinBox = "CoinBox";
    public const string CoinBox1 = "CoinBox1";

    public readonly record struct Slot(Vector2 Anchor, Vector2 Position, Vector2 Size);
}

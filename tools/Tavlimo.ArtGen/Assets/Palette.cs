using Tavlimo.ArtGen.Drawing;

namespace Tavlimo.ArtGen.Assets;

/// <summary>The colours every picture shares, so the kit reads as one set.</summary>
public static class Palette
{
    // Night: an indigo sky over warm walnut, with the rose-brown of the night frames.
    public static readonly Col NightSkyTop = Col.Hex("#0b1030");
    public static readonly Col NightSkyMid = Col.Hex("#1f1a4a");
    public static readonly Col NightSkyLow = Col.Hex("#3d2142");
    public static readonly Col NightWoodLight = Col.Hex("#8a5636");
    public static readonly Col NightWoodDark = Col.Hex("#4f2c1b");
    public static readonly Col Rose = Col.Hex("#ad6c6c");
    public static readonly Col RoseDark = Col.Hex("#784b4b");
    public static readonly Col Cream = Col.Hex("#fff1dc");

    // Day: a clear sky over light maple, with a friendly blue for controls.
    public static readonly Col DaySkyTop = Col.Hex("#3fb6ef");
    public static readonly Col DaySkyMid = Col.Hex("#8fd8fa");
    public static readonly Col DaySkyLow = Col.Hex("#dff5ff");
    public static readonly Col DayWoodLight = Col.Hex("#f5d7a1");
    public static readonly Col DayWoodDark = Col.Hex("#d9a563");
    public static readonly Col DayBlue = Col.Hex("#2f8fd0");
    public static readonly Col DayTeal = Col.Hex("#6ebfd1");
    public static readonly Col DayDeep = Col.Hex("#206473");

    // Sides.
    public static readonly Col Red = Col.Hex("#e8453c");
    public static readonly Col RedDark = Col.Hex("#9e1c1c");
    public static readonly Col Green = Col.Hex("#3fbf4f");
    public static readonly Col GreenDark = Col.Hex("#1b7a2c");

    // Treasure.
    public static readonly Col Gold = Col.Hex("#ffcc33");
    public static readonly Col GoldLight = Col.Hex("#fff0a0");
    public static readonly Col GoldDark = Col.Hex("#c98a12");
    public static readonly Col Ink = Col.Hex("#4a2e1a");

    public static readonly Col Shadow = new(0.05f, 0.02f, 0.08f, 0.5f);
}

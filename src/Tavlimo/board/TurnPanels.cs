using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// The player panels' look for the side to move: its panel in its colour, the other panel idle with its turn
/// indicator shown. The indicator of the side to move is handed back for the caller's blink.
/// </summary>
internal static class TurnPanels
{
    public static ImageWidget? Show(string playerTurn, Color idle, ImageWidget? s1, ImageWidget? s2,
        ImageWidget? image1, ImageWidget? image2)
    {
        bool red = playerTurn == "Red";
        if (s1 != null) s1.Color = red ? new Color(1, 0, 0, 1) : idle;
        if (s2 != null) s2.Color = red ? idle : new Color(0, 1, 0, 1);
        var resting = red ? image2 : image1;
        if (resting != null) resting.Enabled = true;
        return red ? image1 : image2;
    }
}

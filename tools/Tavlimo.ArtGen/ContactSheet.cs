/*
 * Lays the pictures out in rows of ten, each scaled to fit its cell, and writes the sheet as one
 * PNG.
 */
using Tavlimo.ArtGen.Drawing;

namespace Tavlimo.ArtGen;

/// <summary>All pictures side by side on alternating dark and light cells, to judge them together.</summary>
public static class ContactSheet
{
    public static void Write(string file, IReadOnlyList<string> names, IReadOnlyList<Canvas> pictures, int cell = 180)
    {
        // Rounds up so a partly filled last row gets its space: 23 pictures give 3 rows.
        int cols = 10, rows = (pictures.Count + cols - 1) / cols;
        var sheet = new Canvas(cols * cell, rows * cell);
        for (int i = 0; i < pictures.Count; i++)
        {
            int cx = i % cols * cell, cy = i / cols * cell;
            var bg = (i / cols + i % cols) % 2 == 0 ? Col.Hex("#2b2b35") : Col.Hex("#c9ccd4");
            sheet.Fill(Sdf.Rect(cx, cy, cx + cell, cy + cell), bg);
            var p = pictures[i];
            // The smaller ratio keeps the proportions and at least 6 pixels of margin; small
            // pictures are enlarged.
            float k = MathF.Min((cell - 12f) / p.Width, (cell - 12f) / p.Height);
            sheet.Draw(p, cx + (cell - p.Width * k) / 2, cy + (cell - p.Height * k) / 2, k);
        }
        Png.Write(file, sheet);
    }
}

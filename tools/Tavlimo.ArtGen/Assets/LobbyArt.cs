/*
 * Paints the lobby pictures straight onto canvases that the catalogue hands to the callbacks
 * listed in Register. Each painter works from back to front: shadow or glow, body, details, then
 * the gold parts, so a later fill covers an earlier one and the order matters. The painters share
 * only three read-only colours and do not call each other. Radar and Sweep still belong together,
 * since the beam is meant to turn over the face around the same centre.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Pictures of the online lobby: the player cards, the plaques, the radar of the search and the versus badge.</summary>
public static class LobbyArt
{
    /// <summary>
    /// Card, Plaque and Ribbon use absolute coordinates, so a size changed here must be changed in
    /// them too. Radar, Sweep and Versus take their centre from the canvas but keep fixed radii.
    /// The border widths in the texts have to match the drawings.
    /// </summary>
    public static void Register(Catalogue c)
    {
        c.Group("Lobby", "Online lobby pictures.");
        c.Add("Lobby", "Card", "card", 420, 600, "A player's card, 420 x 600, drawn at its size: a spotlit slot for the picture above a name plate.", Card);
        c.Add("Lobby", "Plaque", "plaque", 192, 192, "A dark plaque with a gold rim, 192 x 192, nine-slice border 56 (fee, code and text panels).", Plaque);
        c.Add("Lobby", "Radar", "radar", 256, 256, "The search radar's face: rings, a grid and blips, 256 x 256.", Radar);
        c.Add("Lobby", "Sweep", "sweep", 256, 256, "The radar's sweeping beam, 256 x 256, turned in steps over the face.", Sweep);
        c.Add("Lobby", "Ribbon", "ribbon", 320, 120, "A dialog's heading ribbon with notched ends, 320 x 120, nine-slice border 60.", Ribbon);
        c.Add("Lobby", "Versus", "versus", 200, 200, "The badge behind \"VS\": a gold burst, 200 x 200.", Versus);
    }

    private static readonly Col Plum = Col.Hex("#2a1b45"), PlumDeep = Col.Hex("#140c24"), Violet = Col.Hex("#5b3b8c");

    private static void Card(Canvas c)
    {
        var card = Sdf.Rect(8, 8, 412, 588, 34);
        c.Fill(card.Move(0, 8), new Col(0, 0, 0, 0.45f), soft: 10);
        // The gradient spans the card's own top and bottom, 8 to 588, as does the gold rim's, so
        // both run their full range over its height.
        c.Fill(card, Paints.Vertical(8, 588, Violet, PlumDeep));
        // The spotlight falls on the picture's slot, which sits 70 above the card's middle.
        c.Fill(card, Paints.Radial(210, 230, 230, (0, Col.Hex("#b78cff").WithA(0.55f)), (1, new Col(1, 1, 1, 0))), clip: card);
        // The fixed seed makes the stars repeatable. Each one takes four numbers in argument
        // order: x, y, radius, alpha; one more draw in between would move the stars after it. With
        // y at most 380 and radius 2.2 they stay above the plate, which starts at 398.
        var rng = new Rng(14);
        for (int i = 0; i < 26; i++)
            c.Fill(Sdf.Circle(rng.Range(30, 390), rng.Range(30, 380), rng.Range(0.8f, 2.2f)), Col.White.WithA(rng.Range(0.25f, 0.7f)), clip: card);
        // The name plate.
        var plate = Sdf.Rect(34, 398, 386, 548, 22);
        c.Fill(plate, Paints.Vertical(398, 548, new Col(0, 0, 0, 0.38f), new Col(0, 0, 0, 0.22f)));
        c.Fill(plate.Stroke(2), GoldLight.WithA(0.35f));
        // The line runs from 90 to 330 and stops 20 short of each star's centre, so ornament and
        // line stay apart.
        c.Fill(Sdf.Segment(90, 478, 330, 478, 1.2f), GoldLight.WithA(0.3f));
        c.Fill(Sdf.Star(70, 478, 7, 4, 0.4f) | Sdf.Star(350, 478, 7, 4, 0.4f), GoldLight.WithA(0.7f));
        // Sheen over the top, then the gold rim.
        c.Fill(Sdf.Rect(8, 8, 412, 200, 34), Paints.Vertical(8, 200, new Col(1, 1, 1, 0.16f), new Col(1, 1, 1, 0)), clip: card);
        c.Fill(card.Stroke(5), Paints.Vertical(8, 588, GoldLight, GoldDark));
        // A negative offset shrinks the outline by 12 on all sides, which gives a thin second line
        // parallel to the rim.
        c.Fill(card.Offset(-12).Stroke(1.5f), GoldLight.WithA(0.35f));
    }

    private static void Plaque(Canvas c)
    {
        // The rounded corners end at 6 + 30 = 36, inside the border of 56, so stretching the
        // middle does not distort them.
        var box = Sdf.Rect(6, 6, 186, 186, 30);
        c.Fill(box.Move(0, 5), new Col(0, 0, 0, 0.4f), soft: 6);
        c.Fill(box, Paints.Vertical(6, 186, Plum.WithA(0.92f), PlumDeep.WithA(0.92f)));
        // The sheen is clipped to the box so that it cannot spill past the rounded corners.
        c.Fill(Sdf.Rect(6, 6, 186, 70, 30), Paints.Vertical(6, 70, new Col(1, 1, 1, 0.14f), new Col(1, 1, 1, 0)), clip: box);
        c.Fill(box.Stroke(4), Paints.Vertical(6, 186, GoldLight, GoldDark));
        c.Fill(box.Offset(-10).Stroke(1.2f), GoldLight.WithA(0.3f));
    }

    private static void Radar(Canvas c)
    {
        float cx = c.Cx, cy = c.Cy, r = 120;
        var face = Sdf.Circle(cx, cy, r);
        c.Fill(face.Move(0, 5), new Col(0, 0, 0, 0.45f), soft: 8);
        c.Fill(face, Paints.Radial(cx, cy, r, Col.Hex("#1d4a5e"), Col.Hex("#0a1624")));
        var teal = Col.Hex("#7ff0d8");
        // The rings sit at 39.6 and 79.2, about a third and two thirds of the way to the rim.
        foreach (var k in new[] { 0.33f, 0.66f }) c.Fill(Sdf.Ring(cx, cy, r * k, 1.6f), teal.WithA(0.35f));
        c.Fill(Sdf.Segment(cx - r, cy, cx + r, cy, 0.9f) | Sdf.Segment(cx, cy - r, cx, cy + r, 0.9f), teal.WithA(0.25f), clip: face);
        // Offsets from the centre with a dot radius. The dots lie 72 to 76 out, well within the
        // face's 120; each glow goes first so that the white dot stays crisp on it.
        foreach (var (x, y, s) in new[] { (60f, -40f, 5f), (-50f, 55f, 4f), (-70f, -30f, 3.5f) })
        {
            c.Glow(Sdf.Circle(cx + x, cy + y, s), teal.WithA(0.6f), 8);
            c.Fill(Sdf.Circle(cx + x, cy + y, s), Col.White);
        }
        // Filled last to cover the edge of the face and the ends of the cross lines.
        c.Fill(Sdf.Ring(cx, cy, r, 6), Paints.Vertical(cy - r, cy + r, GoldLight, GoldDark));
    }

    private static void Sweep(Canvas c)
    {
        // The beam's 116 is a little less than the face's 120, which keeps it off the gold rim.
        float cx = c.Cx, cy = c.Cy, r = 116;
        var teal = Col.Hex("#7ff0d8");
        // A fan of thin wedges that fades behind the beam, so the turn reads as motion.
        for (int i = 0; i < 12; i++)
            c.Fill(Sdf.Wedge(cx, cy, r, -(i + 1) * 6, -i * 6), teal.WithA(0.42f * (1 - i / 12f)), clip: Sdf.Circle(cx, cy, r));
        c.Fill(Sdf.Segment(cx, cy, cx, cy - r, 2), Col.White.WithA(0.9f));
        c.Fill(Sdf.Circle(cx, cy, 7), GoldLight);
    }

    private static void Versus(Canvas c)
    {
        float cx = c.Cx, cy = c.Cy;
        // The glow goes down first, so it shows only around and between the burst's points.
        c.Glow(Sdf.Circle(cx, cy, 60), Gold.WithA(0.5f), 26);
        var burst = Sdf.Star(cx, cy, 92, 12, 0.72f);
        c.Fill(burst.Move(0, 5), new Col(0, 0, 0, 0.4f), soft: 6);
        c.Fill(burst, Paints.Radial(cx, cy - 20, 100, Col.Hex("#ff8a5c"), Col.Hex("#b3214a")));
        c.Fill(burst.Stroke(4), GoldLight);
        // A dark disc of radius 58 covers the burst's middle and leaves its points showing around
        // a calm ground for the letters.
        c.Fill(Sdf.Circle(cx, cy, 58), Paints.Vertical(cy - 58, cy + 58, Col.Hex("#3a2163"), PlumDeep));
        c.Fill(Sdf.Ring(cx, cy, 58, 4), Paints.Vertical(cy - 58, cy + 58, GoldLight, GoldDark));
    }

    private static void Ribbon(Canvas c)
    {
        // The notches stay inside the nine-slice border, so the ribbon stretches to any heading's width.
        var band = Sdf.Polygon(6, 14, 314, 14, 292, 58, 314, 102, 6, 102, 28, 58);
        c.Fill(band.Move(0, 5), new Col(0, 0, 0, 0.4f), soft: 5);
        c.Fill(band, Paints.Vertical(14, 102, Col.Hex("#d8465a"), Col.Hex("#8e1733")));
        c.Fill(Sdf.Rect(0, 14, 320, 50), Paints.Vertical(14, 50, new Col(1, 1, 1, 0.22f), new Col(1, 1, 1, 0)), clip: band);
        c.Fill(band.Stroke(3), GoldLight);
        // The lines cross the whole stretching part, 60 to 260, and end inside the fixed caps, so
        // they lengthen with the ribbon while their ends keep their distance from the notches.
        c.Fill(Sdf.Segment(40, 24, 280, 24, 1) | Sdf.Segment(40, 92, 280, 92, 1), GoldLight.WithA(0.45f));
    }
}

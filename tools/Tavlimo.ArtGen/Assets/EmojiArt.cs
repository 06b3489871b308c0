/*
 * Draws the chat emoji and registers them as one ordered list. Most drawings begin with Face,
 * which paints the disc, and then add eyes, brows and mouth from small shared shapes; ThumbsUp
 * paints a hand instead. Coordinates are fixed for a 128 x 128 canvas with the face centred on 64,
 * and y grows downwards. Arc angles run clockwise from the top, so an arc around 360 arches up and
 * one around 180 hangs down. Later fills cover earlier ones, so features must follow the face.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>The thirteen chat emoji, 128 x 128, flat faces with a soft shine.</summary>
public static class EmojiArt
{
    public const int Size = 128;
    private static readonly Col Ink = Col.Hex("#5a3410");
    private static readonly Col Tear = Col.Hex("#5cc8ff");
    private static readonly Col Tongue = Col.Hex("#ff6f7d");
    private static readonly Col Mouth = Col.Hex("#7a2a18");

    /// <summary>
    /// The order here is the key order: the entry at index 0 is emoji1 and the one at index 12 is
    /// emoji13. Moving or inserting an entry changes which picture a key shows, and the list's
    /// description must follow.
    /// </summary>
    private static readonly (string File, Action<Canvas> Draw)[] Faces =
    [
        ("happy", Happy), ("laugh", Laugh), ("wink", Wink), ("love", Love), ("cool", Cool), ("surprised", Surprised),
        ("sad", Sad), ("cry", Cry), ("angry", Angry), ("thinking", Thinking), ("sleepy", Sleepy), ("thumbs_up", ThumbsUp),
        ("party", Party),
    ];

    public static void Register(Catalogue c)
    {
        c.Group("Emoji", "The chat emoji, 128 x 128.");
        c.AddList("Emoji", "InKeyOrder",
            "The thirteen emoji in key order: entry 0 is \"emoji1\" (happy), then laugh, wink, love, cool, surprised, sad, cry, angry, thinking, sleepy, thumbs up and party (\"emoji13\").",
            Faces.Select(f => (f.File, Size, Size, f.Draw)));
    }

    /// <summary>
    /// Paints shadow, disc, rim and shine, all scaled from r. The default leaves 8 pixels around
    /// the disc. The colours are nullable because a Col made from a hex string cannot be a default
    /// value; null gives the usual yellow.
    /// </summary>
    private static void Face(Canvas c, float cx = 64, float cy = 64, float r = 56, Col? top = null, Col? bottom = null)
    {
        c.Fill(Sdf.Circle(cx, cy + 3, r), new Col(0, 0, 0, 0.3f), soft: 5);
        c.Fill(Sdf.Circle(cx, cy, r), Paints.Vertical(cy - r, cy + r, top ?? Col.Hex("#ffe36e"), bottom ?? Col.Hex("#ffb21f")));
        c.Fill(Sdf.Ring(cx, cy, r - 1.5f, 3), (bottom ?? Col.Hex("#ffb21f")).Shade(-0.25f));
        c.Fill(Sdf.Ellipse(cx - r * 0.35f, cy - r * 0.55f, r * 0.36f, r * 0.18f).Rotate(-25, cx - r * 0.35f, cy - r * 0.55f),
            new Col(1, 1, 1, 0.45f), soft: 4);
    }

    /// <summary>
    /// A positive dy lowers both eyes, as Sad does. The two x values add up to 128, which mirrors
    /// them about the middle.
    /// </summary>
    private static void DotEyes(Canvas c, float dy = 0)
    {
        c.Fill(Sdf.Ellipse(45, 52 + dy, 6, 9), Ink);
        c.Fill(Sdf.Ellipse(83, 52 + dy, 6, 9), Ink);
    }

    /// <summary>
    /// The sweep from 300 to 420 passes through 360, the top, so the eye is an upward arch. The end
    /// goes beyond 360 so that it stays larger than the start.
    /// </summary>
    private static Shape HappyEye(float x, float y) => Sdf.Arc(x, y + 6, 9, 5, 300, 420);
    /// <summary>
    /// Covers 65 degrees either side of 180, the bottom of the circle, so the smile is symmetrical.
    /// </summary>
    private static Shape Smile(float r = 24, float cy = 66) => Sdf.Arc(64, cy, r, 5.5f, 115, 245);

    private static void Blush(Canvas c)
    {
        c.Fill(Sdf.Ellipse(33, 74, 9, 6), Col.Hex("#ff7a6a").WithA(0.45f), soft: 3);
        c.Fill(Sdf.Ellipse(95, 74, 9, 6), Col.Hex("#ff7a6a").WithA(0.45f), soft: 3);
    }

    private static void OpenMouth(Canvas c, float cy, float r, bool tongue = true)
    {
        // The lower half of a disc. The rectangle reaches 2 pixels past the circle at the sides
        // and bottom, so it cuts only the flat upper lip.
        var mouth = Sdf.Circle(64, cy, r) & Sdf.Rect(64 - r - 2, cy, 64 + r + 2, cy + r + 2);
        mouth = mouth.Offset(1);
        c.Fill(mouth, Mouth);
        // The tongue hangs lower than the mouth, so the clip trims it to the mouth's curve.
        if (tongue) c.Fill(Sdf.Ellipse(64, cy + r * 0.82f, r * 0.55f, r * 0.38f), Tongue, clip: mouth);
        // The teeth are clipped to a slightly smaller mouth, which leaves a dark rim around them.
        c.Fill(Sdf.Rect(64 - r, cy, 64 + r, cy + 6), Col.White, clip: mouth.Offset(-2));
    }

    /// <summary>
    /// A circle joined to a triangle whose tip is 2.3 radii above the centre, 16 pixels for a
    /// radius of 7. x and y mark the round part, so turning the drop about them swings only the
    /// tip.
    /// </summary>
    private static Shape Drop(float x, float y, float r) =>
        Sdf.Circle(x, y, r) | Sdf.Polygon(x - r * 0.92f, y - r * 0.4f, x + r * 0.92f, y - r * 0.4f, x, y - r * 2.3f).Offset(0.5f);

    private static void Happy(Canvas c)
    {
        Face(c);
        DotEyes(c);
        Blush(c);
        c.Fill(Smile(), Ink);
    }

    private static void Laugh(Canvas c)
    {
        Face(c);
        c.Fill(HappyEye(44, 48) | HappyEye(84, 48), Ink);
        OpenMouth(c, 70, 27);
        c.Fill(Drop(22, 64, 7).Rotate(-40, 22, 64), Tear);
        c.Fill(Drop(106, 64, 7).Rotate(40, 106, 64), Tear);
    }

    private static void Wink(Canvas c)
    {
        Face(c);
        c.Fill(Sdf.Ellipse(45, 52, 6, 9), Ink);
        // A wide arch around the top stands for the closed eye, next to an open left eye of the
        // same size as in DotEyes.
        c.Fill(Sdf.Arc(83, 58, 10, 5, 290, 430), Ink);
        Blush(c);
        c.Fill(Smile(), Ink);
        // The rectangle cuts the ellipse off at y 88, so the tongue hangs from the smile with a
        // flat top.
        c.Fill(Sdf.Ellipse(76, 92, 9, 11) & Sdf.Rect(60, 88, 92, 110), Tongue);
    }

    private static void Love(Canvas c)
    {
        Face(c);
        foreach (var x in new float[] { 44, 84 })
        {
            var heart = Sdf.Heart(x, 52, 13);
            c.Fill(heart.Move(0, 2), new Col(0.5f, 0, 0, 0.3f), soft: 2);
            c.Fill(heart, Paints.Vertical(36, 66, Col.Hex("#ff5a6e"), Col.Hex("#d81b3c")));
            c.Fill(Sdf.Circle(x - 7, 46, 3), new Col(1, 1, 1, 0.8f));
        }
        OpenMouth(c, 74, 20, tongue: false);
    }

    private static void Cool(Canvas c)
    {
        Face(c);
        // The parts overlap and are joined before filling, so the frame shows no seams: the bridge
        // runs from 56 to 72, into lenses that end at 60 and begin at 68.
        var glasses = Sdf.Rect(22, 40, 60, 64, 9) | Sdf.Rect(68, 40, 106, 64, 9) | Sdf.Rect(56, 43, 72, 49, 2)
                    | Sdf.Segment(14, 44, 24, 44, 3) | Sdf.Segment(104, 44, 114, 44, 3);
        c.Fill(glasses, Col.Hex("#1e1e2a"));
        c.Fill(Sdf.Segment(30, 56, 40, 46, 2.5f) | Sdf.Segment(76, 56, 86, 46, 2.5f), new Col(1, 1, 1, 0.55f));
        // The arc reaches 55 degrees to the right of the bottom but only 40 to the left, which
        // makes a lopsided smirk.
        c.Fill(Sdf.Arc(60, 66, 22, 5.5f, 125, 220), Ink);
    }

    private static void Surprised(Canvas c)
    {
        Face(c);
        foreach (var x in new float[] { 44, 84 })
        {
            c.Fill(Sdf.Circle(x, 54, 12), Col.White);
            c.Fill(Sdf.Ring(x, 54, 12, 2.5f), Ink);
            c.Fill(Sdf.Circle(x, 55, 6), Ink);
            c.Fill(Sdf.Arc(x, 46, 16, 4, 320, 400), Ink);
        }
        c.Fill(Sdf.Ellipse(64, 88, 11, 14), Mouth);
        c.Fill(Sdf.Ellipse(64, 84, 6, 4), new Col(1, 1, 1, 0.25f));
    }

    private static void Sad(Canvas c)
    {
        Face(c);
        DotEyes(c, 4);
        // The inner ends are higher than the outer ones, 34 against 40, which looks worried. Angry
        // tilts its brows the other way.
        c.Fill(Sdf.Segment(34, 40, 52, 34, 3.5f) | Sdf.Segment(76, 34, 94, 40, 3.5f), Ink);
        // An arc around the top of a circle centred low on the face gives a downturned mouth.
        c.Fill(Sdf.Arc(64, 104, 22, 5.5f, 305, 415), Ink);
        c.Fill(Drop(38, 76, 6), Tear);
    }

    private static void Cry(Canvas c)
    {
        Face(c);
        // The streams run down past the chin, so they are clipped to a circle of 54, just inside
        // the face's 56, which keeps the rim visible.
        c.Fill(Sdf.Rect(36, 56, 52, 112, 8) | Sdf.Rect(76, 56, 92, 112, 8), Tear.WithA(0.9f), clip: Sdf.Circle(64, 64, 54));
        c.Fill(Sdf.Arc(44, 44, 10, 5, 120, 240) | Sdf.Arc(84, 44, 10, 5, 120, 240), Ink);
        // Keeps the upper half of the disc, the reverse of OpenMouth, so the mouth is open but
        // turned down.
        var mouth = (Sdf.Circle(64, 96, 18) & Sdf.Rect(40, 78, 88, 96)).Offset(1);
        c.Fill(mouth, Mouth);
        c.Fill(Sdf.Ellipse(64, 94, 9, 5), Tongue, clip: mouth);
    }

    private static void Angry(Canvas c)
    {
        Face(c, top: Col.Hex("#ffa060"), bottom: Col.Hex("#e2402c"));
        c.Fill(Sdf.Segment(30, 38, 54, 48, 4.5f) | Sdf.Segment(74, 48, 98, 38, 4.5f), Ink);
        c.Fill(Sdf.Ellipse(45, 58, 5.5f, 7) | Sdf.Ellipse(83, 58, 5.5f, 7), Ink);
        c.Fill(Sdf.Arc(64, 104, 20, 6, 305, 415), Ink);
    }

    private static void Thinking(Canvas c)
    {
        Face(c);
        c.Fill(Sdf.Ellipse(45, 54, 6, 8) | Sdf.Ellipse(83, 52, 6, 8), Ink);
        // One brow is flat and the other raised and arched; together with the uneven eyes this
        // gives the doubtful look.
        c.Fill(Sdf.Segment(34, 42, 52, 42, 3.5f) | Sdf.Arc(83, 46, 14, 3.5f, 310, 410), Ink);
        c.Fill(Sdf.Segment(56, 82, 82, 76, 4.5f), Ink);
        // A hand on the chin.
        var hand = Sdf.Rect(28, 92, 60, 116, 11) | Sdf.Segment(52, 98, 66, 84, 6);
        // The outline is the same hand grown by 3 pixels and painted underneath, so only its edge
        // shows.
        c.Fill(hand.Offset(3), Col.Hex("#c47b12"));
        c.Fill(hand, Paints.Vertical(80, 116, Col.Hex("#ffe06a"), Col.Hex("#ffb830")));
        c.Fill(Sdf.Segment(34, 104, 52, 104, 1.5f), Col.Hex("#c47b12"));
    }

    private static void Sleepy(Canvas c)
    {
        Face(c);
        c.Fill(Sdf.Arc(45, 50, 10, 4.5f, 120, 240) | Sdf.Arc(83, 50, 10, 4.5f, 120, 240), Ink);
        c.Fill(Sdf.Ellipse(64, 88, 7, 8), Mouth);
        var blue = Col.Hex("#5a8cff");
        // A slightly wider white copy lies under the blue letter as a halo, so it stands out where
        // it crosses the face.
        c.Fill(Sdf.Polyline(3.5f, 88, 14, 104, 14, 88, 30, 104, 30).Offset(0.5f), Col.White.WithA(0.9f));
        c.Fill(Sdf.Polyline(3f, 88, 14, 104, 14, 88, 30, 104, 30), blue);
        c.Fill(Sdf.Polyline(2.5f, 108, 2, 118, 2, 108, 12, 118, 12), blue);
    }

    private static void ThumbsUp(Canvas c)
    {
        var outline = Col.Hex("#c47b12");
        var fist = Sdf.Rect(46, 58, 100, 112, 14);
        var thumb = Sdf.Segment(58, 62, 66, 20, 11);
        // Fist and thumb are joined so that one outline and one gradient run across both with no
        // line between them.
        var hand = fist | thumb;
        c.Fill(hand.Move(0, 4), new Col(0, 0, 0, 0.3f), soft: 5);
        c.Fill(hand.Offset(3), outline);
        c.Fill(hand, Paints.Vertical(10, 112, Col.Hex("#ffe36e"), Col.Hex("#ffb21f")));
        // Three creases at y 72, 85 and 98 divide the fist into four fingers.
        for (int i = 0; i < 3; i++) c.Fill(Sdf.Segment(80, 72 + i * 13, 99, 72 + i * 13, 1.8f), outline);
        c.Fill(Sdf.Ellipse(64, 36, 5, 9).Rotate(10, 64, 36), new Col(1, 1, 1, 0.45f), soft: 3);
        var cuff = Sdf.Rect(20, 56, 46, 116, 5);
        c.Fill(cuff, Paints.Vertical(56, 116, Col.Hex("#5ab4f5"), Col.Hex("#1f6cbc")));
        c.Fill(cuff.Stroke(2), Col.Hex("#174f8c"));
    }

    private static void Party(Canvas c)
    {
        var rng = new Rng(13);
        Col[] bits = [Col.Hex("#ff5a6e"), Col.Hex("#5ab4f5"), Col.Hex("#5fd36b"), Col.Hex("#b07cf5"), Gold];
        for (int i = 0; i < 14; i++)
        {
            // Position is drawn before the test and rotation only after it, so a skipped piece
            // uses two random values and a kept one three. Altering the test therefore moves the
            // pieces that follow.
            float x = rng.Range(6, 122), y = rng.Range(6, 122);
            // Skips pieces within 54 pixels of the face's centre, 6 more than its radius, and
            // those in the upper right, where the hat goes. Fewer than 14 may remain.
            if ((x - 60) * (x - 60) + (y - 76) * (y - 76) < 54 * 54 || (x > 60 && y < 44)) continue;
            c.Fill(Sdf.Box(x, y, 4, 2, 1).Rotate(rng.Range(0, 180), x, y), bits[i % bits.Length]);
        }
        // A smaller face, set low and left, makes room for the hat. The eyes and mouth below are
        // placed to suit it.
        Face(c, 60, 76, 48);
        c.Fill(HappyEye(42, 64) | HappyEye(78, 64), Ink);
        OpenMouth(c, 84, 19);
        var hat = Sdf.Polygon(66, 40, 106, 32, 96, 4).Offset(2);
        c.Fill(hat.Move(1, 3), new Col(0, 0, 0, 0.25f), soft: 3);
        c.Fill(hat, Paints.Linear(66, 40, 100, 4, Col.Hex("#b07cf5"), Col.Hex("#6338b8")));
        // The bands overshoot the hat's sides and are clipped to it, so their ends follow the
        // slanting edges.
        c.Fill(Sdf.Segment(70, 30, 106, 22, 3), Gold, clip: hat);
        c.Fill(Sdf.Segment(78, 16, 104, 10, 3), Gold, clip: hat);
        c.Fill(Sdf.Circle(96, 6, 6), Col.Hex("#ff5a6e"));
    }
}

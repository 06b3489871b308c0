/*
 * Registers the interface widgets and paints them with one small method or callback per kind.
 * Register ties a name, file, size and description to a drawing callback; the drawing methods
 * mostly use fixed pixel positions, so a size given there and the numbers in its method have to
 * change together. Most widgets are built in layers: a soft shadow, a body with a vertical
 * gradient, then highlights and outlines. Tintable ones stay white or grey so that a colour
 * multiplied in later shows, while Panel paints its own colours for the night or day look.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Buttons, frames, panels and the small widgets of the menus and dialogs.</summary>
public static class UiArt
{
    /// <summary>
    /// Each row becomes one button: Name ends the catalogue name, File ends the file name, and Top
    /// and Bottom are the ends of the face gradient. The lip and outline are shaded from Bottom, so
    /// a new row needs only these two colours.
    /// </summary>
    public static readonly (string Name, string File, Col Top, Col Bottom)[] ButtonColours =
    [
        ("Green", "green", Col.Hex("#5fd36b"), Col.Hex("#2a8a36")),
        ("Blue", "blue", Col.Hex("#5ab4f5"), Col.Hex("#1f6cbc")),
        ("Orange", "orange", Col.Hex("#ffbf4a"), Col.Hex("#e0720f")),
        ("Red", "red", Col.Hex("#f8675a"), Col.Hex("#b02622")),
        ("Purple", "purple", Col.Hex("#b07cf5"), Col.Hex("#6338b8")),
        ("Gray", "gray", Col.Hex("#c6cad3"), Col.Hex("#7c818c")),
    ];

    public static void Register(Catalogue c)
    {
        c.Group("Ui", "Widgets. Those marked nine-slice keep their corners when stretched (border in pixels given); those marked tintable are near white so that a widget colour (a theme tint or a side colour) shows through.");
        // The loop variables are new in each round, so each callback keeps its own pair of colours
        // even when it runs after the loop has ended.
        foreach (var (name, file, top, bottom) in ButtonColours)
            c.Add("Ui", "Button" + name, "button_" + file, 512, 160, $"Wide {name.ToLowerInvariant()} button, 512 x 160, nine-slice border 64.", k => WideButton(k, top, bottom));
        c.Add("Ui", "Frame", "frame", 256, 256, "Dialog frame, 256 x 256, nine-slice border 64, tintable (night frames tint it (173, 108, 108)); open in the middle, over the dialog's background.", Frame);
        c.AddThemed("Ui", "Panel", "panel", 256, 256, "Filled panel with its border, 256 x 256, nine-slice border 64.", Panel);
        c.Add("Ui", "Box", "box", 128, 128, "Plain rounded box, 128 x 128, nine-slice border 40, tintable (reward box, its inner box, the no-reward panel).", Box);
        c.Add("Ui", "Toast", "toast", 256, 96, "Toast and coin-box background: a pill, 256 x 96, nine-slice border 48, tintable (the theme's toast colour carries the alpha).", Toast);
        c.Add("Ui", "PlayerPanel", "player_panel", 512, 160, "A player's panel, 512 x 160, nine-slice border 64, tintable (red, green or the idle colour); the round slot on the left holds the picture.", PlayerPanel);
        c.Add("Ui", "TurnIndicator", "turn_indicator", 96, 96, "The blinking turn indicator beside a player's panel: a gold star, 96 x 96.", TurnIndicator);
        c.Add("Ui", "PageDot", "page_dot", 32, 32, "A page dot of the mode list, 32 x 32, tintable.", k => k.Fill(Sdf.Circle(16, 16, 11), Col.White.WithA(0.85f)));
        c.Add("Ui", "PageDotActive", "page_dot_active", 40, 40, "The current page's dot, 40 x 40.", PageDotActive);
        c.Add("Ui", "Badge", "badge", 64, 64, "Notification badge (a reward or spin is waiting), 64 x 64.", Badge);
        c.Add("Ui", "InputField", "input_field", 256, 96, "Text input background, 256 x 96, nine-slice border 32.", InputField);
        c.Add("Ui", "ToggleOn", "toggle_on", 160, 88, "A toggle switched on, 160 x 88.", k => Toggle(k, true));
        c.Add("Ui", "ToggleOff", "toggle_off", 160, 88, "A toggle switched off, 160 x 88.", k => Toggle(k, false));
        c.Add("Ui", "BubbleLeft", "bubble_left", 256, 192, "Chat bubble with its tail at the bottom left, 256 x 192, tintable.", k => Bubble(k, false));
        c.Add("Ui", "BubbleRight", "bubble_right", 256, 192, "Chat bubble with its tail at the bottom right, 256 x 192, tintable.", k => Bubble(k, true));
        c.Add("Ui", "SelectMark", "select_mark", 96, 96, "The selection mark of a choice (the chosen theme), 96 x 96.", SelectMark);
        c.Add("Ui", "CountdownBack", "countdown_back", 256, 256, "Countdown background: a dark disc with the empty track, 256 x 256.", CountdownBack);
        c.Add("Ui", "CountdownFill", "countdown_fill", 256, 256, "Countdown ring to fill radially over the background, 256 x 256, tintable.", CountdownFill);
        c.Add("Ui", "Spinner", "spinner", 128, 128, "Loading spinner, 128 x 128, turned in steps.", Spinner);
        c.Add("Ui", "White", "white", 8, 8, "A white square, 8 x 8, for plain tinted fills (screen dimming, bars).", k => k.Flood(Paints.Solid(Col.White)));
    }

    private static void WideButton(Canvas c, Col top, Col bottom)
    {
        float cx = c.Cx, hw = 244;
        var body = Sdf.Rect(cx - hw, 10, cx + hw, 138, 56);
        // The lip is the body's shape 12 pixels lower. Filled first, it shows only below the face,
        // from y 138 to 150, as the button's thickness.
        var lip = Sdf.Rect(cx - hw, 22, cx + hw, 150, 56);
        c.Fill(lip.Move(0, 4), new Col(0, 0, 0, 0.35f), soft: 8);
        c.Fill(lip, bottom.Shade(-0.35f));
        c.Fill(body, Paints.Vertical(10, 138, top, bottom));
        var gloss = Sdf.Rect(cx - hw + 14, 16, cx + hw - 14, 72, 40);
        // The clip to the body keeps the softened gloss from spilling over the rounded edge.
        c.Fill(gloss, Paints.Vertical(16, 72, new Col(1, 1, 1, 0.45f), new Col(1, 1, 1, 0.05f)), soft: 2, clip: body);
        c.Fill(body.Inner(3), top.Shade(0.35f).WithA(0.6f));
        c.Fill(body.Stroke(2), bottom.Shade(-0.45f).WithA(0.7f));
    }

    private static void Frame(Canvas c)
    {
        var outer = Sdf.Rect(6, 6, 250, 250, 48);
        // Shrinking the outer shape by 20 gives an opening from 26 to 230 whose corner arcs end at
        // 54 (6 + 48), as the outer ones do. Both fit in the 64-pixel border and keep their shape
        // when stretched.
        var inner = outer.Offset(-20);
        // The shadow is cut out of the opening; otherwise it would darken the dialog background
        // seen through the frame.
        c.Fill(outer.Move(0, 4), new Col(0, 0, 0, 0.4f), soft: 6, clip: Sdf.All(c) - inner);
        var band = outer - inner;
        c.Fill(band, Paints.Vertical(6, 250, Col.Hex("#ffffff"), Col.Hex("#c9c9c9")));
        c.Fill(outer.Inner(3), new Col(1, 1, 1, 0.8f), clip: band);
        c.Fill(outer.Stroke(2), new Col(0.3f, 0.3f, 0.3f, 0.8f));
        c.Fill(inner.Stroke(2), new Col(0.35f, 0.35f, 0.35f, 0.8f));
        // This line lies 10 pixels in, halfway across the 20-pixel band.
        c.Fill(outer.Offset(-10).Stroke(2), new Col(0.55f, 0.55f, 0.55f, 0.55f));
    }

    private static void Panel(Canvas c, Look look)
    {
        var outer = Sdf.Rect(6, 6, 250, 250, 44);
        c.Fill(outer.Move(0, 5), new Col(0, 0, 0, 0.4f), soft: 7);
        // Any look other than Night takes the day branch. Both branches build the same layers, so
        // a change to the border width, 8, has to be made in both, along with the line at
        // Offset(-8) that follows its inner edge.
        if (look == Look.Night)
        {
            c.Fill(outer, Paints.Vertical(6, 250, Col.Hex("#33234a"), Col.Hex("#1d1530")));
            c.Fill(outer.Inner(8), Paints.Vertical(6, 250, Rose.Shade(0.15f), RoseDark));
            c.Fill(outer.Offset(-8).Inner(2), new Col(0, 0, 0, 0.35f));
            // Clipping to the upper half makes the bright edge read as light from above.
            c.Fill(outer.Inner(2), Rose.Shade(0.45f).WithA(0.8f), clip: Sdf.Rect(0, 0, 256, 128));
        }
        else
        {
            c.Fill(outer, Paints.Vertical(6, 250, Col.Hex("#ffffff"), Col.Hex("#e4f3ff")));
            c.Fill(outer.Inner(8), Paints.Vertical(6, 250, DayBlue.Shade(0.25f), DayBlue.Shade(-0.2f)));
            c.Fill(outer.Offset(-8).Inner(2), DayBlue.Shade(-0.4f).WithA(0.3f));
            c.Fill(outer.Inner(2), new Col(1, 1, 1, 0.6f), clip: Sdf.Rect(0, 0, 256, 128));
        }
    }

    private static void Box(Canvas c)
    {
        var box = Sdf.Rect(4, 4, 124, 124, 26);
        c.Fill(box.Move(0, 3), new Col(0, 0, 0, 0.3f), soft: 4);
        c.Fill(box, Paints.Vertical(4, 124, Col.White, Col.Hex("#dedede")));
        c.Fill(box.Inner(3), new Col(1, 1, 1, 0.9f), clip: Sdf.Rect(0, 0, 128, 60));
        c.Fill(box.Stroke(1.5f), new Col(0, 0, 0, 0.25f));
    }

    private static void Toast(Canvas c)
    {
        // The radius of 44 is half the height of 88, which makes the ends full half circles. They
        // end at x 48 (4 + 44), exactly the nine-slice border, so only the straight middle
        // stretches.
        var pill = Sdf.Rect(4, 4, 252, 92, 44);
        c.Fill(pill, Col.White);
        // Multiply leaves alpha alone and scales the colour, here by 0.88, so the rim darkens
        // without making the pill more opaque.
        c.Fill(pill.Inner(3), new Col(0, 0, 0, 0.12f), blend: Blend.Multiply);
    }

    private static void PlayerPanel(Canvas c)
    {
        var card = Sdf.Rect(8, 8, 504, 148, 40);
        c.Fill(card.Move(0, 5), new Col(0, 0, 0, 0.35f), soft: 7);
        c.Fill(card, Paints.Vertical(8, 148, Col.White, Col.Hex("#cfcfcf")));
        c.Fill(Sdf.Rect(14, 14, 498, 70, 34), Paints.Vertical(14, 70, new Col(1, 1, 1, 0.7f), new Col(1, 1, 1, 0)), clip: card);
        c.Fill(card.Stroke(2.5f), new Col(0.2f, 0.2f, 0.2f, 0.7f));
        // The slot spans y 24 to 132, centred on the card's middle at 78. The gradient below uses
        // the same two limits and must move with it.
        var slot = Sdf.Circle(84, 78, 54);
        c.Fill(slot.Offset(4), new Col(1, 1, 1, 0.9f));
        c.Fill(slot, Paints.Vertical(24, 132, Col.Hex("#8a8a8a"), Col.Hex("#b9b9b9")));
        // Shading only the upper part of the slot's edge makes it look sunk into the card.
        c.Fill(slot.Inner(5), new Col(0, 0, 0, 0.25f), clip: Sdf.Rect(0, 0, 200, 80));
    }

    private static void TurnIndicator(Canvas c)
    {
        float cx = c.Cx, cy = c.Cy;
        // The glow ends 46 pixels from the centre (20 + 26), just inside the half width of 48, so
        // it is not cut off at the picture's edge.
        c.Glow(Sdf.Circle(cx, cy, 20), Gold.WithA(0.6f), 26);
        var star = Sdf.Star(cx, cy + 2, 34, 5, 0.48f).Offset(3);
        c.Fill(star.Move(0, 3), new Col(0.3f, 0.15f, 0, 0.5f), soft: 3);
        c.Fill(star, Paints.Vertical(cy - 34, cy + 34, GoldLight, GoldDark));
        c.Fill(star.Stroke(2), GoldDark.Shade(-0.4f));
        // A smaller star on the same centre adds light that fades to nothing downwards, which
        // gives the gold a raised look.
        c.Fill(Sdf.Star(cx, cy + 2, 20, 5, 0.48f), Paints.Vertical(cy - 20, cy + 20, Col.White.WithA(0.7f), Col.White.WithA(0)), blend: Blend.Add);
    }

    private static void PageDotActive(Canvas c)
    {
        // Radius 10 plus a falloff of 9 stops at 19, within the 20 pixels from centre to edge.
        c.Glow(Sdf.Circle(20, 20, 10), Gold.WithA(0.6f), 9);
        c.Fill(Sdf.Circle(20, 20, 11), Paints.Vertical(9, 31, GoldLight, Gold));
        c.Fill(Sdf.Ring(20, 20, 11, 2), GoldDark);
    }

    private static void Badge(Canvas c)
    {
        float cx = 32, cy = 32;
        c.Fill(Sdf.Circle(cx, cy + 2, 28), new Col(0, 0, 0, 0.4f), soft: 4);
        c.Fill(Sdf.Circle(cx, cy, 28), Col.White);
        c.Fill(Sdf.Circle(cx, cy, 23), Paints.Vertical(cy - 23, cy + 23, Col.Hex("#ff6b5e"), Col.Hex("#c81e1e")));
        // The bar and the dot below it form an exclamation mark, centred on the red disc.
        c.Fill(Sdf.Segment(cx, cy - 12, cx, cy + 3, 4.5f), Col.White);
        c.Fill(Sdf.Circle(cx, cy + 13, 4.5f), Col.White);
    }

    private static void InputField(Canvas c)
    {
        var field = Sdf.Rect(4, 4, 252, 92, 22);
        c.Fill(field, Col.White);
        // The clip is the field minus a copy shrunk by 6 and moved down 5. That leaves a shade 11
        // pixels deep at the top, 6 at the sides and 1 at the bottom, like an inner shadow.
        c.Fill(field, new Col(0, 0, 0, 0.16f), clip: field - field.Offset(-6).Move(0, 5));
        c.Fill(field.Stroke(3), Col.Hex("#8a8f99"));
    }

    private static void Toggle(Canvas c, bool on)
    {
        var track = Sdf.Rect(8, 12, 152, 76, 32);
        var colour = on ? Col.Hex("#4cc35a") : Col.Hex("#9aa0aa");
        c.Fill(track, Paints.Vertical(12, 76, colour.Shade(-0.2f), colour.Shade(0.1f)));
        // The same inner shadow as in InputField: shrunk by 5 and moved down 4, it is 9 pixels
        // deep at the top and 1 at the bottom.
        c.Fill(track, new Col(0, 0, 0, 0.25f), clip: track - track.Offset(-5).Move(0, 4));
        c.Fill(track.Stroke(2), colour.Shade(-0.45f));
        // These are the centres of the track's rounded ends (8 + 32 and 152 - 32), so the knob
        // keeps an even margin in either state.
        float kx = on ? 120 : 40;
        c.Fill(Sdf.Circle(kx, 48, 28), new Col(0, 0, 0, 0.35f), soft: 5);
        c.Fill(Sdf.Circle(kx, 44, 27), Paints.Vertical(17, 71, Col.White, Col.Hex("#dcdcdc")));
        c.Fill(Sdf.Ring(kx, 44, 27, 1.5f), new Col(0, 0, 0, 0.3f));
    }

    private static void Bubble(Canvas c, bool right)
    {
        var body = Sdf.Rect(8, 8, 248, 150, 44);
        var tail = Sdf.Polygon(44, 130, 100, 140, 22, 184).Offset(2);
        // Joining body and tail first gives one outline and one shadow, with no line where they
        // meet.
        var shape = body | tail;
        // Mirroring about x = 128, the middle of the picture, takes the tail's tip from x 22 to
        // 234. It happens before the shadow is made, so both versions share the same steps.
        if (right) shape = shape.MirrorX(128);
        c.Fill(shape.Move(0, 4), new Col(0, 0, 0, 0.3f), soft: 6);
        c.Fill(shape, Col.White);
        c.Fill(shape.Stroke(2.5f), new Col(0, 0, 0, 0.25f));
    }

    private static void SelectMark(Canvas c)
    {
        float cx = 48, cy = 48;
        c.Fill(Sdf.Circle(cx, cy + 2, 40), new Col(0, 0, 0, 0.35f), soft: 5);
        c.Fill(Sdf.Circle(cx, cy, 40), Col.White);
        c.Fill(Sdf.Circle(cx, cy, 34), Paints.Vertical(cy - 34, cy + 34, Col.Hex("#6ee07a"), Col.Hex("#23913a")));
        // The tick runs through (31, 49), (43, 62) and (66, 36), inside the green disc.
        c.Fill(Sdf.Polyline(6, cx - 17, cy + 1, cx - 5, cy + 14, cx + 18, cy - 12), Col.White);
    }

    private static void CountdownBack(Canvas c)
    {
        float cx = c.Cx, cy = c.Cy;
        c.Fill(Sdf.Circle(cx, cy + 4, 118), new Col(0, 0, 0, 0.45f), soft: 8);
        c.Fill(Sdf.Circle(cx, cy, 118), Paints.Vertical(cy - 118, cy + 118, Col.Hex("#3a2d55"), Col.Hex("#1a1326")));
        c.Fill(Sdf.Ring(cx, cy, 118, 4), new Col(1, 1, 1, 0.55f));
        // The track that CountdownFill covers. Both rings use radius 92, so a change of radius
        // here must be made there too.
        c.Fill(Sdf.Ring(cx, cy, 92, 28), new Col(0, 0, 0, 0.45f));
        c.Fill(Sdf.Ring(cx, cy, 92, 28).Offset(-1).Move(0, 2), new Col(1, 1, 1, 0.08f));
    }

    private static void CountdownFill(Canvas c)
    {
        float cx = c.Cx, cy = c.Cy;
        // Two pixels narrower than the track's 28, so a thin dark edge stays visible on both sides
        // of the filled ring.
        var ring = Sdf.Ring(cx, cy, 92, 26);
        c.Fill(ring, Paints.Vertical(cy - 105, cy + 105, Col.White, Col.Hex("#e6e6e6")));
        c.Fill(Sdf.Ring(cx, cy, 100, 5), new Col(1, 1, 1, 0.7f), blend: Blend.Add);
        c.Fill(Sdf.Ring(cx, cy, 80, 3), new Col(0, 0, 0, 0.15f), blend: Blend.Multiply);
    }

    private static void Spinner(Canvas c)
    {
        for (int i = 0; i < 10; i++)
        {
            // Ten dots stand 36 degrees apart. Subtracting 90 puts the first at the top (64, 18),
            // and as y grows downwards the rest follow clockwise.
            float a = (i * 36 - 90) * MathF.PI / 180f;
            float x = 64 + MathF.Cos(a) * 46, y = 64 + MathF.Sin(a) * 46;
            // Size and opacity grow along the circle, from radius 5 at 0.25 to radius 10.4 at 1,
            // so the last dot reads as the head of a trail.
            c.Fill(Sdf.Circle(x, y, 5 + i * 0.6f), Col.White.WithA(0.25f + 0.75f * i / 9f));
        }
    }
}

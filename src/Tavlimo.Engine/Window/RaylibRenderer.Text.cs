using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavlimo.Engine;

public sealed partial class RaylibRenderer
{
    private const float LineHeight = 1.18f;

    // Laying out and measuring is most of a text's cost; most texts do not change from frame to frame.
    private readonly ConditionalWeakTable<TextWidget, TextLayoutCache> _layouts = new();

    private sealed class TextLayoutCache
    {
        public string Text = "";
        public object? Face;
        public float Size, BoxWidth;
        public bool Wrap;
        public List<string> Lines = new();
        public float[] Widths = Array.Empty<float>();
    }

    private void DrawText(TextWidget widget, RectF rect, in Affine2 toWindow)
    {
        string text = widget.Text;
        InputField? field = null;
        if (_fieldOfText.TryGetValue(widget, out var f))
        {
            field = f;
            bool isPlaceholder = ReferenceEquals(f.Placeholder, widget) && !ReferenceEquals(f.TextComponent, widget);
            if (isPlaceholder && f.Text.Length > 0) return;
            if (!isPlaceholder) text = f.Text;
            else field = null;
        }
        var color = Tinted(widget);
        bool caret = field is { IsFocused: true } && !_rehearsing && (Clock() % 1.06) < 0.53;
        if (color.A <= 0 || (text.Length == 0 && !caret)) return;

        // The box in window pixels: its top-left corner, and unit steps right and down along it.
        var topLeft = toWindow.Map(new Vector2(rect.X, rect.Y + rect.Height));
        float sx = toWindow.X.Length(), sy = toWindow.Y.Length();
        if (sx <= 0 || sy <= 0) return;
        var right = toWindow.X / sx;
        var down = -toWindow.Y / sy;
        float boxWidth = rect.Width * sx, boxHeight = rect.Height * sy;
        float size = widget.FontSize * sy;
        if (size < 1) return;

        var face = _fonts.Get(widget.Font, size);
        // The built-in font is the native library's, which needs the window.
        if (face == null && _rehearsing) return;
        var layout = Layout(widget, text, face, size, boxWidth, widget.Wrap && field == null);
        var lines = layout.Lines;
        float lineStep = size * LineHeight;
        float blockHeight = lines.Count * lineStep;
        var (hAlign, vAlign) = Split(widget.Alignment);
        float top = vAlign switch { 0 => 0, 1 => (boxHeight - blockHeight) / 2, _ => boxHeight - blockHeight };
        float rotation = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;

        // A field scrolls its text sideways so that the caret stays in view.
        float scroll = 0;
        if (field != null)
        {
            float caretX = Measure(face, text[..Math.Clamp(field.CaretPosition, 0, text.Length)], size);
            scroll = MathF.Max(0, caretX + 4 - boxWidth);
            PushClip(Bounds(rect, toWindow));
        }

        var native = ToNative(color);
        var outline = widget.Outline is { } o && o.A > 0 ? ToNative(OutlineColour(o, color.A)) : default;
        for (int i = 0; i < lines.Count; i++)
        {
            float width = layout.Widths[i];
            float x = hAlign switch { 0 => 0, 1 => (boxWidth - width) / 2, _ => boxWidth - width } - scroll;
            float y = top + i * lineStep + (lineStep - size) / 2;
            var at = Snap(topLeft + right * x + down * y, rotation);
            if (face != null) DrawLine(face, lines[i], at, right, down, size, native, outline);
            else DrawBuiltIn(lines[i], at, rotation, size, native, outline);
        }

        if (field != null)
        {
            if (caret)
            {
                float caretX = Measure(face, text[..Math.Clamp(field.CaretPosition, 0, text.Length)], size);
                float width = Measure(face, text, size);
                float lineX = hAlign switch { 0 => 0, 1 => (boxWidth - width) / 2, _ => boxWidth - width } - scroll;
                float y = top + (lineStep - size) / 2;
                var a = topLeft + right * (lineX + caretX + 1) + down * y;
                var b = a + down * size;
                ThickSegment(a, b, MathF.Max(2f, size / 16f), MathF.Max(2f, size / 16f), native);
            }
            PopClip();
        }
    }

    /// <summary>
    /// One outline quad drawn where eight shifted copies of the text used to be: a see-through outline is made
    /// as dense as their overlap was.
    /// </summary>
    private static Color OutlineColour(Color outline, float opacity)
    {
        float a = outline.A;
        return outline with { A = (1 - (1 - a) * (1 - a)) * opacity };
    }

    private static float Measure(TextFace? face, string s, float size)
    {
        if (s.Length == 0) return 0;
        if (face != null) return face.Measure(s) * size / face.Size;
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), s, size, size / 10f).X;
    }

    private TextLayoutCache Layout(TextWidget widget, string text, TextFace? face, float size, float boxWidth, bool wrap)
    {
        var cache = _layouts.GetOrCreateValue(widget);
        if (cache.Lines.Count > 0 && cache.Text == text && ReferenceEquals(cache.Face, face)
            && cache.Size == size && cache.BoxWidth == boxWidth && cache.Wrap == wrap)
            return cache;
        Relayout(cache, text, face, size, boxWidth, wrap);
        return cache;
    }

    private static void Relayout(TextLayoutCache cache, string text, TextFace? face, float size, float boxWidth, bool wrap)
    {
        face?.Prepare(text);
        cache.Text = text;
        cache.Face = face;
        cache.Size = size;
        cache.BoxWidth = boxWidth;
        cache.Wrap = wrap;
        // A single line that needs no breaking (a score, the seconds of a countdown) goes into the cache's own
        // list and array: a text that changes every so often leaves no garbage.
        float width = text.Contains('\n') ? -1 : Measure(face, text, size);
        if (width >= 0 && (!wrap || boxWidth <= 0 || width <= boxWidth))
        {
            cache.Lines.Clear();
            cache.Lines.Add(text);
            if (cache.Widths.Length != 1) cache.Widths = new float[1];
            cache.Widths[0] = width;
            return;
        }
        BreakLines(cache, text, face, size, boxWidth, wrap);
    }

    // Apart from the cache check: a lambda's captures are allocated on entry to the method that holds it.
    private static void BreakLines(TextLayoutCache cache, string text, TextFace? face, float size, float boxWidth, bool wrap)
    {
        Func<string, float> measure = s => Measure(face, s, size);
        cache.Lines = wrap ? TextLayout.Lines(text, boxWidth, true, measure) : TextLayout.Lines(text, 0, false, measure);
        cache.Widths = cache.Lines.Select(measure).ToArray();
    }

    /// <summary>A line's outline quads, then its fill quads, from the glyph atlas: one texture, so one draw call.</summary>
    private void DrawLine(TextFace face, string line, Vector2 at, Vector2 right, Vector2 down, float size, RColor fill, RColor outline)
    {
        float scale = size / face.Size;
        var atlas = face.Atlas;
        for (int pass = outline.A > 0 ? 0 : 1; pass < 2; pass++)
        {
            float pen = 0;
            for (int i = 0; TextFace.NextKey(line, ref i, out int key);)
            {
                var g = face[key];
                if (g.HasInk)
                {
                    int pad = pass == 0 ? g.OutlinePad : 0;
                    int u = pass == 0 ? g.OutlineX : g.X, v = pass == 0 ? g.OutlineY : g.Y;
                    int w = g.Width + 2 * pad, h = g.Height + 2 * pad;
                    var c = pass == 0 ? outline : g.Colour ? new RColor((byte)255, (byte)255, (byte)255, fill.A) : fill;
                    var p0 = at + right * ((pen + g.OffsetX - pad) * scale) + down * ((g.OffsetY - pad) * scale);
                    var dx = right * (w * scale);
                    var dy = down * (h * scale);
                    const float inv = 1f / GlyphAtlas.PageSize;
                    float u0 = u * inv, v0 = v * inv, u1 = (u + w) * inv, v1 = (v + h) * inv;
                    Quad(_rehearsing ? 0 : atlas.TextureOf(g.Page), c, p0, p0 + dy, p0 + dx + dy, p0 + dx,
                        new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
                }
                pen += g.Advance;
            }
        }
    }

    /// <summary>The built-in font, for a font file that could not be read: shifted copies make its outline.</summary>
    private void DrawBuiltIn(string line, Vector2 at, float rotation, float size, RColor fill, RColor outline)
    {
        // The native library draws it at once: what was gathered before goes first.
        Flush();
        ApplyClip(_clips[^1]);
        var font = Raylib.GetFontDefault();
        float spacing = size / 10f;
        if (outline.A > 0)
        {
            float d = MathF.Max(1f, size / 18f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                Raylib.DrawTextPro(font, line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, Vector2.Zero, rotation, size, spacing, outline);
            }
        }
        Raylib.DrawTextPro(font, line, at, Vector2.Zero, rotation, size, spacing, fill);
        Raylib.EndScissorMode();
    }

    // Upright text on whole pixels stays crisp; turned text cannot be.
    private static Vector2 Snap(Vector2 p, float rotation) =>
        MathF.Abs(rotation) < 0.01f ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : p;

    /// <summary>Column (0 left, 1 centre, 2 right) and row (0 top, 1 middle, 2 bottom).</summary>
    private static (int H, int V) Split(TextAlign align) => align switch
    {
        TextAlign.TopLeft => (0, 0), TextAlign.Top => (1, 0), TextAlign.TopRight => (2, 0),
        TextAlign.Left => (0, 1), TextAlign.Center => (1, 1), TextAlign.Right => (2, 1),
        TextAlign.BottomLeft => (0, 2), TextAlign.Bottom => (1, 2), _ => (2, 2),
    };
}

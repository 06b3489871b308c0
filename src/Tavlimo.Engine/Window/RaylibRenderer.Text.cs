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
        public Font Font;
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
        bool caret = field is { IsFocused: true } && (Clock() % 1.06) < 0.53;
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

        var font = _fonts.Get(widget.Font, size, out bool builtIn);
        float spacing = builtIn ? size / 10f : 0f;
        float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, spacing).X;

        var layout = Layout(widget, text, font, size, boxWidth, widget.Wrap && field == null, Measure);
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
            float caretX = Measure(text[..Math.Clamp(field.CaretPosition, 0, text.Length)]);
            scroll = MathF.Max(0, caretX + 4 - boxWidth);
            PushClip(Bounds(rect, toWindow));
        }

        var native = ToNative(color);
        for (int i = 0; i < lines.Count; i++)
        {
            float width = layout.Widths[i];
            float x = hAlign switch { 0 => 0, 1 => (boxWidth - width) / 2, _ => boxWidth - width } - scroll;
            float y = top + i * lineStep + (lineStep - size) / 2;
            var at = topLeft + right * x + down * y;
            if (widget.Outline is { } outline && outline.A > 0)
                DrawOutline(font, lines[i], at, rotation, size, spacing, ToNative(outline with { A = outline.A * color.A }));
            Raylib.DrawTextPro(font, lines[i], Snap(at, rotation), Vector2.Zero, rotation, size, spacing, native);
        }

        if (field != null)
        {
            if (caret)
            {
                float caretX = Measure(text[..Math.Clamp(field.CaretPosition, 0, text.Length)]);
                float width = Measure(text);
                float lineX = hAlign switch { 0 => 0, 1 => (boxWidth - width) / 2, _ => boxWidth - width } - scroll;
                float y = top + (lineStep - size) / 2;
                var a = topLeft + right * (lineX + caretX + 1) + down * y;
                var b = a + down * size;
                ThickSegment(a, b, MathF.Max(2f, size / 16f), MathF.Max(2f, size / 16f), native);
            }
            PopClip();
        }
    }

    private TextLayoutCache Layout(TextWidget widget, string text, Font font, float size, float boxWidth, bool wrap, Func<string, float> measure)
    {
        var cache = _layouts.GetOrCreateValue(widget);
        if (cache.Lines.Count > 0 && cache.Text == text && cache.Font.Texture.Id == font.Texture.Id
            && cache.Size == size && cache.BoxWidth == boxWidth && cache.Wrap == wrap)
            return cache;
        cache.Text = text;
        cache.Font = font;
        cache.Size = size;
        cache.BoxWidth = boxWidth;
        cache.Wrap = wrap;
        cache.Lines = wrap ? TextLayout.Lines(text, boxWidth, true, measure) : TextLayout.Lines(text, 0, false, measure);
        cache.Widths = cache.Lines.Select(measure).ToArray();
        return cache;
    }

    private static void DrawOutline(Font font, string line, Vector2 at, float rotation, float size, float spacing, RColor color)
    {
        float d = MathF.Max(1f, size / 18f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Raylib.DrawTextPro(font, line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, Vector2.Zero, rotation, size, spacing, color);
        }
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

using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavlimo.Engine;

/// <summary>
/// The frame's quads are gathered before they are drawn, so that what a later opaque rectangle covers is not
/// drawn at all: software renderers pay for every pixel of every layer, and a dialog's dim layer and the board
/// under its opaque panel are most of a frame's pixels.
/// </summary>
public sealed partial class RaylibRenderer
{
    private struct DrawQuad
    {
        public uint Texture;
        public int Clip;
        public Vector2 P0, P1, P2, P3, T0, T1, T2, T3;
        public RColor C0, C1, C2, C3;
    }

    /// <summary>An opaque, upright rectangle that hides what was drawn before it, within its clip.</summary>
    private readonly record struct Cover(int Index, Rectangle Rect);

    // Covers smaller than this share of the screen are not worth the tests they cost.
    private const float CoverShare = 0.02f;

    private DrawQuad[] _quads = new DrawQuad[1024];
    private int _quadCount;
    private readonly List<Rectangle> _clipRects = new();
    private readonly List<int> _clipIds = new();
    private readonly List<Cover> _covers = new();
    private readonly List<Rectangle> _pieces = new(), _nextPieces = new();

    /// <summary>How many screens' worth of pixels the last frame's quads covered (benchmarks: the overdraw).</summary>
    public float LastFrameCoverage { get; private set; }

    private float _coverage;

    /// <summary>Leave out what opaque rectangles cover (on by default; benchmarks turn it off to compare).</summary>
    public bool SkipCovered { get; set; } = true;

    private int CurrentClip => _clipIds.Count > 0 ? _clipIds[^1] : -1;

    private void PushClip(Rectangle rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips[^1], rect);
        _clips.Add(rect);
        _clipRects.Add(rect);
        _clipIds.Add(_clipRects.Count - 1);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        _clipIds.RemoveAt(_clipIds.Count - 1);
    }

    /// <summary>A textured quad of one colour; corners and texture coordinates in the same order round the quad.</summary>
    private void Quad(uint texture, RColor color,
        Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3) =>
        Add(texture, p0, p1, p2, p3, t0, t1, t2, t3, color, color, color, color);

    /// <summary>
    /// An untextured quad whose colour fades from <paramref name="inner"/> on p0-p1 to <paramref name="outer"/>
    /// on p2-p3: the one-pixel soft edge that stands in for multisampling, which virtual displays lack.
    /// </summary>
    private void Ramp(RColor inner, RColor outer, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        var uv = new Vector2(0.5f, 0.5f);
        Add(TextureCache.White, p0, p1, p2, p3, uv, uv, uv, uv, inner, inner, outer, outer);
    }

    private void Add(uint texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, RColor c0, RColor c1, RColor c2, RColor c3)
    {
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        ref var q = ref _quads[_quadCount++];
        q.Texture = texture;
        q.Clip = CurrentClip;
        q.P0 = p0; q.P1 = p1; q.P2 = p2; q.P3 = p3;
        q.T0 = t0; q.T1 = t1; q.T2 = t2; q.T3 = t3;
        q.C0 = c0; q.C1 = c1; q.C2 = c2; q.C3 = c3;
    }

    /// <summary>Gathers a quad within the screen, as the drawing does (for the batcher's benchmark, which has no window).</summary>
    internal void Gather(uint texture, RColor color, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        if (_clips.Count == 0) PushClip(new Rectangle(Viewport.X, Viewport.Y, Viewport.Width, Viewport.Height));
        Quad(texture, color, p0, p1, p2, p3, new(0, 1), new(0, 0), new(1, 0), new(1, 1));
    }

    /// <summary>What <see cref="Flush"/> would draw of the gathered quads, counted in pieces, without drawing; starts afresh.</summary>
    internal int CutGathered()
    {
        if (SkipCovered) FindCovers(0, _quadCount);
        int pieces = 0;
        for (int i = 0; i < _quadCount; i++)
            if (VisiblePieces(i, ref _quads[i])) pieces += Math.Max(1, _pieces.Count);
        _quadCount = 0;
        _covers.Clear();
        return pieces;
    }

    /// <summary>
    /// Draws the gathered quads, leaving out what later covers hide, and starts afresh. At the end of a frame,
    /// what is the same as in the last frame from the first quad on comes from the still picture.
    /// </summary>
    private void Flush(bool endOfFrame = false)
    {
        if (_rehearsing)
        {
            CutGathered();
            return;
        }
        _fonts.Atlas.Upload();
        int from = endOfFrame && !_flushedEarly ? Retain() : NoRetain();
        _flushedEarly = !endOfFrame;
        DrawRange(from, _quadCount);
        _skipping = false;
        _quadCount = 0;
    }

    /// <summary>Draws the quads from <paramref name="from"/> to <paramref name="to"/>, with only the covers among them.</summary>
    private void DrawRange(int from, int to)
    {
        if (SkipCovered) FindCovers(from, to);
        int clip = int.MinValue, drawn = 0;
        uint texture = uint.MaxValue;
        bool open = false, solid = false;
        for (int i = from; i < to; i++)
        {
            ref var q = ref _quads[i];
            if (_skipping && _skip[i]) continue;
            if (!VisiblePieces(i, ref q)) continue;
            if (q.Clip != clip)
            {
                if (open) { Rlgl.End(); open = false; }
                clip = q.Clip;
                if (clip >= 0) ApplyClip(_clipRects[clip]);
                else Raylib.EndScissorMode();
                texture = uint.MaxValue;
            }
            if (q.Texture != texture || (++drawn & 255) == 0)
            {
                if (open) Rlgl.End();
                // The still picture replaces what it holds: its own see-through pixels must not blend.
                if (solid != (q.Texture == StillTexture))
                {
                    Rlgl.DrawRenderBatchActive();
                    solid = !solid;
                    if (solid) StartCopying();
                    else StopCopying();
                }
                Rlgl.CheckRenderBatchLimit(4 * 260);
                texture = q.Texture;
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                open = true;
            }
            if (_pieces.Count == 0)
            {
                Emit(q.P0, q.P1, q.P2, q.P3, q.T0, q.T1, q.T2, q.T3, q.C0, q.C1, q.C2, q.C3);
                _coverage += Area(ref q, q.Clip >= 0 ? _clipRects[q.Clip] : Box(ref q));
            }
            else
            {
                foreach (var piece in _pieces)
                {
                    EmitPiece(ref q, piece);
                    _coverage += piece.Width * piece.Height;
                }
            }
        }
        if (open)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (solid)
        {
            Rlgl.DrawRenderBatchActive();
            StopCopying();
        }
        if (clip != int.MinValue) Raylib.EndScissorMode();
        _covers.Clear();
    }

    private static void Emit(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3,
        RColor c0, RColor c1, RColor c2, RColor c3)
    {
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A); Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Color4ub(c3.R, c3.G, c3.B, c3.A); Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
    }

    /// <summary>A part of an upright, evenly coloured quad, with the matching part of its picture.</summary>
    private static void EmitPiece(ref DrawQuad q, Rectangle piece)
    {
        var box = Box(ref q);
        float x0 = piece.X, y0 = piece.Y, x1 = piece.X + piece.Width, y1 = piece.Y + piece.Height;
        Emit(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
            UvAt(ref q, box, x0, y0), UvAt(ref q, box, x0, y1), UvAt(ref q, box, x1, y1), UvAt(ref q, box, x1, y0), q.C0, q.C0, q.C0, q.C0);
    }

    /// <summary>The opaque, upright quads big enough to hide others, with their clips applied.</summary>
    private void FindCovers(int from, int to)
    {
        _covers.Clear();
        float least = CoverShare * Viewport.Width * Viewport.Height;
        for (int i = from; i < to; i++)
        {
            ref var q = ref _quads[i];
            if (_skipping && _skip[i]) continue;
            if (q.C0.A != 255 || q.C1.A != 255 || q.C2.A != 255 || q.C3.A != 255) continue;
            if (q.Texture != TextureCache.White && q.Texture != StillTexture && !_textures.IsOpaque(q.Texture)) continue;
            if (!IsUpright(ref q)) continue;
            var rect = Box(ref q);
            if (q.Clip >= 0) rect = Intersect(rect, _clipRects[q.Clip]);
            if (rect.Width * rect.Height >= least) _covers.Add(new Cover(i, rect));
        }
    }

    /// <summary>
    /// False when later covers hide the quad wholly. Otherwise <see cref="_pieces"/> holds the parts left to
    /// draw of an upright, evenly coloured quad that a cover hides in part, or is empty: draw the quad whole.
    /// </summary>
    private bool VisiblePieces(int index, ref DrawQuad q)
    {
        _pieces.Clear();
        if (_covers.Count == 0 || _covers[^1].Index <= index) return true;
        var box = Box(ref q);
        var seen = q.Clip >= 0 ? Intersect(box, _clipRects[q.Clip]) : box;
        if (seen.Width <= 0 || seen.Height <= 0) return false;
        bool trimmable = IsUpright(ref q) && IsEven(ref q) && seen.Width * seen.Height >= CoverShare * Viewport.Width * Viewport.Height;
        _pieces.Add(seen);
        foreach (var cover in _covers)
        {
            if (cover.Index <= index) continue;
            _nextPieces.Clear();
            foreach (var piece in _pieces) Subtract(piece, cover.Rect, _nextPieces);
            _pieces.Clear();
            _pieces.AddRange(_nextPieces);
            if (_pieces.Count == 0) return false;
        }
        // Something was hidden: draw only what is left if the quad can be cut up, else all of it.
        if (!trimmable || (_pieces.Count == 1 && Same(_pieces[0], seen))) _pieces.Clear();
        return true;
    }

    /// <summary>The quad's area (as two triangles), but no more than its clip's.</summary>
    private static float Area(ref DrawQuad q, Rectangle clip)
    {
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        return MathF.Min(Cross(q.P0, q.P1, q.P2) + Cross(q.P0, q.P2, q.P3), clip.Width * clip.Height);
    }

    /// <summary>The parts of <paramref name="a"/> outside <paramref name="b"/>: up to four rectangles.</summary>
    private static void Subtract(Rectangle a, Rectangle b, List<Rectangle> into)
    {
        float ax1 = a.X + a.Width, ay1 = a.Y + a.Height, bx1 = b.X + b.Width, by1 = b.Y + b.Height;
        if (b.X >= ax1 || bx1 <= a.X || b.Y >= ay1 || by1 <= a.Y)
        {
            into.Add(a);
            return;
        }
        float top = MathF.Max(a.Y, b.Y), bottom = MathF.Min(ay1, by1);
        if (b.Y > a.Y) into.Add(new Rectangle(a.X, a.Y, a.Width, b.Y - a.Y));
        if (by1 < ay1) into.Add(new Rectangle(a.X, by1, a.Width, ay1 - by1));
        if (b.X > a.X) into.Add(new Rectangle(a.X, top, b.X - a.X, bottom - top));
        if (bx1 < ax1) into.Add(new Rectangle(bx1, top, ax1 - bx1, bottom - top));
    }

    private static Rectangle Box(ref DrawQuad q)
    {
        float x0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        float x1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
        float y0 = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        float y1 = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>An upright rectangle whose picture runs along its sides (u with x and v with y, or turned a quarter).</summary>
    private static bool IsUpright(ref DrawQuad q)
    {
        static bool Same(float a, float b) => MathF.Abs(a - b) < 0.01f;
        bool sides = (Same(q.P0.X, q.P1.X) && Same(q.P2.X, q.P3.X) && Same(q.P0.Y, q.P3.Y) && Same(q.P1.Y, q.P2.Y))
                  || (Same(q.P0.Y, q.P1.Y) && Same(q.P2.Y, q.P3.Y) && Same(q.P0.X, q.P3.X) && Same(q.P1.X, q.P2.X));
        if (!sides) return false;
        // The picture must not be turned within the rectangle: u may change only across x, v only across y.
        return Same(q.P0.X, q.P1.X) ? Same(q.T0.X, q.T1.X) && Same(q.T2.X, q.T3.X) && Same(q.T0.Y, q.T3.Y) && Same(q.T1.Y, q.T2.Y)
                                   : Same(q.T0.Y, q.T1.Y) && Same(q.T2.Y, q.T3.Y) && Same(q.T0.X, q.T3.X) && Same(q.T1.X, q.T2.X);
    }

    // Compared field by field: the native colour type's Equals takes an object, which would box.
    private static bool IsEven(ref DrawQuad q) => Same(q.C0, q.C1) && Same(q.C0, q.C2) && Same(q.C0, q.C3);

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>The texture coordinate at a point of an upright quad: the picture maps onto it evenly, from its corners.</summary>
    private static Vector2 UvAt(ref DrawQuad q, Rectangle box, float x, float y)
    {
        float fx = box.Width > 0 ? (x - box.X) / box.Width : 0, fy = box.Height > 0 ? (y - box.Y) / box.Height : 0;
        var topLeft = Corner(ref q, box, false, false);
        return topLeft + (Corner(ref q, box, true, false) - topLeft) * fx + (Corner(ref q, box, false, true) - topLeft) * fy;
    }

    private static Vector2 Corner(ref DrawQuad q, Rectangle box, bool right, bool bottom)
    {
        float midX = box.X + box.Width / 2, midY = box.Y + box.Height / 2;
        if ((q.P0.X > midX) == right && (q.P0.Y > midY) == bottom) return q.T0;
        if ((q.P1.X > midX) == right && (q.P1.Y > midY) == bottom) return q.T1;
        if ((q.P2.X > midX) == right && (q.P2.Y > midY) == bottom) return q.T2;
        return q.T3;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavlimo.Engine;

/// <summary>
/// The still picture: most of a frame is what the last frame drew too (the background, the board, a dialog
/// waiting for a tap). The quads that are the same as the last frame's, from the first on, are drawn once into
/// a picture of the window's size, and later frames copy that picture, pixel for pixel, then draw the rest. A
/// software renderer pays for every layer of every pixel; the copy is one layer, and the cheapest kind.
/// After the first change (a piece on its way), quads that stay the same go into the picture too when nothing
/// drawn every frame before them comes near them: drawing order only matters where quads overlap.
/// </summary>
/// <remarks>
/// A quad is the same when its texture, corners, texture coordinates, colours and clip are. Pictures never
/// change under a texture name while the cache holds it (<see cref="TextureCache.Generation"/> says when one
/// may have), and glyphs are only ever added to the atlas, so the same quads draw the same pixels.
/// </remarks>
public sealed partial class RaylibRenderer
{
    // A still part smaller than this many screens costs more to copy than to draw again.
    private const float StillWorthScreens = 1f;
    // Drawing the still picture again is worth it only when it grows by this much.
    private const float StillGrowthScreens = 0.25f;

    /// <summary>Copy what is the same as in the last frame from a picture kept for it (on by default; benchmarks turn it off to compare).</summary>
    public bool RetainStill { get; set; } = true;

    private DrawQuad[] _previous = new DrawQuad[1024];
    private int _previousCount;
    private readonly List<Rectangle> _previousClips = new();
    private RColor _clearColour, _previousClear;
    private bool _cleared, _previousCleared, _flushedEarly;

    private RenderTexture2D _still;
    private bool _hasStill;
    /// <summary>How many of the frame's first quads the still picture holds (0: none).</summary>
    private int _stillCount;
    private int _stillGeneration;

    /// <summary>The texture of the still picture (none: a name that no texture has).</summary>
    private uint StillTexture => _hasStill ? _still.Texture.Id : uint.MaxValue;

    /// <summary>How many quads the still picture held in the last frame (benchmarks and tests).</summary>
    public int LastFrameStillQuads { get; private set; }

    /// <summary>Whether the last frame drew the still picture afresh (benchmarks).</summary>
    public bool LastFrameStillRedrawn { get; private set; }

    /// <summary>A frame drawn in more than one go (the built-in font draws at once) keeps no still picture.</summary>
    private int NoRetain()
    {
        LastFrameStillRedrawn = false;
        _stillCount = 0;
        _liftedQuads.Clear();
        _previousCount = 0;
        LastFrameStillQuads = 0;
        return 0;
    }

    /// <summary>
    /// Brings the still picture up to date for this frame and puts its quad in place of the quads it holds;
    /// returns where drawing starts (the quads after that which it holds too are marked in <see cref="_skip"/>).
    /// </summary>
    private int Retain()
    {
        LastFrameStillRedrawn = false;
        if (!RetainStill || !SkipCovered) return NoRetain();
        if (_skip.Length < _quadCount) _skip = new bool[_quads.Length];
        Array.Clear(_skip, 0, _quadCount);
        int same = SameAsLastFrame();
        bool valid = _stillCount > 0 && same >= _stillCount && _stillGeneration == _textures.Generation
                     && _still.Texture.Width == Raylib.GetRenderWidth() && _still.Texture.Height == Raylib.GetRenderHeight()
                     && FindLifted();
        if (!valid)
        {
            _stillCount = 0;
            ForgetLifted();
        }
        float screen = MathF.Max(1, Viewport.Width * Viewport.Height);
        // Now and then, look again whether more of the end has settled since the picture was drawn.
        bool relook = _stillCount > 0 && ++_sinceStill >= RelookFrames && _quadCount > same;
        if (relook) _sinceStill = 0;
        if ((same > _stillCount && AreaOf(_stillCount, same) >= screen * (_stillCount == 0 ? StillWorthScreens / 2 : StillGrowthScreens))
            || (relook && ChooseLifted(same, dryRun: true) >= _liftedArea + screen * StillRelookScreens))
        {
            float lifted = ChooseLifted(same, dryRun: false);
            if (_stillCount > 0 || AreaOf(0, same) + lifted >= screen * StillWorthScreens)
            {
                _liftedArea = lifted;
                _sinceStill = 0;
                DrawStill(same);
            }
            else
            {
                ForgetLifted();
            }
        }
        KeepForNextFrame();
        LastFrameStillQuads = _stillCount == 0 ? 0 : _stillCount + _liftedQuads.Count;
        if (_stillCount == 0) return 0;
        int at = _stillCount - 1;
        PutStillQuad(ref _quads[at]);
        _skipping = _liftedQuads.Count > 0;
        return at;
    }

    /// <summary>How many quads from the first are the same as the last frame's (none if the clear differs).</summary>
    private int SameAsLastFrame()
    {
        if (_cleared != _previousCleared || (_cleared && !Same(_clearColour, _previousClear))) return 0;
        int n = Math.Min(_quadCount, _previousCount), i = 0;
        while (i < n && SameQuad(i, i)) i++;
        return i;
    }

    private bool SameQuad(int now, int before)
    {
        if (before < 0 || before >= _previousCount) return false;
        ref var a = ref _quads[now];
        ref var b = ref _previous[before];
        if (!Bytes(ref a).SequenceEqual(Bytes(ref b))) return false;
        return a.Clip < 0 || Same(_clipRects[a.Clip], _previousClips[b.Clip]);
    }

    /// <summary>A quad after the first change that the still picture holds, and where to look for it in a frame.</summary>
    private struct LiftedQuad
    {
        public DrawQuad Quad;
        public Rectangle Clip, Box;
        /// <summary>Its place in the frame it was drawn in: from the first quad and from the last.</summary>
        public int FromStart, FromEnd;
        /// <summary>Its place in this frame.</summary>
        public int At;
    }

    private readonly List<LiftedQuad> _liftedQuads = new();
    private float _liftedArea;
    private int _sinceStill;
    private const int RelookFrames = 30;
    // Drawing the picture again for the end part is worth it when that much more of it can come from the picture.
    private const float StillRelookScreens = 0.1f;
    // Window pixels that a changing quad may move before the still picture must be drawn again.
    private const float StillRoom = 48f;

    /// <summary>
    /// Where quads drawn every frame lie, in cells of <see cref="CellSize"/> window pixels: a lifted quad may
    /// not lie under one drawn before it. Coarse, so it only ever says "overlaps" too often.
    /// </summary>
    private bool[] _taken = Array.Empty<bool>();
    private int _cellsAcross, _cellsDown;
    private const int CellSize = 16;

    private void ClearTaken()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        _cellsAcross = width / CellSize + 1;
        _cellsDown = height / CellSize + 1;
        if (_taken.Length < _cellsAcross * _cellsDown) _taken = new bool[_cellsAcross * _cellsDown];
        Array.Clear(_taken, 0, _cellsAcross * _cellsDown);
    }

    /// <summary>Marks the cells under a rectangle as taken (<paramref name="take"/>) or says whether any is.</summary>
    private bool Cells(Rectangle r, bool take)
    {
        int x0 = Math.Clamp((int)MathF.Floor(r.X / CellSize), 0, _cellsAcross - 1);
        int y0 = Math.Clamp((int)MathF.Floor(r.Y / CellSize), 0, _cellsDown - 1);
        int x1 = Math.Clamp((int)MathF.Floor((r.X + r.Width) / CellSize), 0, _cellsAcross - 1);
        int y1 = Math.Clamp((int)MathF.Floor((r.Y + r.Height) / CellSize), 0, _cellsDown - 1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            if (take) _taken[y * _cellsAcross + x] = true;
            else if (_taken[y * _cellsAcross + x]) return true;
        }
        return false;
    }

    /// <summary>The still picture holds no quads after its first ones.</summary>
    private void ForgetLifted()
    {
        _liftedQuads.Clear();
        Array.Clear(_skip, 0, _quadCount);
    }

    /// <summary>Quads that <see cref="DrawRange"/> leaves out while <see cref="_skipping"/> (the still picture holds them).</summary>
    private bool[] _skip = new bool[1024];
    private bool _skipping;

    /// <summary>
    /// Chooses, after the first <paramref name="count"/> quads, those that are the same as in the last frame (in
    /// the same place from the first quad or from the last) and that nothing drawn every frame before them
    /// overlaps: changing quads with <see cref="StillRoom"/> to move, and quads left out. Marks them in
    /// <see cref="_skip"/>; returns their pixels.
    /// </summary>
    private float ChooseLifted(int count, bool dryRun)
    {
        ClearTaken();
        if (!dryRun)
        {
            ForgetLifted();
        }
        float area = 0;
        int shift = _previousCount - _quadCount;
        for (int i = count; i < _quadCount; i++)
        {
            ref var q = ref _quads[i];
            var box = Box(ref q);
            bool unchanged = SameQuad(i, i) || SameQuad(i, i + shift);
            if (!unchanged || Cells(box, take: false))
            {
                Cells(unchanged ? box : new Rectangle(box.X - StillRoom, box.Y - StillRoom, box.Width + 2 * StillRoom, box.Height + 2 * StillRoom), take: true);
                continue;
            }
            area += Area(ref q, q.Clip >= 0 ? _clipRects[q.Clip] : box);
            if (dryRun) continue;
            _skip[i] = true;
            _liftedQuads.Add(new LiftedQuad
            {
                Quad = q, Clip = q.Clip >= 0 ? _clipRects[q.Clip] : default, Box = box,
                FromStart = i, FromEnd = _quadCount - i, At = i,
            });
        }
        return area;
    }

    /// <summary>
    /// Finds this frame's copies of the quads the still picture holds after its first ones, in the same order,
    /// and checks that nothing drawn every frame before one of them overlaps it; marks them in <see cref="_skip"/>.
    /// </summary>
    private bool FindLifted()
    {
        int after = _stillCount - 1;
        for (int k = 0; k < _liftedQuads.Count; k++)
        {
            var lifted = _liftedQuads[k];
            int at = IsLifted(lifted.FromStart, ref lifted) ? lifted.FromStart
                : IsLifted(_quadCount - lifted.FromEnd, ref lifted) ? _quadCount - lifted.FromEnd : -1;
            if (at <= after) return false;
            _skip[at] = true;
            lifted.At = at;
            _liftedQuads[k] = lifted;
            after = at;
        }
        // What is drawn every frame must not be under a held quad that comes after it.
        if (_liftedQuads.Count == 0) return true;
        ClearTaken();
        int last = _liftedQuads[^1].At;
        for (int i = _stillCount; i <= last; i++)
        {
            var box = Box(ref _quads[i]);
            if (!_skip[i]) Cells(box, take: true);
            else if (Cells(box, take: false)) return false;
        }
        return true;
    }

    private bool IsLifted(int at, ref LiftedQuad lifted)
    {
        if (at < _stillCount || at >= _quadCount) return false;
        ref var q = ref _quads[at];
        if (!Bytes(ref q).SequenceEqual(Bytes(ref lifted.Quad))) return false;
        return q.Clip < 0 || Same(_clipRects[q.Clip], lifted.Clip);
    }

    private static ReadOnlySpan<byte> Bytes(ref DrawQuad q) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<DrawQuad, byte>(ref q), Unsafe.SizeOf<DrawQuad>());

    private void KeepForNextFrame()
    {
        if (_previous.Length < _quadCount) _previous = new DrawQuad[_quads.Length];
        Array.Copy(_quads, _previous, _quadCount);
        _previousCount = _quadCount;
        _previousClips.Clear();
        _previousClips.AddRange(_clipRects);
        _previousClear = _clearColour;
        _previousCleared = _cleared;
    }

    /// <summary>The pixels the quads from <paramref name="from"/> to <paramref name="to"/> would cover, within their clips.</summary>
    private float AreaOf(int from, int to)
    {
        float area = 0;
        for (int i = from; i < to; i++)
        {
            ref var q = ref _quads[i];
            area += Area(ref q, q.Clip >= 0 ? _clipRects[q.Clip] : Box(ref q));
        }
        return area;
    }

    /// <summary>
    /// Draws the first <paramref name="count"/> quads and the lifted ones (marked in <see cref="_skip"/>) into the
    /// still picture, on what the frame starts from.
    /// </summary>
    private void DrawStill(int count)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (_hasStill && (_still.Texture.Width != width || _still.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(_still);
            _hasStill = false;
        }
        if (!_hasStill)
        {
            _still = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(_still))
            {
                // No offscreen drawing here: every frame is drawn whole, as before.
                RetainStill = false;
                _stillCount = 0;
                ForgetLifted();
                return;
            }
            // Copied pixel for pixel: a texel a pixel, never blended with its neighbours.
            Raylib.SetTextureFilter(_still.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(_still.Texture, TextureWrap.Clamp);
            _hasStill = true;
        }
        Raylib.BeginTextureMode(_still);
        Raylib.ClearBackground(RColor.Black);
        if (_cleared)
        {
            ApplyClip(_clipRects[0]);
            Raylib.ClearBackground(_clearColour);
            Raylib.EndScissorMode();
        }
        // Into the picture go the first quads and the lifted ones: the rest is left out, then the marks turn round.
        for (int i = count; i < _quadCount; i++) _skip[i] = !_skip[i];
        _skipping = true;
        DrawRange(0, _quadCount);
        for (int i = count; i < _quadCount; i++) _skip[i] = !_skip[i];
        _skipping = false;
        Raylib.EndTextureMode();
        _stillCount = count;
        _stillGeneration = _textures.Generation;
        LastFrameStillRedrawn = true;
    }

    /// <summary>The still picture over the viewport, upright (the offscreen picture's rows run upwards).</summary>
    private void PutStillQuad(ref DrawQuad q)
    {
        float x0 = Viewport.X, y0 = Viewport.Y, x1 = x0 + Viewport.Width, y1 = y0 + Viewport.Height;
        float w = _still.Texture.Width, h = _still.Texture.Height;
        q.Texture = _still.Texture.Id;
        q.Clip = 0;
        q.P0 = new(x0, y0); q.P1 = new(x0, y1); q.P2 = new(x1, y1); q.P3 = new(x1, y0);
        q.T0 = new(x0 / w, 1 - y0 / h); q.T1 = new(x0 / w, 1 - y1 / h); q.T2 = new(x1 / w, 1 - y1 / h); q.T3 = new(x1 / w, 1 - y0 / h);
        q.C0 = q.C1 = q.C2 = q.C3 = RColor.White;
    }

    // The copy's texels go out as they are: no tint to multiply by, no blending.
    private const string CopyShaderCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader? _copyShader;

    /// <summary>Draws what follows as a plain copy (the batch before it is drawn first).</summary>
    private void StartCopying()
    {
        Rlgl.DisableColorBlend();
        _copyShader ??= Raylib.LoadShaderFromMemory(null, CopyShaderCode);
        // A driver without this shader language copies with the default shader: the same pixels, a little slower.
        if (_copyShader is { } shader && Raylib.IsShaderValid(shader)) Raylib.BeginShaderMode(shader);
    }

    private void StopCopying()
    {
        if (_copyShader is { } shader && Raylib.IsShaderValid(shader)) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void DisposeStill()
    {
        if (_copyShader is { } shader && Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
        _copyShader = null;
        if (_hasStill) Raylib.UnloadRenderTexture(_still);
        _hasStill = false;
        _stillCount = 0;
    }
}

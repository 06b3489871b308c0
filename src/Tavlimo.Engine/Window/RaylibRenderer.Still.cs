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
        _previousCount = 0;
        LastFrameStillQuads = 0;
        return 0;
    }

    /// <summary>
    /// Brings the still picture up to date for this frame and puts its quad in place of the quads it holds;
    /// returns where drawing starts.
    /// </summary>
    private int Retain()
    {
        LastFrameStillRedrawn = false;
        if (!RetainStill || !SkipCovered) return NoRetain();
        int same = SameAsLastFrame();
        KeepForNextFrame();
        bool valid = _stillCount > 0 && same >= _stillCount && _stillGeneration == _textures.Generation
                     && _still.Texture.Width == Raylib.GetRenderWidth() && _still.Texture.Height == Raylib.GetRenderHeight();
        if (!valid) _stillCount = 0;
        float screen = MathF.Max(1, Viewport.Width * Viewport.Height);
        if (same > _stillCount && AreaOf(_stillCount, same) >= screen * (_stillCount == 0 ? StillWorthScreens : StillGrowthScreens))
            DrawStill(same);
        LastFrameStillQuads = _stillCount;
        if (_stillCount == 0) return 0;
        int at = _stillCount - 1;
        PutStillQuad(ref _quads[at]);
        return at;
    }

    /// <summary>How many quads from the first are the same as the last frame's (none if the clear differs).</summary>
    private int SameAsLastFrame()
    {
        if (_cleared != _previousCleared || (_cleared && !Same(_clearColour, _previousClear))) return 0;
        int n = Math.Min(_quadCount, _previousCount), i = 0;
        for (; i < n; i++)
        {
            ref var a = ref _quads[i];
            ref var b = ref _previous[i];
            if (!Bytes(ref a).SequenceEqual(Bytes(ref b))) break;
            if (a.Clip >= 0 && !Same(_clipRects[a.Clip], _previousClips[a.Clip])) break;
        }
        return i;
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

    /// <summary>Draws the first <paramref name="count"/> quads into the still picture, on what the frame starts from.</summary>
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
        DrawRange(0, count);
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

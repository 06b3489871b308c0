using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavlimo.Engine;

/// <summary>
/// Draws a scene with the native library: the camera's background, the world's sprites and lines by sorting
/// order (then creation order), then each canvas by its sorting order with its widgets in hierarchy order.
/// </summary>
/// <remarks>
/// Everything is drawn as textured quads and triangles in window pixels, so that any transform (turns,
/// mirrors, scale, the animation pose channels) comes out right. Only the <see cref="Viewport"/> is drawn.
/// </remarks>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly List<Rectangle> _clips = new();

    public RaylibRenderer(string baseDirectory, Action<string> log)
    {
        _textures = new TextureCache(baseDirectory, log);
        _fonts = new FontCache(baseDirectory, log);
    }

    /// <summary>Where in the window the logical screen is drawn (set by the host when the window changes).</summary>
    public Letterbox Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            _textures.SetScreen(value.Width, value.Height);
        }
    }

    private Letterbox _viewport = new(0, 0, 540, 960);

    /// <summary>Seconds that the caret's blink follows (real time).</summary>
    public Func<double> Clock { get; set; } = Raylib.GetTime;

    public int LoadedTextures => _textures.Count;

    /// <summary>
    /// Starts decoding the pictures that the scene shows at once on worker threads, so that the first frame waits
    /// only for those; the pictures of inactive objects and of the templates that its behaviours hold follow once
    /// the first frame is drawn. Pictures of the previous scene not drawn yet are dropped.
    /// </summary>
    public void Prefetch(Scene scene)
    {
        _textures.DropPrefetched();
        var now = new HashSet<string>(StringComparer.Ordinal);
        var later = new HashSet<string>(StringComparer.Ordinal);
        foreach (var obj in scene.AllObjects)
        foreach (var c in obj.Components)
        {
            var sprite = c switch { SpriteRenderer r => r.Sprite, ImageWidget i => i.Sprite, _ => null };
            if (sprite != null) (obj.ActiveInHierarchy && c.Enabled ? now : later).Add(sprite.Path);
            if (c is Behaviour b)
                foreach (var template in TemplatesOf(b))
                foreach (var picture in template.Pictures)
                    later.Add(picture.Path);
        }
        later.ExceptWith(now);
        _textures.Prefetch(now, later);
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> TemplateFields = new();

    /// <summary>The templates a behaviour holds in its fields (which is how behaviours keep what they copy).</summary>
    private static IEnumerable<Template> TemplatesOf(Behaviour behaviour)
    {
        var fields = TemplateFields.GetOrAdd(behaviour.GetType(), static type =>
        {
            var found = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                found.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => f.FieldType == typeof(Template)));
            return found.ToArray();
        });
        foreach (var f in fields)
            if (f.GetValue(behaviour) is Template template) yield return template;
    }
    public int LoadedFonts => _fonts.Count;

    public void Draw(Scene scene)
    {
        // Mirrored pictures wind the other way round; nothing here is a closed solid.
        if (!_rehearsing) Rlgl.DisableBackfaceCulling();
        var offset = new Vector2(Viewport.X, Viewport.Y);
        _clipRects.Clear();
        _coverage = 0;
        _cleared = false;
        PushClip(new Rectangle(Viewport.X, Viewport.Y, Viewport.Width, Viewport.Height));
        DrawWorld(scene, offset);
        DrawCanvases(scene, offset);
        PopClip();
        Flush(endOfFrame: true);
        if (_rehearsing) return;
        LastFrameCoverage = _coverage / MathF.Max(1, Viewport.Width * Viewport.Height);
        Rlgl.DrawRenderBatchActive();
        _textures.ReleaseRetired();
        _textures.StartDeferred();
    }

    // Set while rehearsing: nothing that needs the graphics context is called.
    private bool _rehearsing;

    /// <summary>
    /// Goes through drawing the scene without drawing it, on any thread and with no graphics context (before the
    /// window is open): its texts are laid out and their glyphs made, and the drawing's code is compiled, so that
    /// the first real frame only uploads and draws. Pictures are left to their decoding; what the real frame finds
    /// different (a text changed, another window size) it makes as usual.
    /// </summary>
    public void Rehearse(Scene scene)
    {
        _rehearsing = true;
        try
        {
            Draw(scene);
        }
        finally
        {
            _rehearsing = false;
            _quadCount = 0;
            _covers.Clear();
            _clips.Clear();
            _clipIds.Clear();
            _clipRects.Clear();
        }
    }

    /// <summary>The texture of a sprite drawn so large, uploaded at first use (none while rehearsing).</summary>
    private uint TextureOf(Sprite sprite, float shownWidth, float shownHeight) =>
        _rehearsing ? 0 : _textures.Get(sprite, shownWidth, shownHeight).Id;

    private static void ApplyClip(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Rectangle Bounds(ReadOnlySpan<Vector2> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    internal static RColor ToNative(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        DisposeStill();
        _textures.Dispose();
        _fonts.Dispose();
    }
}

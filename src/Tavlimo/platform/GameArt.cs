using System.Buffers.Binary;
using System.Collections.Concurrent;
using Tavlimo.Engine;

namespace Tavlimo.Platform;

/// <summary>
/// Sprites by art path (relative to the app's folder), with their pixel size read from the PNG header once,
/// and the game's fonts. A missing file gives a small placeholder sprite and one log line, never a crash.
/// </summary>
public static class GameArt
{
    /// <summary>Colour emoji for names and chat, where the text fonts have no glyph.</summary>
    public const string EmojiFont = "art/fonts/NotoColorEmoji.ttf";

    public static readonly FontRef Font = new("DejaVuSans-Bold", "art/fonts/DejaVuSans-Bold.ttf") { Fallbacks = [EmojiFont] };
    public static readonly FontRef FontRegular = new("DejaVuSans", "art/fonts/DejaVuSans.ttf") { Fallbacks = [EmojiFont] };

    private static readonly ConcurrentDictionary<(string, float), Sprite> Cache = new();

    /// <summary>Where art paths are resolved; the app's folder unless a test says otherwise.</summary>
    public static string BaseDirectory { get; set; } = AppContext.BaseDirectory;

    public static Action<string>? Log { get; set; }

    /// <summary>The sprite at an art path, e.g. "art/pieces/red.png".</summary>
    public static Sprite Sprite(string path, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default) =>
        Cache.GetOrAdd((path, pixelsPerUnit), key =>
        {
            var (w, h) = ReadPngSize(Path.Combine(BaseDirectory, key.Item1));
            return new Sprite(Path.GetFileNameWithoutExtension(key.Item1), key.Item1, w, h, key.Item2) { Border = border };
        });

    /// <summary>A frame sprite drawn in nine slices with the given border in pixels on every side.</summary>
    public static Sprite Frame(string path, float border) => Sprite(path, 100f, new System.Numerics.Vector4(border));

    private static (int Width, int Height) ReadPngSize(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(file);
            if (f.Read(head) == 24 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
            Log?.Invoke($"art: {file} is not a PNG; using a placeholder");
        }
        catch (IOException)
        {
            Log?.Invoke($"art: {file} is missing; using a placeholder");
        }
        catch (UnauthorizedAccessException)
        {
            Log?.Invoke($"art: {file} cannot be read; using a placeholder");
        }
        return (64, 64);
    }
}

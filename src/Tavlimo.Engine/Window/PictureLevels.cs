namespace Tavlimo.Engine;

/// <summary>
/// What a picture needs before it is drawn smoothly: colour bled into its see-through pixels and its mipmap
/// levels. The art generator does both once and stores the levels in the file (see <see cref="PngDecoder"/>);
/// the texture cache does them at load only for a picture that does not carry them.
/// </summary>
internal static class PictureLevels
{
    /// <summary>Private chunk of an art-kit picture: version, number of levels (the picture's own included), flags.</summary>
    public static ReadOnlySpan<byte> LevelsChunk => "tvLV"u8;
    /// <summary>Private chunk holding one smaller level as a PNG file of its own, in order from level 1.</summary>
    public static ReadOnlySpan<byte> LevelChunk => "tvMP"u8;
    public const byte Version = 1;
    /// <summary>Flag of <see cref="LevelsChunk"/>: no pixel of the picture is see-through.</summary>
    public const byte OpaqueFlag = 1;

    /// <summary>The size of each level from the picture's own down to one pixel.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>Bytes of RGBA pixels of the levels from <paramref name="from"/> up to (not including) <paramref name="to"/>.</summary>
    public static int LevelBytes(int width, int height, int from, int to)
    {
        int total = 0;
        for (int i = from; i < to; i++)
        {
            var (w, h) = LevelSize(width, height, i);
            total += w * h * 4;
        }
        return total;
    }

    /// <summary>Width and height of a level.</summary>
    public static (int Width, int Height) LevelSize(int width, int height, int level)
    {
        for (int i = 0; i < level; i++)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return (width, height);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours. Smooth filtering and mipmaps
    /// average colours with their alpha-zero neighbours; without this, edges would get a dark fringe.
    /// </summary>
    /// <returns>Whether every pixel is fully opaque.</returns>
    public static bool BleedIntoTransparent(Span<byte> rgba, int width, int height, int passes = 6)
    {
        int count = width * height;
        bool opaque = true;
        for (int i = 0; i < count && opaque; i++) opaque = rgba[i * 4 + 3] == 255;
        if (opaque) return true;
        var known = new bool[count];
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            known[i] = rgba[i * 4 + 3] != 0;
            any |= !known[i];
        }
        if (!any) return false;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                if (known[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                    int j = ny * width + nx;
                    if (!known[j]) continue;
                    r += rgba[j * 4];
                    g += rgba[j * 4 + 1];
                    b += rgba[j * 4 + 2];
                    n++;
                }
                if (n == 0) continue;
                rgba[i * 4] = (byte)(r / n);
                rgba[i * 4 + 1] = (byte)(g / n);
                rgba[i * 4 + 2] = (byte)(b / n);
                next.Add(i);
            }
            if (next.Count == 0) break;
            foreach (var i in next) known[i] = true;
        }
        return false;
    }

    /// <summary>The picture followed by each half-size level down to one pixel, each the mean of 2 x 2 of the one above.</summary>
    public static DecodedImage WithMipmaps(DecodedImage image)
    {
        int levels = LevelCount(image.Width, image.Height);
        var all = new byte[LevelBytes(image.Width, image.Height, 0, levels)];
        image.Pixels.CopyTo(all, 0);
        int src = 0, dst = image.Width * image.Height * 4;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return new DecodedImage(image.Width, image.Height, all, levels);
    }
}

namespace Tavlimo.ArtGen.Drawing;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Col(float R, float G, float B, float A = 1f)
{
    public static readonly Col Transparent = new(0, 0, 0, 0);
    public static readonly Col White = new(1, 1, 1);
    public static readonly Col Black = new(0, 0, 0);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Col Hex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Col(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    public Col WithA(float a) => this with { A = a };
    public Col Fade(float k) => this with { A = A * k };

    public static Col Lerp(Col a, Col b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Towards white (k &gt; 0) or black (k &lt; 0), keeping alpha.</summary>
    public Col Shade(float k) => k >= 0 ? Lerp(this, White with { A = A }, k) : Lerp(this, Black with { A = A }, -k);

    /// <summary>Moved towards the grey of the same brightness by <paramref name="amount"/> (0..1).</summary>
    public Col Desaturate(float amount)
    {
        var y = R * 0.3f + G * 0.59f + B * 0.11f;
        return Lerp(this, new Col(y, y, y, A), amount);
    }
}

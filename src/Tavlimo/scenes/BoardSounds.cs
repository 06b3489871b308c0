using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The board scenes' clips: the music, the capture sound and the message sound.</summary>
internal static class BoardSounds
{
    private const int Rate = 22050;

    public static AudioClip Music { get; } = Make("board-music", 4f, t =>
    {
        // A slow, soft arpeggio over a low drone.
        float[] notes = { 220f, 277.18f, 329.63f, 277.18f };
        float f = notes[(int)(t * 2) % notes.Length];
        float env = 0.5f + 0.5f * MathF.Cos(MathF.PI * 2 * (t * 2 % 1));
        return 0.12f * env * MathF.Sin(2 * MathF.PI * f * t) + 0.06f * MathF.Sin(2 * MathF.PI * 110f * t);
    });

    public static AudioClip Capture { get; } = Make("capture", 0.3f, t =>
    {
        float env = MathF.Exp(-t * 14f);
        return env * (0.6f * MathF.Sin(2 * MathF.PI * (180f - 300f * t) * t) + 0.4f * Noise(t));
    });

    public static AudioClip Message { get; } = Make("message", 0.15f, t =>
        MathF.Exp(-t * 25f) * MathF.Sin(2 * MathF.PI * (880f + 800f * t) * t) * 0.5f);

    private static AudioClip Make(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(wave(i / (float)Rate), -1f, 1f);
        return new AudioClip(name, samples, Rate);
    }

    private static float Noise(float t)
    {
        uint x = (uint)(t * Rate) * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2f - 1f;
    }
}

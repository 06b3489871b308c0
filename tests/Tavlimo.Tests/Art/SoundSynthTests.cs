/*
 * Checks the synthesised clips by their raw samples: length, loudness, and edges that do not
 * click. Effects must be near silent at both ends, while the music, which loops, must join its end
 * to its start.
 */
using Tavlimo.Art;

namespace Tavlimo.Tests.Art;

public class SoundSynthTests
{
    public static TheoryData<string, double, double> Clips() => new()
    {
        { "music", 16, 30 },
        { "capture", 0.2, 1 },
        { "message", 0.2, 1 },
        { "coin", 0.2, 1 },
        { "coin-shake", 0.4, 1.5 },
        { "wheel-tick", 0.01, 0.1 },
    };

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so names must be unique.
    /// </summary>
    private static SynthClip Clip(string name) => SoundSynth.All().Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_has_its_length_and_finite_samples_within_full_scale(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        var peak = clip.Samples.Max(MathF.Abs);
        // The lower bound catches a clip that is nearly silent, the upper one clipping.
        Assert.InRange(peak, 0.3f, 1f);
    }

    [Theory]
    [InlineData("capture")]
    [InlineData("message")]
    [InlineData("coin")]
    [InlineData("coin-shake")]
    [InlineData("wheel-tick")]
    public void An_effect_starts_and_ends_in_silence_so_it_does_not_click(string name)
    {
        var s = Clip(name).Samples;

        Assert.InRange(MathF.Abs(s[0]), 0, 0.02f);
        Assert.InRange(MathF.Abs(s[^1]), 0, 0.02f);
    }

    [Fact]
    public void The_music_is_whole_beats_and_its_ends_join_without_a_click()
    {
        var s = SoundSynth.BackgroundMusic().Samples;
        // The average change between adjacent samples serves as the yardstick for the join, so the
        // limits follow the music's own loudness.
        double meanStep = 0;
        for (int i = 1; i < s.Length; i++) meanStep += Math.Abs(s[i] - s[i - 1]);
        meanStep /= s.Length - 1;

        Assert.Equal(SoundSynth.MusicBeats * SoundSynth.MusicBeatSamples, s.Length);
        // The step from the last sample back to the first is no bigger than an ordinary step inside the loop,
        // and the slope carries on across the join too.
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, 3 * meanStep);
        // Compares the step across the join with the step just before it.
        Assert.InRange(Math.Abs((s[0] - s[^1]) - (s[^1] - s[^2])), 0, 3 * meanStep);
    }
}

namespace Tavlimo.Engine;

/// <summary>Mono PCM samples (-1..1) made by our code.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(samples);
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made when first needed, or by a worker that started on them before: a scene can
    /// be built with it at once, and the first sound played waits for its samples if they are not ready.
    /// </summary>
    public AudioClip(string name, Func<float[]> samples, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(samples, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples => _samples.Value;
    public int SampleRate { get; }
    public float LengthSeconds => Samples.Length / (float)SampleRate;
}

using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Economy;

/// <summary>
/// A small particle effect: its child pictures burst out from its centre, turn, shrink and fade. The pictures
/// are scene data; each play scatters them anew.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    /// <summary>Seconds a burst lasts.</summary>
    public float duration = 1.1f;

    /// <summary>How far (reference pixels) the farthest particle travels.</summary>
    public float distance = 420f;

    private readonly List<(ImageWidget Image, Vector2 Direction, float Speed, float Spin)> _live = new();
    private float _elapsed;

    public bool IsPlaying { get; private set; }

    /// <summary>Bursts played so far.</summary>
    public int PlayCount { get; private set; }

    protected override void OnCreated() => HideAll();

    public void Play()
    {
        _live.Clear();
        foreach (var child in Object.Children)
        {
            if (child.GetComponent<ImageWidget>() is not { } image) continue;
            float angle = (float)(App.Random.NextDouble() * Math.PI * 2);
            float speed = 0.45f + 0.55f * (float)App.Random.NextDouble();
            float spin = (float)(App.Random.NextDouble() * 2 - 1) * 360f;
            _live.Add((image, new Vector2(MathF.Cos(angle), MathF.Sin(angle)), speed, spin));
            child.SetActive(true);
        }
        _elapsed = 0;
        IsPlaying = _live.Count > 0;
        PlayCount++;
        Pose(0);
    }

    protected override void OnFrame()
    {
        if (!IsPlaying) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= duration)
        {
            IsPlaying = false;
            HideAll();
            return;
        }
        Pose(_elapsed / duration);
    }

    private void Pose(float p)
    {
        float travel = 1 - (1 - p) * (1 - p);
        foreach (var (image, direction, speed, spin) in _live)
        {
            var rect = image.Rect;
            rect.AnchoredPosition = direction * (distance * speed * travel);
            rect.LocalEulerAngles = new Vector3(0, 0, spin * p);
            float scale = 1.2f - 0.8f * p;
            rect.LocalScale = new Vector3(scale, scale, 1);
            image.Color = image.Color.WithAlpha(1 - p * p);
        }
    }

    private void HideAll()
    {
        foreach (var child in Object.Children) child.SetActive(false);
    }
}

using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// A short loading screen: fills its radial display over a few seconds while the spinner turns, then puts the
/// ready controls in place of the loading ones.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public RadialProgress? ring;
    public float seconds = 0.8f;
    public SceneObject? loading;
    public SceneObject? ready;

    private float _elapsed;

    protected override void OnFirstFrame()
    {
        ready?.SetActive(false);
        loading?.SetActive(true);
    }

    protected override void OnFrame()
    {
        _elapsed += Time.DeltaTime;
        float done = seconds <= 0 ? 1f : Math.Min(1f, _elapsed / seconds);
        if (ring != null) ring.current = ring.minimum + (int)MathF.Round((ring.maximum - ring.minimum) * done);
        if (done < 1f) return;
        loading?.SetActive(false);
        ready?.SetActive(true);
        Enabled = false;
    }
}

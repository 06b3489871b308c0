namespace Tavlimo.Engine;

/// <summary>
/// Plays the clips of an object: boolean parameters choose a looping state clip ("isWalk", "isAttack", "isDie");
/// named clips play once when asked ("quit_btn") and may call a method when they end.
/// </summary>
/// <remarks>
/// Animators advance in the tween step of each frame. While a one-shot clip plays, the state clips wait. When
/// the chosen state changes, the old clip is posed at its time 0 (its rest pose) and the new one starts from 0.
/// </remarks>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private readonly List<(string Parameter, AnimationClip Clip)> _states = new();
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _oneShot;
    private Action? _oneShotEnd;
    private float _oneShotTime;
    private AnimationClip? _state;
    private float _stateTime;

    /// <summary>Raised with the clip's name when a one-shot play ends.</summary>
    public event Action<string>? ClipEnded;

    public void SetBool(string name, bool value) => _parameters[name] = value;

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v;

    /// <summary>Plays a named clip from its start.</summary>
    public void Play(string clipName) => Play(clipName, null);

    /// <summary>Plays a named clip from its start and calls <paramref name="onEnd"/> when it ends (after the clip's own end callback).</summary>
    public void Play(string clipName, Action? onEnd)
    {
        if (!_clips.TryGetValue(clipName, out var clip))
        {
            clip = _states.Find(s => s.Clip.Name == clipName).Clip;
            if (clip == null)
            {
                Scene.App.Log($"animator on '{Object.Name}' has no clip '{clipName}'");
                return;
            }
        }
        _oneShot = clip;
        _oneShotEnd = onEnd;
        _oneShotTime = 0;
        Pose(clip, 0);
    }

    /// <summary>The clip playing now, or null.</summary>
    public string? CurrentClip => _oneShot?.Name ?? _state?.Name;

    /// <summary>Whether a one-shot clip is playing.</summary>
    public bool IsPlayingOneShot => _oneShot != null;

    /// <summary>Adds a clip that plays once when asked by name.</summary>
    public Animator AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    /// <summary>Adds a clip that loops while the boolean parameter is true; earlier states win ties.</summary>
    public Animator AddState(string parameter, AnimationClip clip)
    {
        _states.Add((parameter, clip));
        return this;
    }

    internal void Advance(float dt)
    {
        if (_oneShot is { } shot)
        {
            _oneShotTime += dt;
            if (_oneShotTime < shot.Length - 1e-6f)
            {
                Pose(shot, _oneShotTime);
                return;
            }
            Pose(shot, shot.Length);
            var end = _oneShotEnd;
            _oneShot = null;
            _oneShotEnd = null;
            try
            {
                shot.OnEnd?.Invoke(Object);
                end?.Invoke();
                ClipEnded?.Invoke(shot.Name);
            }
            catch (Exception e)
            {
                Scene.App.ReportError(this, $"the end of clip '{shot.Name}'", e);
            }
            // The end callback may have started another clip; otherwise the states take over again.
            if (_oneShot != null) return;
            dt = 0;
        }

        AnimationClip? chosen = null;
        foreach (var (parameter, clip) in _states)
        {
            if (GetBool(parameter))
            {
                chosen = clip;
                break;
            }
        }
        if (chosen != _state)
        {
            if (_state != null) Pose(_state, 0);
            _state = chosen;
            _stateTime = 0;
        }
        if (_state == null) return;
        _stateTime += dt;
        float len = _state.Length;
        Pose(_state, len > 0 ? _stateTime % len : 0);
    }

    private void Pose(AnimationClip clip, float time)
    {
        try
        {
            clip.Pose(Object, time);
        }
        catch (Exception e)
        {
            Scene.App.ReportError(this, $"clip '{clip.Name}'", e);
        }
    }
}

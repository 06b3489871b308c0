using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>Turns its objects about their vertical axis, one turn every 3 seconds, for ever.</summary>
public sealed class ObjectSpinner : Behaviour
{
    public SceneObject[] shakeObjects = Array.Empty<SceneObject>();

    protected override void OnFirstFrame()
    {
        foreach (var obj in shakeObjects)
            obj?.Transform.RotateTo(new Vector3(0, 360, 0), 3f, relative: true).SetEase(Ease.Linear).SetLoops(-1);
    }
}

using Tavlimo.Shell;

namespace Tavlimo.Online;

/// <summary>The match's back-key watcher: leaving the app mid-game leaves the room first, so the opponent wins at once.</summary>
public sealed class OlCamer : BackKeyWatcher
{
    public override void back_yes()
    {
        FindBehaviour<OLGameController>()?.LeaveAndFlush();
        base.back_yes();
    }
}

using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// A small notice at the top of every scene while the preferences cannot be written (a read-only folder, a
/// full disk): the player learns that names, coins and rewards will not be there next time.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string Text = "Progress is not being saved";

    public SceneObject? notice;

    protected override void OnFirstFrame() => notice?.SetActive(Prefs.SaveFailed);

    protected override void OnFrame()
    {
        if (notice != null && notice.ActiveSelf != Prefs.SaveFailed) notice.SetActive(Prefs.SaveFailed);
    }
}

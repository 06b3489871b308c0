using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// The back-key watcher. Escape, the desktop's back key, first closes the top-most open dialog, panel or tray;
/// only when none is open does it open its own dialog, whose yes quits the app. It also gives the open dialog
/// the desktop's Enter and Tab.
/// </summary>
public abstract class BackKeyWatcher : Behaviour
{
    public SceneObject? quitDialog;

    protected override void OnFrame()
    {
        DialogKeys.HandleTyping(Scene, Input);
        // A press, not a held key: a quick tap between two frames counts, and holding it does not repeat.
        if (!Input.WasKeyPressed(Key.Escape)) return;
        Input.TakeKey(Key.Escape);
        if (DialogKeys.TopMost(Scene) is { } open) open.GoBack();
        else quitDialog?.SetActive(true);
    }

    public virtual void back_yes() => App.Quit();

    public void back_no() => quitDialog?.SetActive(false);
}

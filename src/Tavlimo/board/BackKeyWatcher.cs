using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>The back-key watcher: Escape, the desktop's back key, opens its dialog, whose yes quits the app.</summary>
public abstract class BackKeyWatcher : Behaviour
{
    public SceneObject? quitDialog;

    protected override void OnFrame()
    {
        if (Input.IsKeyHeld(Key.Escape)) quitDialog?.SetActive(true);
    }

    public void back_yes() => App.Quit();

    public void back_no() => quitDialog?.SetActive(false);
}

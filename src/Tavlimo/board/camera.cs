using Tavlimo.Engine;

#pragma warning disable CS8981 // the behaviour keeps its lower-case name

namespace Tavlimo;

/// <summary>The back-key watcher: Escape, the desktop's back key, opens its dialog, whose yes quits the app.</summary>
public sealed class camera : Behaviour
{
    public SceneObject? quitDialog;

    protected override void OnFrame()
    {
        if (Input.IsKeyHeld(Key.Escape)) quitDialog?.SetActive(true);
    }

    public void back_yes() => App.Quit();

    public void back_no() => quitDialog?.SetActive(false);
}

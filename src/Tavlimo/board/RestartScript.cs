using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>The restart button: its press animation "restart_btn" ends by opening the restart dialog.</summary>
public sealed class RestartScript : Behaviour
{
    public SceneObject? restartDialog;

    public void restartGame() => GetComponent<Animator>()?.Play("restart_btn");

    public void refreshButton() => restartDialog?.SetActive(true);
}

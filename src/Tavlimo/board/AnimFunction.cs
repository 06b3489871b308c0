using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>The quit button: its press animation "quit_btn" ends by opening the quit dialog.</summary>
public sealed class AnimFunction : Behaviour
{
    public SceneObject? quitDialog;

    public void backGame() => GetComponent<Animator>()?.Play("quit_btn");

    public void backButton() => quitDialog?.SetActive(true);
}

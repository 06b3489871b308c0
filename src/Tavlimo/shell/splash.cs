using Tavlimo.Engine;

namespace Tavlimo.Shell;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name
/// <summary>The intro panel: its play button's press gives way to the mode list.</summary>
public sealed class splash : Behaviour
#pragma warning restore CS8981
{
    public SceneObject? Scroller;
    public SceneObject? playerImage;

    public void startGame() => GetComponent<Animator>()?.Play("Play_btn");

    public void playGame()
    {
        Scroller?.SetActive(true);
        playerImage?.SetActive(false);
    }
}

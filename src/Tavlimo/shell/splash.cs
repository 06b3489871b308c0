using Tavlimo.Engine;

namespace Tavlimo.Shell;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name
/// <summary>The intro panel: its play button's press gives way to the mode list.</summary>
public sealed class splash : Behaviour
#pragma warning restore CS8981
{
    public SceneObject? Scroller;
    public SceneObject? playerImage;

    /// <summary>The intro has been passed once in this run: later returns to the menu go straight to the mode list.</summary>
    public static bool introShown;

    public void startGame() => GetComponent<Animator>()?.Play("Play_btn");

    // Before the first frame is drawn, so a return to the menu never flashes the intro.
    protected override void OnCreated()
    {
        if (introShown) playGame();
    }

    public void playGame()
    {
        introShown = true;
        Scroller?.SetActive(true);
        playerImage?.SetActive(false);
    }
}

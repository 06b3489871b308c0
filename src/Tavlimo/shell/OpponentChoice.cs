using Tavlimo.Board.Computer;
using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// Player two's choice in an offline game's name dialog: "A friend", who types a name, or "The computer" at
/// Easy, Medium or Hard, which needs none. It shows the stored choice each time the dialog opens; the menu
/// stores a new one when a game starts with it.
/// </summary>
public sealed class OpponentChoice : Behaviour
{
    public Button? friendButton, computerButton;
    public Button?[] strengthButtons = new Button?[3];

    /// <summary>The name field of player two, and the row of strengths that takes its place for the computer.</summary>
    public SceneObject? secondName, strengthRow;

    /// <summary>What is chosen now: null for a friend.</summary>
    public Strength? Strength { get; private set; }

    protected override void OnEnabled() => Show(Opponent.Current(Prefs));

    public void chooseFriend() => Show(null);

    public void chooseComputer() => Show(Strength ?? Board.Computer.Strength.Medium);

    public void chooseStrength(int level) => Show((Strength)level);

    private void Show(Strength? strength)
    {
        Strength = strength;
        Mark(friendButton, strength == null);
        Mark(computerButton, strength != null);
        for (int i = 0; i < strengthButtons.Length; i++) Mark(strengthButtons[i], strength == (Strength)i);
        secondName?.SetActive(strength == null);
        strengthRow?.SetActive(strength != null);
    }

    // The chosen button in full colour, the others faded.
    private static void Mark(Button? button, bool chosen)
    {
        if (button?.GetComponent<ImageWidget>() is { } image) image.Color = chosen ? Color.White : new Color(1, 1, 1, 0.35f);
    }
}

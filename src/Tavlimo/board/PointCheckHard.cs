using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// A board point of the timed game: when a chain goes on it puts a countdown beside the panel of the side that
/// keeps the turn, and at a move's end it lets the pieces take a marker tap again.
/// </summary>
public sealed class PointCheckHard : BoardPoint<PlayerControlHard, GameControllerHard>
{
    public Template? RPGR;
    public Template? RPGG;
    public SceneObject? player1C;
    public SceneObject? player2C;
    public SceneObject? redPlayer;
    public SceneObject? greenPlayer;
    public Template? redShad;
    public Template? greenShad;

    protected override void AfterDecision(string side)
    {
        if (side == "Green") createRRBG();
        else createRRBR();
    }

    public void setcheckTap()
    {
        foreach (var piece in gutilist)
            if (piece.GetComponent<PlayerControlHard>() is { } control) control.checkTap = false;
    }

    public void createRRBR() => CreateCountdown(RPGR, redPlayer, player1C);

    public void createRRBG() => CreateCountdown(RPGG, greenPlayer, player2C);

    private void CreateCountdown(Template? template, SceneObject? at, SceneObject? parent)
    {
        if (template == null || at == null || FindWithTag("Shadows") == null) return;
        Copy(template, at.Transform.Position, parent: parent);
    }
}
